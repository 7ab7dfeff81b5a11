using System.Collections;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Game.Services;

/// <summary>
/// The rate-us timer. Game-scene time is banked toward the prompt; once it reaches <see cref="timeToDisplay"/> the prompt
/// opens at the first idle moment (no finger on the scene, no screen open, not in the character creator). The scene
/// loader calls <see cref="TryShowDialog"/> after every change into a game scene and <see cref="StopTimer"/> at the start
/// of every change to anything else. Lives on its own persistent object, made by the plugin root.
/// </summary>
public sealed class LovingTheGame : Component
{
    public const string RATE_THE_APP = "RATE_THE_APP";
    public const string CharacterCreatorScene = "CharacterCreator";

    /// <summary>Banked time is capped at this when the player leaves the game scenes.</summary>
    public const float MaxBankedTime = 150f;

    /// <summary>The scene runtime of the current scene; it hands itself over when it sets up.</summary>
    [NonSerializedField] public Component? interactiveSystem;

    /// <summary>Seconds of game-scene time before the prompt.</summary>
    [Serialize] public float timeToDisplay = 180f;

    private Sequence? run;
    private bool runStarted;

    /// <summary>Game-scene time banked toward the prompt, in seconds; 0 at start, never stored.</summary>
    public float time { get; private set; }

    /// <summary>True while a timer run is going.</summary>
    public bool IsTimerRunning => run is { IsRunning: true };

    /// <summary>The rated flag: the setting "RATE_THE_APP" is exactly 1. Writing stores it at once.</summary>
    public bool IsRated
    {
        get => Runtime.GetService<ISettingsStore>()?.GetInt(RATE_THE_APP, 0) == 1;
        set
        {
            var settings = Runtime.GetService<ISettingsStore>();
            if (settings is null) return;
            settings.SetInt(RATE_THE_APP, value ? 1 : 0);
            settings.Save();
        }
    }

    protected override void OnCreated() => time = 0f;

    /// <summary>Starts a fresh timer run unless the app is rated, the prompt was shown in this run or the tutorial runs.</summary>
    public void TryShowDialog()
    {
        var links = Runtime.GetService<IPluginCoreLinks>();
        if (links is null)
        {
            Log.Warning("The rate-us timer is off: the application core is not linked");
            return;
        }
        if (IsRated || links.IsRateUsDialogPopped || links.IsTutorialModeActive) return;
        run?.Stop();
        runStarted = true;
        run = StartSequence(TryShowDialogSequence(links));
    }

    /// <summary>Stops a running timer and caps the banked time at <see cref="MaxBankedTime"/>; nothing before the first run.</summary>
    public void StopTimer()
    {
        if (!runStarted) return;
        run?.Stop();
        run = null;
        time = Math.Clamp(time, 0f, MaxBankedTime);
    }

    private IEnumerator TryShowDialogSequence(IPluginCoreLinks links)
    {
        while (time < timeToDisplay)
        {
            time += Runtime.Time.DeltaTime;
            yield return null;
        }
        var scene = Runtime.Scenes.ActiveScene?.Name;
        while (!IsIdle(links, scene)) yield return null;

        var ui = Runtime.GetService<PluginManager>()?.UI;
        if (ui is null)
        {
            Log.Warning("The rate-us prompt is due but the plugin layer has no UI");
            yield break;
        }
        ui.ShowRateUsWithFeedback(Answer);
    }

    private bool IsIdle(IPluginCoreLinks links, string? scene)
        => EngineObject.IsAlive(interactiveSystem)
           && links.CountTouches(interactiveSystem!) <= 0
           && !links.IsScreenOpen
           && scene != CharacterCreatorScene;

    /// <summary>The player's answer: a rating marks the app rated; either way the timer is gone for the run.</summary>
    private void Answer(bool rated)
    {
        if (!Alive) return;
        if (rated) IsRated = true;
        EngineObject.Destroy(Object);
    }
}
