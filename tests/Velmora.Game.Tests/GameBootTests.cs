/*
 * Starts the game on its packaged content without a window and checks the path from splash to
 * scene changes, the choice of first scene, and what is written to the user's folder. Several
 * tests run their body through Booted, which configures a host on a temporary user folder; others
 * use a PackagedGame, or a bare HeadlessHost where no content is needed. Frames advance only when
 * a test steps the host or a helper does so. The log and analytics files are read after a quit has
 * been notified and then delivered, in that order.
 */
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Services;
using Velmora.Game.Worlds;

namespace Velmora.Game.Tests;

/// <summary>The packaged content run headless from the first scene of the build, as the window runs it.</summary>
public class GameBootTests
{
    /// <summary>
    /// One long walk through the game: each part starts from the scene, history and change count
    /// that the part before it left, so its steps cannot be reordered freely.
    /// </summary>
    [Fact]
    public void The_game_starts_on_the_splash_opens_the_start_scene_changes_scene_and_goes_back()
    {
        Booted((host, folders) =>
        {
            var runtime = host.Runtime;
            var user = folders.UserData;
            // The splash is the active scene as soon as this returns; no frame has to run first.
            Assert.True(GameBoot.OpenFirstScene(runtime));
            Assert.Equal("SplashScene", runtime.Scenes.ActiveScene?.Name);

            // The splash's clip, then the intro's town clip, whose end opens the town map with a history of the map alone.
            Assert.True(host.StepUntil(() => runtime.Scenes.ActiveScene?.Name == "IntroScene", 600));
            Assert.True(host.StepUntil(() => AssetLoader.instance is { AllBundlesLoaded: true }, 10));
            host.Step();
            Assert.Empty(runtime.FindAll<SplashScreen>());
            // The scene's name alone is not enough: the load must have ended too before the
            // history is read.
            Assert.True(host.StepUntil(() => runtime.Scenes.ActiveScene?.Name == GameManager.LevelSelectionScene
                && SceneBuilder.Instance?.IsSceneLoading() == false, 900));
            Assert.Equal(new[] { GameManager.LevelSelectionScene }, GameManager.Instance.historyS.NamesFromBottom());
            Assert.Single(runtime.FindAll<GameManager>());

            // The start scene is a developer scene now: opened here as the history's bottom, the rest runs from it.
            GameManager.Instance.ChangeStack(new[] { "StartScene" });
            // Loading adds no second entry for the scene already put at the bottom: once the hall
            // is open the history reads StartScene, Hall.
            GameManager.LoadScene("StartScene", new System.Text.Json.Nodes.JsonObject());
            // Waits for the transition to be gone as well as for the load to end, so that the tap
            // below meets a settled screen.
            Assert.True(host.StepUntil(() => runtime.Scenes.ActiveScene?.Name == "StartScene" && SceneBuilder.Instance?.IsSceneLoading() == false
                && SceneBuilder.Instance.currentTransition is null, 900));
            host.Step(5);
            Assert.Single(runtime.FindAll<GameManager>());

            // A whole change behind the loading screen, its animation events firing without a window.
            int changes = 0;
            // Subscribed after the start scene has loaded, so the count begins at the next change:
            // 1 is the hall, 2 is the return to the start scene.
            SceneBuilder.Instance!.OnNextSceneLoaded += _ => changes++;
            // The start screen has no back button; its hall tile, tapped where it is drawn, opens the hall.
            Assert.False(GameManager.Instance.backButton!.Object.ActiveSelf);
            host.Tap(0, UiLookup.ScreenCentre(runtime, UiLookup.ButtonLabelled(runtime, "Hall")));
            host.Step();
            // One frame after the tap the change is only under way; it completes over later
            // frames, which is why the next line waits for the counter.
            Assert.True(SceneBuilder.Instance.IsSceneLoading());
            Assert.True(host.StepUntil(() => changes == 1, 600));
            Assert.Equal("Hall", runtime.Scenes.ActiveScene?.Name);
            Assert.Equal(new[] { "StartScene", "Hall" }, GameManager.Instance.historyS.NamesFromBottom());
            host.Step();
            Assert.True(GameManager.Instance.backButton!.Object.ActiveSelf);

            // The exit question is drawn in the game with the packaged art; "No" closes it and the game goes on.
            var dialogs = Assert.IsType<DesktopDialogHost>(runtime.GetService<INativeDialogHost>());
            GameManager.Instance.ShowExitDialog();
            host.Step();
            // The dialog's items are told from the rest of the screen by their sorting order
            // alone.
            var overlay = host.Render.ScreenItems.Where(i => i.SortingOrder == DesktopDialogHost.SortOrder).ToList();
            Assert.Contains(overlay, i => i.Text == "Do you want to exit?");
            // A quad without a texture would mean that a piece of the packaged art was not found;
            // text items are left out of this check.
            Assert.All(overlay.Where(i => i.Kind == DrawKind.Quad), i => Assert.NotNull(i.Texture));
            dialogs.Buttons[1].Click();
            host.Step();
            Assert.False(dialogs.IsShowing);
            // Checked after the answer's frame has run, so a quit asked for by the wrong button
            // would show here.
            Assert.False(runtime.QuitRequested);
            Assert.True(Directory.Exists(Path.Combine(user, StorageManager.FolderName)));

            // A screen opens over the scene and takes Escape first; then Escape goes back.
            ScreenManager.SetScreen(ScreenManager.LoadScreen<SettingMenu>("SettingMenu"));
            // The screen is current at once, without a frame in between.
            Assert.NotNull(ScreenManager.Instance!.CurrentScreen);
            var input = runtime.GetSystem<InputSystem>();
            // The key is posted from a callback just before the frame, so that the next Step is
            // the frame that reads it.
            host.BeforeNextFrame(() => input.PostKey(Key.Escape, true));
            host.Step();
            Assert.Null(ScreenManager.Instance.CurrentScreen);
            // The first Escape was used up by closing the screen: it must not start a scene change
            // as well.
            Assert.False(SceneBuilder.Instance.IsSceneLoading());
            // The release gets a frame of its own, so that the second Escape is a new press and
            // not the first one still held.
            host.BeforeNextFrame(() => input.PostKey(Key.Escape, false));
            host.Step();
            host.BeforeNextFrame(() => input.PostKey(Key.Escape, true));
            Assert.True(host.StepUntil(() => changes == 2, 600));
            Assert.Equal("StartScene", runtime.Scenes.ActiveScene?.Name);
            // Back on the start screen: no back button.
            host.Step(40);
            // The button was active in the hall, so this shows that it is hidden again on return
            // and not merely hidden at the start.
            Assert.False(GameManager.Instance.backButton!.Object.ActiveSelf);
            Assert.Single(runtime.FindAll<GameManager>());
            Assert.Single(runtime.FindAll<SceneBuilder>());

            // Notices are queued by the first two calls and acted on in the third. The errors are
            // collected after it, so that those raised while quitting count too.
            runtime.NotifyBackground();
            runtime.NotifyQuit();
            runtime.DeliverPlatformNotices();
            var errors = host.LogCapture.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.ToString()).ToList();
            // The messages are joined into the assertion's text, so a failure shows what was
            // logged and not just a count.
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        });
    }

    /// <summary>
    /// Measures the second of two equal bursts; the first is a warm-up, but its entries still count
    /// in the files: 2 x 2000 = 4000 events and as many lines.
    /// </summary>
    [Fact]
    public void Log_lines_and_analytics_events_cost_the_frame_nothing_and_are_all_in_their_files_once_the_quit_is_delivered()
    {
        Booted((host, folders) =>
        {
            var runtime = host.Runtime;
            var analytics = Assert.IsType<LocalAnalyticsBackend>(runtime.GetService<IAnalyticsBackend>());
            // The test's own capture of every line would count as the frame's allocation.
            runtime.Logger.RemoveSink(host.LogCapture);
            // Made once, outside the measured part, and shared by all the calls: a list made per
            // event would itself be counted as allocation.
            var parameters = new List<KeyValuePair<string, string>> { new("Entity", "Lamp") };
            void Burst(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    analytics.LogEvent("PR_Interaction", parameters);
                    Log.Info("Lamp handled By FlatTop");
                }
            }
            Burst(2000); // the writers' queues grow once to hold a burst
            // Stands between the bursts so that the writers can put the first 2000 entries on
            // disk. Were they still waiting, the second burst would need room for 4000 and a queue
            // could grow while measured.
            runtime.NotifyBackground();
            runtime.DeliverPlatformNotices();

            // Counts the current thread alone, so what other threads allocate while writing is not
            // in the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Burst(2000);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);

            runtime.NotifyQuit();
            runtime.DeliverPlatformNotices();
            var events = File.ReadAllLines(Path.Combine(folders.Logs, LocalAnalyticsBackend.FileName));
            Assert.Equal(4000, events.Count(l => l.Contains("\"PR_Interaction\"", StringComparison.Ordinal)));
            // Each line must parse as JSON on its own, including those of events that the bursts
            // did not send.
            Assert.All(events, l => Assert.NotNull(System.Text.Json.Nodes.JsonNode.Parse(l)));
            // The host is still alive here and may hold the log open for writing; sharing both
            // reading and writing lets this open succeed beside it.
            using var stream = new FileStream(Path.Combine(folders.Logs, GameBoot.LogFileName), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var log = new StreamReader(stream).ReadToEnd().Split('\n');
            // Only the end of a line is compared, since the logger puts its own text before the
            // message.
            Assert.Equal(4000, log.Count(l => l.EndsWith(" Lamp handled By FlatTop", StringComparison.Ordinal)));
        });
    }

    /// <summary>
    /// Where the burst test reuses one parameter list, this one goes through the game's own sending
    /// helper, flushing after each gesture, and checks the exact text that comes out.
    /// </summary>
    [Fact]
    public void A_gestures_event_and_lines_cost_the_frame_nothing_and_reach_their_files_as_the_joined_texts()
    {
        Booted((host, folders) =>
        {
            var runtime = host.Runtime;
            var analytics = Assert.IsType<LocalAnalyticsBackend>(runtime.GetService<IAnalyticsBackend>());
            runtime.Logger.RemoveSink(host.LogCapture);
            long allocated = 0;
            for (int round = 0; round < 60; round++)
            {
                // Taken anew in each round, so that the Flush at the round's end falls outside the
                // measured span.
                long before = GC.GetAllocatedBytesForCurrentThread();
                // What a let-go sends: the event (with its parameter's debug line) and the release line of parts.
                AnalyticsManager.Builder.Send(EventName.PR_Interaction, ParameterName.Interaction, "Lamp interacted with FlatTop");
                // The parts go in separately, so no joined string is made in the frame. The file
                // shows them put together, the fourth in brackets: "Lamp(Clone) handled By FlatTop
                // (IEGroundSurface) (FlatTop)".
                Log.Info("Lamp(Clone)", " handled By ", "FlatTop (IEGroundSurface)", "FlatTop");
                // Rounds 0 to 9 are a warm-up for one-time allocations; the sum covers the 50
                // rounds from 10 to 59.
                if (round >= 10) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                // One gesture at a time, as play sends them: the writer has given the parameter list back.
                analytics.Flush();
            }
            Assert.Equal(0, allocated);

            runtime.NotifyQuit();
            runtime.DeliverPlatformNotices();
            var events = File.ReadAllLines(Path.Combine(folders.Logs, LocalAnalyticsBackend.FileName))
                .Where(l => l.Contains("\"PR_Interaction\"", StringComparison.Ordinal)).ToList();
            // All 60 rounds are in the file, the unmeasured ones too.
            Assert.Equal(60, events.Count);
            Assert.All(events, l => Assert.EndsWith(",\"name\":\"PR_Interaction\",\"params\":[[\"Interaction\",\"Lamp interacted with FlatTop\"]]}", l));
            using var stream = new FileStream(Path.Combine(folders.Logs, GameBoot.LogFileName), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var log = new StreamReader(stream).ReadToEnd().Split('\n');
            Assert.Equal(60, log.Count(l => l.EndsWith(" Lamp(Clone) handled By FlatTop (IEGroundSurface) (FlatTop)", StringComparison.Ordinal)));
            // The debug line comes from the same Send call as the event: parameter name, comma,
            // value.
            Assert.Equal(60, log.Count(l => l.EndsWith(" [debug] Interaction,Lamp interacted with FlatTop", StringComparison.Ordinal)));
        });
    }

    /// <summary>Runs <paramref name="test"/> on the game configured as it starts (its own user folder, a recording sound
    /// device), then removes the folder.</summary>
    private static void Booted(Action<HeadlessHost, DataFolders> test)
    {
        // A fresh GUID gives each run its own folder, so tests neither see each other's saves nor
        // touch a real user's.
        var user = Path.Combine(Path.GetTempPath(), "velmora-game-tests", Guid.NewGuid().ToString("N"));
        var folders = new DataFolders(user, AssetDatabase.PackagedDataFolder());
        try
        {
            using var host = new HeadlessHost(GameBoot.LoadProject(folders));
            // Put in place before Configure, so that the game is set up with the recording device
            // already there.
            host.Runtime.SetService<Velmora.Engine.Audio.IAudioBackend>(new RecordingAudioBackend(host.Runtime.Time));
            GameBoot.Configure(host.Runtime, folders);
            test(host, folders);
        }
        finally
        {
            // The host is disposed when the try block ends, before this runs, so its files are
            // closed by then. A folder that still cannot be removed for an IO reason is left
            // behind without failing the test.
            try { Directory.Delete(user, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The environment wins over the command line, a blank value counts as not set, and the name is
    /// trimmed: " Room " gives "Room". An option with no name or an empty one after it gives null.
    /// </summary>
    [Theory]
    [InlineData(null, new string[0], null)]
    [InlineData(null, new[] { "--scene", "EngineShowcase" }, "EngineShowcase")]
    [InlineData(null, new[] { "--data-dir", "/tmp/x", "--scene", " Room " }, "Room")]
    [InlineData("FromEnv", new[] { "--scene", "FromArgs" }, "FromEnv")]
    [InlineData("  ", new[] { "--scene", "FromArgs" }, "FromArgs")]
    [InlineData(null, new[] { "--scene" }, null)]
    [InlineData(null, new[] { "--scene", "" }, null)]
    public void Start_scene_comes_from_the_environment_then_the_command_line(string? env, string[] args, string? expected)
    {
        // StartScene is not handed this host, but the host's log capture is where its message is
        // looked for.
        using var host = new HeadlessHost();
        // The environment is passed in as a lookup, so the real variables of the process are
        // neither read nor changed.
        var scene = GameBoot.StartScene(args, name => name == GameBoot.StartSceneVariable ? env : null);
        Assert.Equal(expected, scene);
        // The message is due only when the option was given without a usable name, as in the last
        // two rows. The first row is null too, but has no option and so no message.
        Assert.Equal(expected is null && args.Contains(GameBoot.SceneOption), host.LogCapture.Contains("--scene needs a scene name"));
    }

    [Theory]
    [InlineData(null, "Splash", false)]
    [InlineData("Showcase", "Showcase", false)]
    [InlineData("NoSuchScene", "Splash", true)]
    public void First_scene_is_the_named_registered_scene_else_build_index_0(string? named, string opened, bool logsError)
    {
        using var host = new HeadlessHost();
        var scenes = host.Runtime.Scenes;
        // Only Splash is in the build list, at index 0. Showcase is merely registered, which the
        // second row shows is enough to open it by name.
        scenes.BuildList.Add("Splash");
        scenes.Register("Splash", new DelegateSceneSource(_ => { }));
        scenes.Register("Showcase", new DelegateSceneSource(_ => { }));

        // True even for an unknown name, since the fallback scene was opened.
        Assert.True(GameBoot.OpenFirstScene(host.Runtime, named));
        Assert.Equal(opened, scenes.ActiveScene?.Name);
        // This runtime has no bundles, so the persistent root's template is missing too (logged, the scene still opens).
        Assert.Equal((logsError ? 1 : 0) + 1, host.LogCapture.ErrorCount);
        Assert.True(host.LogCapture.Contains(GameBoot.PersistentRootPath));
    }

    [Theory]
    [InlineData("Kitchen", true, "Cup")]
    [InlineData("Nursery", true, "Bo")]
    [InlineData("EngineWidgets", false, null)]
    public void A_room_opened_first_by_name_shows_its_packaged_room_in_play_mode(string scene, bool room, string? restored)
    {
        using var game = new Velmora.Game.Tests.Core.PackagedGame();
        game.Start(scene);
        // Gives the scene 120 frames to load and build its room before it is looked at.
        game.Host.Step(120);
        Assert.Equal(scene, game.Active);
        // Throws if there are two systems, so this also checks that a room has no more than one.
        var system = game.Runtime.FindAll<Velmora.Game.Scene.InteractiveSystem>().SingleOrDefault();
        Assert.Equal(room, system is not null);
        // EngineWidgets ends here: it opens under its own name but has no room to look into.
        if (system is null) return;
        // The packaged document's things stand in the room, and the room plays as its start tile opens it.
        Assert.Contains(game.Runtime.FindAll<Velmora.Game.Scene.IObject>(), o => o.Object.Scene == game.Runtime.Scenes.ActiveScene && o.Name == restored);
        Assert.True(system.IsPlayMode());
        Assert.Empty(game.Host.LogCapture.Entries.Where(l => l.Level == Velmora.Engine.Core.LogLevel.Error));
    }

    [Fact]
    public void A_file_where_the_storage_folder_belongs_is_left_alone_and_the_game_runs_without_saving()
    {
        var user = Path.Combine(Path.GetTempPath(), "velmora-game-tests", Guid.NewGuid().ToString("N"));
        // A plain file at the very path where the storage folder would be made, so the folder
        // cannot be created.
        var storage = Path.Combine(user, StorageManager.FolderName);
        Directory.CreateDirectory(user);
        File.WriteAllText(storage, "the user's own file");
        try
        {
            using (var game = new Velmora.Game.Tests.Scene.PackagedGame(user))
            {
                // Blocked storage is reported once, at the start, with the path in the message;
                // the count is checked again after the rooms have been visited.
                var errors = game.Errors();
                var error = Assert.Single(errors);
                Assert.Contains(storage, error);
                Assert.Contains("runs without saving", error);

                // The same room is opened and left twice, and then written directly, so a warning
                // repeated per attempt would show up.
                game.Open("Kitchen");
                game.Back();
                game.Open("Kitchen");
                game.Back();
                // A write that cannot be kept returns false and does not throw.
                Assert.False(StorageManager.Write("premade_rooms/Kitchen.json", "{}"));
                var skipped = game.Host.LogCapture.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains("is not saved")).ToList();
                Assert.Single(skipped, e => e.Message.Contains("premade_rooms/Kitchen.json")); // one warning per document
                Assert.Single(game.Errors());
            }
            Assert.Equal("the user's own file", File.ReadAllText(storage));
            // The logs lie beside the storage path and not under it, so they are still written.
            Assert.True(File.Exists(Path.Combine(user, "logs", GameBoot.LogFileName)));
        }
        finally
        {
            try { Directory.Delete(user, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Temporary_files_left_by_writes_interrupted_before_the_start_are_removed()
    {
        var user = Path.Combine(Path.GetTempPath(), "velmora-game-tests", Guid.NewGuid().ToString("N"));
        // The pattern is a leading dot, the document's name, 32 hex digits and .tmp. One file lies
        // at each depth: the user folder, the storage folder and a folder inside that.
        var stale = new[]
        {
            Path.Combine(user, ".settings.json.0123456789abcdef0123456789abcdef.tmp"),
            Path.Combine(user, "Storage", ".Sandbox.json.00112233445566778899aabbccddeeff.tmp"),
            Path.Combine(user, "Storage", "premade_rooms", ".Kitchen.json.ffeeddccbbaa99887766554433221100.tmp"),
        };
        // Ends in .tmp too, but has neither the leading dot nor the hex digits, so it must
        // survive.
        var kept = Path.Combine(user, "Storage", "premade_rooms", "Kitchen.json.tmp");
        foreach (var path in stale.Append(kept))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "{\"items\":[");
            // The kept file is dated an hour back like the others, so its age cannot be what
            // spares it; its name is.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-1));
        }
        try
        {
            using var game = new Velmora.Game.Tests.Scene.PackagedGame(user);
            // No room is opened first: the files are gone once the game has been constructed.
            foreach (var path in stale) Assert.False(File.Exists(path), path);
            Assert.True(File.Exists(kept));
            Assert.True(game.Host.LogCapture.Contains("Removed 3 temporary file(s) left by interrupted writes"));
        }
        finally
        {
            try { Directory.Delete(user, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_data_folder_and_storage_may_be_links_but_the_files_the_game_writes_may_not()
    {
        // data-link leads to disk1/Velmora, whose storage folder leads on to disk2/Storage. The
        // settings file and Hall.json are links to elsewhere.json, which stands for a file outside
        // the game's data.
        var root = Path.Combine(Path.GetTempPath(), "velmora-game-tests", Guid.NewGuid().ToString("N"));
        var realData = Path.Combine(root, "disk1", "Velmora");
        var realStorage = Path.Combine(root, "disk2", "Storage");
        var user = Path.Combine(root, "data-link");
        var elsewhere = Path.Combine(root, "elsewhere.json");
        Directory.CreateDirectory(realData);
        Directory.CreateDirectory(Path.Combine(realStorage, "premade_rooms"));
        Directory.CreateSymbolicLink(user, realData);
        Directory.CreateSymbolicLink(Path.Combine(realData, StorageManager.FolderName), realStorage);
        File.WriteAllText(elsewhere, """{"ints":{"x":1}}""");
        File.CreateSymbolicLink(Path.Combine(realData, GameBoot.SettingsFileName), elsewhere);
        File.CreateSymbolicLink(Path.Combine(realStorage, "premade_rooms", "Hall.json"), elsewhere);
        try
        {
            using (var game = new Velmora.Game.Tests.Scene.PackagedGame(user))
            {
                // Two visits to each room, so that a message given per save and not per document
                // would appear twice.
                for (int i = 0; i < 2; i++)
                {
                    game.Open("Kitchen");
                    game.Back();
                    game.Open("Hall");
                    game.Back();
                }
                GameSettings.SetInt("Global_volume", 2); // a settings change: kept in memory, said once
                var lines = game.Host.LogCapture.Entries.Select(e => e.Message).ToList();
                Assert.Single(lines, l => l.Contains("settings file is a symbolic link"));
                Assert.Single(lines, l => l.Contains("\"premade_rooms/Hall.json\"") && l.Contains("symbolic link"));
            }
            // Through the linked folders the kitchen was saved; nothing was written through the linked files.
            Assert.True(File.Exists(Path.Combine(realStorage, "premade_rooms", "Kitchen.json")));
            // The volume set above is not in this file, so the change did not pass through the
            // settings link.
            Assert.Equal("""{"ints":{"x":1}}""", File.ReadAllText(elsewhere));
            // Both must still be links: a save that replaced a link with a new file would leave
            // elsewhere.json untouched and be caught only here.
            Assert.NotNull(new FileInfo(Path.Combine(realData, GameBoot.SettingsFileName)).LinkTarget);
            Assert.NotNull(new FileInfo(Path.Combine(realStorage, "premade_rooms", "Hall.json")).LinkTarget);
        }
        finally
        {
            // Both disk folders, the links and their target lie under this one root, so a single
            // delete clears them all.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}
