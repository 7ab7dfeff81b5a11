/*
 * Steps a headless runtime frame by frame and compares the animator's states, the values its
 * tracks write and the events it calls with the frames they are due on. Setup puts a Receiver and
 * an Animator on one object and steps once; a test then sets a trigger or calls Play, steps on,
 * and reads the result. The numbers rest on 60 frames a second, so a 0.5 s clip ends 30 frames
 * after the frame that entered it. That entering frame shows the clip at time 0, which is why many
 * tests step once before they start to count. The two controller builders return a new controller
 * on each call, so a test may change its own.
 */
using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Records every event call with the frame it arrived in.</summary>
    private sealed class Receiver : Component
    {
        /// <summary>
        /// Tuples compare by value, so a test can match the whole list at once, which checks order
        /// and frame and also that no further call arrived.
        /// </summary>
        public readonly List<(string call, long frame)> Calls = new();
        /// <summary>
        /// The frame comes from the runtime's clock, and the tests compare it with host.Frame, so
        /// the two have to count alike.
        /// </summary>
        private void Add(string call) => Calls.Add((call, Runtime.Time.FrameCount));
        /// <summary>
        /// The clips name these methods as strings in AddEvent and nothing calls them directly, so
        /// a method renamed here must be renamed in the clips too.
        /// </summary>
        public void OnEnterFinish() => Add("OnEnterFinish");
        public void OnExitFinish() => Add("OnExitFinish");
        public void Tick() => Add("Tick");
        public void Say(string text) => Add("Say:" + text);
        /// <summary>
        /// The invariant culture keeps the text at "Amount:0.5" on machines that write a decimal
        /// comma.
        /// </summary>
        public void Amount(float value) => Add("Amount:" + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void Count(int value) => Add("Count:" + value);
        public int CallsOf(string call) => Calls.Count(c => c.call == call);
    }

    /// <summary>Stands in for a sprite renderer: what sprite and colour tracks drive.</summary>
    private sealed class FakeRenderer : Component
    {
        /// <summary>
        /// Starts as null, so finding the first sprite here after one step proves that the track
        /// wrote it.
        /// </summary>
        public Sprite? Sprite { get; set; }
        public Color Color { get; set; } = Color.White;
    }

    private const float Frame = 1f / 60f;

    /// <summary>The loading-screen shape: Idle, then "EnterLoop" plays Enter (0.5 s) which goes on to Loop; "ExitLoop" from Loop plays Exit.</summary>
    private static AnimatorController LoadingScreenController()
    {
        var enter = new AnimationClip("Enter", 0.5f);
        // The empty path means the animator's own object; its y climbs from 0 to 1 over the clip,
        // which lets a test read the progress from the position.
        enter.Track("", AnimatedProperty.PositionY).Key(0f, 0f).Key(0.5f, 1f);
        // Placed exactly on the clip's end, the hardest place to hit: it must fire neither early
        // nor get lost when the state moves on to Loop.
        enter.AddEvent(0.5f, "OnEnterFinish");
        var exit = new AnimationClip("Exit", 0.5f); // an event and no keys
        exit.AddEvent(0.5f, "OnExitFinish");
        var c = new AnimatorController { DefaultState = "Idle" };
        // The alias adds the lower-case spelling only. "IDLE" matches neither name, and the test
        // of unknown names depends on that.
        c.AddState("Idle", new AnimationClip("Idle", 1f, loop: true)).Aliases.Add("idle");
        // With a next state, Enter goes on to Loop by itself and needs no trigger.
        c.AddState("Enter", enter, next: "Loop");
        c.AddState("Loop", new AnimationClip("Loop", 1f, loop: true));
        // Exit neither loops nor has a next state, so it stays current after its end and reports
        // itself finished.
        c.AddState("Exit", exit);
        c.AddTransition("EnterLoop", "Enter");
        // Limited to Loop, so "ExitLoop" set in another state has to wait; "EnterLoop" above names
        // no source state and can be taken from Idle.
        c.AddTransition("ExitLoop", "Exit", from: "Loop");
        return c;
    }

    private static (HeadlessHost host, Animator animator, Receiver receiver) Setup(AnimatorController controller)
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("Transition");
        // The receiver sits on the same object as the animator, which is where the clip's events
        // arrive.
        var receiver = obj.AddComponent<Receiver>();
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        // Enters the default state at time 0. Events at time 0 have already fired on return, and
        // host.Frame is then the entering frame.
        host.Step();
        return (host, animator, receiver);
    }

    /// <summary>
    /// Traces one Enter pass: entered on frame n, silent up to n + 29, event on n + 30, Loop on n +
    /// 31.
    /// </summary>
    [Fact]
    public void Enter_clip_fires_its_last_frame_event_once_after_half_a_second_then_goes_on_to_its_next_state()
    {
        var (host, animator, receiver) = Setup(LoadingScreenController());
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetTrigger("EnterLoop");
        host.Step();
        // Taken after the step, because the transition happens during the step and not inside
        // SetTrigger.
        long entered = host.Frame;
        Assert.Equal("Enter", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("EnterLoop")); // consumed

        // 29 frames are 0.483 s, the last frame short of the event at 0.5 s.
        host.Step(29);
        Assert.Equal(0, receiver.CallsOf("OnEnterFinish"));
        host.Step();
        Assert.Equal(new[] { ("OnEnterFinish", entered + 30) }, receiver.Calls);
        Assert.Equal(1f, animator.Transform.LocalPosition.Y, 5);

        // The state change is looked for one step after the event, once the clip's last pose (y =
        // 1) has been checked.
        host.Step();
        Assert.Equal("Loop", animator.CurrentStateName);
        // Two full passes of the one-second Loop, in which the Enter event must not come again.
        host.Step(120);
        Assert.Equal(1, receiver.CallsOf("OnEnterFinish"));
    }

    [Fact]
    public void Trigger_stays_set_until_a_transition_can_consume_it()
    {
        var (host, animator, receiver) = Setup(LoadingScreenController());

        animator.SetTrigger("ExitLoop"); // only leads out of Loop
        // Ten frames in Idle give the trigger many chances to be dropped; it must still be set
        // afterwards.
        host.Step(10);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.True(animator.IsTriggerSet("ExitLoop"));
        Assert.Equal("ExitLoop", animator.LastTrigger);

        animator.SetTrigger("EnterLoop");
        // Entering takes 1 frame, the clip 30 and going on to Loop 1 more, so 40 leaves some room
        // without hiding a stuck state.
        Assert.True(host.StepUntil(() => animator.CurrentStateName == "Loop", 40));
        // "ExitLoop" has been waiting since Idle, so one step in Loop is enough to consume it,
        // with no new SetTrigger.
        host.Step();
        Assert.Equal("Exit", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("ExitLoop"));
        // LastTrigger follows the order of setting, not of use: "ExitLoop" was consumed later, yet
        // "EnterLoop" was set later.
        Assert.Equal("EnterLoop", animator.LastTrigger);

        host.Step(60);
        Assert.Equal(1, receiver.CallsOf("OnExitFinish"));
        Assert.True(animator.GetCurrentStateInfo().IsFinished);
    }

    [Fact]
    public void Reset_trigger_clears_it_before_any_transition_sees_it()
    {
        var (host, animator, _) = Setup(LoadingScreenController());
        // Set and reset with no step between them, so no transition is evaluated while the trigger
        // is set.
        animator.SetTrigger("EnterLoop");
        animator.ResetTrigger("EnterLoop");
        host.Step(5);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    /// <summary>
    /// The two speeds multiply: frames = 30 / (animatorSpeed * stateSpeed). For 0.5 and 4 that is
    /// 30 / 2 = 15.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 30)]
    [InlineData(2f, 1f, 15)]
    [InlineData(1f, 0.5f, 60)]
    [InlineData(0.5f, 4f, 15)]
    public void Animator_and_state_speeds_scale_the_time_to_the_end_event(float animatorSpeed, float stateSpeed, int frames)
    {
        var controller = LoadingScreenController();
        // Changes only this test's controller, and does so before the animator receives it.
        controller.FindState("Enter")!.Speed = stateSpeed;
        var (host, animator, receiver) = Setup(controller);
        animator.Speed = animatorSpeed;
        animator.Play("Enter");
        host.Step();
        long entered = host.Frame;
        // Five frames past the due one, so a late or repeated event would show up in the list
        // compared below.
        host.Step(frames + 5);
        Assert.Equal(new[] { ("OnEnterFinish", entered + frames) }, receiver.Calls);
    }

    [Fact]
    public void Inactive_animator_does_not_advance_ignores_play_and_restarts_its_default_state_when_activated()
    {
        var (host, animator, receiver) = Setup(LoadingScreenController());
        animator.Play("Enter");
        // Ten frames into Enter, its event is 20 or so frames away; the 60 frames below would
        // reach it if the inactive animator still advanced.
        host.Step(10);
        animator.Object.SetActive(false);
        host.Step(60);
        Assert.Empty(receiver.Calls);

        animator.Play("Loop");
        Assert.True(host.LogCapture.Contains("inactive animator"));
        Assert.Equal("Enter", animator.CurrentStateName);

        // Activation puts the default state back at once, before any step. The 60 frames after it
        // show that the interrupted Enter does not resume and fire its event.
        animator.Object.SetActive(true);
        Assert.Equal("Idle", animator.CurrentStateName);
        host.Step(60);
        Assert.Empty(receiver.Calls);
    }

    [Fact]
    public void State_names_match_exactly_or_by_alias_and_an_unknown_name_logs_once_and_changes_nothing()
    {
        var (host, animator, _) = Setup(LoadingScreenController());
        // Leaves Idle first, since playing the alias from Idle would pass even if it did nothing.
        animator.Play("Loop");
        host.Step();

        animator.Play("idle");
        Assert.Equal("Idle", animator.CurrentStateName);

        // Played twice on purpose: the warning must appear once for the name, not once for each
        // call.
        animator.Play("IDLE");
        animator.Play("IDLE");
        host.Step();
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Single(host.LogCapture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'IDLE'"));
    }

    [Fact]
    public void Looping_clip_fires_its_events_on_every_pass_and_events_pass_their_arguments()
    {
        // Events are added out of time order, so the test also shows that they fire by time. At 60
        // frames a second, 0.25 s is frame 15 and each pass lasts 30 frames.
        var clip = new AnimationClip("Pulse", 0.5f, loop: true);
        clip.AddEvent(0.25f, "Say", "half");
        clip.AddEvent(0f, "Tick");
        clip.AddEvent(0.5f, "Amount", 0.5f);
        clip.AddEvent(0.25f, "Count", 7);
        var c = new AnimatorController { DefaultState = "Pulse" };
        c.AddState("Pulse", clip);
        var (host, _, receiver) = Setup(c);
        // Setup's step has already entered the clip, so "Tick" at time 0 belongs to this frame.
        long entered = host.Frame;
        host.Step(60);

        // At a wrap the end of one pass (0.5) fires before the start of the next (0); equal times keep their authored order.
        var byFrame = receiver.Calls.GroupBy(x => x.frame).ToDictionary(g => g.Key, g => g.Select(x => x.call).ToList());
        Assert.Equal(new[] { "Tick" }, byFrame[entered]);
        Assert.Equal(new[] { "Say:half", "Count:7" }, byFrame[entered + 15]);
        Assert.Equal(new[] { "Amount:0.5", "Tick" }, byFrame[entered + 30]);
        Assert.Equal(new[] { "Say:half", "Count:7" }, byFrame[entered + 45]);
        Assert.Equal(new[] { "Amount:0.5", "Tick" }, byFrame[entered + 60]);
        // One call on the entering frame and two on each of the four later ones, 1 + 4 * 2 = 9, so
        // no other frame had a call.
        Assert.Equal(9, receiver.Calls.Count);
    }

    [Fact]
    public void Tracks_write_position_active_sprite_and_colour_on_child_paths_and_nothing_else()
    {
        var tex = new Texture2D(2, 2);
        // Both sprites are cut alike from one texture, so only the reference check of Assert.Same
        // can tell them apart.
        var first = Sprite.Create(tex, new Vector2(0.5f));
        var second = Sprite.Create(tex, new Vector2(0.5f));
        var clip = new AnimationClip("Show", 1f);
        clip.Track("", AnimatedProperty.PositionY).Key(0f, 0f).Key(1f, 2f);
        clip.Track("A/B", AnimatedProperty.Active).Key(0f, true).Key(0.5f, false);
        clip.Track("S", AnimatedProperty.Sprite).Key(0.5f, second).Key(0f, first); // any order: sorted on play
        clip.Track("S", AnimatedProperty.ColorA).Key(0f, 1f).Key(1f, 0f);
        clip.Track("R", AnimatedProperty.RotationZ).Key(0f, 0f).Key(1f, 90f);
        // No default state is named; the clip runs because Play is called before the first step.
        var c = new AnimatorController();
        c.AddState("Show", clip);

        var host = new HeadlessHost();
        // Non-zero x and z would reveal a y track that overwrites the whole position.
        var root = new SceneObject("Root", null, new Vector3(5f, 0f, 3f));
        var b = new SceneObject("B", new SceneObject("A", root));
        var s = new SceneObject("S", root);
        var renderer = s.AddComponent<FakeRenderer>();
        // Three different colour parts make it visible if the alpha track touches any of them.
        renderer.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var r = new SceneObject("R", root);
        r.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f); // a mirrored object: its y turn must survive
        var animator = root.AddComponent<Animator>();
        animator.Controller = c;
        animator.Play("Show");

        // The entering frame shows the keys at time 0: y 0, B active, the first sprite.
        host.Step();
        Assert.Equal(new Vector3(5f, 0f, 3f), root.Transform.LocalPosition);
        Assert.True(b.ActiveSelf);
        Assert.Same(first, renderer.Sprite);

        // 30 frames are half of the clip: y = 1, alpha = 0.5 and a z turn of 45 degrees are
        // interpolated, while the active flag and the sprite switch on their key at 0.5 s.
        host.Step(30);
        Assert.Equal(5f, root.Transform.LocalPosition.X);
        Assert.Equal(1f, root.Transform.LocalPosition.Y, 4);
        Assert.Equal(3f, root.Transform.LocalPosition.Z);
        Assert.False(b.ActiveSelf);
        Assert.Same(second, renderer.Sprite);
        Assert.Equal(0.5f, renderer.Color.A, 4);
        Assert.Equal((0.2f, 0.4f, 0.6f), (renderer.Color.R, renderer.Color.G, renderer.Color.B));
        var e = r.Transform.LocalEulerAngles;
        Assert.Equal(180f, e.Y, 2);
        Assert.Equal(45f, e.Z, 2);

        // Held at its end: the clip keeps its animated y, while game code moves what the clip leaves alone.
        host.Step(60);
        // Sets all three parts after the clip's end. The next step puts y back from 7 to the held
        // 2 and leaves x and z as set here.
        root.Transform.LocalPosition = new Vector3(-1f, 7f, 4f);
        host.Step();
        Assert.Equal(new Vector3(-1f, 2f, 4f), root.Transform.LocalPosition);
        Assert.True(animator.GetCurrentStateInfo().IsFinished);
    }

    [Fact]
    public void Missing_track_path_logs_once_and_the_clip_still_plays_its_events()
    {
        var clip = new AnimationClip("Broken", 0.2f);
        // No child has this name, so the track finds nothing to drive.
        clip.Track("Nowhere", AnimatedProperty.PositionX).Key(0f, 1f);
        clip.AddEvent(0.2f, "OnExitFinish");
        var c = new AnimatorController();
        c.AddState("Broken", clip);
        var (host, animator, receiver) = Setup(c);
        for (int i = 0; i < 3; i++)
        {
            animator.Play("Broken");
            // One entering frame and 12 frames for 0.2 s fit into 15, so each round reaches its
            // event before the next Play restarts the clip.
            host.Step(15);
        }
        Assert.Equal(3, receiver.CallsOf("OnExitFinish"));
        Assert.Single(host.LogCapture.Entries, e => e.Message.Contains("'Nowhere'"));
    }
    /// <summary>Layer 0 holds x at 0 on "Base"; layer 1's "Raise" holds x at 10; "Wave" ramps x 0..4 over a second.</summary>
    private static AnimatorController BlendController()
    {
        // Base and Raise hold constant values, so a mix of them depends on the weight alone and
        // not on the clip time.
        var c = new AnimatorController { DefaultState = "Base" };
        var b = new AnimationClip("Base", 1f, loop: true);
        b.Track("", AnimatedProperty.PositionX).Key(0f, 0f).Key(1f, 0f);
        c.AddState("Base", b);
        var r = new AnimationClip("Raise", 1f, loop: true);
        r.Track("", AnimatedProperty.PositionX).Key(0f, 10f).Key(1f, 10f);
        c.AddState("Raise", r);
        var w = new AnimationClip("Wave", 1f, loop: true);
        w.Track("", AnimatedProperty.PositionX).Key(0f, 0f).Key(1f, 4f);
        // Names a float parameter to read the offset from; it is not the offset itself.
        c.AddState("Wave", w).CycleOffset = "offset";
        return c;
    }

    /// <summary>
    /// x = 0 + (10 - 0) * weight, with the weight held to 0..1; 0.25 gives 2.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(1f, 10f)]
    [InlineData(7f, 10f)]   // clamped to 1
    [InlineData(-1f, 0f)]   // clamped to 0
    public void Layer_weight_blends_a_higher_layer_over_the_lower_for_what_it_animates(float weight, float x)
    {
        var controller = BlendController();
        controller.LayerStates.Add("Raise"); // entered on layer 1 with the default state
        var (host, animator, _) = Setup(controller);
        Assert.Equal("Raise", animator.GetCurrentStateName(1));
        animator.SetLayerWeight(1, weight);
        host.Step(3);
        Assert.Equal(x, animator.Transform.LocalPosition.X, 4);
        Assert.InRange(animator.GetLayerWeight(1), 0f, 1f);
        animator.Play("Base", layer: 1); // the weight outlasts a state change
        Assert.Equal(Math.Clamp(weight, 0f, 1f), animator.GetLayerWeight(1));
    }

    [Fact]
    public void Looping_state_starts_at_its_cycle_offset_parameter()
    {
        var (host, animator, _) = Setup(BlendController());
        // Set before Play so the value is there when Wave is entered; 0.5 of the one-second clip
        // is where x has reached 2.
        animator.SetFloat("offset", 0.5f);
        animator.Play("Wave");
        host.Step();
        Assert.Equal(2f, animator.Transform.LocalPosition.X, 3); // half-way through 0..4
        Assert.Equal(0.5f, animator.GetCurrentStateInfo().NormalizedTime, 3);
    }

    [Fact]
    public void Cross_fade_blends_from_the_held_pose_over_the_fraction_of_the_clip_left()
    {
        var (host, animator, _) = Setup(BlendController());
        animator.Play("Raise");
        // Brings the object to x = 10, the pose the fade has to start from.
        host.Step(2);
        Assert.Equal(10f, animator.Transform.LocalPosition.X, 4);
        animator.CrossFade("Base", 0.2f); // 0.2 of a 1 s clip: 12 frames
        // The new state's name is reported at once, although the pose still blends for 12 frames.
        Assert.Equal("Base", animator.CurrentStateName);
        host.Step();
        Assert.True(animator.IsInTransition());
        host.Step(6); // the entering frame holds the old pose; 6 of 12 frames later: half-way
        Assert.Equal(5f, animator.Transform.LocalPosition.X, 3);
        // Completes the 12 frames: the old pose has no share left, so x is exactly Base's 0.
        host.Step(6);
        Assert.False(animator.IsInTransition());
        Assert.Equal(0f, animator.Transform.LocalPosition.X, 4);
    }
}
