using Velmora.Engine.Scene;

namespace Velmora.Game.Core;

/// <summary>
/// A full-screen UI screen, on the root UI object of its template. Made by <see cref="ScreenManager.LoadScreen"/> (which
/// calls <see cref="Init"/>), shown and closed by <see cref="ScreenManager.SetScreen"/>. A screen that keeps the default
/// <see cref="OnExit"/> is destroyed whenever it stops being current, so one screen object serves one showing.
/// </summary>
public abstract class UIScreen : Component
{
    /// <summary>Called once, right after the screen was made from its template.</summary>
    public abstract void Init();

    /// <summary>Called once per frame while the screen is current.</summary>
    public abstract void UIUpdate();

    /// <summary>The screen becomes current; <paramref name="prev"/> was current before (its object still exists).</summary>
    public abstract void OnEnter(UIScreen? prev);

    /// <summary>The screen stops being current; <paramref name="exit"/> becomes current. Destroys the screen by default.</summary>
    public virtual void OnExit(UIScreen? exit) => Destroy(Object);

    /// <summary>The back key while the screen is current; by default closes the screen and takes the key.</summary>
    public virtual bool OnBack()
    {
        ScreenManager.SetScreen(null);
        return true;
    }
}
