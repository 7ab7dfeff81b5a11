/*
 * Measures the character drawer in four steps, each ending in one printed line. The first three
 * share one headless host on a throwaway user folder: page changes are timed, then allocations are
 * counted with the drawer at rest, then the loaded database is filled with bench data and saved.
 * That order matters, because the save step replaces the records the drawer was loaded from. The
 * last step builds a database of its own in memory and needs no host.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Benchmarks;

/// <summary>
/// The kitchen opened from the packaged game with its character drawer: frames and milliseconds per character of a page
/// change (male and female pages in turn), bytes allocated per steady frame with the drawer open and at rest (goal 0), the
/// three character documents written with 50 records and 20 placement tabs, and a category list of 200 GUIDs.
/// </summary>
public static class PaletteBenchmarks
{
    public static void Run(bool quick)
    {
        var user = Path.Combine(Path.GetTempPath(), "velmora-bench", Guid.NewGuid().ToString("N"));
        try
        {
            // Scoped to the try block, so the host is disposed before the finally block deletes
            // the folder it runs on.
            using var host = PackagedStart.Boot(user);
            var runtime = host.Runtime;
            PackagedStart.Open(host, "Kitchen", "Kitchen");
            var room = (InteractiveSystem)SceneBuilder.Instance!.sceneDelegate.iSystem!;
            var palette = room.gameplay.palette ?? throw new InvalidOperationException("the kitchen has no character drawer");
            var strip = palette.content!;
            host.StepUntil(() => !palette.isLoading && !strip.isBatchLoading, 600);
            runtime.Logger.RemoveSink(host.LogCapture);
            palette.TogglePalette();
            host.Step(120);

            // A page change: from the category switch until the new page rests with every character in place.
            int runs = quick ? 6 : 40;
            var frames = new List<double>();
            var perCharacter = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                var watch = Stopwatch.StartNew();
                // Even passes pick the female tab and odd ones the male, so each pass after the
                // first leaves the page the previous one loaded.
                palette.ToggleCharacters(i % 2 == 0 ? CharacterDatabase.FemaleTab : CharacterDatabase.MaleTab);
                int n = 0;
                // Steps once before looking at the loading flags, so the least count is 1; the cap
                // of 600 ends a pass whose loading does not finish.
                do { host.Step(); n++; } while ((palette.isLoading || strip.isBatchLoading) && n < 600);
                watch.Stop();
                int loaded = strip.GetCharactersLoadedInPalette().Count;
                frames.Add(n);
                // An empty page counts as one character, which avoids dividing by zero; 48 ms for
                // 6 characters gives 8 ms.
                perCharacter.Add(watch.Elapsed.TotalMilliseconds / Math.Max(1, loaded));
                host.Step(30);
            }
            Print($"page change: {Stats.MinMedianMax(frames, "0", " frames")}, {Stats.MinMedianMax(perCharacter, "0.00", " ms")} per character");

            host.Step(300);
            int steady = quick ? 300 : 3000;
            // This counter covers the calling thread only, so allocations made on other threads
            // are not in the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(steady);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Print($"drawer open, at rest: {bytes / (double)steady:0.0} bytes/frame over {steady} frames");

            SaveAll(palette, quick);
        }
        finally
        {
            try { Directory.Delete(user, recursive: true); } catch (IOException) { }
        }
        GetTab(quick);
    }

    /// <summary>The loaded database's records and tabs made 50 and 20 from a real character record, then written whole.</summary>
    private static void SaveAll(CharacterPalette palette, bool quick)
    {
        var db = palette.database;
        // First() throws on an empty page, so the last page change must have left at least one
        // character loaded.
        var sample = palette.GetCharacterLoadedInPalette().First();
        var record = (JsonObject)sample.ToJSON(null)!;
        var state = sample.GetSceneStateData(ISystemTab.GetSystemTab("premade_rooms/Kitchen"));
        var tabs = new JsonObject();
        for (int t = 0; t < 20; t++)
        {
            var characters = new JsonObject();
            // A JsonNode can have only one parent, so each of the 60 placements needs its own
            // clone; a null state is stored as a JSON null.
            for (int c = 0; c < 3; c++) characters[$"bench-{t:00}-{c}"] = state?.DeepClone();
            tabs[$"premade_rooms/Bench{t:00}"] = new JsonObject { ["characters"] = characters };
        }
        ISystemTab.Load(tabs);
        // The bench records go in before the loaded ones are trimmed: 12 loaded records make 62,
        // and the loop below then removes those 12.
        for (int r = 0; r < 50; r++) db.characterStatesData[$"bench-record-{r:00}"] = record.DeepClone();
        while (db.characterStatesData.Count > 50) db.characterStatesData.Remove(db.characterStatesData.First(p => !p.Key.StartsWith("bench-", StringComparison.Ordinal)).Key);
        int runs = quick ? 10 : 100;
        var ms = new List<double>();
        long size = 0;
        for (int i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            if (!db.SaveAll()) throw new InvalidOperationException("the character documents were not written");
            watch.Stop();
            ms.Add(watch.Elapsed.TotalMilliseconds);
        }
        // Sizes are read after the timed loop, so they are those of the last save and file access
        // adds nothing to the times.
        foreach (var f in new[] { CharacterDatabase.CHARACTER_DATA_FILE, ISystemTab.SYSTEM_TABS_FILE, CharacterDatabase.CUSTOM_CHARACTERS_TAB_FILE })
            size += new FileInfo(Path.Combine(StorageManager.ExternalLocation, f)).Length;
        Print($"SaveAll, 50 records and 20 tabs ({size / 1024.0:0.0} KiB in three files): {Stats.MinMedianMax(ms, "0.00", " ms")}");
    }

    /// <summary>A category of 200 GUIDs over four entries (the leading one first), built into a tab.</summary>
    private static void GetTab(bool quick)
    {
        var entries = new List<CharacterPaletteData>();
        for (int e = 0; e < 4; e++)
        {
            var d = new CharacterPaletteData { name = "bench" + e };
            // Entry 2 with item 7 starts "02070000", so all 200 strings differ.
            for (int g = 0; g < 50; g++) d.maleGUIDs.Add($"{e:00}{g:00}0000-0000-0000-0000-000000000000");
            entries.Add(d);
        }
        var db = new CharacterDatabase(null, null, entries);
        int runs = quick ? 1000 : 20000;
        // Untimed calls first, to keep first-call JIT work out of the figures.
        for (int i = 0; i < 100; i++) db.GetTab(CharacterDatabase.MaleTab);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        int count = 0;
        // Summing the counts uses each result and gives the size printed below: 20000 runs of 200
        // make 4,000,000, well within an int.
        for (int i = 0; i < runs; i++) count += db.GetTab(CharacterDatabase.MaleTab).characters.Count;
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Print($"GetTab over {count / runs} GUIDs: {watch.Elapsed.TotalMilliseconds * 1000 / runs:0.0} us, {bytes / (double)runs:0} bytes each");
    }

    private static void Print(string line) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"palette: {line}"));
}
