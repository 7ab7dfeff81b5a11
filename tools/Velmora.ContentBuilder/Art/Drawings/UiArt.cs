/*
 * Builds the interface sprites from SVG shapes, yielding them lazily from All. Button and
 * LoadingPanel each paint a common base and then run the caller's delegate on the same canvas, so
 * icons and patterns end up on top. DrawSvg creates the canvas and runs the delegate at once, and
 * the finished picture goes into a Drawing in the "ui" group. Shapes that look like holes are
 * painted in the button's face colour, so a new face colour must be repeated inside its icon.
 */
using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder.Art.Drawings;

/// <summary>UI sprites: round buttons, a 9-slice panel and wide button, and full-screen loading panels. Pivots are centred.</summary>
public static class UiArt
{
    public const string Atlas = "ui";

    /// <summary>
    /// Each read asks for the options anew; the with expressions in All set a border on a copy.
    /// </summary>
    private static SpriteOptions Centred => SpriteOptions.Centred(Atlas);

    public static IEnumerable<Drawing> All()
    {
        yield return Button("button_play", "#5ED17A", "#3FAE5C", s =>
            s.Path("M84 62 L138 94 L84 126 Z", "#FFFFFF", "#FFFFFF", 16));

        yield return Button("button_back", "#FF8A75", "#E0604F", s =>
            s.Line("#FFFFFF", 20, (96, 62), (64, 94), (96, 126)).Line("#FFFFFF", 20, (68, 94), (136, 94)));

        yield return Button("button_photo", "#4FB3F0", "#3492CF", s =>
        {
            s.Rect(80, 56, 32, 20, 6, "#FFFFFF");
            s.Rect(52, 68, 96, 66, 14, "#FFFFFF");
            s.Circle(100, 101, 22, "#4FB3F0");
            s.Circle(100, 101, 11, "#FFFFFF");
            s.Circle(132, 82, 5, "#4FB3F0");
        });

        yield return Button("button_create", "#A88BEB", "#8568CC", s =>
        {
            s.Group("transform=\"rotate(45 100 94)\"", g =>
            {
                g.Rect(88, 40, 24, 20, 6, "#FFC2D4");
                g.Rect(88, 56, 24, 64, 3, "#FFFFFF");
                g.Polygon("#FFFFFF", (88, 118), (112, 118), (100, 146));
                // The lead follows the slope of the white tip: at y 136 the tip's edges are about
                // 4.3 from the middle, and the lead starts at 4.5.
                g.Polygon("#8568CC", (95.5, 136), (104.5, 136), (100, 146));
            });
            s.Star(146, 54, 12, "#FFF3A8");
        });

        yield return Button("button_home", "#FFB547", "#E89325", s =>
        {
            s.Rect(70, 90, 60, 46, 8, "#FFFFFF");
            s.Line("#FFFFFF", 16, (58, 98), (100, 60), (142, 98));
            s.Rect(91, 106, 18, 30, 6, "#FFB547");
        });

        yield return Button("button_settings", "#8FA3B8", "#6E8296", s =>
        {
            // Eight copies of one tooth, 45 degrees apart. A tooth reaches from 30 to 60 from the
            // centre, so the hub of radius 44, drawn next, hides the inner ends and leaves 16
            // showing.
            for (int i = 0; i < 8; i++)
                s.Group($"transform=\"rotate({i * 45} 100 94)\"", g => g.Rect(88, 34, 24, 30, 6, "#FFFFFF"));
            s.Circle(100, 94, 44, "#FFFFFF");
            s.Circle(100, 94, 18, "#8FA3B8");
        });

        // The border keeps 50 pixels on each side out of the stretching, which leaves a middle of
        // 140 by 10.
        yield return Draw("button_wide", 240, 110, Centred with { Border = new SpriteBorder(50, 50, 50, 50) }, s =>
        {
            s.Rect(4, 14, 232, 92, 44, "#E89325");
            s.Rect(4, 4, 232, 92, 44, "#FFB547");
            s.Rect(30, 12, 180, 20, 10, "#FFFFFF", opacity: 0.3);
        });

        yield return Draw("panel", 160, 160, Centred with { Border = SpriteBorder.All(48) }, s =>
        {
            s.Rect(4, 12, 152, 144, 40, "#EFD3B2");
            s.Rect(4, 4, 152, 144, 40, "#FFF8EC");
            s.Rect(14, 14, 132, 124, 30, "none", "#F6DFC2", 5);
        });

        yield return LoadingPanel("loading_dots", "#FFE4D6", s =>
        {
            string[] colours = { "#FFB8C6", "#FFD98A", "#A8E6CF", "#B8D8F8", "#D5C4F5" };
            for (int r = 0; r < 8; r++)
            {
                for (int c = 0; c < 13; c++)
                {
                    // Odd rows shift by half a step, 40, and the columns run to the right edge or
                    // past it so that no strip is left bare. Row 1, column 0 lies at (40, 95) with
                    // colour index 2.
                    double x = c * 80 + (r % 2) * 40, y = r * 70 + 25;
                    s.Circle(x, y, 17, colours[(r * 2 + c) % colours.Length]);
                }
            }
        });

        yield return LoadingPanel("loading_stars", "#D9D0FA", s =>
        {
            string[] colours = { "#FFF3A8", "#FFFFFF", "#FFC9DE" };
            // The fixed seed and local generator keep this pattern independent of the other
            // drawings. Each star draws its size first and its last argument second, so an extra
            // call in the loop changes the stars after it.
            var rng = new Rng(41);
            for (int r = 0; r < 6; r++)
            {
                for (int c = 0; c < 9; c++)
                {
                    double x = c * 120 + (r % 2) * 60, y = r * 100 + 30;
                    s.Star(x, y, rng.Range(18, 26), colours[(r + c) % colours.Length], rng.Range(-20, 20));
                }
            }
        });

        yield return LoadingPanel("loading_clouds", "#BFE6FA", s =>
        {
            for (int r = 0; r < 4; r++)
            {
                for (int c = 0; c < 6; c++)
                {
                    double x = c * 190 + (r % 2) * 95, y = r * 150 + 50;
                    RoomArt.Cloud(s, x, y, 0.55);
                    s.Heart(x + 95, y + 75, 22, "#FFC2D4");
                }
            }
        });
    }

    /// <summary>
    /// The face sits 10 higher than the shade, whose lower edge shows as a 12-pixel rim. Icons
    /// should be laid out around (100, 94), the face's centre, not the middle of the canvas.
    /// </summary>
    private static Drawing Button(string name, string colour, string shade, Action<Svg> icon) =>
        Draw(name, 200, 200, Centred, s =>
        {
            s.Circle(100, 104, 90, shade);
            s.Circle(100, 94, 88, colour);
            s.Ellipse(78, 44, 40, 17, "#FFFFFF", opacity: 0.28);
            icon(s);
        });

    /// <summary>
    /// The background goes down before the pattern, which may run over the 960 by 540 edges.
    /// </summary>
    private static Drawing LoadingPanel(string name, string bg, Action<Svg> pattern) =>
        new(name, "ui", DrawSvg(960, 540, s => { s.Rect(0, 0, 960, 540, 0, bg); pattern(s); }), new SpriteOptions { PivotY = 0.5f });

    private static Drawing Draw(string name, int w, int h, SpriteOptions options, Action<Svg> draw) => new(name, "ui", DrawSvg(w, h, draw), options);

    private static Svg DrawSvg(int w, int h, Action<Svg> draw)
    {
        var s = new Svg(w, h);
        draw(s);
        return s;
    }
}
