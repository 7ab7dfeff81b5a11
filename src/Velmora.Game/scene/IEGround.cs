using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Game.Core;

namespace Velmora.Game.Scene;

/// <summary>
/// A floor band (kind GROUND). Depth comes from the height of an object's bottom inside the band: the band's bottom edge
/// gives <see cref="startZ"/> (its own z minus <see cref="depth"/>), its top edge its own z, so an object standing lower
/// is drawn in front. An object let go on the band stays where it is and only takes its depth; floor-mounted objects lie
/// 10 farther back. An object whose bottom is below the band is refused.
/// </summary>
public class IEGround : IEGroundSurface
{
    public float width = 50f;
    public float height = 50f;
    public float depth = 50f;

    /// <summary>The z of the band's bottom edge.</summary>
    public float startZ { get; protected set; }

    private bool zeroHeightLogged;

    /// <summary>The ground set-up (also the first step of every derived ground): kind GROUND, the depth range, and the
    /// collider resized to (<see cref="width"/>, <see cref="height"/>) around the ground's position.</summary>
    public override void Init()
    {
        id = ID.GROUND;
        if (depth <= 0f) depth = Top - Bottom;
        startZ = Transform.Position.Z - depth;
        MainCollider.Size = new Vector2(width, height);
        MainCollider.Offset = Vector2.Zero;
    }

    /// <summary>The z of an object whose bottom edge lies at world height <paramref name="bottom"/>. A band without
    /// height gives its own z (logged once).</summary>
    public virtual float GetZOrder(float bottom) => DepthFor(bottom, Bottom, height);

    /// <summary>startZ + depth × (bottom − from) / over; the ground's own z when <paramref name="over"/> is not positive.</summary>
    protected float DepthFor(float bottom, float from, float over)
    {
        if (over > 0f) return startZ + depth * (bottom - from) / over;
        if (!zeroHeightLogged)
        {
            zeroHeightLogged = true;
            Log.Error("A ground without height gives its own depth to every object.", Name);
        }
        return Transform.Position.Z;
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.Bottom < Bottom) return false;
        PlaceByHeight(interactee);
        return true;
    }

    /// <summary>Sets the object's z at once from the height of its bottom (10 farther when floor-mounted) and records
    /// the position as where it came to rest.</summary>
    protected void PlaceByHeight(IObject interactee)
    {
        float z = GetZOrder(interactee.Bottom);
        if (interactee.isFloorMount) z += IObject.FloorMountDepthOffset;
        var p = interactee.Position;
        var placed = new Vector3(p.X, p.Y, z);
        interactee.Position = placed;
        interactee.ModifiedPlacedPosition = placed;
    }

    /// <summary>Lands the object with its bottom at the ray's height, at the depth of that height: linear from below the
    /// ground, else with a bounce.</summary>
    public override bool OnHandleInteracteeFromTop(IObject interactee, Vector3 raycastPoint)
    {
        var target = interactee.PositionAfterSettingBottom(raycastPoint.Y);
        target.Z = GetZOrder(target.Y);
        var ease = interactee.Bottom < Bottom ? (Func<float, float, float, float>)Easing.Linear : Easing.EaseOutBounce;
        interactee.MoveTo(target, LerpFunction.GetLerpFunction(ease, interactee.FrameTime, null), isLocal: false);
        return true;
    }
}
