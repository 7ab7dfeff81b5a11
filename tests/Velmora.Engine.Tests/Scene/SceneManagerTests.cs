/*
 * Checks how the scene manager loads, replaces and unloads scenes, including builds that fail.
 * Scenes are registered as delegates that create objects when a load runs them. LoadNow finishes
 * inside the call, while a successful LoadAsync or an UnloadAsync returns an operation that
 * completes during a later host.Step. Tests that read hook order first give the static Tracker.Log
 * a new list, since it is shared by the Tracker instances.
 */
using System.Collections;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Scene;

public class SceneManagerTests
{
    /// <summary>
    /// Created and started entries carry the scene name, so a test can tell which scene an object
    /// belonged to when the hook ran. Destroyed entries hold only the object name.
    /// </summary>
    private sealed class Tracker : Component
    {
        public static List<string> Log = new();
        protected internal override void OnCreated() => Log.Add($"{Object.Scene?.Name}:{Name}:created");
        protected internal override void OnStarted() => Log.Add($"{Object.Scene?.Name}:{Name}:started");
        protected internal override void OnDestroyed() => Log.Add($"{Name}:destroyed");
    }

    private sealed class Spawner : Component
    {
        // Made during the load's hooks without a parent: it must belong to the loading scene.
        protected internal override void OnCreated() => new SceneObject("spawned");
    }

    /// <summary>
    /// Has no behaviour of its own; it serves as a component whose survival can be checked and
    /// which can own a sequence.
    /// </summary>
    private sealed class Runner : Component { }

    [Fact]
    public void Additive_load_and_unload_run_in_the_scene_phase_with_done_flags()
    {
        using var host = new HeadlessHost();
        var sm = host.Runtime.Scenes;
        Tracker.Log = new();
        sm.Register("A", new DelegateSceneSource(_ => new SceneObject("a").AddComponent<Tracker>()));
        sm.Register("B", new DelegateSceneSource(_ =>
        {
            new SceneObject("b").AddComponent<Tracker>();
            new SceneObject("spawner").AddComponent<Spawner>();
        }));
        var a = sm.LoadNow("A")!;
        var keeper = new SceneObject("keeper");
        var runner = keeper.AddComponent<Runner>();
        // Moves the object out of scene A into the persistent scene. Without this it would be
        // destroyed when A is unloaded below.
        sm.MakePersistent(keeper);

        var load = sm.LoadAsync("B");
        Assert.False(load.IsDone);
        // One frame builds B and runs its creation hooks, but its components start only in the
        // frame after, as the Tracker checks below show.
        host.Step();
        Assert.True(load.IsDone);
        var b = sm.GetSceneByName("B")!;
        // A and B are counted; the persistent scene is not.
        Assert.Equal(2, sm.Loaded.Count);
        Assert.Same(a, sm.ActiveScene); // additive loads do not change the active scene
        // A is still the active scene, so this shows that an object made in a creation hook goes
        // to the scene being loaded.
        Assert.Contains(b.RootObjects, o => o.Name == "spawned");
        Assert.Contains("B:b:created", Tracker.Log);
        Assert.DoesNotContain("B:b:started", Tracker.Log);
        host.Step();
        Assert.Contains("B:b:started", Tracker.Log);

        // Fetched before the unload so that its liveness can be checked afterwards. Index 0 is
        // "a", because the other root has moved to the persistent scene.
        var aObj = a.RootObjects[0];
        var unload = sm.UnloadAsync(a);
        host.Step();
        Assert.True(unload.IsDone);
        Assert.False(a.IsValid);
        Assert.False(EngineObject.IsAlive(aObj));
        Assert.Contains("a:destroyed", Tracker.Log);
        Assert.True(sm.SetActiveScene(b));
        Assert.True(EngineObject.IsAlive(runner));
        Assert.Same(sm.Persistent, keeper.Scene);
    }

    [Fact]
    public void A_build_that_throws_part_way_is_reported_failed_and_leaves_nothing_behind()
    {
        using var host = new HeadlessHost();
        var sm = host.Runtime.Scenes;
        Tracker.Log = new();
        sm.Register("A", new DelegateSceneSource(_ => new SceneObject("a").AddComponent<Tracker>()));
        sm.Register("Broken", new DelegateSceneSource(_ =>
        {
            // This object already exists when the build throws. Its created hook must still never
            // run, because hooks wait until the whole build has succeeded.
            new SceneObject("half").AddComponent<Tracker>();
            throw new InvalidDataException("bad scene data");
        }));
        var a = sm.LoadNow("A")!;
        var load = sm.LoadAsync("Broken");
        host.Step();
        // A failed load still counts as done, so callers waiting on IsDone must also look at
        // Failed before using Scene, which is null here.
        Assert.True(load.IsDone && load.Failed);
        Assert.Null(load.Scene);
        Assert.Null(sm.GetSceneByName("Broken"));
        Assert.Same(a, sm.ActiveScene);
        Assert.Single(sm.Loaded);
        Assert.DoesNotContain("Broken:half:created", Tracker.Log);
        Assert.True(host.LogCapture.Contains("bad scene data"));

        // In single mode the replaced scene is gone either way; no half-built scene becomes active.
        Assert.Null(sm.LoadNow("Broken"));
        Assert.Empty(sm.Loaded);
        Assert.Null(sm.ActiveScene);
    }

    [Fact]
    public void Unknown_scene_fails_at_once()
    {
        using var host = new HeadlessHost();
        var op = host.Runtime.Scenes.LoadAsync("Nope");
        // No Step has run: an unregistered name gives back an operation that has already ended, so
        // waiting on it cannot hang.
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.True(host.LogCapture.Contains("Nope"));
    }

    [Fact]
    public void Single_load_replaces_scenes_and_a_persistent_sequence_survives()
    {
        using var host = new HeadlessHost();
        var sm = host.Runtime.Scenes;
        sm.Register("A", new DelegateSceneSource(_ => new SceneObject("a")));
        sm.Register("B", new DelegateSceneSource(_ => new SceneObject("b")));
        // The position in BuildList is the index LoadAsync takes, so 1 means "B".
        sm.BuildList.AddRange(new[] { "A", "B" });
        sm.LoadNow("A");
        var keeper = new SceneObject("keeper");
        var owner = keeper.AddComponent<Runner>();
        sm.MakePersistent(keeper);
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var seq = owner.StartSequence(Tick());
        // Loading by index replaces the loaded scenes here, unlike the load by name in the
        // additive test, which keeps them.
        var op = sm.LoadAsync(1);
        host.Step(3);
        Assert.True(op.IsDone);
        Assert.Equal("B", sm.ActiveScene!.Name);
        Assert.Single(sm.Loaded);
        Assert.True(seq.IsRunning);
        // One tick comes from StartSequence itself and one from each of the three frames, so 1 + 3
        // = 4; the scene change costs no tick.
        Assert.Equal(4, ticks);
    }
}
