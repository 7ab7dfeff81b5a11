using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent: full 3D TRS although drawing is 2D.
/// World values are cached and recomputed lazily after a change anywhere above.
/// Inverse mappings invert per component (translation, rotation, then scale) and never invert the whole matrix,
/// so a zero scale component (worn hats use z scale 0) maps to 0 instead of NaN.
/// </summary>
public class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    internal readonly List<Transform> children = new();

    private bool worldDirty = true;
    private Matrix4x4 localToWorld;
    private Quaternion worldRotation;
    private Vector3 lossyScale;

    public SceneObject Object { get; internal set; } = null!;

    /// <summary>Raised after this transform's world values may have changed (its own or an ancestor's change).</summary>
    internal int Version { get; private set; }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Core.Rotation.ToEuler(localRotation);
        set => LocalRotation = Core.Rotation.Euler(value);
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return localToWorld.Translation; }
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return worldRotation; }
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Core.Rotation.ToEuler(Rotation);
        set => Rotation = Core.Rotation.Euler(value);
    }

    /// <summary>The world scale as the product of the scales down the chain (rotation shear ignored).</summary>
    public Vector3 LossyScale
    {
        get { EnsureWorld(); return lossyScale; }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { EnsureWorld(); return localToWorld; }
    }

    /// <summary>The inverse of <see cref="LocalToWorldMatrix"/>, built per component (zero scales map to 0).</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            var m = Matrix4x4.CreateTranslation(-localPosition)
                    * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(localRotation))
                    * Matrix4x4.CreateScale(SafeInverse(localScale));
            return parent is null ? m : parent.WorldToLocalMatrix * m;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    /// <summary>Maps a world point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent is null ? world : parent.InverseTransformPoint(world);
        p -= localPosition;
        p = Vector3.Transform(p, Quaternion.Inverse(localRotation));
        return p * SafeInverse(localScale);
    }

    /// <summary>Rotates a direction into world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Maps a vector (rotation and scale, no translation) into world space.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 world)
    {
        var v = parent is null ? world : parent.InverseTransformVector(world);
        v = Vector3.Transform(v, Quaternion.Inverse(localRotation));
        return v * SafeInverse(localScale);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta) => Position += delta;

    // ----- hierarchy -----

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int SiblingIndex
    {
        get
        {
            var list = parent?.children ?? Object.Scene?.roots.ConvertAll(o => o.Transform);
            return list?.IndexOf(this) ?? 0;
        }
        set => Object.SetSiblingIndex(value);
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Re-parents, keeping the world position, rotation and scale by default.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true) =>
        Object.SetParent(newParent?.Object, worldPositionStays);

    /// <summary>The direct child of that name, or a path "A/B/C" of direct children; inactive ones included.</summary>
    public Transform? Find(string path) => Object.FindChild(path)?.Transform;

    internal void SetParentRaw(Transform? newParent, bool worldPositionStays)
    {
        if (worldPositionStays)
        {
            var pos = Position;
            var rot = Rotation;
            var scale = LossyScale;
            Detach();
            parent = newParent;
            newParent?.children.Add(this);
            if (newParent is null)
            {
                localPosition = pos;
                localRotation = rot;
                localScale = scale;
            }
            else
            {
                localPosition = newParent.InverseTransformPoint(pos);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rot);
                var ps = newParent.LossyScale;
                // Divide only by the parent's non-zero components; elsewhere keep the world value.
                localScale = new Vector3(ps.X != 0 ? scale.X / ps.X : scale.X,
                                         ps.Y != 0 ? scale.Y / ps.Y : scale.Y,
                                         ps.Z != 0 ? scale.Z / ps.Z : scale.Z);
            }
        }
        else
        {
            Detach();
            parent = newParent;
            newParent?.children.Add(this);
        }
        MarkDirty();
        OnParentChanged(worldPositionStays);
    }

    /// <summary>Called after a re-parent (and when a new object is made under a parent, with <c>worldPositionStays</c> false).</summary>
    protected virtual void OnParentChanged(bool worldPositionStays) { }

    internal void Detach()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    internal void MarkDirty()
    {
        if (worldDirty && Version != 0)
        {
            // Descendants are already dirty when this one is, unless it never computed.
            Version++;
            return;
        }
        worldDirty = true;
        Version++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
        OnChanged();
    }

    /// <summary>Called after the world values may have changed; rect transforms use it to lay out again.</summary>
    protected virtual void OnChanged() { }

    private void EnsureWorld()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
            lossyScale = parent.LossyScale * localScale;
        }
        worldDirty = false;
    }

    private static Vector3 SafeInverse(Vector3 s) =>
        new(s.X != 0 ? 1f / s.X : 0f, s.Y != 0 ? 1f / s.Y : 0f, s.Z != 0 ? 1f / s.Z : 0f);

    public override string ToString() => $"Transform({Object?.Name})";
}
