using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Particles;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Game.Scene;

/// <summary>A state's sound: a sound id, whether it loops and its volume.</summary>
public sealed class AudioObject
{
    public string Key = "";
    public bool loop;
    public float volume = 1f;
}

/// <summary>
/// An object that moves to its next state on each tap, cycling through a fixed number of states. A state shows by its
/// own state object, or by an animator trigger or animator state ("anim" + the state number), optionally with an effect
/// and a sound per state. The state is saved; listeners hear every change through <see cref="OnTapped"/>.
/// </summary>
public class IOSimpleTap : IOSimple
{
    public const string TapSoundError = "Aisa kaisa chalega baka ";

    public SceneObject[] states = Array.Empty<SceneObject>();
    public AudioObject[] tapSounds = Array.Empty<AudioObject>();
    public ParticleSystem? particleEffect;
    public bool playEffectAtTapPos;
    public bool playEffectOnEveryTap;
    public int totalStates;
    public int currentState;
    public AudioSource? audioS;
    public bool simulateTapOnStart = true;
    public string[] tapTriggers = Array.Empty<string>();
    public Animator? animator;

    [NonSerializedField] public Dictionary<string, AudioClip>? tapClips;

    /// <summary>Raised with the state index on state changes (twice per change when a state object or an animator state
    /// shows it; the listeners depend on the state and hear both).</summary>
    public event Action<int>? OnTapped;

    public int CurrentState { get => currentState; set => currentState = value; }

    public override void Init()
    {
        base.Init();
        dropSound = "";
        if (!EngineObject.IsAlive(animator)) animator = GetComponent<Animator>();
        if (states.Length > 0) totalStates = states.Length;
        if (simulateTapOnStart) UpdateState();
        if (tapSounds.Length > 0 && EngineObject.IsAlive(audioS))
        {
            tapClips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
            var audio = ISystem?.Audio;
            foreach (var sound in tapSounds)
            {
                if (string.IsNullOrEmpty(sound.Key) || tapClips.ContainsKey(sound.Key)) continue;
                var clip = audio?.GetAudioClip(sound.Key);
                if (clip is not null) tapClips.Add(sound.Key, clip);
            }
        }
    }

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        currentState++;
        if (playEffectAtTapPos && EngineObject.IsAlive(particleEffect))
            particleEffect!.Transform.Position = new Vector3(worldPos.X, worldPos.Y, Transform.Position.Z - 0.2f);
        UpdateState();
        PlayTapSound();
        return true;
    }

    /// <summary>Applies <see cref="currentState"/>; derived objects extend it.</summary>
    public virtual void UpdateState()
    {
        if (totalStates >= 1)
        {
            // A non-negative modulo: a restored negative state still names a real state.
            currentState = ((currentState % totalStates) + totalStates) % totalStates;
            RaiseTapped();
        }
        if (EngineObject.IsAlive(particleEffect))
        {
            if (currentState != 0) particleEffect!.Play(); else particleEffect!.Stop();
            if (playEffectOnEveryTap) particleEffect.Play();
        }
        if (states.Length > 0)
        {
            for (int i = 0; i < states.Length; i++)
                if (states[i] is { Alive: true } s) s.SetActive(i == currentState);
        }
        else if (EngineObject.IsAlive(animator))
        {
            if (currentState < tapTriggers.Length)
            {
                var trigger = tapTriggers[currentState];
                if (string.IsNullOrEmpty(trigger)) animator!.Play(AnimState(currentState));
                else animator!.SetTrigger(trigger);
                return;
            }
            animator!.Play(AnimState(currentState));
        }
        RaiseTapped();
    }

    protected void RaiseTapped() => OnTapped?.Invoke(currentState);

    private static string AnimState(int state) => "anim" + state.ToString(CultureInfo.InvariantCulture);

    private void PlayTapSound()
    {
        bool own = EngineObject.IsAlive(audioS);
        if (own)
        {
            audioS!.Stop();
            audioS.Clip = null;
        }
        if (currentState < 0 || currentState >= tapSounds.Length)
        {
            Log.Warning(TapSoundError + "no tap sound for state " + currentState.ToString(CultureInfo.InvariantCulture)
                + " of " + tapSounds.Length.ToString(CultureInfo.InvariantCulture), Name);
            return;
        }
        var sound = tapSounds[currentState];
        if (own)
        {
            if (tapClips is not null && tapClips.TryGetValue(sound.Key, out var clip))
            {
                audioS!.Clip = clip;
                audioS.Loop = sound.loop;
                audioS.Volume = sound.volume;
                audioS.Play();
            }
        }
        else
        {
            ISystem?.Audio?.PlayOneShot(sound.Key, 1f);
        }
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => isStatic ? null : base.OnPointerDown(worldPoint, pointerId);
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => isStatic ? null : base.OnPointerDrag(worldPoint, pointerId);
    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => isStatic ? null : base.OnPointerUp(worldPoint, pointerId);

    /// <summary>The object record with "name" and "state"; always written.</summary>
    public override JsonNode? ToJSON(JsonNode? node)
    {
        var record = base.ToJSON(node ?? new JsonObject()) as JsonObject ?? node as JsonObject ?? new JsonObject();
        record.Set("name", JsonValue.Create(Object.Name));
        record.Set("state", JsonValue.Create(currentState.ToString(CultureInfo.InvariantCulture)));
        return record;
    }

    /// <summary>Restores "state" (a text or a number that does not parse as an integer is ignored) without sound, then the
    /// object record.</summary>
    public override void FromJSON(JsonNode? node)
    {
        if (TryReadState(node, out int state))
        {
            currentState = state;
            UpdateState();
        }
        base.FromJSON(node);
    }

    protected static bool TryReadState(JsonNode? node, out int state)
    {
        state = 0;
        if (node.Child("state") is not JsonValue v) return false;
        if (v.TryGetValue(out string? text))
            return !string.IsNullOrEmpty(text) && int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out state);
        if (v.TryGetValue(out int i)) { state = i; return true; }
        return false;
    }
}
