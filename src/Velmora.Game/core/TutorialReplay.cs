using Velmora.Game.Services;

namespace Velmora.Game.Core;

/// <summary>
/// The tutorial replay shared by the home and the settings: the event, a fresh tutorial apartment, the cleared tutorial
/// state and a new tutorial system. The caller then leaves for the selection map.
/// </summary>
public static class TutorialReplay
{
    public const string TutorialRoomFile = "Apartment_Tutorial.json";

    public static void Run()
    {
        new AnalyticsManager.Builder(EventName.TutorialReplayed).Add(ParameterName.Category_01, EventName.TutorialReplayed).Send();
        StorageManager.Delete(TutorialRoomFile);
        GameSettings.SetString(GameManager.TutorialStateKey, "");
        GameManager.Instance.LoadTutorialSystem();
    }
}
