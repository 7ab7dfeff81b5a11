using Velmora.Engine.Content;
using Velmora.Engine.Core;

namespace Velmora.Engine.Audio;

/// <summary>
/// The audio of one runtime: the backend (the <see cref="IAudioBackend"/> service), the listener volume, the sources that hold
/// voices, and the volume fades (advanced in the tweens phase, in creation order, so the newest fade writes last).
/// <para>
/// Failure policy: the first exception from the backend (no audio device, a driver that failed to start) is logged once,
/// every voice is dropped, and the runtime goes on silent: sources play nothing and report not playing. With no backend
/// registered at all, sound is off in the same way (logged once as information).
/// </para>
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private IAudioBackend? backend;
    private bool failed, toldNoBackend;
    private float listenerVolume = 1f;
    private readonly List<AudioSource> sources = new();
    internal readonly List<AudioFade> Fades = new();
    private bool fadesEnded;

    protected override void OnAttached() => Runtime.AddPhaseHandler(FramePhase.Tweens, Step);

    /// <summary>The global volume (0..1) that scales every source of this runtime.</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == listenerVolume) return;
            listenerVolume = v;
            for (int i = 0; i < sources.Count; i++) sources[i].RefreshVolumes();
            var b = Backend;
            if (b is null) return;
            try { b.SetListenerVolume(v); }
            catch (Exception ex) { Fail(ex); }
        }
    }

    /// <summary>True once the backend failed: the runtime plays no sound from then on.</summary>
    public bool IsSilent => failed;

    /// <summary>The backend in use (the service registered when sound is first used), or null when there is none or it failed.</summary>
    public IAudioBackend? Backend
    {
        get
        {
            if (failed) return null;
            if (backend is not null) return backend;
            backend = Runtime.GetService<IAudioBackend>();
            if (backend is null && !toldNoBackend)
            {
                toldNoBackend = true;
                Runtime.Logger.Info("No audio backend is registered; sound is off.");
            }
            return backend;
        }
    }

    /// <summary>Fades still running, across all sources.</summary>
    public int RunningFadeCount
    {
        get
        {
            int n = 0;
            foreach (var f in Fades) if (f.IsRunning) n++;
            return n;
        }
    }

    // ----- guarded backend calls -----

    internal IAudioVoice? CreateVoice(AudioClip clip, string sourceName)
    {
        var b = Backend;
        if (b is null) return null;
        try { return b.CreateVoice(clip, sourceName); }
        catch (Exception ex) { Fail(ex); return null; }
    }

    internal void Play(IAudioVoice v) { if (!failed) try { v.Play(); } catch (Exception ex) { Fail(ex); } }
    internal void Stop(IAudioVoice v) { if (!failed) try { v.Stop(); } catch (Exception ex) { Fail(ex); } }
    internal void SetVolume(IAudioVoice v, float x) { if (!failed) try { v.SetVolume(x); } catch (Exception ex) { Fail(ex); } }
    internal void SetPitch(IAudioVoice v, float x) { if (!failed) try { v.SetPitch(x); } catch (Exception ex) { Fail(ex); } }
    internal void SetLoop(IAudioVoice v, bool x) { if (!failed) try { v.SetLoop(x); } catch (Exception ex) { Fail(ex); } }

    internal bool IsPlaying(IAudioVoice v)
    {
        if (failed) return false;
        try { return v.IsPlaying; }
        catch (Exception ex) { Fail(ex); return false; }
    }

    internal void Dispose(IAudioVoice v)
    {
        try { v.Dispose(); }
        catch (Exception ex) { if (!failed) Fail(ex); }
    }

    private void Fail(Exception ex)
    {
        if (failed) return;
        failed = true;
        Runtime.Logger.Warning($"Audio is unavailable ({ex.GetType().Name}: {ex.Message}); the game goes on without sound.");
        var list = sources.ToArray();
        sources.Clear();
        foreach (var s in list) s.DropVoices();
    }

    // ----- sources holding voices -----

    internal void Track(AudioSource s)
    {
        if (s.Tracked) return;
        s.Tracked = true;
        sources.Add(s);
    }

    internal void Untrack(AudioSource s)
    {
        if (!s.Tracked) return;
        s.Tracked = false;
        sources.Remove(s);
    }

    // ----- fades -----

    internal AudioFade StartFade(AudioSource source, float target, float duration, Func<float, float, float, float>? ease, Action? onComplete)
    {
        var f = new AudioFade(this, source, target, duration, ease, onComplete);
        Fades.Add(f);
        return f;
    }

    internal void FadeEnded() => fadesEnded = true;

    private void Step()
    {
        float dt = Runtime.Time.DeltaTime;
        int n = Fades.Count;
        for (int i = 0; i < n; i++)
        {
            var f = Fades[i];
            if (!f.IsRunning) continue;
            if (!f.Source.Alive) { f.Kill(); continue; }
            f.Advance(dt);
        }
        if (fadesEnded)
        {
            fadesEnded = false;
            Fades.RemoveAll(static f => !f.IsRunning);
        }
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            if (i >= sources.Count) continue;
            sources[i].ReapOneShots();
        }
    }
}
