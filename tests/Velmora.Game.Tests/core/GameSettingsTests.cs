using Velmora.Engine.Platform;
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Core;

public sealed class GameSettingsTests
{
    [Fact]
    public void Values_go_to_the_runtime_store_and_the_installed_store_is_a_file_beside_the_storage_folder()
    {
        using var game = new TestGame();
        GameSettings.SetFloat("Global_volume", 0.25f);
        Assert.Equal(0.25f, game.Settings.GetFloat("Global_volume"));

        var userData = Path.Combine(game.Root, "user");
        using (new CultureScope("de-DE"))
        {
            var store = GameSettings.Install(game.Runtime, userData);
            Assert.Same(store, GameSettings.Store);
            GameSettings.SetFloat("Global_volume", 0.5f);
            GameSettings.SetString("reset_key", "v17");
        }
        var file = Path.Combine(userData, GameSettings.FileName);
        Assert.Contains("0.5", File.ReadAllText(file));
        Assert.Equal(0.5f, new FileSettingsStore(file).GetFloat("Global_volume"));
        Assert.Equal("v17", new FileSettingsStore(file).GetString("reset_key"));
    }
}
