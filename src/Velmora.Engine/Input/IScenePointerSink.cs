namespace Velmora.Engine.Input;

/// <summary>
/// The receiver of the pointer events the UI did not take: the active scene's runtime. See <see cref="InputSystem"/> for
/// how the sink of the active scene is found.
/// </summary>
public interface IScenePointerSink
{
    void OnPointerDown(PointerEvent e);
    void OnPointerDrag(PointerEvent e);
    void OnPointerUp(PointerEvent e);
}
