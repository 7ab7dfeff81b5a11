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

/// <summary>The element that will receive a pointer's drags hears of its down first (before any drag).</summary>
public interface IDragStartHandler
{
    void OnDragStart(PointerEvent e);
}

/// <summary>The element that received a pointer's drags hears of its up (whoever took the press).</summary>
public interface IDragEndHandler
{
    void OnDragEnd(PointerEvent e);
}
