/*
 * Drives a StateManager through SetState, by name and by index, and checks which state callbacks
 * run and in what order. Make builds a character that supplies the state names and Recorder states
 * that append each enter and exit to one log, and the tests compare that log and CurrentState with
 * what they expect. The log is static and shared, so Make empties it before Init, and a test has
 * to call Make before it switches states.
 */
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class StateManagerTests
{
    private sealed class Character : IOSimple, IStateManagerDelegate
    {
        public string[] Names = { "Stand", "Sit" };
        public string[] GetStates() => Names;
    }

    private sealed class Recorder : IState
    {
        public static readonly List<string> Log = new();
        public int Inits;
        public override void OnInit(IObject? parent) => Inits++;
        /// <summary>
        /// A missing neighbour is written as "none", so the first switch to Stand logs
        /// "Stand.enter(none)".
        /// </summary>
        public override void OnEnter(IState? prevState) => Log.Add($"{Name}.enter({prevState?.Name ?? "none"})");
        public override void OnExit(IState? nextState) => Log.Add($"{Name}.exit({nextState?.Name ?? "none"})");
    }

    /// <summary>
    /// With stateCount 1 the character still names two states but the array holds one; b is then
    /// null and must not be used.
    /// </summary>
    private static (SceneRig rig, StateManager manager, Recorder a, Recorder b) Make(int stateCount = 2)
    {
        var rig = new SceneRig();
        var character = rig.Add<Character>("Kid", default);
        var states = new List<IState>();
        foreach (var n in new[] { "Stand", "Sit" }.Take(stateCount))
            states.Add(new SceneObject(n, character.Object).AddComponent<Recorder>());
        var manager = character.Object.AddComponent<StateManager>();
        manager.character = character;
        manager.IStates = states.ToArray();
        Recorder.Log.Clear();
        manager.Init();
        return (rig, manager, (Recorder)states[0], stateCount > 1 ? (Recorder)states[1] : null!);
    }

    [Fact]
    public void A_switch_exits_the_old_state_then_enters_the_new_one_then_makes_it_current()
    {
        var (rig, m, a, b) = Make();
        using var _ = rig;
        Assert.Equal(1, a.Inits);
        Assert.Equal(1, b.Inits);
        m.SetState("Stand");
        m.SetState("Stand"); // the current state again: nothing
        m.SetState("Sit");
        Assert.Equal(new[] { "Stand.enter(none)", "Stand.exit(Sit)", "Sit.enter(Stand)" }, Recorder.Log);
        Assert.Same(b, m.CurrentState);
        Assert.Equal("Sit", b.ToJSON()["name"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("sit")]  // names match with letter case
    [InlineData("Jump")]
    public void A_name_that_lists_no_state_leaves_none_current(string name)
    {
        var (rig, m, _, _) = Make();
        using var __ = rig;
        m.SetState("Sit");
        m.SetState(name);
        Assert.Null(m.CurrentState);
        // Two states have indexes 0 and 1, so -1 and 2 fall just outside. Nothing is current by
        // now, so neither call adds to the log.
        m.SetState(-1);
        m.SetState(2);
        m.SetState("Stand");
        Assert.Equal(new[] { "Sit.enter(none)", "Sit.exit(none)", "Stand.enter(none)" }, Recorder.Log);
    }

    [Fact]
    public void A_state_array_shorter_than_the_names_is_logged_and_its_missing_entries_skipped()
    {
        var (rig, m, a, _) = Make(stateCount: 1);
        using var _ = rig;
        Assert.Equal(1, a.Inits);
        Assert.True(rig.Log.Contains("no state for \"Sit\""));
        m.SetState("Stand");
        m.SetState("Sit");
        Assert.Null(m.CurrentState);
        Assert.Equal(new[] { "Stand.enter(none)", "Stand.exit(none)" }, Recorder.Log);
    }
}
