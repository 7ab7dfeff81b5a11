/*
 * Checks the motion shared by scene objects, with IOSimple as the subject: MoveTo, DropTo with its
 * glide or bouncing fall, eased scale and rotation, and ResetPosition. Each motion runs as a
 * sequence advanced by rig.Step, and its handle, such as MoveSequence, becomes null when it ends,
 * which the tests use to count frames. Most expected frames are computed from the rig's frame time
 * and IObject's rates. While a scene is being opened the same calls finish at once, which
 * MovedWhileLoading observes from inside its own set-up.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IObjectMovementTests
{
    /// <summary>
    /// The object is added and linked after the rig has started, so no scene is being opened and
    /// its motions take their normal time. Its centre stands at the given place; tests with a
    /// height count on it being 1 unit tall.
    /// </summary>
    private static (SceneRig rig, IOSimple obj) Room(Vector3 at)
    {
        var rig = new SceneRig();
        rig.Start();
        var o = rig.Add<IOSimple>("Cup", at);
        o.SetISystem(rig.System);
        return (rig, o);
    }

    [Fact]
    public void A_move_without_a_descriptor_sets_z_at_once_and_glides_linearly_over_a_step_fixed_at_its_start()
    {
        var (rig, o) = Room(new Vector3(-2, -3, 4));
        using var _ = rig;
        o.MoveTo(new Vector3(2, -5, 7), null, false);
        // Only z has changed yet: depth decides what is drawn in front, and it does not take part
        // in the glide.
        Assert.Equal(new Vector3(-2, -3, 7), o.Transform.Position);

        float step = IObject.LerpSpeed * rig.Dt, a = 0f;
        int frames = 0;
        // Repeats the addition of the step instead of dividing, so rounding in the sum yields the
        // same frame count as in the move itself.
        while (a < 1f) { a += step; frames++; }
        // One frame short of the end, the move must still be running and x must lie on the line
        // from -2 to 2.
        rig.Step(frames - 1);
        Assert.NotNull(o.MoveSequence);
        float t = (frames - 1) * step; // the accumulation order differs; compare loosely
        Assert.Equal(-2 + 4 * t, o.Transform.Position.X, 3);
        rig.Step();
        Assert.Null(o.MoveSequence);
        Assert.Equal(new Vector3(2, -5, 7), o.Transform.Position);
        // The resting place is recorded once the move has ended.
        Assert.Equal(new Vector3(2, -5, 7), o.ModifiedPlacedPosition);
    }

    /// <summary>
    /// 4/11 is about 0.364, so 0.25 is still silent and 0.5 is the first progress past it. Progress
    /// 0 belongs to the frame of the MoveTo call, which is why the sound is due 2 frames later.
    /// </summary>
    [Theory]
    // Progress 0, 0.25, 0.5 (past 4/11: the sound), 0.75, 1 (the end).
    [InlineData(0.25f, 2, 4)]
    // Progress 0, 1 (the sound, and no end test in that step), 2 (the end, one step later).
    [InlineData(1f, 1, 2)]
    public void The_landing_sound_plays_once_on_the_first_step_past_four_elevenths(float step, int soundFrame, int endFrame)
    {
        var (rig, o) = Room(new Vector3(0, -3, 4));
        using var _ = rig;
        o.dropSound = "plop";
        int finished = 0;
        var lerp = LerpFunction.GetLerpFunction(Easing.Linear, step, null);
        lerp.playGroundHitSound = true;
        lerp.OnFinish = moved => { Assert.Same(o, moved); finished++; };
        // Read before MoveTo, so the frame of the sound can be compared with the start of the
        // move.
        long start = rig.Host.Frame;
        o.MoveTo(new Vector3(0, -4, 4), lerp, false);
        // Stops one step early to show that OnFinish is not called too soon; the next step must
        // call it exactly once.
        rig.Step(endFrame - 1);
        Assert.Equal(0, finished);
        rig.Step();
        Assert.Equal(1, finished);
        var sound = Assert.Single(rig.Sounds);
        Assert.Equal("build", sound.clip);
        Assert.Equal(start + soundFrame, sound.frame);
        Assert.Null(o.MoveSequence);
    }

    [Fact]
    public void A_move_in_local_coordinates_moves_the_local_position()
    {
        var (rig, o) = Room(new Vector3(0, -3, 4));
        using var _ = rig;
        var holder = new SceneObject("Holder", rig.Root);
        holder.Transform.Position = new Vector3(3, -4, 0);
        o.Object.SetParent(holder);
        o.MoveTo(new Vector3(1, 1, 2), LerpFunction.GetLerpFunction(Easing.Linear, 0.5f, 0.1f), true);
        rig.Step(20);
        Assert.Equal(new Vector3(1, 1, 2), o.LocalPosition);
        // The recorded place is in room coordinates: the holder's (3, -4, 0) plus the local (1, 1,
        // 2) gives (4, -3, 2).
        Assert.Equal(new Vector3(4, -3, 2), o.ModifiedPlacedPosition);
    }

    /// <summary>
    /// The object's centre is at -3 and its bottom at -3.5, so a target bottom of -5.5 is exactly 2
    /// below and still counts as a glide.
    /// </summary>
    [Theory]
    [InlineData(-5.5f, false)] // exactly 2 below: a glide
    [InlineData(-5.51f, true)] // more than 2 below: a fall
    public void A_drop_glides_within_two_units_and_falls_with_one_bounce_beyond(float bottom, bool falls)
    {
        var (rig, o) = Room(new Vector3(1, -3, 4));
        using var _ = rig;
        // DropTo takes the height for the bottom edge, and the centre ends half the object's
        // height above it.
        float targetY = bottom + 0.5f;
        o.DropTo(bottom, 8f);
        Assert.Equal(8f, o.Transform.Position.Z);
        var ys = new List<float>();
        // The heights are noted after each step; the limit of 100 frames stops the loop if the
        // motion does not end.
        while (o.MoveSequence is not null && ys.Count < 100)
        {
            rig.Step();
            ys.Add(o.Transform.Position.Y);
        }
        int frames = ys.Count;
        Assert.Equal(new Vector3(1, targetY, 8), o.Transform.Position);
        Assert.Equal(o.Transform.Position, o.ModifiedPlacedPosition);
        if (falls)
        {
            // At 1.275 per second a fall takes 1 / 1.275 = 0.784 s, or about 47 frames, with two
            // allowed either way.
            Assert.InRange(frames, 45, 49); // about 0.78 s
            // The first touch-down is the lowest point of the first two thirds; the bounce is the highest point after it.
            var early = ys.Take(frames * 2 / 3).ToList();
            int lowest = early.IndexOf(early.Min());
            // The bounce is 1 unit high above the resting height, compared to one decimal because
            // no frame need fall exactly on its peak.
            Assert.Equal(1f, ys.Skip(lowest).Max() - targetY, 1);
            Assert.Equal("spawn", Assert.Single(rig.Sounds).clip);
        }
        else
        {
            Assert.InRange(frames, 11, 13);
            // A glide may not rise at any frame, which tells it from the fall with its bounce; it
            // is silent too.
            for (int i = 1; i < ys.Count; i++) Assert.True(ys[i] <= ys[i - 1]);
            Assert.Empty(rig.Sounds);
        }
    }

    [Fact]
    public void The_fall_sound_plays_once_on_the_first_frame_after_touching_down()
    {
        var (rig, o) = Room(new Vector3(-3, -1, 4));
        using var _ = rig;
        o.DropTo(-9f, 2f);
        int soundFrame = -1;
        float yBefore = 0f, yAt = 0f;
        for (int f = 1; f <= 60; f++)
        {
            // Read before the step, so that the heights on both sides of the sound's frame are
            // known.
            float y = o.Transform.Position.Y;
            rig.Step();
            if (soundFrame < 0 && rig.Sounds.Count > 0)
            {
                soundFrame = f;
                yBefore = y;
                yAt = o.Transform.Position.Y;
            }
        }
        Assert.Single(rig.Sounds);
        // Progress in frame f is f × 1.275 / 60: the sound comes in the first frame past half time, the first on the ground.
        int expected = 1;
        while (expected * rig.Dt * IObject.FallRate <= 0.5f) expected++;
        Assert.Equal(expected, soundFrame);
        // In frame 23 the progress is 0.489 and the object is still at about -8.2, above the
        // ground at -8.5. In frame 24 it has touched down and risen by less than 0.1.
        Assert.True(yBefore > -8.4f);
        Assert.InRange(yAt, -8.5f, -8.4f);
        Assert.Equal(-8.5f, o.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_fall_from_below_dips_one_unit_under_its_target()
    {
        var (rig, o) = Room(new Vector3(0, -9, 4));
        using var _ = rig;
        // The target centre is -5.5 + 0.5 = -5, above the start at -9, so the motion is the fall
        // turned upside down.
        o.DropTo(-5.5f, 3f);
        var ys = new List<float>();
        rig.StepWhile(() => o.MoveSequence is not null, () => ys.Add(o.Transform.Position.Y));
        var early = ys.Take(ys.Count * 2 / 3).ToList();
        // The first arrival is now the highest early point, and the bounce goes down from it, to
        // -5 - 1 = -6.
        int arrival = early.IndexOf(early.Max());
        Assert.Equal(-6f, ys.Skip(arrival).Min(), 1);
        Assert.Equal(-5f, o.Transform.Position.Y, 5);
    }

    /// <summary>
    /// The target is 0 in each row, so the start is the signed distance to it and the result the
    /// distance left at progress v.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.25f, 7.5f)]  // quadratic ease-in: 10 - 10 × (2v)²
    [InlineData(10f, 0.5f, 0f)]     // at the target at half time
    [InlineData(10f, 0.75f, 1f)]    // up one unit, whatever the height of the fall
    [InlineData(100f, 0.75f, 1f)]
    [InlineData(10f, 1f, 0f)]
    [InlineData(-10f, 0.75f, -1f)]  // a rise dips instead
    public void The_single_bounce_curve(float start, float v, float expected) =>
        Assert.Equal(expected, IObject.EaseOutSingleBounce(start, 0f, v), 4);

    [Fact]
    public void A_fall_stops_the_running_move_and_keeps_its_own_handle()
    {
        var (rig, o) = Room(new Vector3(0, -1, 4));
        using var _ = rig;
        o.MoveTo(new Vector3(5, -1, 4), null, false);
        // Kept because DropTo replaces MoveSequence; the old sequence must be stopped, or it would
        // go on pulling the object toward x 5.
        var move = o.MoveSequence!;
        o.DropTo(-9.5f, 2f);
        Assert.False(move.IsRunning);
        Assert.NotSame(move, o.MoveSequence);
        rig.Step(60);
        // No frame passed between the two calls, so the fall starts at x 0 and stays there.
        Assert.Equal(new Vector3(0, -9f, 2f), o.Transform.Position);
    }

    /// <summary>Moves itself in its set-up, which runs while its scene is being opened.</summary>
    private sealed class MovedWhileLoading : IOSimple
    {
        public bool WasLoading;
        public int Finished;
        public Vector3 AfterMove, AfterDrop, ScaleAfter, PlacedAfter;
        public float TurnAfter;
        public bool AnySequence;

        /// <summary>
        /// Takes a snapshot after each call, because the claim is that the result is there on
        /// return. The calls build on each other: the drop starts from where the move ended.
        /// </summary>
        public override void Init()
        {
            base.Init();
            WasLoading = SceneBuilder.Instance!.IsSceneLoading();
            // A marker value that neither motion would produce, so any write to the resting place
            // shows up in PlacedAfter.
            ModifiedPlacedPosition = new Vector3(9, 9, 9);
            var lerp = LerpFunction.GetGroundHitFunction();
            lerp.OnFinish = _ => Finished++;
            MoveTo(new Vector3(2, -2, 3), lerp, false);
            AfterMove = Transform.Position;
            // Gathers over the calls, so a single sequence left behind by any of them is enough to
            // fail the test.
            AnySequence |= MoveSequence is not null;
            DropTo(-9.5f, 2f);
            AfterDrop = Transform.Position;
            AnySequence |= MoveSequence is not null;
            LocalScaleLerped = new Vector3(2, 2, 1);
            ScaleAfter = LocalScale;
            LocalRotationLerped = Rotation.Euler(0, 0, 90);
            TurnAfter = Transform.LocalEulerAngles.Z;
            AnySequence |= LocalScaleSequence is not null || LocalRotationSequence is not null;
            PlacedAfter = ModifiedPlacedPosition;
        }
    }

    [Fact]
    public void During_a_scene_change_moves_and_falls_complete_at_once_without_sound()
    {
        MovedWhileLoading? o = null;
        // Added through the build callback, since only then does Init run while the scene is being
        // opened.
        using var rig = new SceneRig(r => o = r.Add<MovedWhileLoading>("Mover", new Vector3(0, -1, 4)));
        rig.Start();
        Assert.True(o!.WasLoading);
        Assert.Equal(1, o.Finished);
        Assert.Equal(new Vector3(2, -2, 3), o.AfterMove);
        // x 2 comes from the finished move, and -9.5 + 0.5 = -9 is the centre for the given
        // bottom.
        Assert.Equal(new Vector3(2, -9f, 2f), o.AfterDrop);
        Assert.Equal(new Vector3(2, 2, 1), o.ScaleAfter);
        Assert.Equal(90f, o.TurnAfter, 3);
        Assert.False(o.AnySequence);
        // Motions completed at once leave the recorded resting place untouched, unlike those that
        // run over frames.
        Assert.Equal(new Vector3(9, 9, 9), o.PlacedAfter);
        Assert.Empty(rig.Core.Plays(rig.Core.Sound.audioPlayer!.Name));
    }

    [Fact]
    public void Dropping_the_top_to_a_line_takes_the_main_ground_depth_floor_mounts_ten_farther()
    {
        var (rig, o) = Room(new Vector3(0, -6.5f, 4));
        using var _ = rig;
        o.isFloorMount = true;
        // The object's top is already at -6.5 + 0.5 = -6, so the height stays and only the depth
        // has to change.
        o.DropTopToInteractorBottom(-6f);
        rig.Step(20);
        // Top at -6: centre -6.5, bottom -7 → z 10 × (−7 + 10) / 4 = 7.5, plus 10.
        Assert.Equal(new Vector3(0, -6.5f, 17.5f), o.Transform.Position);
    }

    [Fact]
    public void The_eased_scale_advances_in_its_first_frame_and_a_direct_write_cancels_it()
    {
        var (rig, o) = Room(new Vector3(0, -3, 4));
        using var _ = rig;
        o.LocalScaleLerped = new Vector3(2, 2, 1);
        // The first part of the easing is applied by the assignment itself: at 60 frames a second
        // 5 / 60 = 0.083, so x is about 1.083 before any step.
        float a = 5f * rig.Dt;
        Assert.Equal(1f + a, o.LocalScale.X, 5);
        rig.Step(12);
        Assert.Equal(new Vector3(2, 2, 1), o.LocalScale);
        Assert.Null(o.LocalScaleSequence);

        o.LocalScaleLerped = Vector3.One;
        rig.Step(2);
        // Written two frames into the easing back to 1. The 20 steps after it would show the
        // easing overwriting the value if it were still running.
        o.LocalScale = new Vector3(3, 3, 1);
        rig.Step(20);
        Assert.Equal(new Vector3(3, 3, 1), o.LocalScale);
    }

    [Fact]
    public void Mirrored_objects_and_children_of_mirrored_parents_scale_at_once()
    {
        var (rig, o) = Room(new Vector3(0, -3, 4));
        using var _ = rig;
        // A negative x scale marks a mirrored object; the eased setter must then reach its target
        // within the assignment.
        o.LocalScale = new Vector3(-1, 1, 1);
        o.LocalScaleLerped = new Vector3(-2, 2, 1);
        Assert.Equal(new Vector3(-2, 2, 1), o.LocalScale);

        var holder = rig.Add<IOSimple>("Holder", new Vector3(3, -3, 4));
        holder.SetISystem(rig.System);
        holder.LocalScale = new Vector3(-1, 1, 1);
        var cup = rig.Add<IOSimple>("Cup2", new Vector3(3, -3, 4));
        cup.SetISystem(rig.System);
        // The cup's own scale is positive, so the mirrored parent alone makes the change
        // immediate. It has to be the parent before the scale is assigned.
        cup.SetParent(holder, null);
        cup.LocalScaleLerped = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), cup.LocalScale);
        Assert.Null(cup.LocalScaleSequence);
    }

    [Fact]
    public void The_eased_rotation_turns_over_a_fifth_of_a_second()
    {
        var (rig, o) = Room(new Vector3(0, -3, 4));
        using var _ = rig;
        o.LocalRotationLerped = Rotation.Euler(0, 0, 90);
        float first = o.Transform.LocalEulerAngles.Z;
        // The turn has begun without a step but is far from done; an even turn of 90 degrees over
        // 12 frames would make 7.5 in the first.
        Assert.InRange(first, 1f, 20f);
        rig.Step(12);
        Assert.Equal(90f, o.Transform.LocalEulerAngles.Z, 2);
        Assert.Null(o.LocalRotationSequence);
    }

    [Fact]
    public void Reset_puts_the_object_back_hidden_and_untouchable_then_releases_it()
    {
        var (rig, o) = Room(new Vector3(-2, -8, 4));
        using var _ = rig;
        // A child sprite, so that the test can see the reset hide what is drawn below the object
        // too.
        var art = new SceneObject("Art", o.Object).AddComponent<SpriteRenderer>();
        o.Transform.Position = new Vector3(5, -2, 0);
        // Starting the sequence runs its first part at once: the object is back, hidden and
        // without colliders before any step.
        o.StartSequence(o.ResetPosition(0.5f));
        Assert.Equal(new Vector2(-2, -8), o.Transform.Position.AsVector2());
        Assert.False(art.Enabled);
        Assert.False(o.MainCollider.Enabled);
        Assert.False(o.TouchCollider.Enabled);
        // The wait of 0.5 s is 30 frames, and one more carries out the release.
        rig.Step(31);
        Assert.True(art.Enabled);
        Assert.True(o.MainCollider.Enabled);
        Assert.True(o.TouchCollider.Enabled);
        // The bottom is at -8 - 0.5 = -8.5, which gives a depth of 10 × (-8.5 + 10) / 4 = 3.75.
        Assert.Equal(3.75f, o.Transform.Position.Z, 4); // released: the band's depth for its bottom at -8.5
    }
}

/// <summary>
/// Adds a bounded stepping loop to the rig for tests that sample a value while a motion runs.
/// </summary>
internal static class StepExtensions
{
    /// <summary>
    /// The condition is tested before each step and the callback runs after it, so the callback
    /// also sees the frame in which the motion ends. Reaching maxFrames ends the loop without an
    /// error, and the caller's own checks have to notice it.
    /// </summary>
    public static void StepWhile(this SceneRig rig, Func<bool> condition, Action afterEach, int maxFrames = 200)
    {
        for (int i = 0; i < maxFrames && condition(); i++)
        {
            rig.Step();
            afterEach();
        }
    }
}
