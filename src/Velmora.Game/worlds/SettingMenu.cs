using Velmora.Game.Core;

namespace Velmora.Game.Worlds;

/// <summary>The settings screen, registered as "SettingMenu". Its close button closes it; its other buttons come with it.</summary>
public class SettingMenu : UIScreen
{
    public override void Init() { }
    public override void UIUpdate() { }
    public override void OnEnter(UIScreen? prev) { }

    public void Close() => ScreenManager.SetScreen(null);
}
