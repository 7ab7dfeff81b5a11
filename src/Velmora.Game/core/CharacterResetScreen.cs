using Velmora.Engine.Core;

namespace Velmora.Game.Core;

/// <summary>The yes/no confirmation of the character creator's reset, registered as "CharacterReset".</summary>
public class CharacterResetScreen : UIScreen
{
    /// <summary>Set by the opener before the screen is shown.</summary>
    public Action? callBack;

    public override void Init() { }
    public override void UIUpdate() { }
    public override void OnEnter(UIScreen? prev) { }

    public override bool OnBack()
    {
        ScreenManager.SetScreen(null);
        return true;
    }

    public void OnCancel() => OnBack();

    public void OnReset()
    {
        ScreenCallbacks.Run(callBack, nameof(callBack), this);
        OnBack();
    }
}

/// <summary>Runs an opener's callback; one the opener did not set is skipped with a log line.</summary>
internal static class ScreenCallbacks
{
    public static void Run(Action? callback, string name, UIScreen screen)
    {
        if (callback is null)
        {
            Log.Warning($"{screen.GetType().Name}: no {name} was set; skipped.");
            return;
        }
        try { callback(); }
        catch (Exception ex) { Log.Exception(ex, screen.Alive ? screen.Name : null); }
    }
}
