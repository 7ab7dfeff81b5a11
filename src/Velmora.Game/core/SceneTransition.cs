using System.Collections;
using Velmora.Engine.Animation;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Game.Core;

/// <summary>
/// The loading screen: its enter and exit animations, started by the triggers "EnterLoop" and "ExitLoop", call
/// <see cref="OnEnterFinish"/> and <see cref="OnExitFinish"/> when they end. Before its first frame it shows one loading
/// panel as its own child (beneath the screen's own elements): the lift panel once after the lift was used, otherwise the
/// next panel of the rotation.
/// </summary>
public sealed class SceneTransition : Component
{
    public const string EnterTrigger = "EnterLoop";
    public const string ExitTrigger = "ExitLoop";
    public const string LiftIdleState = "Lift_Idle2";
    /// <summary>Seconds a change waits for an animation's end before it goes on without it (the end comes from content
    /// events, which a faulty animation may never fire).</summary>
    public const float AnimationTimeout = 5f;

    /// <summary>The loading screen's animation state machine, found on the same object when it is created.</summary>
    public Animator? animator;
    public bool enterFinished;
    public bool exitFinished;
    /// <summary>The loading panels, shown in turn, one per change.</summary>
    public List<Template> loadingPanels = new();
    public Template? liftLoadingPanel;
    /// <summary>Raised when the enter animation starts.</summary>
    public Action? OnEnterEvent;
    /// <summary>Raised when the exit animation starts; cleared then.</summary>
    public Action? OnExitEvent;

    /// <summary>The panel shown by this loading screen, or none.</summary>
    public SceneObject? ShownPanel { get; private set; }

    protected override void OnCreated()
    {
        CoreObjects.KeepAcrossScenes(Object);
        animator ??= Object.GetComponent<Animator>();
    }

    protected override void OnStarted()
    {
        ShowPanel();
        // The loading screen and its panels come back at every change: their pictures stay loaded for the run.
        Runtime.GetSystem<AssetDatabase>().KeepLoadedAssetsOf(Object);
    }

    private void ShowPanel()
    {
        int lift = GameSettings.GetInt(SceneBuilder.LiftLoadingScreenKey, 0);
        if (lift != 0)
        {
            if (liftLoadingPanel is null) Log.Error("The loading screen has no lift panel to show.");
            else
            {
                ShownPanel = Instantiation.Instantiate(liftLoadingPanel, Object);
                ShownPanel.Transform.SetAsFirstSibling();
                if (lift == 2)
                {
                    var panelAnimator = ShownPanel.GetComponentInChildren<Animator>(includeInactive: true);
                    if (panelAnimator is null) Log.Warning("The lift panel has no animator to play its idle state.");
                    else panelAnimator.Play(LiftIdleState);
                }
            }
            GameSettings.SetInt(SceneBuilder.LiftLoadingScreenKey, 0);
            return;
        }
        int count = loadingPanels.Count;
        if (count == 0) return;
        int i = GameSettings.GetInt(SceneBuilder.LoadingSceneKey, 0);
        // An index stored while the list was longer starts the rotation again.
        if (i < 0 || i >= count) i = 0;
        ShownPanel = Instantiation.Instantiate(loadingPanels[i], Object);
        ShownPanel.Transform.SetAsFirstSibling();
        GameSettings.SetInt(SceneBuilder.LoadingSceneKey, i + 1 == count ? 0 : i + 1);
    }

    /// <summary>Starts the enter animation and waits, once per frame, until it has called <see cref="OnEnterFinish"/>.</summary>
    public IEnumerator OnEnter()
    {
        OnEnterEvent?.Invoke();
        enterFinished = false;
        if (!Trigger(EnterTrigger)) enterFinished = true;
        yield return UntilEnded(() => enterFinished, "enter", () => enterFinished = true);
    }

    /// <summary>Starts the exit animation and waits, once per frame, until it has called <see cref="OnExitFinish"/>.</summary>
    public IEnumerator OnExit()
    {
        OnExitEvent?.Invoke();
        exitFinished = false;
        if (!Trigger(ExitTrigger)) exitFinished = true;
        OnExitEvent = null;
        yield return UntilEnded(() => exitFinished, "exit", () => exitFinished = true);
    }

    /// <summary>Waits, once per frame, for an animation's end; after <see cref="AnimationTimeout"/> seconds of the
    /// frame clock it logs the missing end and goes on as if it had come.</summary>
    private IEnumerator UntilEnded(Func<bool> ended, string which, Action end)
    {
        double start = Runtime.Time.TimeAsDouble;
        while (!ended())
        {
            if (Runtime.Time.TimeAsDouble - start >= AnimationTimeout - 1e-6)
            {
                Log.Warning($"The loading screen's {which} animation did not report its end within {AnimationTimeout:0} s; the change goes on.");
                end();
                yield break;
            }
            yield return null;
        }
    }

    public void OnEnterFinish() => enterFinished = true;

    public void OnExitFinish() => exitFinished = true;

    private bool Trigger(string name)
    {
        if (animator is not { Alive: true })
        {
            // Without an animator nothing would ever call the finish operations.
            Log.Error($"The loading screen has no animator for '{name}'; it is skipped.");
            return false;
        }
        animator.SetTrigger(name);
        return true;
    }
}
