using System.Text;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;

namespace Velmora.Engine.UI;

/// <summary>
/// A text box typed into through the window's text input. A press on it focuses it; a press anywhere else (UI or scene)
/// takes the focus away. While focused, typed characters are inserted at the end, "\b" (backspace) removes the last
/// character and the return key starts a new line in a multi-line field (a single-line field ignores it); other control
/// characters are dropped. Lines are separated by a single "\n". The <see cref="textComponent"/> shows the text (with a
/// caret while focused); the <see cref="placeholder"/> shows while the text is empty and the field is not focused.
/// </summary>
public class TextInputField : Component, IPointerDownHandler
{
    public Label? textComponent;
    public Graphic? placeholder;
    public bool multiLine = true;
    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit;
    public bool Interactable = true;

    public const string Caret = "|";

    [Serialize("text")] private string text = "";
    private InputSystem? input;

    /// <summary>The typed text; setting it from code moves nothing else.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = value ?? "";
            if (characterLimit > 0 && text.Length > characterLimit) text = text[..characterLimit];
            Refresh();
        }
    }

    public bool IsFocused { get; private set; }

    protected internal override void OnEnabled()
    {
        input = Runtime.GetSystem<InputSystem>();
        input.TextEntered += OnText;
        Refresh();
    }

    protected internal override void OnDisabled()
    {
        if (input is not null) input.TextEntered -= OnText;
        Deactivate();
    }

    void IPointerDownHandler.OnPointerDown(PointerEvent e) => Activate();

    /// <summary>Takes the focus (the previous focused field loses it).</summary>
    public void Activate()
    {
        if (!IsActiveAndEnabled || !Interactable) return;
        var ui = Runtime.GetSystem<UISystem>();
        if (ui.FocusedField is { } other && !ReferenceEquals(other, this)) other.Deactivate();
        ui.FocusedField = this;
        IsFocused = true;
        Refresh();
    }

    public void Deactivate()
    {
        if (!IsFocused) return;
        IsFocused = false;
        if (Runtime.TryGetSystem<UISystem>(out var ui) && ReferenceEquals(ui!.FocusedField, this)) ui.FocusedField = null;
        if (Alive) Refresh();
    }

    private void OnText(string typed)
    {
        if (!IsFocused || !IsActiveAndEnabled) return;
        var sb = new StringBuilder(text);
        foreach (char c in typed)
        {
            if (c == '\b')
            {
                if (sb.Length > 0)
                {
                    int cut = sb.Length >= 2 && char.IsSurrogatePair(sb[^2], sb[^1]) ? 2 : 1;
                    sb.Length -= cut;
                }
                continue;
            }
            if (c is '\r' or '\n')
            {
                if (multiLine) Append(sb, '\n');
                continue;
            }
            if (char.IsControl(c)) continue;
            Append(sb, c);
        }
        text = sb.ToString();
        Refresh();
    }

    private void Append(StringBuilder sb, char c)
    {
        if (characterLimit > 0 && sb.Length >= characterLimit) return;
        sb.Append(c);
    }

    private void Refresh()
    {
        if (textComponent is { Alive: true }) textComponent.Text = IsFocused ? text + Caret : text;
        if (placeholder is { Alive: true }) placeholder.Enabled = text.Length == 0 && !IsFocused;
    }
}
