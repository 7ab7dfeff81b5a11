using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.Tweening;
using Velmora.Engine.UI;

namespace Velmora.Game.Services;

/// <summary>
/// The year-of-birth gate in front of every outside link: four digits on a keypad; a year that makes the player 21 to 90
/// (both included, against the runtime's local clock) passes. The handler is answered once: true on a pass, false on a
/// close. The gate destroys itself when it answers; its sequences die with it.
/// </summary>
public sealed class ParentalGateAge : Component
{
    public const int MinAge = 21, MaxAge = 90;
    public const float CheckWait = 0.5f, CloseDelay = 4f, CloseGrowTime = 0.4f;
    public static readonly Vector2 CloseSize = new(150f, 150f);

    public Color wrongAnswerColor = new(1f, 0f, 0f, 1f);
    public Color rightAnswerColor = new(0f, 1f, 0f, 1f);
    public Label? questionText;
    public Label? subtitleText;
    public Label? answerText;
    public RectTransform? closeTransform;
    /// <summary>The keys: 0 to 9 are the digits, the last one deletes.</summary>
    public List<Transform> buttonTransforms = new();

    [NonSerializedField] public Action<bool>? handler;
    private Sequence? check;
    private int input;

    /// <summary>True while a typed year is being checked.</summary>
    public bool IsChecking => check is { IsRunning: true };

    /// <summary>The year typed so far; writing it shows it (nothing for 0).</summary>
    public int Input
    {
        get => input;
        set
        {
            input = value;
            if (answerText is not null) answerText.Text = value == 0 ? "" : value.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Init(Action<bool> handler, bool delayExitPopup)
    {
        if (answerText is not null) answerText.Text = "";
        var texts = PluginManager.Instance?.Localization;
        if (questionText is not null) questionText.Text = texts?.GetText("parental_gate_text", "Please enter your year of birth") ?? "Please enter your year of birth";
        if (subtitleText is not null) subtitleText.Text = texts?.GetText("info_not_stored", "(This information is not stored)") ?? "(This information is not stored)";
        this.handler = handler;
        if (delayExitPopup && closeTransform is { } close)
        {
            close.Object.SetActive(false);
            Runtime.GetSystem<TweenSystem>().Runner.To(() => close.SizeDelta, v => close.SizeDelta = v, CloseSize, CloseGrowTime)
                .SetDelay(CloseDelay).OnStart(() => close.Object.SetActive(true)).SetTarget(close);
        }
    }

    /// <summary>A key: 0 to 9 types the digit, -1 deletes the last one. Every press punches its key first.</summary>
    public void ButtonPressed(int num)
    {
        if (num < -1 || num > 9 || buttonTransforms.Count == 0) return;
        var key = num == -1 ? buttonTransforms[^1] : num < buttonTransforms.Count ? buttonTransforms[num] : null;
        if (key is not null)
        {
            var runner = Runtime.GetSystem<TweenSystem>().Runner;
            runner.KillTarget(key, complete: true);
            runner.Punch(() => key.LocalScale, v => key.LocalScale = v, new Vector3(0.15f, -0.17f, 0f), 1f, 4, 1f).SetTarget(key);
        }
        if (IsChecking) return;
        if (input >= 1000) return;
        if (num == -1)
        {
            Input = input / 10;
            return;
        }
        Input = input * 10 + num;
        if (input >= 1000) check = StartSequence(CheckResult());
    }

    public IEnumerator CheckResult()
    {
        yield return Wait.Seconds(CheckWait);
        int age = Runtime.WallClock.Now.Year - input;
        if (age >= MinAge && age <= MaxAge)
        {
            if (answerText is not null) answerText.Color = rightAnswerColor;
            yield return Wait.Seconds(CheckWait);
            Answer(true, "Pass");
            yield break;
        }
        var kept = answerText?.Color.ToBytes() ?? default;
        if (answerText is not null) answerText.Color = wrongAnswerColor;
        if (answerText?.Object.Transform is RectTransform shaken) yield return GateShake.Run(shaken);
        if (answerText is not null) answerText.Color = Color.FromBytes(kept.r, kept.g, kept.b, kept.a);
        Input = 0;
        GateShake.Send("Fail");
        check = null;
    }

    public IEnumerator ShakeTransform(RectTransform shakeTransform) => GateShake.Run(shakeTransform);

    /// <summary>The close button (and the back key through the dialog host): answers false.</summary>
    public void Exit() => Answer(false, "Canceled");

    private void Answer(bool passed, string result)
    {
        if (!Alive) return;
        var answer = handler;
        handler = null;
        try { answer?.Invoke(passed); }
        catch (Exception ex) { Log.Exception(ex, "parental gate answer"); }
        if (closeTransform is not null) Runtime.GetSystem<TweenSystem>().Runner.KillTarget(closeTransform, complete: true);
        Destroy(Object);
        GateShake.Send(result);
    }
}

/// <summary>The two gates' shake of a wrong answer and their report.</summary>
internal static class GateShake
{
    /// <summary>Sideways 10 units by the sine of t, t growing 0.5 a frame, until t passes 4 pi; then back and 0.5 s still.</summary>
    public static IEnumerator Run(RectTransform shakeTransform)
    {
        var orig = shakeTransform.AnchoredPosition;
        float t = 0f;
        while (t <= 4f * MathF.PI)
        {
            shakeTransform.AnchoredPosition = new Vector2(orig.X + 10f * MathF.Sin(t), orig.Y);
            t += 0.5f;
            yield return null;
        }
        shakeTransform.AnchoredPosition = orig;
        yield return Wait.Seconds(0.5f);
    }

    public static void Send(string result) =>
        new AnalyticsManager.Builder(EventName.ParentalGate).Add(ParameterName.Feedback, result).Send();
}

/// <summary>
/// A gate that asks an authored question whose answer is typed on a digit keypad (<see cref="PGButton"/>). Nothing in
/// the game opens one; a template built on it behaves as the year gate does, without an event on a wrong answer.
/// </summary>
public sealed class ParentalGate : Component
{
    public Label? answerText;
    public Label? questionText;
    public Label? message;
    public string answer = "";
    public string question = "";
    [NonSerializedField] public string typed = "";
    [NonSerializedField] public Action<bool>? handler;
    private Sequence? check;

    public bool IsChecking => check is { IsRunning: true };

    public void ButtonPressed(string num)
    {
        if (IsChecking) return;
        typed += num;
        UpdateText();
        if (typed.Length >= answer.Length) check = StartSequence(CheckResult());
    }

    public void SetAnswerText(Label text) { answerText = text; UpdateText(); }
    public void UpdateText() { if (answerText is not null) answerText.Text = typed; }
    public void SetQuestionText(Label text) { questionText = text; text.Text = question; }
    public void SetMessageText(string msg) { if (message is not null) message.Text = msg; }

    public void Exit()
    {
        if (!Alive) return;
        var h = handler;
        handler = null;
        h?.Invoke(false);
        Destroy(Object);
        GateShake.Send("Canceled");
    }

    public IEnumerator CheckResult()
    {
        yield return Wait.Seconds(0.5f);
        if (string.Equals(typed, answer, StringComparison.Ordinal))
        {
            if (answerText is not null) answerText.Color = new Color(0f, 1f, 0f, 1f);
            yield return Wait.Seconds(0.5f);
            var h = handler;
            handler = null;
            h?.Invoke(true);
            Destroy(Object);
            GateShake.Send("Pass");
            yield break;
        }
        var kept = answerText?.Color ?? Color.White;
        if (answerText is not null) answerText.Color = new Color(1f, 0f, 0f, 1f);
        if (answerText?.Object.Transform is RectTransform shaken) yield return GateShake.Run(shaken);
        if (answerText is not null) answerText.Color = kept;
        typed = "";
        UpdateText();
        check = null;
    }
}

/// <summary>A digit key of a question gate; its object's name is the digit it types.</summary>
public sealed class PGButton : Component
{
    [NonSerializedField] public ParentalGate? parentalGate;

    protected override void OnStarted() => parentalGate = Object.GetComponentInParent<ParentalGate>(includeInactive: true);

    public void Pressed() => parentalGate?.ButtonPressed(Object.Name);
}

/// <summary>The question gate's question label: shows the gate's question when it starts.</summary>
public sealed class QuestionText : Component
{
    protected override void OnStarted()
    {
        if (GetComponent<Label>() is { } label) Object.GetComponentInParent<ParentalGate>(includeInactive: true)?.SetQuestionText(label);
    }
}

/// <summary>The question gate's answer label: becomes the gate's answer label when it starts.</summary>
public sealed class AnswerText : Component
{
    protected override void OnStarted()
    {
        if (GetComponent<Label>() is { } label) Object.GetComponentInParent<ParentalGate>(includeInactive: true)?.SetAnswerText(label);
    }
}
