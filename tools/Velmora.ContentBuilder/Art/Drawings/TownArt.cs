/*
 * Paints the town map's sprites as SVG and hands them out one at a time from All. Each private
 * painter starts a new canvas and adds shapes from back to front, since later shapes cover earlier
 * ones; All wraps the result in a Drawing with a name, a group and pivot options. The shop fronts
 * share one painter fed by the Shops table, whose sign delegates draw around whatever centre they
 * are given. ShopSprite rebuilds the names All gives the shops, so the two must change together.
 */
using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder.Art.Drawings;

/// <summary>
/// The town map's pictures in the flat style: the empty lot with its sign, seven shop fronts (each its colour and a sign
/// drawn in the shop's theme), the two houses, the ground with its road, a tree, the title cloud and logo, in the
/// "objects" atlas with bottom pivots (buildings stand on their lots); the map's round buttons and the edit icons in "ui".
/// </summary>
public static class TownArt
{
    /// <summary>
    /// Goes into the drawings built directly here and into ShopSprite's path; drawings made through
    /// UiArt get the group "ui" instead.
    /// </summary>
    public const string Group = "town";

    /// <summary>Shop name, front colour, awning colour, sign painter.</summary>
    public static readonly (string Name, string Front, string Awning, Action<Svg, double, double> Sign)[] Shops =
    {
        ("PizzaShop", "#FFD9A0", "#E8574B", (s, x, y) => { s.Circle(x, y, 30, "#F6C453", "#D9822B", 6); s.Circle(x - 10, y - 8, 6, "#E8574B"); s.Circle(x + 12, y + 4, 6, "#E8574B"); s.Circle(x - 4, y + 14, 5, "#E8574B"); }),
        ("IceCreamShop", "#FFE3EE", "#7FD6B4", (s, x, y) => { s.Polygon("#E9B46A", (x - 16, y - 2), (x + 16, y - 2), (x, y + 34)); s.Circle(x, y - 12, 18, "#FF9FB5"); }),
        ("HatShop", "#D9E6FF", "#5C6FD6", (s, x, y) => { s.Rect(x - 18, y - 30, 36, 42, 4, "#3B3B52"); s.Rect(x - 34, y + 10, 68, 10, 5, "#3B3B52"); s.Rect(x - 18, y - 2, 36, 8, 0, "#E8574B"); }),
        ("PurseShop", "#F4DDFF", "#B06ADB", (s, x, y) => { s.Path($"M{x - 22} {y - 8} Q {x} {y - 40} {x + 22} {y - 8}", "none", "#8A4BB0", 6); s.Rect(x - 30, y - 8, 60, 40, 10, "#B06ADB"); }),
        ("ShoeShop", "#E0F5E9", "#3FA37C", (s, x, y) => s.Path($"M{x - 32} {y + 20} L{x - 32} {y - 16} L{x - 10} {y - 16} Q {x - 4} {y + 2} {x + 30} {y + 6} L{x + 32} {y + 20} Z", "#E8574B")),
        ("ClothesShop", "#FFF1C9", "#F2994A", (s, x, y) => s.Path($"M{x - 12} {y - 30} L{x + 12} {y - 30} L{x + 8} {y - 10} L{x + 28} {y + 30} L{x - 28} {y + 30} L{x - 8} {y - 10} Z", "#4FA8E0")),
        ("CoffeeCafe", "#EFE0D0", "#8A5A3B", (s, x, y) => { s.Rect(x - 24, y - 16, 40, 42, 8, "#FFFFFF", "#8A5A3B", 4); s.Circle(x + 20, y + 4, 10, "none", "#8A5A3B", 5); s.Line("#C9B49A", 4, (x - 10, y - 24), (x - 6, y - 34)); s.Line("#C9B49A", 4, (x + 2, y - 24), (x + 6, y - 34)); }),
    };

    public static string ShopSprite(string shop) => $"sprites/{Group}/shop_{shop.ToLowerInvariant()}";

    /// <summary>
    /// Runs lazily: a picture is painted when the caller reaches it, and a second enumeration
    /// paints everything again.
    /// </summary>
    public static IEnumerable<Drawing> All()
    {
        var standing = SpriteOptions.Standing("objects");
        yield return new Drawing("lot", Group, Lot(), standing);
        foreach (var shop in Shops) yield return new Drawing("shop_" + shop.Name.ToLowerInvariant(), Group, Shop(shop.Front, shop.Awning, shop.Sign), standing);
        yield return new Drawing("house_pink", Group, House("#FFC2D4", "#D0607E"), standing);
        yield return new Drawing("house_blue", Group, House("#BFE0FF", "#4F7FC4"), standing);
        yield return new Drawing("tree", Group, Tree(), standing);
        yield return new Drawing("soon", Group, Soon(), standing);
        yield return new Drawing("globe", Group, Globe(), standing);
        yield return new Drawing("ground", Group, Ground(), SpriteOptions.Centred("objects"));
        yield return new Drawing("title_cloud", Group, TitleCloud(), SpriteOptions.Centred("objects"));
        yield return new Drawing("logo", Group, Logo(), SpriteOptions.Centred("objects"));
        yield return new Drawing("play_marker", Group, PlayMarker(), SpriteOptions.Centred("objects"));
        yield return new Drawing("icon_delete", Group, Round("#E8574B", s => s.Line("#FFFFFF", 14, (34, 34), (66, 66)).Line("#FFFFFF", 14, (66, 34), (34, 66))), SpriteOptions.Centred("objects"));
        // The arc flags 1 0 take the long way round, anticlockwise from (70, 40) to (74, 62),
        // which leaves a gap on the right; the triangle sits on the arc's start as the arrowhead.
        yield return new Drawing("icon_reset", Group, Round("#F5B85A", s => { s.Path("M70 40 A 24 24 0 1 0 74 62", "none", "#FFFFFF", 10); s.Polygon("#FFFFFF", (62, 26), (84, 40), (62, 50)); }), SpriteOptions.Centred("objects"));
        yield return new Drawing("bubble", Group, Bubble(), SpriteOptions.Centred("objects"));
        var centred = new SpriteOptions { PivotY = 0.5f };
        yield return UiArt.Draw("star_rated", 160, 160, centred, s => s.Star(80, 84, 64, "#FFC83D"));
        yield return UiArt.Draw("star_hollow", 160, 160, centred, s => s.Star(80, 84, 64, "#E6DDCB"));
        // The pencil is drawn upright and turned 45 degrees clockwise about (100, 94), the centre
        // of the button's face, so its tip at (100, 158) lands at the lower left, near (55, 139).
        yield return UiArt.Button("button_edit", "#F5B85A", "#D39638", s => { s.Group("transform=\"rotate(45 100 94)\"", g => { g.Rect(86, 36, 28, 96, 6, "#FFFFFF"); g.Polygon("#FFFFFF", (86, 136), (114, 136), (100, 158)); }); });
        yield return UiArt.Button("button_done", "#7CC46E", "#5AA24C", s => s.Line("#FFFFFF", 18, (60, 96), (90, 126), (142, 66)));
        yield return UiArt.Button("button_rate", "#F28DB2", "#D06A90", s => s.Star(100, 94, 48, "#FFF3A8"));
        yield return UiArt.Button("button_creator", "#B9A2EE", "#9780CC", s => { s.Circle(100, 74, 26, "#FFFFFF"); s.Path("M56 146 Q 100 96 144 146 Z", "#FFFFFF"); });
    }

    private static Svg Lot()
    {
        var s = new Svg(260, 200);
        s.Rect(10, 120, 240, 70, 30, "#C9B49A");
        s.Rect(30, 130, 200, 50, 22, "#B59B7C");
        s.Rect(122, 40, 16, 110, 4, "#8A5A3B");
        s.Rect(80, 20, 100, 60, 12, "#FFF8EC", "#8A5A3B", 6);
        s.Line("#7CC46E", 10, (112, 50), (148, 50));
        s.Line("#7CC46E", 10, (130, 32), (130, 68));
        return s;
    }

    private static Svg Shop(string front, string awning, Action<Svg, double, double> sign)
    {
        var s = new Svg(300, 320);
        s.Rect(20, 90, 260, 230, 8, front);
        s.Rect(10, 60, 280, 40, 10, awning);
        // Seven scallops, 40 wide, span the awning exactly: the first runs from 10 to 50, the last
        // from 250 to 290. Even ones take the awning colour, so both ends are coloured. A change
        // to the awning's width needs a new count or step.
        for (int i = 0; i < 7; i++) s.Path($"M{10 + i * 40} 100 Q {30 + i * 40} 130 {50 + i * 40} 100 Z", i % 2 == 0 ? awning : "#FFFFFF");
        s.Rect(110, 210, 80, 110, 10, "#8A5A3B");
        s.Circle(176, 268, 6, "#F6C453");
        s.Rect(36, 200, 60, 60, 8, "#BFE6FA", "#FFFFFF", 6);
        s.Rect(204, 200, 60, 60, 8, "#BFE6FA", "#FFFFFF", 6);
        s.Circle(150, 40, 40, "#FFFFFF", awning, 6);
        // Called after the disc so the sign lies on top; the point passed must stay the disc's
        // centre.
        sign(s, 150, 40);
        return s;
    }

    private static Svg House(string wall, string roof)
    {
        var s = new Svg(340, 420);
        s.Rect(40, 150, 260, 270, 10, wall);
        s.Polygon(roof, (20, 170), (170, 20), (320, 170));
        // Windows start at x 64, 144 and 224, leaving 24 of wall at either side. The second row
        // ends at 312, clear of the door's top at 340; a third row would run into it.
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 3; col++)
                s.Rect(64 + col * 80, 180 + row * 80, 52, 52, 8, "#BFE6FA", "#FFFFFF", 6);
        s.Rect(135, 340, 70, 80, 10, "#8A5A3B");
        return s;
    }

    private static Svg Tree()
    {
        var s = new Svg(160, 220);
        s.Rect(68, 140, 24, 80, 6, "#8A5A3B");
        // Reaches down to 152, hiding the top of the trunk, which starts at 140.
        s.Circle(80, 90, 62, "#5AA24C");
        s.Circle(52, 110, 36, "#7CC46E");
        s.Circle(110, 104, 34, "#7CC46E");
        return s;
    }

    private static Svg Soon()
    {
        var s = new Svg(260, 200);
        s.Rect(10, 120, 240, 70, 30, "#C9B49A");
        for (int i = 0; i < 5; i++) s.Rect(30 + i * 42, 90, 20, 80, 4, "#F6C453");
        // The rails come after the pickets so that they cross in front.
        s.Rect(20, 110, 220, 18, 6, "#E8574B");
        s.Rect(20, 140, 220, 18, 6, "#E8574B");
        return s;
    }

    private static Svg Globe()
    {
        var s = new Svg(200, 240);
        s.Rect(88, 170, 24, 60, 4, "#8A5A3B");
        s.Rect(50, 220, 100, 20, 8, "#8A5A3B");
        s.Circle(100, 100, 80, "#7FA8F0");
        // T mirrors the previous control point: (80, 40) reflected in (110, 70) gives (140, 100).
        // Moving a Q control therefore bends the next stretch of coast too.
        s.Path("M50 70 Q 80 40 110 70 T 150 90 Q 130 120 100 110 T 50 70 Z", "#7CC46E");
        s.Path("M70 140 Q 100 120 130 150 Q 110 170 80 160 Z", "#7CC46E");
        return s;
    }

    private static Svg Ground()
    {
        var s = new Svg(1200, 700);
        s.Rect(0, 0, 1200, 700, 0, "#9ED98C");
        s.Rect(0, 330, 1200, 80, 0, "#C9C2B8");
        for (int i = 0; i < 12; i++) s.Rect(20 + i * 100, 364, 60, 12, 6, "#FFFFFF");
        // Multiplying and wrapping scatters the flowers without random numbers, so each build gets
        // the same ground. For i = 13, x is 15 + 1261 % 1180 = 96 and y is 20 + 689 % 300 = 109.
        // The largest possible y is 319, which with radius 6 stays above the road at 330.
        for (int i = 0; i < 40; i++) s.Circle(15 + (i * 97) % 1180, 20 + (i * 53) % 300, 6, i % 3 == 0 ? "#FFC2D4" : "#FFF3A8");
        return s;
    }

    private static Svg TitleCloud()
    {
        var s = new Svg(800, 300);
        // The shapes are slightly see-through one by one, so the cloud is denser where they
        // overlap.
        s.Ellipse(400, 200, 380, 90, "#FFFFFF", opacity: 0.92);
        s.Circle(250, 150, 100, "#FFFFFF", opacity: 0.92);
        s.Circle(430, 120, 120, "#FFFFFF", opacity: 0.92);
        s.Circle(590, 160, 90, "#FFFFFF", opacity: 0.92);
        return s;
    }

    private static Svg Logo()
    {
        var s = new Svg(600, 240);
        s.Rect(20, 40, 560, 160, 80, "#FFF8EC", "#F28DB2", 12);
        s.Polygon("#F28DB2", (90, 130), (150, 70), (210, 130));
        s.Rect(108, 128, 84, 60, 4, "#F28DB2");
        for (int i = 0; i < 5; i++) s.Star(260 + i * 62, 120, 24, i % 2 == 0 ? "#F6C453" : "#7FD6B4");
        return s;
    }

    private static Svg PlayMarker()
    {
        var s = new Svg(80, 80);
        s.Circle(40, 40, 36, "#7CC46E", "#FFFFFF", 6);
        // The triangle's box is right of centre, but its centroid is near (40.7, 40), so it looks
        // centred in the disc.
        s.Polygon("#FFFFFF", (32, 24), (32, 56), (58, 40));
        return s;
    }

    /// <summary>
    /// The disc's radius of 46 plus half its 6-wide outline makes 49, just inside the 100-pixel
    /// canvas. Icons are painted last, in coordinates centred on (50, 50).
    /// </summary>
    private static Svg Round(string colour, Action<Svg> icon)
    {
        var s = new Svg(100, 100);
        s.Circle(50, 50, 46, colour, "#FFFFFF", 6);
        icon(s);
        return s;
    }

    private static Svg Bubble()
    {
        var s = new Svg(360, 200);
        s.Rect(10, 10, 340, 150, 40, "#FFFFFF", "#C9B49A", 6);
        // Drawn after the body to cover the outline along its bottom edge, so body and tail join
        // without a line between them.
        s.Polygon("#FFFFFF", (160, 156), (200, 156), (180, 196));
        for (int i = 0; i < 3; i++) s.Circle(120 + i * 60, 85, 16, "#F28DB2");
        return s;
    }
}
