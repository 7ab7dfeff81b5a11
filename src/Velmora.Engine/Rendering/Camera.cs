using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Rendering;

/// <summary>
/// An orthographic camera looking toward +z (larger z is farther and drawn first). <see cref="OrthographicSize"/> is half the
/// view height in world units. Screen coordinates are pixels of the letterboxed viewport, y up; viewport coordinates are 0..1.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize = 5f;
    public float Depth;
    public Color BackgroundColor = new(0.55f, 0.8f, 0.95f, 1f);
    public bool ClearsBackground = true;
    public int CullingMask = -1;
    /// <summary>Distance of the near plane in front of the camera (world units along +z): sprites nearer are not drawn.</summary>
    public float NearClipPlane;

    /// <summary>When set, the camera renders into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture;

    public Screen Screen => Runtime.GetService<Screen>() ?? DefaultScreen;
    private static readonly Screen DefaultScreen = new();

    public float Aspect => TargetTexture is { } t ? t.Width / (float)t.Height : Screen.Width / (float)Screen.Height;
    public float PixelWidth => TargetTexture?.Width ?? Screen.Width;
    public float PixelHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>The view's size in world units: (2·ortho·aspect, 2·ortho).</summary>
    public Vector2 ViewSize => new(2 * OrthographicSize * Aspect, 2 * OrthographicSize);

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var local = new Vector3((viewport.X - 0.5f) * ViewSize.X, (viewport.Y - 0.5f) * ViewSize.Y, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var size = ViewSize;
        return new Vector3(local.X / size.X + 0.5f, local.Y / size.Y + 0.5f, local.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>Screen pixels (y up) to world; z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>World to normalised device coordinates (-1..1, y up), for the renderer.</summary>
    public Matrix4x4 ViewProjection
    {
        get
        {
            var view = Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));
            var size = ViewSize;
            var proj = Matrix4x4.CreateScale(2f / size.X, 2f / size.Y, 1f / 1000f);
            return view * proj;
        }
    }

    private static readonly List<Camera> scratch = new();

    /// <summary>The first enabled camera tagged "MainCamera" among the loaded scenes, else the first enabled camera.</summary>
    public static Camera? Main(EngineRuntime runtime)
    {
        scratch.Clear();
        runtime.FindAll(false, scratch);
        Camera? first = null;
        foreach (var c in scratch)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c.Object.CompareTag("MainCamera")) { scratch.Clear(); return c; }
            first ??= c;
        }
        scratch.Clear();
        return first;
    }
}
