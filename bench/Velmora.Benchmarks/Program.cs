using Velmora.Benchmarks;

// Prints figures; never asserts. `--quick` runs fewer frames (CI). `--only NAME` runs one part (engine, physics, render,
// storage, scenechange, window, startup, scene, document, kitchen, characters, home, palette, nursery, town, drone, expressions, photo, cafe, buildpalette). `--only soak [frames] [seed]` runs the soak instead (default
// 20000 frames, seed 1); it exits 1 on an exception or an object-count difference.
if (args.Length > 0 && args[0] == WindowBenchmarks.ChildOption) return WindowBenchmarks.Child(args);
bool quick = args.Contains("--quick");
int at = Array.IndexOf(args, "--only");
string? only = at >= 0 && at + 1 < args.Length ? args[at + 1].ToLowerInvariant() : null;
if (only == "soak")
{
    int Number(int index, int fallback) =>
        at + index < args.Length && int.TryParse(args[at + index], System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : fallback;
    return SoakRunner.Run(Number(2, 20000), Number(3, 1));
}
var parts = new (string Name, Action<bool> Run)[]
{
    ("engine", EngineBenchmarks.Run),
    ("physics", PhysicsBenchmarks.Run),
    ("render", RenderBenchmarks.Run),
    ("storage", StorageBenchmarks.Run),
    ("scenechange", SceneChangeBenchmarks.Run),
    ("window", WindowBenchmarks.Run),
    ("startup", StartupBenchmarks.Run),
    ("scene", SceneBenchmarks.Run),
    ("document", SceneDocumentBenchmarks.Run),
    ("kitchen", KitchenBenchmarks.Run),
    ("characters", CharacterBenchmarks.Run),
    ("home", HomeBenchmarks.Run),
    ("palette", PaletteBenchmarks.Run),
    ("nursery", NurseryBenchmarks.Run),
    ("town", TownBenchmarks.Run),
    ("drone", DroneBenchmarks.Run),
    ("expressions", ExpressionBenchmarks.Run),
    ("photo", PhotoBenchmarks.Run),
    ("cafe", CafeBenchmarks.Run),
    ("buildpalette", BuildPaletteBenchmarks.Run),
};
if (only is not null && !parts.Any(p => p.Name == only))
{
    Console.Error.WriteLine("unknown part '" + only + "'; parts: " + string.Join(", ", parts.Select(p => p.Name)));
    return 2;
}
foreach (var (name, run) in parts)
    if (only is null || only == name) run(quick);
return 0;
