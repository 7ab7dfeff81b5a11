/*
 * Yields the pictures as vector drawings one at a time, as a caller enumerates All. Each entry
 * gives UiArt a name, a pair of colours or a canvas size, and a callback that adds shapes in paint
 * order, later ones covering earlier ones. Broom and Note hold the pictures that more than one
 * entry uses, so a change there shows in each of them.
 */
using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder.Art.Drawings;

/// <summary>The home's sprites (its round buttons, the sky-and-hills background), the reset dialog's broom and sparkle,
/// and the widgets screen's pictures, page dots and badge: in the "ui" atlas, pivots centred; the two start-tile pictures
/// (the sky and the widgets tile) on textures of their own.</summary>
public static class HomeArt
{
    public static IEnumerable<Drawing> All()
    {
        yield return UiArt.Button("button_music_on", "#F28DB2", "#D06A90", s => Note(s, slashed: false));
        yield return UiArt.Button("button_music_off", "#B9B0C2", "#978EA0", s => Note(s, slashed: true));
        yield return UiArt.Button("button_feedback", "#6CC4B0", "#4AA28E", s =>
        {
            s.Rect(52, 64, 96, 64, 10, "#FFFFFF");
            // The flap repeats the first colour given to the button, so it reads as a cut in the
            // white envelope; change the two together.
            s.Line("#6CC4B0", 8, (56, 70), (100, 104), (144, 70));
        });
        yield return UiArt.Button("button_close", "#FF8A75", "#E0604F", s =>
            s.Line("#FFFFFF", 22, (66, 60), (134, 128)).Line("#FFFFFF", 22, (134, 60), (66, 128)));
        yield return UiArt.Button("button_link", "#7FA8F0", "#5D86CE", s =>
        {
            s.Circle(100, 94, 44, "none", "#FFFFFF", 10);
            s.Ellipse(100, 94, 18, 44, "none", "#FFFFFF", 8);
            s.Line("#FFFFFF", 8, (58, 94), (142, 94));
        });
        // At 0.55 the 220 px broom takes 121 px, from x 52 to 173 and y 40 to 161.
        yield return UiArt.Button("button_reset", "#F5B85A", "#D39638", s => Broom(s, 0.55, 52, 40));
        yield return UiArt.Button("button_consent", "#9BC86A", "#79A648", s =>
        {
            s.Path("M100 44 L146 62 L146 100 Q 146 134 100 150 Q 54 134 54 100 L54 62 Z", "#FFFFFF");
            s.Line("#79A648", 12, (78, 98), (95, 116), (124, 80));
        });

        yield return UiArt.Draw("home_sky", 960, 540, new SpriteOptions { PivotY = 0.5f }, s =>
        {
            s.Rect(0, 0, 960, 540, 0, "#BFE6FA");
            s.Circle(820, 110, 60, "#FFF3A8");
            RoomArt.Cloud(s, 120, 70, 0.7);
            RoomArt.Cloud(s, 520, 40, 0.5);
            // T mirrors the previous control point: (180, 300) about (360, 370) gives (540, 440),
            // so the crest runs smoothly into a dip.
            s.Path("M0 380 Q 180 300 360 370 T 720 360 T 960 340 L 960 540 L 0 540 Z", "#9ED98C");
            s.Path("M0 440 Q 240 380 480 440 T 960 430 L 960 540 L 0 540 Z", "#7CC46E");
            for (int i = 0; i < 9; i++) s.Circle(60 + i * 110, 470 + (i % 2) * 18, 9, i % 3 == 0 ? "#FFC2D4" : "#FFF3A8");
        });

        // The widgets screen's start tile: toggles, a carousel panel with its dots, and the badge, in 16:9.
        yield return UiArt.Draw("tile_widgets", 480, 270, new SpriteOptions { PivotY = 0.5f }, s =>
        {
            s.Rect(0, 0, 480, 270, 0, "#FFF8EC");
            string[] toggles = { "#FFB547", "#C9B49A", "#C9B49A" };
            for (int i = 0; i < 3; i++) s.Rect(24, 40 + 70 * i, 120, 50, 25, toggles[i]);
            s.Rect(170, 30, 180, 170, 28, "#A8E6CF");
            s.Rect(215, 80, 70, 56, 12, "#FFFFFF");
            s.Circle(300, 108, 18, "none", "#FFFFFF", 9);
            for (int i = 0; i < 3; i++) s.Circle(230 + 30 * i, 225, 9, i == 0 ? "#FF8A75" : "#FFFFFF", "#C9B49A", 3);
            // A hand-scaled copy of the badge sprite, its star 52 instead of 84; a change to one
            // does not reach the other.
            s.Star(415, 120, 52, "#FFB547", 0, 0.72);
            s.Circle(415, 120, 28, "#FFF8EC");
            s.Heart(415, 123, 18, "#F28DB2");
        });

        yield return UiArt.Draw("broom", 220, 220, UiArt.Centred, s => Broom(s, 1.0, 0, 0));
        yield return UiArt.Draw("sparkle", 120, 120, UiArt.Centred, s => s.Star(60, 60, 54, "#FFF3A8", 0, 0.35));
        yield return UiArt.Draw("badge", 180, 180, UiArt.Centred, s =>
        {
            s.Star(90, 90, 84, "#FFB547", 0, 0.72);
            s.Circle(90, 90, 46, "#FFF8EC");
            s.Heart(90, 94, 30, "#F28DB2");
        });
        yield return UiArt.Draw("page_dot", 40, 40, UiArt.Centred, s => s.Circle(20, 20, 15, "#FFFFFF", "#C9B49A", 4));
        yield return UiArt.Draw("page_marker", 40, 40, UiArt.Centred, s => s.Circle(20, 20, 18, "#FF8A75"));
        string[] tips = { "#A8E6CF", "#FFD98A", "#D5C4F5" };
        for (int i = 0; i < tips.Length; i++)
        {
            // A for loop shares one i between its passes, and a callback run later would see its
            // moved-on value, so n gives each callback its own index. Names count from 1: tip_1 is
            // drawn with n = 0.
            int n = i;
            yield return UiArt.Draw("tip_" + (i + 1), 320, 220, UiArt.Centred, s =>
            {
                s.Rect(6, 6, 308, 208, 36, tips[n]);
                if (n == 0) { s.Rect(110, 70, 100, 80, 18, "#FFFFFF"); s.Circle(230, 110, 26, "none", "#FFFFFF", 12); }
                else if (n == 1) { s.Heart(160, 116, 70, "#FF8A75"); }
                else { s.Star(160, 110, 74, "#FFFFFF", 0, 0.45); }
            });
        }
    }

    private static void Note(Svg s, bool slashed)
    {
        s.Rect(104, 52, 12, 76, 4, "#FFFFFF");
        s.Path("M110 52 Q 140 60 142 84 Q 128 70 110 72 Z", "#FFFFFF");
        s.Ellipse(96, 128, 22, 16, "#FFFFFF");
        if (slashed) s.Line("#E0604F", 14, (56, 146), (146, 46));
    }

    /// <summary>A broom at <paramref name="scale"/>, its top-left corner moved by (dx, dy).</summary>
    private static void Broom(Svg s, double scale, double dx, double dy)
    {
        // SVG applies the rightmost transform first, so points are scaled and then moved: (110,
        // 110) at 0.55 with (52, 40) lands on (112.5, 100.5). Swapped, the offset would be scaled
        // too.
        s.Group($"transform=\"translate({dx} {dy}) scale({scale})\"", g =>
        {
            // Turning about (110, 110), the middle of the canvas, leans the handle's top left,
            // from (110, 10) to about (60, 23).
            g.Group("transform=\"rotate(-30 110 110)\"", b =>
            {
                b.Rect(102, 10, 16, 120, 6, "#B07A4A");
                b.Path("M70 130 L150 130 L170 210 L50 210 Z", "#F5D35A", "#D3AE38", 4);
                // Tops step by 18 and feet by 22, both centred on x 110, so the bristles fan out:
                // the first runs from 74 to 66, the last from 146 to 154.
                for (int i = 0; i < 5; i++) b.Line("#D3AE38", 4, (74 + i * 18, 140), (66 + i * 22, 206));
            });
        });
    }
}
