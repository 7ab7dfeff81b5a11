using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;

namespace Velmora.Engine.UI;

/// <summary>
/// An on/off element: a click flips <see cref="IsOn"/>. <see cref="OnValueChanged"/> runs only when the value really
/// changes (setting the value it already has raises nothing), so a listener may set toggles from inside its own call
/// without looping. The optional <see cref="graphic"/> (the check mark) is shown exactly while the toggle is on.
/// </summary>
public class Toggle : Component, IPointerClickHandler
{
    public bool Interactable = true;

    /// <summary>The mark shown while on (enabled exactly while on); may be none.</summary>
    public Graphic? graphic;

    [Serialize("isOn")] private bool isOn;

    private readonly List<Action<bool>> listeners = new();

    /// <summary>The value; setting a different value raises <see cref="OnValueChanged"/> after the mark follows it.</summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Listeners of a real change of the value, in the order they were added; each runs isolated.</summary>
    public void AddValueChangedListener(Action<bool> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public bool RemoveValueChangedListener(Action<bool> listener) => listeners.Remove(listener);

    public int ValueChangedListenerCount => listeners.Count;

    /// <summary>Sets the value without raising the value-changed listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void OnCreated() => ShowMark();

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => Click();

    /// <summary>A click from code: flips the value when the toggle is active, enabled and interactable.</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !Interactable) return;
        IsOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        ShowMark();
        if (!notify || listeners.Count == 0) return;
        foreach (var listener in listeners.ToArray())
        {
            try { listener(value); }
            catch (Exception ex) { Log.Exception(ex, Alive ? Name : null); }
        }
    }

    private void ShowMark()
    {
        if (graphic is { Alive: true }) graphic.Enabled = isOn;
    }
}
