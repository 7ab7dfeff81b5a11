using Velmora.Engine.Content;

namespace Velmora.Engine.Animation;

/// <summary>What one track of a clip drives on its target object.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    /// <summary>Local Euler angles in degrees (z-x-y order, see <c>Core.Rotation</c>); the axes a clip leaves alone keep their value.</summary>
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>The object's own active flag: a value of 0.5 or more means active. Always stepped.</summary>
    Active,
    /// <summary>A sprite swap through <see cref="AnimationTrack.SpriteKeys"/>. Always stepped.</summary>
    Sprite,
    ColorR, ColorG, ColorB, ColorA,
}

public enum KeyInterpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear,
    /// <summary>Each key's value holds until the next key.</summary>
    Constant,
}

/// <summary>A float key: before the first key the first value holds, after the last key the last value.</summary>
public sealed class Keyframe
{
    public Keyframe() { }
    public Keyframe(float time, float value) { Time = time; Value = value; }

    public float Time { get; set; }
    public float Value { get; set; }
}

/// <summary>A sprite key; a null sprite clears the target's sprite.</summary>
public sealed class SpriteKeyframe
{
    public SpriteKeyframe() { }
    public SpriteKeyframe(float time, Sprite? sprite) { Time = time; Sprite = sprite; }

    public float Time { get; set; }
    public Sprite? Sprite { get; set; }
}

/// <summary>
/// Keys for one property of one object. <see cref="Path"/> names the object relative to the animator's own object:
/// "" is the animator's object itself, "A/B" a descendant (direct children by name at each step, first match wins).
/// Float properties read <see cref="Keys"/>; <see cref="AnimatedProperty.Sprite"/> reads <see cref="SpriteKeys"/>.
/// </summary>
public sealed class AnimationTrack
{
    public AnimationTrack() { }
    public AnimationTrack(string path, AnimatedProperty property) { Path = path; Property = property; }

    public string Path { get; set; } = "";
    public AnimatedProperty Property { get; set; }
    public KeyInterpolation Interpolation { get; set; } = KeyInterpolation.Linear;
    public List<Keyframe> Keys { get; set; } = new();
    public List<SpriteKeyframe> SpriteKeys { get; set; } = new();

    public AnimationTrack Key(float time, float value)
    {
        Keys.Add(new Keyframe(time, value));
        return this;
    }

    public AnimationTrack Key(float time, bool active) => Key(time, active ? 1f : 0f);

    public AnimationTrack Key(float time, Sprite? sprite)
    {
        SpriteKeys.Add(new SpriteKeyframe(time, sprite));
        return this;
    }

    internal bool HasKeys => Property == AnimatedProperty.Sprite ? SpriteKeys.Count > 0 : Keys.Count > 0;

    /// <summary>The value at <paramref name="time"/>; keys must be sorted (see <see cref="AnimationClip.Prepare"/>).</summary>
    public float Evaluate(float time)
    {
        var keys = Keys;
        int n = keys.Count;
        if (n == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        int i = LastAtOrBefore(keys, time);
        var a = keys[i];
        var b = keys[i + 1];
        bool stepped = Interpolation == KeyInterpolation.Constant || Property == AnimatedProperty.Active;
        float span = b.Time - a.Time;
        if (stepped || span <= 0f) return a.Value;
        return a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
    }

    public Sprite? EvaluateSprite(float time)
    {
        var keys = SpriteKeys;
        int n = keys.Count;
        if (n == 0) return null;
        if (time <= keys[0].Time) return keys[0].Sprite;
        int lo = 0, hi = n - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid - 1;
        }
        return keys[lo].Sprite;
    }

    private static int LastAtOrBefore(List<Keyframe> keys, float time)
    {
        int lo = 0, hi = keys.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    internal void SortKeys()
    {
        if (!IsSorted(Keys, static k => k.Time)) StableSort(Keys, static k => k.Time);
        if (!IsSorted(SpriteKeys, static k => k.Time)) StableSort(SpriteKeys, static k => k.Time);
    }

    internal static bool IsSorted<T>(List<T> list, Func<T, float> time)
    {
        for (int i = 1; i < list.Count; i++)
            if (time(list[i]) < time(list[i - 1])) return false;
        return true;
    }

    /// <summary>Sorts by time; equal times keep their authored order.</summary>
    internal static void StableSort<T>(List<T> list, Func<T, float> time)
    {
        var sorted = list.Select((item, index) => (item, index))
            .OrderBy(p => time(p.item)).ThenBy(p => p.index).Select(p => p.item).ToList();
        list.Clear();
        list.AddRange(sorted);
    }
}

/// <summary>
/// A call made when playback passes <see cref="Time"/>: the public method <see cref="Method"/> on every component of the
/// animator's object (through <c>Scene.Messages</c>), with the first argument set among string, float and int, or none.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent() { }
    public AnimationEvent(float time, string method) { Time = time; Method = method; }

    public float Time { get; set; }
    public string Method { get; set; } = "";
    public string? StringArg { get; set; }
    public float? FloatArg { get; set; }
    public int? IntArg { get; set; }

    // The boxed argument is kept so firing an event does not allocate; it is remade when the arguments change.
    private object? boxed;
    private float? boxedFloat;
    private int? boxedInt;

    internal object? Argument
    {
        get
        {
            if (StringArg is not null) return StringArg;
            if (FloatArg is float f)
            {
                if (boxedFloat != f || boxed is not float) { boxed = f; boxedFloat = f; }
                return boxed;
            }
            if (IntArg is int i)
            {
                if (boxedInt != i || boxed is not int) { boxed = i; boxedInt = i; }
                return boxed;
            }
            return null;
        }
    }
}

/// <summary>
/// An animation in our own format: a length in seconds, a loop flag, key tracks on child paths and events.
/// A plain record, stored inside the controller that plays it: build it in code (<see cref="Track"/>,
/// <see cref="AddEvent(float, string)"/>) or read it from authored data. Sprite keys refer to sprite assets.
/// Keys and events may be given in any order; they are sorted by time (stably) whenever the clip starts playing.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip() { }

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; set; } = "";
    public float Length { get; set; }
    public bool Loop { get; set; }
    public List<AnimationTrack> Tracks { get; set; } = new();
    public List<AnimationEvent> Events { get; set; } = new();

    /// <summary>The track for this path and property, added if missing.</summary>
    public AnimationTrack Track(string path, AnimatedProperty property)
    {
        foreach (var t in Tracks)
            if (t.Property == property && string.Equals(t.Path, path, StringComparison.Ordinal)) return t;
        var track = new AnimationTrack(path, property);
        Tracks.Add(track);
        return track;
    }

    public AnimationEvent AddEvent(float time, string method)
    {
        var e = new AnimationEvent(time, method);
        Events.Add(e);
        return e;
    }

    public AnimationEvent AddEvent(float time, string method, string argument)
    {
        var e = AddEvent(time, method);
        e.StringArg = argument;
        return e;
    }

    public AnimationEvent AddEvent(float time, string method, float argument)
    {
        var e = AddEvent(time, method);
        e.FloatArg = argument;
        return e;
    }

    public AnimationEvent AddEvent(float time, string method, int argument)
    {
        var e = AddEvent(time, method);
        e.IntArg = argument;
        return e;
    }

    /// <summary>Sorts keys and events by time where they are out of order (a no-op, without allocation, when sorted).</summary>
    public void Prepare()
    {
        foreach (var t in Tracks) t.SortKeys();
        if (!AnimationTrack.IsSorted(Events, static e => e.Time)) AnimationTrack.StableSort(Events, static e => e.Time);
    }

    public override string ToString() => Name;
}
