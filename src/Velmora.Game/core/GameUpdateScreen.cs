using System.Collections;
using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;

namespace Velmora.Game.Core;

/// <summary>
/// The reset-game dialog, registered as "GameUpdate". Yes hides the popup, shows the erase animation and, in the frame of
/// the tap, erases every file under the storage folder (sub-folders emptied, folders kept; packaged documents are then
/// served again) and stores the time; the dialog closes when the animation reports its end ("AE_AnimationEnd"). The back
/// key closes it at once, also during the animation.
/// </summary>
public class GameUpdateScreen : UIScreen
{
    /// <summary>Not read.</summary>
    public const int daysToResetGame = 60;
    public const string LAST_ERASED_TIME = "LAST_ERASED_TIME";

    public SceneObject? popup;
    public SceneObject? resetAnim;
    public Label? resetTitleText;
    public Label? resetDescText;

    [NonSerializedField] public bool animationFinished;

    public override void Init()
    {
        const string description = "This will delete all the scenes you have created.";
        if (resetDescText is not null) resetDescText.Text = LocalizedText.GetText(description, description);
        if (resetTitleText is not null) resetTitleText.Text = LocalizedText.GetText("reset_game", "Reset Game") + "?";
    }

    public override void UIUpdate() { }

    public override void OnEnter(UIScreen? prev)
    {
        popup?.SetActive(true);
        resetAnim?.SetActive(false);
    }

    /// <summary>The yes button.</summary>
    public void ResetGame()
    {
        popup?.SetActive(false);
        StartSequence(EraseSequence());
    }

    /// <summary>The no button.</summary>
    public void Dismiss() => OnBack();

    /// <summary>The erase animation's end event.</summary>
    public void AE_AnimationEnd()
    {
        Log.Info("AE_AnimationEnd");
        animationFinished = true;
    }

    private IEnumerator EraseSequence()
    {
        animationFinished = false;
        resetAnim?.SetActive(true);
        StorageManager.EraseEverything(StorageManager.ExternalLocation);
        GameSettings.SetString(LAST_ERASED_TIME, DateTime.Now.ToUnixTime().ToString(CultureInfo.InvariantCulture));
        yield return Wait.Until(() => animationFinished);
        ScreenManager.SetScreen(null);
    }
}
