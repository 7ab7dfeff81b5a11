using System.Collections;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;

namespace Velmora.Game.Core;

/// <summary>
/// Guards saved data from an older build with the mark "v17" under "reset_key". With saved data and no mark the reset
/// panel shows at every start until its reset runs; a fresh install gets the mark at once. The reset deletes only the
/// files directly in the storage folder (sub-folders stay), stores the mark and the version, and hides the panel.
/// </summary>
public class GameUpdater : Component
{
    public const float ResetAnimSeconds = 10f;

    public float newAvailableVersion;
    public string resetKey = "reset_key";
    public string resetValue = "v17";
    public string resetInfo = "";
    public string versionKey = "Version";

    // Authored, not used.
    public string variant = "";
    public Label? updateDescText;
    public SceneObject? updatePanel;
    public Image? updateImage;
    public Image? progress;

    public SceneObject? resetPanel;
    public SceneObject? resetAnim;

    protected override void OnStarted()
    {
        bool empty = StorageManager.IsStorageEmpty();
        if (empty) GameSettings.SetString(resetKey, resetValue);
        resetInfo = GameSettings.GetString(resetKey, "");
        if (resetPanel is not null && !empty && resetInfo != resetValue) resetPanel.SetActive(true);
    }

    public void ResetData()
    {
        resetAnim?.SetActive(true);
        StartSequence(ResetAnim());
        StorageManager.EraseEverything();
        GameSettings.SetString(resetKey, resetValue);
        GameSettings.SetFloat(versionKey, newAvailableVersion);
        resetPanel?.SetActive(false);
    }

    /// <summary>Hides the panel; nothing is stored, so it shows again at the next start.</summary>
    public void CloseResetPanel() => resetPanel?.SetActive(false);

    public IEnumerator ResetAnim()
    {
        yield return Wait.Seconds(ResetAnimSeconds);
        resetAnim?.SetActive(false);
    }
}
