namespace Velmora.Game.Services;

/// <summary>
/// Shows the game's modal dialogs above every screen. Registered with the runtime; the dialogs bridge
/// (<see cref="UIManager"/>) goes through it.
/// </summary>
public interface INativeDialogHost
{
    /// <summary>An alert: <paramref name="strings"/> is [title, message, button 1, button 2, ...]; the tapped button's
    /// text goes to <paramref name="onButtonTapped"/>.</summary>
    void ShowDialog(string[] strings, Action<string> onButtonTapped);

    /// <summary>The parental gate in front of an outside link: <paramref name="onResult"/> gets true once an adult has
    /// passed it, false when it is closed. With <paramref name="delayExitPopup"/> the close control appears late.</summary>
    void ShowParentalGate(bool delayExitPopup, Action<bool> onResult);

    /// <summary>True while a dialog is on the screen: it is modal and takes the back key before anything else.</summary>
    bool IsShowing => false;

    /// <summary>Called once per run, on first use: the host takes the game window it shows its dialogs over.</summary>
    void Attach() { }

    /// <summary>The back key, before anything else hears it: true when it cancelled an open parental gate.</summary>
    bool OnBack() => false;

    /// <summary>Cancels an open parental gate (its handler hears false), as at the start of a scene change.</summary>
    void CancelParentalGate() { }

    /// <summary>Hands an e-mail over to the platform.</summary>
    void SendEmail(string body, string subject, string sendTo) { }
}

/// <summary>Records dialogs and parental gates and answers them when told to.</summary>
public sealed class ScriptedDialogHost : INativeDialogHost
{
    private readonly List<(string[] Strings, Action<string> Answer)> dialogs = new();
    private readonly List<Action<bool>> gates = new();

    /// <summary>The strings of every dialog shown, in order.</summary>
    public IReadOnlyList<string[]> Dialogs => dialogs.ConvertAll(d => d.Strings);

    /// <summary>How many parental gates were shown.</summary>
    public int GatesShown => gates.Count;

    /// <summary>How many times the host was attached to the game window.</summary>
    public int Attaches { get; private set; }

    /// <summary>The e-mails handed over: body, subject, recipient.</summary>
    public List<(string Body, string Subject, string To)> Emails { get; } = new();

    public void Attach() => Attaches++;

    public void SendEmail(string body, string subject, string sendTo) => Emails.Add((body, subject, sendTo));

    /// <summary>When set, every gate answers at once with this value.</summary>
    public bool? GateAnswer { get; set; }

    public void ShowDialog(string[] strings, Action<string> onButtonTapped) => dialogs.Add((strings, onButtonTapped));

    public void ShowParentalGate(bool delayExitPopup, Action<bool> onResult)
    {
        gates.Add(onResult);
        if (GateAnswer is bool answer) onResult(answer);
    }

    /// <summary>Taps the button with this text on the last dialog shown.</summary>
    public void Tap(string text) => dialogs[^1].Answer(text);

    /// <summary>Answers the last gate shown.</summary>
    public void AnswerGate(bool passed) => gates[^1](passed);
}
