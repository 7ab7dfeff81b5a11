using Velmora.Engine.Input;

namespace Velmora.Engine.UI;

// UI pointer handlers: components on a UI element (or on one of its ancestors up to the canvas) that receive the pointer
// events of the element's graphics. See UISystem for which element gets which event.

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}

public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}
