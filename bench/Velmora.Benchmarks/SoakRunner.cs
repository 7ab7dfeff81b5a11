using System.Globalization;
using System.Numerics;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.UI;
using Velmora.Game;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Benchmarks;

/// <summary>
/// A seeded soak of the packaged game: random multi-touch (up to four fingers with ids 0-9 at once: downs, drags, ups),
/// Escape, focus loss, and restarts, over every scene the start scene opens (the splash on every start). Each stretch
/// of play in a room ends with every finger lifted and the room at rest; then the objects in it are counted, the room is
/// left and entered again (or the game restarted and the room opened again), and counted again. Prints the frames run,
/// the exceptions, the error lines and the count differences; the exit code is 1 when there was an exception or a
/// difference. The same seed gives the same run.
/// </summary>
public static class SoakRunner
{
    private const int MaxFingers = 4;

    public static int Run(int frames, int seed)
    {
        var user = Path.Combine(Path.GetTempPath(), "velmora-soak", Guid.NewGuid().ToString("N"));
        var rng = new Random(seed);
        var log = new SoakLog();
        var differences = new List<string>();
        int run = 0, restarts = 0, reentries = 0, escapes = 0, focusLosses = 0, stuck = 0;
        Session? game = null;
        try
        {
            game = new Session(user, log);
            var rooms = game.StartButtons();
            Console.WriteLine($"soak: seed {seed}, {frames} frames over {string.Join(", ", rooms)}");
            while (run < frames)
            {
                var room = rooms[rng.Next(rooms.Count)];
                run += game.ToStart();
                if (game.ActiveScene != "StartScene" && game.SceneChangeIdle)
                {
                    // Back leads nowhere from here (the home reached from the map is the bottom of the history): a
                    // child would close and start the game again.
                    game.Dispose();
                    game = new Session(user, log);
                    restarts++;
                }
                if (!game.Open(room, ref run))
                {
                    stuck++;
                    continue;
                }
                int length = rng.Next(150, 800);
                var fingers = new Dictionary<int, Vector2>();
                for (int f = 0; f < length && run < frames; f++)
                {
                    RandomInput(game.Host, rng, fingers, ref escapes, ref focusLosses);
                    run += game.Step(1);
                }
                run += game.LiftAll(fingers);
                if (game.ActiveScene != room || game.Room is null) continue; // left by Escape or a tapped button

                var before = game.CountObjects();
                if (rng.Next(6) == 0)
                {
                    game.Dispose();
                    game = new Session(user, log);
                    restarts++;
                }
                else
                {
                    run += game.ToStart();
                    reentries++;
                }
                if (!game.Open(room, ref run))
                {
                    stuck++;
                    continue;
                }
                var after = game.CountObjects();
                if (Describe(before, after) is { Length: > 0 } change) differences.Add($"{room}: {change}");
            }
        }
        catch (Exception ex)
        {
            log.Thrown(ex);
        }
        finally
        {
            game?.Dispose();
            try { Directory.Delete(user, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: seed {seed}: {run} frames run, {log.Exceptions} exceptions, {log.Errors} error lines, {differences.Count} object-count differences " +
            $"({reentries} re-entries, {restarts} restarts, {escapes} Escapes, {focusLosses} focus losses, {stuck} scene changes that did not end)"));
        foreach (var line in log.FirstErrors) Console.WriteLine("soak: error: " + line);
        foreach (var line in differences.Take(20)) Console.WriteLine("soak: difference: " + line);
        return log.Exceptions > 0 || differences.Count > 0 || stuck > 0 ? 1 : 0;
    }

    /// <summary>One frame of a child's hands: fingers come down anywhere on the screen, drag about and lift; now and
    /// then Escape, or the window loses focus.</summary>
    private static void RandomInput(HeadlessHost host, Random rng, Dictionary<int, Vector2> fingers, ref int escapes, ref int focusLosses)
    {
        var screen = host.Runtime.GetService<Velmora.Engine.Rendering.Screen>() ?? new Velmora.Engine.Rendering.Screen();
        if (fingers.Count < MaxFingers && rng.NextDouble() < 0.04)
        {
            int id = rng.Next(10);
            if (!fingers.ContainsKey(id))
            {
                var at = new Vector2(rng.NextSingle() * screen.Width, rng.NextSingle() * screen.Height);
                fingers[id] = at;
                host.PointerDown(id, at);
            }
        }
        foreach (var id in fingers.Keys.ToList())
        {
            double roll = rng.NextDouble();
            if (roll < 0.02)
            {
                host.PointerUp(id, fingers[id]);
                fingers.Remove(id);
            }
            else if (roll < 0.7)
            {
                var p = fingers[id] + new Vector2(rng.NextSingle() * 80 - 40, rng.NextSingle() * 80 - 40);
                p = Vector2.Clamp(p, Vector2.Zero, new Vector2(screen.Width, screen.Height));
                fingers[id] = p;
                host.PointerMove(id, p);
            }
        }
        double r = rng.NextDouble();
        if (r < 0.0006)
        {
            host.PressKey(Key.Escape);
            escapes++;
        }
        else if (r < 0.0012)
        {
            host.Runtime.NotifyBackground();
            focusLosses++;
        }
    }

    private static string Describe(Dictionary<string, int> before, Dictionary<string, int> after)
    {
        var parts = new List<string>();
        foreach (var name in before.Keys.Union(after.Keys).Order(StringComparer.Ordinal))
        {
            before.TryGetValue(name, out int b);
            after.TryGetValue(name, out int a);
            if (a != b) parts.Add($"{name} {b} -> {a}");
        }
        return string.Join(", ", parts);
    }

    /// <summary>One run of the packaged game with the soak's user folder, started the way the window starts it.</summary>
    private sealed class Session : IDisposable
    {
        public readonly HeadlessHost Host;
        private readonly SoakLog log;
        private int changes;

        public Session(string user, SoakLog log)
        {
            this.log = log;
            var folders = new DataFolders(user, AssetDatabase.PackagedDataFolder());
            Host = new HeadlessHost(GameBoot.LoadProject(folders));
            Host.Runtime.SetService<IAudioBackend>(new KitchenBenchmarks.SilentAudioBackend(Host.Runtime.Time));
            Host.Runtime.Logger.RemoveSink(Host.LogCapture); // its lines would pile up for the whole soak
            Host.Runtime.Logger.AddCapture(log);
            GameBoot.Configure(Host.Runtime, folders);
            // The start scene reaches every room; it is opened as with --scene.
            if (!GameBoot.OpenFirstScene(Host.Runtime, "StartScene")
                || !Host.StepUntil(() => ActiveScene == "StartScene" && AssetLoader.instance is { AllBundlesLoaded: true }, 1200))
                throw new InvalidOperationException("the game did not reach its start scene");
            Host.Step();
            SceneBuilder.Instance!.OnNextSceneLoaded += _ => changes++;
        }

        public string? ActiveScene => Host.Runtime.Scenes.ActiveScene?.Name;

        public InteractiveSystem? Room => SceneBuilder.Instance?.sceneDelegate?.iSystem as InteractiveSystem;

        /// <summary>The scenes the start screen's tiles open ("Tile &lt;scene&gt;"); tiles that open a screen are left out.</summary>
        public List<string> StartButtons() => Host.Runtime.FindAll<Button>()
            .Where(b => b.Name.StartsWith(TilePrefix, StringComparison.Ordinal))
            .Select(b => b.Name[TilePrefix.Length..]).Where(Host.Runtime.Scenes.IsRegistered)
            .Order(StringComparer.Ordinal).ToList();

        private const string TilePrefix = "Tile ";

        public int Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                try { Host.Step(); }
                catch (Exception ex) { log.Thrown(ex); }
            }
            return frames;
        }

        /// <summary>Opens the scene from the start scene and waits until its restore has ended.</summary>
        public bool Open(string scene, ref int run)
        {
            if (ActiveScene != "StartScene") return false;
            int before = changes;
            var button = Host.Runtime.FindAll<Button>().FirstOrDefault(b => b.Name == TilePrefix + scene);
            if (button is null) return false;
            button.Click();
            run += StepWhile(() => changes == before, 900);
            if (changes == before || ActiveScene != scene) return false;
            if (Room is { } room) run += StepWhile(() => !room.IsSceneRunning, 6000);
            run += Step(30);
            return true;
        }

        public bool SceneChangeIdle => SceneBuilder.Instance?.IsSceneLoading() != true;

        /// <summary>Goes back until the start scene is shown (a change under way is let finish first).</summary>
        public int ToStart()
        {
            int run = StepWhile(() => SceneBuilder.Instance?.IsSceneLoading() == true, 900);
            for (int i = 0; i < 5 && ActiveScene != "StartScene"; i++)
            {
                int before = changes;
                if (ScreenManager.Instance?.CurrentScreen is not null) ScreenManager.SetScreen(null);
                GameManager.Instance.OnBack();
                run += StepWhile(() => changes == before, 900);
            }
            return run;
        }

        /// <summary>Lifts every finger where it is, then lets the scene come to rest (falls, eased moves, poofs).</summary>
        public int LiftAll(Dictionary<int, Vector2> fingers)
        {
            foreach (var (id, at) in fingers) Host.PointerUp(id, at);
            fingers.Clear();
            return Step(240);
        }

        /// <summary>The objects in the room by name (active and enabled, at any depth).</summary>
        public Dictionary<string, int> CountObjects()
        {
            var counts = new Dictionary<string, int>(StringComparer.Ordinal);
            if (Room is not { } room) return counts;
            // The character drawer's slots come and go with its pages (a slot's silhouette stays 3 s for its poof):
            // they are the drawer's, not the room's.
            foreach (var o in room.Object.GetComponentsInChildren<IObject>())
                if (o.IsActiveAndEnabled && o.Object.GetComponentInParent<Velmora.Game.Characters.CharacterPalette>() is null)
                    counts[o.Name] = counts.GetValueOrDefault(o.Name) + 1;
            return counts;
        }

        private int StepWhile(Func<bool> condition, int max)
        {
            int n = 0;
            while (n < max && condition()) n += Step(1);
            return n;
        }

        public void Dispose()
        {
            // As the window closes: background, then quit, then the runtime goes.
            Host.Runtime.NotifyBackground();
            Host.Runtime.NotifyQuit();
            try { Host.Runtime.DeliverPlatformNotices(); }
            catch (Exception ex) { log.Thrown(ex); }
            Host.Dispose();
        }
    }

    /// <summary>Counts error lines and exceptions (logged or thrown out of a frame); keeps the first few error lines.</summary>
    private sealed class SoakLog : ILogSink
    {
        public int Errors, Exceptions;
        public readonly List<string> FirstErrors = new();

        public void Write(in LogEntry entry)
        {
            if (entry.Exception is not null) Exceptions++;
            if (entry.Level != LogLevel.Error) return;
            Errors++;
            if (FirstErrors.Count < 20) FirstErrors.Add(entry.ToString().Split('\n')[0]);
        }

        public void Thrown(Exception ex)
        {
            Exceptions++;
            if (FirstErrors.Count < 20) FirstErrors.Add("thrown: " + ex.GetType().Name + ": " + ex.Message);
        }
    }
}
