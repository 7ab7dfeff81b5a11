/*
 * Builds the kitchen's sprites as layered vector shapes, yielded one by one as a caller enumerates
 * All. Each entry goes through the private Draw, which makes an Svg of the given size, runs the
 * callback on it at once and files the result under a group looked up from its name. Shapes cover
 * those added before them, so the order of calls inside a callback is part of the picture. Helpers
 * such as BagBody, BunTop and Patty draw parts that several sprites share, in the canvas pixels of
 * the sprite that calls them. The only shared state is the constant palette.
 */
using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder.Art.Drawings;

/// <summary>
/// The kitchen's fittings, props, foods and toys drawn in code, at 100 pixels per unit with a bottom-centre pivot unless
/// stated. Looks that swap in place (lamp off and lit, bag closed and open) share one canvas size and layout.
/// </summary>
public static class KitchenArt
{
    public const string Atlas = FurnitureArt.Atlas;

    /// <summary>
    /// The palette is shared between unrelated drawings, so a new shade shows in all its users:
    /// Knob, for one, also colours the rug's dots and the cookbooks' bands.
    /// </summary>
    private const string WoodLight = "#EDBB84", Wood = "#DDA468", WoodMid = "#C98B55", WoodDark = "#B07844";
    private const string Peach = "#E9A86D", PeachLight = "#F2BB82", PeachDark = "#C9874F", Knob = "#FFE08A";
    private const string Chrome = "#C3CFD7", ChromeLight = "#EEF4F7", ChromeDark = "#9AABB7";
    private const string Crust = "#E9A14F", CrustLight = "#F4BD72", CrustDark = "#CF8639", Crumb = "#F7DDA6";
    private const string Kraft = "#D6A56E", KraftLight = "#E6BC88", KraftDark = "#B98652";

    /// <summary>Where the sink's spout opens, in its canvas pixels (y down): the water stream falls from here to the rim.</summary>
    public const int SinkSpoutX = 104, SinkSpoutY = 40;

    /// <summary>
    /// Evaluated at each use, so every entry asks SpriteOptions for its options anew.
    /// </summary>
    private static SpriteOptions Standing => SpriteOptions.Standing(Atlas);

    /// <summary>
    /// An iterator: a drawing's shapes are built only when the caller reaches it, and enumerating
    /// again builds them all again.
    /// </summary>
    public static IEnumerable<Drawing> All()
    {
        yield return Draw("sink", 180, 120, Standing, s =>
        {
            // The rim plate lies on the counter; its lower edge is the sprite's bottom.
            s.Rect(0, 90, 180, 30, 12, ChromeDark);
            // Painted 2 px higher and 4 px shorter than the dark plate under it, which leaves a 6
            // px dark lip along the bottom. The other fittings get their thickness the same way.
            s.Rect(0, 88, 180, 26, 12, Chrome);
            s.Rect(10, 91, 160, 4, 2, ChromeLight, opacity: 0.9);
            s.Ellipse(106, 103, 64, 9, "#8EA2AF");
            s.Ellipse(106, 105, 58, 6.5, "#7E93A1");
            s.Ellipse(112, 106, 7, 2.2, "#62788A");
            // The tap: a round foot on the rim's left, a gooseneck arching over the basin, a lever on the foot.
            s.Rect(20, 76, 28, 16, 6, ChromeDark);
            s.Rect(22, 74, 24, 10, 5, Chrome);
            // The neck ends at (104, 40), the point that SinkSpoutX and SinkSpoutY give to the
            // water. The path does not read those constants, so move all of them together.
            s.Path("M34 78 L34 34 Q34 12 58 12 L80 12 Q104 12 104 34 L104 40", "none", ChromeDark, 12);
            // The same path again, 9 px wide over 12, leaves a dark outline 1.5 px wide on each
            // side; both strings must stay equal.
            s.Path("M34 78 L34 34 Q34 12 58 12 L80 12 Q104 12 104 34 L104 40", "none", Chrome, 9);
            s.Path("M31 70 L31 35 Q31 17 50 15", "none", ChromeLight, 2.5);
            s.Rect(97, 36, 14, 6, 3, "#7E93A1");
            s.Rect(8, 62, 26, 7, 3.5, Chrome);
            s.Circle(12, 65.5, 5, ChromeDark);
        });

        yield return Draw("water_stream", 30, 80, Standing, s =>
        {
            // Widens from 10 px at the top to 14 px at y 76 about the centre line x 15, where the
            // splash ellipse also sits.
            s.Path("M10 0 L20 0 Q21 40 22 76 L8 76 Q9 40 10 0 Z", "#9ED8F5", opacity: 0.65);
            s.Path("M13 2 Q12.5 40 12 72", "none", "#E9F8FF", 2.5, 0.8);
            s.Path("M18 10 Q18.5 36 19 60", "none", "#C7EAFB", 1.5, 0.7);
            s.Ellipse(15, 75, 14, 4.5, "#BDE6FA", opacity: 0.6);
            s.Circle(6, 71, 2, "#CFEFFF", opacity: 0.7);
            s.Circle(25, 70, 1.6, "#CFEFFF", opacity: 0.7);
        });

        yield return Draw("oven", 220, 200, Standing, s =>
        {
            s.Rect(18, 186, 26, 14, 5, WoodDark);
            s.Rect(176, 186, 26, 14, 5, WoodDark);
            s.Rect(0, 30, 220, 162, 14, "#E9D3BA");
            // The body starts at y 26, tucked under the control panel that reaches y 44, so the
            // panel's rounded lower corners have the body behind them and show no gap.
            s.Rect(0, 26, 220, 156, 14, "#FFF1E0");
            s.Rect(0, 0, 220, 44, 14, PeachDark);
            s.Rect(0, 0, 220, 38, 14, Peach);
            s.Rect(10, 4, 200, 5, 2.5, PeachLight);
            // Both knobs lie 54 px from the middle of the 220 px front; the dark circle, lower and
            // 1 px larger, peeps out below as a shadow.
            foreach (double x in new[] { 56.0, 164.0 })
            {
                s.Circle(x, 21, 13, "#B0703E");
                s.Circle(x, 19, 12, Knob);
                s.Rect(x - 2.5, 9, 5, 12, 2.5, "#D9A24A");
            }
            s.Rect(92, 14, 36, 14, 5, "#7A4A40");
            s.Rect(96, 18, 12, 6, 3, "#FF9F80", opacity: 0.9);
            s.Rect(46, 54, 10, 16, 4, ChromeDark);
            s.Rect(164, 54, 10, 16, 4, ChromeDark);
            // The bar goes over the lower part of the two brackets, so only their top 4 px stay in
            // sight.
            s.Rect(38, 58, 144, 12, 6, Chrome);
            s.Rect(44, 60, 132, 3, 1.5, ChromeLight);
            s.Rect(30, 82, 160, 92, 14, "#E2C7A8");
            s.Rect(38, 88, 144, 80, 10, "#4E3A36");
            s.Rect(44, 94, 132, 68, 7, "#5E4640");
            s.Path("M62 94 L88 94 L66 162 L40 162 Z", "#FFFFFF", opacity: 0.12);
            s.Rect(0, 170, 220, 8, 4, "#E9D3BA", opacity: 0.8);
        });

        yield return Draw("lamp_off", 110, 170, Standing, s => Lamp(s, lit: false));
        yield return Draw("lamp_lit", 110, 170, Standing, s => Lamp(s, lit: true));

        yield return Draw("bench", 460, 200, Standing, s =>
        {
            // back legs and the backrest
            s.Rect(40, 0, 24, 200, 9, WoodDark);
            s.Rect(396, 0, 24, 200, 9, WoodDark);
            s.Rect(20, 12, 420, 32, 12, Wood);
            s.Rect(30, 15, 400, 5, 2.5, WoodLight);
            s.Rect(20, 36, 420, 8, 4, WoodMid, opacity: 0.7);
            s.Rect(20, 58, 420, 28, 11, Wood);
            s.Rect(30, 61, 400, 5, 2.5, WoodLight);
            s.Rect(20, 79, 420, 7, 3.5, WoodMid, opacity: 0.7);
            // the seat, its apron and the front legs
            s.Rect(24, 128, 26, 72, 9, WoodMid);
            s.Rect(410, 128, 26, 72, 9, WoodMid);
            s.Rect(14, 122, 432, 20, 8, WoodMid);
            // The seat is painted after the legs and the apron, hiding their upper ends, and spans
            // the full canvas width so that it juts out past the front legs.
            s.Rect(0, 100, 460, 32, 12, "#D39A5E");
            s.Rect(0, 96, 460, 26, 12, WoodLight);
            s.Rect(12, 100, 436, 5, 2.5, "#F6D2A4");
            s.Rect(10, 124, 440, 8, 4, WoodDark, opacity: 0.6);
        });

        // Open shelf: inner width 260 (x 20..280); board tops at 168 and 315 px above the foot, the inner floor at 36.
        yield return Draw("bookshelf", 300, 420, Standing, s =>
        {
            s.Rect(16, 20, 268, 370, 6, "#F6E2C6");
            s.Rect(16, 20, 268, 370, 6, "none", "#E9CBA2", 3);
            s.Rect(20, 24, 14, 360, 4, "#EBD0AC", opacity: 0.7);
            s.Rect(0, 0, 22, 420, 8, WoodMid);
            s.Rect(278, 0, 22, 420, 8, WoodMid);
            s.Rect(4, 4, 5, 412, 2.5, WoodLight, opacity: 0.8);
            s.Rect(0, 0, 300, 28, 10, Wood);
            s.Rect(6, 4, 288, 6, 3, WoodLight);
            // Canvas y runs down from the top of 420 px, so these are the board heights turned
            // over: 420 - 315 = 105 and 420 - 168 = 252. Changing one moves the surface that
            // things stand on.
            foreach (double top in new[] { 105.0, 252.0 })
            {
                s.Rect(16, top, 268, 20, 6, Wood);
                s.Rect(20, top + 2, 260, 5, 2.5, WoodLight);
                s.Rect(16, top + 14, 268, 8, 4, WoodDark, opacity: 0.5);
            }
            s.Rect(0, 384, 300, 36, 10, WoodDark);
            s.Rect(8, 390, 284, 6, 3, WoodMid);
        });

        // The wall has its pivot in a corner instead of at the bottom centre, so it is placed by
        // that corner.
        yield return Draw("side_wall_left", 200, 1000, new SpriteOptions { Atlas = Atlas, PivotX = 0f, PivotY = 0f }, SideWallLeft);

        yield return Draw("tomato_slice", 100, 30, Standing, s =>
        {
            s.Ellipse(50, 18, 50, 12, "#C23A30");
            s.Ellipse(50, 14, 49, 11, "#E2463A");
            s.Ellipse(50, 14, 43, 8.5, "#F47A66");
            // Six pulp chambers, 60 degrees apart on an ellipse of 26 by 4.6 that matches the
            // flattened view: k = 0 lies at (76, 14), k = 1 at about (63, 18).
            for (int k = 0; k < 6; k++)
            {
                double a = k * Math.PI / 3;
                double cx = 50 + Math.Cos(a) * 26, cy = 14 + Math.Sin(a) * 4.6;
                s.Ellipse(cx, cy, 8, 2.4, "#F9B49A");
                s.Ellipse(cx - 2.6, cy, 1.8, 1, "#FFE7A8");
                s.Ellipse(cx + 2.6, cy, 1.8, 1, "#FFE7A8");
            }
            s.Ellipse(50, 14, 9, 2.6, "#F7A08A");
            s.Rect(14, 6, 30, 2.5, 1.25, "#FFFFFF", opacity: 0.45);
        });

        yield return Draw("bun", 120, 60, Standing, s => BunTop(s, 0, 0));

        yield return Draw("patty", 120, 34, Standing, s => Patty(s, 0, 0, 120));

        yield return Draw("burger", 130, 110, Standing, s =>
        {
            // from the bottom up: bun, patty, cheese with two drips, a wavy leaf of lettuce, the top of the bun
            s.Rect(5, 86, 120, 24, 10, CrustDark);
            s.Rect(5, 84, 120, 20, 9, Crust);
            s.Rect(12, 96, 106, 4, 2, CrustLight, opacity: 0.8);
            // Covers y 62 to 92, so it overlaps the lower bun, whose top is at 84, and leaves no
            // gap between the layers.
            Patty(s, 3, 58, 124);
            s.Rect(4, 56, 122, 8, 3, "#F5C842");
            s.Polygon("#F5C842", (30, 62), (44, 62), (37, 74));
            s.Polygon("#F5C842", (88, 62), (104, 62), (96, 77));
            var d = new System.Text.StringBuilder("M1 54");
            // Eight relative curves of 16 px carry the hem from x 1 to 129, where the closing
            // lines expect it. Each control point is 8 px down, which makes a wave dip 4 px. Count
            // times step must stay 128.
            for (int i = 0; i < 8; i++) d.Append($" q{Svg.N(8.5)} 8 {Svg.N(16)} 0");
            d.Append(" L129 44 L1 44 Z");
            s.Path(d.ToString(), "#7FC760");
            s.Rect(1, 42, 128, 7, 3.5, "#A5DE86");
            // With y -10 and flatten 0.8 the bun's base ends at y 48, over the lettuce band, and
            // its crest at 48 - 4 - 40 = 4, still inside the canvas.
            BunTop(s, 5, -10, 0.8);
        });

        yield return Draw("napkin", 90, 50, Standing, s =>
        {
            s.Rect(2, 20, 86, 30, 6, "#B2D4EC");
            s.Rect(2, 16, 86, 28, 6, "#CFE7F7");
            s.Rect(8, 19, 74, 3, 1.5, "#EAF6FD", opacity: 0.9);
            s.Polygon("#E2F1FB", (6, 16), (52, 16), (14, 40));
            // The crease follows the long side of the folded corner above, so the two share the
            // points (52, 16) and (14, 40).
            s.Line("#B5D6EC", 2, (52, 16), (14, 40));
            s.Rect(2, 40, 86, 5, 2.5, "#A6CBE6", opacity: 0.6);
        });

        yield return Draw("cookbook_red", 130, 34, Standing, s => Cookbook(s, "#E2674F", "#F0846D", "#C24E3A"));
        yield return Draw("cookbook_green", 130, 34, Standing, s => Cookbook(s, "#6FBF73", "#8ED392", "#4E9E55"));

        // The inner circle repeats the face colour to look like a hole, so it must change along
        // with the second argument.
        yield return Draw("toy_block_red", 70, 70, Standing, s =>
            ToyBlock(s, "#F0846D", "#D9604C", f => f.Circle(35, 41, 14, "#FFF6E6").Circle(35, 41, 7, "#F0846D")));
        yield return Draw("toy_block_blue", 70, 70, Standing, s =>
            ToyBlock(s, "#7FB8EC", "#5A98D4", f => f.Rect(21, 26, 28, 7, 3, "#FFF6E6").Rect(31.5, 26, 7, 30, 3, "#FFF6E6")));
        yield return Draw("toy_block_yellow", 70, 70, Standing, s =>
            ToyBlock(s, "#FFD45C", "#E8B535", f => f.Rect(23, 26, 7, 30, 3, "#FFF6E6").Rect(40, 26, 7, 30, 3, "#FFF6E6").Rect(23, 38, 24, 6, 3, "#FFF6E6")));

        yield return Draw("rug", 360, 70, Standing, s =>
        {
            s.Ellipse(180, 40, 180, 30, "#D46E62");
            s.Ellipse(180, 36, 178, 30, "#E9877A");
            s.Ellipse(180, 36, 156, 23, "#F7C4A8");
            s.Ellipse(180, 36, 166, 26.5, "none", "#FFF4E4", 2.5);
            // The dots sit on the same 166 by 26.5 ellipse as the cream line above, 15 degrees
            // apart. The count must be even, or two yellow dots would meet where the ring closes.
            for (int k = 0; k < 24; k++)
            {
                double a = k * Math.PI * 2 / 24;
                s.Circle(180 + Math.Cos(a) * 166, 36 + Math.Sin(a) * 26.5, 3.2, k % 2 == 0 ? Knob : "#FFF4E4");
            }
            s.Ellipse(180, 36, 120, 15, "none", "#E9877A", 3);
            s.Ellipse(180, 36, 60, 7, "#F2A98F");
            s.Ellipse(150, 30, 60, 4, "#FFFFFF", opacity: 0.25);
        });

        yield return Draw("bin_lid", 150, 30, Standing, s =>
        {
            s.Path("M4 26 Q10 12 75 12 Q140 12 146 26 Z", "#BEBEBE");
            s.Rect(0, 21, 150, 9, 4.5, "#9B9B9B");
            s.Rect(22, 15, 60, 3, 1.5, "#E4E4E4", opacity: 0.9);
            s.Rect(70, 7, 10, 8, 2, "#9B9B9B");
            s.Rect(60, 2, 30, 8, 4, "#ADADAD");
            s.Rect(64, 3, 18, 2.5, 1.25, "#E4E4E4");
        });

        yield return Draw("bag_closed", 150, 170, Standing, s =>
        {
            // The body goes first, its top edge at y 40; the roll spans y 20 to 60 and hides that
            // edge.
            BagBody(s);
            // the top rolled over towards the viewer
            s.Rect(10, 20, 130, 40, 8, KraftDark);
            s.Rect(10, 20, 130, 32, 8, Kraft);
            s.Rect(16, 23, 118, 5, 2.5, KraftLight);
            s.Rect(10, 52, 130, 6, 3, "#A57443", opacity: 0.7);
        });

        yield return Draw("bag_open", 150, 170, Standing, s =>
        {
            // the back wall above the opening, then the dark inside, then the front with a toothed top edge
            s.Rect(14, 8, 122, 40, 3, "#A8764A");
            s.Rect(14, 8, 122, 4, 2, KraftLight);
            s.Polygon("#7A5232", (20, 20), (130, 20), (136, 44), (14, 44));
            s.Polygon("#5A3B22", (24, 32), (126, 32), (136, 44), (14, 44));
            // Must follow the back wall and the dark inside, since the front covers their lower
            // ends from y 40 down.
            BagBody(s);
            var d = new System.Text.StringBuilder("M14 42");
            // Twelve teeth, each up and down 4 px over two halves of 61 / 12 px, add up to 122 px:
            // from x 14 to 136, the width of the body. A new count must go into both the loop and
            // the divisors.
            for (int i = 0; i < 12; i++) d.Append($" l{Svg.N(61.0 / 12)} -4 l{Svg.N(61.0 / 12)} 4");
            d.Append(" L136 50 L14 50 Z");
            s.Path(d.ToString(), Kraft);
        });
    }

    /// <summary>
    /// Only colours and glow depend on lit. Base, stem and shade keep their coordinates, so
    /// swapping the two looks does not make the lamp jump.
    /// </summary>
    private static void Lamp(Svg s, bool lit)
    {
        if (lit)
        {
            // The halo is painted before the lamp so that it stays behind it. Where both circles
            // overlap, their opacities combine to 1 - 0.6 * 0.6 = 0.64, giving a brighter middle.
            s.Circle(55, 50, 55, "#FFE9A0", opacity: 0.4);
            s.Circle(55, 50, 42, "#FFE48A", opacity: 0.4);
        }
        // base and stem
        s.Ellipse(55, 162, 36, 8, WoodDark);
        s.Ellipse(55, 158, 34, 8, Wood);
        s.Ellipse(48, 155, 14, 2.5, WoodLight);
        s.Rect(51, 72, 8, 86, 4, WoodMid);
        s.Rect(52.5, 76, 2.5, 78, 1.25, WoodLight);
        // the cone shade
        string shade = lit ? "#FFD45C" : "#C9C2BC", light = lit ? "#FFEB99" : "#DDD7D2", dark = lit ? "#F2B840" : "#AFA69F";
        s.Path("M30 14 Q28 12 31 12 L79 12 Q82 12 81 15 L101 78 Q102 84 96 84 L14 84 Q8 84 9 78 Z", shade);
        s.Polygon(light, (36, 16), (46, 16), (28, 78), (18, 78));
        s.Rect(8, 74, 94, 10, 5, dark);
        if (lit) s.Ellipse(55, 84, 40, 3.5, "#FFFBE0", opacity: 0.9);
    }

    /// <summary>
    /// Draws into a box 120 px wide whose top-left is (x, y), the base ending at y + 58. A flatten
    /// below 1 lowers the dome towards that base; the base keeps its 12 px.
    /// </summary>
    private static void BunTop(Svg s, double x, double y, double flatten = 1)
    {
        double h = 50 * flatten;
        double bottom = y + 58;
        // Two curves meet at the crest. For x = 0, y = 0 and flatten 1 they run from (2, 52) up to
        // (60, 4) and down to (118, 52).
        s.Path($"M{Svg.N(x + 2)} {Svg.N(bottom - 6)} Q{Svg.N(x + 2)} {Svg.N(bottom - 6 - h)} {Svg.N(x + 60)} {Svg.N(bottom - 4 - h)} " +
               $"Q{Svg.N(x + 118)} {Svg.N(bottom - 6 - h)} {Svg.N(x + 118)} {Svg.N(bottom - 6)} Z", Crust);
        s.Path($"M{Svg.N(x + 18)} {Svg.N(bottom - 18)} Q{Svg.N(x + 22)} {Svg.N(bottom - 2 - h)} {Svg.N(x + 60)} {Svg.N(bottom + 2 - h)}",
            "none", CrustLight, 6, 0.9);
        s.Rect(x + 2, bottom - 12, 116, 12, 6, CrustDark);
        s.Rect(x + 4, bottom - 12, 112, 6, 3, Crumb);
        (double X, double Y, double R)[] seeds = { (34, 30, -30), (52, 20, 10), (72, 26, 30), (90, 36, -15), (48, 38, 20), (66, 14, -20), (82, 18, 45), (28, 42, 0) };
        foreach (var (sx, sy, r) in seeds)
        {
            // A seed's height above the dome's foot shrinks with flatten, so it stays on the bun.
            // At flatten 1 this comes to y + sy; in the burger a seed with sy 14 lands at 48 - 6 -
            // 38 * 0.8 = 11.6.
            double px = x + sx, py = bottom - 6 - (58 - 6 - sy) * flatten;
            // The rotation names the seed's own centre; without it SVG would turn the seed about
            // the canvas origin and carry it away.
            s.Group($"transform=\"rotate({Svg.N(r)} {Svg.N(px)} {Svg.N(py)})\"", g => g.Ellipse(px, py, 3.6, 2, "#FFF4D6"));
        }
    }

    /// <summary>
    /// Only the width varies: the shape spans y + 4 to y + 34 whatever w is.
    /// </summary>
    private static void Patty(Svg s, double x, double y, double w)
    {
        s.Rect(x, y + 6, w, 28, 13, "#5C3422");
        s.Rect(x, y + 4, w, 24, 12, "#7A4A32");
        s.Rect(x + 10, y + 7, w - 20, 4, 2, "#95603F");
        for (int i = 0; i < 4; i++)
        {
            // Grill marks are centred at 20, 40, 60 and 80 percent of the width, so they spread
            // with it: 24, 48, 72 and 96 for w = 120.
            double gx = x + w * (0.2 + i * 0.2);
            s.Line("#5C3422", 3, (gx - 6, y + 22), (gx + 6, y + 12));
        }
    }

    /// <summary>
    /// The three shades are plain strings, so the compiler cannot catch a swapped pair: the order
    /// is cover, highlight, shadow.
    /// </summary>
    private static void Cookbook(Svg s, string cover, string light, string dark)
    {
        // the top board and the pages' line above the spine, which faces the viewer
        s.Rect(2, 2, 126, 10, 4, light);
        s.Rect(8, 7, 118, 4, 2, "#FFF6E6");
        s.Rect(0, 10, 130, 24, 8, dark);
        s.Rect(0, 9, 130, 22, 8, cover);
        s.Rect(8, 12, 114, 3, 1.5, light, opacity: 0.9);
        s.Rect(16, 14, 6, 15, 2, Knob);
        s.Rect(108, 14, 6, 15, 2, Knob);
        s.Rect(44, 15, 42, 12, 3, "#FFF6E6");
        s.Rect(50, 19, 30, 3, 1.5, dark, opacity: 0.6);
    }

    private static void ToyBlock(Svg s, string face, string faceDark, Action<Svg> letter)
    {
        s.Rect(0, 8, 70, 62, 10, WoodMid);
        s.Rect(0, 6, 70, 58, 10, WoodLight);
        s.Rect(8, 8, 54, 5, 2.5, "#F6D2A4");
        s.Rect(9, 16, 52, 44, 7, faceDark);
        s.Rect(9, 15, 52, 42, 7, face);
        // Runs last so the letter lies on the face. It gets the block's own canvas, where the face
        // is centred at x 35, not coordinates relative to the face.
        letter(s);
    }

    /// <summary>
    /// Shared by both bags so that their sides and foot line up when swapped. It starts at y 40 and
    /// leaves the space above to each bag's own top.
    /// </summary>
    private static void BagBody(Svg s)
    {
        s.Rect(14, 40, 122, 130, 6, KraftDark);
        s.Rect(14, 40, 122, 124, 6, Kraft);
        s.Polygon("#C79359", (14, 44), (30, 54), (30, 160), (14, 164));
        s.Polygon("#C79359", (136, 44), (120, 54), (120, 160), (136, 164));
        s.Rect(34, 48, 5, 108, 2.5, KraftLight, opacity: 0.8);
        s.Rect(14, 150, 122, 6, 3, "#A57443", opacity: 0.5);
    }

    /// <summary>The left side wall in perspective: its room corner a vertical edge at the right from the top down to the
    /// floor line (60% down), its floor edge sloping from there to the front left corner.</summary>
    private static void SideWallLeft(Svg s)
    {
        const double W = 200, H = 1000, Corner = 600;
        // The floor edge's y at a given x, a straight line from 600 at the corner (x 200) to 1000
        // at the front (x 0); x 100 gives 800.
        static double Floor(double x) => Corner + (H - Corner) * (W - x) / W;
        s.Polygon("#E3F0F6", (0, 0), (W, 0), (W, Corner), (0, H));
        // tile rows, each line running from the corner toward the viewer and spreading apart like the floor edge
        const int Rows = 9;
        // Rows 0 and 9 are skipped, as they would fall on the wall's top and floor edges. Both
        // ends take the same share of the height there: row 3 runs from 200 at the corner to about
        // 333 at the front.
        for (int j = 1; j < Rows; j++)
        {
            double atCorner = Corner * j / Rows, atFront = H * j / Rows;
            s.Line("#C9DFEA", 4, (W - 6, atCorner), (0, atFront));
        }
        for (int k = 1; k < 3; k++)
        {
            double x = W * k / 3;
            // Stops 6 px above the floor edge, within the band that the skirting covers
            // afterwards, so the line's end is hidden.
            s.Line("#C9DFEA", 4, (x, 0), (x, Floor(x) - 6));
        }
        // a shade toward the front, the corner's trim and the skirting along the floor edge
        s.Rect(0, 0, 16, H, 0, "#CADDE7", opacity: 0.7);
        // Painted after the tile rows, which end at x 194, to cover their ends with the trim from
        // 190 to 200.
        s.Rect(W - 10, 0, 10, Corner, 0, "#B4CDDB");
        // The skirting grows from 14 px at the corner to 24 px at the front, nearly the same share
        // of the wall's height at both ends, which keeps the perspective.
        s.Polygon("#C9A27E", (W, Corner - 14), (W, Corner), (0, H), (0, H - 24));
    }

    private static Drawing Draw(string name, int w, int h, SpriteOptions options, Action<Svg> draw)
    {
        var s = new Svg(w, h);
        draw(s);
        // A name that is not listed falls into "props" without an error, as the lamps, cookbooks,
        // rug, bags and bin lid do. A new or renamed sprite that belongs elsewhere needs its name
        // added here.
        string group = name switch
        {
            "sink" or "water_stream" or "oven" or "napkin" => "kitchen",
            "bench" or "bookshelf" => "furniture",
            "side_wall_left" => "rooms",
            "tomato_slice" or "bun" or "patty" or "burger" => "food",
            "toy_block_red" or "toy_block_blue" or "toy_block_yellow" => "toys",
            _ => "props",
        };
        return new Drawing(name, group, s, options);
    }
}
