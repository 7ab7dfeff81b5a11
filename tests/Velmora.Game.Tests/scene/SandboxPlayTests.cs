/*
 * Plays a code-built room without a window and checks where its toys end up. A shared helper fills
 * a SceneRig with twelve toys and a static clock and opens it, and each test owns and disposes the
 * rig it gets. The tests inject pointer events, step frames so the room can react, then assert on
 * positions and selection. The scripted drag speaks in world units through the rig, while the
 * random run sends screen pixels straight to the host.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

/// <summary>A room played through injected pointer events, the way a child plays it.</summary>
public class SandboxPlayTests
{
    private static SceneRig Room(out List<IOSimple> objects, out IOSimple clock)
    {
        // A lambda cannot capture out parameters, so the callback fills these locals, which are
        // copied out after the room has opened.
        var list = new List<IOSimple>();
        IOSimple? wallClock = null;
        var rig = new SceneRig(r =>
        {
            // Centres run from x -7.5 to 7.35, inside the view's half width of about 8.89, and the
            // four repeating heights give bottoms from -7.95 down to -8.55, all within the ground
            // band.
            for (int i = 0; i < 12; i++)
                list.Add(r.Add<IOSimple>("Toy " + i + "(Clone)", new Vector3(-7.5f + 1.35f * i, -7.5f - 0.2f * (i % 4), 0), new Vector2(0.9f, 0.9f)));
            wallClock = r.Add<IOSimple>("Clock", new Vector3(0, -2.5f, 20));
            wallClock.isStatic = true;
        });
        // The build callback runs during this call, so the list is empty and the clock null until
        // it returns.
        rig.Start();
        objects = list;
        clock = wallClock!;
        return rig;
    }

    [Fact]
    public void Objects_settle_on_the_band_at_start_each_at_the_depth_of_its_height()
    {
        using var rig = Room(out var objects, out var clock);
        foreach (var o in objects) Assert.Equal(rig.Ground!.GetZOrder(o.Bottom), o.Transform.Position.Z, 4);
        Assert.Equal(new Vector3(0, -2.5f, 20), clock.Transform.Position);
    }

    [Fact]
    public void A_toy_is_picked_up_lifted_dragged_to_the_cap_left_on_the_wall_and_eased_back_in_from_the_edge()
    {
        using var rig = Room(out var objects, out _);
        var toy = objects[5];
        var start = toy.Transform.Position;
        rig.Down(0, start.AsVector2());
        rig.Step();
        Assert.Equal(-45f, toy.Transform.Position.Z);
        // The event carries the name without its "(Clone)" suffix.
        Assert.Equal("Toy 5", Assert.Single(rig.Analytics.Events).Parameters[0].Value);

        // Up the wall and beyond the top: the finger goes on, the toy stops at the cap.
        var finger = start.AsVector2();
        // Forty moves of 0.25 carry the finger 10 units, from y -7.7 to 2.3, well past the room's
        // top at 0.
        for (int f = 0; f < 40; f++)
        {
            finger += new Vector2(0, 0.25f);
            rig.Move(0, finger);
            rig.Step();
        }
        rig.Step(30);
        Assert.Equal(-0.25f, toy.Bottom, 3);

        // Let go high on the wall: nothing there takes it, so the floor leaves it where it is, at the depth of its height.
        rig.Up(0, finger);
        rig.Step();
        Assert.Null(toy.MoveSequence);
        Assert.Equal(-0.25f, toy.Bottom, 3);
        Assert.Equal(rig.Ground!.GetZOrder(toy.Bottom), toy.Transform.Position.Z, 3);
        Assert.Empty(rig.Sounds);

        // Dragged to the right edge of the screen and let go there: it sticks out of the room and eases back in.
        rig.Down(0, new Vector2(toy.Transform.Position.X, -0.1f));
        rig.Step();
        // Held by its middle with the finger 0.01 inside the edge, the toy sticks out by roughly
        // 0.44, nearly half its width.
        finger = new Vector2(SceneRig.ViewWidth / 2f - 0.01f, -8f);
        rig.Move(0, finger);
        rig.Step(60);
        Assert.True(toy.Right > SceneRig.ViewWidth / 2f);
        rig.Up(0, finger);
        rig.Step(20);
        Assert.Equal(SceneRig.ViewWidth / 2f, toy.Right, 3);
        Assert.False(toy.IsSelected);
    }

    [Fact]
    public void A_seeded_random_run_of_several_fingers_ends_with_nothing_held_and_every_bottom_under_the_cap()
    {
        using var rig = Room(out var objects, out _);
        // The fixed seed repeats the same sequence of rolls, so a failure can be replayed.
        var rng = new Random(20261227);
        int[] ids = { 0, 1, 3, 12, -2 };
        var down = new bool[ids.Length];
        var at = new Vector2[ids.Length];
        for (int frame = 0; frame < 4000; frame++)
        {
            for (int p = 0; p < ids.Length; p++)
            {
                // A free finger presses on 5% of frames; a held one lifts on 4%, moves on 76% and
                // rests on the remaining 20%.
                double roll = rng.NextDouble();
                if (!down[p])
                {
                    if (roll < 0.05)
                    {
                        at[p] = new Vector2(rng.Next(0, 1920), rng.Next(0, 1080));
                        rig.Host.PointerDown(ids[p], at[p]);
                        down[p] = true;
                    }
                }
                else if (roll < 0.04)
                {
                    rig.Host.PointerUp(ids[p], at[p]);
                    down[p] = false;
                }
                else if (roll < 0.8)
                {
                    at[p] = Vector2.Clamp(at[p] + new Vector2(rng.Next(-40, 41), rng.Next(-40, 41)), Vector2.Zero, new Vector2(1920, 1080));
                    rig.Host.PointerMove(ids[p], at[p]);
                }
            }
            rig.Step();
        }
        // Fingers still down are lifted, and the extra frames let any easing finish before the
        // null sequence checks below.
        for (int p = 0; p < ids.Length; p++) if (down[p]) rig.Host.PointerUp(ids[p], at[p]);
        rig.Step(120);

        Assert.Equal(0, rig.Log.ErrorCount);
        Assert.Equal(0, rig.System.iInputSystem!.noOFTouches);
        foreach (var o in objects)
        {
            Assert.False(o.IsSelected, o.Name);
            Assert.NotEqual(InteractiveSystem.DRAG_Z_ORDER, o.Transform.Position.Z);
            Assert.True(o.Bottom <= -0.25f + 1e-4f, o.Name);
            Assert.Null(o.MoveSequence);
        }
        // Guards against a run that passes only because the random presses hardly ever hit a toy.
        Assert.True(rig.Analytics.Events.Count > 10);
    }
}
