using Velmora.Engine.Core;

namespace Velmora.Engine.Animation;

/// <summary>
/// Advances every active animator once per frame in the animation phase, by the frame clock's delta time, in ascending
/// instance id order. No renderer is involved, so animation events fire in headless runs exactly as in the window.
/// An animator that is enabled during the phase (by another animator's event) first advances in the next frame.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator> animators = new();
    private readonly List<Animator> pending = new();
    private bool dirty;

    protected override void OnAttached() => Runtime.AddPhaseHandler(FramePhase.Animation, Step);

    /// <summary>How many animators are registered (alive, active or not).</summary>
    public int Count => animators.Count + pending.Count;

    internal void Register(Animator a)
    {
        if (a.Registered) return;
        a.Registered = true;
        pending.Add(a);
    }

    internal void Unregister(Animator a)
    {
        if (!a.Registered) return;
        a.Registered = false;
        dirty = true;
    }

    private void Step()
    {
        if (dirty)
        {
            dirty = false;
            animators.RemoveAll(static a => !a.Registered);
            pending.RemoveAll(static a => !a.Registered);
        }
        if (pending.Count > 0)
        {
            foreach (var a in pending) InsertSorted(a);
            pending.Clear();
        }
        float dt = Runtime.Time.DeltaTime;
        int n = animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = animators[i];
            if (!a.Registered || !a.IsActiveAndEnabled) continue;
            try { a.Tick(dt); }
            catch (Exception ex) { Runtime.Logger.Exception(ex, a.Alive ? a.Name : null); }
        }
    }

    private void InsertSorted(Animator a)
    {
        int lo = 0, hi = animators.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (animators[mid].InstanceId < a.InstanceId) lo = mid + 1; else hi = mid;
        }
        animators.Insert(lo, a);
    }
}
