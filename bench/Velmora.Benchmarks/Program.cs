using Velmora.Benchmarks;

// Prints figures; never asserts. `--quick` runs fewer frames (CI).
bool quick = args.Contains("--quick");
EngineBenchmarks.Run(quick);
PhysicsBenchmarks.Run(quick);
RenderBenchmarks.Run(quick);
StorageBenchmarks.Run(quick);
SceneChangeBenchmarks.Run(quick);
