/*
 * Checks how OnReleased decides who receives a dropped object. Drop builds a started room with a
 * cup, probe combination and merge systems, and stacked candidates; the probes note every question
 * put to them, so the tests can read the order back. The hover target is asked to take the cup
 * first, then the walk goes through the candidates by z, trying take, combination, obstruction and
 * merge until one decides. If none does, or if one throws, the main ground places the cup. Other
 * tests cover static objects and releases during a scene load.
 */
using System.Numerics;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

/// <summary>A candidate that records what a released object asks of it.</summary>
internal sealed class ProbeEntity : IEntity
{
    /// <summary>
    /// Init copies this into id, so it has to be set before Init runs; Candidate does so through
    /// the setUp callback.
    /// </summary>
    public int Kind = ID.GROUNDSURFACE;
    public readonly List<string> Asks = new();
    public Func<IObject, bool>? Take;
    public bool Obstruct;
    public Exception? Throw;

    public override void Init() => id = Kind;

    public override bool OnHandleInteractee(IObject interactee)
    {
        // Noted before the throw or the answer, so a failing ask is recorded as well.
        Asks.Add("take");
        if (Throw is not null) throw Throw;
        return Take?.Invoke(interactee) ?? false;
    }

    public override bool OnObstructInteractee(IObject interactee)
    {
        Asks.Add("obstruct");
        return Obstruct;
    }
}

internal sealed class ProbeCombos : IComboSystem
{
    public readonly List<IEntity> Asked = new();
    public IEntity? CombinesWith;

    /// <summary>
    /// While CombinesWith is null no candidate matches, so the probe refuses each one and merely
    /// records it.
    /// </summary>
    public override bool HandleCombination(IObject interactee, IEntity interactor)
    {
        Asked.Add(interactor);
        return interactor == CombinesWith;
    }
}

internal sealed class ProbeMerger : MergerSystem
{
    public readonly List<IEntity> Asked = new();
    public IEntity? MergesWith;

    /// <summary>
    /// A non-null result means the merge happened; null lets the release go on to the next
    /// candidate.
    /// </summary>
    public override IEntity? OnMergerSystem(IEntity interactee, IEntity interactor)
    {
        Asked.Add(interactor);
        return interactor == MergesWith ? interactor : null;
    }
}

public class IObjectReleaseTests
{
    /// <summary>A cup held high on the wall (nothing but the candidates is under it), with probe combination and merge
    /// systems; the candidates are placed over it, the nearest (smallest z) first.</summary>
    private sealed class Drop : IDisposable
    {
        public readonly SceneRig Rig = new();
        public readonly ProbeObject Cup;
        public readonly ProbeCombos Combos;
        public readonly ProbeMerger Merger;

        public Drop()
        {
            // The room is started first, and only then do the probes take the place of its
            // combination and merge systems.
            Rig.Start();
            Rig.Step();
            Combos = new SceneObject("Combos", Rig.Root).AddComponent<ProbeCombos>();
            Combos.Init(Rig.System);
            Rig.System.ComboSystem = Combos;
            Merger = new SceneObject("Merger", Rig.Root).AddComponent<ProbeMerger>();
            Merger.Init(Rig.System);
            Rig.System.mergerSystem = Merger;
            Cup = Rig.Place<ProbeObject>("Cup", new Vector3(3, -3, -45));
        }

        /// <summary>
        /// The candidates share the cup's x and y, so they all overlap it and z alone sets their
        /// order in the walk.
        /// </summary>
        public ProbeEntity Candidate(string name, float z, int kind = ID.GROUNDSURFACE) =>
            Rig.Place<ProbeEntity>(name, new Vector3(3, -3, z), new Vector2(2, 2), setUp: e => e.Kind = kind);

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void The_hover_target_is_asked_first_and_once_more_in_its_place_in_the_walk()
    {
        using var d = new Drop();
        var near = d.Candidate("Near", 1);
        var hovered = d.Candidate("Hovered", 2);
        var far = d.Candidate("Far", 3);
        far.Take = _ => true;
        d.Cup.hoverInteractor = hovered;

        d.Cup.OnReleased();

        // The sequence is Hovered take, Near take and obstruct, Hovered take and obstruct, Far
        // take. The early question to the hover target is a take only, which is why its list holds
        // two takes but one obstruct.
        Assert.Equal(new[] { "take", "take", "obstruct" }, hovered.Asks);
        Assert.Equal(new[] { "take", "obstruct" }, near.Asks);
        Assert.Equal(new[] { "take" }, far.Asks);
        Assert.Null(d.Cup.hoverInteractor);
        Assert.True(d.Rig.Log.Contains("Cup handled By Far (ProbeEntity)"));
        var e = Assert.Single(d.Rig.Analytics.Events, x => x.Name == "PR_Interaction" && x.Parameters[0].Key == "Interaction");
        Assert.Equal("Cup interacted with Far", e.Parameters[0].Value);
        Assert.Equal(-45f, d.Cup.Transform.Position.Z); // the floor was never asked
    }

    [Fact]
    public void A_taker_that_became_the_objects_child_does_not_count_and_the_walk_goes_on()
    {
        using var d = new Drop();
        var clinger = d.Candidate("Clinger", 1);
        // Answers yes, but hangs itself under the cup while doing so, and that makes the release
        // disregard the answer.
        clinger.Take = o => { clinger.Object.SetParent(o.Object); return true; };
        var shelf = d.Candidate("Shelf", 2);
        shelf.Take = _ => true;

        d.Cup.OnReleased();

        Assert.Equal(new[] { "take" }, clinger.Asks);
        // The disregarded yes still skips the rest of Clinger's turn: it is not offered for
        // combination, obstruction or merge, and the walk moves straight on to Shelf.
        Assert.Empty(d.Combos.Asked);
        Assert.True(d.Rig.Log.Contains("Cup handled By Shelf"));
    }

    [Fact]
    public void A_refusing_candidate_is_tried_for_combination_then_obstruction_then_merge_and_a_combination_ends_it_all()
    {
        using var d = new Drop();
        var plain = d.Candidate("Plain", 1);
        var cheese = d.Candidate("Cheese", 2, kind: ID.EMPTY); // the filter refuses it: never asked to take
        var shelf = d.Candidate("Shelf", 3);
        shelf.Take = _ => true;
        d.Combos.CombinesWith = cheese;
        d.Cup.hoverInteractor = plain;

        d.Cup.OnReleased();

        // Plain appears once although it is also the hover target, so the early hover question
        // does not reach the combination system. Cheese combines, which ends the release before
        // its obstruction and merge steps and before Shelf is reached.
        Assert.Equal(new IEntity[] { plain, cheese }, d.Combos.Asked);
        Assert.Equal(new IEntity[] { plain }, d.Merger.Asked);
        Assert.Empty(cheese.Asks);
        Assert.Empty(shelf.Asks);
        Assert.Null(d.Cup.hoverInteractor);
        Assert.DoesNotContain(d.Rig.Log.Entries, x => x.Message.Contains("handled By"));
        Assert.DoesNotContain(d.Rig.Analytics.Events, x => x.Name == "PR_Interaction");
        Assert.Equal(-45f, d.Cup.Transform.Position.Z);
    }

    [Theory]
    [InlineData(true, false, "Cup obstructed By Door (ProbeEntity)")]
    [InlineData(false, true, "Cup handled By Door (ProbeEntity)")]
    public void An_obstruction_or_a_merge_decides_the_release(bool obstruct, bool merge, string line)
    {
        using var d = new Drop();
        // The EMPTY kind keeps the door from being asked to take, leaving obstruction or merge to
        // decide.
        var door = d.Candidate("Door", 1, kind: ID.EMPTY);
        door.Obstruct = obstruct;
        if (merge) d.Merger.MergesWith = door;
        var shelf = d.Candidate("Shelf", 2);
        shelf.Take = _ => true;

        d.Cup.OnReleased();

        Assert.True(d.Rig.Log.Contains(line));
        Assert.Empty(shelf.Asks);
        // A merge counts as an interaction and sends the event; an obstruction ends the walk with
        // a log line alone.
        Assert.Equal(merge ? 1 : 0, d.Rig.Analytics.Events.Count(x => x.Name == "PR_Interaction"));
    }

    [Fact]
    public void With_nothing_taking_it_the_main_ground_places_it()
    {
        using var d = new Drop();
        d.Candidate("Plain", 1);
        d.Cup.OnReleased();
        // The ground derives the depth from the cup's bottom edge, so z leaves the held value of
        // -45.
        Assert.Equal(d.Rig.Ground!.GetZOrder(d.Cup.Bottom), d.Cup.Transform.Position.Z, 4);
        Assert.DoesNotContain(d.Rig.Log.Entries, x => x.Message.Contains("handled By"));
    }

    [Fact]
    public void A_static_release_only_clears_the_palette_mark()
    {
        using var d = new Drop();
        var shelf = d.Candidate("Shelf", 1);
        shelf.Take = _ => true;
        d.Cup.isStatic = true;
        d.Cup.IsGeneratedFromPalette = true;
        // A willing taker is set as hover target and also lies under the cup, so its empty list
        // rules out both the early question and the walk. The hover target staying set shows that
        // the release returns before its clean-up.
        d.Cup.hoverInteractor = shelf;

        d.Cup.OnReleased();

        Assert.False(d.Cup.IsGeneratedFromPalette);
        Assert.Empty(shelf.Asks);
        Assert.Same(shelf, d.Cup.hoverInteractor);
        Assert.DoesNotContain(d.Rig.Log.Entries, x => x.Message.Contains("Cup"));
    }

    /// <summary>Notes, when it settles at the scene start, how many interaction events had been sent.</summary>
    private sealed class SettlingCup : IOSimple
    {
        public int? EventsAfterRelease;

        public override void OnReleased()
        {
            base.OnReleased();
            var analytics = (Velmora.Engine.Platform.RecordingAnalyticsBackend)Runtime.GetService<Velmora.Engine.Platform.IAnalyticsBackend>()!;
            // Counted after the base release, so an event sent by it would show. The
            // null-coalescing assignment keeps the count of the first release and ignores later
            // ones.
            EventsAfterRelease ??= analytics.Events.Count(x => x.Name == "PR_Interaction");
        }
    }

    [Fact]
    public void During_a_scene_load_no_analytics_event_is_sent_but_the_log_line_is_written()
    {
        SettlingCup? cup = null;
        // The cup is added in the rig's set-up callback, before Start, so its first release
        // happens while the scene loads.
        using var rig = new SceneRig(r => cup = r.Add<SettlingCup>("Cup", new Vector3(0, -8, 0)));
        rig.Start();
        Assert.True(rig.Log.Contains("Cup handled By MainGround (IEMainGround)"));
        Assert.Equal(0, cup!.EventsAfterRelease);
    }

    [Fact]
    public void A_candidate_that_throws_is_logged_and_the_floor_takes_the_object()
    {
        using var d = new Drop();
        var broken = d.Candidate("Broken", 1);
        broken.Throw = new InvalidOperationException("boom");
        // Hovered refuses the early question, then the walk meets Broken at z 1 and the exception
        // ends it. The hover target must be cleared on this path too.
        d.Cup.hoverInteractor = d.Candidate("Hovered", 2);

        d.Cup.OnReleased();

        Assert.True(d.Rig.Log.Contains("Release of Cup failed"));
        Assert.True(d.Rig.Log.Contains("boom"));
        Assert.Null(d.Cup.hoverInteractor);
        Assert.Equal(d.Rig.Ground!.GetZOrder(d.Cup.Bottom), d.Cup.Transform.Position.Z, 4);
    }
}
