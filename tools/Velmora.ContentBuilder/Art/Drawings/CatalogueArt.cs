/*
 * Draws the furniture, fittings, plants, vehicles and electronics offered in the catalogue and
 * yields them one by one. All() passes a name, a canvas size and a callback to D, which runs the
 * callback straight away and wraps the canvas with the standing pivot. Because pieces stand on the
 * bottom of their canvas, the lowest shape should reach the canvas height, or the object will
 * float when placed. Depth comes only from paint order: what is drawn later lies in front.
 */
using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder.Art.Drawings;

/// <summary>The build palette's catalogue pieces drawn in code: 100 pixels per unit, bottom-centre pivot (y grows down the
/// canvas), in the flat style of the room furniture.</summary>
public static class CatalogueArt
{
    /// <summary>
    /// Doubles as folder name and, through SpriteOptions.Standing in D, as atlas name.
    /// </summary>
    public const string Group = "catalogue";
    public static string PathOf(string name) => $"sprites/{Group}/{name}";

    /// <summary>
    /// A shade used by several pieces is kept here, so editing one recolours them together;
    /// WoodDark, for instance, is in the beds, the fence and the sofa's legs. Colours particular to
    /// a piece are written in place.
    /// </summary>
    private const string Wood = "#DDA468", WoodDark = "#B07844", WoodLight = "#EDBB84", White = "#FFFFFF", Steel = "#C9D3DC",
        SteelDark = "#8E9BA8", Porcelain = "#F4F8FB", Glass = "#BFE6F5", Leaf = "#6DBE6A", LeafDark = "#4E9A4E", Knob = "#FFE08A";

    /// <summary>
    /// Offers no pivot argument on purpose of placement: whatever is drawn here stands on its
    /// bottom centre. A piece that hangs or turns about another point would need its own
    /// SpriteOptions.
    /// </summary>
    private static Drawing D(string name, int w, int h, Action<Svg> draw)
    {
        var s = new Svg(w, h);
        draw(s);
        return new Drawing(name, Group, s, SpriteOptions.Standing(Group));
    }

    public static IEnumerable<Drawing> All()
    {
        // bedroom
        yield return D("bed_single", 300, 190, s =>
        {
            // The headboard is 170 high and the footboard 120, yet both end at y = 190, the canvas
            // bottom, so the bed rests level.
            s.Rect(0, 20, 30, 170, 8, WoodDark);
            s.Rect(270, 70, 30, 120, 8, WoodDark);
            s.Rect(20, 100, 260, 60, 10, Wood);
            s.Rect(26, 80, 250, 34, 12, "#FFF4E4");
            s.Rect(34, 62, 74, 34, 14, White);
            s.Rect(110, 78, 168, 42, 10, "#8FC7E8");
        });
        yield return D("bed_double", 380, 200, s =>
        {
            s.Rect(0, 10, 36, 190, 10, WoodDark);
            s.Rect(344, 70, 36, 130, 10, WoodDark);
            s.Rect(24, 110, 332, 60, 10, Wood);
            s.Rect(30, 86, 320, 36, 12, "#FFF4E4");
            s.Rect(40, 62, 70, 34, 14, White);
            s.Rect(116, 62, 70, 34, 14, White);
            // The blanket starts at x = 150, inside the second pillow (116 to 186), and is painted
            // after it, so the pillow looks tucked in.
            s.Rect(150, 84, 200, 44, 10, "#F29CB7");
        });
        yield return D("baby_cot", 240, 200, s =>
        {
            s.Rect(0, 20, 18, 180, 6, WoodLight);
            s.Rect(222, 20, 18, 180, 6, WoodLight);
            s.Rect(10, 130, 220, 24, 6, Wood);
            s.Rect(18, 112, 204, 22, 8, "#FFF4E4");
            // Nine bars start at x = 26 to 26 + 8 * 22 = 202. They come after the mattress, so
            // they stand in front of it, and before the top rail, which then covers their upper
            // ends at y = 40.
            for (int i = 0; i < 9; i++) s.Rect(26 + i * 22, 40, 8, 92, 4, WoodLight);
            s.Rect(10, 32, 220, 14, 6, Wood);
        });
        // kitchen
        yield return D("fridge", 200, 360, s =>
        {
            // The body stops at y = 352 and the feet run from 350 to 360, so the feet touch the
            // floor and overlap the body by 2 pixels.
            s.Rect(0, 0, 200, 352, 18, Porcelain, stroke: Steel, strokeWidth: 4);
            s.Rect(4, 120, 192, 6, 0, Steel);
            s.Rect(160, 40, 12, 60, 6, SteelDark);
            s.Rect(160, 150, 12, 90, 6, SteelDark);
            s.Rect(20, 350, 24, 10, 3, SteelDark);
            s.Rect(156, 350, 24, 10, 3, SteelDark);
        });
        yield return D("stove", 240, 250, s =>
        {
            s.Rect(0, 40, 240, 210, 14, "#F1F1F1", stroke: Steel, strokeWidth: 4);
            s.Rect(0, 30, 240, 26, 8, SteelDark);
            s.Circle(60, 28, 4, "#333333");
            s.Rect(26, 100, 188, 120, 12, "#4A4A52");
            // At 0.7 opacity the orange mixes with the dark door beneath it, so the oven window
            // looks lit from inside.
            s.Rect(40, 114, 160, 70, 8, "#F6A04D", opacity: 0.7);
            s.Rect(80, 80, 80, 10, 5, SteelDark);
            // Writing the first element as 40.0 makes the array one of doubles, which the loop
            // variable's type asks for.
            foreach (double x in new[] { 40.0, 90, 150, 200 }) s.Circle(x, 66, 9, Knob);
            s.Ellipse(70, 22, 44, 8, "#333333");
            s.Ellipse(170, 22, 44, 8, "#333333");
        });
        // bathroom
        yield return D("basin", 160, 230, s =>
        {
            s.Rect(64, 70, 32, 160, 10, Porcelain, stroke: Steel, strokeWidth: 3);
            // The bowl is painted over the pedestal, which starts at y = 70, so the pedestal seems
            // to come out from under the bowl's lowest point at y = 104.
            s.Path("M 0 40 L 160 40 Q 156 100 80 104 Q 4 100 0 40 Z", Porcelain, stroke: Steel, strokeWidth: 4);
            s.Rect(72, 8, 16, 36, 6, SteelDark);
            s.Rect(72, 8, 44, 12, 6, SteelDark);
        });
        yield return D("towel_rail", 180, 150, s =>
        {
            s.Rect(0, 0, 180, 12, 6, SteelDark);
            // Drawn after the rail and starting at y = 8, within the rail's 12 pixel thickness, so
            // the towel appears to hang over it.
            s.Rect(20, 8, 140, 130, 10, "#9ED8C8");
            s.Rect(20, 110, 140, 10, 2, "#7FC1B0");
            s.Rect(0, 0, 12, 150, 6, SteelDark);
            s.Rect(168, 0, 12, 150, 6, SteelDark);
        });
        yield return D("bath_mat", 200, 30, s =>
        {
            s.Rect(0, 6, 200, 24, 12, "#B7A3E6");
            for (int i = 0; i < 6; i++) s.Circle(24 + i * 30, 18, 5, "#D9CCF5");
        });
        // windows
        yield return D("window_round", 200, 200, s =>
        {
            s.Circle(100, 100, 96, White);
            s.Circle(100, 100, 80, Glass);
            // The glazing bars run from 20 to 180, exactly the width of the radius 80 pane, and so
            // meet the 16 pixel white ring around it. If the pane's radius changes, their length
            // must follow.
            s.Rect(94, 20, 12, 160, 0, White);
            s.Rect(20, 94, 160, 12, 0, White);
            s.Circle(70, 66, 14, White, opacity: 0.6);
        });
        yield return D("window_tall", 180, 280, s =>
        {
            s.Rect(0, 0, 180, 280, 12, White);
            // The white cross is not drawn: it is the background left between the four panes, 12
            // pixels wide from x = 84 to 96 and 12 high from y = 130 to 142.
            s.Rect(14, 14, 70, 116, 6, Glass);
            s.Rect(96, 14, 70, 116, 6, Glass);
            s.Rect(14, 142, 70, 124, 6, Glass);
            s.Rect(96, 142, 70, 124, 6, Glass);
            s.Rect(-0, 262, 180, 18, 6, WoodLight);
        });
        // outdoors
        yield return D("park_bench", 300, 160, s =>
        {
            s.Rect(20, 90, 20, 70, 4, "#5B5B66");
            s.Rect(260, 90, 20, 70, 4, "#5B5B66");
            s.Rect(0, 80, 300, 22, 6, Wood);
            s.Rect(0, 10, 300, 20, 6, Wood);
            s.Rect(0, 40, 300, 20, 6, WoodDark);
        });
        yield return D("fence", 320, 150, s =>
        {
            s.Rect(0, 50, 320, 18, 4, WoodDark);
            s.Rect(0, 104, 320, 18, 4, WoodDark);
            // Pickets are 40 wide at a step of 52, leaving gaps of 12 through which the rails
            // show; the last spans 270 to 310 on the 320 canvas. For i = 0 the outline is M 10 150
            // L 10 24 L 30 2 L 50 24 L 50 150 Z. The invariant format keeps the path text
            // independent of the machine's culture.
            for (int i = 0; i < 6; i++)
                s.Path(FormattableString.Invariant($"M {10 + i * 52} 150 L {10 + i * 52} 24 L {30 + i * 52} 2 L {50 + i * 52} 24 L {50 + i * 52} 150 Z"),
                    WoodLight, stroke: WoodDark, strokeWidth: 3);
        });
        yield return D("apple_tree", 260, 400, s =>
        {
            s.Rect(110, 220, 40, 180, 10, "#9A6A44");
            // The crown's lowest point is y = 230, so it hides the top 10 pixels of the trunk at
            // 220. The two darker clumps are then laid over its lower sides.
            s.Circle(130, 120, 110, Leaf);
            s.Circle(70, 170, 60, LeafDark);
            s.Circle(190, 170, 60, LeafDark);
            s.Circle(100, 90, 16, "#E85C5C");
            s.Circle(170, 130, 16, "#E85C5C");
        });
        yield return D("mailbox", 120, 220, s =>
        {
            s.Rect(50, 80, 20, 140, 4, WoodDark);
            s.Rect(0, 20, 120, 70, 30, "#5E8FD8");
            s.Rect(100, 0, 8, 46, 3, "#E85C5C");
            s.Rect(94, 0, 24, 16, 3, "#E85C5C");
        });
        // plants and vehicles
        yield return D("cactus", 120, 200, s =>
        {
            s.Rect(20, 150, 80, 50, 10, "#D9825B");
            s.Rect(44, 20, 32, 140, 16, Leaf);
            // An arm is an upright piece plus a level one that runs into the stem. As they share
            // one colour and have no outline, the overlaps disappear and the plant reads as a
            // single shape.
            s.Rect(14, 60, 22, 60, 11, Leaf);
            s.Rect(14, 100, 40, 18, 9, Leaf);
            s.Rect(84, 40, 22, 56, 11, Leaf);
            s.Rect(66, 80, 40, 18, 9, Leaf);
        });
        yield return D("car", 320, 150, s =>
        {
            s.Path("M 10 120 L 10 80 Q 14 60 50 56 L 90 16 Q 100 8 120 8 L 210 8 Q 230 8 240 20 L 270 56 Q 312 60 314 90 L 314 120 Z", "#E85C5C");
            s.Polygon(Glass, (100, 56), (126, 24), (170, 24), (170, 56));
            s.Polygon(Glass, (184, 56), (184, 24), (226, 24), (252, 56));
            // Centre 122 plus radius 28 gives 150, the canvas height, so the wheels and not the
            // body touch the ground.
            s.Circle(80, 122, 28, "#333340");
            s.Circle(80, 122, 12, Steel);
            s.Circle(244, 122, 28, "#333340");
            s.Circle(244, 122, 12, Steel);
        });
        yield return D("bicycle", 300, 180, s =>
        {
            // A fill of "none" keeps the wheels open, so the background shows through. Half the
            // stroke lies outside the radius: 116 + 58 + 5 = 179, just inside the 180 canvas.
            s.Circle(64, 116, 58, "none", stroke: "#333340", strokeWidth: 10);
            s.Circle(236, 116, 58, "none", stroke: "#333340", strokeWidth: 10);
            s.Line("#4BA3D9", 10, (64, 116), (120, 40), (220, 40), (236, 116));
            s.Line("#4BA3D9", 10, (120, 40), (150, 116), (220, 40));
            s.Line("#333340", 10, (64, 116), (150, 116));
            s.Rect(100, 22, 44, 12, 6, "#333340");
            s.Line("#333340", 8, (220, 40), (214, 14), (236, 10));
        });
        // electronics
        yield return D("tv", 280, 220, s =>
        {
            s.Rect(0, 0, 280, 170, 14, "#3A3A44");
            s.Rect(14, 14, 252, 142, 8, "#6FB6E8");
            s.Circle(90, 60, 26, White, opacity: 0.35);
            s.Rect(120, 170, 40, 30, 4, "#3A3A44");
            s.Rect(70, 196, 140, 24, 8, "#3A3A44");
        });
        yield return D("radio", 200, 140, s =>
        {
            // The antenna starts at y = 40, below the case's top at y = 30, and is painted first
            // so the case hides its foot.
            s.Line(SteelDark, 6, (150, 40), (186, 0));
            s.Rect(0, 30, 200, 110, 20, "#E8A04D");
            s.Circle(62, 86, 36, "#7A4A2A");
            // Slots lie at y = 64, 76, 88 and 100 and from x = 40 to 84, centred on the speaker's
            // x = 62 and short enough to stay inside its circle.
            for (int i = 0; i < 4; i++) s.Rect(40, 64 + i * 12, 44, 5, 2, "#A06A44");
            s.Rect(116, 56, 64, 26, 6, "#FFF4E4");
            s.Circle(132, 108, 10, Knob);
            s.Circle(164, 108, 10, Knob);
        });
        yield return D("computer", 240, 220, s =>
        {
            s.Rect(0, 0, 240, 160, 14, "#E4E7EC");
            s.Rect(14, 14, 212, 120, 6, "#8CD0A8");
            s.Rect(30, 34, 90, 10, 5, White, opacity: 0.7);
            s.Rect(30, 56, 130, 10, 5, White, opacity: 0.7);
            s.Rect(104, 160, 32, 34, 4, "#C6CBD3");
            s.Rect(50, 192, 140, 28, 10, "#C6CBD3");
        });
        // interior
        yield return D("vase", 120, 200, s =>
        {
            // Stems go in first: the vase, which begins at y = 100, then hides their lower ends at
            // y = 110, and the blossoms cover the upper ends.
            s.Line(LeafDark, 6, (60, 110), (40, 30));
            s.Line(LeafDark, 6, (60, 110), (84, 20));
            s.Circle(40, 28, 18, "#F29CB7");
            s.Circle(84, 20, 18, "#FFD45C");
            s.Path("M 36 100 L 84 100 Q 110 150 84 200 L 36 200 Q 10 150 36 100 Z", "#6FA8DC");
        });
        yield return D("floor_lamp", 140, 360, s =>
        {
            s.Rect(64, 90, 12, 250, 6, SteelDark);
            s.Ellipse(70, 350, 54, 10, SteelDark);
            // The shade is last and reaches y = 100, so it covers the top of the pole, which
            // starts at y = 90.
            s.Polygon("#FFE6A8", (30, 100), (110, 100), (94, 10), (46, 10));
        });
        yield return D("cushion", 140, 100, s =>
        {
            s.Rect(0, 10, 140, 90, 30, "#F6B26B");
            s.Circle(70, 55, 10, "#E08A3A");
        });
        yield return D("sofa_small", 320, 190, s =>
        {
            s.Rect(20, 20, 280, 110, 26, "#7FB3D5");
            s.Rect(0, 70, 60, 100, 22, "#6A9FC2");
            s.Rect(260, 70, 60, 100, 22, "#6A9FC2");
            // The seat spans 50 to 270 and is painted after the arms, overlapping either by 10
            // pixels so that no gap opens between them.
            s.Rect(50, 100, 220, 60, 16, "#93C2E0");
            s.Rect(30, 166, 16, 24, 4, WoodDark);
            s.Rect(274, 166, 16, 24, 4, WoodDark);
        });
    }
}
