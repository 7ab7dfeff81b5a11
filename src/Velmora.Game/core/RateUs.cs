using System.Collections;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Services;

namespace Velmora.Game.Core;

/// <summary>
/// The rate-us screen ("RateUS"): stars fill up to the one tapped; submit with 4 or 5 opens the store page behind the
/// parental gate and answers true, 1 or 2 answer false and open the feedback form behind the gate, 3 answer false and
/// close. "Later", the background and the back key close it without an answer. It always closes through the screen
/// manager (never by destroying itself), so no dead screen stays current and the view's buttons come back.
/// </summary>
public sealed class RateUs : UIScreen, IAnswerScreen
{
    public const float SubmitDelay = 1f;

    public List<Image> stars = new();
    public Sprite? hollowStar;
    public Sprite? ratedStar;
    public Button? submit;
    public Button? later;
    public Label? title;
    [NonSerializedField] public bool alreadyEnabled;
    [NonSerializedField] public int starsGiven;

    public event Action<bool>? handler;

    event Action<bool> IAnswerScreen.Answered
    {
        add => handler += value;
        remove => handler -= value;
    }

    public override void Init()
    {
        if (submit is not null) submit.Interactable = false;
        Object.SetActive(false);
    }

    public override void OnEnter(UIScreen? prev) => Object.SetActive(true);
    public override void UIUpdate() { }

    public void Star(int index)
    {
        if (stars.Count == 0 || index < 0 || index >= stars.Count) return;
        if (!alreadyEnabled)
        {
            alreadyEnabled = true;
            if (submit is not null) submit.Interactable = true;
        }
        starsGiven = index + 1;
        for (int i = 0; i < stars.Count; i++)
            if (stars[i] is { } star) star.Sprite = i <= index ? ratedStar : hollowStar;
    }

    public void Submit()
    {
        Log.Info("submit called starsGiven = " + starsGiven);
        switch (starsGiven)
        {
            case >= 4: Rate(); break;
            case 1 or 2: Feedback(); break;
            case 3:
                handler?.Invoke(false);
                Close();
                break;
            default: Close(); break;
        }
    }

    public void SubmitWithDelay() => StartSequence(SubmitLater());

    private IEnumerator SubmitLater()
    {
        yield return Wait.Seconds(SubmitDelay);
        Submit();
    }

    /// <summary>The store page behind the gate; the answer counts as rated whatever the adult does at the gate.</summary>
    public void Rate()
    {
        CoreScreens.OpenStorePageBehindGate();
        handler?.Invoke(true);
        Close();
    }

    /// <summary>Answers false, then asks the gate: on a pass the feedback form replaces this screen, else it closes.</summary>
    public void Feedback()
    {
        Log.Info("feedback called");
        handler?.Invoke(false);
        var ui = PluginManager.Instance?.UI;
        if (ui is null)
        {
            Close();
            return;
        }
        ui.ShowParentalDialog(passed =>
        {
            if (passed) ScreenManager.SetScreen(ScreenManager.LoadScreen<FeedbackForm>(CoreScreens.Feedback));
            else if (ReferenceEquals(ScreenManager.Instance?.CurrentScreen, this)) Close();
        }, delayExitPopup: false);
    }

    public void NotNow() => Close();

    public void Background()
    {
        Log.Info("background called");
        Close();
    }

    private void Close()
    {
        if (ReferenceEquals(ScreenManager.Instance?.CurrentScreen, this)) ScreenManager.SetScreen(null);
        else if (Alive) Destroy(Object);
    }
}

/// <summary>The platform's in-app rating marker: no behaviour.</summary>
public sealed class InAppRateUs : Component { }
