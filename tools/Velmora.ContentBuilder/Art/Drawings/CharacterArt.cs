/*
 * Draws the parts of a layered character and the wearable items as separate sprites, each with a
 * pivot chosen so that it can be attached and turned. All() chains six private iterators for skin,
 * face, hair, garments, feet and wear looks; they go through D, which runs the callback at once
 * and attaches the pivot. Shirt, Sleeve and Shorts build outlines from a size and a Cloth, so
 * pieces of one garment share colours. Parts that replace one another mostly share canvas size and
 * pivot, which lets them be swapped without being moved. Paint order within a callback decides
 * what covers what.
 */
using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder.Art.Drawings;

/// <summary>
/// The paper-doll characters drawn in code, at 100 pixels per unit: skin parts and hair drawn light (white with soft grey
/// lines) so that the renderer's colour tints them, face parts, hair styles, garment pieces, shoes and socks laid out for
/// the rig (each piece's pivot at its joint: the top of a limb or the torso, the bottom of a foot, the centre of a face
/// part), and the scene looks of hats, glasses, neck wear, shoes and folded garments.
/// </summary>
public static class CharacterArt
{
    /// <summary>The front hair a new character wears until the player picks another; saved characters refer to it by this GUID.</summary>
    public const string DefaultFrontHairGuid = "baa38d26b4c0b884988dec324242d40d";

    /// <summary>
    /// Holds the same text as Group but has another job: this one names the atlas in SpriteOptions,
    /// Group the folder and the drawing's group.
    /// </summary>
    public const string Atlas = "characters";
    public const string Group = "characters";
    public static string PathOf(string name) => $"sprites/{Group}/{name}";

    /// <summary>
    /// Line and shade are light greys and creams because a tint can only darken what is painted:
    /// white takes the full tint colour, and these come out as slightly deeper tones of it.
    /// </summary>
    private const string SkinLine = "#D8C3B6", SkinShade = "#F4EAE4", HairLine = "#C9C9C9", HairShade = "#E4E4E4";
    private const string Ink = "#4A332C", Blush = "#FF8FA3";

    /// <summary>Six skin tones and six hair colours ("RRGGBBAA").</summary>
    public static readonly string[] SkinTones = { "FCE3D2FF", "F5CBA7FF", "E2A878FF", "C68652FF", "9A6340FF", "6B4330FF" };
    /// <summary>
    /// Written without a leading '#' and with an alpha pair at the end, unlike the colours given to
    /// the drawing calls. No drawing here uses them, so editing this list leaves the sprites
    /// unchanged.
    /// </summary>
    public static readonly string[] HairColors = { "3B2A24FF", "7A4A2CFF", "B5532EFF", "F2CF6BFF", "E58A3AFF", "F49AC1FF" };

    /// <summary>The hair styles: name, front sprite, back sprite.</summary>
    public static readonly string[] HairStyles = { "default", "long", "curly", "short" };

    /// <summary>
    /// Pivots are fractions of the canvas measured from the lower left, so 1 is the top and 0 the
    /// bottom. Changing a canvas size moves the joint in pixels even if the fraction stays. The
    /// guid stays null except for the default front hair, whose identity has to survive rebuilds.
    /// </summary>
    private static Drawing D(string name, int w, int h, float pivotX, float pivotY, Action<Svg> draw, string? guid = null)
    {
        var s = new Svg(w, h);
        draw(s);
        return new Drawing(name, Group, s, new SpriteOptions { Atlas = Atlas, PivotX = pivotX, PivotY = pivotY, Guid = guid });
    }

    /// <summary>
    /// Evaluation is lazy through both levels: a part is drawn when the caller's loop reaches it,
    /// and a new enumeration draws it again.
    /// </summary>
    public static IEnumerable<Drawing> All()
    {
        foreach (var d in Skin()) yield return d;
        foreach (var d in Face()) yield return d;
        foreach (var d in Hair()) yield return d;
        foreach (var d in Garments()) yield return d;
        foreach (var d in Feet()) yield return d;
        foreach (var d in WearLooks()) yield return d;
    }

    // ----- skin (tinted by the skin colour) -----

    private static IEnumerable<Drawing> Skin()
    {
        yield return D("skin_head", 112, 108, 0.5f, 0.5f, s =>
        {
            s.Ellipse(56, 54, 52, 50, "#FFFFFF", SkinLine, 3);
            s.Ellipse(56, 72, 40, 22, SkinShade, opacity: 0.6);
        });
        yield return D("skin_ear", 24, 30, 0.5f, 0.5f, s =>
        {
            s.Ellipse(12, 15, 10, 13, "#FFFFFF", SkinLine, 2.5);
            s.Ellipse(12, 15, 4, 7, SkinShade);
        });
        yield return D("skin_torso", 70, 104, 0.5f, 1f, s =>
        {
            // The neck is painted first, the body then covers its lower end, and the shade goes on
            // last so that it lies across the seam at y = 14 to 22 as a shadow under the chin.
            s.Rect(26, 0, 18, 18, 4, "#FFFFFF", SkinLine, 2.5);
            s.Path("M10 30 Q10 14 26 14 L44 14 Q60 14 60 30 L58 98 Q58 102 54 102 L16 102 Q12 102 12 98 Z", "#FFFFFF", SkinLine, 3);
            s.Rect(26, 14, 18, 8, 3, SkinShade);
        });
        // The pivot lies a little inside the limb: 0.92 * 54 is about 49.7 from the bottom, or 4.3
        // pixels below the top. The rounded end thus reaches past the joint and still overlaps its
        // neighbour when the arm bends. The lower arm, the fist and the leg parts follow the same
        // scheme.
        yield return D("skin_upper_arm", 22, 54, 0.5f, 0.92f, s => s.Rect(2, 2, 18, 50, 9, "#FFFFFF", SkinLine, 2.5));
        yield return D("skin_lower_arm", 20, 48, 0.5f, 0.94f, s => s.Rect(2, 2, 16, 44, 8, "#FFFFFF", SkinLine, 2.5));
        yield return D("skin_fist", 26, 26, 0.5f, 0.85f, s => s.Circle(13, 13, 10.5, "#FFFFFF", SkinLine, 2.5));
        yield return D("skin_upper_leg", 28, 64, 0.5f, 0.95f, s => s.Rect(2, 2, 24, 60, 10, "#FFFFFF", SkinLine, 2.5));
        yield return D("skin_lower_leg", 24, 62, 0.5f, 0.96f, s => s.Rect(2, 2, 20, 58, 9, "#FFFFFF", SkinLine, 2.5));
        // Pivot Y is 0, as for the shoes and socks further down, so what is worn on the foot lines
        // up with its sole.
        yield return D("skin_foot", 34, 18, 0.5f, 0f, s => s.Path("M3 15 Q3 4 14 3 L24 3 Q32 4 31 12 Q31 15 27 15 Z", "#FFFFFF", SkinLine, 2.5));
        yield return D("skin_nose_button", 16, 12, 0.5f, 0.5f, s => s.Ellipse(8, 6, 6, 4.5, "#FFFFFF", SkinLine, 2));
        // Only a curve, with no fill, so the skin behind shows; the button nose above is a filled
        // shape instead.
        yield return D("skin_nose_small", 16, 12, 0.5f, 0.5f, s => s.Path("M4 8 Q8 2 12 8", "none", SkinLine, 2.5));
        yield return D("skin_closed_eyes", 64, 22, 0.5f, 0.5f, s =>
        {
            // The lids are white so that they take the skin tint, and the ink lash lines go on top
            // of them. Their centres, x = 16 and 48 on a 64 wide canvas, match those of the open
            // eyes, so the sprites line up when centred on one point.
            s.Ellipse(16, 11, 11, 8, "#FFFFFF");
            s.Ellipse(48, 11, 11, 8, "#FFFFFF");
            s.Path("M6 11 Q16 18 26 11", "none", Ink, 3);
            s.Path("M38 11 Q48 18 58 11", "none", Ink, 3);
        });
    }

    // ----- face parts -----

    private static IEnumerable<Drawing> Face()
    {
        yield return D("eyes_round", 64, 26, 0.5f, 0.5f, s =>
        {
            // The same eye is drawn twice, not mirrored: the large glint is at x + 2.5 in both, so
            // the light seems to come from one side. Mirroring the offsets would make the
            // character look cross-eyed.
            foreach (double x in new[] { 16.0, 48.0 })
            {
                s.Ellipse(x, 13, 8, 10, Ink);
                s.Circle(x + 2.5, 9, 3, "#FFFFFF");
                s.Circle(x - 2.5, 17, 1.4, "#FFFFFF", opacity: 0.8);
            }
        });
        yield return D("eyes_happy", 64, 26, 0.5f, 0.5f, s =>
        {
            // A curve with one control point reaches only halfway to it: ends at y = 17 and
            // control at y = 5 put the top of the arc at y = 11.
            s.Path("M8 17 Q16 5 24 17", "none", Ink, 4);
            s.Path("M40 17 Q48 5 56 17", "none", Ink, 4);
        });
        yield return D("eyes_sparkle", 64, 26, 0.5f, 0.5f, s =>
        {
            foreach (double x in new[] { 16.0, 48.0 })
            {
                s.Ellipse(x, 13, 9.5, 11, "#5B3A8C");
                s.Ellipse(x, 15, 6, 7, "#2E1F4A");
                s.Star(x + 3, 8, 4, "#FFFFFF");
                s.Circle(x - 3, 18, 1.6, "#FFFFFF");
            }
        });
        yield return D("brows_soft", 66, 14, 0.5f, 0.5f, s =>
        {
            // The second brow is the first mirrored about x = 33, the canvas centre: 7 pairs with
            // 59, 16 with 50 and 26 with 40. An edit to one needs the matching edit to the other.
            s.Path("M7 9 Q16 3 26 7", "none", "#6B4A3A", 3.5);
            s.Path("M40 7 Q50 3 59 9", "none", "#6B4A3A", 3.5);
        });
        yield return D("brows_arched", 66, 14, 0.5f, 0.5f, s =>
        {
            s.Path("M6 11 Q14 1 27 6", "none", "#5A3B2E", 4);
            s.Path("M39 6 Q52 1 60 11", "none", "#5A3B2E", 4);
        });
        yield return D("mouth_smile", 28, 16, 0.5f, 0.5f, s => s.Path("M5 5 Q14 14 23 5", "none", "#C2465E", 3.5));
        yield return D("mouth_grin", 28, 16, 0.5f, 0.5f, s =>
        {
            s.Path("M4 4 L24 4 Q22 15 14 15 Q6 15 4 4 Z", "#C2465E");
            // The tongue is painted over the open mouth and kept inside its outline. The mouths
            // share a 28 x 16 canvas, so an expression can change without being repositioned.
            s.Path("M9 11 Q14 8 19 11 Q17 14 14 14 Q11 14 9 11 Z", "#FF9FB0");
        });
        yield return D("mouth_o", 28, 16, 0.5f, 0.5f, s => s.Ellipse(14, 8, 5, 6, "#C2465E"));
        yield return D("face_blush", 84, 18, 0.5f, 0.5f, s =>
        {
            // Low opacity lets the skin colour through, so one blush sprite suits the different
            // tones. The space between x = 22 and 62 is left empty for the nose and mouth.
            s.Ellipse(12, 9, 10, 6, Blush, opacity: 0.45);
            s.Ellipse(72, 9, 10, 6, Blush, opacity: 0.45);
        });
        yield return D("beard_full", 84, 50, 0.5f, 0.5f, s =>
        {
            // White with hair-coloured lines, like the hair sprites, so that the beard can be
            // tinted too. The second path has no fill and only redraws the upper lip's edge.
            s.Path("M4 4 Q8 36 42 46 Q76 36 80 4 Q70 22 54 22 Q42 16 30 22 Q14 22 4 4 Z", "#FFFFFF", HairLine, 2.5);
            s.Path("M30 22 Q42 14 54 22", "none", HairLine, 2);
        });
        yield return D("tattoo_star", 16, 16, 0.5f, 0.5f, s => s.Star(8, 8.5, 7, "#7E57C2"));
    }

    // ----- hair (tinted by the hair colour) -----

    private static IEnumerable<Drawing> Hair()
    {
        // Front hair: pivot at its top centre, worn at the crown.
        yield return D("hair_front_default", 126, 70, 0.5f, 1f, s =>
        {
            // The closed outline runs over the crown first and then back along the fringe, whose
            // points are the lower coordinates. The front styles share a 126 x 70 canvas and a
            // top-centre pivot, so changing style does not shift the hairline.
            s.Path("M8 64 C4 26 34 4 63 4 C92 4 122 26 118 64 Q104 44 86 50 Q74 30 58 44 Q44 34 30 50 Q18 46 8 64 Z", "#FFFFFF", HairLine, 3);
            s.Path("M30 20 Q50 10 72 12", "none", HairShade, 5);
        }, DefaultFrontHairGuid);
        yield return D("hair_front_long", 126, 70, 0.5f, 1f, s =>
        {
            s.Path("M6 68 C2 24 34 4 63 4 C92 4 124 24 120 68 Q110 36 84 30 Q62 40 48 28 Q24 34 6 68 Z", "#FFFFFF", HairLine, 3);
            s.Path("M40 16 Q62 8 88 16", "none", HairShade, 5);
        });
        yield return D("hair_front_curly", 126, 70, 0.5f, 1f, s =>
        {
            s.Path("M10 60 C2 22 36 2 63 4 C94 2 124 22 116 60 Q108 48 98 52 Q92 40 80 46 Q72 36 62 44 Q52 36 44 46 Q34 40 28 52 Q18 48 10 60 Z", "#FFFFFF", HairLine, 3);
            // Draws a small arch around every listed point: (28, 26) gives M21 30 Q28 18 35 30,
            // whose top is at y = 24. Moving a curl means changing one pair only.
            foreach (var (x, y) in new[] { (28.0, 26.0), (50.0, 18.0), (74.0, 16.0), (96.0, 26.0) }) s.Path($"M{x - 7} {y + 4} Q{x} {y - 8} {x + 7} {y + 4}", "none", HairShade, 4);
        });
        yield return D("hair_front_short", 126, 70, 0.5f, 1f, s =>
        {
            // Straight segments along the lower edge in place of curves give the spiky fringe that
            // sets this style apart.
            s.Path("M12 52 C8 20 36 4 63 4 C90 4 118 20 114 52 L102 40 L94 50 L84 36 L74 48 L64 34 L54 48 L44 36 L34 50 L26 40 Z", "#FFFFFF", HairLine, 3);
        });
        // Back hair: pivot at its top centre, hanging behind the head.
        yield return D("hair_back_default", 134, 104, 0.5f, 1f, s =>
            s.Path("M8 40 C8 12 36 2 67 2 C98 2 126 12 126 40 L128 92 Q128 100 118 100 L16 100 Q6 100 6 92 Z", "#FFFFFF", HairLine, 3));
        // Back styles differ in canvas height, here 190 against 104 for the default. With the
        // pivot at the top, the extra length hangs downwards and the crown stays where it is.
        yield return D("hair_back_long", 140, 190, 0.5f, 1f, s =>
        {
            s.Path("M10 40 C10 12 38 2 70 2 C102 2 130 12 130 40 L136 170 Q138 186 120 184 Q96 176 70 186 Q44 176 20 184 Q2 186 4 170 Z", "#FFFFFF", HairLine, 3);
            s.Path("M30 80 Q26 130 32 170", "none", HairShade, 4);
            s.Path("M110 80 Q114 130 108 170", "none", HairShade, 4);
        });
        yield return D("hair_back_curly", 150, 130, 0.5f, 1f, s =>
        {
            // The order of this list matters: the big circle at (75, 80) comes last and covers the
            // inner outlines of the curls around it, leaving a bumpy rim. The shade spots are
            // added in a second loop so that no curl can paint over them.
            foreach (var (x, y, r) in new[] { (30.0, 40.0, 26.0), (75.0, 30.0, 30.0), (120.0, 40.0, 26.0), (22.0, 80.0, 20.0), (128.0, 80.0, 20.0), (28.0, 108.0, 18.0), (122.0, 108.0, 18.0), (75.0, 80.0, 40.0) })
                s.Circle(x, y, r, "#FFFFFF", HairLine, 3);
            foreach (var (x, y) in new[] { (30.0, 40.0), (75.0, 30.0), (120.0, 40.0) }) s.Circle(x, y, 8, HairShade);
        });
        yield return D("hair_back_short", 126, 64, 0.5f, 1f, s =>
            s.Path("M8 40 C8 12 34 2 63 2 C92 2 118 12 118 40 L116 58 Q63 66 10 58 Z", "#FFFFFF", HairLine, 3));
    }

    // ----- garments -----

    /// <summary>A garment's colours: main, trim, and a pattern colour.</summary>
    private sealed record Cloth(string Main, string Trim, string Pattern);

    /// <summary>
    /// A Cloth is shared by the pieces of a garment: this one colours the shirt, its sleeve and the
    /// folded look, so one edit keeps them matching.
    /// </summary>
    private static readonly Cloth Tee = new("#5BC0EB", "#3A9BC9", "#FFE066");
    private static readonly Cloth Denim = new("#4C86D1", "#3668A8", "#7FB0EA");
    private static readonly Cloth Dress = new("#F78FB3", "#E0628F", "#FFFFFF");
    private static readonly Cloth Jumper = new("#7BC67E", "#58A45C", "#FFF6D5");
    private static readonly Cloth Trousers = new("#5A67B8", "#434F97", "#8A95DA");
    /// <summary>
    /// Also supplies the folded look named noclothes, so a change here shows there as well as on
    /// the worn vest.
    /// </summary>
    private static readonly Cloth Vest = new("#FFFFFF", "#D6DCE4", "#EEF2F7");
    private static readonly Cloth Pants = new("#BFD9EE", "#94BBDA", "#DDEBF6");
    private static readonly Cloth Skirt = new("#FFD166", "#E8AE38", "#FFF1C4");

    /// <summary>The garment pieces: shirts and drapes hang from the neck (pivot top), sleeves from the shoulder or the elbow,
    /// lower pieces from the waist, trouser legs from the hip or the knee.</summary>
    private static IEnumerable<Drawing> Garments()
    {
        yield return D("garment_tshirt_shirt", 80, 94, 0.5f, 1f, s =>
        {
            // The shirt has to come before the star, since its fill covers the whole chest. A neck
            // of 20 is half the opening: the neckline runs from 40 - 20 = 20 to 40 + 20 = 60.
            Shirt(s, 80, 94, Tee, neck: 20);
            s.Star(40, 48, 13, Tee.Pattern);
        });
        yield return D("garment_tshirt_sleeve", 32, 28, 0.5f, 0.92f, s => Sleeve(s, 32, 28, Tee));
        yield return D("garment_shorts_lower", 76, 44, 0.5f, 1f, s => Shorts(s, 76, 44, Denim));
        yield return D("garment_dress_drape", 112, 134, 0.5f, 1f, s =>
        {
            s.Path("M30 2 Q56 16 82 2 L90 8 Q84 40 80 58 L108 126 Q110 132 102 132 L10 132 Q2 132 4 126 L32 58 Q28 40 22 8 Z", Dress.Main, Dress.Trim, 3);
            s.Rect(30, 54, 52, 9, 4, Dress.Trim);
            foreach (var (x, y) in new[] { (40.0, 30.0), (70.0, 26.0), (56.0, 42.0), (34.0, 84.0), (60.0, 96.0), (84.0, 86.0), (24.0, 112.0), (50.0, 118.0), (76.0, 114.0), (96.0, 118.0) })
                s.Circle(x, y, 4.5, Dress.Pattern);
            // The hem curve's control is at y = 138, outside the 134 canvas, but the curve itself
            // only reaches (126 + 138) / 2 = 132. With half of its 4 pixel stroke it ends exactly
            // at the edge.
            s.Path("M8 126 Q56 138 104 126", "none", "#FFFFFF", 4);
        });
        yield return D("garment_dress_sleeve", 36, 26, 0.5f, 0.92f, s =>
        {
            s.Path("M4 6 Q18 -2 32 6 Q36 20 28 24 Q18 18 8 24 Q0 20 4 6 Z", Dress.Main, Dress.Trim, 2.5);
            s.Circle(18, 10, 3.5, Dress.Pattern);
        });
        yield return D("garment_jumper_shirt", 84, 98, 0.5f, 1f, s =>
        {
            Shirt(s, 84, 98, Jumper, neck: 16);
            // Stripes lie at y = 34, 54 and 74 and span x = 8 to 76. Shirt puts the sides of an 84
            // wide jumper at 6 and 78, so the stripes stop 2 pixels short of the outline.
            for (int i = 0; i < 3; i++) s.Rect(8, 34 + i * 20, 68, 7, 3, Jumper.Pattern);
        });
        // The sleeve is 28 x 56 over an arm of 22 x 54 with the same pivot fractions, so it hides
        // the arm all round and bends at nearly the same point, 4.5 pixels below its top against
        // the arm's 4.3. Check the pair again if either size changes.
        yield return D("garment_jumper_sleeve_upper", 28, 56, 0.5f, 0.92f, s =>
        {
            s.Rect(2, 2, 24, 52, 9, Jumper.Main, Jumper.Trim, 2.5);
            s.Rect(3, 28, 22, 7, 3, Jumper.Pattern);
        });
        yield return D("garment_jumper_sleeve_lower", 26, 48, 0.5f, 0.94f, s =>
        {
            s.Rect(2, 2, 22, 44, 8, Jumper.Main, Jumper.Trim, 2.5);
            s.Rect(2, 36, 22, 9, 4, Jumper.Trim);
        });
        // Trousers come as a waist piece and two leg pieces, because the legs have to bend at hip
        // and knee while the waist stays with the body.
        yield return D("garment_trousers_lower", 76, 28, 0.5f, 1f, s =>
        {
            s.Path("M4 4 L72 4 L72 26 L4 26 Z", Trousers.Main, Trousers.Trim, 3);
            s.Rect(4, 2, 68, 7, 3, Trousers.Trim);
        });
        // Slightly wider than the skin leg (32 against 28) and with the same 0.95 pivot, so it
        // turns with the leg and covers it.
        yield return D("garment_trousers_leg_upper", 32, 66, 0.5f, 0.95f, s => s.Rect(2, 2, 28, 62, 8, Trousers.Main, Trousers.Trim, 2.5));
        yield return D("garment_trousers_leg_lower", 28, 62, 0.5f, 0.96f, s =>
        {
            s.Rect(2, 2, 24, 58, 7, Trousers.Main, Trousers.Trim, 2.5);
            s.Rect(2, 50, 24, 10, 4, Trousers.Pattern);
        });
        yield return D("garment_vest_shirt", 72, 92, 0.5f, 1f, s =>
        {
            s.Path("M14 4 Q36 26 58 4 L66 10 Q64 30 64 48 L64 86 Q64 90 60 90 L12 90 Q8 90 8 86 L8 48 Q8 30 6 10 Z", Vest.Main, Vest.Trim, 3);
            // The trim dips to (8 + 30) / 2 = 19, while the neckline above it dips to (4 + 26) / 2
            // = 15, so it follows the opening 4 pixels lower.
            s.Path("M16 8 Q36 30 56 8", "none", Vest.Trim, 3);
        });
        yield return D("garment_pants_lower", 74, 34, 0.5f, 1f, s => Shorts(s, 74, 34, Pants));
        yield return D("garment_skirt_lower", 92, 52, 0.5f, 1f, s =>
        {
            s.Path("M18 4 L74 4 L90 46 Q92 50 86 50 L6 50 Q0 50 2 46 Z", Skirt.Main, Skirt.Trim, 3);
            // Pleats start 14 apart at the top (26, 40, 54, 68) and end 19 apart at the hem (18,
            // 37, 56, 75), so they fan out with the skirt. The waistband is painted next and
            // covers their upper ends.
            for (int i = 0; i < 4; i++) s.Path($"M{26 + i * 14} 8 L{18 + i * 19} 48", "none", Skirt.Trim, 2);
            s.Rect(16, 2, 60, 8, 3, Skirt.Trim);
        });

        // Folded looks, lying in a room: a little folded stack in the garment's colour.
        foreach (var (name, cloth) in new[] { ("tshirt", Tee), ("dress", Dress), ("jumper", Jumper), ("noclothes", Vest), ("skirt", Skirt) })
        {
            // The loop's name does two jobs: it forms the sprite name and selects the pattern. The
            // tshirt gets a star, the dress three dots and the jumper a stripe; noclothes and
            // skirt match no test and stay plain. A new garment needs its own test if it should
            // have a mark.
            yield return D($"garment_{name}_folded", 96, 56, 0.5f, 0f, s =>
            {
                s.Rect(4, 14, 88, 40, 10, cloth.Main, cloth.Trim, 3);
                s.Rect(4, 4, 88, 22, 10, cloth.Main, cloth.Trim, 3);
                s.Path("M20 26 Q48 34 76 26", "none", cloth.Trim, 3);
                if (name == "tshirt") s.Star(48, 40, 7, cloth.Pattern);
                if (name == "dress") foreach (var x in new[] { 26.0, 48.0, 70.0 }) s.Circle(x, 42, 4, cloth.Pattern);
                if (name == "jumper") s.Rect(8, 38, 80, 6, 3, cloth.Pattern);
            });
        }
    }

    /// <summary>
    /// Computes the outline from the canvas edges, so one routine serves different sizes; callers
    /// add their pattern afterwards because this fill would hide it. For w = 80, h = 94 and neck =
    /// 20 the middle is 40, the shoulders end at x = 4 and 76, the sides run at 6 and 74 and the
    /// hem lies at y = 92.
    /// </summary>
    private static void Shirt(Svg s, int w, int h, Cloth c, double neck)
    {
        double m = w / 2.0;
        s.Path($"M{m - neck} 3 Q{m} 18 {m + neck} 3 L{w - 4} 12 Q{w - 2} 20 {w - 6} 30 L{w - 6} {h - 6} Q{w - 6} {h - 2} {w - 10} {h - 2} " +
               $"L10 {h - 2} Q6 {h - 2} 6 {h - 6} L6 30 Q2 20 4 12 Z", c.Main, c.Trim, 3);
        // Repeats the neckline 2 pixels further in at both ends and 2 lower, which doubles the
        // line into a collar.
        s.Path($"M{m - neck + 2} 5 Q{m} 18 {m + neck - 2} 5", "none", c.Trim, 3);
    }

    private static void Sleeve(Svg s, int w, int h, Cloth c)
    {
        // For w = 32 and h = 28 this is M3 5 Q16 -1 29 5 L30 24 Q16 28 2 24 Z. The control point
        // at -1 lies off the canvas, but the curve peaks at y = 2.
        s.Path($"M3 5 Q{w / 2.0} -1 {w - 3} 5 L{w - 2} {h - 4} Q{w / 2.0} {h} 2 {h - 4} Z", c.Main, c.Trim, 2.5);
        s.Rect(2, h - 8, w - 4, 5, 2.5, c.Trim);
    }

    /// <summary>
    /// The notch between the legs starts at 55 percent of the height, so a shorter canvas gives
    /// shorter legs. At h = 44 it is at y = 24.2 above a hem at 41; at h = 34, used for the pants,
    /// it is at 18.7 above a hem at 31.
    /// </summary>
    private static void Shorts(Svg s, int w, int h, Cloth c)
    {
        double m = w / 2.0;
        s.Path($"M4 3 L{w - 4} 3 L{w - 2} {h - 3} L{m + 3} {h - 3} L{m} {h * 0.55} L{m - 3} {h - 3} L2 {h - 3} Z", c.Main, c.Trim, 3);
        s.Rect(4, 2, w - 8, 6, 3, c.Trim);
    }

    // ----- shoes and socks (pivot at the bottom) -----

    private static IEnumerable<Drawing> Feet()
    {
        yield return D("shoe_sneaker", 40, 22, 0.5f, 0f, s =>
        {
            s.Path("M3 18 Q3 6 14 4 L26 4 Q38 6 37 16 L37 19 L3 19 Z", "#FF6B6B", "#D64545", 2.5);
            s.Rect(2, 16, 36, 5, 2.5, "#FFFFFF", "#D6D6D6", 1.5);
            // The second M lifts the pen, so one call draws two separate laces.
            s.Path("M14 8 L24 8 M14 12 L24 12", "none", "#FFFFFF", 2);
        });
        yield return D("shoe_boot", 38, 44, 0.5f, 0f, s =>
        {
            s.Path("M6 4 L28 4 L28 24 Q36 26 35 36 L35 40 L3 40 L3 30 Q5 22 6 20 Z", "#A0673E", "#7A4B2A", 2.5);
            // The sole overlaps the boot's lower edge at y = 40 and is painted after it, which
            // hides the outline there and gives a clean join.
            s.Rect(2, 37, 34, 6, 3, "#5E3A22");
            s.Rect(6, 4, 22, 6, 3, "#C58B5C");
        });
        yield return D("shoe_sandal", 38, 18, 0.5f, 0f, s =>
        {
            s.Rect(2, 13, 34, 5, 2.5, "#E0A458", "#B97F38", 1.5);
            s.Path("M8 14 Q19 2 30 14", "none", "#F28C28", 4);
            s.Path("M12 14 L26 8", "none", "#F28C28", 3);
        });
        yield return D("sock_white", 26, 34, 0.5f, 0f, s =>
        {
            s.Rect(3, 2, 20, 30, 7, "#FFFFFF", "#D8DDE3", 2);
            s.Rect(3, 4, 20, 5, 2, "#7CC6F2");
        });
        yield return D("sock_pink", 26, 34, 0.5f, 0f, s =>
        {
            s.Rect(3, 2, 20, 30, 7, "#FFC2D9", "#E893B3", 2);
            s.Circle(13, 16, 3, "#FFFFFF");
        });
    }

    // ----- how wear items look lying in a room -----

    private static IEnumerable<Drawing> WearLooks()
    {
        // Hats: pivot at the brim's bottom, where the head wears them.
        yield return D("hat_cap", 124, 62, 0.5f, 0.08f, s =>
        {
            s.Path("M18 52 C18 16 40 4 62 4 C84 4 106 16 106 52 Z", "#E84855", "#B8323D", 3);
            s.Path("M98 50 Q122 48 122 56 Q110 60 96 58 Z", "#B8323D");
            // The band comes after the crown and the visor so that it covers the seam between
            // them. The pivot, 0.08 * 62 or about 5 pixels up, falls near the band's lower edge at
            // y = 58, while the visor hangs a little lower.
            s.Rect(16, 50, 92, 8, 4, "#B8323D");
            s.Circle(62, 6, 5, "#FFD166");
            s.Star(62, 30, 9, "#FFFFFF");
        });
        // The sun hat is two sprites, brim and crown, each with its own pivot near its lower edge,
        // so they can be placed on different layers. The brim's pivot is 0.15 * 40 = 6 pixels
        // above the bottom, within the ellipse.
        yield return D("hat_sun_brim", 160, 40, 0.5f, 0.15f, s => s.Ellipse(80, 28, 76, 10, "#F3D48B", "#C9A55A", 3));
        yield return D("hat_sun_crown", 96, 56, 0.5f, 0.05f, s =>
        {
            s.Path("M12 52 C12 14 30 4 48 4 C66 4 84 14 84 52 Z", "#F6DE9C", "#C9A55A", 3);
            s.Rect(12, 34, 72, 12, 5, "#EF7BA5");
            s.Circle(76, 38, 7, "#FFB3CC");
        });
        yield return D("hat_party_crown", 96, 64, 0.5f, 0.05f, s =>
        {
            s.Path("M6 60 L10 16 L30 38 L48 6 L66 38 L86 16 L90 60 Z", "#FFD54F", "#E0A800", 3);
            foreach (var (x, c) in new[] { (24.0, "#EF5350"), (48.0, "#42A5F5"), (72.0, "#66BB6A") }) s.Circle(x, 48, 5, c);
            // The balls sit on the crown's points, whose middle one is higher: x = 48 takes y = 6
            // and the outer two take y = 16. These numbers repeat the points in the path above and
            // must move with them.
            foreach (var x in new[] { 10.0, 48.0, 86.0 }) s.Circle(x, x == 48 ? 6 : 16, 5, "#FFF3C4");
        });
        // Glasses: centred, worn at the eyes.
        yield return D("glasses_round", 88, 32, 0.5f, 0.5f, s =>
        {
            // Each lens is painted in two passes: a white disc with 0.35 as its last argument,
            // then the rim alone with no fill, so that the rim stays crisp over the faint glass.
            s.Circle(22, 16, 13, "#FFFFFF", "#6D4C41", 4, 0.35);
            s.Circle(66, 16, 13, "#FFFFFF", "#6D4C41", 4, 0.35);
            s.Circle(22, 16, 13, "none", "#6D4C41", 4);
            s.Circle(66, 16, 13, "none", "#6D4C41", 4);
            s.Path("M35 14 Q44 8 53 14", "none", "#6D4C41", 3.5);
        });
        yield return D("glasses_sun", 92, 32, 0.5f, 0.5f, s =>
        {
            s.Path("M4 6 L40 6 Q40 28 22 28 Q4 28 4 6 Z", "#263238", "#111111", 3);
            s.Path("M52 6 L88 6 Q88 28 70 28 Q52 28 52 6 Z", "#263238", "#111111", 3);
            s.Path("M40 9 Q46 5 52 9", "none", "#111111", 3.5);
            s.Path("M10 10 L18 10", "none", "#FFFFFF", 2.5);
            s.Path("M58 10 L66 10", "none", "#FFFFFF", 2.5);
        });
        yield return D("glasses_star", 100, 40, 0.5f, 0.5f, s =>
        {
            s.Star(25, 21, 18, "#FF4FA3");
            s.Star(75, 21, 18, "#FF4FA3");
            // The small pale stars share the centres of the pink ones and come later, so the pink
            // that remains around them reads as the frame.
            s.Star(25, 21, 10, "#FFD1E8");
            s.Star(75, 21, 10, "#FFD1E8");
            s.Path("M42 18 Q50 12 58 18", "none", "#C2185B", 3.5);
        });
        yield return D("glasses_sparkle", 40, 40, 0.5f, 0.5f, s =>
        {
            s.Star(20, 20, 16, "#FFF59D", inner: 0.3);
            s.Circle(20, 20, 4, "#FFFFFF");
        });
        // Neck wear and pairs of shoes: standing looks.
        yield return D("neck_scarf", 104, 62, 0.5f, 0f, s =>
        {
            s.Path("M6 14 Q52 2 98 14 L96 30 Q52 18 8 30 Z", "#E53935", "#B71C1C", 3);
            // The hanging end starts at y = 24, inside the band around the neck, and is painted
            // over it, so the two look knotted together.
            s.Path("M62 24 L80 24 L86 58 L68 58 Z", "#E53935", "#B71C1C", 3);
            for (int i = 0; i < 4; i++) s.Path($"M{16 + i * 22} 12 L{14 + i * 22} 28", "none", "#FFCDD2", 4);
        });
        yield return D("neck_necklace", 84, 52, 0.5f, 0f, s =>
        {
            s.Path("M8 8 Q42 52 76 8", "none", "#FFD54F", 3);
            for (int i = 0; i < 7; i++)
            {
                // Puts the bead on the chain's own curve. With ends at y = 8 and control at y =
                // 52, the curve is 8 + 88 * t * (1 - t), which is what this expression gives, and
                // x runs evenly from 8 to 76. The seven beads take t = 1/8 to 7/8, leaving the
                // ends bare; at t = 0.5 the point is (42, 30) and the bead hangs 4 lower, at y =
                // 34.
                double t = (i + 1) / 8.0, x = 8 + 68 * t, y = 8 + 4 * 44 * t * (1 - t) * 0.5;
                s.Circle(x, y + 4, 4.5, "#FFFFFF", "#E0E0E0", 1.5);
            }
            // Painted last so that the pendant lies over the middle bead at (42, 34).
            s.Heart(42, 38, 16, "#FF5C8A");
        });
        // The colours repeat those of the single shoes in Feet(), so a recoloured shoe has to be
        // changed in both places to match its look in the room.
        foreach (var (name, shoe) in new[] { ("sneakers", "#FF6B6B"), ("boots", "#A0673E"), ("sandals", "#F28C28") })
        {
            yield return D("shoes_" + name, 96, 46, 0.5f, 0f, s =>
            {
                // Both shoes of the pair are the same drawing moved sideways, not mirrored, so the
                // toes point the same way. The second starts at 50, and its widest part, the 44
                // pixel sneaker sole, ends at 94 on the 96 canvas.
                foreach (double x in new[] { 4.0, 50.0 })
                {
                    if (name == "boots") s.Path($"M{x + 6} 6 L{x + 26} 6 L{x + 26} 24 Q{x + 42} 26 {x + 41} 38 L{x + 41} 42 L{x + 2} 42 L{x + 2} 30 Q{x + 5} 22 {x + 6} 20 Z", shoe, "#7A4B2A", 3);
                    else if (name == "sandals")
                    {
                        s.Rect(x, 34, 42, 8, 4, "#E0A458", "#B97F38", 2);
                        s.Path($"M{x + 8} 36 Q{x + 21} 16 {x + 34} 36", "none", shoe, 5);
                    }
                    else
                    {
                        // This branch takes whatever is neither boots nor sandals, so a new name
                        // added to the list is drawn as a sneaker in its own colour until it gets
                        // a branch.
                        s.Path($"M{x + 2} 38 Q{x + 2} 18 {x + 16} 16 L{x + 30} 16 Q{x + 44} 20 {x + 42} 36 L{x + 42} 40 L{x + 2} 40 Z", shoe, "#D64545", 3);
                        s.Rect(x, 36, 44, 7, 3.5, "#FFFFFF", "#D6D6D6", 2);
                    }
                }
            });
        }
    }
}
