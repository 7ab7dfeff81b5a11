/*
 * Switches a running scene between play and build mode and checks what changes inside the call and
 * what changes only after more frames. Each test starts its own SceneRig from a JSON request and
 * calls ToggleSystemHandler. It then compares SystemHandlerMode, which names the target at once,
 * with IsPlayMode and IsCreateMode, which follow the handler still in charge. ProbeObject's
 * CreateInits count shows which entities a switch has reached.
 */
using System.Numerics;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class ISystemHandlerTests
{
    private const string Play = """{"sceneId":"premade_rooms/Test","slotID":"premade_rooms/","playMode":true}""";
    private const string Build = """{"sceneId":"premade_rooms/Test","slotID":"premade_rooms/","createMode":true}""";

    [Fact]
    public void The_mode_is_named_at_once_while_the_old_mode_answers_until_its_exit_has_ended()
    {
        using var rig = new SceneRig();
        rig.Start(Play);
        var s = rig.System;
        Assert.Equal(State.Visible, rig.Core.Manager.isBackButtonShowing);

        s.ToggleSystemHandler();
        Assert.Equal(SystemHandlerMode.Creator, s.SystemHandlerMode);
        Assert.True(s.IsPlayMode());
        Assert.Equal(State.Hidden, rig.Core.Manager.isBackButtonShowing);
        // Play mode must still answer after 29 frames and build mode after 31, which pins the
        // handover from both sides.
        rig.Step(29);
        Assert.True(s.IsPlayMode());
        rig.Step(2);
        Assert.True(s.IsCreateMode());

        s.ToggleSystemHandler();
        Assert.Equal(SystemHandlerMode.Gameplay, s.SystemHandlerMode);
        rig.Step(31);
        Assert.True(s.IsPlayMode());
        Assert.Equal(State.Visible, rig.Core.Manager.isBackButtonShowing);
    }

    [Fact]
    public void The_switch_reaches_inactive_entities_but_not_those_under_the_camera()
    {
        ProbeObject? hidden = null, onCamera = null, plain = null;
        using var rig = new SceneRig(r =>
        {
            plain = r.Add<ProbeObject>("Cup", new Vector3(0, -8, 0));
            hidden = r.Add<ProbeObject>("Hidden", new Vector3(2, -8, 0));
            onCamera = r.Add<ProbeObject>("Palette item", new Vector3(0, -5, -40), parent: r.Camera.Object);
        });
        rig.Start(Play);
        hidden!.Object.SetActive(false);
        // Taken after the start, so the comparison below measures the switch alone. The other two
        // probes are held to exactly 1, so the start in play mode must have given them none.
        int cameraInits = onCamera!.CreateInits;

        rig.System.ToggleSystemHandler();
        Assert.Equal(1, plain!.CreateInits);
        Assert.Equal(1, hidden.CreateInits);
        Assert.Equal(cameraInits, onCamera.CreateInits);
    }

    [Fact]
    public void A_second_toggle_during_a_switch_switches_again_and_ends_in_build_mode()
    {
        ProbeObject? cup = null;
        using var rig = new SceneRig(r => cup = r.Add<ProbeObject>("Cup", new Vector3(0, -8, 0)));
        rig.Start(Play);
        rig.System.ToggleSystemHandler();
        // Five frames end well before the first handover, so the second toggle still meets the
        // play handler and heads for build mode again. The cup is therefore initialised twice.
        rig.Step(5);
        rig.System.ToggleSystemHandler();
        rig.Step(70);
        Assert.Same(rig.System.creator, rig.System.ISystemHandler);
        Assert.Equal(SystemHandlerMode.Creator, rig.System.SystemHandlerMode);
        Assert.Equal(2, cup!.CreateInits);
    }

    [Fact]
    public void A_play_only_scene_does_not_switch()
    {
        using var rig = new SceneRig();
        rig.Start("""{"sceneId":"premade_rooms/Test","playMode":true,"onlyPlayScene":true}""");
        rig.System.ToggleSystemHandler();
        rig.Step(40);
        Assert.True(rig.System.IsPlayMode());
        // The name reads Creator although play mode still answers after 40 frames, so here the
        // name alone does not tell which handler is active.
        Assert.Equal(SystemHandlerMode.Creator, rig.System.SystemHandlerMode);
    }

    [Fact]
    public void Switching_to_play_lets_go_of_a_held_wrapper_but_not_of_other_held_objects()
    {
        IOWrapper? crate = null;
        IOSimple? cup = null;
        using var rig = new SceneRig(r =>
        {
            crate = r.Add<IOWrapper>("Crate", new Vector3(-3, -7, 5), new Vector2(2, 2));
            cup = r.Add<IOSimple>("Cup", new Vector3(3, -8, 5));
        });
        rig.Start(Build);
        rig.Down(0, new Vector2(-3, -7));
        rig.Down(1, new Vector2(3, -8));
        rig.Step(2);
        Assert.True(crate!.IsSelected);
        Assert.True(cup!.IsSelected);

        rig.System.ToggleSystemHandler();
        // No frame is stepped after the toggle, so the release has to happen inside the call.
        Assert.False(crate.IsSelected);
        Assert.True(cup.IsSelected);
    }
}
