/*
 * Draws the room surfaces: wallpapers, floor strips and scenic backgrounds. All yields them one by
 * one, and Wall, FloorStrip and Bg each create the canvas, run the given delegate and attach the
 * sprite options. Patterns must join at the edges, so their steps divide the sheet evenly, and
 * shapes that may cross an edge go through Tiled, whose delegate draws at the position it is
 * handed. Scattered details come from an Rng created inside each drawing with a fixed seed, so one
 * picture does not disturb another. Within a drawing, later shapes cover earlier ones.
 */
using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder.Art.Drawings;

/// <summary>
/// Wall papers (512 x 512, tile both ways), floors (512 x 192, tile sideways) and backgrounds (1024 x 576 at 50 pixels
/// per unit), all with a centred pivot. Each has a texture of its own so that it can be repeated by texture wrapping.
/// </summary>
public static class RoomArt
{
    /// <summary>
    /// The patterns step by 32, 64 or 128 pixels, which divide 512 exactly. Another size would
    /// break the joins unless the loops change too.
    /// </summary>
    private const int WallSize = 512;
    private const int FloorW = 512, FloorH = 192;
    private const int BgW = 1024, BgH = 576;

    /// <summary>
    /// Builds new options on each read, so drawings do not share an instance. No atlas is named,
    /// which leaves the texture free to wrap.
    /// </summary>
    private static SpriteOptions Paper => new() { PivotY = 0.5f };
    /// <summary>
    /// At 50 pixels per unit, 1024 x 576 covers 20.48 by 11.52 units.
    /// </summary>
    private static SpriteOptions Background => new() { PivotY = 0.5f, PixelsPerUnit = 50 };

    /// <summary>
    /// Lazy, so each picture is drawn when it is asked for. In the scattered patterns the order of
    /// the rng calls is part of the design: one extra call moves everything drawn after it.
    /// </summary>
    public static IEnumerable<Drawing> All()
    {
        yield return Wall("wall_stripes_pink", "#FFD6E0", s =>
        {
            // Light stripes fill the first 64 pixels of each 128 pixel period. Four whole periods
            // make 512, so the dark stripe at the right edge meets a light one on the next copy.
            for (int i = 0; i < 4; i++) s.Rect(i * 128, 0, 64, WallSize, 0, "#FFE7EE");
            for (int i = 0; i < 4; i++)
            {
                for (int j = 0; j < 4; j++)
                {
                    // The hearts sit in the middle of the dark stripes (64 to 128, hence 96), and
                    // odd columns drop by half a step.
                    double x = i * 128 + 96, y = j * 128 + (i % 2) * 64 + 32;
                    s.Tiled(x, y, 12, false, true, (px, py) => s.Heart(px, py, 20, "#FFF6F9"));
                }
            }
        });

        yield return Wall("wall_dots_mint", "#CDEFE0", s =>
        {
            for (int r = 0; r < 8; r++)
            {
                for (int c = 0; c < 8; c++)
                {
                    // In even rows the first dot is centred on x 0, so half of it belongs at the
                    // right edge; hence the sideways wrap. The dots end 20 pixels short of the top
                    // and bottom edges, so no vertical wrap is needed. The even number of rows
                    // keeps the stagger going from one copy to the next.
                    double x = c * 64 + (r % 2) * 32, y = r * 64 + 32;
                    string colour = (r + c) % 3 == 0 ? "#A9E3CB" : "#F0FFF8";
                    s.Tiled(x, y, 14, true, false, (px, py) => s.Circle(px, py, 12, colour));
                }
            }
        });

        yield return Wall("wall_flowers_yellow", "#FFF1B8", s =>
        {
            for (int r = 0; r < 4; r++)
            {
                for (int c = 0; c < 4; c++)
                {
                    double x = c * 128 + (r % 2) * 64 + 32, y = r * 128 + 64;
                    s.Tiled(x, y, 30, true, false, (px, py) => Flower(s, px, py, 12, "#FFFFFF", "#FFB347"));
                    // The small dots fill the gaps between flowers and do pass the edges: for r =
                    // 3 and c = 3 the flower is at (480, 448) and the dot at (544, 512), so both
                    // directions wrap.
                    s.Tiled(x + 64, y + 64, 8, true, true, (px, py) => s.Circle(px, py, 6, "#CDE9A8"));
                }
            }
        });

        yield return Wall("wall_hearts_lilac", "#E6DAFB", s =>
        {
            for (int r = 0; r < 4; r++)
            {
                for (int c = 0; c < 4; c++)
                {
                    double x = c * 128 + (r % 2) * 64 + 32, y = r * 128 + 64;
                    s.Tiled(x, y, 24, true, false, (px, py) => s.Heart(px, py, 38, "#F7C6DC"));
                    s.Tiled(x + 64, y + 64, 6, true, true, (px, py) => s.Circle(px, py, 5, "#F6F0FF"));
                }
            }
        });

        yield return Wall("wall_stars_blue", "#CFE7FA", s =>
        {
            for (int r = 0; r < 4; r++)
            {
                for (int c = 0; c < 4; c++)
                {
                    double x = c * 128 + (r % 2) * 64 + 32, y = r * 128 + 64;
                    // Gives turns of 0, 9, 18, 27 or 36, so neighbours differ without randomness:
                    // r = 1, c = 2 gives 6 % 5 = 1, so 9. It is worked out outside the delegate,
                    // so wrapped copies turn alike.
                    double rot = ((r * 4 + c) % 5) * 9;
                    s.Tiled(x, y, 24, true, false, (px, py) => s.Star(px, py, 19, "#FFF2A8", rot));
                }
            }
            // The fixed seed scatters the dots the same way on every run. They can land anywhere
            // on the sheet, so both wrap flags are on.
            var rng = new Rng(11);
            for (int i = 0; i < 28; i++)
            {
                double x = rng.Range(0, WallSize), y = rng.Range(0, WallSize);
                s.Tiled(x, y, 5, true, true, (px, py) => s.Circle(px, py, 3.5, "#FFFFFF", opacity: 0.8));
            }
        });

        yield return Wall("wall_tiles_kitchen", "#F6FCFF", s =>
        {
            for (int i = 0; i < 8; i++)
            {
                for (int j = 0; j < 8; j++)
                {
                    // Tints two tiles in each block of 4 x 4, eight on the sheet. The 5 pixel
                    // inset keeps the tint clear of the grout lines.
                    if ((i % 4 == 1 && j % 4 == 1) || (i % 4 == 3 && j % 4 == 3)) s.Rect(i * 64 + 5, j * 64 + 5, 54, 54, 8, "#BDE7DF");
                }
            }
            // Runs to 8 inclusive: the first and last lines are centred on the sheet's edges, so
            // each shows 2 of its 4 pixels and the halves join when the paper repeats.
            for (int k = 0; k <= 8; k++)
            {
                s.Rect(k * 64 - 2, 0, 4, WallSize, 0, "#D5EAF4");
                s.Rect(0, k * 64 - 2, WallSize, 4, 0, "#D5EAF4");
            }
        });

        yield return Wall("wall_wood_cream", "#F5D8B5", s =>
        {
            for (int i = 0; i < 8; i++)
            {
                s.Rect(i * 64 - 2, 0, 4, WallSize, 0, "#E2BC90");
                s.Rect(i * 64 + 10, 0, 6, WallSize, 0, "#F9E3C8");
            }
            var rng = new Rng(23);
            for (int i = 0; i < 10; i++)
            {
                // Rounding down picks a board and 32 is its middle: a draw of 5.7 gives 5 * 64 +
                // 32 = 352. The knot stays inside its board, so it wraps only vertically.
                double x = Math.Floor(rng.Range(0, 8)) * 64 + 32, y = rng.Range(0, WallSize);
                s.Tiled(x, y, 10, false, true, (px, py) => s.Ellipse(px, py, 5, 8, "#E8C49A"));
            }
        });

        yield return FloorStrip("floor_wood", "#D9A066", s =>
        {
            Skirting(s);
            string[] rows = { "#D9A066", "#CF9558", "#D69C60", "#CB9154" };
            for (int r = 0; r < 4; r++)
            {
                // Four rows of 44 pixels fill exactly what the skirting leaves: 16 + 4 * 44 = 192.
                double y = 16 + r * 44;
                s.Rect(0, y, FloorW, 44, 0, rows[r]);
                s.Rect(0, y, FloorW, 3, 0, "#E6B37C", opacity: 0.7);
                for (int k = 0; k < 2; k++)
                {
                    // Moves the joints by 96 per row so that they do not line up: x 40, 136, 232
                    // and 72 for the four rows, each again 256 further on. Half the sheet's width
                    // as spacing also holds across the seam.
                    double x = (r * 96) % 256 + k * 256 + 40;
                    s.Rect(x - 1.5, y, 3, 44, 1.5, "#B07844");
                }
            }
            var rng = new Rng(5);
            for (int i = 0; i < 14; i++)
            {
                // Picks a row, then a height 12 to 32 pixels into it, so the grain stays clear of
                // the row's edges.
                double x = rng.Range(0, FloorW), y = 16 + Math.Floor(rng.Range(0, 4)) * 44 + rng.Range(12, 32);
                double len = rng.Range(30, 70);
                s.Tiled(x, y, len, true, false, (px, py) => s.Rect(px - len / 2, py - 2, len, 4, 2, "#C2854C", opacity: 0.55));
            }
        });

        yield return FloorStrip("floor_tiles", "#FFF3E0", s =>
        {
            for (int i = 0; i < 8; i++)
            {
                for (int j = 0; j < 3; j++)
                {
                    // Eight columns, an even number, make the last and first columns differ, so
                    // the chequer goes on across the seam. The third row starts at y 144 and is
                    // cut at the strip's lower edge, y 192.
                    if ((i + j) % 2 == 0) s.Rect(i * 64, 16 + j * 64, 64, 64, 0, "#F6D6C2");
                }
            }
            Skirting(s);
        });

        yield return FloorStrip("floor_carpet", "#F5B5C4", s =>
        {
            Skirting(s);
            s.Rect(0, 34, FloorW, 22, 0, "#FBD4DD");
            var d = new System.Text.StringBuilder();
            // Builds a zigzag M0 40 L32 50 L64 40 and so on. Seventeen points reach x 512, and the
            // last index, 16, is even, so the line ends at the height where it began and joins its
            // next copy.
            for (int i = 0; i <= 16; i++) d.Append(i == 0 ? "M" : " L").Append(Svg.N(i * 32)).Append(' ').Append(i % 2 == 0 ? "40" : "50");
            s.Path(d.ToString(), "none", "#F29CB1", 4);
            for (int r = 0; r < 3; r++)
            {
                for (int c = 0; c < 8; c++)
                {
                    double x = c * 64 + (r % 2) * 32 + 16, y = 84 + r * 38;
                    s.Tiled(x, y, 8, true, false, (px, py) => s.Circle(px, py, 6, "#FFE3EA"));
                }
            }
        });

        yield return FloorStrip("floor_sand", "#F5D99C", s =>
        {
            var rng = new Rng(7);
            for (int i = 0; i < 3; i++)
            {
                double y = 40 + i * 50;
                var d = new System.Text.StringBuilder($"M0 {Svg.N(y)}");
                // Each relative curve is 64 wide and returns to its starting height, so eight of
                // them cross the strip and end level with the start.
                for (int k = 0; k < 8; k++) d.Append($" q32 -10 64 0");
                s.Path(d.ToString(), "none", "#EBC77F", 4, 0.8);
            }
            for (int i = 0; i < 90; i++)
            {
                double x = rng.Range(0, FloorW), y = rng.Range(6, FloorH - 4);
                string c = i % 3 == 0 ? "#FFF0C9" : "#E3BC74";
                // The radius is also passed to Tiled as the reach, so a grain that touches a side
                // edge is carried over to the other.
                double r = rng.Range(2, 4.5);
                s.Tiled(x, y, r, true, false, (px, py) => s.Circle(px, py, r, c));
            }
        });

        yield return FloorStrip("floor_grass", "#8ED36F", s =>
        {
            s.Rect(0, 0, FloorW, 10, 0, "#A5DE86");
            var rng = new Rng(13);
            for (int i = 0; i < 40; i++)
            {
                // The middle blade rises 14 pixels above y, so the minimum of 24 keeps the tufts
                // below the light strip, which ends at y 10.
                double x = rng.Range(0, FloorW), y = rng.Range(24, FloorH - 8);
                s.Tiled(x, y, 12, true, false, (px, py) =>
                    s.Line("#73BD56", 3.5, (px - 7, py - 10), (px - 2, py), (px, py - 14), (px + 3, py), (px + 8, py - 9)));
            }
            // Continues with the same rng, so changing the number of tufts would also move the
            // flowers.
            for (int i = 0; i < 10; i++)
            {
                double x = rng.Range(0, FloorW), y = rng.Range(30, FloorH - 12);
                string petal = i % 2 == 0 ? "#FFFFFF" : "#FFD6E4";
                s.Tiled(x, y, 14, true, false, (px, py) => Flower(s, px, py, 6, petal, "#FFC94D"));
            }
        });

        yield return Wall("wall_bricks_red", "#E9A58F", s =>
        {
            for (int r = 0; r < 8; r++)
            {
                double y = r * 64;
                // Mortar is drawn only at the top of each row; under the last row, the first line
                // of the next copy closes it.
                s.Rect(0, y, WallSize, 4, 0, "#F7DCCF");
                for (int c = 0; c < 5; c++)
                {
                    // Odd rows move by half of the 128 pixel brick to give the running bond. The
                    // joint at x 0 in even rows straddles the seam and so wraps.
                    double x = c * 128 + (r % 2) * 64;
                    s.Tiled(x, y + 32, 4, true, false, (px, py) => s.Rect(px - 2, py - 30, 4, 60, 0, "#F7DCCF"));
                }
            }
        });

        yield return FloorStrip("floor_checks", "#FFFFFF", s =>
        {
            for (int i = 0; i < 16; i++)
            {
                for (int j = 0; j < 6; j++)
                {
                    // Sixteen columns keep the two colours alternating over the seam; the sixth
                    // row starts at y 176 and shows only 16 of its 32 pixels.
                    if ((i + j) % 2 == 0) s.Rect(i * 32, 16 + j * 32, 32, 32, 0, "#8FB8E8");
                }
            }
            Skirting(s);
        });

        yield return FloorStrip("floor_stone", "#C9C3BA", s =>
        {
            Skirting(s);
            var rng = new Rng(23);
            for (int r = 0; r < 3; r++)
            {
                for (int c = 0; c < 6; c++)
                {
                    // Six steps of 85.3 give 511.8, almost the sheet's width, so the gap at the
                    // seam looks like the others. In the odd row the last stone passes x 512 and
                    // wraps.
                    double w = 84, x = c * 85.3 + (r % 2) * 42, y = 22 + r * 56;
                    // Drawn once per stone, outside the delegate, so both parts of a wrapped stone
                    // get the same tone.
                    string tone = rng.Range(0, 1) < 0.5 ? "#D8D2C8" : "#BDB6AB";
                    s.Tiled(x + w / 2, y + 25, w / 2, true, false, (px, py) => s.Rect(px - w / 2 + 3, py - 24, w - 6, 48, 14, tone));
                }
            }
        });

        yield return Bg("bg_garden", s =>
        {
            s.Rect(0, 0, BgW, BgH, 0, "#BDE6FA");
            Sun(s, 880, 110);
            Cloud(s, 180, 120, 1.1);
            Cloud(s, 520, 80, 0.8);
            Cloud(s, 700, 190, 0.6);
            s.Path("M0 380 C160 300 300 300 460 360 C600 410 760 290 1024 330 L1024 576 L0 576 Z", "#B5E3A1");
            // The near hill covers the foot of the far one. The flowers start at y 480, below its
            // crest, so none floats in the air.
            s.Path("M0 450 C200 390 380 400 560 440 C720 475 860 410 1024 430 L1024 576 L0 576 Z", "#8CD17A");
            var rng = new Rng(17);
            for (int i = 0; i < 26; i++)
            {
                double x = rng.Range(10, BgW - 10), y = rng.Range(480, 560);
                Flower(s, x, y, 5, i % 3 == 0 ? "#FFD6E4" : "#FFFFFF", "#FFC94D");
            }
        });

        yield return Bg("bg_night", s =>
        {
            string[] bands = { "#2C376D", "#313E7A", "#364586", "#3C4C92", "#43549D" };
            // Each band reaches down to the bottom and the next one paints over it, so 90 pixels
            // of each remain except for the last, which keeps everything from y 360 down.
            for (int i = 0; i < bands.Length; i++) s.Rect(0, i * 90, BgW, BgH - i * 90, 0, bands[i]);
            // A crescent open to the right: the first arc is a half circle of radius 54 on the
            // left, and the flatter arc of radius 68 returns to the start on the same side,
            // leaving about 27 pixels at the thickest point.
            s.Path("M210 66 A54 54 0 1 0 210 174 A68 68 0 0 1 210 66 Z", "#FFF1B5");
            var rng = new Rng(19);
            for (int i = 0; i < 40; i++)
            {
                double x = rng.Range(10, BgW - 10), y = rng.Range(10, 360);
                // Keeps stars off the moon. A skipped star has already used its two position draws
                // but not those for size, so changing this box shifts the stars that follow.
                if (Math.Abs(x - 210) < 80 && y < 200) continue;
                if (i % 3 == 0) s.Star(x, y, rng.Range(7, 11), "#FFF3B8", rng.Range(0, 30));
                else s.Circle(x, y, rng.Range(1.5, 3), "#FFFFFF", opacity: 0.8);
            }
            s.Path("M0 420 C180 360 340 370 520 410 C700 450 840 370 1024 400 L1024 576 L0 576 Z", "#30606A");
            s.Path("M0 480 C220 440 420 450 600 480 C760 505 900 460 1024 470 L1024 576 L0 576 Z", "#264F58");
        });

        yield return Bg("bg_town", s =>
        {
            s.Rect(0, 0, BgW, BgH, 0, "#CFECFF");
            Cloud(s, 160, 90, 0.9);
            Cloud(s, 760, 70, 1.0);
            // Both arrays are indexed by house, so each needs at least as many entries as the loop
            // has houses.
            string[] bodies = { "#FFC8A8", "#BFE3C0", "#FFE1A0", "#C9D5FA", "#F7C4D8", "#B8E6E0" };
            string[] roofs = { "#E9877A", "#7CC08A", "#F2A65A", "#8FA2E8", "#E58BAE", "#6FC2B5" };
            double x = 20;
            for (int i = 0; i < 6; i++)
            {
                // Varies the houses without random numbers: i = 1 gives 130 + 37 = 167 wide and
                // 150 + 53 = 203 high.
                double w = 130 + (i * 37) % 50, h = 150 + (i * 53) % 80;
                // Measured up from y 500, where the ground begins, so houses of different heights
                // share one base line.
                double top = 500 - h;
                s.Rect(x, top, w, h, 10, bodies[i]);
                s.Polygon(roofs[i], (x - 14, top + 8), (x + w / 2, top - 70), (x + w + 14, top + 8));
                s.Rect(x + w / 2 - 16, 500 - 56, 32, 56, 10, roofs[i]);
                for (int k = 0; k < 2; k++)
                {
                    // Puts a window 18 pixels from either wall: the second starts at x + w - 46
                    // and is 28 wide, which leaves 18.
                    double wx = x + 18 + k * (w - 64);
                    s.Rect(wx, top + 30, 28, 30, 6, "#FFF7D6");
                    s.Rect(wx + 12, top + 30, 4, 30, 0, bodies[i]);
                }
                // The roofs overhang by 14 on each side, so a gap of 36 leaves 8 pixels between
                // neighbouring eaves.
                x += w + 36;
            }
            s.Rect(0, 500, BgW, 76, 0, "#9BD68A");
            s.Rect(0, 500, BgW, 8, 0, "#B3E2A4");
        });

        yield return Bg("bg_beach", s =>
        {
            s.Rect(0, 0, BgW, BgH, 0, "#BFE9FF");
            Sun(s, 160, 110);
            Cloud(s, 620, 100, 0.9);
            s.Rect(0, 290, BgW, 150, 0, "#6CCBEA");
            s.Rect(0, 290, BgW, 14, 0, "#8ED8F0");
            for (int i = 0; i < 12; i++)
            {
                double x = i * 96 + 20;
                s.Path($"M{Svg.N(x)} 340 q16 -12 32 0 q16 12 32 0", "none", "#E8F8FF", 5);
                // The second row is moved back by 48, half the 96 pixel spacing, so its waves lie
                // under the gaps of the first.
                s.Path($"M{Svg.N(x - 48)} 380 q16 -12 32 0 q16 12 32 0", "none", "#A6E2F4", 5);
            }
            // The sand is painted over the sea, which runs on to y 440, below the whole curved
            // shoreline, so no sky shows between them.
            s.Path("M0 420 C160 395 300 405 460 418 C640 432 820 400 1024 412 L1024 576 L0 576 Z", "#F6DA9F");
            var rng = new Rng(29);
            for (int i = 0; i < 40; i++) s.Circle(rng.Range(0, BgW), rng.Range(440, 570), rng.Range(2, 4), "#E8C27D");
            s.Ellipse(860, 520, 18, 12, "#FFB8C6");
            s.Ellipse(300, 500, 14, 9, "#FFE3A8");
        });

        yield return Bg("bg_home", s =>
        {
            s.Rect(0, 0, BgW, BgH, 0, "#FFE4D4");
            s.Circle(60, 60, 190, "#FFCAD6", opacity: 0.8);
            s.Circle(980, 80, 160, "#FFF0A8", opacity: 0.85);
            s.Circle(940, 560, 220, "#C9F0DF", opacity: 0.85);
            s.Circle(90, 560, 170, "#E2D6FA", opacity: 0.85);
            var rng = new Rng(31);
            string[] colours = { "#FF9FB5", "#FFC94D", "#7FD6B4", "#9CC8F2", "#B9A2EE" };
            for (int i = 0; i < 34; i++)
            {
                double x = rng.Range(20, BgW - 20), y = rng.Range(20, BgH - 20);
                string c = colours[i % colours.Length];
                // The other pieces are small bars turned about their own centre by -40 to 40
                // degrees. A star uses two random draws and a bar one, so changing this test
                // rearranges the later confetti.
                if (i % 4 == 0) s.Star(x, y, rng.Range(8, 13), c, rng.Range(0, 40));
                else s.Group($"transform=\"rotate({Svg.N(rng.Range(-40, 40))} {Svg.N(x)} {Svg.N(y)})\"", g => g.Rect(x - 9, y - 4, 18, 8, 4, c));
            }
        });
    }

    /// <summary>
    /// Covers the whole sheet with the base colour before the pattern runs, so a pattern may leave
    /// any part of it bare.
    /// </summary>
    private static Drawing Wall(string name, string bg, Action<Svg> pattern)
    {
        var s = new Svg(WallSize, WallSize);
        s.Rect(0, 0, WallSize, WallSize, 0, bg);
        pattern(s);
        return new Drawing(name, "rooms", s, Paper);
    }

    private static Drawing FloorStrip(string name, string bg, Action<Svg> pattern)
    {
        var s = new Svg(FloorW, FloorH);
        s.Rect(0, 0, FloorW, FloorH, 0, bg);
        pattern(s);
        return new Drawing(name, "rooms", s, Paper);
    }

    /// <summary>
    /// Lays down no base colour, so each delegate must begin by covering the full canvas itself.
    /// </summary>
    private static Drawing Bg(string name, Action<Svg> draw)
    {
        var s = new Svg(BgW, BgH);
        draw(s);
        return new Drawing(name, "rooms", s, Background);
    }

    /// <summary>The cream skirting board along the top of a floor strip, where it meets the wall.</summary>
    private static void Skirting(Svg s)
    {
        s.Rect(0, 0, FloorW, 16, 0, "#FFF6EA");
        s.Rect(0, 12, FloorW, 4, 0, "#EBD8C2");
    }

    public static void Flower(Svg s, double x, double y, double r, string petal, string centre)
    {
        for (int k = 0; k < 5; k++)
        {
            // Petals stand 72 degrees apart; taking off 90 points the first one straight up, since
            // y grows downwards. They reach 1.85 times r from the centre, so r = 12 needs about 22
            // pixels, inside the 30 the flower wallpaper passes to Tiled.
            double a = (k * 72 - 90) * Math.PI / 180;
            s.Circle(x + Math.Cos(a) * r, y + Math.Sin(a) * r, r * 0.85, petal);
        }
        s.Circle(x, y, r * 0.65, centre);
    }

    public static void Cloud(Svg s, double x, double y, double scale)
    {
        // Four overlapping shapes in one white merge into a single outline. At scale 1 the cloud
        // spans 80 to either side, 52 above y and 44 below.
        s.Ellipse(x, y + 18 * scale, 80 * scale, 26 * scale, "#FFFFFF");
        s.Circle(x - 36 * scale, y + 4 * scale, 30 * scale, "#FFFFFF");
        s.Circle(x + 6 * scale, y - 12 * scale, 40 * scale, "#FFFFFF");
        s.Circle(x + 46 * scale, y + 6 * scale, 28 * scale, "#FFFFFF");
    }

    private static void Sun(Svg s, double x, double y)
    {
        // The pale halo goes first; the disc over it leaves a ring 22 pixels wide.
        s.Circle(x, y, 80, "#FFF4C9");
        s.Circle(x, y, 58, "#FFD45C");
    }
}
