using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Services;

namespace Velmora.Game.Core;

/// <summary>One registry row: a screen's registry name and the asset GUID of its template.</summary>
public sealed class ScreenTuple
{
    public string name = "";
    public string guid = "";
}

/// <summary>
/// The registry of UI screens and the one-screen rule. Screens are made on demand from their templates under the
/// application manager's canvas (so an open screen survives a scene change), one is current at a time, and it gets the
/// per-frame update and the back key first. Names are compared exactly; the first row with an equal name wins.
/// </summary>
public sealed class ScreenManager : DataAssetWithPreBuild
{
    public List<ScreenTuple> screens = new();

    private Canvas? _canvas;

    /// <summary>The registry in use; none until <see cref="Init"/>.</summary>
    public static ScreenManager? Instance => CoreState.Current.ScreenManager;

    /// <summary>True while a screen is open: from a showing with none open until the open one closes without a successor.</summary>
    public static bool FirstScreenLoaded
    {
        get => CoreState.Current.FirstScreenLoaded;
        private set => CoreState.Current.FirstScreenLoaded = value;
    }

    /// <summary>Kept for the screens; nothing in the core reads it.</summary>
    public static bool previousShowState
    {
        get => CoreState.Current.PreviousShowState;
        set => CoreState.Current.PreviousShowState = value;
    }

    /// <summary>The one open screen, or none (a screen destroyed by other means counts as none).</summary>
    public UIScreen? CurrentScreen => CurrentOpen;

    private static UIScreen? CurrentOpen
    {
        get
        {
            var s = CoreState.Current.CurrentScreen;
            return s is { Alive: true } ? s : null;
        }
        set => CoreState.Current.CurrentScreen = value;
    }

    public Canvas? Canvas => _canvas;

    /// <summary>Becomes the registry in use unless one is already; keeps <paramref name="canvas"/> in any case.</summary>
    public void Init(Canvas? canvas)
    {
        var state = CoreState.Current;
        state.ScreenManager ??= this;
        _canvas = canvas;
    }

    public void UIUpdate()
    {
        var screen = CurrentOpen;
        if (screen is null) return;
        try { screen.UIUpdate(); }
        catch (Exception ex) { Log.Exception(ex, screen.Name); }
    }

    /// <summary>
    /// Makes the screen registered as <paramref name="name"/> as the first child of the canvas (drawn beneath the
    /// canvas's persistent buttons), runs its <see cref="UIScreen.Init"/> and returns it without showing it; none when no
    /// row has that name or its template cannot be made.
    /// </summary>
    public static UIScreen? LoadScreen(string name)
    {
        var registry = Instance;
        if (registry is null)
        {
            Log.Error($"The screen '{name}' can't be made: the screen registry is not set up.");
            return null;
        }
        ScreenTuple? row = null;
        foreach (var r in registry.screens)
        {
            if (r is not null && string.Equals(r.name, name, StringComparison.Ordinal)) { row = r; break; }
        }
        if (row is null)
        {
            Log.Warning($"No screen is registered as '{name}'.");
            return null;
        }
        var template = AssetLoader.instance?.LoadTemplateByGUID<UIScreen>(row.guid);
        if (template is null)
        {
            Log.Error($"The screen '{name}' names the template {row.guid}, which doesn't exist or carries no screen.");
            return null;
        }
        var canvas = registry._canvas;
        if (canvas is null || !canvas.Alive)
        {
            Log.Error($"The screen '{name}' can't be made: there is no canvas for screens.");
            return null;
        }
        UIScreen? screen;
        try { screen = template.Instantiate(canvas.Object); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"screen {name}");
            return null;
        }
        if (screen is null) return null;
        screen.Transform.SetAsFirstSibling();
        try { screen.Init(); }
        catch (Exception ex) { Log.Exception(ex, $"screen {name}"); }
        return screen;
    }

    /// <summary>
    /// <see cref="LoadScreen"/> for an opener that expects the class <typeparamref name="T"/>: a screen of another class is
    /// destroyed (and logged) and none is returned.
    /// </summary>
    public static T? LoadScreen<T>(string name) where T : UIScreen
    {
        var screen = LoadScreen(name);
        if (screen is null or T) return screen as T;
        Log.Error($"The screen '{name}' is a {screen.GetType().Name}, not a {typeof(T).Name}.");
        EngineObject.Destroy(screen.Object);
        return null;
    }

    /// <summary>
    /// Makes <paramref name="nextScreen"/> the current screen (none closes the current one). The previous screen exits
    /// first; opening the first screen and closing the last one save and restore the application manager's buttons.
    /// </summary>
    public static void SetScreen(UIScreen? nextScreen)
    {
        if (nextScreen is { Alive: false }) nextScreen = null;
        // A screen destroyed by other means is still the one to close (the buttons come back), but gets no exit call.
        var recorded = CoreState.Current.CurrentScreen;
        if (ReferenceEquals(recorded, nextScreen)) return;
        var previous = CurrentOpen;
        if (previous is not null)
        {
            try { previous.OnExit(nextScreen); }
            catch (Exception ex) { Log.Exception(ex, previous.Name); }
        }
        var manager = GameManager.Existing;
        if (nextScreen is not null)
        {
            if (!FirstScreenLoaded)
            {
                manager?.SetCanvasForScreen();
                FirstScreenLoaded = true;
            }
            try { nextScreen.OnEnter(previous); }
            catch (Exception ex) { Log.Exception(ex, nextScreen.Name); }
        }
        else
        {
            FirstScreenLoaded = false;
            manager?.ResetCanvasForEmptyScreen();
        }
        CurrentOpen = nextScreen;
        AdsHandler.Instance?.ShowBannerAd();
    }

    /// <summary>The current screen's back action; false when no screen is open.</summary>
    public static bool OnBack()
    {
        var screen = CurrentOpen;
        if (screen is null) return false;
        try { return screen.OnBack(); }
        catch (Exception ex)
        {
            Log.Exception(ex, screen.Name);
            return true;
        }
    }
}
