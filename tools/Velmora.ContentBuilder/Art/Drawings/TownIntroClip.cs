namespace Velmora.ContentBuilder.Art.Drawings;

/// <summary>
/// The intro's clip of the town, 3 s at 12 frames a second: the ground and road under the sky, shops and houses popping up
/// one after another along the road while a cloud drifts across. Small frames (480 x 270); the player scales them.
/// </summary>
public static class TownIntroClip
{
    public const int Fps = 12;
    public const int FrameCount = 36;
    public const int Width = 480, Height = 270;

    private static readonly (double X, string Front, string Roof)[] Buildings =
    {
        (60, "#FFD9A0", "#E8574B"), (150, "#FFE3EE", "#7FD6B4"), (240, "#FFC2D4", "#D0607E"), (330, "#D9E6FF", "#5C6FD6"), (420, "#EFE0D0", "#8A5A3B"),
    };

    public static IReadOnlyList<RgbaImage> Render()
    {
        var frames = new RgbaImage[FrameCount];
        Parallel.For(0, FrameCount, i => frames[i] = SvgRasterizer.Render(Frame(i).ToText(Width, Height), Width, Height));
        return frames;
    }

    private static Svg Frame(int index)
    {
        double t = index / (double)(FrameCount - 1);
        var s = new Svg(Width, Height);
        s.Rect(0, 0, Width, Height, 0, "#BFE6FA");
        s.Circle(420, 50, 26, "#FFF3A8");
        s.Rect(0, 170, Width, 100, 0, "#9ED98C");
        s.Rect(0, 205, Width, 26, 0, "#C9C2B8");
        for (int i = 0; i < 8; i++) s.Rect(10 + i * 62, 216, 34, 5, 2, "#FFFFFF");
        for (int b = 0; b < Buildings.Length; b++)
        {
            // Each building grows from the ground in a quarter second, 0.4 s after the one before.
            double start = 0.08 + b * 0.14, grow = Math.Clamp((t - start) / 0.09, 0, 1);
            if (grow <= 0) continue;
            double scale = grow < 1 ? grow * (1.15 - 0.15 * grow) : 1;
            var (x, front, roof) = Buildings[b];
            s.Group($"transform=\"translate({Svg.N(x)} 172) scale({Svg.N(scale)}) translate(-30 -70)\"", g =>
            {
                g.Rect(6, 24, 48, 46, 4, front);
                g.Polygon(roof, (0, 28), (30, 0), (60, 28));
                g.Rect(24, 48, 12, 22, 3, "#8A5A3B");
            });
        }
        double cx = -80 + t * 640;
        s.Ellipse(cx, 70, 60, 22, "#FFFFFF", opacity: 0.95);
        s.Circle(cx - 20, 58, 22, "#FFFFFF", opacity: 0.95);
        s.Circle(cx + 14, 54, 26, "#FFFFFF", opacity: 0.95);
        return s;
    }
}
