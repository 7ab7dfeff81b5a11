/*
 * Checks IOSimple: the flight into the bin that OnDump starts, the wait outside the room with the
 * respawn or destruction after it, the record written meanwhile, and the hiding of the build
 * palette during a drag. Room supplies a started rig with one cup added through the rig's build
 * callback; tests that need a later arrival use Place instead. The dump tests call OnDump and then
 * advance frames, with waiting times computed from IOSimple's own constants, so they follow a
 * change of those rates. Position, colliders, scale and DumpSequence tell which phase the object
 * has reached.
 */
using System.Text.Json.Nodes;
using Velmora.Engine.Platform;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Game.BuildMode;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IOSimpleTests
{
    /// <summary>
    /// Differs from the cup's starting place in x and in z (4 against 5), so a position taken from
    /// the bin can be told from one taken from the cup.
    /// </summary>
    private static readonly Vector3 Bin = new(3f, -7f, 4f);

    /// <summary>
    /// The cup variable is filled by the build callback, so it may be used only once the rig has
    /// started; respawnable is set after that.
    /// </summary>
    private static (SceneRig rig, IOSimple cup) Room(bool respawnable = true)
    {
        IOSimple cup = null!;
        var rig = new SceneRig(r => cup = r.Add<IOSimple>("Cup", new Vector3(-2f, -7f, 5f), new Vector2(0.5f, 0.5f)));
        rig.Start();
        cup.respawnable = respawnable;
        return (rig, cup);
    }

    /// <summary>
    /// Rounds up and adds one frame so that a phase of this length has surely ended. At 60 frames a
    /// second, 0.5 s becomes 30 + 1 = 31 steps.
    /// </summary>
    private static void StepSeconds(SceneRig rig, float seconds) => rig.Step((int)MathF.Ceiling(seconds / rig.Dt) + 1);

    [Fact]
    public void ThrownAwayObjectFliesIntoTheBinParksAndComesBackToItsLastRestingPlace()
    {
        var (rig, cup) = Room();
        using var _ = rig;
        // Stands in y and z apart from where the cup was made.
        cup.ModifiedPlacedPosition = new Vector3(-2f, -7.5f, 5.5f);
        Assert.True(cup.OnDump(Bin));
        Assert.False(cup.MainCollider.Enabled);
        Assert.False(cup.TouchCollider.Enabled);

        rig.Step(2);
        Assert.True(cup.Transform.Position.Y > -7f, "the curve rises above the start height");
        // Progress along the curve grows by DumpRate per second from 0 to 1, so the whole flight
        // lasts 1 / DumpRate seconds.
        StepSeconds(rig, 1f / IOSimple.DumpRate);
        // Parked out of the room for the wait, exactly at the park place (no height cap).
        Assert.Equal(cup.outOfScenePos, cup.Transform.Position);
        // The object reaches a quarter of its size during the flight and keeps it while parked.
        Assert.Equal(0.25f, cup.Transform.LocalScale.X, 3);
        Assert.True(cup.IsBeingThrownAway);

        // After the wait the object is back at its old x, but its colliders stay off until the
        // settling time has passed too.
        StepSeconds(rig, IOSimple.RespawnWait);
        Assert.Equal(-2f, cup.Transform.Position.X, 3);
        Assert.False(cup.MainCollider.Enabled);
        // The extra second lets the object drop to the floor after its release, which the last
        // check needs.
        StepSeconds(rig, IOSimple.RespawnSettle + 1f);
        Assert.True(cup.MainCollider.Enabled);
        Assert.False(cup.IsBeingThrownAway);
        Assert.Equal(Vector3.One, cup.Transform.LocalScale);
        Assert.True(cup.Transform.Position.Y < -6f, "released again, it lands on the floor");
    }

    [Fact]
    public void FlightEndsAtTheBinPointWithTheShrunkScale()
    {
        var (rig, cup) = Room();
        using var _ = rig;
        cup.OnDump(Bin);
        // The last flight frame is clamped at the end of the curve.
        var seen = new List<Vector3>();
        // Each position is noted before the step, so the first entry precedes any flight frame and
        // is left out of the z check below. The limit of 40 frames ends the loop even if the
        // sequence keeps running.
        for (int i = 0; i < 40 && cup.DumpSequence is not null; i++)
        {
            seen.Add(cup.Transform.Position);
            rig.Step();
        }
        Assert.Contains(seen, p => Vector3.Distance(p, Bin) < 1e-3f);
        Assert.All(seen.Skip(1), p => Assert.Equal(Bin.Z, p.Z));
    }

    [Fact]
    public void WithoutARecordedRestingPlaceItRespawnsWhereItWasMade()
    {
        var (rig, _) = Room();
        using var __ = rig;
        // Placed after the room was started, and with no resting place recorded, so the respawn
        // has to fall back on StartPosition.
        var cup = rig.Place<IOSimple>("Late", new Vector3(-1f, -7f, 5f), new Vector2(0.5f, 0.5f));
        var made = cup.StartPosition;
        Assert.False(cup.IsPlacedPositionRecorded);
        cup.OnDump(Bin);
        StepSeconds(rig, 1f / IOSimple.DumpRate + IOSimple.RespawnWait);
        Assert.Equal(made.X, cup.Transform.Position.X, 3);
        // The height is only compared with zero, since the object may already be falling; it rules
        // out a respawn at the origin.
        Assert.NotEqual(0f, cup.Transform.Position.Y);
    }

    [Fact]
    public void NonRespawnableObjectIsDestroyedAndWritesNoRecordMidFlight()
    {
        var (rig, cup) = Room(respawnable: false);
        using var _ = rig;
        cup.OnDump(Bin);
        rig.Step();
        // A save made during the flight must leave the object out, as it is about to be destroyed
        // and would otherwise come back on loading.
        Assert.Null(cup.ToJSON(null));
        StepSeconds(rig, 1f / IOSimple.DumpRate + 0.1f);
        // Without a respawn there is no wait: the object is gone as soon as the flight ends.
        Assert.False(cup.Object.Alive);
    }

    [Fact]
    public void MidFlightAndWhileParkedTheRecordHoldsTheRespawnPlace()
    {
        var (rig, cup) = Room();
        using var _ = rig;
        cup.templateGuid = "cup";
        var rest = new Vector3(-2f, -7.5f, 5.5f);
        cup.ModifiedPlacedPosition = rest;
        cup.OnDump(Bin);
        // Three frames in, the transform has left the resting place, so a record of the current
        // position would fail the next check.
        rig.Step(3);
        Assert.Equal(rest, ((JsonObject)cup.ToJSON(null)!).GetVector3("pos"));
        StepSeconds(rig, 1f / IOSimple.DumpRate + 1f);
        var parked = (JsonObject)cup.ToJSON(null)!;
        Assert.Equal(rest, parked.GetVector3("pos"));
        // The local position is checked as well as the world one, because writing either from the
        // parked transform would bring the object back outside the room.
        Assert.Equal(rest, parked.GetVector3("localPos"));
    }

    [Fact]
    public void SecondDumpRestartsTheFlightFromWhereItIs()
    {
        var (rig, cup) = Room();
        using var _ = rig;
        cup.OnDump(Bin);
        rig.Step(3);
        // Kept so that the test can see the first flight stopped; two running flights would both
        // write the position.
        var first = cup.DumpSequence;
        var mid = cup.Transform.Position;
        var other = new Vector3(6f, -8f, 2f);
        Assert.True(cup.OnDump(other));
        Assert.False(first!.IsRunning);
        rig.Step();
        // The new curve starts at the mid-flight place (with the new bin's z) and rises from there.
        Assert.True(cup.Transform.Position.Y >= mid.Y);
        Assert.Equal(other.Z, cup.Transform.Position.Z);
        // A full flight time is stepped again because the second dump starts its progress from 0,
        // whatever the first had reached.
        StepSeconds(rig, 1f / IOSimple.DumpRate);
        Assert.Equal(cup.outOfScenePos, cup.Transform.Position);
    }

    [Theory]
    [InlineData(ID.EYE_WEAR)]
    [InlineData(ID.HEAD_WEAR)]
    [InlineData(ID.BODY_WEAR)]
    public void WearablesAreRefusedByTheBin(int kind)
    {
        var (rig, cup) = Room();
        using var _ = rig;
        // Overwrites the id from the set-up, since the refusal depends on the kind at the time of
        // the dump. A refusal must leave no trace: no sequence, and the collider still on.
        cup.id = kind;
        Assert.False(cup.OnDump(Bin));
        Assert.Null(cup.DumpSequence);
        Assert.True(cup.MainCollider.Enabled);
    }

    [Fact]
    public void The_set_up_gives_the_simple_kind_the_ordinary_filter_and_the_authored_merge_identity()
    {
        using var rig = new SceneRig();
        rig.Start();
        // The merge identity is assigned in the set-up callback, and must then be readable through
        // MergeId once the object is linked.
        var scoop = rig.Place<IOSimple>("Scoop", new Vector3(0, -8, 0), setUp: s => s.mergerID = ID.MergeID.ICECREAM);
        Assert.Equal(ID.SIMPLE, scoop.id);
        Assert.Equal(ID.MergeID.ICECREAM, scoop.MergeId);
        Assert.Equal(16, scoop.onReleaseFilter.Count);
        Assert.True(scoop.onReleaseFilter.IsMatch(ID.GROUNDSURFACE));
        Assert.False(scoop.onReleaseFilter.IsMatch(ID.EMPTY));
    }

    /// <summary>
    /// In the fourth row the palette shows now but was hidden before the drag: the release restores
    /// the earlier state, not the one seen at the start. The last row is a play-only room, where
    /// the drag leaves the palette alone.
    /// </summary>
    [Theory]
    // play-only, shown before the drag, showing now, x beyond the palette's left edge -> hidden while dragged, shown after
    [InlineData(false, State.Visible, State.Visible, true, State.Hidden, State.Visible)]
    [InlineData(false, State.Visible, State.Visible, false, State.Visible, State.Visible)]
    [InlineData(false, State.Hidden, State.Hidden, true, State.Hidden, State.Hidden)]
    [InlineData(false, State.Hidden, State.Visible, true, State.Hidden, State.Hidden)]
    [InlineData(true, State.Visible, State.Visible, true, State.Visible, State.Visible)]
    public void DraggingOverTheBuildPaletteHidesItAndTheReleaseShowsItAgain(bool playOnly, State previous, State showing,
        bool beyond, State whileDragged, State afterRelease)
    {
        IOSimple cup = null!;
        SceneCreatorPalette palette = null!;
        using var rig = new SceneRig(r =>
        {
            cup = r.Add<IOSimple>("Cup", new Vector3(0f, -7f, 5f));
            palette = r.Add<SceneCreatorPalette>("Palette", new Vector3(6f, -5f, -40f));
        });
        rig.Start(playOnly
            ? """{"sceneId":"premade_rooms/Test","slotID":"premade_rooms/","playMode":true,"onlyPlayScene":true}"""
            : """{"sceneId":"premade_rooms/Test","slotID":"premade_rooms/","createMode":true}""");
        rig.System.creator.palette = palette;
        palette.PreviousToggleState = previous;
        palette.TogglePalette(showing);

        // Marks the cup as dragged without any pointer input. Setting it back to EMPTY before
        // OnReleased ends the drag in the same way.
        cup.draggingPointerId = 1;
        // With the edge at 2, the x values 3 and 3.1 lie beyond it and 1 and 1.1 do not.
        cup.CreatorPaletteLeft = 2f;
        // The test runs on the movement before it is applied, so a second step sees the new x.
        cup.Position = new Vector3(beyond ? 3f : 1f, -7f, 5f);
        cup.Position = new Vector3(beyond ? 3.1f : 1.1f, -7f, 5f);
        Assert.Equal(whileDragged, palette.IsShowing);
        cup.draggingPointerId = IEntity.EMPTY;
        cup.OnReleased();
        Assert.Equal(afterRelease, palette.IsShowing);
    }
}
