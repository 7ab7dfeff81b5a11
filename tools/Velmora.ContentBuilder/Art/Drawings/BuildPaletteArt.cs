/*
 * Builds the vector pictures for the build palette and the build-mode trash can and hands them out
 * as one lazy sequence. All() yields a Drawing at a time, and most go through D, which makes a
 * canvas, runs the draw callback on it at once and wraps the result with a centred pivot. The
 * trash body and lid need other pivots, so they use the Svg helper and build their own options.
 * Shapes are painted in call order, later ones on top, so swapping two calls changes the picture.
 * Nothing is kept between calls; the constants for names and colours are the only shared state.
 */
using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder.Art.Drawings;

/// <summary>
/// The build palette's art, centred pivots: the panel (320 x 400 at 40 pixels per unit, so 8 x 10 units), the card behind
/// every item cell, the category tiles (idle and selected), the arrow, the theme header, the eight category icons, the
/// paper hints (roller, tile, colour brush) and the warning sign; and the glitter papers, which tile both ways.
/// </summary>
public static class BuildPaletteArt
{
    /// <summary>
    /// Serves three purposes: the folder in PathOf, the group given to the drawings, and the
    /// default atlas in D. Changing it moves the sprite paths and the atlas name together.
    /// </summary>
    public const string Group = "buildmode";
    public static string PathOf(string name) => $"sprites/{Group}/{name}";

    /// <summary>
    /// These strings must equal the names passed to D in All(), because nothing links the two
    /// lists. A rename on one side only leaves PathOf pointing at a sprite that is not drawn here.
    /// </summary>
    public static readonly string[] CategoryIcons =
        { "icon_livingroom", "icon_bedroom", "icon_kitchen", "icon_bathroom", "icon_decor", "icon_outdoor", "icon_papers", "icon_theme" };
    /// <summary>
    /// Repeats the names in the tuple table at the end of All(), so a new glitter paper has to be
    /// added in both places.
    /// </summary>
    public static readonly string[] Glitters = { "glitter_gold", "glitter_pink", "glitter_blue" };

    private const string Ink = "#6B4F3A", Cream = "#FFF8EC", Sand = "#F2D9B8", Orange = "#FFB547", Deep = "#E89325";

    /// <summary>
    /// The callback has finished before the Drawing is created, so callers may capture loop
    /// variables without surprises. Omitting atlas gives the shared group atlas; passing null
    /// explicitly, as the panel and the glitter papers do, gives no atlas name.
    /// </summary>
    private static Drawing D(string name, int w, int h, Action<Svg> draw, float ppu = 100f, string? atlas = Group)
    {
        var s = new Svg(w, h);
        draw(s);
        return new Drawing(name, Group, s, new SpriteOptions { Atlas = atlas, PivotX = 0.5f, PivotY = 0.5f, PixelsPerUnit = ppu });
    }

    /// <summary>
    /// An iterator: a picture is drawn only when the caller reaches it, and enumerating a second
    /// time draws them again as new objects.
    /// </summary>
    public static IEnumerable<Drawing> All()
    {
        // The panel: rounded on its left, running off the right edge of the view; a soft inner line under the strips.
        yield return D("palette_panel", 320, 400, s =>
        {
            // The rectangle is 360 wide on a 320 canvas, so its right-hand rounded corners fall
            // outside the picture and the right edge comes out straight. The cream layer ends at
            // the same place, 6 + 354 = 360, and its 6 pixel inset leaves a border on the left
            // only.
            s.Rect(0, 0, 360, 400, 28, "#E9CFAE");
            s.Rect(6, 0, 354, 400, 24, Cream);
            s.Rect(6, 0, 62, 400, 24, "#FBE9D2");
            s.Rect(76, 46, 240, 3, 1.5, Sand);
        }, ppu: 40f, atlas: null);
        yield return D("palette_card", 190, 210, s =>
        {
            // The shadow is the card's own rectangle moved 6 pixels down and painted first, so
            // only a 6 pixel lip shows below the white card. It ends at 12 + 194 = 206, inside the
            // 210 canvas.
            s.Rect(6, 12, 178, 194, 26, "#EAD6BD");
            s.Rect(6, 6, 178, 194, 26, "#FFFFFF");
            s.Rect(18, 150, 154, 36, 14, "#FFF3E2");
        });
        yield return D("tile_idle", 120, 120, s =>
        {
            s.Rect(6, 12, 108, 102, 30, "#E8CBA6");
            s.Rect(6, 6, 108, 102, 30, "#FFF3E2", "#F0D7B6", 4);
        });
        yield return D("tile_selected", 120, 120, s =>
        {
            // Same rectangles as the idle tile, so swapping the two sprites changes the colours
            // without shifting the tile.
            s.Rect(6, 12, 108, 102, 30, Deep);
            s.Rect(6, 6, 108, 102, 30, Orange);
            s.Rect(26, 14, 68, 16, 8, "#FFFFFF", opacity: 0.35);
        });
        // Points left: at rotation 0 (panel hidden) it pulls the panel in; the palette turns it as the panel shows.
        yield return D("palette_arrow", 120, 120, s =>
        {
            // The darker disc reaches down to 64 + 54 = 118 and the bright one to 58 + 52 = 110,
            // which leaves an 8 pixel rim at the bottom as the button's thickness.
            s.Circle(60, 64, 54, Deep);
            s.Circle(60, 58, 52, Orange);
            s.Line("#FFFFFF", 14, (70, 32), (44, 58), (70, 84));
        });
        yield return D("theme_header", 560, 90, s =>
        {
            s.Rect(4, 10, 552, 76, 38, Deep);
            s.Rect(4, 4, 552, 76, 38, "#FFD27A");
            // Star centres fall at 90, 185, 280, 375 and 470, so the third sits in the middle of
            // the 560 wide header.
            for (int i = 0; i < 5; i++) s.Star(90 + i * 95, 42, 14, "#FFFFFF", i * 12);
        });

        yield return D("icon_livingroom", 96, 96, s =>
        {
            s.Rect(14, 38, 68, 30, 10, "#F08A6C");
            s.Rect(8, 48, 16, 28, 7, "#D96E52");
            s.Rect(72, 48, 16, 28, 7, "#D96E52");
            s.Rect(20, 58, 56, 16, 6, "#F6A58D");
            s.Rect(16, 74, 6, 10, 2, Ink);
            s.Rect(74, 74, 6, 10, 2, Ink);
        });
        yield return D("icon_bedroom", 96, 96, s =>
        {
            s.Rect(10, 30, 10, 52, 4, "#8C6A4F");
            s.Rect(76, 46, 10, 36, 4, "#8C6A4F");
            s.Rect(14, 54, 70, 18, 6, "#6FA8E8");
            s.Rect(22, 44, 22, 14, 6, "#FFFFFF");
        });
        yield return D("icon_kitchen", 96, 96, s =>
        {
            s.Rect(18, 40, 60, 40, 12, "#E8685A");
            s.Rect(12, 34, 72, 10, 5, "#C94F43");
            s.Rect(40, 24, 16, 10, 4, "#C94F43");
            s.Rect(4, 48, 14, 8, 4, "#C94F43");
            s.Rect(78, 48, 14, 8, 4, "#C94F43");
        });
        yield return D("icon_bathroom", 96, 96, s =>
        {
            s.Rect(8, 48, 80, 24, 12, "#7CC7E8");
            s.Rect(4, 44, 88, 8, 4, "#5BA9CC");
            s.Rect(18, 72, 8, 10, 3, Ink);
            s.Rect(70, 72, 8, 10, 3, Ink);
            s.Circle(30, 34, 7, "#CFEFFC");
            s.Circle(46, 26, 5, "#CFEFFC");
            s.Circle(58, 36, 6, "#CFEFFC");
        });
        yield return D("icon_decor", 96, 96, s =>
        {
            s.Rect(16, 18, 64, 60, 6, "#C99A5B");
            s.Rect(24, 26, 48, 44, 3, "#BFE6FA");
            s.Polygon("#8ED36F", (24, 70), (42, 46), (56, 60), (64, 52), (72, 70));
            s.Circle(60, 38, 6, "#FFE08A");
        });
        yield return D("icon_outdoor", 96, 96, s =>
        {
            s.Rect(42, 56, 12, 30, 4, "#9A6A3E");
            s.Circle(48, 40, 26, "#6CC25A");
            s.Circle(32, 50, 16, "#5BB04A");
            s.Circle(64, 50, 16, "#5BB04A");
        });
        // Shares Roller with hint_roller below; only the canvas size and the colour of the
        // roller's body differ.
        yield return D("icon_papers", 96, 96, s => Roller(s, 96, "#F08AB0"));
        yield return D("icon_theme", 96, 96, s => { s.Star(48, 50, 38, "#FFC93D", 0, 0.48); s.Star(48, 50, 18, "#FFF3A8"); });

        yield return D("hint_roller", 100, 100, s => Roller(s, 100, "#FFFFFF"));
        yield return D("hint_tile", 100, 100, s =>
        {
            s.Rect(12, 12, 76, 76, 10, "#FFFFFF", Ink, 5);
            s.Line(Ink, 5, (50, 14), (50, 86));
            s.Line(Ink, 5, (14, 50), (86, 50));
        });
        yield return D("hint_colour", 100, 100, s =>
        {
            // The brush is drawn upright inside a group and turned as a whole by -35 degrees about
            // the canvas centre, so its three parts stay aligned. The tip's curve has its control
            // point at y = -4 but peaks at 0.25 * 30 + 0.5 * -4 + 0.25 * 30 = 13, inside the
            // canvas before the turn.
            s.Group("transform=\"rotate(-35 50 50)\"", g =>
            {
                g.Rect(42, 40, 16, 52, 6, "#C99A5B", Ink, 4);
                g.Rect(36, 30, 28, 14, 3, "#D9D9D9", Ink, 4);
                g.Path("M34 30 Q50 -4 66 30 Z", "#FFFFFF", Ink, 4);
            });
        });
        yield return D("no_sign", 100, 100, s =>
        {
            s.Circle(50, 50, 44, "#FFFFFF", "#E0403A", 10);
            s.Line("#E0403A", 10, (20, 80), (80, 20));
        });

        // The build-mode trash can: body (pivot at its foot), lid (pivot at its left hinge) and the glow behind both.
        yield return new Drawing("trash_body", Group, Svg(140, 150, b =>
        {
            b.Polygon("#7FA8C9", (10, 0), (130, 0), (118, 150), (22, 150));
            // Ribs start at x = 34, 54, 74 and 94 and are 8 wide, so they span 34 to 102 and stay
            // clear of the body's slanting sides.
            for (int i = 0; i < 4; i++) b.Rect(34 + i * 20, 20, 8, 112, 4, "#A9CBE3");
        }), new SpriteOptions { Atlas = Group, PivotX = 0.5f, PivotY = 0f });
        // The pivot is 0.03 * 160 = 4.8 pixels from the left and 0.2 * 40 = 8 pixels above the
        // bottom, which lies within the lid's bar. Rotating the sprite therefore swings it about
        // its left end; resizing the canvas moves the hinge.
        yield return new Drawing("trash_lid", Group, Svg(160, 40, l =>
        {
            l.Rect(0, 14, 160, 26, 10, "#5E8BB0");
            l.Rect(60, 0, 40, 18, 8, "#5E8BB0");
        }), new SpriteOptions { Atlas = Group, PivotX = 0.03f, PivotY = 0.2f });
        yield return D("trash_glow", 200, 220, g =>
        {
            // Where the two white ellipses overlap, their opacities combine to 1 - 0.65 * 0.5 =
            // 0.675, while the outer ring stays at 0.35. That makes a two-step fall-off without a
            // gradient.
            g.Ellipse(100, 110, 98, 108, "#FFFFFF", opacity: 0.35);
            g.Ellipse(100, 110, 80, 90, "#FFFFFF", opacity: 0.5);
        });

        // Glitter papers tile both ways: sparkles on a soft ground, each wrapped across the edges.
        foreach (var (name, ground, sparkle, dot, seed) in new[]
        {
            ("glitter_gold", "#FFE9A8", "#FFFFFF", "#F5C04A", 11UL),
            ("glitter_pink", "#FFD3E4", "#FFFFFF", "#F58AB5", 17UL),
            ("glitter_blue", "#CFE4FF", "#FFFFFF", "#7FAEF2", 23UL),
        })
        {
            yield return D(name, 256, 256, s =>
            {
                // Corner radius 0 matters here: rounded corners would leave transparent holes
                // where four copies of the paper meet.
                s.Rect(0, 0, 256, 256, 0, ground);
                // The fixed seed makes the pattern repeatable from build to build. The numbers are
                // used up in drawing order, so an extra Range call, or a changed loop count,
                // alters what comes after it, the dots included.
                var rng = new Rng(seed);
                for (int i = 0; i < 18; i++)
                {
                    double x = rng.Range(0, 256), y = rng.Range(0, 256), r = rng.Range(6, 16);
                    s.Tiled(x, y, r, true, true, (px, py) => s.Star(px, py, r, i % 3 == 0 ? dot : sparkle, rng.Range(0, 40), 0.35));
                }
                for (int i = 0; i < 40; i++)
                {
                    double x = rng.Range(0, 256), y = rng.Range(0, 256);
                    // The 3 passed to Tiled is slightly more than the drawn radius of 2.5, a small
                    // margin for the wrapping at the edges.
                    s.Tiled(x, y, 3, true, true, (px, py) => s.Circle(px, py, 2.5, dot, opacity: 0.8));
                }
            }, atlas: null);
        }
    }

    /// <summary>
    /// Shares its name with the type: a plain call to Svg(...) reaches this method, while new
    /// Svg(...) still builds the canvas. It serves pictures whose pivot D cannot set.
    /// </summary>
    private static Svg Svg(int w, int h, Action<Svg> draw)
    {
        var s = new Svg(w, h);
        draw(s);
        return s;
    }

    /// <summary>
    /// Coordinates are written for a 100 pixel square and multiplied by k, stroke widths included,
    /// so the picture keeps its proportions. With size 96, k is 0.96 and the left edge at 14
    /// becomes 13.44.
    /// </summary>
    private static void Roller(Svg s, double size, string body)
    {
        double k = size / 100;
        s.Rect(14 * k, 14 * k, 62 * k, 26 * k, 10 * k, body, Ink, 5 * k);
        // The wire leaves the head at x = 14 + 62 = 76 and half its height, y = 14 + 13 = 27, then
        // bends round to the centre line. The handle starts at 60, above the wire's end at 62, and
        // is painted afterwards so that it hides the joint.
        s.Line(Ink, 5 * k, (76 * k, 27 * k), (86 * k, 27 * k), (86 * k, 52 * k), (50 * k, 52 * k), (50 * k, 62 * k));
        s.Rect(43 * k, 60 * k, 14 * k, 30 * k, 5 * k, "#C99A5B", Ink, 4 * k);
    }
}
