using System.Numerics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;

namespace Velmora.Engine.UI;

/// <summary>
/// Scales a screen-space canvas from a reference resolution (the project's, 1920 x 1080, unless set) with the window's
/// height: canvas units to screen pixels = screen height / reference height, whatever the width.
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution;

    public CanvasScaler()
    {
        ReferenceResolution = new Vector2(Runtime.Project.ReferenceWidth, Runtime.Project.ReferenceHeight);
    }

    public float ScaleFactorFor(Screen screen) => ReferenceResolution.Y > 0 ? screen.Height / ReferenceResolution.Y : 1f;
}
