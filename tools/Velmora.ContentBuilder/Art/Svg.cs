using System.Globalization;
using System.Text;

namespace Velmora.ContentBuilder.Art;

/// <summary>
/// A small builder for SVG documents drawn in code. Coordinates are in the document's own units (the view box);
/// numbers are written in invariant culture.
/// </summary>
public sealed class Svg
{
    private readonly StringBuilder body = new();

    public double Width { get; }
    public double Height { get; }

    public Svg(double width, double height)
    {
        Width = width;
        Height = height;
    }

    public static string N(double v) => Math.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);

    public Svg Raw(string element)
    {
        body.Append(element);
        return this;
    }

    private static string Paint(string fill, string? stroke, double strokeWidth, double opacity)
    {
        var sb = new StringBuilder();
        sb.Append(" fill=\"").Append(fill).Append('"');
        if (stroke is not null)
        {
            sb.Append(" stroke=\"").Append(stroke).Append("\" stroke-width=\"").Append(N(strokeWidth))
              .Append("\" stroke-linecap=\"round\" stroke-linejoin=\"round\"");
        }
        if (opacity < 1) sb.Append(" opacity=\"").Append(N(opacity)).Append('"');
        return sb.ToString();
    }

    public Svg Rect(double x, double y, double w, double h, double r, string fill, string? stroke = null, double strokeWidth = 0, double opacity = 1)
        => Raw($"<rect x=\"{N(x)}\" y=\"{N(y)}\" width=\"{N(w)}\" height=\"{N(h)}\" rx=\"{N(r)}\" ry=\"{N(r)}\"{Paint(fill, stroke, strokeWidth, opacity)}/>");

    public Svg Circle(double cx, double cy, double r, string fill, string? stroke = null, double strokeWidth = 0, double opacity = 1)
        => Raw($"<circle cx=\"{N(cx)}\" cy=\"{N(cy)}\" r=\"{N(r)}\"{Paint(fill, stroke, strokeWidth, opacity)}/>");

    public Svg Ellipse(double cx, double cy, double rx, double ry, string fill, string? stroke = null, double strokeWidth = 0, double opacity = 1)
        => Raw($"<ellipse cx=\"{N(cx)}\" cy=\"{N(cy)}\" rx=\"{N(rx)}\" ry=\"{N(ry)}\"{Paint(fill, stroke, strokeWidth, opacity)}/>");

    public Svg Path(string d, string fill, string? stroke = null, double strokeWidth = 0, double opacity = 1)
        => Raw($"<path d=\"{d}\"{Paint(fill, stroke, strokeWidth, opacity)}/>");

    /// <summary>An open line through the points, drawn with round caps and joins.</summary>
    public Svg Line(string stroke, double width, params (double X, double Y)[] points)
    {
        var d = new StringBuilder();
        for (int i = 0; i < points.Length; i++) d.Append(i == 0 ? "M" : " L").Append(N(points[i].X)).Append(' ').Append(N(points[i].Y));
        return Path(d.ToString(), "none", stroke, width);
    }

    public Svg Polygon(string fill, params (double X, double Y)[] points)
    {
        var d = new StringBuilder();
        for (int i = 0; i < points.Length; i++) d.Append(i == 0 ? "M" : " L").Append(N(points[i].X)).Append(' ').Append(N(points[i].Y));
        d.Append(" Z");
        return Path(d.ToString(), fill);
    }

    /// <summary>A five-pointed star with rounded look (inner radius 0.5 of the outer).</summary>
    public Svg Star(double cx, double cy, double r, string fill, double rotationDegrees = 0, double inner = 0.5)
    {
        var pts = new (double, double)[10];
        for (int i = 0; i < 10; i++)
        {
            double a = (rotationDegrees - 90 + i * 36) * Math.PI / 180;
            double rr = (i % 2 == 0) ? r : r * inner;
            pts[i] = (cx + rr * Math.Cos(a), cy + rr * Math.Sin(a));
        }
        var d = new StringBuilder();
        for (int i = 0; i < 10; i++) d.Append(i == 0 ? "M" : " L").Append(N(pts[i].Item1)).Append(' ').Append(N(pts[i].Item2));
        d.Append(" Z");
        return Raw($"<path d=\"{d}\" fill=\"{fill}\" stroke=\"{fill}\" stroke-width=\"{N(r * 0.18)}\" stroke-linejoin=\"round\"/>");
    }

    /// <summary>A heart centred at (cx, cy) with the given width.</summary>
    public Svg Heart(double cx, double cy, double size, string fill, double opacity = 1)
    {
        double s = size / 2;
        string d = $"M{N(cx)} {N(cy + s * 0.9)} C{N(cx - s * 1.1)} {N(cy + s * 0.1)} {N(cx - s * 0.9)} {N(cy - s * 0.9)} {N(cx)} {N(cy - s * 0.35)} " +
                   $"C{N(cx + s * 0.9)} {N(cy - s * 0.9)} {N(cx + s * 1.1)} {N(cy + s * 0.1)} {N(cx)} {N(cy + s * 0.9)} Z";
        return Path(d, fill, opacity: opacity);
    }

    public Svg Group(string attributes, Action<Svg> content)
    {
        body.Append("<g ").Append(attributes).Append('>');
        content(this);
        body.Append("</g>");
        return this;
    }

    /// <summary>
    /// Calls <paramref name="draw"/> once for every copy of a shape at (x, y) that is needed for the document to tile
    /// seamlessly: the shape is repeated one period to each side where it overlaps an edge.
    /// </summary>
    public Svg Tiled(double x, double y, double radius, bool wrapX, bool wrapY, Action<double, double> draw)
    {
        for (int dx = -1; dx <= 1; dx++)
        {
            if (dx != 0 && !wrapX) continue;
            for (int dy = -1; dy <= 1; dy++)
            {
                if (dy != 0 && !wrapY) continue;
                double px = x + dx * Width, py = y + dy * Height;
                if (px + radius < 0 || px - radius > Width || py + radius < 0 || py - radius > Height) continue;
                draw(px, py);
            }
        }
        return this;
    }

    /// <summary>The document, rendered at <paramref name="pixelWidth"/> x <paramref name="pixelHeight"/> pixels.</summary>
    public string ToText(int pixelWidth, int pixelHeight) =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{pixelWidth}\" height=\"{pixelHeight}\" viewBox=\"0 0 {N(Width)} {N(Height)}\">{body}</svg>";

    public override string ToString() => ToText((int)Math.Ceiling(Width), (int)Math.Ceiling(Height));
}
