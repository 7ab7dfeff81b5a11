using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Animation;

/// <summary>A snapshot of what one layer of an animator plays.</summary>
public readonly record struct AnimatorStateInfo(string? Name, float Time, float Length, float NormalizedTime, bool Loop, bool IsFinished);

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object and the object's descendants.
/// <para>
/// Timing (all on the logical frame clock, advanced by <see cref="AnimationSystem"/> in the animation phase, after the updates and
/// sequences, so an animator wins over the update phase for the properties its clips animate, and for those only):
/// a state entered during a frame (by <see cref="Play"/>, a trigger, the default state or a clip's next state) shows its start
/// pose in that frame's animation phase and fires the events at its start time; from the next frame on it advances by
/// delta time × <see cref="Speed"/> × the state's speed, firing each event whose time it passes, the end time included.
/// A non-looping clip stops at its end (an event at its last frame fires exactly once), keeps its last pose, and goes on to its
/// state's <c>Next</c> on the following frame. A looping clip wraps, firing its events again on every pass.
/// </para>
/// <para>
/// An inactive or disabled animator does not advance. <see cref="Play"/> while inactive is ignored and logged. Whenever the animator
/// becomes active, layer 0 enters the controller's default state from its start (other layers stop); set triggers are kept.
/// Unknown state names log once per animator and change nothing. Triggers stay set until a transition consumes them.
/// Layers are separate playheads; a higher layer is applied after a lower one, so it wins for a property both animate.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    public const int MaxLayers = 8;
    internal const double TimeTolerance = 1e-6;

    internal sealed class Layer
    {
        public AnimatorState? State;
        public ClipBinding? Binding;
        public double Time;
        public int Loops;
        public bool Entered;
        public bool Finished;
        public int Version;
        // Cross-fade: the pose left, held at its time, under the new one while the fade runs.
        public ClipBinding? FadeFrom;
        public float FadeFromTime;
        public double FadeDuration, FadeElapsed;
    }

    private AnimatorController? controller;
    private readonly List<Layer> layers = new() { new Layer() };
    private readonly float[] weights = CreateWeights();
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private Dictionary<AnimationClip, ClipBinding>? bindings;
    private HashSet<string>? warned;
    private bool live;
    internal bool Registered;

    /// <summary>The controller; assigning one to an active animator enters its default state.</summary>
    [Serialize]
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            controller = value;
            bindings?.Clear();
            StopAllLayers();
            if (live) EnterDefaultState();
        }
    }

    /// <summary>Playback rate of every layer; zero or less holds the playheads.</summary>
    [Serialize]
    public float Speed { get; set; } = 1f;

    /// <summary>The name given to the most recent <see cref="SetTrigger"/>, consumed or not.</summary>
    public string? LastTrigger { get; private set; }

    public int LayerCount => layers.Count;

    private static float[] CreateWeights()
    {
        var w = new float[MaxLayers];
        Array.Fill(w, 1f);
        return w;
    }

    /// <summary>
    /// How much <paramref name="layer"/> overrides the layers below it for the properties its clip animates: 0 leaves them,
    /// 1 replaces them (the default); between, positions, angles, scales and colours are blended, sprites and activity switch
    /// at one half. Layer 0 is written over the authored pose the same way. Weights outlast state changes.
    /// </summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (layer is < 0 or >= MaxLayers) { Log.Error($"Animator layer {layer} is out of range (0..{MaxLayers - 1}).", Name); return; }
        weights[layer] = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
    }

    public float GetLayerWeight(int layer) => layer is >= 0 and < MaxLayers ? weights[layer] : 0f;

    /// <summary>
    /// Enters <paramref name="state"/> like <see cref="Play"/> but blends into it over <paramref name="normalizedTransition"/>
    /// of the length of the clip being left (its pose held meanwhile). Nothing playing, or a zero-length clip: a plain play.
    /// </summary>
    public void CrossFade(string state, float normalizedTransition, int layer = 0)
    {
        ClipBinding? from = null;
        float fromTime = 0f;
        double duration = 0;
        if (layer >= 0 && layer < layers.Count && layers[layer] is { State: { } old } l && l.Binding is { } b)
        {
            float len = old.Clip?.Length ?? 0f;
            duration = float.IsFinite(normalizedTransition) ? Math.Max(0f, normalizedTransition) * (double)len : 0;
            from = b;
            fromTime = (float)l.Time;
        }
        Play(state, layer);
        if (layer < 0 || layer >= layers.Count) return;
        var target = layers[layer];
        if (from is null || duration <= 0 || ReferenceEquals(from, target.Binding)) return;
        target.FadeFrom = from;
        target.FadeFromTime = fromTime;
        target.FadeDuration = duration;
        target.FadeElapsed = 0;
    }

    /// <summary>True while <paramref name="layer"/> blends out of the state it left.</summary>
    public bool IsInTransition(int layer = 0) => layer >= 0 && layer < layers.Count && layers[layer].FadeFrom is not null;

    /// <summary>Plays <paramref name="state"/> (a name or alias) from its start, or from <paramref name="normalizedTime"/> (0..1).</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        if (!live || !IsActiveAndEnabled)
        {
            Log.Warning($"Play(\"{state}\") on the inactive animator of '{(Alive ? Name : "(destroyed)")}' is ignored.");
            return;
        }
        if (layer is < 0 or >= MaxLayers)
        {
            Log.Error($"Animator layer {layer} is out of range (0..{MaxLayers - 1}).", Name);
            return;
        }
        if (controller is null)
        {
            WarnOnce("nocontroller", $"The animator of '{Name}' has no controller; Play(\"{state}\") does nothing.");
            return;
        }
        var s = controller.FindState(state);
        if (s is null)
        {
            WarnOnce("state:" + state, $"The animator of '{Name}' has no state '{state}'.");
            return;
        }
        while (layers.Count <= layer) layers.Add(new Layer());
        Enter(layers[layer], s, normalizedTime);
    }

    /// <summary>Sets a trigger; it stays set until a transition consumes it or <see cref="ResetTrigger"/> clears it.</summary>
    public void SetTrigger(string name)
    {
        LastTrigger = name;
        triggers.Add(name);
        if (controller is not null && !controller.UsesTrigger(name))
            WarnOnce("trigger:" + name, $"No transition of the animator of '{Name}' uses the trigger '{name}'.");
    }

    public void ResetTrigger(string name) => triggers.Remove(name);

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Stores a float parameter (no clip reads parameters yet).</summary>
    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>The name of the state playing on <paramref name="layer"/> (its own name, not an alias), or null.</summary>
    public string? GetCurrentStateName(int layer = 0) =>
        layer >= 0 && layer < layers.Count ? layers[layer].State?.Name : null;

    public string? CurrentStateName => GetCurrentStateName(0);

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        if (layer < 0 || layer >= layers.Count || layers[layer].State is not { } s) return default;
        var l = layers[layer];
        float len = s.Clip?.Length ?? 0f;
        float nt = len > 0 ? l.Loops + (float)(l.Time / len) : 1f;
        return new AnimatorStateInfo(s.Name, (float)l.Time, len, nt, s.Clip?.Loop ?? false, l.Finished);
    }

    protected internal override void OnEnabled()
    {
        live = true;
        Runtime.GetSystem<AnimationSystem>().Register(this);
        StopAllLayers();
        EnterDefaultState();
    }

    protected internal override void OnDisabled() => live = false;

    protected internal override void OnDestroyed()
    {
        live = false;
        if (Runtime.TryGetSystem<AnimationSystem>(out var sys)) sys!.Unregister(this);
    }

    // ----- playback -----

    private void StopAllLayers()
    {
        for (int i = layers.Count - 1; i >= 1; i--) layers.RemoveAt(i);
        var l = layers[0];
        l.State = null;
        l.Binding = null;
        l.Version++;
    }

    private void EnterDefaultState()
    {
        PrepareBindings();
        if (controller is null || string.IsNullOrEmpty(controller.DefaultState)) return;
        var s = controller.FindState(controller.DefaultState);
        if (s is null)
        {
            WarnOnce("state:" + controller.DefaultState, $"The animator of '{Name}' has no state '{controller.DefaultState}' (its default state).");
            return;
        }
        Enter(layers[0], s, 0f);
        for (int i = 0; i < controller.LayerStates.Count && i + 1 < MaxLayers; i++)
        {
            var name = controller.LayerStates[i];
            if (string.IsNullOrEmpty(name)) continue;
            var ls = controller.FindState(name);
            if (ls is null) { WarnOnce("state:" + name, $"The animator of '{Name}' has no state '{name}' (layer {i + 1})."); continue; }
            while (layers.Count <= i + 1) layers.Add(new Layer());
            Enter(layers[i + 1], ls, 0f);
        }
    }

    private void Enter(Layer l, AnimatorState state, float normalizedTime)
    {
        l.State = state;
        l.Version++;
        l.Loops = 0;
        l.Finished = false;
        l.Entered = true;
        l.FadeFrom = null;
        var clip = state.Clip;
        if (clip is null)
        {
            l.Time = 0;
            l.Binding = null;
            return;
        }
        clip.Prepare();
        float nt = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        if (clip.Loop && !string.IsNullOrEmpty(state.CycleOffset))
        {
            float offset = GetFloat(state.CycleOffset);
            if (float.IsFinite(offset)) nt += offset;
        }
        nt = clip.Loop ? nt - MathF.Floor(nt) : Math.Clamp(nt, 0f, 1f);
        l.Time = clip.Length > 0 ? nt * (double)clip.Length : 0;
        l.Binding = GetBinding(clip);
    }

    /// <summary>
    /// Makes the binding of every state's clip up front (their targets are found when a state is first entered), so that
    /// entering a state later, an idle now and then, allocates nothing.
    /// </summary>
    private void PrepareBindings()
    {
        if (controller is null) return;
        bindings ??= new Dictionary<AnimationClip, ClipBinding>(ReferenceEqualityComparer.Instance);
        var states = controller.States;
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i].Clip is not { } clip || bindings.ContainsKey(clip)) continue;
            clip.Prepare();
            bindings[clip] = ClipBinding.Build(this, clip, resolve: false);
        }
    }

    private ClipBinding GetBinding(AnimationClip clip)
    {
        bindings ??= new Dictionary<AnimationClip, ClipBinding>(ReferenceEqualityComparer.Instance);
        if (bindings.TryGetValue(clip, out var b) && b.Matches(clip))
        {
            b.Resolve(this);
            return b;
        }
        b = ClipBinding.Build(this, clip);
        bindings[clip] = b;
        return b;
    }

    /// <summary>One frame: each layer checks its trigger transitions, then advances.</summary>
    internal void Tick(float deltaTime)
    {
        for (int i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            if (triggers.Count > 0 && controller is not null) CheckTransitions(l, i);
            currentWeight = weights[i];
            Advance(l, deltaTime);
            if (!live || !Alive) return;
        }
    }

    private void CheckTransitions(Layer l, int layerIndex)
    {
        var list = controller!.Transitions;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.Layer != layerIndex || !triggers.Contains(t.Trigger)) continue;
            if (!string.IsNullOrEmpty(t.From) && (l.State is null || !ReferenceEquals(controller.FindState(t.From), l.State))) continue;
            var to = controller.FindState(t.To);
            if (to is null)
            {
                WarnOnce("state:" + t.To, $"The animator of '{Name}' has no state '{t.To}' (target of the trigger '{t.Trigger}').");
                continue;
            }
            triggers.Remove(t.Trigger);
            Enter(l, to, 0f);
            return;
        }
    }

    private float currentWeight = 1f;

    /// <summary>Writes the layer's pose at <paramref name="time"/>, under its weight and over a running cross-fade.</summary>
    private void ApplyPose(Layer l, float time, float deltaTime)
    {
        float w = currentWeight;
        if (l.FadeFrom is { } from)
        {
            l.FadeElapsed += deltaTime;
            float f = (float)Math.Clamp(l.FadeElapsed / l.FadeDuration, 0, 1);
            if (f >= 1f) l.FadeFrom = null;
            else
            {
                from.Apply(l.FadeFromTime, w);
                w *= f;
            }
        }
        l.Binding?.Apply(time, w);
    }

    private void Advance(Layer l, float deltaTime)
    {
        var state = l.State;
        if (state is null) return;
        var clip = state.Clip;
        int version = l.Version;
        float length = clip?.Length ?? 0f;

        if (l.Entered)
        {
            l.Entered = false;
            if (clip is null || length <= 0f)
            {
                // An instant clip: its pose and all its events at once, then it is over.
                l.Time = 0;
                ApplyPose(l, 0f, 0f);
                if (clip is not null && !Fire(l, clip, double.NegativeInfinity, 0, true, true, version)) return;
                Finish(l);
                return;
            }
            ApplyPose(l, (float)l.Time, 0f);
            bool atEnd = !clip.Loop && l.Time >= length - TimeTolerance;
            if (!Fire(l, clip, l.Time, l.Time, true, atEnd, version)) return;
            if (atEnd) Finish(l);
            return;
        }

        if (l.Finished || clip is null)
        {
            ApplyPose(l, (float)l.Time, deltaTime);
            return;
        }

        double step = deltaTime * (double)Speed * state.Speed;
        if (!(step > 0))
        {
            ApplyPose(l, (float)l.Time, deltaTime);
            return;
        }

        double from = l.Time;
        double to = from + step;
        if (!clip.Loop)
        {
            bool end = to >= length - TimeTolerance;
            if (end) to = length;
            l.Time = to;
            ApplyPose(l, (float)to, deltaTime);
            if (!Fire(l, clip, from, to, false, end, version)) return;
            if (end) Finish(l);
            return;
        }

        // Looping: the pose at the wrapped time, then the events of every pass in order.
        const int maxPasses = 64;
        int wraps = 0;
        double final = to;
        while (final >= length - TimeTolerance && wraps < maxPasses) { final -= length; wraps++; }
        if (wraps == maxPasses) final %= length;
        if (final < 0) final = 0;
        l.Time = final;
        l.Loops += wraps;
        ApplyPose(l, (float)final, deltaTime);
        double start = from;
        bool includeStart = false;
        for (int p = 0; p < wraps; p++)
        {
            if (!Fire(l, clip, start, length, includeStart, true, version)) return;
            start = 0;
            includeStart = true;
        }
        Fire(l, clip, start, final, includeStart, false, version);
    }

    private void Finish(Layer l)
    {
        l.Finished = true;
        var next = l.State?.Next;
        if (string.IsNullOrEmpty(next) || controller is null) return;
        var s = controller.FindState(next);
        if (s is null)
        {
            WarnOnce("state:" + next, $"The animator of '{Name}' has no state '{next}' (next state of '{l.State!.Name}').");
            return;
        }
        Enter(l, s, 0f);
    }

    /// <summary>
    /// Fires the events with times in (from, to] (or [from, to] with <paramref name="includeFrom"/>; with <paramref name="toEnd"/>
    /// every event after <paramref name="from"/>). False when a receiver changed the layer's state or stopped the animator.
    /// </summary>
    private bool Fire(Layer l, AnimationClip clip, double from, double to, bool includeFrom, bool toEnd, int version)
    {
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            double t = e.Time;
            if (includeFrom ? t < from - TimeTolerance : t <= from + TimeTolerance) continue;
            if (!toEnd && t > to + TimeTolerance) break;
            if (string.IsNullOrEmpty(e.Method)) continue;
            int received = Messages.DeliverTo(Object, e.Method, e.Argument);
            if (received == 0)
                WarnOnce("event:" + e.Method, $"Animation event '{e.Method}' of clip '{clip.Name}' has no receiver on '{Name}'.");
            if (l.Version != version || !live || !Alive) return false;
        }
        return true;
    }

    internal void WarnOnce(string key, string message)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(key)) Log.Warning(message, Alive ? Name : null);
    }
}
