/*
 * Plays four launches of the game one after another, each on a fresh headless host but with one
 * shared settings store, and checks the launch versions and user id that PlayerInfo.GetPlayerInfo
 * returns and saves.
 */
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Services;

public sealed class PlayerInfoTests
{
    [Fact]
    public void The_launch_record_keeps_the_first_version_and_the_previous_one_across_runs()
    {
        // Lives outside the loop because it stands for what persists between runs; a new store per
        // run would make each one a first launch.
        var settings = new MemorySettingsStore();
        // version of the run, then the stored first, last and current versions after it
        (string version, string first, string last, string current)[] runs =
        [
            ("1.0", "1.0", "1.0", "1.0"),
            ("1.1", "1.0", "1.0", "1.1"),
            ("1.1", "1.0", "1.1", "1.1"),
            ("2.0", "1.0", "1.1", "2.0"),
        ];
        string? userId = null;

        foreach (var run in runs)
        {
            using var host = new HeadlessHost();
            host.Runtime.SetService<ISettingsStore>(settings);
            host.Runtime.SetService<IPlatformInfo>(new FixedPlatformInfo { AppVersion = run.version });

            var record = PlayerInfo.GetPlayerInfo(host.Runtime);

            // Asking again in the same run must return the same record. Recomputing it would move
            // the current version into the last one: in the second run, last would turn from 1.0
            // into 1.1.
            Assert.Same(record, PlayerInfo.GetPlayerInfo(host.Runtime));
            Assert.Equal((run.first, run.last, run.current), (record.firstLaunchVersion, record.lastLaunchVersion, record.currentLaunchVersion));
            Assert.Equal(run.first, settings.GetString("firstLaunchVersion"));
            Assert.Equal(run.last, settings.GetString("lastLaunchVersion"));
            Assert.Equal(run.current, settings.GetString("currentLaunchVersion"));
            // Set in the first run only; later runs must find this same id in the store.
            userId ??= record.userID;
            Assert.Equal(userId, record.userID);
            Assert.Equal(userId, settings.GetString("userID"));
        }
        // The "D" form has 32 hex digits and four hyphens, hence 36 characters.
        Assert.True(Guid.TryParseExact(userId, "D", out _));
        Assert.Equal(36, userId!.Length);
    }
}
