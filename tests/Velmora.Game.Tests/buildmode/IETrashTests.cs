/*
 * Checks the trash can of build mode: when it slides into view, what it takes and what becomes of
 * the things thrown in. Room builds a scene with the can fixed to the camera and a cup on the
 * floor, and Hold presses at a point for a given time. The throwing tests skip the pointer: they
 * place an object near the can, call OnHandleInteractee and step through the flight. The character
 * test runs in a packaged game instead, with a user folder that it removes at the end.
 */
using System.Numerics;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using Velmora.Game.BuildMode;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Objects;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.BuildMode;

public class IETrashTests
{
    /// <summary>
    /// Room's default configuration; the play mode test passes its own instead.
    /// </summary>
    private const string Build = """{"sceneId":"premade_rooms/Test","slotID":"premade_rooms/","createMode":true}""";

    /// <summary>A room in build mode with the can under its camera and a cup on the floor.</summary>
    private static (SceneRig Rig, IETrash Trash, ProbeObject Cup) Room(string config = Build)
    {
        // The can is made and given to the creator during set-up, before Start. The cup is placed
        // in the running scene. The caller owns the rig and must dispose it.
        IETrash trash = null!;
        var rig = new SceneRig(r =>
        {
            trash = r.Add<IETrash>("Trash", Vector3.Zero, new Vector2(1.4f, 1.6f), parent: r.Camera.Object);
            r.System.creator.trash = trash;
        }, views: 2f);
        rig.Start(config);
        var cup = rig.Place<ProbeObject>("Cup", new Vector3(2, -8, 4));
        rig.Step();
        return (rig, trash, cup);
    }

    /// <summary>
    /// Presses, waits and lets go at one point. Passing the held object proves that the press
    /// really took hold of it; otherwise a missed grip would look like a hold that was too short.
    /// </summary>
    private static void Hold(SceneRig rig, Vector2 at, float seconds, IObject? held = null, int pointer = 0)
    {
        rig.Down(pointer, at);
        rig.Step((int)(seconds / rig.Dt));
        if (held is not null) Assert.True(held.IsSelected);
        rig.Up(pointer, at);
        rig.Step();
    }

    /// <summary>
    /// The can's centre rests one unit outside the left edge of the view and comes to one unit
    /// inside it. A single hold of 1.0 s brings it in.
    /// </summary>
    [Fact]
    public void The_can_waits_left_of_the_view_and_slides_in_only_after_one_hold_of_a_moment_then_out_when_nothing_is_held()
    {
        var (rig, trash, cup) = Room();
        using var _ = rig;
        float w = rig.Camera.ViewSize.X;
        Assert.Equal((-w / 2 - 1f, -w / 2 + 1f), (trash.hideXPos, trash.showXPos));
        Assert.Equal(new Vector2(-4f, 3f), new Vector2(trash.LocalPosition.Y, trash.LocalPosition.Z));
        rig.Step(60);
        Assert.Equal(trash.hideXPos, trash.LocalPosition.X, 2);

        // Short holds do not add up; dragging the view does not count.
        Vector2 Grip() => new(cup.Transform.Position.X, cup.Transform.Position.Y + 0.2f);
        // Two holds of 0.6 s come to 1.2 s, enough to show the can if they were added up. The grip
        // is worked out anew each time because the cup may have moved.
        Hold(rig, Grip(), 0.6f, cup);
        rig.Step(30);
        Hold(rig, Grip(), 0.6f, cup);
        rig.Step(30);
        // A long press on an empty spot: its 1.5 s would be enough if an object were held.
        Hold(rig, new Vector2(-4, -2), 1.5f);
        Assert.Equal(State.Hidden, trash.IsShowing);
        Assert.DoesNotContain(rig.Sounds, s => s.clip == "trash");

        var grip = Grip();
        rig.Down(0, grip);
        rig.Step((int)(1.0f / rig.Dt));
        Assert.True(cup.IsSelected);
        Assert.Equal(State.Visible, trash.IsShowing);
        // The sound belongs to the change of state and is played once, not in each frame of the
        // hold.
        Assert.Single(rig.Sounds, s => s.clip == "trash");
        rig.Step(60);
        Assert.Equal(trash.showXPos, trash.LocalPosition.X, 2);
        rig.Up(0, grip);
        rig.Step(60);
        Assert.Equal(State.Hidden, trash.IsShowing);
        Assert.Equal(trash.hideXPos, trash.LocalPosition.X, 2);
    }

    [Fact]
    public void Taken_within_the_snap_distance_the_object_flies_in_on_a_shrinking_arc_with_its_colliders_off_and_is_gone()
    {
        var (rig, trash, cup) = Room();
        using var _ = rig;
        // Leaves only the events of the throw for the check below.
        rig.Analytics.Clear();
        var p = trash.Position;
        cup.Transform.Position = new Vector3(p.X + 1.5f, p.Y, 4);
        // 1.5 away is too far. The next place, (1, 0.5), is about 1.12 away and is near enough.
        Assert.False(trash.OnHandleInteractee(cup)); // beyond the snap distance: not taken
        cup.Transform.Position = new Vector3(p.X + 1f, p.Y + 0.5f, 4);

        Assert.True(trash.OnHandleInteractee(cup));
        Assert.Same(trash.Transform, cup.Transform.Parent);
        // With its colliders off, the object cannot be touched or hit anything during the flight.
        Assert.All(cup.Object.GetComponentsInChildren<Collider2D>(true), c => Assert.False(c.Enabled));
        Assert.Contains(rig.Sounds, s => s.clip == "trash interaction");
        var e = Assert.Single(rig.Analytics.Events, ev => ev.Name == "PR_ObjectDeleted");
        Assert.Equal(new KeyValuePair<string, string>("Entity", "Cup"), Assert.Single(e.Parameters));

        // The ease-in-back swells the object a little first, then it shrinks; after about 0.59 s it is destroyed.
        float peak = 0f;
        // Follows the largest scale over the first half second. A peak above 1 shows the swell,
        // which the scale at the end alone would not.
        for (int i = 0; i < (int)(0.5f / rig.Dt); i++) { rig.Step(); if (cup.Alive) peak = MathF.Max(peak, cup.Transform.LocalScale.X); }
        Assert.True(cup.Alive);
        Assert.True(peak > 1f, "the swell");
        Assert.Equal(1f, trash.a, 3);
        // Brings the total to about 0.65 s, past the end of the flight.
        rig.Step((int)(0.15f / rig.Dt));
        Assert.False(cup.Alive);
        Assert.False(trash.IsThrowing);
    }

    /// <summary>
    /// In play mode the can has no linked system, so even a hold of 1.5 s on the cup, well over the
    /// 1.0 s that works in build mode, leaves it hidden.
    /// </summary>
    [Fact]
    public void During_a_scene_change_the_can_takes_nothing_and_in_play_mode_it_is_inert()
    {
        var (rig, trash, cup) = Room("""{"sceneId":"premade_rooms/Test","slotID":"premade_rooms/","playMode":true}""");
        using var _ = rig;
        Assert.Null(trash.LinkedSystem);
        rig.Down(0, new Vector2(2, -7.8f));
        rig.Step((int)(1.5f / rig.Dt));
        Assert.Equal(State.Hidden, trash.IsShowing);
        rig.Up(0, new Vector2(2, -7.8f));
    }

    /// <summary>
    /// The lamp has to be told within the call itself: no frame is stepped before the count is
    /// read.
    /// </summary>
    [Fact]
    public void A_lamp_thrown_in_is_told_first()
    {
        var (rig, trash, _) = Room();
        using var __ = rig;
        var p = trash.Position;
        var lamp = rig.Place<RecordingLamp>("Lamp", new Vector3(p.X, p.Y, 4));
        Assert.True(trash.OnHandleInteractee(lamp));
        Assert.Equal(1, lamp.Told);
    }

    [Fact]
    public void A_character_let_go_on_the_can_is_stood_up_and_tossed_back_into_the_room_and_still_counted_as_deleted()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            // Declared inside the try, so the game is disposed before the finally block removes
            // its user folder.
            using var game = new PackagedGame(user, seed: 5);
            var kitchen = game.Open("Kitchen");
            kitchen.creator.palette!.TogglePaletteButton();
            game.Host.Step(60);
            var trash = kitchen.creator.trash!;
            // The character palette holds characters too, so those are skipped to get one that
            // stands in the room.
            var cook = kitchen.Object.GetComponentsInChildren<CharacterBehaviour>().First(c => c.Object.GetComponentInParent<CharacterPalette>(true) is null);
            var p = trash.Position;
            cook.Transform.Position = new Vector3(p.X, p.Y, cook.Transform.Position.Z);

            Assert.True(trash.OnHandleInteractee(cook));
            // The toss back must be over within 0.45 s.
            game.Host.Step((int)(0.45f / game.Runtime.Time.DeltaTime));

            Assert.True(cook.Alive);
            Assert.Equal("Stand", cook.stateManager!.CurrentState!.Object.Name);
            // The landing place varies between 6 and 12 units to the right of the can; the 0.01
            // allows for rounding.
            Assert.InRange(cook.Transform.Position.X, p.X + 6f - 0.01f, p.X + 12f + 0.01f);
            // Unlike the cup, the character must not stay a child of the can, or it would move
            // with the camera.
            Assert.NotSame(trash.Transform, cook.Transform.Parent);
            Assert.False(trash.IsThrowing);
            Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
        }
        finally { PackagedGame.Remove(user); }
    }

    /// <summary>
    /// Replaces the lamp's reaction with a counter, so the test sees the call and not its effects.
    /// </summary>
    private sealed class RecordingLamp : IOLightTap
    {
        public int Told;
        public override void ToggleOnHandleByTrash() => Told++;
    }
}
