/*
 * Checks how InteractiveSystem starts, registers objects and runs a frame, inside a SceneRig that
 * supplies the camera, ground, pointer input and log. Scene content that must exist before the
 * start goes into the rig's constructor callback, and Start then takes an optional JSON config.
 * Objects added later take part only after SetISystem has registered them, and Step runs the
 * frames. ProbeObject records the calls it receives and offers hooks, which lets the tests read
 * order and counts from it.
 */
using System.Numerics;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class InteractiveSystemTests
{
    /// <summary>
    /// A true createMode wins over playMode unless onlyPlayScene is also true. With onlyPlayScene
    /// the creator is ruled out, so createMode alone gives no handler, while createMode plus
    /// playMode gives gameplay. The number 1 and the string "true" count as true; null and a
    /// missing key count as false.
    /// </summary>
    [Theory]
    [InlineData("""{"createMode":true,"playMode":true}""", "creator")]
    [InlineData("""{"createMode":1}""", "creator")]
    [InlineData("""{"playMode":true}""", "gameplay")]
    [InlineData("""{"playMode":"true","createMode":"false"}""", "gameplay")]
    [InlineData("""{"createMode":true,"onlyPlayScene":true}""", "none")]
    [InlineData("""{"createMode":true,"playMode":true,"onlyPlayScene":true}""", "gameplay")]
    [InlineData("""{}""", "none")]
    [InlineData("""{"playMode":false,"createMode":null}""", "none")]
    public void The_handler_follows_the_mode_keys(string config, string expected)
    {
        using var rig = new SceneRig();
        rig.Start(config);
        var s = rig.System;
        // Any handler that is not the creator is labelled gameplay here, so the IsPlayMode check
        // below is what confirms the label.
        var actual = s.ISystemHandler is null ? "none" : ReferenceEquals(s.ISystemHandler, s.creator) ? "creator" : "gameplay";
        Assert.Equal(expected, actual);
        Assert.Equal(expected == "gameplay", s.IsPlayMode());
        Assert.Equal(expected == "creator", s.IsCreateMode());
        // This property stays at Creator in all the rows, even with gameplay or no handler, so it
        // does not tell which handler is active.
        Assert.Equal(SystemHandlerMode.Creator, s.SystemHandlerMode);
        Assert.Same(s, s.gameplay.iSystem);
        // The gameplay handler is linked to the system in all the rows, the creator only when the
        // scene is not play-only.
        Assert.Equal(s.OnlyPlayMode ? null : s, s.creator.iSystem);
    }

    /// <summary>
    /// The first row has spaces around its scene id and expects them trimmed. The town mode follows
    /// slotID: premade_rooms/ gives PR, while custom_rooms/ and a missing slotID both give CR.
    /// </summary>
    [Theory]
    [InlineData("""{"sceneId":" premade_rooms/Sandbox ","slotID":"premade_rooms/","playMode":true}""", "premade_rooms/Sandbox", "PR")]
    [InlineData("""{"sceneId":"custom_rooms/3","slotID":"custom_rooms/","createMode":true}""", "custom_rooms/3", "CR")]
    [InlineData("""{"playMode":true}""", null, "CR")]
    public void The_start_reads_the_scene_id_and_town_mode(string config, string? sceneId, string town)
    {
        using var rig = new SceneRig();
        rig.Start(config);
        Assert.Equal(sceneId, rig.System.sceneId);
        Assert.Equal(town, rig.System.townMode);
        Assert.True(rig.Log.Contains("Scene Loaded "));
    }

    [Fact]
    public void Creation_makes_the_scroller_and_trash_and_the_start_links_every_active_entity()
    {
        using var rig = new SceneRig(r =>
        {
            r.Add<IOSimple>("Cup", new Vector3(0, -7, 0));
            var off = r.Add<IOSimple>("Hidden", new Vector3(2, -7, 0));
            // Switched off before the start, so it must not be linked; the Assert.Single on
            // Objects below fails if it is.
            off.Object.SetActive(false);
        });
        rig.Start();
        var s = rig.System;
        Assert.True(s.IsInitialized);
        Assert.NotNull(s.iInputSystem);
        var scroller = Assert.IsType<IOScrollingObject>(s.scrollingListner);
        Assert.Equal("ScrollingObject", scroller.Name);
        Assert.Equal(new Vector3(0, 0, 100), scroller.Transform.LocalPosition);
        Assert.Equal(0, scroller.id);
        Assert.True(scroller.IsStatic);
        Assert.Equal(new Vector2(SceneRig.ViewWidth, 10f), scroller.MainCollider.Size);
        // A height of 10 with an offset of -5 makes the collider reach from local y 0 down to -10,
        // which is centred on the camera height of -5.
        Assert.Equal(new Vector2(0f, -5f), scroller.MainCollider.Offset);
        Assert.Equal(new Vector3(0, -5, 0), scroller.camPosition);
        Assert.Equal("Trash", s.Trash!.Name);
        Assert.Contains(scroller.GetInstanceID(), s.Entities.Keys);
        Assert.Contains(s.Trash.GetInstanceID(), s.Entities.Keys);
        // The scroller is entered in Entities but kept out of the other two maps, so code that
        // walks Objects does not meet it.
        Assert.DoesNotContain(scroller, s.Objects.Values);
        Assert.DoesNotContain(scroller, s.TouchListeners.Values);
        Assert.Same(rig.Ground, s.mainGround);
        Assert.Equal(new Vector2(SceneRig.ViewWidth, 10f), s.cameraSize);

        Assert.Single(s.Objects);
        var cup = s.Objects.Values.Single();
        Assert.Equal("Cup", cup.Name);
        // The maps use different keys: TouchListeners goes by the collider's instance id, Entities
        // by the object's own.
        Assert.Same(cup, s.TouchListeners[cup.TouchCollider.InstanceId]);
        Assert.Same(cup, s.Entities[cup.GetInstanceID()]);
    }

    /// <summary>
    /// Heights end up ascending, so index 0 is the lowest track: -2, -5, -8 becomes -8, -5, -2.
    /// </summary>
    [Theory]
    [InlineData(new[] { -2f, -5f, -8f }, new[] { -8f, -5f, -2f })]
    [InlineData(new float[0], new[] { -5f })] // none: one track at the camera's starting height
    public void Camera_tracks_are_sorted_at_creation(float[] authored, float[] expected)
    {
        using var rig = new SceneRig(r => r.System.multilevelCameraTracks = authored);
        rig.Start();
        Assert.Equal(expected, rig.System.multilevelCameraTracks);
    }

    [Fact]
    public void A_runtime_without_a_camera_logs_it_and_takes_no_pointers()
    {
        using var rig = new SceneRig();
        // This second system sits on a bare object and is never started, so what is asserted comes
        // from AddComponent alone; the rig serves for its log.
        var s = new SceneObject("Other").AddComponent<InteractiveSystem>();
        Assert.True(rig.Log.Contains("no camera"));
        Assert.Null(s.iInputSystem);
        Assert.Empty(s.multilevelCameraTracks);
    }

    [Fact]
    public void Every_object_updates_once_per_frame_in_key_order_over_a_snapshot()
    {
        using var rig = new SceneRig();
        rig.Start();
        var order = new List<string>();
        // A is created before B and so has the smaller key. Registering them the other way round
        // tells key order apart from registration order.
        var a = rig.Add<ProbeObject>("A", new Vector3(-4, -8, 5));
        var b = rig.Add<ProbeObject>("B", new Vector3(4, -8, 5));
        b.SetISystem(rig.System); // registered first, larger key
        a.SetISystem(rig.System);
        ProbeObject? late = null;
        a.OnUpdateHook = () =>
        {
            order.Add("A");
            // The hook runs again on the second frame, so this guard keeps it from adding another
            // Late.
            if (late is null)
            {
                late = rig.Add<ProbeObject>("Late", new Vector3(0, -8, 5));
                late.SetISystem(rig.System);
                late.OnUpdateHook = () => order.Add("Late");
                b.Object.SetActive(false); // unregistered during the pass: still updated this frame
            }
        };
        b.OnUpdateHook = () => order.Add("B");
        rig.Step();
        Assert.Equal(new[] { "A", "B" }, order);
        order.Clear();
        rig.Step();
        // The changes made during the first pass show up now: B has dropped out and Late, with the
        // largest key, comes last.
        Assert.Equal(new[] { "A", "Late" }, order);
    }

    [Fact]
    public void A_faulty_update_is_logged_with_the_object_name_and_the_pass_and_camera_step_go_on()
    {
        using var rig = new SceneRig();
        rig.Start();
        var bad = rig.Add<ProbeObject>("Broken toy", new Vector3(-4, -8, 5));
        bad.SetISystem(rig.System);
        var good = rig.Add<ProbeObject>("Good toy", new Vector3(4, -8, 5));
        good.SetISystem(rig.System);
        // The faulty object has the smaller key and updates first, so an update counted on the
        // good one proves that the pass went on after the throw.
        bad.ThrowInUpdate = new InvalidOperationException("toy fault");
        rig.System.scrollingListner!.lockX = true; // the scroller keeps the x it proposes
        rig.System.scrollingListner.camPosition = new Vector3(1, -5, 0);

        rig.Step();
        Assert.Equal(1, good.Updates);
        Assert.True(rig.Log.Contains(InteractiveSystem.HandledExceptionBanner + "Broken toy"));
        Assert.True(rig.Log.Contains("toy fault"));
        Assert.Equal(new Vector3(1, -5, -50), rig.Camera.Transform.LocalPosition);
    }

    /// <summary>
    /// The two offsets lie on either side of the threshold, which is therefore somewhere between
    /// 0.000005 and 0.00002.
    /// </summary>
    [Theory]
    [InlineData(5e-6f, false)]
    [InlineData(2e-5f, true)]
    public void The_camera_moves_only_beyond_the_threshold(float dx, bool moves)
    {
        using var rig = new SceneRig();
        rig.Start("{}");
        rig.System.scrollingListner!.lockX = true; // the scroller keeps the x it proposes
        rig.System.scrollingListner.camPosition = new Vector3(dx, -5, 0);
        rig.Step();
        Assert.Equal(moves ? dx : 0f, rig.Camera.Transform.LocalPosition.X);
        // cameraPosition takes the proposed place in both cases; below the threshold only the
        // camera's transform is left alone.
        Assert.Equal(new Vector3(dx, -5, -50), rig.System.cameraPosition);
    }

    [Fact]
    public void With_the_ignore_flag_objects_update_but_the_camera_and_pointers_do_not()
    {
        using var rig = new SceneRig();
        rig.Start();
        var cup = rig.Add<ProbeObject>("Cup", new Vector3(0, -7, 5));
        cup.SetISystem(rig.System);
        rig.Step();
        rig.System.ignoreCamControlAndPopinterEvents = true;
        rig.System.scrollingListner!.camPosition = new Vector3(3, -5, 0);
        rig.Down(0, new Vector2(0, -7));
        rig.Step();
        // One update comes from the frame before the flag was set and one from the frame under it.
        Assert.Equal(2, cup.Updates);
        Assert.DoesNotContain(cup.Calls, c => c.StartsWith("down"));
        Assert.Equal(0f, rig.Camera.Transform.LocalPosition.X);

        rig.System.ignoreCamControlAndPopinterEvents = false;
        // Ends the press that began under the flag, so the next Down on pointer 0 is a new press.
        rig.Up(0, new Vector2(0, -7));
        rig.Step();
        rig.Down(0, new Vector2(0, -7));
        rig.Step();
        Assert.Same(cup, rig.System.SelectedIObject);
        rig.System.ignoreCamControlAndPopinterEvents = true;
        rig.Up(0, new Vector2(0, -7));
        rig.Step();
        Assert.Null(rig.System.SelectedIObject); // cleared even though the up was not passed on
        // The cup was never told of the up, so its own flag still stands although the system has
        // let go of it.
        Assert.True(cup.IsSelected);
    }

    [Fact]
    public void The_back_key_goes_to_objects_in_key_order_until_one_takes_it()
    {
        using var rig = new SceneRig();
        rig.Start();
        var first = rig.Add<ProbeObject>("First", new Vector3(-4, -8, 5));
        var second = rig.Add<ProbeObject>("Second", new Vector3(4, -8, 5));
        var third = rig.Add<ProbeObject>("Third", new Vector3(0, -8, 5));
        // Registered in reverse, so the order seen below can only come from the keys.
        foreach (var o in new[] { third, second, first }) o.SetISystem(rig.System);
        Assert.False(rig.System.OnBackButton());
        Assert.Equal(1, first.Calls.Count(c => c == "back"));
        Assert.Equal(1, third.Calls.Count(c => c == "back"));

        second.BackAnswer = true;
        third.BackAnswer = true;
        Assert.True(rig.System.OnBackButton());
        Assert.Equal(2, second.Calls.Count(c => c == "back"));
        // Third would also answer true, but its count stays at 1 because Second took the key
        // before it.
        Assert.Equal(1, third.Calls.Count(c => c == "back"));
    }

    [Fact]
    public void The_start_settles_the_objects_farthest_first_and_raises_its_listeners_once()
    {
        int raised = 0;
        Velmora.Engine.Audio.AudioSource? music = null;
        using var rig = new SceneRig(r =>
        {
            r.Add<IOSimple>("Near", new Vector3(-3, -9, 1));
            r.Add<IOSimple>("High", new Vector3(3, -1, 0));
            r.System.AddOnSceneLoaded(() => raised++);
            music = r.Root.AddComponent<Velmora.Engine.Audio.AudioSource>();
        });
        rig.Start();
        Assert.Equal(1, raised);
        // The test does not hand the source over; the start finds it on the scene root.
        Assert.Same(music, rig.Core.Sound.sceneAudioPlayer);
        var near = rig.System.Objects.Values.First(o => o.Name == "Near");
        // On the band: it keeps its place and takes the depth of its bottom (-9.5 → 10 × 0.5 / 4).
        Assert.Equal(new Vector3(-3, -9, 1.25f), near.Transform.Position);
        // High on the wall: nothing there takes it, so it stays where it is at the depth its height gives (-1.5 → 21.25).
        var high = rig.System.Objects.Values.First(o => o.Name == "High");
        // Both depths fit 10 × (bottom + 10) / 4: a bottom of -1.5 gives 10 × 8.5 / 4 = 21.25, and
        // -9.5 gives 1.25.
        Assert.Equal(new Vector3(3, -1, 21.25f), high.Transform.Position);
    }
}
