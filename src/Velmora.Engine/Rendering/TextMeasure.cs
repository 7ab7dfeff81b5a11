using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>Measures text for layout: the size of a string drawn at a font size, in the same units as the size.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of the longest line and height of all lines.</summary>
    Vector2 Measure(string text, float fontSize);
}

/// <summary>
/// The measurer used without a font (headless runs): every character advances by <see cref="Advance"/> × size and every line
/// is <see cref="LineHeight"/> × size tall, so layouts are deterministic everywhere.
/// </summary>
public sealed class FixedAdvanceTextMeasurer : ITextMeasurer
{
    public float Advance { get; init; } = 0.5f;
    public float LineHeight { get; init; } = 1.2f;

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        int lines = 1, longest = 0, current = 0;
        foreach (char ch in text)
        {
            if (ch == '\n') { lines++; current = 0; continue; }
            if (ch == '\r') continue;
            if (++current > longest) longest = current;
        }
        return new Vector2(longest * Advance * fontSize, lines * LineHeight * fontSize);
    }
}
