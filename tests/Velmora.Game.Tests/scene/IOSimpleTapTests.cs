/*
 * Exercises IOSimpleTap, an object that steps through a ring of states when tapped, inside a room
 * built by SceneRig. Lamp builds the room and the object, runs the caller's set-up on the
 * component during placement, and subscribes a list to OnTapped only afterwards, so nothing
 * announced during placement reaches that list. The tests then tap the object by calling OnTap,
 * with no pointer input, and check the state index, whatever displays it, the effect, the sounds
 * and the saved record. Each test owns the rig it gets back and disposes it through a using local.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Particles;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IOSimpleTapTests
{
    /// <summary>
    /// Chooses the set-up in the cycling test: StateObjects fills the states array, while the other
    /// two set totalStates and add an animator, with Triggers also filling tapTriggers.
    /// </summary>
    public enum Shows { StateObjects, Triggers, AnimStates }

    /// <summary>A tap object of three states on a room's floor, linked after <paramref name="setUp"/>; the heard states are
    /// collected from <see cref="IOSimpleTap.OnTapped"/> after the set-up.</summary>
    private static (SceneRig rig, IOSimpleTap tap, List<int> heard) Lamp(Action<SceneRig, IOSimpleTap>? setUp = null)
    {
        var rig = new SceneRig();
        rig.Start();
        var heard = new List<int>();
        var tap = rig.Place<IOSimpleTap>("Lamp", new Vector3(0f, -7f, 5f), setUp: t => setUp?.Invoke(rig, t));
        tap.OnTapped += heard.Add;
        return (rig, tap, heard);
    }

    /// <summary>
    /// Leaves totalStates alone: the tests that use this expect the cycle to wrap at the number of
    /// objects, so with 2 of them the taps give 1, then 0.
    /// </summary>
    private static void WithStateObjects(IOSimpleTap t, int count)
    {
        t.states = Enumerable.Range(0, count).Select(i => new SceneObject("state" + i, t.Object)).ToArray();
    }

    /// <summary>
    /// The animator's states are named "anim" plus the state index, because the object is expected
    /// to play "anim0" on coming back to state 0. The three names therefore have to match
    /// totalStates = 3 in the caller.
    /// </summary>
    private static Animator WithAnimator(IOSimpleTap t)
    {
        var controller = new AnimatorController();
        for (int i = 0; i < 3; i++) controller.AddState("anim" + i, new AnimationClip("anim" + i, 1f));
        controller.DefaultState = "anim0";
        var animator = t.Object.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    private static void Tap(IOSimpleTap t) => t.OnTap(new Vector2(0.3f, -6.8f), 1);

    [Theory]
    // how the state shows; the states heard per tap over three taps
    [InlineData(Shows.StateObjects, "1,1|2,2|0,0")]
    [InlineData(Shows.Triggers, "1|2|0")]
    [InlineData(Shows.AnimStates, "1,1|2,2|0,0")]
    public void TapsCycleTheStatesAndListenersHearEachChange(Shows shows, string expected)
    {
        // Assigned inside the set-up, which has run by the time Lamp returns. It stays null for
        // StateObjects, so it is only read in the other two cases.
        Animator? animator = null;
        var (rig, tap, heard) = Lamp((_, t) =>
        {
            if (shows == Shows.StateObjects) WithStateObjects(t, 3);
            else
            {
                t.totalStates = 3;
                animator = WithAnimator(t);
                if (shows == Shows.Triggers) t.tapTriggers = new[] { "toOff", "toOn", "" };
            }
        });
        using var _ = rig;
        var perTap = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Clearing before each tap keeps the taps apart. State objects and animation states
            // are expected to announce the same state twice per tap ("1,1"), triggers just once.
            heard.Clear();
            Tap(tap);
            perTap.Add(string.Join(",", heard));
            // Compares the whole row of flags, so exactly the current state's object must be
            // active: after the first tap that is false, true, false.
            if (shows == Shows.StateObjects)
                Assert.Equal(Enumerable.Range(0, 3).Select(k => k == tap.currentState), tap.states.Select(s => s.ActiveSelf));
        }
        Assert.Equal(expected, string.Join("|", perTap));
        if (shows == Shows.Triggers)
        {
            // State 1 set the second trigger; state 0 the first; the empty entry of state 2 played "anim2".
            Assert.Equal("toOff", animator!.LastTrigger);
        }
        if (shows == Shows.AnimStates) Assert.Equal("anim0", animator!.GetCurrentStateInfo().Name);
    }

    [Theory]
    // every tap; the effect playing after taps to states 1 and 0
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void TheEffectStopsBackAtStateZeroUnlessPlayedOnEveryTap(bool everyTap, bool afterFirst, bool afterSecond)
    {
        ParticleSystem effect = null!;
        var (rig, tap, _) = Lamp((_, t) =>
        {
            WithStateObjects(t, 2);
            effect = new SceneObject("Splash", t.Object).AddComponent<ParticleSystem>();
            // With automatic play off, a playing effect can only come from a tap.
            effect.PlayOnCreate = false;
            t.particleEffect = effect;
            t.playEffectOnEveryTap = everyTap;
            t.playEffectAtTapPos = true;
        });
        using var __ = rig;
        Tap(tap);
        Assert.Equal(afterFirst, effect.IsPlaying);
        // The effect takes x and y from the tapped point and lies 0.2 nearer than the lamp, which
        // stands at z 5: 5 - 0.2 = 4.8.
        Assert.Equal(new Vector3(0.3f, -6.8f, 4.8f), effect.Transform.Position);
        Tap(tap);
        Assert.Equal(afterSecond, effect.IsPlaying);
    }

    [Fact]
    public void SoundsPlayThroughTheSceneOrTheOwnSourceAndAMissingOneIsLogged()
    {
        var water = new AudioClip(new short[441], 1, 44100) { Name = "water running" };
        AudioSource source = null!;
        var (rig, sink, _) = Lamp((r, t) =>
        {
            // Only this key is registered, under the same name as the second tap sound. The
            // sound's index is the new state, so the first tap, to state 1, picks entry 1 and not
            // "tap off".
            r.Core.Sound.soundsDictionary["water running"] = water;
            WithStateObjects(t, 3);
            source = t.Object.AddComponent<AudioSource>();
            t.audioS = source;
            t.tapSounds = new[] { new AudioObject { Key = "tap off" }, new AudioObject { Key = "water running", loop = true, volume = 0.5f } };
        });
        using var _ = rig;
        Tap(sink);
        Assert.Same(water, source.Clip);
        Assert.True(source.Loop);
        Assert.Equal(0.5f, source.Volume);
        Tap(sink); // state 2 has no sound: silent, logged
        Assert.Null(source.Clip);
        Assert.True(rig.Log.Contains(IOSimpleTap.TapSoundError));
        // What plays through the object's own source does not show up in the rig's list of sounds,
        // so the list stays empty although the first tap had a clip.
        Assert.Empty(rig.Sounds);

        // This lamp has no audioS, so its sound has to go through the scene and appear in the
        // rig's list. Its clip is registered only after placement, which means the key must be
        // looked up at the time of the tap.
        var lamp = rig.Place<IOSimpleTap>("Lamp2", new Vector3(2f, -7f, 5f), setUp: t =>
        {
            WithStateObjects(t, 2);
            t.tapSounds = new[] { new AudioObject { Key = "light tap on off 2" }, new AudioObject { Key = "light tap on off 2" } };
        });
        rig.Core.Sound.soundsDictionary["light tap on off 2"] = new AudioClip(new short[441], 1, 44100) { Name = "light tap on off 2" };
        Tap(lamp);
        Assert.Contains(rig.Sounds, s => s.clip == "light tap on off 2");
    }

    /// <summary>
    /// The values 7 and -1 come out as they would when wrapped around three states: 7 - 6 = 1 and
    /// -1 + 3 = 2. Text that is no whole number, an empty string, a fraction and null leave state 1
    /// in place.
    /// </summary>
    [Theory]
    // the saved "state"; the state restored (3 states, from state 1)
    [InlineData("\"2\"", 2)]
    [InlineData("2", 2)]
    [InlineData("\"7\"", 1)]
    [InlineData("\"-1\"", 2)]
    [InlineData("\"abc\"", 1)]
    [InlineData("\"\"", 1)]
    [InlineData("2.5", 1)]
    [InlineData("null", 1)]
    public void RecordRoundTripAndHostileStates(string saved, int restored)
    {
        var (rig, tap, _) = Lamp((_, t) => WithStateObjects(t, 3));
        using var __ = rig;
        // Moves to state 1 first, so that a refused value, which keeps 1, can be told from a reset
        // to 0.
        Tap(tap);
        var record = (JsonObject)tap.ToJSON(null)!;
        Assert.Equal("Lamp", (string?)record["name"]);
        Assert.Equal("1", (string?)record["state"]);
        // Counted before the load, because restoring a state must not sound like a tap.
        int played = rig.Sounds.Count;
        tap.FromJSON(JsonNode.Parse("{\"state\":" + saved + "}"));
        Assert.Equal(restored, tap.currentState);
        Assert.True(tap.states[restored].ActiveSelf);
        Assert.Equal(played, rig.Sounds.Count);
    }

    [Fact]
    public void AStaticTapObjectFallsThroughThePointerButStillTakesTaps()
    {
        var (rig, tap, _) = Lamp((_, t) => WithStateObjects(t, 2));
        using var __ = rig;
        tap.IsStatic = true;
        // A null result means that no object accepts the press, while a tap delivered directly
        // still advances the state.
        Assert.Null(tap.OnPointerDown(Vector2.Zero, 1));
        Assert.True(tap.OnTap(Vector2.Zero, 1));
        Assert.Equal(1, tap.currentState);
        Assert.Equal("", tap.dropSound);
    }
}
