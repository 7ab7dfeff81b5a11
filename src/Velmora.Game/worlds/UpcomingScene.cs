using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Services;

namespace Velmora.Game.Worlds;

/// <summary>
/// The label of a building that is not open yet: the remote schedule ("UnderConstruction") says per two-letter code
/// whether it is coming soon, needs a newer app (with an update button) or opens on a day of this year. Evaluated once,
/// when its scene starts; with no schedule (offline) the label keeps its authored text.
/// </summary>
public class UpcomingScene : Component
{
    public const string ComingSoon = "Coming soon";
    public const string UpdateTheApp = "Update The App";
    public const string OpensIn = " Opens in {0} days";
    public const int MaxDays = 10;

    public string sceneAbbreviation = "";
    public Label? remainingDaysText;
    public SceneObject? updateNowBtn;

    public string? underConstructionValue => PluginManager.Instance?.UnderConstructionValue;

    protected override void OnStarted()
    {
        updateNowBtn?.SetActive(false);
        if (underConstructionValue is { } schedule) ApplySceneRemainingDays(schedule);
    }

    public void ApplySceneRemainingDays(string data)
    {
        if (string.IsNullOrEmpty(data) || sceneAbbreviation.Length == 0) return;
        foreach (var entry in data.Split(','))
        {
            if (entry.Length < 3)
            {
                Log.Warning("Skipping a coming-soon entry too short to read: \"" + entry + "\"");
                continue;
            }
            if (!entry.StartsWith(sceneAbbreviation, StringComparison.Ordinal)) continue;
            char status = entry[2];
            string rest = entry[3..];
            if (status is 'C' or 'c')
            {
                SetText(ComingSoon);
                return;
            }
            if (status is 'U' or 'u')
            {
                SetText(UpdateTheApp);
                updateNowBtn?.SetActive(true);
                return;
            }
            if (!int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out int day))
            {
                BadDay();
                continue;
            }
            int month = GetMonthFromChar(status);
            if (month == 0)
            {
                Log.Error("Invalid month character for scene " + sceneAbbreviation);
                SetText(ComingSoon);
                return;
            }
            var now = Runtime.WallClock.Now;
            if (day < 1 || day > DateTime.DaysInMonth(now.Year, month))
            {
                BadDay();
                continue;
            }
            var opening = new DateTime(now.Year, month, day, 0, 0, 0, now.Kind);
            var left = opening - now;
            int days = (int)left.TotalDays; // whole days, truncated toward zero
            if (days > MaxDays || left <= TimeSpan.Zero)
            {
                SetText(ComingSoon);
                return;
            }
            SetText(string.Format(CultureInfo.InvariantCulture, OpensIn, days));
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Remaining days for current scene : {0}", days));
        }
    }

    private void BadDay()
    {
        Log.Error("Failed to parse day for scene " + sceneAbbreviation);
        SetText(ComingSoon);
    }

    private void SetText(string text)
    {
        if (remainingDaysText is not null) remainingDaysText.Text = text;
    }

    /// <summary>The month of a month letter (J F M O N D, upper case only); 0 for any other character.</summary>
    public static int GetMonthFromChar(char monthChar) => monthChar switch
    {
        'J' => 1,
        'F' => 2,
        'M' => 3,
        'O' => 10,
        'N' => 11,
        'D' => 12,
        _ => 0,
    };

    /// <summary>The update button: the event, the store page behind the parental gate, the log line.</summary>
    public void OnUpdateNowBtnClicked()
    {
        new AnalyticsManager.Builder(EventName.UpdateNow)
            .Add(ParameterName.CategoryName, "Update Button Clicked_" + (Runtime.Scenes.ActiveScene?.Name ?? "")).Send();
        CoreScreens.OpenStorePageBehindGate();
        Log.Info("Update now button clicked");
    }
}
