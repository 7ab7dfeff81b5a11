/*
 * Draws the rooms' furniture, the clock, the kitchen things and some foods as layered vector
 * shapes. All yields one Drawing after another through Draw, which makes the canvas, runs the
 * shape code and derives the sprite's group from its name. Within a drawing, call order is paint
 * order, so backs and legs come first and fronts and highlights last. Some objects are split into
 * sprites that must keep matching sizes or pivots: the cupboard and its doors, the clock and its
 * hands, the bed and its blanket.
 */
using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder.Art.Drawings;

/// <summary>Furniture, room props and kitchen things drawn in code, at 100 pixels per unit with a bottom-centre pivot unless stated.</summary>
public static class FurnitureArt
{
    /// <summary>
    /// The atlas name is shared with the drone, fireplace, tank and photo drawings, which read it
    /// from here.
    /// </summary>
    public const string Atlas = "rooms";

    private const string WoodLight = "#EDBB84", Wood = "#DDA468", WoodMid = "#C98B55", WoodDark = "#B07844";
    private const string Peach = "#E9A86D", PeachLight = "#F2BB82", PeachDark = "#C9874F", Knob = "#FFE08A";

    /// <summary>
    /// The usual options for things that rest on a surface; entries that stretch add a border with
    /// a "with" expression, which leaves the shared defaults as they are.
    /// </summary>
    private static SpriteOptions Standing => SpriteOptions.Standing(Atlas);

    public static IEnumerable<Drawing> All()
    {
        // The 24 px borders at both ends enclose the rounded corners, whose largest radius is 8,
        // so a sliced sprite can widen through its plain middle without distorting them.
        yield return Draw("shelf_wood", 320, 40, Standing with { Border = new SpriteBorder(24, 0, 24, 0) }, s =>
        {
            s.Rect(0, 4, 320, 26, 8, Wood);
            s.Rect(0, 20, 320, 16, 7, WoodMid);
            s.Rect(8, 7, 304, 5, 2.5, WoodLight);
        });

        // The same top as the full table's, but on a canvas just tall enough for it; the 40 px end
        // borders keep its rounded ends out of the stretched part.
        yield return Draw("table_top", 360, 52, Standing with { Border = new SpriteBorder(40, 0, 40, 0) }, s => TableTop(s));

        yield return Draw("table", 360, 230, Standing, s =>
        {
            // Legs and apron start at y = 40, beneath the top, which is painted last and hides
            // their upper edges. The legs end at 40 + 190 = 230, the canvas's foot, where the
            // pivot is.
            s.Rect(30, 40, 26, 190, 10, WoodDark);
            s.Rect(304, 40, 26, 190, 10, WoodDark);
            s.Rect(22, 40, 316, 24, 8, WoodMid);
            TableTop(s);
        });

        yield return Draw("counter", 420, 250, Standing, s =>
        {
            // The shapes mirror about x = 210, so the knobs at 186 and 234 add up to 420. The
            // worktop comes last to cover the body's upper edge.
            s.Rect(8, 34, 404, 200, 12, "#9AD3C6");
            s.Rect(22, 222, 376, 28, 8, "#76B9AB");
            s.Rect(24, 56, 178, 156, 12, "#B6E2D8");
            s.Rect(218, 56, 178, 156, 12, "#B6E2D8");
            s.Rect(38, 70, 150, 128, 9, "#A7DBCF");
            s.Rect(232, 70, 150, 128, 9, "#A7DBCF");
            s.Circle(186, 134, 9, Knob);
            s.Circle(234, 134, 9, Knob);
            s.Rect(0, 8, 420, 36, 12, "#F3DEC4");
            s.Rect(0, 4, 420, 28, 12, "#FFF4E4");
            s.Rect(10, 8, 400, 6, 3, "#FFFFFF", opacity: 0.8);
        });

        // The cupboard in three layers on one canvas: its body with the inside (boards and back), drawn behind what stands
        // on its shelf, and the doors closed or swung open, drawn in front of it.
        yield return Draw("cupboard", 300, 340, Standing, s =>
        {
            // The frame goes first because the dark inside is painted onto its front. The two
            // boards' top edges lie 218 and 128 px above the foot (340 - 122 and 340 - 212).
            CupboardFrame(s);
            s.Rect(68, 34, 164, 270, 8, "#A86B3E");
            s.Rect(74, 40, 152, 258, 6, "#B57646");
            s.Rect(68, 122, 164, 12, 4, "#D99A5E");
            s.Rect(68, 212, 164, 12, 4, "#D99A5E");
        });

        yield return Draw("cupboard_closed", 300, 340, Standing, s =>
        {
            // Two 80 px doors from x = 68 and x = 152 fill the 164 px inside exactly, with a 4 px
            // gap between them. They share its top (34) and height (270), so resizing the inside
            // means resizing the doors too.
            foreach (double x in new[] { 68.0, 152.0 })
            {
                s.Rect(x, 34, 80, 270, 10, PeachLight);
                s.Rect(x + 10, 48, 60, 110, 8, "#EDB078");
                s.Rect(x + 10, 176, 60, 112, 8, "#EDB078");
            }
            s.Circle(136, 170, 7, Knob);
            s.Circle(164, 170, 7, Knob);
        });

        yield return Draw("cupboard_open", 300, 340, Standing, s =>
        {
            // The doors hinge on the body's sides at x = 58 and x = 242. Their outer edges run
            // from 22 to 316, taller than the hinge side's 34 to 304, which makes them seem to
            // swing towards the viewer. Left and right x values add up to 300.
            s.Polygon(PeachLight, (58, 34), (14, 22), (14, 316), (58, 304));
            s.Polygon(PeachLight, (242, 34), (286, 22), (286, 316), (242, 304));
            s.Polygon("#EDB078", (50, 50), (24, 43), (24, 160), (50, 162));
            s.Polygon("#EDB078", (250, 50), (276, 43), (276, 160), (250, 162));
            s.Polygon("#EDB078", (50, 180), (24, 180), (24, 296), (50, 288));
            s.Polygon("#EDB078", (250, 180), (276, 180), (276, 296), (250, 288));
            s.Circle(28, 170, 6, Knob);
            s.Circle(272, 170, 6, Knob);
        });

        yield return Draw("sideboard", 400, 200, Standing, s =>
        {
            // The tapering legs begin at y = 166, slightly inside the body that ends at 172, so no
            // gap shows where they join.
            s.Polygon(WoodDark, (26, 166), (46, 166), (42, 200), (32, 200));
            s.Polygon(WoodDark, (354, 166), (374, 166), (368, 200), (358, 200));
            s.Rect(10, 32, 380, 140, 12, Peach);
            s.Rect(24, 48, 110, 110, 10, PeachLight);
            s.Rect(145, 48, 110, 51, 9, PeachLight);
            s.Rect(145, 107, 110, 51, 9, PeachLight);
            s.Rect(266, 48, 110, 110, 10, PeachLight);
            s.Rect(110, 90, 8, 26, 4, Knob);
            s.Rect(282, 90, 8, 26, 4, Knob);
            s.Rect(184, 70, 32, 8, 4, Knob);
            s.Rect(184, 129, 32, 8, 4, Knob);
            s.Rect(0, 12, 400, 28, 10, PeachDark);
            s.Rect(0, 8, 400, 22, 10, "#D9955B");
            s.Rect(10, 11, 380, 5, 2.5, "#E9AE74");
        });

        // The top and bottom caps are 32 px tall and fit inside the 40 px borders. The inner strip
        // runs from 40 to 600, exactly the stretchable part, so a taller partition keeps its caps
        // unchanged.
        yield return Draw("partition", 64, 640, Standing with { Border = new SpriteBorder(0, 40, 0, 40) }, s =>
        {
            s.Rect(10, 20, 44, 600, 6, "#F6E3CB");
            s.Rect(27, 40, 10, 560, 5, "#EAD0B1");
            s.Rect(0, 0, 64, 32, 12, "#D8B48A");
            s.Rect(6, 4, 52, 8, 4, "#E8C9A2");
            s.Rect(0, 608, 64, 32, 12, "#D8B48A");
        });

        yield return Draw("wall_clock", 200, 200, SpriteOptions.Centred(Atlas), s =>
        {
            s.Circle(100, 100, 96, "#FF9F80");
            s.Circle(100, 96, 90, "#FFB59C", opacity: 0.6);
            s.Circle(100, 100, 80, "#FFFBF2");
            for (int i = 0; i < 12; i++)
            {
                // Thirty degrees per hour, in radians. Sine for x and minus cosine for y start at
                // the top and go clockwise, since y grows downwards: i = 0 lands at (100, 36) and
                // i = 3 at (164, 100).
                double a = i * 30 * Math.PI / 180;
                // Every third mark, at 12, 3, 6 and 9, is larger and takes the rim's colour.
                double r = i % 3 == 0 ? 7 : 4.5;
                s.Circle(100 + Math.Sin(a) * 64, 100 - Math.Cos(a) * 64, r, i % 3 == 0 ? "#FF9F80" : "#C9A596");
            }
            s.Circle(100, 100, 9, "#6B4A3A");
        });

        // Hands rotate about a point 10 px above their lower end.
        yield return Draw("clock_hand_hour", 20, 70, new SpriteOptions { Atlas = Atlas, PivotY = 10f / 70f }, s => s.Rect(3, 0, 14, 70, 7, "#6B4A3A"));
        // The pivot is a fraction of the height, about 0.104 here, so the divisor must follow the
        // canvas height. The f suffixes matter: the integer division 10 / 96 would give 0 and put
        // the pivot on the hand's very end.
        yield return Draw("clock_hand_minute", 16, 96, new SpriteOptions { Atlas = Atlas, PivotY = 10f / 96f }, s => s.Rect(3, 0, 10, 96, 5, "#8A5E4C"));

        // The bed: its head (pillow and headboard) on the right; the blanket a layer of its own, pulled over a sleeper.
        yield return Draw("bed_frame", 480, 200, Standing, s =>
        {
            // The posts come first so that the rail and mattress overlap them. The pillow starts
            // at x = 330, leaving 306 px from the mattress's foot end at 24, enough for the 300 px
            // blanket.
            s.Rect(430, 10, 40, 190, 12, WoodDark);
            s.Rect(10, 110, 30, 90, 10, WoodDark);
            s.Rect(20, 120, 440, 40, 8, WoodMid);
            s.Rect(24, 84, 420, 44, 14, "#F7F1E6");
            s.Rect(330, 62, 96, 36, 16, "#FFFFFF", stroke: "#E3D9CB", strokeWidth: 3);
        });
        // Its canvas is smaller than the frame's, so unlike the cupboard's layers it doesn't line
        // up by sharing the frame's position.
        yield return Draw("bed_blanket", 300, 70, Standing, s =>
        {
            s.Rect(0, 6, 300, 60, 16, "#8FB8E8");
            s.Rect(0, 6, 300, 14, 8, "#B9D4F2");
            s.Circle(70, 42, 7, "#FFFFFF", opacity: 0.7);
            s.Circle(150, 42, 7, "#FFFFFF", opacity: 0.7);
            s.Circle(230, 42, 7, "#FFFFFF", opacity: 0.7);
        });
        // The day bed: head on the left, a low back along it.
        yield return Draw("daybed", 400, 170, Standing, s =>
        {
            s.Rect(0, 20, 400, 70, 18, "#E7A7B8");
            s.Rect(14, 90, 372, 50, 10, "#F3C3CF");
            s.Rect(24, 140, 20, 30, 6, WoodDark);
            s.Rect(356, 140, 20, 30, 6, WoodDark);
            s.Rect(30, 66, 90, 30, 14, "#FFFFFF", stroke: "#EAD2D9", strokeWidth: 3);
        });
        yield return Draw("armchair", 200, 200, Standing, s =>
        {
            // Back, then arms, then seat: the seat is painted last and overlaps each arm by 14 px,
            // which sets it in front of them.
            s.Rect(30, 10, 140, 120, 30, "#7FC4A4");
            s.Rect(0, 70, 44, 100, 18, "#6AB091");
            s.Rect(156, 70, 44, 100, 18, "#6AB091");
            s.Rect(30, 110, 140, 50, 12, "#9AD6BA");
            s.Rect(30, 160, 16, 40, 6, WoodDark);
            s.Rect(154, 160, 16, 40, 6, WoodDark);
        });
        yield return Draw("water_gun", 140, 80, SpriteOptions.Centred(Atlas), s =>
        {
            s.Rect(10, 10, 110, 34, 14, "#4FB3E8");
            s.Rect(110, 18, 30, 16, 6, "#2F8FC4");
            s.Rect(24, 36, 34, 40, 10, "#F2C14E");
            s.Circle(70, 14, 12, "#FF7A7A");
        });

        yield return Draw("sandbox", 440, 160, Standing, s =>
        {
            // The heap of sand closes along y = 70, and the box painted over it from y = 60 hides
            // that straight lower edge.
            s.Path("M18 70 C60 28 110 40 150 52 C200 20 260 24 300 50 C340 34 400 38 422 70 Z", "#F6D89C");
            s.Circle(120, 58, 5, "#E8C27D");
            s.Circle(300, 52, 4, "#E8C27D");
            s.Circle(230, 44, 3.5, "#FFF0C9");
            s.Rect(0, 60, 440, 100, 16, "#E8A266");
            s.Rect(0, 60, 440, 18, 9, "#F2B57C");
            s.Rect(16, 108, 408, 5, 2.5, "#D08A50");
            s.Rect(0, 60, 30, 100, 12, "#D08A50");
            s.Rect(410, 60, 30, 100, 12, "#D08A50");
        });

        yield return Draw("plate", 140, 44, Standing, s =>
        {
            // Stacked from the foot upwards: the foot, the rim's underside, the white face, a blue
            // ring drawn as outline only, and the shallow well. The foot's lowest point is 36 + 8
            // = 44, the canvas's bottom edge.
            s.Ellipse(70, 36, 38, 8, "#CFE3EE");
            s.Ellipse(70, 23, 68, 19, "#E4F1F9");
            s.Ellipse(70, 20, 66, 16, "#FFFFFF");
            s.Ellipse(70, 20, 60, 13, "none", "#9ED8F5", 3);
            s.Ellipse(70, 21, 38, 7, "#F1F8FC");
        });

        // Cut looks of foods that pile: a slice of bread and a slice of cheese, seen from the side.
        yield return Draw("bread_slice", 130, 40, Standing, s =>
        {
            // The crust is a full rounded bar, and the crumb laid over it leaves 6 px of it
            // showing on every side.
            s.Rect(0, 2, 130, 36, 14, "#C98B4F");
            s.Rect(6, 8, 118, 24, 10, "#F7DDA6");
        });
        yield return Draw("cheese_slice", 110, 24, Standing, s =>
        {
            s.Rect(0, 2, 110, 20, 6, "#F5C842");
            s.Circle(30, 12, 4, "#E0AE2A");
            s.Circle(74, 10, 3, "#E0AE2A");
        });

        yield return Draw("frying_pan", 240, 56, Standing, s =>
        {
            // The handle makes the canvas lopsided: the pan is centred on x = 80 but the pivot is
            // at x = 120, so the pan itself sits 0.4 units left of the sprite's position.
            s.Rect(140, 14, 98, 16, 8, "#6B4A3A");
            s.Circle(226, 22, 4, "#FFF6EA");
            s.Rect(132, 16, 18, 12, 4, "#8A5E4C");
            s.Path("M10 22 L150 22 L140 48 Q137 55 128 55 L32 55 Q23 55 20 48 Z", "#E2674F");
            s.Ellipse(80, 22, 72, 12, "#F0846D");
            s.Ellipse(80, 22, 62, 7.5, "#7A4A40");
            s.Rect(44, 40, 56, 5, 2.5, "#F0846D", opacity: 0.7);
        });

        // An open kitchen shelf: two posts, a top, a plinth and one board 190 px above the foot, the space between posts 280 wide.
        yield return Draw("shelf_unit", 320, 340, Standing, s =>
        {
            s.Rect(16, 20, 288, 290, 6, "#F6E2C6");
            s.Rect(16, 20, 288, 290, 6, "none", "#E9CBA2", 3);
            s.Rect(0, 0, 20, 340, 8, WoodMid);
            s.Rect(300, 0, 20, 340, 8, WoodMid);
            s.Rect(0, 0, 320, 26, 10, Wood);
            s.Rect(6, 4, 308, 6, 3, WoodLight);
            // The board's top edge at y = 150 gives the 190 px height above the foot (340 - 150).
            // The back panel was painted earlier, so the board and its half-transparent shadow
            // fall across it.
            s.Rect(16, 150, 288, 20, 6, Wood);
            s.Rect(20, 152, 280, 5, 2.5, WoodLight);
            s.Rect(16, 164, 288, 8, 4, WoodDark, opacity: 0.5);
            s.Rect(0, 304, 320, 36, 10, WoodDark);
            s.Rect(8, 310, 304, 6, 3, WoodMid);
        });

        // An ice-cream scoop (a round ball with a drip) and an empty waffle cone; the two merge into a cone with ice cream.
        yield return Draw("ice_cream_scoop", 96, 88, Standing, s =>
        {
            s.Ellipse(48, 80, 34, 7, "#F4A7C0");
            s.Circle(48, 46, 38, "#F9B8CF");
            s.Circle(36, 34, 12, "#FFD6E4");
            // The wavy drip is painted over the ball in the base's colour, joining the two into
            // one melting edge.
            s.Path("M20 66 Q26 84 32 70 Q40 86 48 72 Q58 88 64 70 Q72 84 78 64 Z", "#F4A7C0");
            s.Circle(64, 30, 4, "#FFFFFF", opacity: 0.8);
        });

        yield return Draw("waffle_cone", 80, 120, Standing, s =>
        {
            s.Path("M4 10 L76 10 L44 116 Q40 122 36 116 Z", "#E9B26A");
            // Nothing clips the waffle lines, so their end points are chosen to stop about at the
            // cone's slanting sides. They form mirrored pairs about x = 40, and the rim painted
            // afterwards covers the cone's upper edge.
            s.Line("#C98B45", 3, (14, 22), (52, 96));
            s.Line("#C98B45", 3, (32, 12), (62, 60));
            s.Line("#C98B45", 3, (66, 22), (28, 96));
            s.Line("#C98B45", 3, (48, 12), (18, 60));
            s.Rect(0, 2, 80, 14, 7, "#F2C784");
        });
    }

    /// <summary>
    /// Coordinates are fixed for a 360 px wide canvas and use only its upper 50 px, so it fits both
    /// the separate top and the full table.
    /// </summary>
    private static void TableTop(Svg s)
    {
        s.Rect(0, 12, 360, 36, 14, "#D39A5E");
        s.Rect(0, 2, 360, 26, 13, WoodLight);
        s.Rect(12, 6, 336, 5, 2.5, "#F6D2A4");
        s.Rect(10, 40, 340, 10, 5, WoodDark, opacity: 0.6);
    }

    /// <summary>
    /// The feet are painted first and reach y = 340, the foot of the cupboard's canvas; the body
    /// then covers their tops and the cornice covers the body's.
    /// </summary>
    private static void CupboardFrame(Svg s)
    {
        s.Rect(66, 306, 30, 34, 8, "#B97B45");
        s.Rect(204, 306, 30, 34, 8, "#B97B45");
        s.Rect(58, 18, 184, 298, 12, Peach);
        s.Rect(44, 0, 212, 28, 10, PeachDark);
        s.Rect(52, 4, 196, 6, 3, "#D9955B");
    }

    private static Drawing Draw(string name, int w, int h, SpriteOptions options, Action<Svg> draw)
    {
        var s = new Svg(w, h);
        draw(s);
        // The group becomes the folder in the sprite's path: "plate" gives sprites/kitchen/plate.
        // A name not listed falls to "furniture", so a new food or kitchen item must be added
        // here, and renaming a listed one here and in All together, or its path changes.
        string group = name switch
        {
            "plate" or "frying_pan" => "kitchen",
            "bread_slice" or "cheese_slice" => "food",
            "ice_cream_scoop" or "waffle_cone" => "food",
            "wall_clock" or "clock_hand_hour" or "clock_hand_minute" => "props",
            _ => "furniture",
        };
        return new Drawing(name, group, s, options);
    }
}
