/*
 * Checks the life cycle and the shared helpers of scene entities: set-up, registration, parenting,
 * box geometry, names and delayed calls. Probe writes its callbacks to a list, so the tests can
 * compare their exact order, and Faulty throws from its set-up. Linking an entity with SetISystem
 * runs its set-up and registers it under its instance id; switching its object off and on then
 * unregisters and registers it again. Tests of registration therefore start the rig and link the
 * entity first, while pure geometry and name tests need neither.
 */
using System.Numerics;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IEntityTests
{
    /// <summary>
    /// Calls holds the callbacks in the order they arrive, with the child's name added for attach
    /// and remove, so one list comparison checks both order and count.
    /// </summary>
    private sealed class Probe : IEntity
    {
        public readonly List<string> Calls = new();
        public int Inits;
        public override void Init() { Inits++; Calls.Add("init"); }
        public override void InitInPlayMode() => Calls.Add("play");
        public override void InitInCreateMode() => Calls.Add("create");
        public override void OnRegistered() => Calls.Add("registered");
        public override void OnUnRegistered() => Calls.Add("unregistered");
        public override void OnChildAttached(IEntity child) => Calls.Add("attached " + child.Name);
        public override void OnChildRemoved(IEntity child) => Calls.Add("removed " + child.Name);
    }

    /// <summary>
    /// Throws on set-up to show that the failure stays with this entity and does not stop its
    /// registration.
    /// </summary>
    private sealed class Faulty : IEntity
    {
        public override void Init() => throw new InvalidOperationException("bad template");
    }

    [Fact]
    public void Set_up_runs_once_per_key_and_the_mode_set_up_on_every_registration()
    {
        using var rig = new SceneRig();
        rig.Start();
        var e = rig.Add<Probe>("Shelf", new Vector3(2, -3, 5));
        e.SetISystem(rig.System);
        e.SetISystem(rig.System); // the same runtime: nothing again
        e.Object.SetActive(false);
        e.Object.SetActive(true);

        // One init for two registrations: the switch off gives "unregistered", and the switch on
        // repeats "play" and "registered" only. The second SetISystem adds nothing.
        Assert.Equal(new[] { "init", "play", "registered", "unregistered", "play", "registered" }, e.Calls);
        Assert.Same(e, rig.System.GetIEntityByInstanceId(e.GetInstanceID()));
        // The registry key is the instance id of the main collider.
        Assert.Equal(e.MainCollider.InstanceId, e.GetInstanceID());
    }

    [Fact]
    public void A_set_up_that_throws_is_logged_with_the_name_and_the_entity_is_registered_all_the_same()
    {
        using var rig = new SceneRig();
        rig.Start();
        var e = rig.Add<Faulty>("Broken lamp", Vector3.Zero);
        e.SetISystem(rig.System);

        Assert.True(rig.Log.Contains(InteractiveSystem.HandledExceptionBanner + "Broken lamp"));
        Assert.True(rig.Log.Contains("bad template"));
        Assert.Same(e, rig.System.GetIEntityByInstanceId(e.GetInstanceID()));
        e.Object.SetActive(false);
        e.Object.SetActive(true);
        // A failed set-up counts as done. Registering again after the switch off and on does not
        // run Init a second time, so the message is logged once.
        Assert.Single(rig.Log.Entries, x => x.Message == "bad template"); // not retried
    }

    [Fact]
    public void The_first_registration_of_a_key_wins()
    {
        using var rig = new SceneRig();
        rig.Start();
        var e = rig.Add<Probe>("A", Vector3.Zero);
        e.SetISystem(rig.System);
        // The key is already taken by the SetISystem call above, so this call must not run a
        // callback again.
        rig.System.RegisterIEntity(e);
        Assert.Equal(new[] { "init", "play", "registered" }, e.Calls);
    }

    [Fact]
    public void Enabling_registers_only_with_the_entity_own_link_not_with_the_scene_being_shown()
    {
        using var rig = new SceneRig();
        rig.Start();
        var e = rig.Add<Probe>("Loose", Vector3.Zero);
        // Reading ISystem gives a runtime although SetISystem was never called. Enabling must not
        // rely on that answer, or the entity would be registered below.
        Assert.Same(rig.System, e.ISystem); // the fall-back reaches the shown scene's runtime
        e.Object.SetActive(false);
        e.Object.SetActive(true);
        Assert.Empty(e.Calls);
        Assert.Null(rig.System.GetIEntityByInstanceId(e.GetInstanceID()));
    }

    [Fact]
    public void Set_parent_tells_the_old_parent_then_the_new_one_and_keeps_the_world_position()
    {
        using var rig = new SceneRig();
        rig.Start();
        var shelf = rig.Add<Probe>("Shelf", new Vector3(3, -4, 5));
        var cup = rig.Add<Probe>("Cup", new Vector3(1, -2, 3));
        cup.SetISystem(rig.System);

        cup.SetParent(shelf, null);
        // Setting the same parent again is not skipped: the shelf is told of a removal and then of
        // a new attachment.
        cup.SetParent(shelf, null);
        // The shelf itself is never linked to the runtime, so its list holds no set-up entries.
        Assert.Equal(new[] { "attached Cup", "removed Cup", "attached Cup" }, shelf.Calls);
        Assert.Same(shelf.Object, cup.Object.Parent);
        Assert.Equal(new Vector3(1, -2, 3), cup.Transform.Position);

        cup.SetParent(null, null);
        Assert.Null(cup.Parent);
        // An entity without a parent entity goes back under the scene root and is not left outside
        // the scene tree.
        Assert.Same(rig.Root, cup.Object.Parent);
        Assert.Equal("removed Cup", shelf.Calls[^1]);
        Assert.Equal(new Vector3(1, -2, 3), cup.Transform.Position);
    }

    /// <summary>
    /// The object's y is the bottom plus half the scaled height, less the offset. Second row: -6 +
    /// 0.5 = -5.5. Third row: half of 2 at scale 0.5 is 0.5.
    /// </summary>
    [Theory]
    // A box of height 2 with offset y 0.5: its bottom at 0 needs the object at y 0.5.
    [InlineData(0f, 2f, 0.5f, 1f, 0.5f)]
    [InlineData(-6f, 1f, 0f, 1f, -5.5f)]
    [InlineData(0f, 2f, 0f, 0.5f, 0.5f)]
    public void Position_after_setting_the_bottom(float bottom, float height, float offsetY, float scale, float expectedY)
    {
        using var rig = new SceneRig();
        var e = rig.Add<Probe>("Box", new Vector3(4, 7, 3), new Vector2(1, height), offset: new Vector2(0, offsetY));
        var p = e.PositionAfterSettingBottom(bottom, scale);
        Assert.Equal(new Vector3(4, expectedY, 3), p);
        // The object itself is never scaled, so reading Bottom back agrees with the request only
        // for rows with scale 1.
        if (scale == 1f)
        {
            e.Transform.Position = p;
            Assert.Equal(bottom, e.Bottom, 5);
            // The reverse check for the top: the returned y plus half the height plus the offset
            // must give back the requested top edge.
            Assert.Equal(bottom + height, e.PositionAfterSettingTop(bottom + height).Y + height / 2f + offsetY, 5);
        }
    }

    [Theory]
    [InlineData(1.0f, 0f, false)] // sharing an edge
    [InlineData(0.99f, 0f, true)]
    [InlineData(0f, 1.0f, false)]
    [InlineData(0.5f, 0.5f, true)]
    public void Boxes_overlap_only_with_positive_area(float dx, float dy, bool expected)
    {
        using var rig = new SceneRig();
        var a = rig.Add<Probe>("A", new Vector3(0, 0, 0));
        // The boxes are 4 apart in z and still overlap, so only x and y count.
        var b = rig.Add<Probe>("B", new Vector3(dx, dy, 4));
        Assert.Equal(expected, a.IsOverlapAABB(b));
        Assert.Equal(expected, b.IsOverlapAABB(a));
    }

    /// <summary>
    /// Marks are cut wherever they stand and the ends are trimmed, but inner spaces stay: the last
    /// row keeps the two spaces that surrounded its mark.
    /// </summary>
    [Theory]
    [InlineData("Cup(Clone) ", "Cup")]
    [InlineData("  Cup(Clone)(Clone)", "Cup")]
    [InlineData("Tea (Clone) cup", "Tea  cup")]
    public void Object_names_lose_their_clone_marks(string name, string expected) =>
        Assert.Equal(expected, IEntity.ChangeObjectName(name));

    [Fact]
    public void An_entity_inside_a_wrapper_reports_the_wrapper_guid_and_name()
    {
        using var rig = new SceneRig();
        var wrapper = rig.Add<IOWrapper>("Bed set(Clone)", Vector3.Zero);
        wrapper.templateGuid = "aaaa";
        var inner = rig.Add<Probe>("Pillow", Vector3.Zero, parent: wrapper.Object);
        inner.templateGuid = "bbbb";
        var loose = rig.Add<Probe>("Lamp(Clone)", Vector3.Zero);
        loose.templateGuid = "cccc";

        // The wrapper's guid wins over the inner entity's own "bbbb"; the lamp, which has no
        // wrapper, answers with its own.
        Assert.Equal("aaaa", inner.GetTemplateGuidForStaticObject());
        Assert.Equal("Bed set", IEntity.GetParentName(inner));
        Assert.Equal("cccc", loose.GetTemplateGuidForStaticObject());
        Assert.Equal("Lamp", IEntity.GetParentName(loose));
    }

    [Fact]
    public void Entities_are_on_the_interactable_layer_and_the_helpers_remap_and_wait()
    {
        using var rig = new SceneRig();
        var e = rig.Add<Probe>("A", Vector3.Zero);
        Assert.Equal(rig.Runtime.Project.LayerIndex(LayerMask.Interactable), e.Object.Layer);
        Assert.Equal(15f, IEntity.RemapValue(0, 10, 10, 20, 5));
        // 50 would map to 60 without the clamp; the result stops at the range's end, 20.
        Assert.Equal(20f, IEntity.RemapValueClamped(0, 10, 10, 20, 50));
        // At 0.5 the weights are 0.25, 0.5 and 0.25, so x is 0.5 + 0.5 = 1 and y is 0.5 * 2 = 1.
        Assert.Equal(new Vector3(1, 1, 0), IEntity.QuadraticLerp(Vector3.Zero, new Vector3(1, 2, 0), new Vector3(2, 0, 0), 0.5f));

        int ran = 0;
        e.LateExec(() => ran++, Wait.Seconds(0.1f));
        Assert.Equal(0, ran);
        // At 60 frames a second 0.1 s is 6 frames: 5 are too few, and 7 in all are enough.
        rig.Step(5);
        Assert.Equal(0, ran);
        rig.Step(2);
        Assert.Equal(1, ran);
        // Even without a wait the action does not run inside the call, so stopping it before the
        // next frame cancels it.
        var stopped = e.LateExec(() => ran++, null);
        stopped.Stop();
        rig.Step(2);
        Assert.Equal(1, ran);
    }
}
