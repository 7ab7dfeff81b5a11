/*
 * Checks how objects are copied from templates and from live scene objects, and when the component
 * hooks run on the copies. NewHost loads an empty scene and puts a fresh list into the static
 * Mover.Events, to which the hooks of all Movers write. That list is shared state, so these tests
 * rely on xUnit running the tests of one class one after another.
 */
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Content;

public sealed class Body : Component
{
    public float mass = 1;
}

/// <summary>
/// Adding a Mover brings a Body along. In the cup JSON the Mover comes before its Body entry, so
/// that entry has to fill the Body already there instead of adding a second.
/// </summary>
[RequireComponent(typeof(Body))]
public sealed class Mover : Component
{
    /// <summary>
    /// While this is null the hooks record nothing, so a Mover can be used without a listener.
    /// </summary>
    public static List<string>? Events;
    public float speed = 2;
    public SceneObject? target;
    public Mover? partner;
    public Sprite? look;
    public BindingList onArrive = new();
    public int runtimeState = 5; // public, so serialized
    [NonSerializedField] public int cache = -1;
    private int frames; // never serialized

    public int Frames => frames;
    public void Bump() => frames += 100;

    /// <summary>
    /// Position and speed are part of the text to prove that the transform and the fields are set
    /// before this hook runs.
    /// </summary>
    protected internal override void OnCreated() => Events?.Add($"created {Object.Name} at {Transform.Position.X:0.#} speed {speed:0.#}");
    protected internal override void OnStarted() => Events?.Add($"started {Object.Name}");
    protected internal override void OnUpdate() => frames++;
}

public class InstantiationTests
{
    /// <summary>
    /// Ids 4 and 5 are the Handle object and its Mover. The root's Mover refers to both before they
    /// appear, so the copy has to resolve references to children that come later.
    /// </summary>
    private const string CupJson = """
    {"name": "Cup", "transform": {"pos": [1, 0, 0], "scale": [2, 2, 2]}, "components": [
       {"type": "Velmora.Engine.Tests.Content.Mover", "id": 2, "fields": {"speed": 3, "target": {"ref": 4}, "partner": {"ref": 5}}},
       {"type": "Velmora.Engine.Tests.Content.Body", "id": 3, "fields": {"mass": 9}}],
     "children": [
       {"name": "Handle", "id": 4, "components": [{"type": "Velmora.Engine.Tests.Content.Mover", "id": 5}],
        "children": [{"name": "Tip", "components": [{"type": "Velmora.Engine.Tests.Content.Body"}]}]},
       {"name": "Saucer", "components": [{"type": "Velmora.Engine.Tests.Content.Body"}]}]}
    """;

    private static (HeadlessHost host, List<string> events) NewHost()
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Main", new DelegateSceneSource(_ => { }));
        host.Runtime.Scenes.LoadNow("Main");
        var events = new List<string>();
        Mover.Events = events;
        return (host, events);
    }

    /// <summary>
    /// Lists an object's id, then those of its components, then its children's, which is the order
    /// the ids are expected to rise in.
    /// </summary>
    private static List<int> PreOrderIds(SceneObject root)
    {
        var ids = new List<int>();
        root.Walk(o =>
        {
            ids.Add(o.InstanceId);
            ids.AddRange(o.Components.Select(c => c.InstanceId));
            return true;
        });
        return ids;
    }

    [Fact]
    public void Template_copy_keeps_local_values_numbers_ids_in_pre_order_and_remaps_references()
    {
        var (host, _) = NewHost();
        // Here the underscore is a real local, unlike the discard above, and it disposes the host
        // when the test ends.
        using var _ = host;
        var template = Template.Parse(CupJson)!;
        // The shelf stands at x 10, so a copy that kept its world position instead of its local
        // one would not show local x 1.
        var parent = new SceneObject("Shelf", null, new Vector3(10, 0, 0));

        var cup = Instantiation.Instantiate(template, parent);

        Assert.Equal("Cup(Clone)", cup.Name);
        Assert.Equal("Handle", cup.GetChild(0).Name);
        Assert.Same(parent, cup.Parent);
        Assert.Equal((new Vector3(1, 0, 0), new Vector3(2, 2, 2)), (cup.Transform.LocalPosition, cup.Transform.LocalScale));
        var ids = PreOrderIds(cup);
        // Equal to its own sorted form means the ids never fall; the distinct count then rules out
        // repeats.
        Assert.Equal(ids.OrderBy(i => i), ids);
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // The entry for the required Body describes the Body the Mover brought along: one Body, with the authored mass.
        Assert.Equal(9f, Assert.Single(cup.GetComponents<Body>()).mass);
        var mover = cup.GetComponent<Mover>()!;
        Assert.Same(cup.GetChild(0), mover.target);
        Assert.Same(cup.GetChild(0).GetComponent<Mover>(), mover.partner);

        var second = Instantiation.Instantiate(template, parent);
        // Each copy must point at its own Handle, not at the one of an earlier copy.
        Assert.NotSame(mover.target, second.GetComponent<Mover>()!.target);
        Assert.Equal("Cup", template.RootName); // the template itself is untouched
        Assert.Equal(0, host.LogCapture.ErrorCount);
    }

    [Fact]
    public void Live_copy_remaps_inside_references_keeps_outside_and_assets_and_resets_run_time_fields()
    {
        var (host, _) = NewHost();
        using var _ = host;
        var outside = new SceneObject("Table");
        var sprite = Sprite.Create(new Texture2D(1, 1), new Vector2(0.5f, 0.5f)); // made at run time: no GUID
        var src = new SceneObject("Toy");
        var arm = new SceneObject("Arm", src);
        var m = src.AddComponent<Mover>();
        var armMover = arm.AddComponent<Mover>();
        m.target = outside;
        m.partner = armMover;
        m.look = sprite;
        m.onArrive.Add(Binding.WithArgument(armMover, "Bump", null));
        m.onArrive.Add(Binding.WithArgument(outside, "SetActive", false));
        m.runtimeState = 8;
        m.cache = 4;
        // Three steps give three updates, so the private counter is 3 before the copy is made and
        // its reset can be seen.
        host.Step(3);
        Assert.Equal(3, m.Frames);
        src.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        // Given a component, Instantiate copies the whole object it sits on and returns the
        // matching component of the copy, placed at the given position.
        var copy = Instantiation.Instantiate(m, new Vector3(5, 6, 0), Quaternion.Identity);

        Assert.Equal("Toy(Clone)", copy.Object.Name);
        Assert.Equal(new Vector3(5, 6, 0), copy.Transform.Position);
        Assert.Same(outside, copy.target);
        Assert.Same(copy.Object.GetChild(0).GetComponent<Mover>(), copy.partner);
        Assert.Same(sprite, copy.look);
        Assert.Same(copy.partner, copy.onArrive[0].Target);
        Assert.Same(outside, copy.onArrive[1].Target);
        // The public field carries 8 over, while the marked field falls back to its initial -1
        // instead of 4, and the private counter starts at 0.
        Assert.Equal((8, -1, 0), (copy.runtimeState, copy.cache, copy.Frames));
        Assert.Equal(0, host.LogCapture.ErrorCount);
    }

    [Fact]
    public void Hooks_run_once_after_the_transform_is_set_and_wait_while_the_copy_is_inactive()
    {
        var (host, events) = NewHost();
        using var _ = host;
        var template = Template.Parse("""{"name": "Ball", "components": [{"type": "Velmora.Engine.Tests.Content.Mover", "fields": {"speed": 4}}]}""")!;

        var ball = Instantiation.Instantiate(template, new Vector3(7, 0, 0), Quaternion.Identity);
        // The created hook has run before Instantiate returns. The started hook waits for the
        // first step, and the second step adds nothing.
        Assert.Equal(new[] { "created Ball(Clone) at 7 speed 4" }, events);
        host.Step(2);
        Assert.Equal(new[] { "created Ball(Clone) at 7 speed 4", "started Ball(Clone)" }, events);

        events.Clear();
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        var late = Instantiation.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity, hidden);
        // Two ways of being inactive are covered: a copy under an inactive parent and a template
        // whose own root is inactive. This one sets no speed, so the default 2 appears below.
        var inactiveRoot = Instantiation.Instantiate(Template.Parse("""{"name": "Off", "active": false, "components": [{"type": "Velmora.Engine.Tests.Content.Mover"}]}""")!);
        host.Step();
        Assert.Empty(events);
        hidden.SetActive(true);
        inactiveRoot.SetActive(true);
        host.Step();
        // Both created entries come before either started entry, so starting waits until each
        // activated copy has been created.
        Assert.Equal(new[] { "created Ball(Clone) at 3 speed 4", "created Off(Clone) at 0 speed 2", "started Ball(Clone)", "started Off(Clone)" }, events);
        Assert.True(late.GetComponent<Mover>()!.HasStarted);
    }
}
