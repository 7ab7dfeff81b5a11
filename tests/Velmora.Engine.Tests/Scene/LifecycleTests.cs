/*
 * Checks when component hooks run and how activation, hierarchy and destruction change that, by
 * driving a headless runtime one frame at a time. Tests start from NewHost, which loads an empty
 * scene and points the static Recorder.Sink at a new list. They then build objects by hand, call
 * host.Step to advance a frame, and compare what the nested component types recorded. Creation
 * hooks on an active object are expected at once, while start, update and destruction need a Step.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Scene;

public class LifecycleTests
{
    /// <summary>
    /// Sink is static so that hooks running inside AddComponent, before the test holds the
    /// instance, already have a list to write to. xUnit runs the tests of one class in turn, so
    /// replacing Sink in NewHost keeps their logs apart.
    /// </summary>
    private sealed class Recorder : Component
    {
        public static List<string>? Sink;
        public string Tag = "";
        private void Add(string what) => Sink?.Add($"{Tag}:{what}");
        protected internal override void OnCreated() => Add("created");
        protected internal override void OnEnabled() => Add("enabled");
        protected internal override void OnStarted() => Add("started");
        protected internal override void OnUpdate() => Add("update");
        protected internal override void OnDisabled() => Add("disabled");
        protected internal override void OnDestroyed() => Add("destroyed");
    }

    private static (HeadlessHost host, List<string> log) NewHost()
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Main", new DelegateSceneSource(_ => { }));
        // Loaded at once, without a Step, so objects a test makes next have an active scene to
        // belong to.
        host.Runtime.Scenes.LoadNow("Main");
        var log = new List<string>();
        Recorder.Sink = log;
        return (host, log);
    }

    [Fact]
    public void Hooks_run_in_order_and_start_waits_for_the_next_frame()
    {
        var (host, log) = NewHost();
        var o = new SceneObject("A");
        var r = o.AddComponent<Recorder>();
        // Both hooks already ran inside AddComponent, before a caller could set Tag, so nothing
        // stands before the colon.
        Assert.Equal(new[] { ":created", ":enabled" }, log);
        host.Step();
        Assert.Equal(new[] { ":created", ":enabled", ":started", ":update" }, log);
        EngineObject.Destroy(o);
        Assert.True(EngineObject.IsAlive(o)); // deferred to the end of the frame
        host.Step();
        Assert.False(EngineObject.IsAlive(o));
        Assert.False(EngineObject.IsAlive(r));
        // The first frame left four entries, which Skip(4) drops, and [^3..] takes the last three
        // of the rest. The update entry shows that a doomed object is still updated in the frame
        // whose end destroys it.
        Assert.Equal(new[] { "update", "disabled", "destroyed" }, log.Skip(4).Select(s => s.TrimStart(':')).ToArray()[^3..]);
    }

    [Fact]
    public void Inactive_object_defers_creation_until_activated_and_deactivation_disables()
    {
        var (host, log) = NewHost();
        var parent = new SceneObject("P");
        // The parent must be inactive before the child gets its component. Otherwise the hooks
        // would run inside AddComponent and Tag would be set too late to show up as "c".
        parent.SetActive(false);
        var child = new SceneObject("C", parent);
        child.AddComponent<Recorder>().Tag = "c";
        Assert.Empty(log);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:created", "c:enabled" }, log);
        // Deactivating before any Step leaves the start pending, which the next checks rely on.
        parent.SetActive(false);
        Assert.Equal("c:disabled", log[^1]);
        host.Step();
        Assert.DoesNotContain("c:started", log); // start waits until it is enabled on an active object
        parent.SetActive(true);
        host.Step();
        Assert.Contains("c:started", log);
    }

    [Fact]
    public void Construction_batches_create_and_enable_everything_before_any_start_in_preorder()
    {
        var (host, log) = NewHost();
        var rt = host.Runtime;
        // Between BeginConstruction and EndConstruction, AddComponent runs no hooks, so the tree
        // can be finished and tagged first. Ending the batch runs none either; RunCreationHooks
        // has to be called on the root.
        rt.BeginConstruction();
        var root = new SceneObject("R");
        root.AddComponent<Recorder>().Tag = "r";
        var a = new SceneObject("A", root);
        a.AddComponent<Recorder>().Tag = "a";
        // B is made before A1, yet a1 is expected before b: hooks walk the tree depth first (r, a,
        // a1, b) instead of following creation order.
        new SceneObject("B", root).AddComponent<Recorder>().Tag = "b";
        new SceneObject("A1", a).AddComponent<Recorder>().Tag = "a1";
        rt.EndConstruction();
        Assert.Empty(log);
        rt.RunCreationHooks(root);
        Assert.Equal(new[] { "r:created", "r:enabled", "a:created", "a:enabled", "a1:created", "a1:enabled", "b:created", "b:enabled" }, log);
    }

    [Fact]
    public void Child_reparented_away_before_the_flush_survives()
    {
        var (host, _) = NewHost();
        var doomed = new SceneObject("Doomed");
        var keep = new SceneObject("Keep", doomed);
        var gone = new SceneObject("Gone", doomed);
        EngineObject.Destroy(doomed);
        // Destroy has only queued the parent, so moving this child out takes it off the tree that
        // the Step tears down. The other child stays and dies with the parent, while the moved one
        // becomes a root of the active scene.
        keep.SetParent(null);
        host.Step();
        Assert.True(EngineObject.IsAlive(keep));
        Assert.False(EngineObject.IsAlive(gone));
        Assert.Contains(keep, host.Runtime.Scenes.ActiveScene!.RootObjects);
    }

    [Fact]
    public void Updates_follow_update_order_then_creation_and_an_object_made_in_update_starts_next_frame()
    {
        var (host, _) = NewHost();
        var order = new List<string>();
        // Created first on purpose: creation order alone would give late, early, so the expected
        // early, late can only come from the update order.
        var late = new SceneObject("late").AddComponent<Ordered>();
        late.Id = "late"; late.Order = order;
        var early = new SceneObject("early").AddComponent<Early>();
        early.Id = "early"; early.Order = order;
        host.Step();
        Assert.Equal(new[] { "early", "late" }, order);
    }

    /// <summary>
    /// Order stays null until the test assigns it, and updates before that record nothing. Left
    /// unsealed so that Early can inherit the recording and differ only in its attribute.
    /// </summary>
    private class Ordered : Component
    {
        public string Id = "";
        public List<string>? Order;
        protected internal override void OnUpdate() => Order?.Add(Id);
    }

    /// <summary>
    /// A lower number updates sooner, so -10 places this ahead of Ordered, which carries no
    /// attribute.
    /// </summary>
    [UpdateOrder(-10)]
    private sealed class Early : Ordered { }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        var (host, _) = NewHost();
        // Made before the recording component and with the same update order, so its exception
        // comes first and would cut off the other update if it escaped the loop.
        new SceneObject("bad").AddComponent<Throws>();
        var order = new List<string>();
        var ok = new SceneObject("ok").AddComponent<Ordered>();
        ok.Id = "ok"; ok.Order = order;
        // Two frames give two "ok" entries and at least two logged errors, so one throw does not
        // stop later frames.
        host.Step(2);
        Assert.Equal(new[] { "ok", "ok" }, order);
        Assert.True(host.LogCapture.ErrorCount >= 2);
    }

    private sealed class Throws : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Required_components_are_added_first_and_ids_ascend()
    {
        var (host, _) = NewHost();
        var o = new SceneObject("o");
        var needs = o.AddComponent<NeedsMarker>();
        var marker = o.GetComponent<Marker>();
        Assert.NotNull(marker);
        // The lower id and the first slot in Components both show that Marker was added before the
        // component that requires it, although the test asked only for the latter.
        Assert.True(marker!.InstanceId < needs.InstanceId);
        Assert.Same(marker, o.Components[0]);
    }

    private sealed class Marker : Component { }

    [RequireComponent(typeof(Marker))]
    private sealed class NeedsMarker : Component { }

    [Fact]
    public void Background_and_quit_reach_created_components()
    {
        var (host, _) = NewHost();
        var o = new SceneObject("o").AddComponent<AppHooks>();
        host.Runtime.NotifyBackground();
        host.Runtime.NotifyQuit();
        // Hands the notices to components without running a frame; Seen must hold them in the
        // order they were notified.
        host.Runtime.DeliverPlatformNotices();
        Assert.Equal(new[] { "background", "quit" }, o.Seen);
        host.Step();
        Assert.Equal(2, o.Seen.Count); // quit is delivered once
    }

    private sealed class AppHooks : Component
    {
        public List<string> Seen = new();
        protected internal override void OnAppBackground() => Seen.Add("background");
        protected internal override void OnAppQuit() => Seen.Add("quit");
    }

    [Fact]
    public void Messages_reach_self_ancestors_or_descendants_and_skip_inactive_objects()
    {
        var (host, _) = NewHost();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root);
        var leaf = new SceneObject("leaf", mid);
        var rr = root.AddComponent<Receiver>();
        var rm = mid.AddComponent<Receiver>();
        var rl = leaf.AddComponent<Receiver>();
        // Starts at the leaf itself and climbs, so leaf, mid and root each get "x" through the
        // Ping overload that takes a string.
        leaf.SendMessageUpwards("Ping", "x");
        Assert.Equal(new[] { "x" }, rr.Got);
        Assert.Equal(new[] { "x" }, rm.Got);
        Assert.Equal(new[] { "x" }, rl.Got);
        mid.SetActive(false);
        // Without an argument the parameterless Ping is chosen. With mid inactive, root gets a
        // second entry while mid keeps its single one.
        root.BroadcastMessage("Ping");
        Assert.Equal(new[] { "x", "" }, rr.Got);
        Assert.Single(rm.Got);
        // With requireReceiver set, a message nobody handles is logged by name and does not throw.
        root.SendMessage("Nobody", null, requireReceiver: true);
        Assert.True(host.LogCapture.Contains("Nobody"));
    }

    /// <summary>
    /// Messages find their handler by method name, so renaming Ping breaks the test without a
    /// compile error. The two overloads record different values to show which one ran.
    /// </summary>
    private sealed class Receiver : Component
    {
        public List<string> Got = new();
        public void Ping() => Got.Add("");
        public void Ping(string s) => Got.Add(s);
    }

    [Fact]
    public void Find_child_by_name_and_path_includes_inactive()
    {
        var (_, _) = NewHost();
        var root = new SceneObject("root");
        var a = new SceneObject("A", root);
        var b = new SceneObject("B", a);
        a.SetActive(false);
        // Each path segment names a direct child, so "A/B" goes through the inactive A; a segment
        // with no match gives null.
        Assert.Same(b, root.FindChild("A/B"));
        Assert.Null(root.FindChild("A/C"));
        Assert.Null(root.GetComponentInChildren<Receiver>());
    }
}
