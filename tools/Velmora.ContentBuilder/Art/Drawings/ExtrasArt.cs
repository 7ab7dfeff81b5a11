/*
 * Draws the drone, the on-screen controls, the fireplace and its fire, the fish tank, the photo
 * and the master palette's drawer pieces. All yields them lazily and ends by passing on what
 * Drawer and Photo yield, so a caller that takes All must not add those two again. Make supplies
 * each canvas, and shapes are painted in call order, later ones covering earlier ones. The group
 * given to a Drawing sets its sprite path, while the atlas comes separately from its options, so
 * the two can differ.
 */
using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder.Art.Drawings;

/// <summary>The drone and its joystick, the hall's fireplace with its glow and button faces, and the fish tank with its
/// bubble, drawn in code at 100 pixels per unit.</summary>
public static class ExtrasArt
{
    /// <summary>
    /// The body's shapes are fixed numbers laid out for this size, symmetrical about x = 85;
    /// changing the constants alone enlarges or crops the canvas without scaling the drone.
    /// </summary>
    public const int DroneWidth = 170, DroneHeight = 80;

    public static IEnumerable<Drawing> All()
    {
        // The drone's body, pale so that the template's colour tints it; the rotors sit on its arms' ends.
        yield return new Drawing("drone_body", "props", Make(DroneWidth, DroneHeight, s =>
        {
            s.Rect(20, 30, 130, 10, 5, "#D9DEE3");
            s.Rect(55, 28, 60, 36, 16, "#FFFFFF", "#B8C0C8", 3);
            s.Circle(85, 46, 9, "#5B6B78");
            s.Circle(82, 43, 3, "#DDE8F0");
            // These two posts are centred at x = 23 and x = 147, 62 px either side of the middle,
            // with their tops 60 px above the canvas's foot.
            s.Rect(18, 20, 10, 22, 4, "#B8C0C8");
            s.Rect(142, 20, 10, 22, 4, "#B8C0C8");
            s.Rect(62, 64, 8, 14, 3, "#9AA4AE");
            s.Rect(100, 64, 8, 14, 3, "#9AA4AE");
            s.Rect(54, 74, 62, 6, 3, "#9AA4AE");
        }), SpriteOptions.Standing(FurnitureArt.Atlas));
        yield return new Drawing("drone_rotor", "props", Make(70, 14, s =>
        {
            // The opacity is passed by name to skip the stroke arguments, which leaves the blades
            // without a chosen outline.
            s.Ellipse(35, 7, 34, 6, "#3E4A55", opacity: 0.85);
            s.Circle(35, 7, 5, "#222B33");
        }), SpriteOptions.Centred(FurnitureArt.Atlas));

        yield return new Drawing("joystick_base", "ui", Make(300, 300, s =>
        {
            // A stroke straddles its circle's edge, so radius 146 plus half of the 8 px stroke
            // reaches exactly 150, half the canvas. The knob (62 + 3 = 65) and the round buttons
            // (72 + 3 = 75) are sized the same way; a thicker stroke needs a smaller radius or it
            // is cut off.
            s.Circle(150, 150, 146, "#FFFFFF", "#C9D3DC", 8, 0.55);
            s.Circle(150, 150, 60, "#E4EAF0", opacity: 0.6);
        }), SpriteOptions.Centred(UiArt.Atlas));
        yield return new Drawing("joystick_knob", "ui", Make(130, 130, s =>
        {
            s.Circle(65, 65, 62, "#5AA9E6", "#3D84BD", 6);
            s.Circle(52, 50, 16, "#A9D6F7", opacity: 0.8);
        }), SpriteOptions.Centred(UiArt.Atlas));
        yield return new Drawing("button_stop", "ui", Make(150, 150, s =>
        {
            s.Circle(75, 75, 72, "#E8564D", "#B83B34", 6);
            s.Rect(47, 47, 56, 56, 10, "#FFFFFF");
        }), SpriteOptions.Centred(UiArt.Atlas));
        yield return new Drawing("button_fire", "ui", Make(150, 150, s =>
        {
            s.Circle(75, 75, 72, "#FFE2B0", "#E0A050", 6);
            // The orange flame goes down first and the smaller yellow one over it, forming the
            // bright core.
            s.Path("M75 28 Q104 62 96 92 Q92 118 75 122 Q56 118 53 94 Q50 70 66 56 Q68 72 76 76 Q70 50 75 28 Z", "#F26A2E");
            s.Path("M75 70 Q90 88 86 104 Q82 116 75 116 Q66 114 64 102 Q64 88 75 70 Z", "#FFC94A");
        }), SpriteOptions.Centred(UiArt.Atlas));
        yield return new Drawing("button_fire_out", "ui", Make(150, 150, s =>
        {
            s.Circle(75, 75, 72, "#E3E7EB", "#A9B3BC", 6);
            s.Rect(38, 96, 74, 14, 7, "#8A5E4C");
            s.Rect(44, 84, 62, 14, 7, "#A87456");
            // One path holds two separate strokes, the wisps of smoke above the stacked logs.
            s.Path("M60 74 Q54 58 64 46 M80 72 Q74 56 84 42", "none", "#9AA4AE", 5);
        }), SpriteOptions.Centred(UiArt.Atlas));

        // The fireplace: a brick surround with a mantel and a dark hearth; the glow sprites lie over the hearth.
        yield return new Drawing("fireplace", "furniture", Make(300, 260, s =>
        {
            s.Rect(0, 0, 300, 26, 6, "#8A5E4C");
            s.Rect(14, 22, 272, 238, 4, "#C9745A");
            // Bricks repeat every 45 px across and 28 px down, leaving joints of 5 and 4 px where
            // the surround shows. Odd rows shift by 22 px, about half a brick, and rows 0, 3 and 6
            // are darker. Row 1, column 0, for example, starts at (40, 58).
            for (int row = 0; row < 8; row++)
                for (int col = 0; col < 6; col++)
                    s.Rect(18 + col * 45 + (row % 2) * 22, 30 + row * 28, 40, 24, 3, row % 3 == 0 ? "#B9644C" : "#D4836A");
            // The hearth is painted after the bricks and covers those in its way, so the loop
            // needs no gap. It is 160 px wide, the width of the embers sprite.
            s.Path("M70 260 L70 130 Q70 90 150 90 Q230 90 230 130 L230 260 Z", "#3A2A26");
            s.Rect(88, 228, 124, 16, 7, "#8A5E4C");
            s.Rect(100, 214, 100, 16, 7, "#A87456");
        }), SpriteOptions.Standing(FurnitureArt.Atlas));
        yield return new Drawing("fire_glow", "furniture", Make(150, 140, s =>
        {
            s.Ellipse(75, 100, 70, 36, "#FF9A3C", opacity: 0.45);
            s.Path("M75 6 Q118 58 108 96 Q102 128 75 134 Q46 128 42 98 Q38 66 62 46 Q64 72 78 78 Q66 40 75 6 Z", "#F26A2E");
            s.Path("M76 60 Q98 86 92 110 Q88 126 76 128 Q62 126 60 110 Q58 88 76 60 Z", "#FFC94A");
        }), SpriteOptions.Standing(FurnitureArt.Atlas));
        yield return new Drawing("fire_embers", "furniture", Make(160, 50, s =>
        {
            s.Ellipse(80, 30, 78, 18, "#FF6A2A", opacity: 0.55);
            // Seven embers stand 20 px apart, their heights cycling through 26, 31 and 36; i = 4
            // gives (100, 31).
            for (int i = 0; i < 7; i++) s.Circle(20 + i * 20, 26 + (i % 3) * 5, 5, "#FFD46A", opacity: 0.8);
        }), SpriteOptions.Standing(FurnitureArt.Atlas));

        yield return new Drawing("fish_tank", "furniture", Make(240, 180, s =>
        {
            s.Rect(0, 150, 240, 30, 6, "#6B4A3A");
            // The translucent glass is painted before the sand, plants and fish, so they keep
            // their own colours instead of being tinted by it.
            s.Rect(6, 10, 228, 144, 8, "#BDE6FA", "#8FB8CC", 5, 0.85);
            s.Rect(10, 130, 220, 20, 4, "#E8D3A0");
            s.Path("M40 130 Q34 100 44 76 Q50 100 48 130 Z", "#5FAF6A");
            s.Path("M196 130 Q204 96 192 70 Q186 100 188 130 Z", "#4F9E5A");
            s.Ellipse(120, 80, 22, 12, "#F29A3A");
            // The tail's point meets the body's left tip at x = 98 (120 - 22), and the eye at x =
            // 130 makes the fish face right.
            s.Polygon("#F29A3A", (98, 80), (84, 68), (84, 92));
            s.Circle(130, 77, 3, "#2B2B2B");
            s.Rect(6, 10, 228, 10, 4, "#EAF7FF", opacity: 0.7);
        }), SpriteOptions.Standing(FurnitureArt.Atlas));
        yield return new Drawing("tank_bubble", "effects", Make(24, 24, s =>
        {
            s.Circle(12, 12, 10, "#EAF7FF", "#FFFFFF", 2, 0.7);
            s.Circle(8, 8, 3, "#FFFFFF", opacity: 0.9);
        }), SpriteOptions.Centred(FurnitureArt.Atlas));
        // An iterator can't yield a whole sequence at once, so the items are passed on one by one.
        foreach (var d in Drawer()) yield return d;
        foreach (var d in Photo()) yield return d;
    }

    /// <summary>The photo's white border and its template's own picture (sunny hills), at the photo's 256 pixels per
    /// unit, centred.</summary>
    public static IEnumerable<Drawing> Photo()
    {
        // Both photo sprites share these options so their sizes stay in proportion. At 256 px per
        // unit the frame is 1.25 units wide, and its canvas exceeds the picture's by 10 px on
        // every side.
        var options = SpriteOptions.Centred(FurnitureArt.Atlas) with { PixelsPerUnit = 256f };
        yield return new Drawing("photo_frame", "props", Make(320, 224, s =>
        {
            // The darker rectangle shows only where it sticks out below and to the right of the
            // white one, as a thin shadow.
            s.Rect(2, 4, 316, 218, 6, "#D9D2C8");
            s.Rect(0, 0, 316, 216, 6, "#FFFFFF", "#E6E0D6", 2);
        }), options);
        yield return new Drawing("photo_default", "props", Make(300, 204, s =>
        {
            s.Rect(0, 0, 300, 204, 2, "#9ED8F5");
            s.Circle(236, 52, 28, "#FFE07A");
            // The farther, lighter hill comes first so the nearer one overlaps it; both paths run
            // down to the bottom edge to leave no sky beneath.
            s.Path("M0 140 Q70 90 150 130 Q220 165 300 120 L300 204 L0 204 Z", "#8CCB6E");
            s.Path("M0 170 Q90 130 190 165 Q250 185 300 170 L300 204 L0 204 Z", "#6FB55A");
            s.Circle(70, 60, 14, "#FFFFFF", opacity: 0.9);
            s.Circle(88, 56, 18, "#FFFFFF", opacity: 0.9);
            s.Circle(106, 62, 12, "#FFFFFF", opacity: 0.9);
        }), options);
    }

    /// <summary>The master palette's card (one unit high) and its drawer's tab.</summary>
    public static IEnumerable<Drawing> Drawer()
    {
        yield return new Drawing("master_card", "ui", Make(360, 100, s =>
        {
            s.Rect(4, 4, 352, 92, 16, "#FFF6E8", "#E3C9A6", 4);
            s.Rect(20, 70, 320, 10, 5, "#F2DFC4");
        }), SpriteOptions.Centred(UiArt.Atlas));
        yield return new Drawing("drawer_tab", "ui", Make(80, 160, s =>
        {
            // The rectangle runs to x = 94 on an 80 px canvas, so its right end is cut off: the
            // tab is rounded on the left and practically flat on the right.
            s.Rect(4, 4, 90, 152, 18, "#FFF6E8", "#E3C9A6", 4);
            s.Polygon("#C98B55", (50, 56), (26, 80), (50, 104));
        }), SpriteOptions.Centred(UiArt.Atlas));
    }

    /// <summary>
    /// Runs the callback before returning, so the canvas is complete when the Drawing is
    /// constructed.
    /// </summary>
    private static Svg Make(int w, int h, Action<Svg> draw)
    {
        var s = new Svg(w, h);
        draw(s);
        return s;
    }
}
