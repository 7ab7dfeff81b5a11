namespace Velmora.Game.Core;

/// <summary>A save/cancel dialog. Its back closes it and answers false, so the back key also steps back one scene.</summary>
public class CharacterSave : UIScreen
{
    public Action? callBack;
    public Action? cancelCallBack;

    public override void Init() { }
    public override void UIUpdate() { }
    public override void OnEnter(UIScreen? prev) { }

    /// <summary>Runs <see cref="callBack"/>; the dialog stays open.</summary>
    public void OnSave() => ScreenCallbacks.Run(callBack, nameof(callBack), this);

    /// <summary>Runs <see cref="cancelCallBack"/>, then the application's back action (which closes this dialog first).</summary>
    public void OnCancel()
    {
        ScreenCallbacks.Run(cancelCallBack, nameof(cancelCallBack), this);
        GameManager.Existing?.OnBack();
    }

    public void OnCrossButton() => ScreenManager.SetScreen(null);

    public override bool OnBack()
    {
        ScreenManager.SetScreen(null);
        return false;
    }
}
