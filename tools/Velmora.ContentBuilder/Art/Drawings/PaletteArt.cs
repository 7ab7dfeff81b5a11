/*
 * Draws the character palette's sprites. All yields them one at a time through D, which sets up
 * the canvas, the atlas and the pivot, while Person supplies the figure used by several category
 * icons. The pivot is centred and the sprite goes into the shared atlas unless a call says
 * otherwise: the ground opts out of the atlas and the placeholder moves its pivot to the feet.
 */
using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder.Art.Drawings;

/// <summary>
/// The character palette's art at 100 pixels per unit: the drawer's repeating ground (its own texture, so it can repeat)
/// and frame, the toggle's open and close signs, the seven category icons, the scroll arrows and the two silhouettes.
/// </summary>
public static class PaletteArt
{
    public const string Group = "palette";
    public const string Atlas = "palette";
    public static string PathOf(string name) => $"sprites/{Group}/{name}";

    /// <summary>
    /// These names are repeated as literals in All, and nothing ties the two together at compile
    /// time, so rename an icon in both places.
    /// </summary>
    public static readonly string[] CategoryIcons = { "icon_male", "icon_female", "icon_toddler", "icon_newborn", "icon_oldage", "icon_pet", "icon_creator" };

    private const string Ink = "#5B4A6B", Soft = "#F7F1FB", Frame = "#B89BD6";

    /// <summary>
    /// A null atlas keeps the sprite in a texture of its own. Wrapping repeats a whole texture, so
    /// a sprite packed beside others could not repeat.
    /// </summary>
    private static Drawing D(string name, int w, int h, Action<Svg> draw, string? atlas = Atlas, float pivotY = 0.5f)
    {
        var s = new Svg(w, h);
        draw(s);
        return new Drawing(name, Group, s, new SpriteOptions { Atlas = atlas, PivotX = 0.5f, PivotY = pivotY });
    }

    /// <summary>
    /// Measures from top, in units of scale: the head spans 2 to 26 and the body 28 to 58. With top
    /// 16 and scale 1 the figure ends at y 74.
    /// </summary>
    private static void Person(Svg s, double cx, double top, double scale, string fill)
    {
        s.Circle(cx, top + 14 * scale, 12 * scale, fill);
        s.Rect(cx - 14 * scale, top + 28 * scale, 28 * scale, 30 * scale, 10 * scale, fill);
    }

    public static IEnumerable<Drawing> All()
    {
        // The ground repeats sideways: a soft band with dots placed so its edges meet.
        yield return D("drawer_ground", 128, 128, s =>
        {
            s.Rect(0, 0, 128, 128, 0, "#EADCF5");
            // The dots at x 32 and 96 stay 64 apart across the seam too, since the next copy's
            // first dot falls at 160. The strip along the top has one colour over the full width,
            // so it also joins.
            s.Circle(32, 40, 6, "#DCC7EE");
            s.Circle(96, 88, 6, "#DCC7EE");
            s.Rect(0, 0, 128, 8, 0, Frame);
        }, atlas: null);
        yield return D("drawer_frame", 200, 24, s => s.Rect(0, 0, 200, 24, 12, Frame, Ink, 3));
        yield return D("toggle_open", 120, 80, s =>
        {
            s.Rect(2, 2, 116, 76, 30, Soft, Ink, 4);
            // The tip at y 28 is above the base at y 52, so this arrow points up; the close sign
            // flips it on an identical button.
            s.Polygon(Ink, (40, 52), (60, 28), (80, 52));
        });
        yield return D("toggle_close", 120, 80, s =>
        {
            s.Rect(2, 2, 116, 76, 30, Soft, Ink, 4);
            s.Polygon(Ink, (40, 28), (60, 52), (80, 28));
        });
        yield return D("icon_male", 96, 96, s => { s.Circle(48, 48, 46, "#9CC8F2"); Person(s, 48, 16, 1.0, "#3D6FA8"); });
        // The triangle widens the body from 28 to 36 pixels at its lower edge, y 74, to suggest a
        // skirt.
        yield return D("icon_female", 96, 96, s => { s.Circle(48, 48, 46, "#F6B3CF"); Person(s, 48, 16, 1.0, "#B0457A"); s.Polygon("#B0457A", (30, 74), (48, 50), (66, 74)); });
        // The smaller figure starts lower, at 28, so it ends at y 71.5, close to the adults' 74.
        yield return D("icon_toddler", 96, 96, s => { s.Circle(48, 48, 46, "#FFE08A"); Person(s, 48, 28, 0.75, "#B5862A"); });
        yield return D("icon_newborn", 96, 96, s => { s.Circle(48, 48, 46, "#BFEBD9"); s.Ellipse(48, 54, 24, 16, "#3E8E6E"); s.Circle(34, 46, 9, "#3E8E6E"); });
        // The figure stands 4 pixels left of centre to make room for the stick at x 68.
        yield return D("icon_oldage", 96, 96, s => { s.Circle(48, 48, 46, "#D9D2C6"); Person(s, 44, 16, 1.0, "#6F6453"); s.Line("#6F6453", 4, (68, 46), (68, 82)); });
        yield return D("icon_pet", 96, 96, s => { s.Circle(48, 48, 46, "#F5C9A0"); s.Ellipse(48, 56, 20, 16, "#9A5B2E"); foreach (var (x, y) in new[] { (30.0, 34.0), (42.0, 28.0), (54.0, 28.0), (66.0, 34.0) }) s.Circle(x, y, 6, "#9A5B2E"); });
        yield return D("icon_creator", 96, 96, s => { s.Circle(48, 48, 46, "#CDB8F0"); s.Star(48, 48, 26, "#6B46A8"); });
        yield return D("arrow_left", 60, 80, s => { s.Circle(30, 40, 28, Soft, Ink, 3); s.Polygon(Ink, (38, 24), (18, 40), (38, 56)); });
        // The left arrow mirrored about x 30, so 18 becomes 42.
        yield return D("arrow_right", 60, 80, s => { s.Circle(30, 40, 28, Soft, Ink, 3); s.Polygon(Ink, (22, 24), (42, 40), (22, 56)); });
        // The placeholder stands on its feet: drawn soft grey, tinted by nobody.
        yield return D("silhouette_placeholder", 110, 330, s =>
        {
            s.Circle(55, 50, 40, "#D3D0D8");
            s.Rect(18, 96, 74, 140, 30, "#D3D0D8");
            s.Rect(24, 226, 26, 100, 12, "#D3D0D8");
            s.Rect(60, 226, 26, 100, 12, "#D3D0D8");
        }, pivotY: 0f);
        yield return D("silhouette_plus", 170, 200, s =>
        {
            s.Circle(85, 60, 48, "#D3D0D8");
            s.Rect(30, 112, 110, 84, 34, "#D3D0D8");
            // The white ring parts the badge from the grey body; both bars of the plus are centred
            // on the badge at (130, 150).
            s.Circle(130, 150, 30, "#7BC67E", "#FFFFFF", 4);
            s.Rect(124, 132, 12, 36, 3, "#FFFFFF");
            s.Rect(112, 144, 36, 12, 3, "#FFFFFF");
        });
    }
}
