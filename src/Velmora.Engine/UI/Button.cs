using Velmora.Engine.Content;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;

namespace Velmora.Engine.UI;

/// <summary>
/// A clickable element. It is hit through a graphic on its object or below it (typically an <see cref="Image"/> beside it).
/// A click needs the down and the up both on it; a non-interactable button still takes (and so blocks) the press but does not
/// click. <see cref="OnClick"/> holds the authored bindings (<see cref="UIEvent.AuthoredCalls"/>, filled by the content loader)
/// and the listeners added at run time.
/// </summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool Interactable = true;

    [NonSerializedField] public readonly UIEvent OnClick = new();

    /// <summary>Authored click bindings (target, public method, optional argument), run before the run-time listeners.</summary>
    [Serialize("onClick")] public BindingList OnClickBindings = new();

    protected internal override void OnCreated() => OnClick.AuthoredCalls.Add(() => OnClickBindings.Invoke());

    /// <summary>True between a down on this interactable button and that pointer's up.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Clicks from code (selecting the button, as a press does): runs <see cref="OnClick"/> when the button is active, enabled and interactable.</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !Interactable) return;
        Runtime.GetSystem<UISystem>().Select(Object);
        OnClick.Invoke();
    }

    void IPointerDownHandler.OnPointerDown(PointerEvent e) => IsPressed = Interactable;

    void IPointerUpHandler.OnPointerUp(PointerEvent e) => IsPressed = false;

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => Click();

    protected internal override void OnDisabled() => IsPressed = false;
}
