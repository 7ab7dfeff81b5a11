using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Physics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game;
using Velmora.Game.Core;
using Velmora.Game.Objects;
using Velmora.Game.Scene;

namespace Velmora.Benchmarks;

/// <summary>
/// The furnished kitchen opened from the packaged game: a whole frame (every update plus the draw-list build, on the
/// recording render backend, with a silent sound device) timed one by one, mean and 95th percentile, and the bytes allocated per frame (the idle goal is 0),
/// idle and during a scripted loop of play driven by injected pointer events (drops, piles, basket placements, throw-aways
/// and their respawns, and the wall drags that scroll to them); every frame of the loop is timed, those with gestures
/// included. The same figures are taken again after a long run of the loop and after leaving and re-entering the kitchen
/// many times, with the registered objects and the managed heap, to show that the cost stays flat. Each set is taken in the
/// steady state: idle frames with pauses until the JIT has caught up, and cycles of play before the loop's figures (the
/// bytes of the first of them are printed too, since a new kitchen sets up some state lazily).
/// </summary>
public static class KitchenBenchmarks
{
    public static void Run(bool quick)
    {
        var user = Path.Combine(Path.GetTempPath(), "velmora-bench", Guid.NewGuid().ToString("N"));
        try
        {
            using var host = PackagedStart.Boot(user);
            var runtime = host.Runtime;
            int changes = 0;
            SceneBuilder.Instance!.OnNextSceneLoaded += _ => changes++;
            void OpenKitchen()
            {
                int before = changes;
                UiLookup.ButtonLabelled(runtime, "Kitchen").Click();
                if (!host.StepUntil(() => changes > before, 900) || runtime.Scenes.ActiveScene?.Name != "Kitchen")
                    throw new InvalidOperationException("the kitchen did not open");
            }
            void Back()
            {
                int before = changes;
                GameManager.Instance.OnBack();
                if (!host.StepUntil(() => changes > before, 900)) throw new InvalidOperationException("leaving the kitchen did not end");
            }

            OpenKitchen();
            // Settle (the opening pan), then record. The host's log capture keeps every line (its growth would count as
            // the game's allocation and heap); from here on the errors are only counted.
            host.Step(600);
            var errors = new ErrorCounter(host.LogCapture.ErrorCount);
            runtime.Logger.RemoveSink(host.LogCapture);
            runtime.Logger.AddCapture(errors);

            var play = new KitchenPlay(host);
            var meter = new FrameMeter(host, play);
            int idleFrames = quick ? 600 : 6000;
            int loopFrames = quick ? 1500 : 6000;
            int ageFrames = quick ? 1000 : 10000;
            int reentries = quick ? 5 : 50;
            var rows = new List<Checkpoint>();

            void Take(string label)
            {
                // Between two cycles of play, nothing in flight.
                play.PlayToRest();
                meter.SettleIdle(quick ? 1.0 : 1.5);
                var kitchen = KitchenPlay.CurrentKitchen();
                var cp = new Checkpoint(label)
                {
                    Registered = kitchen.Objects.Count,
                    TouchListeners = kitchen.TouchListeners.Count,
                    Components = runtime.FindAll<Component>(includeInactive: true).Count,
                    Errors = errors.Take(),
                };
                cp.Heap = GC.GetTotalMemory(forceFullCollection: true);
                cp.Idle = meter.Measure(idleFrames, playing: false);
                cp.FirstCycleBytes = meter.WarmUp(quick ? 1.5 : 3.0);
                cp.Loop = meter.Measure(loopFrames, playing: true);
                Print(cp);
                rows.Add(cp);
            }

            Take("fresh");
            meter.Run(ageFrames);
            Take(string.Create(CultureInfo.InvariantCulture,
                $"after {ageFrames} further loop frames{(quick ? " (quick; 10000 in the full run)" : "")}"));
            play.PlayToRest();
            // Resident memory beside the managed heap: before the re-entries, after the first five (the caches and the
            // GPU-side copies have their working size by then) and after all of them.
            var memory = new List<(string When, long Rss, long Heap)> { ("before", Stats.ResidentBytes(), GC.GetTotalMemory(forceFullCollection: true)) };
            for (int i = 0; i < reentries; i++)
            {
                Back();
                OpenKitchen();
                if (i + 1 == Math.Min(5, reentries) || i + 1 == reentries)
                {
                    host.Step(60);
                    long heap = GC.GetTotalMemory(forceFullCollection: true);
                    memory.Add(($"after {i + 1}", Stats.ResidentBytes(), heap));
                }
            }
            PrintMemory(memory);
            host.Step(600);
            Take(string.Create(CultureInfo.InvariantCulture,
                $"after {reentries} leave-and-re-enter cycles{(quick ? " (quick; 50 in the full run)" : "")}"));

            PrintFlatness(rows);
            PrintByPhase(meter);

            // The same kitchen made wider, its objects repeated beside it until the room holds 500.
            play.PlayToRest();
            int copies = Widen(host, 500);
            host.Step(600);
            Take(string.Create(CultureInfo.InvariantCulture, $"a wider room with the kitchen's objects {copies} times over"));
            foreach (var note in play.Notes) Console.WriteLine("kitchen, play loop note: " + note);
        }
        finally
        {
            try { Directory.Delete(user, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Makes the kitchen <c>n</c> times as wide (its room, floor, bands and wall spans stretched to the right) and restores
    /// its saved records again at each further kitchen width, as a room document would hold them, until at least
    /// <paramref name="target"/> objects are registered; gives n.
    /// </summary>
    private static int Widen(HeadlessHost host, int target)
    {
        var kitchen = KitchenPlay.CurrentKitchen();
        var extent = kitchen.Object.GetComponent<BoxCollider2D>() ?? throw new InvalidOperationException("the kitchen has no extent");
        float width = extent.Size.X;
        int perKitchen = Math.Max(1, kitchen.Objects.Count);
        int copies = Math.Max(2, (int)Math.Ceiling(target / (double)perKitchen));
        // Everything spanning the room grows to the right by the added widths.
        foreach (var box in kitchen.Object.GetComponentsInChildren<BoxCollider2D>(includeInactive: true))
        {
            if (box.Size.X < width * 0.9f) continue;
            box.Size = new Vector2(box.Size.X + (copies - 1) * width, box.Size.Y);
            box.Offset = new Vector2(box.Offset.X + (copies - 1) * width / 2, box.Offset.Y);
        }
        foreach (var ground in kitchen.Object.GetComponentsInChildren<IEGround>(includeInactive: true))
            if (ground.width >= width * 0.9f) ground.width += (copies - 1) * width;
        foreach (var wall in kitchen.Object.GetComponentsInChildren<IEWall>(includeInactive: true))
            if (wall.width >= width * 0.9f) wall.width += (copies - 1) * width;

        var items = kitchen.ExportJSON()["items"] as System.Text.Json.Nodes.JsonArray ?? throw new InvalidOperationException("no items");
        for (int k = 1; k < copies; k++)
        {
            foreach (var item in items)
            {
                var record = item!.DeepClone();
                Shift(record, k * width);
                var obj = kitchen.GenerateIObject(record);
                obj?.FromJSON(record);
                host.Step();
            }
        }
        return copies;

        static void Shift(System.Text.Json.Nodes.JsonNode? node, float dx)
        {
            if (node is System.Text.Json.Nodes.JsonObject o)
            {
                if (o["pos"] is System.Text.Json.Nodes.JsonArray { Count: >= 1 } pos) pos[0] = pos[0]!.GetValue<float>() + dx;
                foreach (var (_, child) in o.ToList()) if (child is System.Text.Json.Nodes.JsonArray or System.Text.Json.Nodes.JsonObject) Shift(child, dx);
            }
            else if (node is System.Text.Json.Nodes.JsonArray a) foreach (var child in a) Shift(child, dx);
        }
    }

    /// <summary>Counts the errors logged; allocates nothing.</summary>
    private sealed class ErrorCounter(int errors) : ILogSink
    {

        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Error) Interlocked.Increment(ref errors);
        }

        /// <summary>The errors since the last call.</summary>
        public int Take() => Interlocked.Exchange(ref errors, 0);
    }

    /// <summary>
    /// The sound device stand-in: a voice is one small object, as a device's is, and plays for its clip's length on the
    /// frame clock; unlike the recording backend it keeps no records, whose growth would count as the game's allocation.
    /// </summary>
    internal sealed class SilentAudioBackend(FrameClock clock) : IAudioBackend
    {
        public IAudioVoice? CreateVoice(AudioClip clip, string sourceName) => new Voice(clock, clip);
        public void SetListenerVolume(float volume) { }

        private sealed class Voice(FrameClock clock, AudioClip clip) : IAudioVoice
        {
            private double startedAt = double.NaN;
            private float pitch = 1f;
            private bool loop, disposed;

            public bool IsPlaying => !disposed && !double.IsNaN(startedAt)
                && (loop || clock.TimeAsDouble - startedAt < clip.Length / Math.Max(0.01, pitch) - 1e-6);

            public void Play() => startedAt = clock.TimeAsDouble;
            public void Stop() => startedAt = double.NaN;
            public void SetVolume(float volume) { }
            public void SetPitch(float value) => pitch = value;
            public void SetLoop(bool value) => loop = value;
            public void Dispose() => disposed = true;
        }
    }

    private sealed class Checkpoint(string label)
    {
        public string Label { get; } = label;
        public int Registered, TouchListeners, Components, Errors;
        public long Heap;
        public double FirstCycleBytes;
        public FrameStats Idle = null!, Loop = null!;
    }

    private static void Print(Checkpoint cp)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c,
            $"kitchen, furnished ({cp.Registered} registered objects), idle, {cp.Label}: update + draw list {cp.Idle.Figures()}; GC heap {cp.Heap / 1048576.0:0.00} MB, {cp.TouchListeners} touch listeners, {cp.Components} components, {cp.Errors} errors logged since the last checkpoint"));
        Console.WriteLine(string.Create(c,
            $"kitchen, furnished ({cp.Registered} registered objects), play loop, {cp.Label}: update + draw list {cp.Loop.Figures()} ({cp.Loop.Counts}); the warm-up cycle before it {cp.FirstCycleBytes:0.0} bytes/frame"));
    }

    private static void PrintMemory(List<(string When, long Rss, long Heap)> memory)
    {
        var c = CultureInfo.InvariantCulture;
        string Row((string When, long Rss, long Heap) m) => string.Create(c, $"{m.When}: RSS {m.Rss / 1048576.0:0.0} MB, GC heap {m.Heap / 1048576.0:0.00} MB");
        string Change(long from, long to) => from > 0 ? string.Create(c, $"{(to - from) * 100.0 / from:+0.0;-0.0}%") : "n/a";
        var (first, fifth, last) = (memory[0], memory[Math.Min(1, memory.Count - 1)], memory[^1]);
        Console.WriteLine("kitchen, memory over the leave-and-re-enter cycles: " + string.Join("; ", memory.Select(Row)) +
                          $"; RSS {Change(first.Rss, last.Rss)} over all, {Change(fifth.Rss, last.Rss)} after the first five; " +
                          $"GC heap {Change(first.Heap, last.Heap)} over all, {Change(fifth.Heap, last.Heap)} after the first five");
    }

    private static void PrintFlatness(List<Checkpoint> rows)
    {
        var c = CultureInfo.InvariantCulture;
        string Series(Func<Checkpoint, string> f) => string.Join(" -> ", rows.Select(f));
        Console.WriteLine(string.Create(c,
            $"kitchen, flatness (fresh -> after the loop -> after the re-entries): idle mean {Series(r => r.Idle.Mean.ToString("0.0", c))} us, p95 {Series(r => r.Idle.P95.ToString("0.0", c))} us, {Series(r => r.Idle.BytesPerFrame.ToString("0.0", c))} bytes/frame; play loop mean {Series(r => r.Loop.Mean.ToString("0.0", c))} us, p95 {Series(r => r.Loop.P95.ToString("0.0", c))} us, {Series(r => r.Loop.BytesPerFrame.ToString("0.0", c))} bytes/frame; registered objects {Series(r => r.Registered.ToString(c))}; GC heap {Series(r => (r.Heap / 1048576.0).ToString("0.00", c))} MB"));
    }

    private static void PrintByPhase(FrameMeter meter)
    {
        var c = CultureInfo.InvariantCulture;
        var parts = new List<string>();
        for (int i = 0; i < KitchenPlay.PhaseCount; i++)
        {
            var (frames, events, bytes, micros) = meter.ByPhase(i);
            if (frames == 0) continue;
            string each = KitchenPlay.IsEvent(i) && events > 0 ? string.Create(c, $", {bytes / (double)events:0} bytes each") : "";
            parts.Add(string.Create(c,
                $"{KitchenPlay.PhaseName(i)} ({events}, {frames} frames) mean {micros / frames:0.0} us, {bytes / (double)frames:0.0} bytes/frame{each}"));
        }
        Console.WriteLine("kitchen, play loop by phase (all measured loop frames): " + string.Join("; ", parts));
    }

    /// <summary>Per-frame wall time and allocation of a run of frames, with the play done in it.</summary>
    private sealed class FrameStats
    {
        public int Frames;
        public double Mean, P95, BytesPerFrame;
        public string Counts = "";

        public string Figures() => string.Create(CultureInfo.InvariantCulture,
            $"mean {Mean:0.0} us, p95 {P95:0.0} us per frame; {BytesPerFrame:0.0} bytes/frame over {Frames} frames");
    }

    /// <summary>
    /// Steps frames one by one, the play script posting its events before each; only the frame itself is timed and its
    /// allocation counted (the script's own work and the events it queues happen outside), so the figures are the game's.
    /// </summary>
    private sealed class FrameMeter(HeadlessHost host, KitchenPlay play)
    {
        private readonly Stopwatch watch = new();
        private readonly long[] phaseFrames = new long[KitchenPlay.PhaseCount];
        private readonly long[] phaseBytes = new long[KitchenPlay.PhaseCount];
        private readonly double[] phaseMicros = new double[KitchenPlay.PhaseCount];
        private readonly long[] phaseEvents = new long[KitchenPlay.PhaseCount];

        public (long Frames, long Events, long Bytes, double Micros) ByPhase(int i) =>
            (phaseFrames[i], phaseEvents[i], phaseBytes[i], phaseMicros[i]);

        /// <summary>Methods compiled so far by the JIT, every tier and thread.</summary>
        private static long Jitted() => System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);

        /// <summary>
        /// Idle frames in rounds with pauses, for at least <paramref name="seconds"/> of wall time and then until a round
        /// in which the JIT compiled nothing: headless frames run far faster than real time, and without wall time between
        /// them the JIT's background tiering (which waits for a quiet spell before it counts calls) would not have caught
        /// up, so the figures would show partly unoptimised code.
        /// </summary>
        public void SettleIdle(double seconds)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 3 * seconds)
            {
                long before = Jitted();
                host.Step(100);
                Thread.Sleep(100);
                if (clock.Elapsed.TotalSeconds >= seconds && Jitted() == before) break;
            }
        }

        /// <summary>
        /// Whole cycles of play with pauses (not part of the figures), on the same terms; returns the bytes per frame of
        /// the first cycle.
        /// </summary>
        public double WarmUp(double seconds)
        {
            var clock = Stopwatch.StartNew();
            double first = double.NaN;
            while (clock.Elapsed.TotalSeconds < 3 * seconds)
            {
                long before = Jitted(), bytes = 0, frames = 0;
                while (true)
                {
                    play.Advance();
                    if (play.AtRest) break;
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    host.Step();
                    bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                    if (++frames % 100 == 0) Thread.Sleep(20);
                }
                if (double.IsNaN(first)) first = bytes / (double)Math.Max(1, frames);
                Thread.Sleep(150);
                if (clock.Elapsed.TotalSeconds >= seconds && Jitted() == before) break;
            }
            return first;
        }

        /// <summary>Plays <paramref name="frames"/> frames, not measured.</summary>
        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                play.Advance();
                host.Step();
            }
        }

        public FrameStats Measure(int frames, bool playing)
        {
            var micros = new double[frames];
            long bytes = 0;
            var before = play.Snapshot();
            for (int i = 0; i < frames; i++)
            {
                int phase = 0;
                bool first = false;
                if (playing)
                {
                    play.Advance();
                    phase = (int)play.Phase;
                    first = play.PhaseStarted;
                }
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                host.Step();
                watch.Stop();
                long b = GC.GetAllocatedBytesForCurrentThread() - b0;
                double us = watch.Elapsed.TotalMilliseconds * 1000.0;
                micros[i] = us;
                bytes += b;
                if (playing)
                {
                    phaseFrames[phase]++;
                    phaseBytes[phase] += b;
                    phaseMicros[phase] += us;
                    if (first) phaseEvents[phase]++;
                }
            }
            var stats = new FrameStats { Frames = frames, BytesPerFrame = bytes / (double)frames, Mean = micros.Average() };
            Array.Sort(micros);
            stats.P95 = micros[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.95) - 1)];
            if (playing) stats.Counts = play.Snapshot().Since(before);
            return stats;
        }
    }
}

/// <summary>
/// The scripted play: a fixed cycle of gestures repeated for as long as it is advanced, one call per frame. Objects are found
/// anew at each step by component type and template path, so added content or a re-entered kitchen changes nothing; a step
/// whose objects are missing, or do not fit one view, is skipped with a note. A far object is brought into view by dragging
/// the wall, as a player scrolls.
/// </summary>
internal sealed class KitchenPlay
{
    /// <summary>What the frame about to run is doing (for the breakdown of the figures).</summary>
    public enum Step { Wait, Press, Lift, Carry, LetGo, Landing, WallDrag }

    public static readonly int PhaseCount = Enum.GetValues<Step>().Length;
    private const int Pointer = 0;
    /// <summary>Viewport band (from each side) within which a gesture stays clear of edge scrolling.</summary>
    private const float Comfort = 0.15f;
    /// <summary>Viewport band within which an object counts as on the view.</summary>
    private const float OnViewBand = 0.03f;

    private readonly HeadlessHost host;
    private readonly IEnumerator<Step> script;
    private readonly List<IOSimple> thrown = new();
    private readonly Dictionary<int, Vector2> homes = new();
    private readonly Dictionary<string, int> notes = new(StringComparer.Ordinal);
    private readonly List<string> noteOrder = new();
    private readonly Collider2D[] hits = new Collider2D[32];
    private bool atRest, inCycle;
    private bool carried, viewOk, wallDragStarted;
    private Step lastPhase = Step.Wait;

    private long frames, cycles, drops, piles, foodPiles, placements, takenOut, throwAways, respawns, scrolls, missed;

    public KitchenPlay(HeadlessHost host)
    {
        this.host = host;
        script = Cycles().GetEnumerator();
    }

    public Step Phase { get; private set; }
    /// <summary>True when the frame about to run starts a new phase (a press, a let-go, a wall drag ...).</summary>
    public bool PhaseStarted { get; private set; }

    public static string PhaseName(int i) => ((Step)i) switch
    {
        Step.Wait => "waits",
        Step.Press => "presses",
        Step.Lift => "lifts",
        Step.Carry => "carries",
        Step.LetGo => "let-gos",
        Step.Landing => "landings",
        _ => "wall drags",
    };

    /// <summary>Whether the phase is one event of a gesture (its bytes are shown per event).</summary>
    public static bool IsEvent(int i) => (Step)i is Step.Press or Step.LetGo or Step.WallDrag;

    public IEnumerable<string> Notes => noteOrder.Select(n => notes[n] > 1 ? n + string.Create(CultureInfo.InvariantCulture, $" ({notes[n]} times)") : n);

    public static InteractiveSystem CurrentKitchen() =>
        SceneBuilder.Instance?.sceneDelegate.iSystem as InteractiveSystem ?? throw new InvalidOperationException("no kitchen shown");

    /// <summary>Posts the events of the next frame (the caller steps it).</summary>
    public void Advance()
    {
        atRest = false;
        script.MoveNext();
        frames++;
        Phase = script.Current;
        // A press and a let-go are one frame each; the other phases run on for several frames.
        PhaseStarted = Phase != lastPhase || Phase is Step.Press or Step.LetGo || wallDragStarted;
        wallDragStarted = false;
        lastPhase = Phase;
    }

    /// <summary>True right after the advance that ended a cycle (no events were posted for the coming frame).</summary>
    public bool AtRest => atRest;

    /// <summary>Plays on until the cycle ends (no gesture or throw-away in flight).</summary>
    public void PlayToRest()
    {
        if (!inCycle) return;
        while (true)
        {
            Advance();
            if (atRest) return;
            host.Step();
        }
    }

    public readonly record struct Counters(long Frames, long Cycles, long Drops, long Piles, long FoodPiles, long Placements,
        long TakenOut, long ThrowAways, long Respawns, long Scrolls, long Missed)
    {
        public string Since(Counters a) => string.Create(CultureInfo.InvariantCulture,
            $"{Cycles - a.Cycles} cycles of about {(Frames - a.Frames) / Math.Max(1.0, Cycles - a.Cycles):0} frames: {Drops - a.Drops} drops, {Piles - a.Piles} plate piles, {FoodPiles - a.FoodPiles} food piles, {Placements - a.Placements} basket placements ({TakenOut - a.TakenOut} taken out), {ThrowAways - a.ThrowAways} throw-aways, {Respawns - a.Respawns} respawns, {Scrolls - a.Scrolls} wall drags{(Missed > a.Missed ? $", {Missed - a.Missed} missed presses" : "")}");
    }

    public Counters Snapshot() =>
        new(frames, cycles, drops, piles, foodPiles, placements, takenOut, throwAways, respawns, scrolls, missed);

    private void Note(string text)
    {
        if (notes.TryGetValue(text, out int n)) notes[text] = n + 1;
        else
        {
            notes[text] = 1;
            noteOrder.Add(text);
        }
    }

    // ----- the cycle -----

    private IEnumerable<Step> Cycles()
    {
        while (true)
        {
            inCycle = true;
            foreach (var s in PilePlates()) yield return s;
            foreach (var s in ThrowAway()) yield return s;
            foreach (var s in PileFood()) yield return s;
            foreach (var s in Drop()) yield return s;
            foreach (var s in BasketInAndOut()) yield return s;
            // The cycle ends with every throw-away back in play.
            for (int i = 0; i < 600 && CheckRespawns(); i++) yield return Step.Wait;
            if (thrown.Count > 0)
            {
                Note("a thrown-away object did not come back within 10 s");
                thrown.Clear();
            }
            cycles++;
            inCycle = false;
            atRest = true;
            yield return Step.Wait;
        }
    }

    /// <summary>Counts the throw-aways back in play; true while some are still away.</summary>
    private bool CheckRespawns()
    {
        for (int i = thrown.Count - 1; i >= 0; i--)
        {
            var o = thrown[i];
            if (!o.Alive)
            {
                Note("a thrown-away object was destroyed instead of coming back");
                thrown.RemoveAt(i);
            }
            else if (!o.IsBeingThrownAway)
            {
                respawns++;
                thrown.RemoveAt(i);
            }
        }
        return thrown.Count > 0;
    }

    private IOStack? lastPlate;

    /// <summary>
    /// A plate (free, or the top of a pile) let go on the nearest free plate piles on it; then it is taken off and put down
    /// on a clear spot of the floor near where it was first.
    /// </summary>
    private IEnumerable<Step> PilePlates()
    {
        var tops = Kitchen.Object.GetComponentsInChildren<IOStack>()
            .Where(p => p.path.EndsWith("/plate", StringComparison.Ordinal) && !p.IsChildStackPresent
                && IsInPlay(p) && (p.Parent is null || p.Parent is IOStack))
            .OrderBy(p => p.InstanceId).ToList();
        IOStack? a = null, b = null;
        float best = float.PositiveInfinity;
        foreach (var p in tops)
            foreach (var q in tops)
            {
                if (ReferenceEquals(p, q) || q.Parent is not null) continue;
                float d = MathF.Abs(p.Transform.Position.X - q.Transform.Position.X);
                if (d < best) (best, a, b) = (d, p, q);
            }
        if (a is null || b is null)
        {
            Note("plate pile skipped: fewer than two plates to pile");
            yield break;
        }
        // A plate first found on furniture is put down on the floor below its first place, at the other plate's height.
        var home = Home(a);
        home = new Vector2(home.X, MathF.Min(home.Y, b.Transform.Position.Y));
        foreach (var s in View(home.X, b.Transform.Position.X)) yield return s;
        if (!viewOk)
        {
            Note("plate pile skipped: the two plates do not fit one view");
            yield break;
        }
        foreach (var s in Carry(a, BottomAt(a, b.Transform.Position.X, b.Bottom + 0.5f * b.Height))) yield return s;
        if (!carried) yield break;
        if (ReferenceEquals(b.GetStackedChild(), a)) piles++;
        else Note("a plate let go on another did not pile on it");
        foreach (var s in PutDown(a, home)) yield return s;
        lastPlate = a;
    }

    /// <summary>Takes the object and lets it go on the clear spot of the floor nearest <paramref name="near"/> on the view.</summary>
    private IEnumerable<Step> PutDown(IObject o, Vector2 near)
    {
        carried = false;
        if (ClearSpot(o, near) is not { } spot)
        {
            Note("no clear spot on the floor to put " + o.Name + " down");
            yield break;
        }
        foreach (var s in Carry(o, spot)) yield return s;
        if (!carried) yield break;
        if (o.Parent is null) drops++;
        else Note(o.Name + " put down on the floor was taken by " + o.Parent.Name);
    }

    /// <summary>A respawnable object (the plate just moved, else the nearest to the bin) let go over the open bin.</summary>
    private IEnumerable<Step> ThrowAway()
    {
        var bin = Kitchen.Object.GetComponentsInChildren<IODustbin>().FirstOrDefault(d => d.Alive);
        if (bin is null)
        {
            Note("throw-away skipped: no bin");
            yield break;
        }
        if (bin.isClosed)
        {
            Note("throw-away skipped: the bin's lid is on");
            yield break;
        }
        float binX = bin.Transform.Position.X;
        IOSimple? o = lastPlate is { } p && IsFree(p) ? p : null;
        o ??= Free<IOSimple>(null).Where(s => s.respawnable && s is not IODustbin and not IODustbinTop)
            .OrderBy(s => MathF.Abs(s.Transform.Position.X - binX)).ThenBy(s => s.InstanceId).FirstOrDefault();
        if (o is null)
        {
            Note("throw-away skipped: no free respawnable object");
            yield break;
        }
        foreach (var s in View(o.Transform.Position.X, binX)) yield return s;
        if (!viewOk)
        {
            Note("throw-away skipped: the object and the bin do not fit one view");
            yield break;
        }
        foreach (var s in Carry(o, BottomAt(o, binX, bin.Bottom + 0.6f * bin.Height))) yield return s;
        if (!carried) yield break;
        if (o.IsBeingThrownAway)
        {
            throwAways++;
            thrown.Add(o);
        }
        else Note("an object let go over the open bin was not thrown away");
    }

    /// <summary>The cheese wheel let go on the bread loaf piles on it; then it is taken off and put back where it was.</summary>
    private IEnumerable<Step> PileFood()
    {
        var cheese = Free<IOEatable>("/cheese_wheel").FirstOrDefault(c => !c.IsChildStackPresent);
        var loaf = Free<IOEatable>("/bread_loaf").FirstOrDefault(l => !l.IsChildStackPresent);
        if (cheese is null || loaf is null)
        {
            Note("food pile skipped: no free cheese wheel and bread loaf");
            yield break;
        }
        var home = Home(cheese);
        foreach (var s in View(home.X, loaf.Transform.Position.X)) yield return s;
        if (!viewOk)
        {
            Note("food pile skipped: the cheese wheel and the bread loaf do not fit one view");
            yield break;
        }
        foreach (var s in Carry(cheese, BottomAt(cheese, loaf.Transform.Position.X, loaf.Bottom + 0.3f))) yield return s;
        if (!carried) yield break;
        if (ReferenceEquals(loaf.GetStackedChild(), cheese)) foodPiles++;
        else Note("the cheese wheel let go on the bread loaf did not pile on it");
        foreach (var s in PutDown(cheese, home)) yield return s;
    }

    /// <summary>The apple put down a little aside on the floor, and back.</summary>
    private IEnumerable<Step> Drop()
    {
        var apple = Free<IObject>("/red_apple").FirstOrDefault();
        if (apple is null)
        {
            Note("drop skipped: no free red apple");
            yield break;
        }
        var home = Home(apple);
        // Aside toward the room's middle.
        var scroller = Kitchen.scrollingListner;
        float middle = scroller is null ? 0f : (scroller.LeftLimit + scroller.RightLimit) / 2f;
        var aside = new Vector2(home.X <= middle ? home.X + 1.5f : home.X - 1.5f, home.Y);
        foreach (var s in View(home.X, aside.X)) yield return s;
        if (!viewOk)
        {
            Note("drop skipped: the apple could not be brought into view");
            yield break;
        }
        foreach (var s in PutDown(apple, aside)) yield return s;
        if (!carried) yield break;
        foreach (var s in PutDown(apple, home)) yield return s;
    }

    /// <summary>The apple let go over the basket goes into it; then it is taken out and put back where it was.</summary>
    private IEnumerable<Step> BasketInAndOut()
    {
        var apple = Free<IObject>("/red_apple").FirstOrDefault();
        var basket = Kitchen.Object.GetComponentsInChildren<IOBasket>()
            .Where(b => b.Alive && b.path.EndsWith("/basket", StringComparison.Ordinal) && !b.IsSelected)
            .OrderBy(b => b.InstanceId).FirstOrDefault();
        if (apple is null || basket is null)
        {
            Note("basket placement skipped: no free red apple and basket");
            yield break;
        }
        var home = Home(apple);
        foreach (var s in View(home.X, basket.Transform.Position.X)) yield return s;
        if (!viewOk)
        {
            Note("basket placement skipped: the apple and the basket do not fit one view");
            yield break;
        }
        foreach (var s in Carry(apple, BottomAt(apple, basket.Transform.Position.X, basket.Bottom + 0.6f * basket.Height))) yield return s;
        if (!carried) yield break;
        if (ReferenceEquals(apple.Parent, basket)) placements++;
        else Note("the apple let go over the basket did not go into it");
        foreach (var s in PutDown(apple, home)) yield return s;
        if (carried && apple.Parent is null) takenOut++;
    }

    // ----- gestures -----

    /// <summary>
    /// Presses the object at its lower part, waits for the lift, moves the finger until the object's position is at
    /// <paramref name="to"/> (as near as the follow lag allows), lets go and waits for the landing. <see cref="carried"/> says
    /// whether the object was taken.
    /// </summary>
    private IEnumerable<Step> Carry(IObject o, Vector2 to)
    {
        carried = false;
        if (!o.Alive || !o.Object.ActiveInHierarchy) yield break;
        var kitchen = Kitchen;
        var finger = new Vector2(o.Transform.Position.X, o.Bottom + MathF.Min(0.3f, 0.5f * o.Height));
        host.PointerDown(Pointer, Screen(kitchen, finger));
        yield return Step.Press;
        if (kitchen.iInputSystem?.GetPointerEventListener(Pointer) != o)
        {
            host.PointerUp(Pointer, Screen(kitchen, finger));
            missed++;
            Note("a press at an object's lower part did not take it: " + o.Name);
            yield return Step.Wait;
            yield break;
        }
        for (int i = 0; i < 24; i++) yield return Step.Lift;
        for (int round = 0; round < 4; round++)
        {
            var error = to - XY(o.Transform.Position);
            if (error.Length() < 0.02f) break;
            var start = finger;
            finger += error;
            for (int k = 1; k <= 10; k++)
            {
                host.PointerMove(Pointer, Screen(kitchen, Vector2.Lerp(start, finger, k / 10f)));
                yield return Step.Carry;
            }
            var last = XY(o.Transform.Position);
            for (int i = 0; i < 40; i++)
            {
                yield return Step.Carry;
                var now = XY(o.Transform.Position);
                if (Vector2.Distance(now, last) < 0.002f) break;
                last = now;
            }
        }
        host.PointerUp(Pointer, Screen(kitchen, finger));
        yield return Step.LetGo;
        carried = true;
        for (int i = 0; i < 150; i++)
        {
            bool busy = o.Alive && (o.MoveSequence is not null || o.LocalScaleSequence is not null
                || o is IOSimple { DumpSequence: not null });
            if (!busy && i >= 10) break;
            yield return Step.Landing;
        }
        CheckRespawns();
    }

    /// <summary>
    /// Brings world x <paramref name="a"/> and <paramref name="b"/> into the view, dragging the wall when one of them is near
    /// an edge or off the view; <see cref="viewOk"/> says whether both are then on the view.
    /// </summary>
    private IEnumerable<Step> View(float a, float b)
    {
        viewOk = false;
        var kitchen = Kitchen;
        float width = kitchen.cameraSize.X;
        if (MathF.Abs(a - b) > (1f - 2f * Comfort) * width) yield break;
        if (!(InBand(kitchen, a, Comfort) && InBand(kitchen, b, Comfort)))
            foreach (var s in Scroll((a + b) / 2f)) yield return s;
        viewOk = InBand(kitchen, a, OnViewBand) && InBand(kitchen, b, OnViewBand);
    }

    /// <summary>Drags the wall (a point no object listens at) until the camera is at x (within the scroll limits).</summary>
    private IEnumerable<Step> Scroll(float x)
    {
        var kitchen = Kitchen;
        var scroller = kitchen.scrollingListner;
        var camera = kitchen.Camera;
        if (scroller is null or IONoScrollingObject || camera is null) yield break;
        float target = Math.Clamp(x, scroller.LeftLimit, scroller.RightLimit);
        var view = kitchen.cameraSize;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            var cam = camera.Transform.Position;
            float d = Math.Clamp(target - cam.X, -0.6f * view.X, 0.6f * view.X);
            if (MathF.Abs(d) < 0.1f) yield break;
            Vector2? start = null;
            for (float y = cam.Y + view.Y / 2f - 0.6f; y > cam.Y; y -= 0.6f)
            {
                var p = new Vector2(cam.X + d / 2f, y);
                if (IsWall(kitchen, p))
                {
                    start = p;
                    break;
                }
            }
            if (start is not { } from)
            {
                Note("a scroll was skipped: no free wall to drag");
                yield break;
            }
            var fromScreen = Screen(kitchen, from);
            var toScreen = Screen(kitchen, from - new Vector2(d, 0f));
            host.PointerDown(Pointer, fromScreen);
            wallDragStarted = true;
            yield return Step.WallDrag;
            if (kitchen.iInputSystem?.GetPointerEventListener(Pointer) != scroller)
            {
                host.PointerUp(Pointer, fromScreen);
                Note("a wall drag was taken by an object");
                yield return Step.Wait;
                yield break;
            }
            for (int k = 1; k <= 12; k++)
            {
                host.PointerMove(Pointer, Vector2.Lerp(fromScreen, toScreen, k / 12f));
                yield return Step.WallDrag;
            }
            // Held still before the up: no glide.
            for (int i = 0; i < 10; i++) yield return Step.WallDrag;
            host.PointerUp(Pointer, toScreen);
            yield return Step.WallDrag;
            scrolls++;
            float last = camera.Transform.Position.X;
            for (int i = 0; i < 30; i++)
            {
                yield return Step.WallDrag;
                float now = camera.Transform.Position.X;
                if (MathF.Abs(now - last) < 1e-4f) break;
                last = now;
            }
        }
    }

    // ----- finding -----

    private static InteractiveSystem Kitchen => CurrentKitchen();

    /// <summary>Whether the object is in play: alive, shown, movable, not held, not moving, not thrown away.</summary>
    private static bool IsInPlay(IObject o) =>
        o.Alive && o.Object.ActiveInHierarchy && !o.IsSelected && !o.IsStatic && o.MoveSequence is null
        && o is not IOSimple { IsBeingThrownAway: true };

    /// <summary>In play and on the floor (held by no other entity).</summary>
    private static bool IsFree(IObject o) => IsInPlay(o) && o.Parent is null;

    /// <summary>
    /// The spot nearest <paramref name="near"/> (steps of 1.5 along x at its height, then the same a row and two rows further
    /// up the floor) where the object's box overlaps no other object but furniture, within the room and clear of the view's
    /// edges; none when there is no such spot.
    /// </summary>
    private static Vector2? ClearSpot(IObject o, Vector2 near)
    {
        var kitchen = Kitchen;
        var pos = XY(o.Transform.Position);
        float halfW = o.Width / 2f, halfH = o.Height / 2f;
        var centre = new Vector2((o.Left + o.Right) / 2f, (o.Bottom + o.Top) / 2f) - pos;
        var scroller = kitchen.scrollingListner;
        float roomLeft = scroller is null ? float.NegativeInfinity : scroller.LeftLimit - kitchen.cameraSize.X / 2f;
        float roomRight = scroller is null ? float.PositiveInfinity : scroller.RightLimit + kitchen.cameraSize.X / 2f;
        for (int k = 0; k <= 38; k++)
        {
            int column = k % 13;
            float dx = (column + 1) / 2 * 1.5f * (column % 2 == 1 ? 1f : -1f);
            var spot = new Vector2(near.X + dx, near.Y + k / 13 * 0.7f);
            var c = spot + centre;
            if (c.X - halfW < roomLeft + 0.2f || c.X + halfW > roomRight - 0.2f) continue;
            if (!InBand(kitchen, spot.X, column == 0 ? OnViewBand : 0.1f)) continue;
            bool clear = true;
            foreach (var other in kitchen.Objects.Values)
            {
                // Floor-mounted things (the rug) lie under what stands on them.
                if (ReferenceEquals(other, o) || other is IOWrapper or IOScrollingObject || other.isFloorMount || !other.Alive
                    || !other.Object.ActiveInHierarchy || other.Transform.IsChildOf(o.Transform)) continue;
                if (other.Left < c.X + halfW + 0.05f && other.Right > c.X - halfW - 0.05f
                    && other.Bottom < c.Y + halfH + 0.05f && other.Top > c.Y - halfH - 0.05f)
                {
                    clear = false;
                    break;
                }
            }
            if (clear) return spot;
        }
        return null;
    }

    /// <summary>The free objects of type T whose template path ends with <paramref name="pathEnd"/> (any with null), in
    /// instance order.</summary>
    private static List<T> Free<T>(string? pathEnd) where T : IObject =>
        Kitchen.Object.GetComponentsInChildren<T>()
            .Where(o => IsFree(o) && o is not IOScrollingObject && (pathEnd is null || o.path.EndsWith(pathEnd, StringComparison.Ordinal)))
            .OrderBy(o => o.InstanceId).ToList();

    private bool IsWall(InteractiveSystem kitchen, Vector2 point)
    {
        var runtime = kitchen.Runtime;
        int n = runtime.GetSystem<Physics2D>().OverlapPoint(point, runtime.Project.LayerMask(LayerMask.Touchable), hits);
        for (int i = 0; i < n; i++)
            if (kitchen.TouchListeners.ContainsKey(hits[i].InstanceId)) return false;
        return true;
    }

    private static bool InBand(InteractiveSystem kitchen, float x, float band)
    {
        var camera = kitchen.Camera!;
        float v = camera.WorldToViewportPoint(new Vector3(x, camera.Transform.Position.Y, 0f)).X;
        return v >= band && v <= 1f - band;
    }

    /// <summary>The position that puts the object's bottom at <paramref name="bottom"/>, at x <paramref name="x"/>.</summary>
    private static Vector2 BottomAt(IObject o, float x, float bottom) =>
        new(x, o.Transform.Position.Y - o.Bottom + bottom);

    private static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Where the object was when the play first moved it: every put-down aims there (or at the clear spot nearest it), so
    /// the small misses of the finger do not add up over the cycles and the loop stays the same.
    /// </summary>
    private Vector2 Home(IObject o)
    {
        if (!homes.TryGetValue(o.InstanceId, out var home)) homes[o.InstanceId] = home = XY(o.Transform.Position);
        return home;
    }

    private static Vector2 Screen(InteractiveSystem kitchen, Vector2 world)
    {
        var p = kitchen.Camera!.WorldToScreenPoint(new Vector3(world, 0f));
        return new Vector2(p.X, p.Y);
    }
}
