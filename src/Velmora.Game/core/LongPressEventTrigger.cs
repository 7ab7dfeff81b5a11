using Velmora.Engine.Content;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;

namespace Velmora.Game.Core;

/// <summary>
/// Raises <see cref="onLongPress"/> once per press when the pointer stays down on the element for more than
/// <see cref="durationThreshold"/> seconds. Up, or leaving the element while held (the exit), ends the press. The
/// element's own click is not cancelled.
/// </summary>
public class LongPressEventTrigger : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public float durationThreshold = 1f;

    [NonSerializedField] public readonly UIEvent onLongPress = new();

    /// <summary>Authored long-press bindings, run before the run-time listeners.</summary>
    [Serialize("onLongPress")] public BindingList onLongPressBindings = new();

    private bool isPointerDown;
    private bool longPressTriggered;
    private double timePressStarted;

    protected override void OnCreated() => onLongPress.AuthoredCalls.Add(() => onLongPressBindings.Invoke());

    protected override void OnUpdate()
    {
        if (!isPointerDown || longPressTriggered) return;
        if (Runtime.Time.TimeAsDouble - timePressStarted > durationThreshold)
        {
            longPressTriggered = true;
            onLongPress.Invoke();
        }
    }

    public void OnPointerDown(PointerEvent e)
    {
        timePressStarted = Runtime.Time.TimeAsDouble;
        isPointerDown = true;
        longPressTriggered = false;
    }

    public void OnPointerUp(PointerEvent e) => isPointerDown = false;

    /// <summary>The pointer leaving the element while held counts as the exit.</summary>
    public void OnDrag(PointerEvent e)
    {
        if (Transform is RectTransform rect && !rect.ContainsWorldPoint(e.Position)) isPointerDown = false;
    }

    protected override void OnDisabled() => isPointerDown = false;
}
