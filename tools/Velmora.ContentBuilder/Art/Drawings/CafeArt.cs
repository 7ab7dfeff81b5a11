/*
 * Draws the café's glass, food, tools, machines and effect shapes and yields them as named
 * Drawings. All() pairs a canvas with one of two pivot settings, standing or centred; simple
 * shapes are built in place, the rest come from a private helper apiece. The helpers hold no state
 * and return a fresh canvas, with later shapes covering earlier ones. Sprite() builds the path
 * from the same Group constant that All() uses, so the two stay in step.
 */
using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder.Art.Drawings;

/// <summary>
/// The café's pictures in the flat style (100 pixels a unit): the glass and its liquid (white, tinted by the game, its
/// pivot at its bottom so it rises with the level), the tools (knife, sauce bottle, brush, hair dryer, sprayer), the
/// pizza base and its sauce, the juice dispenser with its stream, the water cooler, the lift's cabin and doors, and the
/// effect specks (crumbs, warm air, mist, drips) in white for the game to tint.
/// </summary>
public static class CafeArt
{
    public const string Group = "cafe";

    public static string Sprite(string name) => $"sprites/{Group}/{name}";

    /// <summary>The glass is 60 x 80 pixels; its liquid fills the inside, 8 pixels up from its bottom.</summary>
    public const float LiquidBottom = 0.08f;

    public static IEnumerable<Drawing> All()
    {
        // One options object is shared by many drawings, so a change made to it would reach them
        // together. A picture with special needs should take its own copy, as the stream does.
        var standing = SpriteOptions.Standing("objects");
        var centred = SpriteOptions.Centred("objects");
        yield return new Drawing("glass", Group, Glass(), standing);
        // With its foot 8 pixels above the glass's bottom, the 62 pixel liquid covers y = 72 up to
        // y = 10 of the 80 pixel glass. A change to either height needs LiquidBottom checked too.
        yield return new Drawing("liquid", Group, new Svg(44, 62).Rect(0, 0, 44, 62, 6, "#FFFFFF"), standing);
        yield return new Drawing("knife", Group, Knife(), centred);
        yield return new Drawing("sauce_bottle", Group, SauceBottle(), centred);
        yield return new Drawing("brush", Group, Brush(), centred);
        yield return new Drawing("hair_dryer", Group, HairDryer(), centred);
        yield return new Drawing("sprayer", Group, Sprayer(), centred);
        yield return new Drawing("pizza_base", Group, new Svg(140, 40).Ellipse(70, 22, 68, 17, "#F2C98A", "#D9A55B", 4), standing);
        // Its radius of 56 against the base's 68 leaves a 12 pixel crust at either side when the
        // two are centred on each other.
        yield return new Drawing("pizza_sauce", Group, new Svg(120, 28).Ellipse(60, 14, 56, 12, "#FFFFFF"), standing);
        yield return new Drawing("juice_dispenser", Group, Dispenser("#F6A54C"), standing);
        yield return new Drawing("water_cooler", Group, WaterCooler(), standing);
        // The with expression overrides only the vertical pivot, putting it at the top, so
        // stretching the sprite lengthens the stream downwards from a fixed start.
        yield return new Drawing("stream", Group, new Svg(14, 90).Rect(0, 0, 14, 90, 7, "#FFFFFF"), SpriteOptions.Standing("objects") with { PivotY = 1f });
        yield return new Drawing("lift", Group, Lift(), standing);
        // The handle is at x = 80 of 90, close to the right edge, so the picture is not
        // symmetrical; mirroring it puts the handle on the left.
        yield return new Drawing("lift_door", Group, new Svg(90, 250).Rect(0, 0, 90, 250, 4, "#B8C4D6", "#7F8FA6", 4).Line("#7F8FA6", 3, (80, 110), (80, 140)), standing);
        yield return new Drawing("speck", Group, new Svg(24, 24).Circle(12, 12, 11, "#FFFFFF"), centred);
    }

    private static Svg Glass()
    {
        var s = new Svg(60, 80);
        // At 0.75 opacity the body lets whatever is behind it show through; the highlight line
        // added next is fully opaque.
        s.Path("M4 2 L56 2 L50 78 L10 78 Z", "#E8F6FF", "#9CC7E0", 4, opacity: 0.75);
        s.Line("#FFFFFF", 4, (14, 10), (17, 60));
        return s;
    }

    private static Svg Knife()
    {
        var s = new Svg(150, 40);
        s.Path("M4 20 Q 40 2 92 8 L92 30 L10 28 Z", "#DDE3EA", "#9AA5B1", 3);
        s.Rect(92, 10, 54, 20, 8, "#8A5A3B");
        return s;
    }

    private static Svg SauceBottle()
    {
        var s = new Svg(60, 140);
        s.Rect(8, 40, 44, 96, 14, "#E8574B", "#B8392F", 3);
        // The neck runs to y = 44 and the body begins at y = 40. This 4 pixel overlap prevents a
        // gap between them.
        s.Rect(20, 14, 20, 30, 6, "#E8574B", "#B8392F", 3);
        s.Polygon("#FFFFFF", (24, 14), (36, 14), (30, 2));
        s.Rect(14, 70, 32, 30, 6, "#FFF3D6");
        return s;
    }

    private static Svg Brush()
    {
        var s = new Svg(150, 50);
        s.Rect(70, 16, 78, 18, 9, "#B06ADB");
        s.Rect(4, 6, 70, 38, 14, "#D9A5F2", "#8A4BB0", 3);
        // Bristles stand at x = 12, 23, 34, 45, 56 and 67. They start at y = 8, just inside the
        // head's top edge at y = 6, so they look rooted in it.
        for (int i = 0; i < 6; i++) s.Line("#8A4BB0", 3, (12 + i * 11, 8), (12 + i * 11, 2));
        return s;
    }

    private static Svg HairDryer()
    {
        var s = new Svg(150, 120);
        // A corner radius of 27 is half the height of 54, which turns the rectangle into a
        // capsule; the nozzle painted next overlaps its right end by 8 pixels.
        s.Rect(2, 10, 110, 54, 27, "#4FA8E0", "#2F7FB4", 3);
        s.Rect(104, 20, 40, 34, 10, "#2F7FB4");
        s.Rect(60, 56, 26, 60, 10, "#4FA8E0", "#2F7FB4", 3);
        s.Circle(34, 37, 14, "#BFE0FF");
        return s;
    }

    private static Svg Sprayer()
    {
        var s = new Svg(70, 140);
        s.Rect(10, 50, 50, 88, 14, "#7FD6B4", "#3FA37C", 3);
        s.Rect(22, 26, 26, 28, 6, "#3FA37C");
        s.Rect(2, 26, 30, 12, 4, "#3FA37C");
        s.Path("M48 30 L66 44 L48 48 Z", "#3FA37C");
        return s;
    }

    private static Svg Dispenser(string juice)
    {
        var s = new Svg(160, 240);
        // The post comes first so that the tank, which reaches down to y = 120, covers its top 30
        // pixels.
        s.Rect(128, 90, 22, 140, 4, "#8A5A3B");
        s.Rect(10, 0, 140, 120, 18, "#FFF3D6", "#C9B49A", 4);
        s.Rect(24, 14, 112, 90, 12, juice, opacity: 0.85);
        s.Rect(20, 116, 120, 34, 6, "#8A5A3B");
        s.Rect(70, 146, 20, 18, 4, "#5A3E2B");
        s.Rect(10, 224, 140, 16, 6, "#8A5A3B");
        return s;
    }

    private static Svg WaterCooler()
    {
        var s = new Svg(140, 300);
        s.Rect(30, 0, 80, 90, 30, "#BFE0FF", "#4F7FC4", 4, opacity: 0.9);
        // The cabinet starts at y = 86 and the bottle ends at y = 90, so the bottle seems to sink
        // into it. The cabinet ends at 86 + 214 = 300, the canvas bottom, which puts the standing
        // pivot at floor level.
        s.Rect(14, 86, 112, 214, 12, "#F4F6FA", "#9AA5B1", 4);
        s.Rect(58, 130, 24, 16, 4, "#4F7FC4");
        s.Rect(24, 230, 92, 10, 4, "#9AA5B1");
        return s;
    }

    private static Svg Lift()
    {
        var s = new Svg(300, 320);
        s.Rect(0, 0, 300, 320, 10, "#7F8FA6");
        s.Rect(14, 50, 272, 262, 4, "#E9EEF5");
        s.Rect(110, 12, 80, 28, 8, "#3B3B52");
        // As y grows downwards, the apex at y = 18 makes this the up arrow and the next one, with
        // its apex at y = 34, the down arrow.
        s.Polygon("#F6C453", (130, 34), (142, 18), (154, 34));
        s.Polygon("#F6C453", (160, 18), (172, 34), (184, 18));
        return s;
    }
}
