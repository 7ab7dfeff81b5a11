/*
 * Checks that CoreServices.Install, given a headless runtime and two data folders, points the
 * static StorageManager and GameSettings at them: user files go to Storage under the first folder,
 * and the settings file is created beside it.
 */
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Core;

public sealed class CoreServicesTests
{
    [Fact]
    public void Installs_settings_beside_the_storage_folder_and_the_packaged_fall_backs()
    {
        using var game = new TestGame();
        using var host = new HeadlessHost();
        var folders = new DataFolders(Path.Combine(game.Root, "home"), Path.Combine(game.Root, "data"));
        CoreServices.Install(host.Runtime, folders);
        // Neither file is put in the external storage folder, so the reads below depend on the
        // fall-backs: building.json from the packaged folder, SystemTabs.json from Storage under
        // the resources folder.
        TestGame.Put(game.PackagedFolder, "building.json", "packaged");
        TestGame.Put(game.ResourcesFolder, "Storage/SystemTabs.json", "resource");

        Assert.Equal(Path.Combine(game.Root, "home", "Storage") + "/", StorageManager.ExternalLocation);
        Assert.Equal(game.PackagedFolder + "/", StorageManager.InternalLocation);
        Assert.True(StorageManager.IsFileExist("building.json"));
        Assert.Equal("resource", StorageManager.ReadNow("SystemTabs.json", null));

        GameSettings.SetInt("LoadingScene", 2);
        Assert.True(File.Exists(Path.Combine(game.Root, "home", "settings.json")));
    }
}
