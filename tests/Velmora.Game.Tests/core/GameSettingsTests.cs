/*
 * Shows that the static GameSettings calls write to the settings store of whichever runtime is
 * current, and that a float is saved with a decimal point under a culture that uses a comma.
 */
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Core;

public sealed class GameSettingsTests
{
    [Fact]
    public void Values_go_to_the_store_of_the_current_runtime_and_numbers_are_culture_invariant()
    {
        using var game = new TestGame();
        GameSettings.SetFloat("Global_volume", 0.25f);
        Assert.Equal(0.25f, game.Settings.GetFloat("Global_volume"));

        var file = Path.Combine(game.Root, "user", "settings.json");
        // While this second host lives, its runtime is the current one, so the calls inside go to
        // its file and the first game's 0.25 stays.
        using (var other = new HeadlessHost())
        using (new CultureScope("de-DE"))
        {
            other.Runtime.SetService<ISettingsStore>(new FileSettingsStore(file));
            GameSettings.SetFloat("Global_volume", 0.5f);
            GameSettings.SetString("reset_key", "v17");
        }
        Assert.Equal(0.25f, game.Settings.GetFloat("Global_volume"));
        // Under de-DE a culture-dependent write would give 0,5.
        Assert.Contains("0.5", File.ReadAllText(file));
        Assert.Equal(0.5f, new FileSettingsStore(file).GetFloat("Global_volume"));
    }
}
