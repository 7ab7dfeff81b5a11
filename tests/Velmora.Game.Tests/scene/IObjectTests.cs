/*
 * Checks how an object behaves while a finger holds it: the lagging follow, the height cap, the
 * delayed lift, what a selection changes and reports, and leaving the palette. Further tests cover
 * the colliders an object makes for itself, the order of its overlap walk, and hovering over the
 * trash can. Most start from Room or TrashRoom, which start a rig, add the object and register it
 * with the interactive system; the test then feeds touches and steps frames. Input takes effect on
 * a step, so each Down, Move or Up is followed by one before anything is asserted. The caller owns
 * the returned rig and disposes it.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.BuildMode;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IObjectTests
{
    private static (SceneRig rig, IOSimple obj) Room(Vector3 at, string config = """{"slotID":"premade_rooms/","playMode":true}""",
        Vector2? size = null, Vector2? offset = null, string name = "Cup")
    {
        var rig = new SceneRig();
        rig.Start(config);
        var o = rig.Add<IOSimple>(name, at, size, offset: offset);
        // Objects added after Start are registered by hand; without this the interactive system
        // does not know the object.
        o.SetISystem(rig.System);
        return (rig, o);
    }

    [Fact]
    public void The_object_trails_its_finger_by_the_lag_formula_and_settles_without_overshoot()
    {
        var (rig, o) = Room(new Vector3(-2, -3, 0));
        using var _ = rig;
        // Without a lift the height stays at -3, so the test sees the sideways lag alone.
        o.elevationOffset = 0f;
        rig.Down(0, new Vector2(-2, -3));
        rig.Step();
        Assert.Equal(InteractiveSystem.DRAG_Z_ORDER, o.Transform.Position.Z);

        // The finger moves 0.2 right per frame for 10 frames, then holds still.
        float k = 10f * rig.Dt, x = -2f, prev = -2f, finger = -2f;
        float farthest = float.MinValue;
        for (int f = 1; f <= 60; f++)
        {
            if (f <= 10)
            {
                finger += 0.2f;
                rig.Move(0, new Vector2(finger, -3));
            }
            rig.Step();
            // The speed uses a position one step old. In frame 1 the finger is at -1.8 and prev at
            // -2, so x grows by 0.2k; in frame 2 the finger is at -1.6 and prev is still -2, so x
            // grows by 0.4k. Using the newest position here would give a different curve.
            float speed = finger - prev; // target minus the position recorded before the previous step
            prev = x;
            x += speed * k;
            Assert.Equal(x, o.Transform.Position.X, 4);
            Assert.Equal(-3f, o.Transform.Position.Y, 4);
            farthest = MathF.Max(farthest, o.Transform.Position.X);
        }
        // The object approaches the finger from behind: after 50 still frames it is less than 0.01
        // short, and it has not passed the finger on the way.
        Assert.True(o.Transform.Position.X < finger && finger - o.Transform.Position.X < 0.01f);
        Assert.True(farthest <= finger + 1e-4f);
        Assert.Equal(new Vector2(finger, -3), o.touchPoint, new Vector2Comparer(1e-4f));
    }

    /// <summary>
    /// The rows vary the box height and offset to show that the cap holds the bottom edge and not
    /// the position. With the edge at -0.25, the positions come to 0.25, -0.25 and 1.25.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, -0.5f)]
    public void Dragged_upward_the_bottom_stops_at_the_cap_while_the_finger_goes_on(float height, float offsetY)
    {
        var (rig, o) = Room(new Vector3(0, -4, 0), size: new Vector2(1, height), offset: new Vector2(0, offsetY));
        using var _ = rig;
        rig.Down(0, new Vector2(0, -4));
        rig.Step();
        for (int f = 1; f <= 20; f++)
        {
            // The finger climbs from -4 to 2 in 20 moves, well beyond the cap.
            rig.Move(0, new Vector2(0, -4 + 0.3f * f));
            rig.Step();
        }
        rig.Step(60);
        Assert.Equal(-0.25f, o.Bottom, 4);
        Assert.True(o.touchPoint.Y > 1.5f);
    }

    [Fact]
    public void The_lift_waits_a_fifth_of_a_second_then_eases_the_grab_offset_up_in_eleven_frames()
    {
        var (rig, o) = Room(new Vector3(0, -5, 0));
        using var _ = rig;
        rig.Down(0, new Vector2(0, -5.2f));
        rig.Step();
        // The offset is the object's position minus the finger's: -5 minus -5.2 gives 0.2. The
        // lift adds elevationOffset to it, so the object rises relative to a finger that stays
        // still.
        float start = o.offset.Y, end = start + o.elevationOffset;
        Assert.Equal(0.2f, start, 5);
        var seen = new List<float>();
        for (int f = 1; f <= 24; f++)
        {
            rig.Step();
            seen.Add(o.offset.Y);
        }
        // Index f - 1 holds frame f. Frames 1 to 12 are the wait; frame 13 is the ease at 0.1 and
        // frame 22 the ease at 1, which equals end.
        for (int f = 1; f <= 12; f++) Assert.Equal(start, seen[f - 1], 5);
        for (int i = 1; i <= 10; i++) Assert.Equal(Easing.EaseOutCirc(start, end, i * 0.1f), seen[11 + i], 5);
        Assert.Equal(end, seen[^1], 5);
        Assert.Null(o.ElevateSequence);
    }

    [Fact]
    public void A_release_before_the_lift_ends_it_unraised_and_a_release_after_it_began_does_not_stop_it()
    {
        var (rig, o) = Room(new Vector3(0, -5, 0));
        using var _ = rig;
        rig.Down(0, new Vector2(0, -5));
        // Five frames are fewer than the twelve of the wait, so the release comes before the lift
        // has begun.
        rig.Step(5);
        rig.Up(0, new Vector2(0, -5));
        rig.Step(20);
        Assert.Equal(0f, o.offset.Y);

        rig.Down(0, new Vector2(0, -5));
        rig.Step();
        float start = o.offset.Y;
        // Fourteen frames pass the wait, so the lift is under way when the finger goes up, and it
        // still runs to its full height.
        rig.Step(14);
        rig.Up(0, new Vector2(0, -5));
        rig.Step();
        Assert.NotNull(o.ElevateSequence);
        rig.Step(12);
        Assert.Equal(start + o.elevationOffset, o.offset.Y, 5);
    }

    [Fact]
    public void Selection_sends_the_event_under_the_cleaned_name_leaves_the_parent_and_stops_the_move()
    {
        var (rig, o) = Room(new Vector3(0, -3, 0), name: "Teddy(Clone) ");
        using var _ = rig;
        var shelf = rig.Add<IOSimple>("Shelf", new Vector3(3, -3, 0));
        shelf.SetISystem(rig.System);
        // The parent and the running move are set up first, so that the selection has something to
        // undo.
        o.SetParent(shelf, null);
        o.MoveTo(new Vector3(0, -2, 0), null, false);
        rig.Down(0, new Vector2(0, -3));
        rig.Step();

        var e = Assert.Single(rig.Analytics.Events);
        Assert.Equal("PR_Interaction", e.Name);
        Assert.Equal(new[] { KeyValuePair.Create("Entity", "Teddy") }, e.Parameters);
        // The clone suffix and the trailing space are removed from the object's own name, not just
        // from the event's parameter.
        Assert.Equal("Teddy", o.Name);
        Assert.Null(o.Parent);
        Assert.Same(rig.Root, o.Object.Parent);
        Assert.Null(o.MoveSequence);
        Assert.Equal(-45f, o.Transform.Position.Z);
    }

    [Fact]
    public void A_custom_room_sends_its_own_event_and_a_palette_object_sends_none_on_its_first_pick_up()
    {
        var (rig, o) = Room(new Vector3(0, -3, 0), config: """{"slotID":"custom_rooms/","playMode":true}""");
        using var _ = rig;
        // Marks the object as fresh from the palette. The mark suppresses the event of the first
        // pick-up and the release clears it, so the second pick-up reports normally.
        o.IObjectGeneratedFromPalette();
        rig.Down(0, new Vector2(0, -3));
        rig.Step();
        rig.Up(0, new Vector2(0, -3));
        rig.Step();
        Assert.Empty(rig.Analytics.Events);
        Assert.False(o.IsGeneratedFromPalette);
        // Aims at the object's current position, since the drag and the release may have moved it.
        rig.Down(0, o.Transform.Position.AsVector2());
        rig.Step();
        Assert.Equal("CR_Interaction", Assert.Single(rig.Analytics.Events).Name);
    }

    [Fact]
    public void A_palette_object_counts_as_out_once_it_passes_the_palette_left_edge()
    {
        var (rig, o) = Room(new Vector3(6, -3, 0));
        using var _ = rig;
        var art = new SceneObject("Art", o.Object).AddComponent<SpriteRenderer>();
        art.SortingLayerName = SortingLayer.NoLighting;
        o.CreatorPaletteLeft = 5f;
        o.IObjectGeneratedFromPalette();
        // At x 6 the object is still right of the edge at 5, so these frames change nothing;
        // moving it to 4.9 crosses the edge, which sets the flag and moves the child sprite to the
        // lit layer.
        rig.Step(3);
        Assert.False(o.IsRemovedFromPalette);
        o.Transform.Position = new Vector3(4.9f, -3, 0);
        rig.Step();
        Assert.True(o.IsRemovedFromPalette);
        Assert.Equal(SortingLayer.Lighting, art.SortingLayerName);
    }

    [Fact]
    public void In_build_mode_the_selection_records_the_palette_left_edge()
    {
        var (rig, o) = Room(new Vector3(0, -3, 0), config: """{"createMode":true}""");
        using var _ = rig;
        var palette = rig.Add<SceneCreatorPalette>("Palette", new Vector3(7, -5, -40), new Vector2(2, 10));
        palette.SetISystem(rig.System);
        rig.System.creator.palette = palette;
        rig.Down(0, new Vector2(0, -3));
        rig.Step();
        // The palette is centred on x 7 and 2 wide, so its left edge is 7 - 1 = 6.
        Assert.Equal(6f, o.CreatorPaletteLeft);
        Assert.Equal(ID.CREATOR_PALETTE, palette.id);
        Assert.True(palette.IsStatic);
    }

    [Fact]
    public void Touch_and_overlap_colliders_are_made_from_the_main_shape_when_missing()
    {
        using var rig = new SceneRig();
        var o = rig.Add<IOSimple>("Cup", Vector3.Zero, new Vector2(2, 3), offset: new Vector2(0.5f, 0.25f));
        var touch = Assert.IsType<BoxCollider2D>(o.TouchCollider);
        var overlap = Assert.IsType<BoxCollider2D>(o.InteracteeCollider);
        foreach (var c in new[] { touch, overlap })
        {
            Assert.Equal(new Vector2(2, 3), c.Size);
            Assert.Equal(new Vector2(0.5f, 0.25f), c.Offset);
            // The main shape's offset is copied to the collider, so the child itself must sit at
            // zero or the offset would count twice.
            Assert.Equal(Vector3.Zero, c.Transform.LocalPosition);
        }
        Assert.Equal("TouchCollider", touch.Name);
        Assert.Equal("InteracteeCollider", overlap.Name);
        Assert.Equal(rig.Runtime.Project.LayerIndex(LayerMask.Touchable), touch.Object.Layer);
        Assert.Equal(rig.Runtime.Project.LayerIndex(LayerMask.Interactable), overlap.Object.Layer);
        Assert.Equal(touch.InstanceId, o.GetTouchableInstanceID());
    }

    [Fact]
    public void An_authored_touch_collider_is_used_unchanged_and_the_overlap_collider_copies_its_kind()
    {
        using var rig = new SceneRig();
        var ball = new SceneObject("Ball", rig.Root);
        ball.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        var touchObject = new SceneObject("TouchCollider", ball) { Layer = rig.Runtime.Project.LayerIndex(LayerMask.Touchable) };
        var circle = touchObject.AddComponent<CircleCollider2D>();
        circle.Radius = 0.7f;
        var bare = new SceneObject("Bare", rig.Root);
        bare.AddComponent<BoxCollider2D>().Size = new Vector2(3, 1);
        new SceneObject("TouchCollider", bare); // an authored child without a collider gets one, shaped and layered

        // The authored children must be in place before this call, because the component finds or
        // makes its colliders as it is added; the assertions follow without a step.
        var o = ball.AddComponent<IOSimple>();
        var b = bare.AddComponent<IOSimple>();

        Assert.Same(circle, o.TouchCollider);
        Assert.Equal(0.7f, circle.Radius);
        // The main shape is a box, so a circle here shows that the overlap collider takes its form
        // from the touch collider.
        var overlap = Assert.IsType<CircleCollider2D>(o.InteracteeCollider);
        Assert.Equal(0.7f, overlap.Radius);
        var bareTouch = Assert.IsType<BoxCollider2D>(b.TouchCollider);
        Assert.Equal(new Vector2(3, 1), bareTouch.Size);
        Assert.Equal(rig.Runtime.Project.LayerIndex(LayerMask.Touchable), bareTouch.Object.Layer);
        // Two children are expected, the authored touch child and the new overlap child; a second
        // touch child would make it three.
        Assert.Equal(1, bare.ChildCount - 1); // the touch child was not made twice
    }

    private sealed class Plain : IEntity
    {
        public override void Init() { }
    }

    [Fact]
    public void The_overlap_walk_reorders_near_level_runs_by_distance_and_leaves_out_non_entities_and_descendants()
    {
        var (rig, o) = Room(new Vector3(0, -3, 0));
        using var _ = rig;
        // Adds an entity and registers it; the walk leaves out those that are not registered, as
        // the one below shows.
        Plain Entity(string name, Vector3 at, SceneObject? parent = null)
        {
            var e = rig.Add<Plain>(name, at, parent: parent);
            e.SetISystem(rig.System);
            return e;
        }
        // A and B differ by 0.05 in z, so distance decides and B, at 0.1, passes A, at 0.9. C lies
        // 0.25 behind B, outside the 0.07 run, so it stays third although it is the closest of
        // all.
        Entity("A", new Vector3(0.9f, -3, 5.00f));
        Entity("B", new Vector3(0.1f, -3, 5.05f)); // within 0.07 of A and nearer: it goes first
        Entity("C", new Vector3(0.0f, -3, 5.30f));
        // This child, the unregistered entity and the bare collider have the smallest z values, so
        // any of them would head the list if it were not left out.
        Entity("Child", new Vector3(0, -3, 1), o.Object);
        rig.Add<Plain>("Unregistered", new Vector3(0, -3, 2));
        var wall = new SceneObject("Collider only", rig.Root);
        wall.Transform.Position = new Vector3(0, -3, 3);
        wall.AddComponent<BoxCollider2D>();

        var names = o.GetCastedInteractors().Select(e => e.Name).ToList();
        Assert.Equal(new[] { "B", "A", "C", "ScrollingObject" }, names);
    }
}

internal sealed class Vector2Comparer : IEqualityComparer<Vector2>
{
    private readonly float tolerance;
    public Vector2Comparer(float tolerance) { this.tolerance = tolerance; }
    /// <summary>
    /// Compares per axis within the tolerance. Such equality does not carry over from pair to pair,
    /// so it suits comparing two values but not sets or dictionary keys.
    /// </summary>
    public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;
    /// <summary>
    /// Nearly equal vectors must share a hash code, and a constant is the simple way to ensure
    /// that.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}

internal static class VectorTestExtensions
{
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}

public class IObjectHoverTests
{
    private static (SceneRig rig, IOSimple obj, IETrash trash) TrashRoom(string config, bool asBuildTrash)
    {
        var rig = new SceneRig();
        rig.Start(config);
        var trash = rig.Add<IETrash>("Trash can", new Vector3(4, -3, 5));
        // Both distances are squared: the hover begins within 2 units and the snap within 1.
        trash.squaredHoverEnterDistance = 4f;
        trash.squaredSnapDistance = 1f;
        trash.offsetPos = new Vector3(0, 0.5f, 0);
        // Whether the can is the creator's trash decides if it accepts a hover in these tests.
        if (asBuildTrash) rig.System.creator.trash = trash;
        trash.SetISystem(rig.System);
        // Its set-up places it by the camera's width; this room hangs it in the room, still, at its own place.
        trash.hideXPos = trash.showXPos = 4f;
        trash.LocalPosition = new Vector3(4, -3, 5);
        var o = rig.Add<IOSimple>("Cup", new Vector3(0, -3, 0));
        o.elevationOffset = 0f;
        o.SetISystem(rig.System);
        return (rig, o, trash);
    }

    /// <summary>
    /// Expects finger 0 to be down already. Counting from 1 makes the last move land exactly on the
    /// end point, and the settle frames let the lagging object catch up.
    /// </summary>
    private static void DragTo(SceneRig rig, Vector2 from, Vector2 to, int frames, int settle)
    {
        for (int f = 1; f <= frames; f++)
        {
            rig.Move(0, Vector2.Lerp(from, to, f / (float)frames));
            rig.Step();
        }
        rig.Step(settle);
    }

    [Fact]
    public void Over_the_build_trash_the_object_hovers_it_and_snaps_to_it_whatever_the_finger_does()
    {
        var (rig, o, trash) = TrashRoom("""{"createMode":true}""", asBuildTrash: true);
        using var _ = rig;
        var scroller = rig.System.scrollingListner!;
        rig.Down(0, new Vector2(0, -3));
        rig.Step();
        DragTo(rig, new Vector2(0, -3), new Vector2(3.5f, -3), 10, 60);

        Assert.Same(trash, o.hoverInteractor);
        Assert.True(scroller.lockX);
        var p = o.Transform.Position;
        // The snap point is the can's position plus offsetPos: (4, -3, 5) plus (0, 0.5, 0) gives
        // (4, -2.5, 5), although the finger rests at 3.5.
        Assert.Equal(4f, p.X, 3);
        Assert.Equal(-2.5f, p.Y, 3);
        Assert.Equal(5f, p.Z, 3);

        // Far from the snap area the finger leads again; once the boxes part, the hover ends and the camera is put back.
        DragTo(rig, new Vector2(3.5f, -3), new Vector2(-3, -3), 10, 60);
        Assert.Null(o.hoverInteractor);
        Assert.False(scroller.lockX);
        Assert.Equal(0f, scroller.TargetPosition.X);
        Assert.True(o.Transform.Position.X < -2.9f);
    }

    /// <summary>
    /// The second row shows that build mode alone is not enough for a hover; the can must also be
    /// the creator's.
    /// </summary>
    [Theory]
    [InlineData("""{"playMode":true}""")]
    [InlineData("""{"createMode":true}""")]
    public void A_trash_can_that_is_not_the_build_trash_accepts_no_hover(string config)
    {
        var (rig, o, _) = TrashRoom(config, asBuildTrash: false);
        using var _r = rig;
        rig.Down(0, new Vector2(0, -3));
        rig.Step();
        DragTo(rig, new Vector2(0, -3), new Vector2(3.8f, -3), 10, 60);
        Assert.Null(o.hoverInteractor);
        // A snap would have pulled the object to 4, so reaching 3.8 shows that it kept following
        // the finger.
        Assert.Equal(3.8f, o.Transform.Position.X, 2);
    }

    [Fact]
    public void The_trash_snap_area_and_visibility()
    {
        using var rig = new SceneRig();
        var trash = rig.Add<IETrash>("Trash can", new Vector3(4, -3, 5));
        trash.squaredSnapDistance = 1f;
        // The limit is inclusive: 1 unit above the can gives a square of 1 and counts as close,
        // while 1.1 units give 1.21 and do not.
        Assert.True(trash.IsCloseToSnapArea(new Vector2(4, -2)));
        Assert.False(trash.IsCloseToSnapArea(new Vector2(4, -1.9f)));
        trash.ToggleVisibility(State.Hidden);
        Assert.Empty(rig.Sounds);
        trash.ToggleVisibility(State.Visible);
        // Hiding is silent and showing plays one clip.
        Assert.Equal("trash", Assert.Single(rig.Sounds).clip);
    }
}
