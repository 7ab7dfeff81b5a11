/*
 * Builds the vector drawings for the facial expressions and the drawer that offers them. All walks
 * Names and passes each name to Eyes, Brows, Mouth and Thumb, which choose shapes by switching on
 * it, then adds the pictures that belong to no single expression. Every drawing goes through D,
 * which creates the canvas, runs the drawing code at once and adds the "expr_" prefix. All is a
 * lazy iterator, so drawings are built as the caller enumerates and are built again on a second
 * pass.
 */
using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder.Art.Drawings;

/// <summary>
/// The expressions' face sprites, sized to the adult rig's face slots (eyes 64 x 26, brows 66 x 14, mouth 28 x 16, centred),
/// their strip thumbnails (a face with that look), the "zzz" effect sprite and the drawer's pictures.
/// </summary>
public static class ExpressionArt
{
    public const string Group = "expressions";
    private const string Ink = "#4A332C", Lip = "#C2465E", Brow = "#6B4A3A";

    /// <summary>
    /// The strings are both switch keys and parts of sprite names, so renaming one changes its
    /// paths and can drop it into a default branch. "silly" has no case of its own and gets its
    /// look from those defaults, as would a newly added name.
    /// </summary>
    public static readonly string[] Names = { "happy", "sad", "surprised", "angry", "sleepy", "silly" };

    /// <summary>
    /// Must agree with the prefix in D and with Drawing.SpritePath: "eyes_happy" gives
    /// sprites/expressions/expr_eyes_happy, the path of the drawing made by D("eyes_happy", ...).
    /// </summary>
    public static string PathOf(string name) => $"sprites/{Group}/expr_{name}";

    /// <summary>
    /// The name comes without "expr_", which is added here. The pivot argument overrides only the
    /// horizontal pivot of the centred options; 0 puts it on the left edge.
    /// </summary>
    private static Drawing D(string name, int w, int h, Action<Svg> draw, float pivotX = 0.5f)
    {
        var s = new Svg(w, h);
        draw(s);
        return new Drawing("expr_" + name, Group, s, SpriteOptions.Centred(CharacterArt.Atlas) with { PivotX = pivotX });
    }

    public static IEnumerable<Drawing> All()
    {
        foreach (var n in Names)
        {
            yield return D("eyes_" + n, 64, 26, s => Eyes(s, n, 0, 0));
            yield return D("brows_" + n, 66, 14, s => Brows(s, n, 0, 0));
            yield return D("mouth_" + n, 28, 16, s => Mouth(s, n, 0, 0));
            yield return D("thumb_" + n, 96, 96, s => Thumb(s, n));
        }
        yield return D("thumb_reset", 96, 96, s =>
        {
            s.Circle(48, 48, 44, "#FFFFFF", "#E3C9A6", 4);
            // A large arc run anticlockwise from (30, 52) to (38, 32) leaves a gap in the ring,
            // and the triangle below sits on the arc's end as its arrowhead.
            s.Path("M30 52 A20 20 0 1 0 38 32", "none", "#8A5E4C", 7);
            s.Polygon("#8A5E4C", (26, 24), (44, 28), (32, 42));
        });
        yield return D("zzz", 72, 72, s =>
        {
            s.Path("M12 20 L32 20 L12 44 L32 44", "none", "#6C7BD9", 6);
            s.Path("M42 8 L58 8 L42 26 L58 26", "none", "#8E9BEA", 5);
        });
        // The drawer's background grows from its left edge.
        yield return D("drawer_bg", 100, 100, s => s.Rect(2, 2, 96, 96, 24, "#FFF6E8", "#E3C9A6", 4), pivotX: 0f);
        yield return D("toggle_faces", 110, 110, s =>
        {
            s.Circle(55, 55, 50, "#FFD66B", "#E0A83A", 5);
            s.Circle(40, 45, 6, Ink);
            s.Circle(70, 45, 6, Ink);
            s.Path("M35 68 Q55 86 75 68", "none", Lip, 6);
        });
        yield return D("toggle_close", 110, 110, s =>
        {
            s.Circle(55, 55, 50, "#E8564D", "#B83B34", 5);
            s.Path("M36 36 L74 74 M74 36 L36 74", "none", "#FFFFFF", 10);
        });
    }

    private static void Thumb(Svg s, string n)
    {
        // The face disc is painted first so the features lie over it. The translations centre the
        // 64 px eyes (16 + 32 = 48) and the 28 px mouth (34 + 14 = 48) on the 96 px canvas,
        // reusing the same shapes as the full sprites.
        s.Circle(48, 48, 44, "#FCE3D2", "#E2A878", 3);
        s.Group("transform=\"translate(16 22)\"", g => Brows(g, n, 0, 0));
        s.Group("transform=\"translate(16 32)\"", g => Eyes(g, n, 0, 0));
        s.Group("transform=\"translate(34 62)\"", g => Mouth(g, n, 0, 0));
    }

    private static void Eyes(Svg s, string n, double dx, double dy)
    {
        // The eye centres 16 and 48 lie symmetrically about 32, the middle of the 64 px canvas.
        foreach (double x in new[] { 16.0 + dx, 48.0 + dx })
        {
            switch (n)
            {
                case "happy": s.Path($"M{x - 8} {17 + dy} Q{x} {5 + dy} {x + 8} {17 + dy}", "none", Ink, 4); break;
                case "sad":
                    s.Ellipse(x, 15 + dy, 7, 8, Ink);
                    s.Circle(x + 2, 12 + dy, 2.5, "#FFFFFF");
                    break;
                case "surprised":
                    s.Circle(x, 13 + dy, 11, "#FFFFFF", Ink, 2.5);
                    s.Circle(x, 13 + dy, 5, Ink);
                    break;
                case "angry":
                    s.Ellipse(x, 15 + dy, 7, 7, Ink);
                    // A skin-coloured triangle, the same fill as the thumbnail's face, cuts the
                    // eye's top into a slanted lid. Its low corner is on the nose side: for x = 16
                    // it is (25, 11), for x = 48 it is (39, 11). The test against 32 includes dx,
                    // so a shift must keep the two eyes on either side of 32.
                    s.Polygon("#FCE3D2", (x - 9, 4 + dy), (x + 9, 4 + dy), (x + (x < 32 ? 9 : -9), 11 + dy));
                    break;
                case "sleepy": s.Path($"M{x - 8} {13 + dy} Q{x} {20 + dy} {x + 8} {13 + dy}", "none", Ink, 3.5); break;
                // Reached by "silly": the left eye is a flat closed line and the right one is
                // round, with its pupil off centre.
                default:
                    if (x < 32) s.Path($"M{x - 8} {13 + dy} L{x + 8} {13 + dy}", "none", Ink, 4);
                    else { s.Circle(x, 13 + dy, 9, "#FFFFFF", Ink, 2.5); s.Circle(x + 3, 15 + dy, 4, Ink); }
                    break;
            }
        }
    }

    private static void Brows(Svg s, string n, double dx, double dy)
    {
        // The two brows mirror each other about x = 33, half of the 66 px width, so 7 pairs with
        // 59 and 26 with 40. Change both paths together to keep the face even.
        switch (n)
        {
            case "sad":
                s.Path($"M{7 + dx} {5 + dy} Q{16 + dx} {4 + dy} {26 + dx} {10 + dy}", "none", Brow, 3.5);
                s.Path($"M{40 + dx} {10 + dy} Q{50 + dx} {4 + dy} {59 + dx} {5 + dy}", "none", Brow, 3.5);
                break;
            case "angry":
                s.Path($"M{7 + dx} {3 + dy} L{26 + dx} {11 + dy}", "none", Brow, 4.5);
                s.Path($"M{40 + dx} {11 + dy} L{59 + dx} {3 + dy}", "none", Brow, 4.5);
                break;
            case "surprised":
                s.Path($"M{7 + dx} {8 + dy} Q{16 + dx} {1 + dy} {26 + dx} {6 + dy}", "none", Brow, 3.5);
                s.Path($"M{40 + dx} {6 + dy} Q{50 + dx} {1 + dy} {59 + dx} {8 + dy}", "none", Brow, 3.5);
                break;
            default:
                s.Path($"M{7 + dx} {9 + dy} Q{16 + dx} {4 + dy} {26 + dx} {8 + dy}", "none", Brow, 3.5);
                s.Path($"M{40 + dx} {8 + dy} Q{50 + dx} {4 + dy} {59 + dx} {9 + dy}", "none", Brow, 3.5);
                break;
        }
    }

    private static void Mouth(Svg s, string n, double dx, double dy)
    {
        switch (n)
        {
            case "happy":
                s.Path($"M{4 + dx} {4 + dy} L{24 + dx} {4 + dy} Q{22 + dx} {15 + dy} {14 + dx} {15 + dy} Q{6 + dx} {15 + dy} {4 + dx} {4 + dy} Z", Lip);
                break;
            case "sad": s.Path($"M{5 + dx} {13 + dy} Q{14 + dx} {3 + dy} {23 + dx} {13 + dy}", "none", Lip, 3.5); break;
            case "surprised": s.Ellipse(14 + dx, 8 + dy, 6, 7, Lip); break;
            case "angry": s.Path($"M{5 + dx} {10 + dy} Q{14 + dx} {5 + dy} {23 + dx} {10 + dy}", "none", Lip, 4); break;
            case "sleepy": s.Ellipse(14 + dx, 9 + dy, 4, 3, Lip); break;
            // The tongue is drawn after the smile so it hangs over the line; it ends at y = 15,
            // inside the 16 px canvas.
            default:
                s.Path($"M{4 + dx} {5 + dy} Q{14 + dx} {12 + dy} {24 + dx} {5 + dy}", "none", Lip, 3.5);
                s.Rect(15 + dx, 7 + dy, 7, 8, 3.5, "#FF7F9A");
                break;
        }
    }
}
