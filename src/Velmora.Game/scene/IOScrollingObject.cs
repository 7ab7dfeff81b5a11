using System.Numerics;
using Velmora.Engine.Physics;

namespace Velmora.Game.Scene;

/// <summary>
/// The camera scroller: an invisible object spanning the scene that takes every touch no other object takes, and proposes
/// the camera position. This one keeps the camera where it started (the scene is one view wide): it takes every pointer's
/// down, drag and up, answers every tap, never obstructs a drop, and its edge scrolling does nothing.
/// </summary>
public class IOScrollingObject : IObject
{
    /// <summary>Horizontal following off.</summary>
    public bool lockX;

    /// <summary>The camera position this scroller proposes.</summary>
    public Vector3 camPosition { get; set; }

    /// <summary>The last x asked of <see cref="ChangeCameraPosition"/>.</summary>
    public float RequestedCameraX { get; private set; }

    public override void Init()
    {
        base.Init();
        IsStatic = true;
        var sys = LinkedSystem ?? ISystem;
        if (sys is null) return;
        if (sys.Camera is { } camera)
        {
            var c = camera.Transform.Position;
            camPosition = new Vector3(c.X, c.Y, 0f);
        }
        if (sys.GetComponent<BoxCollider2D>() is { } extent)
        {
            MainCollider.Offset = extent.Offset;
            MainCollider.Size = extent.Size;
        }
    }

    // The scroller is linked to its runtime but is not one of its objects or touch listeners: the input offers it every
    // event last, and the runtime steps it itself.
    public override void OnRegistered() { }
    public override void OnUnRegistered() { }

    public override void IUpdate() { }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => this;
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => this;
    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => this;
    public override bool OnTap(Vector2 worldPos, int pointerId) => true;
    public override bool OnObstructInteractee(IObject interactee) => false;

    /// <summary>Edge scrolling while an object is held near a screen edge; none here.</summary>
    public virtual bool AutoScroll(Vector2 viewportNormalized, int pointerId) => false;

    public void ChangeCameraPosition(float x) => RequestedCameraX = x;
}
