/*
 * Plays an animation clip onto a hierarchy of scene objects. Build groups the clip's tracks by
 * path into targets, Resolve looks up the scene object and the sprite or colour component behind
 * each target, and Apply evaluates the tracks at a time and writes the blended values. Apply skips
 * a target that has no live object, so nothing moves until Resolve has run, and an object
 * destroyed later stays skipped until the next Resolve. Sprite and colour properties are reached
 * through delegates that PropertyAccess compiles and caches per component type.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Animation;

/// <summary>
/// A clip's tracks resolved against one animator's hierarchy: one entry per target object, with the tracks that drive it.
/// Sprite and colour tracks drive the first component on the target with a public read-write property
/// <c>Sprite</c> (of type <see cref="Sprite"/>) or <c>Color</c> (of type <see cref="Color"/>): sprite renderers and UI images alike.
/// Applying writes only the properties that have tracks, and only when the value differs.
/// </summary>
internal sealed class ClipBinding
{
    private readonly AnimationClip clip;
    /// <summary>
    /// The track list as it was at build time, including tracks that drive nothing, because Matches
    /// compares it with the clip's current list index by index.
    /// </summary>
    private readonly AnimationTrack[] tracks;
    private readonly Target[] targets;

    /// <summary>
    /// Path and tracks are set while building; the object and holders are filled in by Resolve and
    /// may go dead between calls, so Apply checks them again.
    /// </summary>
    private sealed class Target
    {
        public readonly string Path;
        public SceneObject? Obj;
        public AnimationTrack? PosX, PosY, PosZ, RotX, RotY, RotZ, SclX, SclY, SclZ, Active, Sprite, ColR, ColG, ColB, ColA;
        public Component? SpriteHolder, ColorHolder;
        /// <summary>
        /// Assigned by the same FindHolder call as its holder, so it is non-null whenever the
        /// holder is; Apply relies on this when it uses the accessors without a null check.
        /// </summary>
        public PropertyAccess<Sprite?>? SpriteAccess;
        public PropertyAccess<Color>? ColorAccess;

        public Target(string path) { Path = path; }

        public bool HasPosition => PosX is not null || PosY is not null || PosZ is not null;
        public bool HasRotation => RotX is not null || RotY is not null || RotZ is not null;
        public bool HasScale => SclX is not null || SclY is not null || SclZ is not null;
        public bool HasColor => ColR is not null || ColG is not null || ColB is not null || ColA is not null;
    }

    private ClipBinding(AnimationClip clip, AnimationTrack[] tracks, Target[] targets)
    {
        this.clip = clip;
        this.tracks = tracks;
        this.targets = targets;
    }

    /// <summary>The binding of <paramref name="clip"/>'s tracks; with <paramref name="resolve"/> false its targets are left
    /// to be found by the first <see cref="Resolve"/> (which also reports what is missing).</summary>
    public static ClipBinding Build(Animator animator, AnimationClip clip, bool resolve = true)
    {
        var tracks = clip.Tracks.ToArray();
        var byPath = new List<Target>();
        foreach (var track in tracks)
        {
            // Tracks without keys create no target, so they neither cause a lookup nor a warning
            // about a missing object.
            if (track is null || !track.HasKeys) continue;
            // A null path counts as the empty path, which Resolve maps to the animator's own
            // object.
            var path = track.Path ?? "";
            var t = byPath.Find(x => string.Equals(x.Path, path, StringComparison.Ordinal));
            if (t is null) { t = new Target(path); byPath.Add(t); }
            // One slot per property: if two tracks share path and property, the later one in the
            // list replaces the earlier.
            switch (track.Property)
            {
                case AnimatedProperty.PositionX: t.PosX = track; break;
                case AnimatedProperty.PositionY: t.PosY = track; break;
                case AnimatedProperty.PositionZ: t.PosZ = track; break;
                case AnimatedProperty.RotationX: t.RotX = track; break;
                case AnimatedProperty.RotationY: t.RotY = track; break;
                case AnimatedProperty.RotationZ: t.RotZ = track; break;
                case AnimatedProperty.ScaleX: t.SclX = track; break;
                case AnimatedProperty.ScaleY: t.SclY = track; break;
                case AnimatedProperty.ScaleZ: t.SclZ = track; break;
                case AnimatedProperty.Active: t.Active = track; break;
                case AnimatedProperty.Sprite: t.Sprite = track; break;
                case AnimatedProperty.ColorR: t.ColR = track; break;
                case AnimatedProperty.ColorG: t.ColG = track; break;
                case AnimatedProperty.ColorB: t.ColB = track; break;
                case AnimatedProperty.ColorA: t.ColA = track; break;
            }
        }
        var binding = new ClipBinding(clip, tracks, byPath.ToArray());
        if (resolve) binding.Resolve(animator);
        return binding;
    }

    /// <summary>True while the clip's track list is the one this binding was built from.</summary>
    public bool Matches(AnimationClip c)
    {
        // Tracks are compared by reference and in order, so adding, removing, replacing or
        // reordering them makes this false. Keys edited inside the same track object do not, since
        // Apply evaluates that very object.
        if (!ReferenceEquals(c, clip)) return false;
        var list = c.Tracks;
        if (list.Count != tracks.Length) return false;
        for (int i = 0; i < tracks.Length; i++)
            if (!ReferenceEquals(list[i], tracks[i])) return false;
        return true;
    }

    /// <summary>Finds targets and property holders that are missing or gone (called whenever the clip's state is entered).</summary>
    public void Resolve(Animator animator)
    {
        var root = animator.Object;
        foreach (var t in targets)
        {
            // A target that is still alive is kept without a new lookup, even if it has since been
            // renamed or moved in the hierarchy.
            if (t.Obj is null || !t.Obj.Alive)
            {
                t.Obj = t.Path.Length == 0 ? root : root.FindChild(t.Path);
                // The old holders belonged to the previous object; clearing them forces the
                // searches below to run on the new one.
                t.SpriteHolder = t.ColorHolder = null;
                if (t.Obj is null)
                {
                    animator.WarnOnce("path:" + clip.Name + "/" + t.Path,
                        $"Animation clip '{clip.Name}' animates '{t.Path}', which is not found under '{root.Name}'; its tracks are skipped.");
                    continue;
                }
            }
            // Checked apart from the object, because a component can be gone while its object
            // lives on.
            if (t.Sprite is not null && (t.SpriteHolder is null || !t.SpriteHolder.Alive))
            {
                t.SpriteHolder = FindHolder(t.Obj, "Sprite", out t.SpriteAccess);
                if (t.SpriteHolder is null)
                    animator.WarnOnce("sprite:" + clip.Name + "/" + t.Path,
                        $"Animation clip '{clip.Name}' swaps sprites on '{t.Obj.Name}', which has no component with a Sprite property.");
            }
            if (t.HasColor && (t.ColorHolder is null || !t.ColorHolder.Alive))
            {
                t.ColorHolder = FindHolder(t.Obj, "Color", out t.ColorAccess);
                if (t.ColorHolder is null)
                    animator.WarnOnce("color:" + clip.Name + "/" + t.Path,
                        $"Animation clip '{clip.Name}' animates the colour of '{t.Obj.Name}', which has no component with a Color property.");
            }
        }
    }

    /// <summary>
    /// Takes the first live component, in component order, whose runtime type offers the property
    /// with exactly type T; both results are null when there is none.
    /// </summary>
    private static Component? FindHolder<T>(SceneObject obj, string property, out PropertyAccess<T>? access)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Alive) continue;
            var a = PropertyAccess<T>.For(c.GetType(), property);
            if (a is not null) { access = a; return c; }
        }
        access = null;
        return null;
    }

    /// <summary>
    /// Compares angles modulo a full turn. The remainder keeps the sign of a - b, so negatives are
    /// shifted into 0..360, and a tiny negative difference lands just below 360, hence the upper
    /// bound. For -90 and 270 the remainder is zero, so they count as equal; 10 and 350 give -340,
    /// then 20, and differ.
    /// </summary>
    private static bool AngleDiffers(float a, float b)
    {
        float d = (a - b) % 360f;
        if (d < 0) d += 360f;
        return d > 1e-4f && d < 360f - 1e-4f;
    }

    /// <summary>Writes the pose at <paramref name="time"/> (clip seconds).</summary>
    public void Apply(float time) => Apply(time, 1f);

    /// <summary>
    /// Full weight returns the end value itself, free of the rounding that the interpolation
    /// formula could add.
    /// </summary>
    private static float Mix(float from, float to, float w) => w >= 1f ? to : from + (to - from) * w;

    /// <summary>
    /// Turns the shorter way round. From 350 to 10 the difference is -340, wrapped to 20, so half
    /// weight gives 360 rather than swinging back through 180. The result is not normalised, and a
    /// difference of exactly 180 keeps its sign.
    /// </summary>
    private static float MixAngle(float from, float to, float w)
    {
        if (w >= 1f) return to;
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f; else if (d < -180f) d += 360f;
        return from + d * w;
    }

    /// <summary>Writes the pose at <paramref name="time"/> blended over the current values by <paramref name="weight"/> (0..1).</summary>
    public void Apply(float time, float weight)
    {
        // Written as a negated comparison so that a NaN weight is rejected along with zero and
        // negative ones.
        if (!(weight > 0f)) return;
        float w = Math.Min(weight, 1f);
        foreach (var t in targets)
        {
            var obj = t.Obj;
            if (obj is null || !obj.Alive) continue;
            var tr = obj.Transform;
            if (t.HasPosition)
            {
                var p = tr.LocalPosition;
                // An axis without a track falls back to its current value and so mixes to itself.
                // Blending starts from the value in place now, not from a stored start: at weight
                // 0.25 towards 10, 0 becomes 2.5, and a second call with nothing written in
                // between gives 4.375.
                var q = new Vector3(Mix(p.X, t.PosX?.Evaluate(time) ?? p.X, w), Mix(p.Y, t.PosY?.Evaluate(time) ?? p.Y, w), Mix(p.Z, t.PosZ?.Evaluate(time) ?? p.Z, w));
                if (q != p) tr.LocalPosition = q;
            }
            if (t.HasRotation)
            {
                var e = tr.LocalEulerAngles;
                var target = new Vector3(MixAngle(e.X, t.RotX?.Evaluate(time) ?? e.X, w), MixAngle(e.Y, t.RotY?.Evaluate(time) ?? e.Y, w), MixAngle(e.Z, t.RotZ?.Evaluate(time) ?? e.Z, w));
                // Compared with AngleDiffers instead of plain inequality, so that a track value of
                // -90 against a current 270 causes no write. One differing axis writes the whole
                // rotation.
                if (AngleDiffers(target.X, e.X) || AngleDiffers(target.Y, e.Y) || AngleDiffers(target.Z, e.Z))
                    tr.LocalRotation = Core.Rotation.Euler(target);
            }
            if (t.HasScale)
            {
                var s = tr.LocalScale;
                var q = new Vector3(Mix(s.X, t.SclX?.Evaluate(time) ?? s.X, w), Mix(s.Y, t.SclY?.Evaluate(time) ?? s.Y, w), Mix(s.Z, t.SclZ?.Evaluate(time) ?? s.Z, w));
                if (q != s) tr.LocalScale = q;
            }
            // Sprites cannot be mixed, so the swap happens once the weight reaches one half; below
            // that the current sprite stays.
            if (w >= 0.5f && t.Sprite is not null && t.SpriteHolder is { Alive: true } sh)
            {
                var sprite = t.Sprite.EvaluateSprite(time);
                if (!ReferenceEquals(t.SpriteAccess!.Get(sh), sprite)) t.SpriteAccess.Set(sh, sprite);
            }
            if (t.HasColor && t.ColorHolder is { Alive: true } ch)
            {
                // The colour is read and written whole, so channels without a track must be
                // carried over from the current value.
                var c = t.ColorAccess!.Get(ch);
                var n = new Color(Mix(c.R, t.ColR?.Evaluate(time) ?? c.R, w), Mix(c.G, t.ColG?.Evaluate(time) ?? c.G, w),
                                  Mix(c.B, t.ColB?.Evaluate(time) ?? c.B, w), Mix(c.A, t.ColA?.Evaluate(time) ?? c.A, w));
                if (n != c) t.ColorAccess.Set(ch, n);
            }
            // Comes last for the target, so an object switched on here already has its other
            // values for this pose. It is a switch like the sprite, needing half weight, and a
            // track value of 0.5 or more means active.
            if (w >= 0.5f && t.Active is not null)
            {
                bool active = t.Active.Evaluate(time) >= 0.5f;
                if (obj.ActiveSelf != active) obj.SetActive(active);
            }
        }
    }
}

/// <summary>A compiled getter and setter of a public read-write instance property of type T, found once per component type.</summary>
internal sealed class PropertyAccess<T>
{
    /// <summary>
    /// Being static in a generic class, there is one cache per T. Null results are stored too, so a
    /// type without a fitting property is not searched again on later calls.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), PropertyAccess<T>?> cache = new();

    /// <summary>
    /// The argument is cast to the type the accessor was made for, so passing an object of an
    /// unrelated type throws.
    /// </summary>
    public required Func<object, T> Get { get; init; }
    public required Action<object, T> Set { get; init; }

    public static PropertyAccess<T>? For(Type type, string name) => cache.GetOrAdd((type, name), static key =>
    {
        var (type, name) = key;
        // The most derived declaration wins when a property is redeclared with "new".
        PropertyInfo? prop = null;
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            // The property type must equal T exactly, and indexers are left out.
            if (p.Name != name || p.PropertyType != typeof(T) || p.GetIndexParameters().Length != 0) continue;
            // Without an argument these methods return public accessors only, so a property with a
            // private or protected setter is passed over.
            if (p.GetGetMethod() is null || p.GetSetMethod() is null) continue;
            if (prop is null || p.DeclaringType!.IsSubclassOf(prop.DeclaringType!)) prop = p;
        }
        if (prop is null) return null;
        var obj = Expression.Parameter(typeof(object), "o");
        var value = Expression.Parameter(typeof(T), "v");
        var typed = Expression.Convert(obj, type);
        return new PropertyAccess<T>
        {
            Get = Expression.Lambda<Func<object, T>>(Expression.Property(typed, prop), obj).Compile(),
            Set = Expression.Lambda<Action<object, T>>(Expression.Assign(Expression.Property(typed, prop), value), obj, value).Compile(),
        };
    });
}
