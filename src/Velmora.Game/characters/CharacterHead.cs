using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Characters;

/// <summary>A character's head (kind CHARACTER_HEAD): carries the hair; it takes nothing let go onto it, but an object
/// saved under it is made again there.</summary>
public class CharacterHead : CharacterPart
{
    /// <summary>The scale an object restored under the head gets before its position.</summary>
    public static readonly Vector3 RestoredScale = new(1.3333334f, 1.3333334f, 1f);

    public SpriteRenderer? backHair, frontHair;
    public Vector3 restPoint;
    public Transform? content;
    [NonSerializedField] public IObject? child;

    public SpriteRenderer? BackHair => backHair;
    public SpriteRenderer? FrontHair => frontHair;
    public Color HairColor => frontHair?.Color ?? Color.White;

    public override void Init() => id = ID.CHARACTER_HEAD;

    public override bool OnHandleInteractee(IObject interactee) => false;

    public override void OnChildRemoved(IEntity removed)
    {
        base.OnChildRemoved(removed);
        if (removed is not IObject obj || !ReferenceEquals(obj, child)) return;
        obj.LocalRotation = Quaternion.Identity;
        obj.LocalScale = Vector3.One;
        child = null;
    }

    public override JsonNode? ToJSON(JsonNode? node) => HeldRecord(child, node);

    public override void FromJSON(JsonNode? node)
    {
        var saved = node.Child("child");
        if (saved is null) return;
        var sys = LinkedSystem ?? ISystem;
        var obj = sys?.GenerateIObject(saved);
        if (obj is null) return;
        obj.SetParent(this, null);
        obj.SetISystem(sys);
        obj.LocalScale = RestoredScale;
        obj.LocalPosition = saved.GetVector3("localPos", obj.LocalPosition);
        obj.FromJSON(saved);
        OnHandleInteractee(obj);
    }

    public override string GetTemplateGuidForStaticObject() => character?.PreferredGuid ?? "";

    public void ChangeHairColor(Color colour)
    {
        if (backHair is not null) backHair.Color = colour;
        if (frontHair is not null) frontHair.Color = colour;
    }
}

/// <summary>Hair as a part of its own (kind CHARACTER_HAIR), dyed front and back separately.</summary>
public class CharacterHair : CharacterPart
{
    public SpriteRenderer? backHair, frontHair;

    public SpriteRenderer? BackHair => backHair;
    public SpriteRenderer? FrontHair => frontHair;

    public override void Init() => id = ID.CHARACTER_HAIR;

    public void FrontHairColorChange(Color colour) { if (frontHair is not null) frontHair.Color = colour; }
    public void BackHairColorChange(Color colour) { if (backHair is not null) backHair.Color = colour; }
}

/// <summary>A piece of the body that swings about the character's origin as the head leans.</summary>
public class BodyPart : Component
{
    public float rotationMultiplier = 1f;
    [NonSerializedField] public Vector3 startPos;

    public virtual void Init() => startPos = Transform.LocalPosition;

    /// <summary>The start position turned by −multiplier × angle degrees about z (the pivot is not used).</summary>
    public virtual void TiltPart(float angle, Vector3 pivot)
    {
        var r = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -rotationMultiplier * angle * MathF.PI / 180f);
        Transform.LocalPosition = Vector3.Transform(startPos, r);
    }
}

/// <summary>An arm or leg: turns against the lean from its start angle. The start is read as a world angle and written
/// as a local one, so limb pivots are authored unrotated under unrotated parents.</summary>
public class LimbBodyPart : BodyPart
{
    [NonSerializedField] public float startAngle;

    public override void Init() => startAngle = Transform.EulerAngles.Z;

    public override void TiltPart(float angle, Vector3 pivot) =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (startAngle - angle) * rotationMultiplier * MathF.PI / 180f);
}
