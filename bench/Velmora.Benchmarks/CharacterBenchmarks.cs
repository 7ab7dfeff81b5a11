/*
 * Measures how long characters and garments take to make, and what a room full of them costs per
 * frame. Run boots the game by hand, opens the room, and takes one dressed character's template
 * and saved record as the source for each copy made later. Measure repeats an action that returns
 * its own time in milliseconds, while BytesPerFrame and PrintFrames step the host over a steady
 * scene. The timed copies are taken out again by Remove, but the idle crowd stays, and
 * HoldingCrowd builds on it, so it has to come last.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Benchmarks;

/// <summary>
/// The bedroom opened from the packaged game: the time to restore and bind a fully dressed character (a template copy
/// with its saved record, and a user-made one rebuilt through the custom layer), the time to make a garment's preview, and
/// the bytes allocated per steady frame with ten dressed characters standing idle and with a garment held (goal 0).
/// </summary>
public static class CharacterBenchmarks
{
    /// <summary>
    /// Key that FromRecord gives to the asset loader. The loaded data must hold a character under
    /// it, because the result is used without a null check.
    /// </summary>
    private const string UserKey = "CharacterBehaviour/5d0c3a6e-7f14-4b8e-9a51-2c7e6b9d4f10";

    public static void Run(bool quick)
    {
        var user = Path.Combine(Path.GetTempPath(), "velmora-bench", Guid.NewGuid().ToString("N"));
        try
        {
            var folders = new DataFolders(user, AssetDatabase.PackagedDataFolder());
            using var host = new HeadlessHost(GameBoot.LoadProject(folders));
            var runtime = host.Runtime;
            GameBoot.Configure(runtime, folders);
            // The asset loader is used directly further down, so opening the scene isn't enough:
            // its bundles must be loaded too, within 1200 frames.
            if (!GameBoot.OpenFirstScene(runtime, "StartScene")
                || !host.StepUntil(() => AssetLoader.instance is { AllBundlesLoaded: true }, 1200))
                throw new InvalidOperationException("the start scene did not open");
            host.Step();
            int changes = 0;
            SceneBuilder.Instance!.OnNextSceneLoaded += _ => changes++;
            UiLookup.ButtonLabelled(runtime, "Bedroom").Click();
            if (!host.StepUntil(() => changes > 0, 900) || runtime.Scenes.ActiveScene?.Name != "Bedroom")
                throw new InvalidOperationException("the bedroom did not open");
            host.Step(120);
            runtime.Logger.RemoveSink(host.LogCapture);

            var room = (InteractiveSystem)SceneBuilder.Instance.sceneDelegate.iSystem!;
            // An empty customized guid picks a character that comes from a plain template, so that
            // its templateGuid can be used to load that template below.
            var dressed = room.Object.GetComponentsInChildren<CharacterBehaviour>().First(c => c.CustomizedGuid.Length == 0);
            // Written once and then read by each copy, so the copies are all restored from the
            // same state.
            var record = (JsonObject)dressed.ToJSON(null)!;
            var loader = AssetLoader.instance!;
            var template = loader.LoadTemplateByGUID<CharacterBehaviour>(dressed.templateGuid)!;
            int runs = quick ? 20 : 200;

            // Times the copy, the restore and the registration with the room. The watch stops
            // before the removal, which puts the room back as it was for the next run.
            double FromTemplate()
            {
                var watch = Stopwatch.StartNew();
                var c = template.Instantiate(room.Object)!;
                c.FromJSON(record);
                c.SetISystem(room);
                watch.Stop();
                Remove(room, c);
                return watch.Elapsed.TotalMilliseconds;
            }

            // Here the loader does the building from the key alone, so no record is passed. The
            // character is then moved under the room, keeping its world position, before it is
            // registered.
            double FromRecord()
            {
                var watch = Stopwatch.StartNew();
                var c = loader.LoadAssetByGUID<CharacterBehaviour>(UserKey)!;
                c.Object.SetParent(room.Object, worldPositionStays: true);
                c.SetISystem(room);
                watch.Stop();
                Remove(room, c);
                return watch.Elapsed.TotalMilliseconds;
            }

            // A garment that is active, not worn by a character and without a stack of children on
            // it. The same one is picked up by the pointer later.
            var garment = room.Object.GetComponentsInChildren<BodyWear>().First(b => b.Object.ActiveInHierarchy && b.Parent is not CharacterBehaviour && !b.IsChildStackPresent);
            double Preview()
            {
                var watch = Stopwatch.StartNew();
                garment.SetMannequin();
                watch.Stop();
                // The preview is destroyed and the field cleared outside the timed span, so the
                // next run starts without one.
                EngineObject.DestroyImmediate(garment.mannequin!.Object);
                garment.mannequin = null;
                return watch.Elapsed.TotalMilliseconds;
            }

            Print("character from its template and record", Measure(FromTemplate, host, runs));
            Print("user-made character through the custom layer", Measure(FromRecord, host, runs));
            Print("garment preview", Measure(Preview, host, runs));

            // Ten dressed characters standing idle.
            var extra = new List<CharacterBehaviour>();
            // Eight copies, two units apart, from x = -7 to x = 7. The ten in the printed line is
            // fixed text, so it relies on two dressed characters already standing in the room.
            for (int i = 0; i < 8; i++)
            {
                var c = template.Instantiate(room.Object)!;
                c.FromJSON(record);
                c.SetISystem(room);
                // The depth is taken from the ground for the same y, so the two must be changed
                // together.
                c.Position = new Vector3(-7f + 2f * i, -8.6f, room.mainGround!.GetZOrder(-8.6f));
                extra.Add(c);
            }
            int frames = quick ? 300 : 3000;
            // Lets the new characters settle, so that their set-up isn't counted as steady
            // allocation.
            host.Step(600);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"characters: ten dressed characters idle: {BytesPerFrame(host, frames):0.0} bytes/frame"));

            // The same with a garment held by a finger (its preview showing).
            var cam = room.Camera!;
            // Aims just above the garment's lower edge, at 0.1 units, and keeps the point for the
            // release.
            var at = cam.WorldToScreenPoint(new Vector3(garment.Position.X, garment.Bottom + 0.1f, 0));
            host.PointerDown(0, new Vector2(at.X, at.Y));
            // The pointer rests for 600 frames, so picking the garment up and making its preview
            // are over before bytes are counted.
            host.Step(600);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"characters: ten dressed characters, a garment held: {BytesPerFrame(host, frames):0.0} bytes/frame"));
            host.PointerUp(0, new Vector2(at.X, at.Y));
            host.Step(60);

            HoldingCrowd(host, room, template, record, quick);
        }
        finally
        {
            try { Directory.Delete(user, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Twenty idling characters, each holding a cup in a hand, among 300 objects: the frame time (updates and
    /// animators) idle and with one character dragged, the bytes per steady frame, and a record write and restore.</summary>
    private static void HoldingCrowd(HeadlessHost host, InteractiveSystem room, TemplateOf<CharacterBehaviour> template, JsonObject record, bool quick)
    {
        var loader = AssetLoader.instance!;
        // The cup's template is reached through a cup already in the room. First throws if there
        // is none.
        var cupGuid = room.Object.GetComponentsInChildren<IObject>().First(o => o.Name == "Cup").templateGuid;
        var cupTemplate = loader.LoadTemplateByGUID<IObject>(cupGuid)!;
        var characters = room.Object.GetComponentsInChildren<CharacterBehaviour>().ToList();
        // Fills up to 20 and adds none if there are as many already. With 10 present, i runs from
        // 10 to 19 and x from 0 to 7.2.
        for (int i = characters.Count; i < 20; i++)
        {
            var c = template.Instantiate(room.Object)!;
            c.FromJSON(record);
            c.SetISystem(room);
            // Ten slightly different depths, from -9.3 down to -9.57.
            float y = -9.3f - 0.03f * (i % 10);
            c.Position = new Vector3(-8f + 0.8f * i, y, room.mainGround!.GetZOrder(y));
            characters.Add(c);
        }
        foreach (var c in characters)
        {
            // The first free hand takes the cup, and a character with none is passed over. The cup
            // is registered and moved to the hand before it is handed over.
            var hand = c.parts.OfType<CharacterHand>().FirstOrDefault(h => h.Child is null);
            if (hand is null) continue;
            var cup = cupTemplate.Instantiate(room.Object)!;
            cup.SetISystem(room);
            cup.Position = hand.Transform.Position;
            hand.OnHandleInteractee(cup);
        }
        // Counts what is active now, cups and the rest, and the loop adds just enough cups to
        // reach 300.
        int objects = room.Object.GetComponentsInChildren<IObject>().Count(o => o.Object.ActiveInHierarchy);
        for (int i = objects; i < 300; i++)
        {
            var o = cupTemplate.Instantiate(room.Object)!;
            o.SetISystem(room);
            // Spreads the cups over the floor: y repeats after 50 and x after 280. For i = 120, y
            // is -9.6 and x is -1.3.
            float y = -9.8f + 0.01f * (i % 50);
            o.Position = new Vector3(-8.5f + 0.06f * (i % 280), y, room.mainGround!.GetZOrder(y));
        }
        host.Step(600);
        int frames = quick ? 300 : 3000;
        PrintFrames("20 characters holding cups among 300 objects, idle", host, frames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"characters: 20 holding characters idle: {BytesPerFrame(host, frames):0.0} bytes/frame"));

        // One of them dragged back and forth.
        var dragged = characters[^1];
        var cam = room.Camera!;
        Vector2 Screen(Vector3 w) { var p = cam.WorldToScreenPoint(w); return new Vector2(p.X, p.Y); }
        // Grabs the character 1.6 units above its position.
        var grab = dragged.Position + new Vector3(0, 1.6f, 0);
        host.PointerDown(0, Screen(grab));
        host.Step(30);
        // The pointer path is worked out in advance, so projecting it costs nothing inside the
        // measured loop. It swings 2 units to either side, and a full swing takes about 126 frames
        // (2 pi / 0.05).
        var sweep = new Vector2[frames];
        for (int i = 0; i < frames; i++) sweep[i] = Screen(grab + new Vector3(MathF.Sin(i * 0.05f) * 2f, 0, 0));
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            // The clock starts before the pointer move, so handling the drag is part of the frame
            // time.
            long t0 = Stopwatch.GetTimestamp();
            host.PointerMove(0, sweep[i]);
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Array.Sort(times);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"characters: 20 holding characters, one dragged: {times.Average():0.0} us mean, {times[(int)(0.99 * (frames - 1))]:0.0} us p99 per frame, {bytes:0.0} bytes/frame"));
        host.PointerUp(0, Screen(grab));
        host.Step(120);

        // A record with a held cup: written, and a character made again from it.
        var holder = characters.First(c => !c.IsHandEmpty());
        int runs = quick ? 20 : 200;
        var write = Measure(() =>
        {
            var w = Stopwatch.StartNew();
            holder.ToJSON(null);
            return w.Elapsed.TotalMilliseconds;
        }, host, runs);
        var saved = (JsonObject)holder.ToJSON(null)!;
        var restore = Measure(() =>
        {
            var w = Stopwatch.StartNew();
            var c = template.Instantiate(room.Object)!;
            c.FromJSON(saved);
            c.SetISystem(room);
            w.Stop();
            // Outside the timed span, the held object is unregistered and destroyed first, then
            // the character, so the crowd stays the same size from run to run.
            foreach (var hand in c.parts.OfType<CharacterHand>())
                if (hand.Child is { } held) { room.UnRegisterIEntity(held); EngineObject.DestroyImmediate(held.Object); }
            Remove(room, c);
            return w.Elapsed.TotalMilliseconds;
        }, host, runs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"characters: record of a character holding a cup: {write.Mean * 1000:0.0} us per write, {restore.Mean * 1000:0.0} us per restore"));
    }

    private static void PrintFrames(string what, HeadlessHost host, int frames)
    {
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        // Sorted for the 99th percentile: with 300 frames, 0.99 * 299 = 296.01 gives index 296.
        Array.Sort(times);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"characters: {what}: {times.Average():0.0} us mean, {times[(int)(0.99 * (frames - 1))]:0.0} us p99 per frame"));
    }

    /// <summary>
    /// Unregisters the character and the entities below it, inactive ones included, before
    /// destroying the object. In the other order the room would be left with entries for destroyed
    /// entities.
    /// </summary>
    private static void Remove(InteractiveSystem room, CharacterBehaviour c)
    {
        room.UnRegisterIEntity(c);
        foreach (var e in c.Object.GetComponentsInChildren<IEntity>(includeInactive: true)) room.UnRegisterIEntity(e);
        EngineObject.DestroyImmediate(c.Object);
    }

    /// <summary>Mean and 95th percentile of the runs, after a few untimed ones for the JIT; a frame between runs.</summary>
    private static (double Mean, double P95) Measure(Func<double> run, HeadlessHost host, int runs)
    {
        // The frame stepped after each run falls outside its time, because each action measures
        // itself and returns the result.
        for (int i = 0; i < 5; i++) { run(); host.Step(); }
        var times = new List<double>(runs);
        for (int i = 0; i < runs; i++)
        {
            times.Add(run());
            host.Step();
        }
        times.Sort();
        // With 20 runs, 0.95 * 19 = 18.05 gives index 18, the second slowest. With 200 runs it is
        // index 189.
        return (times.Average(), times[(int)(0.95 * (times.Count - 1))]);
    }

    private static void Print(string what, (double Mean, double P95) t) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"characters: {what}: {t.Mean:0.000} ms mean, {t.P95:0.000} ms p95"));

    /// <summary>
    /// Counts the calling thread alone: what other threads allocate meanwhile doesn't show.
    /// </summary>
    private static double BytesPerFrame(HeadlessHost host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }
}
