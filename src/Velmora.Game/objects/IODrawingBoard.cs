using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Objects;

/// <summary>A drawing board's brush: colour, stamp scale and the distance between two stamps of a stroke.</summary>
public sealed class Brush
{
    public Color brushColor = Color.Black;
    public float brushScale = 0.05f;
    public float spacing = 0.1f;
    public bool eraser;
}

/// <summary>A board a pen draws on (kind DRAWINGBOARD). It keeps its stamps in order; what they look like is the paint
/// surface's, which a later board draws.</summary>
public class IODrawingBoard : IObject
{
    public Brush brush = new();

    /// <summary>Every stamp so far: position (z 0), colour and scale.</summary>
    [NonSerializedField] public readonly List<(Vector3 Position, Color Color, float Scale)> stamps = new();
    [NonSerializedField] public Color lastPencilColor;
    [NonSerializedField] public float lastBrushSize;

    public override void Init()
    {
        base.Init();
        id = ID.DRAWINGBOARD;
        isStatic = true;
    }

    public void SetBrushColor(Color color)
    {
        brush.brushColor = color;
        lastPencilColor = color;
    }

    public void SetBrushSize(float size)
    {
        brush.brushScale = size;
        lastBrushSize = size;
    }

    public void ToggleEraser(bool on) => brush.eraser = on;

    /// <summary>Stamps the brush once at <paramref name="paintCanPos"/>.</summary>
    public void StartPainting(Vector3 paintCanPos, bool isMultiColorBrush) =>
        stamps.Add((paintCanPos, brush.eraser ? Color.White : brush.brushColor, brush.brushScale));
}
