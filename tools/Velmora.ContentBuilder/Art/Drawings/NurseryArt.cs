/*
 * Builds the nursery's sprites as vector drawings. All chains four private iterators, for babies,
 * pets, furniture and food, and their drawings come from D, which makes a canvas, runs a drawing
 * delegate on it and wraps the result with the atlas and pivot. Recurring shapes go through
 * helpers: Body for the rompers, and Standing, Seated and Leg for the cat and dogs, with Head
 * shared by both poses. No state is kept between drawings, but inside one drawing the order of
 * calls matters, because later shapes cover earlier ones. Coordinates are pixels with y growing
 * downwards.
 */
using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder.Art.Drawings;

/// <summary>
/// The nursery drawn in code, at 100 pixels per unit, in the flat style of the emoji set: the babies' bodies, head and
/// hair (head and hair drawn light for tinting), their bonnet and pacifier; the cat, the dog (plain and spotted) and the
/// bird, each a standing and a seated body and a leg; the pets' hat and scarves, the fairy wings; the cot, the pet basket,
/// the cushion bench, the high chair, the low table and the dressing table with its three hair-colour sprays; the bone, the seeds and the crumb of the eating effect.
/// </summary>
public static class NurseryArt
{
    public const string Atlas = "nursery";
    public const string Group = "nursery";
    /// <summary>
    /// Joins the fixed folder and the name, so "bone" gives sprites/nursery/bone; it does not check
    /// that such a drawing exists.
    /// </summary>
    public static string PathOf(string name) => $"sprites/{Group}/{name}";

    /// <summary>
    /// Line is the dark outline shared by cloth, fur and furniture; SkinLine is a paler one for the
    /// white hands, feet and head, which would look harsh inside a dark contour.
    /// </summary>
    private const string Line = "#5B4036", SkinLine = "#D8C3B6";

    /// <summary>
    /// Runs draw at once on a fresh canvas of w by h pixels. The pivot is a fraction of that
    /// canvas, with Y counted from the bottom edge, while the drawing's own y counts from the top:
    /// a pivotY of 0.18 on a canvas 120 high lies at y 98.4. Resizing a canvas therefore moves the
    /// pivot relative to the art.
    /// </summary>
    private static Drawing D(string name, int w, int h, float pivotX, float pivotY, Action<Svg> draw)
    {
        var s = new Svg(w, h);
        draw(s);
        return new Drawing(name, Group, s, new SpriteOptions { Atlas = Atlas, PivotX = pivotX, PivotY = pivotY });
    }

    /// <summary>
    /// Runs lazily: a drawing is made when the caller asks for the next item, and a second
    /// enumeration draws everything again.
    /// </summary>
    public static IEnumerable<Drawing> All()
    {
        foreach (var d in Babies()) yield return d;
        foreach (var d in Pets()) yield return d;
        foreach (var d in Furniture()) yield return d;
        foreach (var d in Food()) yield return d;
    }

    // ----- babies -----

    /// <summary>A romper with arms and legs; the pivot at the feet.</summary>
    private static Drawing Body(string name, string cloth, string trim) => D(name, 104, 92, 0.5f, 0f, s =>
    {
        // The limbs come before the torso, which then hides their upper ends; the legs start at y
        // 60, a little inside the torso's lower edge.
        s.Rect(24, 60, 22, 30, 10, cloth, Line, 2.5);   // legs
        s.Rect(58, 60, 22, 30, 10, cloth, Line, 2.5);
        s.Ellipse(34, 88, 13, 5, "#FFFFFF", SkinLine, 2);
        s.Ellipse(70, 88, 13, 5, "#FFFFFF", SkinLine, 2);
        s.Path("M8 30 Q4 18 16 14 L28 12 L28 40 Z", cloth, Line, 2.5); // arms
        // The left arm mirrored about the centre line x 52, so each x becomes 104 - x (8 turns
        // into 96, 28 into 76). Change both arms together.
        s.Path("M96 30 Q100 18 88 14 L76 12 L76 40 Z", cloth, Line, 2.5);
        s.Circle(9, 32, 7, "#FFFFFF", SkinLine, 2);
        s.Circle(95, 32, 7, "#FFFFFF", SkinLine, 2);
        // The torso is painted over the inner ends of the arms at x 28 and 76, so no seam shows at
        // the shoulders.
        s.Path("M22 10 Q52 0 82 10 L86 66 Q52 76 18 66 Z", cloth, Line, 3);
        s.Path("M34 10 Q52 22 70 10", "none", trim, 4);
        s.Circle(52, 38, 4, trim);
        s.Circle(52, 52, 4, trim);
    });

    private static IEnumerable<Drawing> Babies()
    {
        yield return Body("baby_body_blue", "#9FD3F5", "#FFFFFF");
        yield return Body("baby_body_yellow", "#FFE28A", "#F49AC1");
        yield return D("baby_head", 92, 86, 0.5f, 0.5f, s =>
        {
            s.Ellipse(46, 43, 42, 39, "#FFFFFF", SkinLine, 3);
            s.Ellipse(46, 60, 30, 14, "#F4EAE4", opacity: 0.6);
        });
        yield return D("baby_hair", 44, 30, 0.5f, 0.2f, s => s.Path("M6 26 Q8 6 24 6 Q38 6 34 18 Q30 24 24 18", "none", "#C9C9C9", 5));
        // The pivot lies at y 63 (84 less a quarter), near the lower rim at y 70, so the bonnet is
        // placed by its opening and not by its middle.
        yield return D("bonnet", 112, 84, 0.5f, 0.25f, s =>
        {
            s.Path("M8 70 Q6 8 56 6 Q106 8 104 70 Q92 56 56 54 Q20 56 8 70 Z", "#F7A8C4", Line, 3);
            s.Path("M16 60 Q56 40 96 60", "none", "#FFFFFF", 5);
            s.Circle(56, 10, 7, "#FFFFFF", Line, 2);
        });
        yield return D("pacifier", 46, 46, 0.5f, 0.5f, s =>
        {
            s.Circle(23, 14, 10, "none", "#7FC8F8", 5);
            s.Ellipse(23, 30, 19, 9, "#FFB5CF", Line, 2.5);
            s.Circle(23, 30, 4, "#FFFFFF");
        });
        // The view for a pacifier in the mouth: flatter than the loose one and without the ring,
        // with a blue knob in its place.
        yield return D("pacifier_worn", 40, 24, 0.5f, 0.5f, s =>
        {
            s.Ellipse(20, 12, 17, 9, "#FFB5CF", Line, 2.5);
            s.Circle(20, 12, 5, "#7FC8F8");
        });
    }

    // ----- pets -----

    /// <summary>A four-legged pet standing side-on, facing right, the legs left off (they are separate pieces).</summary>
    private static Drawing Standing(string name, string fur, string belly, bool cat, bool spots)
    {
        // The pivot falls at y 98.4, just inside the trunk's lower edge at y 100, where the
        // separate leg sprites join it.
        return D(name, 170, 120, 0.5f, 0.18f, s =>
        {
            // The tail is drawn first so that the trunk covers its root. The cat's is long and
            // raised, the dog's short.
            s.Path(cat ? "M28 62 Q6 50 10 22 Q12 14 18 18 Q18 44 36 56 Z" : "M30 60 Q14 52 14 38 Q16 34 20 38 Q22 50 36 54 Z", fur, Line, 3);
            s.Ellipse(76, 72, 52, 28, fur, Line, 3);
            s.Ellipse(76, 82, 34, 14, belly, opacity: 0.9);
            if (spots)
            {
                s.Ellipse(62, 62, 10, 8, "#3A2A24");
                s.Ellipse(96, 70, 8, 7, "#3A2A24");
                s.Ellipse(44, 76, 7, 6, "#3A2A24");
            }
            // The head is drawn last, over the front of the trunk. Its centre lies 38 pixels from
            // the right edge, just the sideways spread of a dog's ears, so moving it further right
            // would crop them.
            Head(s, 132, 46, fur, belly, cat, spots);
        });
    }

    /// <summary>The same pet seated, facing the viewer a little to the right, its front legs in the body.</summary>
    private static Drawing Seated(string name, string fur, string belly, bool cat, bool spots)
    {
        // The pivot lies at y 142.5, slightly above the ends of the front legs at y 148, so the
        // pet rests on its paws.
        return D(name, 130, 150, 0.5f, 0.05f, s =>
        {
            s.Path(cat ? "M28 136 Q2 128 8 100 Q12 92 18 98 Q14 118 36 126 Z" : "M30 136 Q16 130 18 118 Q22 114 26 120 Q28 128 36 130 Z", fur, Line, 3);
            s.Ellipse(64, 110, 40, 36, fur, Line, 3);
            s.Ellipse(68, 116, 24, 24, belly, opacity: 0.9);
            if (spots)
            {
                s.Ellipse(46, 100, 9, 8, "#3A2A24");
                s.Ellipse(86, 120, 8, 7, "#3A2A24");
            }
            // The front legs follow the belly and the spots so that they stand in front of both.
            s.Rect(50, 124, 14, 24, 6, fur, Line, 2.5);
            s.Rect(74, 124, 14, 24, 6, fur, Line, 2.5);
            Head(s, 72, 50, fur, belly, cat, spots);
        });
    }

    /// <summary>
    /// Draws the head around the centre (x, y), so both poses share one face. It reaches about 40
    /// pixels up with the cat's ears, 38 sideways with the dog's and 30 down, and the caller's
    /// canvas must leave that room. The belly colour also fills the muzzle. Here spots changes only
    /// the colour of a dog's ears; a cat's head ignores it.
    /// </summary>
    private static void Head(Svg s, double x, double y, string fur, string belly, bool cat, bool spots)
    {
        if (cat)
        {
            // The ears are drawn before the skull circle, which covers their bases and makes them
            // seem to grow from behind it.
            s.Polygon(fur, (x - 30, y - 8), (x - 24, y - 40), (x - 6, y - 22));
            s.Polygon(fur, (x + 30, y - 8), (x + 24, y - 40), (x + 6, y - 22));
            s.Polygon("#FFB5CF", (x - 24, y - 14), (x - 22, y - 32), (x - 12, y - 20));
            s.Polygon("#FFB5CF", (x + 24, y - 14), (x + 22, y - 32), (x + 12, y - 20));
        }
        else
        {
            s.Ellipse(x - 28, y + 2, 10, 22, spots ? "#3A2A24" : "#8A5A3C", Line, 2.5);
            s.Ellipse(x + 28, y + 2, 10, 22, spots ? "#3A2A24" : "#8A5A3C", Line, 2.5);
        }
        s.Circle(x, y, 30, fur, Line, 3);
        s.Ellipse(x, y + 14, 16, 11, belly);
        s.Circle(x - 11, y - 4, 4.5, "#3A2A24");
        s.Circle(x + 11, y - 4, 4.5, "#3A2A24");
        // Both glints sit one pixel right of and two above their eye's centre, so the light seems
        // to come from one side; they are shifted alike, not mirrored.
        s.Circle(x - 10, y - 6, 1.5, "#FFFFFF");
        s.Circle(x + 12, y - 6, 1.5, "#FFFFFF");
        s.Ellipse(x, y + 8, cat ? 4 : 7, cat ? 3 : 5, cat ? "#FF8FA3" : "#3A2A24");
        // The mouth. Both callers pass whole-number centres, so the interpolated path has no
        // decimal separators: centre (132, 46) gives M124 62 Q132 68 140 62.
        s.Path($"M{x - 8} {y + 16} Q{x} {y + 22} {x + 8} {y + 16}", "none", Line, 2.5);
        if (cat)
        {
            // The whiskers end 32 pixels out, just past the skull's radius of 30, so they stick
            // out beyond the face.
            s.Line(Line, 1.5, (x - 14, y + 10), (x - 32, y + 6));
            s.Line(Line, 1.5, (x + 14, y + 10), (x + 32, y + 6));
        }
    }

    /// <summary>
    /// The pivot is at the paw end, and the paw is drawn after the shank so that it covers the
    /// shank's lower edge.
    /// </summary>
    private static Drawing Leg(string name, string fur, bool spot) => D(name, 22, 40, 0.5f, 0f, s =>
    {
        s.Rect(3, 2, 16, 34, 7, fur, Line, 2.5);
        s.Ellipse(11, 35, 9, 4, fur, Line, 2);
        if (spot) s.Ellipse(11, 14, 5, 5, "#3A2A24");
    });

    private static IEnumerable<Drawing> Pets()
    {
        // The fur colour is repeated in the idle, sit and leg calls of one animal. Change all
        // three together, or the legs will no longer match the body.
        yield return Standing("cat_idle", "#F5A25D", "#FFE3C4", cat: true, spots: false);
        yield return Seated("cat_sit", "#F5A25D", "#FFE3C4", cat: true, spots: false);
        yield return Leg("cat_leg", "#F5A25D", false);
        yield return Standing("dog_idle", "#C9905E", "#F3DEC4", cat: false, spots: false);
        yield return Seated("dog_sit", "#C9905E", "#F3DEC4", cat: false, spots: false);
        yield return Leg("dog_leg", "#C9905E", false);
        yield return Standing("dog_spotted_idle", "#FAFAFA", "#FFFFFF", cat: false, spots: true);
        yield return Seated("dog_spotted_sit", "#FAFAFA", "#FFFFFF", cat: false, spots: true);
        yield return Leg("dog_spotted_leg", "#FAFAFA", true);
        // Has neither wing nor legs, which are separate sprites. The pivot at y 88 is exactly the
        // lowest point of the body ellipse (62 + 26), where the legs attach.
        yield return D("bird_body", 110, 100, 0.5f, 0.12f, s =>
        {
            s.Path("M14 62 L2 74 L20 74 Z", "#3FA7D6", Line, 2.5);
            s.Ellipse(50, 62, 36, 26, "#5CC8F2", Line, 3);
            s.Ellipse(54, 70, 22, 14, "#FFF3B0");
            s.Circle(80, 36, 20, "#5CC8F2", Line, 3);
            s.Polygon("#F9A825", (96, 32), (108, 38), (96, 44));
            s.Circle(84, 32, 4, "#3A2A24");
            s.Circle(85, 31, 1.3, "#FFFFFF");
        });
        // The seated bird has its feet drawn in. The pivot at y 85.5 almost meets the body's lower
        // edge at y 86.
        yield return D("bird_sit", 110, 90, 0.5f, 0.05f, s =>
        {
            s.Ellipse(52, 58, 34, 28, "#5CC8F2", Line, 3);
            s.Ellipse(56, 64, 20, 16, "#FFF3B0");
            s.Circle(78, 30, 20, "#5CC8F2", Line, 3);
            s.Polygon("#F9A825", (94, 26), (106, 32), (94, 38));
            s.Circle(82, 26, 4, "#3A2A24");
            s.Path("M40 84 L44 88 M58 84 L62 88", "none", "#F9A825", 3);
        });
        yield return D("bird_leg", 12, 26, 0.5f, 0f, s => s.Path("M6 2 L6 22 M6 22 L1 25 M6 22 L11 25", "none", "#F9A825", 3));
        // The pivot lies at about (8.4, 14.4), beside the pointed root where the path starts at
        // (4, 14), so a rotated wing turns about the shoulder.
        yield return D("bird_wing", 56, 36, 0.15f, 0.6f, s => s.Path("M4 14 Q30 0 54 8 Q44 30 12 30 Z", "#3FA7D6", Line, 2.5));
        yield return D("pet_hat", 70, 60, 0.5f, 0.08f, s =>
        {
            s.Polygon("#7ED957", (6, 54), (35, 4), (64, 54));
            // The polygon above gives only the fill; this path traces the same three corners for
            // the outline, so the two must change together.
            s.Path("M6 54 L35 4 L64 54 Z", "none", Line, 2.5);
            s.Circle(35, 6, 6, "#FFD54F", Line, 2);
            s.Circle(26, 34, 4, "#FFFFFF");
            s.Circle(44, 42, 4, "#FFFFFF");
        });
        yield return D("scarf_red", 80, 40, 0.5f, 0.5f, s =>
        {
            s.Path("M6 12 Q40 26 74 12 L74 22 Q40 36 6 22 Z", "#E53950", Line, 2.5);
            s.Rect(50, 20, 14, 18, 3, "#E53950", Line, 2);
        });
        yield return D("scarf_striped", 80, 40, 0.5f, 0.5f, s =>
        {
            s.Path("M6 12 Q40 26 74 12 L74 22 Q40 36 6 22 Z", "#4FB3E8", Line, 2.5);
            s.Path("M22 17 L22 28 M40 20 L40 31 M58 17 L58 28", "none", "#FFFFFF", 4);
            // The hanging end comes after the stripes, so it hides the lower part of the stripe at
            // x 58.
            s.Rect(50, 20, 14, 18, 3, "#4FB3E8", Line, 2);
        });
        // A single wing with its root on the left. The pivot (9, 30) sits beside the path's start
        // at (6, 30), so the wing opens from where it joins the back.
        yield return D("wing_feather", 90, 120, 0.1f, 0.75f, s =>
        {
            s.Path("M6 30 Q40 -4 86 16 Q80 70 30 110 Q10 80 6 30 Z", "#FFFFFF", "#B9C7E6", 3, opacity: 0.95);
            s.Path("M14 36 Q44 40 66 26 M18 60 Q40 62 56 48 M24 84 Q36 84 44 72", "none", "#B9C7E6", 2.5);
        });
        yield return D("wing_butterfly", 96, 120, 0.1f, 0.75f, s =>
        {
            s.Path("M6 40 Q30 -6 90 10 Q86 56 8 62 Z", "#C39BF2", Line, 2.5, opacity: 0.95);
            s.Path("M8 62 Q60 66 66 108 Q30 118 6 72 Z", "#F7A8C4", Line, 2.5, opacity: 0.95);
            s.Circle(52, 30, 9, "#FFFFFF", opacity: 0.8);
            s.Circle(36, 88, 7, "#FFFFFF", opacity: 0.8);
        });
    }

    // ----- furniture -----

    /// <summary>The hair-colour sprays: sprite name, can colour, cap colour.</summary>
    public static readonly (string Name, string Body, string Cap)[] Sprays =
    {
        ("hair_spray_pink", "#F7A8C4", "#D9568F"), ("hair_spray_blue", "#9FD3F5", "#2F7FB4"), ("hair_spray_green", "#A8E0A0", "#3FA34A"),
    };

    private static IEnumerable<Drawing> Furniture()
    {
        // The cot's back and legs; its front rails rock with the sleeper.
        yield return D("cot_back", 280, 190, 0.5f, 0f, s =>
        {
            s.Rect(10, 10, 16, 178, 6, "#FFFFFF", "#B98C6A", 3);
            s.Rect(254, 10, 16, 178, 6, "#FFFFFF", "#B98C6A", 3);
            s.Rect(22, 40, 236, 10, 4, "#FFFFFF", "#B98C6A", 2.5);
            // Nine slats 24 pixels apart, from x 38 to 238. They run to y 118, and the blue band
            // drawn next starts at y 116, so it covers their lower ends.
            for (int i = 0; i < 9; i++) s.Rect(38 + i * 24, 48, 8, 70, 3, "#FFF6EC", "#D9B89A", 1.5);
            s.Rect(22, 116, 236, 26, 8, "#CFE7FA", "#8FB8D9", 2.5);
        });
        yield return D("cot_rails", 260, 90, 0.5f, 0f, s =>
        {
            s.Rect(4, 4, 252, 12, 5, "#FFFFFF", "#B98C6A", 2.5);
            // Ten bars, the last ending at x 246, leave the same 10 pixels to either end of the
            // rails. The bars overlap both rails by 2 pixels so that no gap opens; a change in
            // count or step must keep this balance.
            for (int i = 0; i < 10; i++) s.Rect(14 + i * 25, 14, 7, 56, 3, "#FFFFFF", "#B98C6A", 1.5);
            s.Rect(4, 68, 252, 16, 6, "#FFFFFF", "#B98C6A", 2.5);
        });
        yield return D("pet_basket", 220, 100, 0.5f, 0f, s =>
        {
            s.Path("M8 30 Q8 96 40 96 L180 96 Q212 96 212 30 Z", "#D9A066", Line, 3);
            for (int i = 0; i < 6; i++) s.Path($"M{24 + i * 32} 36 L{34 + i * 32} 90", "none", "#B77B44", 3);
            // The cushion comes last and covers the upper ends of the woven strokes, which start
            // at y 36.
            s.Ellipse(110, 30, 102, 16, "#F7A8C4", Line, 3);
        });
        yield return D("cushion_bench", 320, 120, 0.5f, 0f, s =>
        {
            // Drawn from the back forwards: legs, plank, cushion. Each piece overlaps the one
            // before, which hides its upper edge.
            s.Rect(20, 60, 20, 58, 5, "#B98C6A", Line, 2.5);
            s.Rect(280, 60, 20, 58, 5, "#B98C6A", Line, 2.5);
            s.Rect(8, 46, 304, 22, 8, "#D9A066", Line, 3);
            s.Rect(14, 14, 292, 38, 16, "#9FD3F5", Line, 3);
            s.Path("M60 22 Q80 30 100 22 M150 22 Q170 30 190 22 M240 22 Q260 30 280 22", "none", "#FFFFFF", 3);
        });
        yield return D("high_chair", 150, 240, 0.5f, 0f, s =>
        {
            s.Line("#B98C6A", 10, (30, 236), (52, 120));
            s.Line("#B98C6A", 10, (120, 236), (98, 120));
            // The seat covers the tops of the splayed legs at y 120; the backrest and then the
            // tray are laid over it.
            s.Rect(34, 112, 82, 16, 5, "#F5D8B5", Line, 3);
            s.Rect(40, 20, 70, 96, 14, "#FFE28A", Line, 3);
            s.Rect(18, 88, 114, 12, 5, "#F5D8B5", Line, 2.5);
        });
        // A mirror over a top one unit high; the sprays stand on the top.
        yield return D("dressing_table", 260, 250, 0.5f, 0f, s =>
        {
            s.Rect(40, 6, 180, 146, 30, "#F7C6D5", Line, 3);
            s.Ellipse(130, 78, 74, 62, "#DFF3FF", Line, 2.5);
            s.Path("M90 60 Q104 40 126 36", "none", "#FFFFFF", 6);
            s.Rect(22, 172, 18, 76, 5, "#E8A0B4", Line, 2.5);
            s.Rect(220, 172, 18, 76, 5, "#E8A0B4", Line, 2.5);
            // The upper edge at y 150 is 100 pixels above the bottom pivot of the 250 high canvas,
            // which makes the one unit at 100 pixels per unit. Moving it changes the height at
            // which the sprays must stand.
            s.Rect(6, 150, 248, 26, 8, "#F7C6D5", Line, 3);
            s.Rect(96, 178, 68, 30, 6, "#F7C6D5", Line, 2.5);
            s.Circle(130, 193, 4, Line);
        });
        // One sprite per entry of Sprays, in table order, so a new colour needs only a new row
        // there. All cans share this shape, and their pivot is at the bottom so that they stand on
        // a surface.
        foreach (var (name, body, dark) in Sprays) yield return D(name, 44, 100, 0.5f, 0f, s =>
        {
            s.Rect(6, 30, 32, 68, 10, body, Line, 2.5);
            s.Rect(12, 16, 20, 16, 4, dark, Line, 2);
            s.Rect(22, 6, 18, 10, 3, dark, Line, 2);
            s.Rect(10, 50, 24, 22, 5, "#FFFFFF");
            s.Path("M14 64 Q22 52 30 64", "none", dark, 3);
        });
        yield return D("low_table", 360, 110, 0.5f, 0f, s =>
        {
            s.Rect(26, 30, 18, 78, 5, "#E8A0B4", Line, 2.5);
            s.Rect(316, 30, 18, 78, 5, "#E8A0B4", Line, 2.5);
            s.Rect(6, 12, 348, 24, 8, "#F7C6D5", Line, 3);
        });
    }

    // ----- food the emoji set lacks, and the crumb -----

    private static IEnumerable<Drawing> Food()
    {
        yield return D("bone", 96, 44, 0.5f, 0f, s =>
        {
            s.Rect(20, 14, 56, 16, 6, "#FFF8E8", Line, 2.5);
            s.Circle(16, 12, 10, "#FFF8E8", Line, 2.5);
            s.Circle(16, 30, 10, "#FFF8E8", Line, 2.5);
            s.Circle(80, 12, 10, "#FFF8E8", Line, 2.5);
            s.Circle(80, 30, 10, "#FFF8E8", Line, 2.5);
            // A second shaft without an outline wipes away the knob outlines that cross into the
            // bone. It is one pixel shorter at top and bottom than the first shaft, so that
            // shaft's own outline stays visible.
            s.Rect(20, 15, 56, 14, 5, "#FFF8E8");
        });
        yield return D("seeds", 76, 44, 0.5f, 0f, s =>
        {
            s.Path("M4 16 Q8 42 38 42 Q68 42 72 16 Z", "#7FC8F8", Line, 2.5);
            // The seeds are drawn after the bowl, at y 10 to 18 around its rim at y 16, so they
            // look heaped above it.
            foreach (var (x, y) in new[] { (20, 14), (30, 10), (40, 14), (50, 10), (58, 14), (26, 18), (46, 18) })
                s.Ellipse(x, y, 5, 3.5, "#E2B563", Line, 1.2);
        });
        // Has a centred pivot and no outline, unlike the bone and the seeds, which stand on their
        // bottom edge.
        yield return D("crumb", 20, 20, 0.5f, 0.5f, s => s.Polygon("#FFFFFF", (3, 8), (10, 2), (18, 7), (16, 17), (6, 17)));
    }
}
