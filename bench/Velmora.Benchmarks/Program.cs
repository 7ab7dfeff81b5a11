using Velmora.Benchmarks;

// Prints figures; never asserts. `--quick` runs fewer frames (CI).
if (args.Length > 0 && args[0] == WindowBenchmarks.ChildOption) return WindowBenchmarks.Child(args);
bool quick = args.Contains("--quick");
EngineBenchmarks.Run(quick);
PhysicsBenchmarks.Run(quick);
RenderBenchmarks.Run(quick);
StorageBenchmarks.Run(quick);
SceneChangeBenchmarks.Run(quick);
WindowBenchmarks.Run(quick);
SceneBenchmarks.Run(quick);
SceneDocumentBenchmarks.Run(quick);
KitchenBenchmarks.Run(quick);
return 0;
