using Velmora.Engine.Scene;
using Velmora.Engine.UI;

namespace Velmora.Game.Core;

/// <summary>
/// Keeps exactly one of its toggles on: tapping another toggle moves the selection to it, and switching the current one
/// off is undone. Relies on the toggles reporting only real changes: the nested report raised by
/// <see cref="SetCurrentToggle"/> finds the same toggle and settles.
/// </summary>
public class RadioToggleGroup : Component
{
    public Toggle? currentOn;
    public List<Toggle?> toggles = new();

    protected override void OnCreated()
    {
        if (toggles.Count == 0) return;
        foreach (var t in toggles) t?.AddValueChangedListener(OnToggleStateChanged);
        if (currentOn is null) SetCurrentToggle(toggles[0]);
    }

    public void SetCurrentToggle(Toggle? toggle)
    {
        foreach (var t in toggles)
            if (t is not null) t.IsOn = ReferenceEquals(t, toggle);
        currentOn = toggle;
    }

    /// <summary>Listener of every toggle's value change; the value itself is not used.</summary>
    public void OnToggleStateChanged(bool value)
    {
        foreach (var t in toggles)
        {
            if (t is null || ReferenceEquals(t, currentOn) || !t.IsOn) continue;
            SetCurrentToggle(t);
            return;
        }
        if (currentOn is not null) currentOn.IsOn = true;
    }
}
