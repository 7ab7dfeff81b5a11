/*
 * Runs the UI widgets and the animation relay inside a headless engine, with real frames and
 * simulated pointer input. Each test creates a Rig, which registers the services, loads a scene,
 * initialises the localization and supplies a canvas. Widgets whose fields matter at start are
 * built on an inactive object, configured and only then activated. The tests then step frames or
 * send pointer events and read the component state or the captured log. Group and Carousel hold
 * the set-up shared by the toggle and carousel tests.
 */
using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Services;
using Color = Velmora.Engine.Core.Color;

namespace Velmora.Game.Tests.Core;

/// <summary>Receives the relayed animation messages.</summary>
public sealed class AnimationMessageProbe : Component
{
    public List<string> Heard = new();
    /// <summary>
    /// When set, the receiver fails after it has recorded the message, so a test can see both that
    /// it was reached and that the relay coped with the exception.
    /// </summary>
    public bool Throw;

    /// <summary>
    /// Reached by name: the relay puts AE_ in front of the event text, so "AnimationEnd" leads
    /// here. Renaming this method would break the link without a compile error.
    /// </summary>
    public void AE_AnimationEnd()
    {
        Heard.Add(Name);
        if (Throw) throw new InvalidOperationException("receiver failed");
    }
}

public class WidgetsTests
{
    /// <summary>A headless runtime with a loaded scene, a screen of the given size and the plugin layer's localization.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig(string language = "English", int width = 1920, int height = 1080)
        {
            Host = new HeadlessHost();
            Screen = new Screen();
            Screen.SetWindowSize(width, height);
            Runtime.SetService(Screen);
            Runtime.SetService<IPlatformInfo>(new FixedPlatformInfo { SystemLanguage = language });
            Runtime.SetService<ISettingsStore>(new MemorySettingsStore());
            Runtime.Scenes.Register("Main", new DelegateSceneSource(_ => { }));
            Runtime.Scenes.LoadNow("Main");
            var host = new SceneObject("Plugins");
            var resources = host.AddComponent<PluginResources>();
            // Columns are separated by ~ and the header row names the languages, so the
            // SystemLanguage given above decides which column is read.
            resources.Localization = () => "Key~English~French\n1~Text\ntip_a~Drag the cup~Tire la tasse\ntip_b~onto the table~sur la table\nhello~Hello~Bonjour\n";
            new PluginManager(null).Init(host.AddComponent<Probe>(), resources);
            Canvas = new SceneObject("Canvas", new RectTransform());
            Canvas.AddComponent<Canvas>();
        }

        public HeadlessHost Host { get; }
        public EngineRuntime Runtime => Host.Runtime;
        public Screen Screen { get; }
        public SceneObject Canvas { get; }

        /// <summary>
        /// Without a parent the element goes directly under the canvas. Left where it is, it covers
        /// the screen centre, which is why the tests aim their pointer at (960, 540) on a 1920 x
        /// 1080 screen.
        /// </summary>
        public RectTransform Rect(string name, SceneObject? parent = null, float w = 200, float h = 200)
        {
            var rt = new RectTransform();
            _ = new SceneObject(name, rt, parent ?? Canvas);
            rt.SizeDelta = new Vector2(w, h);
            return rt;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Empty on purpose: it only gives PluginManager.Init a component to work with.
    /// </summary>
    public sealed class Probe : Component { }

    [Theory]
    [InlineData(ExtendedSafeArea.SafeAreaType.FullScreen, 0f, 0f, 1f, 1f)]
    [InlineData(ExtendedSafeArea.SafeAreaType.Width, 0f, 0.25f, 1f, 0.75f)]
    [InlineData(ExtendedSafeArea.SafeAreaType.Height, 0.25f, 0f, 0.75f, 1f)]
    public void The_safe_area_sets_only_the_anchors_of_its_type_once_per_change(ExtendedSafeArea.SafeAreaType type,
        float minX, float minY, float maxX, float maxY)
    {
        using var rig = new Rig();
        var rt = rig.Rect("Panel");
        // The component applies its area as soon as it is added to an active object, so the object
        // stays inactive until safeAreaType and the starting anchors are in place.
        rt.Object.SetActive(false);
        rt.AnchorMin = new Vector2(0.25f, 0.25f);
        rt.AnchorMax = new Vector2(0.75f, 0.75f);
        rt.AnchoredPosition = new Vector2(12, 34);
        var area = rt.Object.AddComponent<ExtendedSafeArea>();
        area.safeAreaType = type;
        rt.Object.SetActive(true);
        // The safe area equals the whole screen here, so an anchor that is applied becomes 0 or 1.
        // Those outside the chosen type keep 0.25 and 0.75; Width, for example, leaves both Y
        // values alone.
        Assert.Equal(new Vector2(minX, minY), rt.AnchorMin);
        Assert.Equal(new Vector2(maxX, maxY), rt.AnchorMax);
        Assert.Equal(new Vector2(12, 34), rt.AnchoredPosition);
        int applied = rig.Host.LogCapture.Entries.Count(e => e.Message.StartsWith("New safe area applied to Panel"));
        // Three more frames with an unchanged area must not add another log entry, which shows
        // that the anchors are written on a change and not on every frame.
        rig.Host.Step(3);
        Assert.Equal(applied, rig.Host.LogCapture.Entries.Count(e => e.Message.StartsWith("New safe area applied to Panel")));
        Assert.Equal(1, applied);
        Assert.Contains(rig.Host.LogCapture.Entries, e => e.Message == "New safe area applied to Panel: x=0, y=0, w=1920, h=1080 on full extents w=1920, h=1080");
    }

    [Fact]
    public void A_zero_sized_screen_applies_nothing_and_the_next_real_area_applies()
    {
        using var rig = new Rig();
        var rt = rig.Rect("Panel");
        var area = rt.Object.AddComponent<ExtendedSafeArea>();
        Assert.Equal((0f, 0f, 1920f, 1080f), area.LastSafeArea);
        // A screen reporting no size: the anchors would be NaN.
        var zero = (Screen)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(Screen));
        rig.Runtime.SetService(zero);
        area.ApplySafeArea((10, 0, 100, 100));
        // The refused area is not remembered either, so LastSafeArea still describes what the
        // anchors show.
        Assert.Equal((0f, 0f, 1920f, 1080f), area.LastSafeArea);
        Assert.False(float.IsNaN(rt.AnchorMin.X));
        rig.Runtime.SetService(rig.Screen);
        area.ApplySafeArea((192, 0, 1728, 1080));
        // 192 / 1920 = 0.1 for the left edge.
        Assert.Equal(new Vector2(0.1f, 0f), rt.AnchorMin);
    }

    /// <summary>
    /// Builds the toggles and their group under an inactive holder and activates it last, so the
    /// group sees its complete list when it starts. Toggles beyond the end of initiallyOn start
    /// off, and a null currentOn leaves the choice to the group.
    /// </summary>
    private static (RadioToggleGroup group, Toggle[] toggles) Group(Rig rig, int count, int? currentOn, params bool[] initiallyOn)
    {
        var holder = rig.Rect("Group");
        holder.Object.SetActive(false);
        var toggles = new Toggle[count];
        for (int i = 0; i < count; i++)
        {
            var t = rig.Rect("T" + i, holder.Object).Object;
            t.AddComponent<Image>();
            toggles[i] = t.AddComponent<Toggle>();
            // Sets the starting state without raising the change event, as authored data would.
            toggles[i].SetIsOnWithoutNotify(i < initiallyOn.Length && initiallyOn[i]);
        }
        var group = holder.Object.AddComponent<RadioToggleGroup>();
        group.toggles.AddRange(toggles);
        if (currentOn is int c) group.currentOn = toggles[c];
        holder.Object.SetActive(true);
        return (group, toggles);
    }

    [Fact]
    public void The_radio_group_keeps_exactly_one_toggle_on()
    {
        using var rig = new Rig();
        var (group, t) = Group(rig, 3, null, false, true, true);
        // With no current toggle given, the first in the list wins even though it was off, and the
        // two that were on are switched off.
        Assert.Equal(new[] { true, false, false }, t.Select(x => x.IsOn));
        Assert.Same(t[0], group.currentOn);

        t[2].Click();
        Assert.Equal(new[] { false, false, true }, t.Select(x => x.IsOn));
        Assert.Same(t[2], group.currentOn);
        t[2].Click(); // switching the current one off is undone
        Assert.Equal(new[] { false, false, true }, t.Select(x => x.IsOn));

        var (authored, u) = Group(rig, 2, 1, false, true);
        // A current toggle that was set beforehand is kept, so the rule of taking the first one
        // does not override it.
        Assert.Same(u[1], authored.currentOn);
        Assert.Equal(new[] { false, true }, u.Select(x => x.IsOn));

        // A group without toggles has nothing to select and must start without failing.
        var empty = rig.Rect("Empty").Object.AddComponent<RadioToggleGroup>();
        Assert.Null(empty.currentOn);
    }

    [Theory]
    [InlineData("English", "hello", "Hi", "Hello")]
    [InlineData("French", "hello", "Hi", "Bonjour")]
    [InlineData("French", "missing", "Hi", "Hi")]
    public void A_localized_label_shows_its_language_else_the_authored_text(string language, string key, string authored, string shown)
    {
        using var rig = new Rig(language);
        var rt = rig.Rect("Caption");
        rt.Object.SetActive(false);
        rt.Object.AddComponent<Label>().Text = authored;
        // The key and the authored text are both set before activation, so the lookup finds them.
        // The key "missing" has no row in the table, and the label then keeps "Hi".
        rt.Object.AddComponent<LocalizedText>().textId = key;
        rt.Object.SetActive(true);
        rig.Host.Step();
        Assert.Equal(shown, rt.Object.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Animation_events_relay_up_and_down_as_AE_messages_surviving_missing_and_throwing_receivers()
    {
        using var rig = new Rig();
        var top = new SceneObject("Top");
        // The parent's receiver throws, to show that the relay logs the exception and the frames
        // keep running.
        top.AddComponent<AnimationMessageProbe>().Throw = true;
        var middle = new SceneObject("Middle", top);
        var relay = middle.AddComponent<AnimationEventsDelegate>();
        var bottom = new SceneObject("Bottom", middle);
        bottom.AddComponent<AnimationMessageProbe>();
        var clip = new AnimationClip("Sweep", 0.5f);
        // The clip calls the relay by method name, and nameof keeps that text in step with the
        // method. The event sits at the very end of the clip, at 0.5 s.
        clip.AddEvent(0.5f, nameof(AnimationEventsDelegate.SendEventUpwards), "AnimationEnd");
        var controller = new AnimatorController { DefaultState = "Sweep" };
        controller.AddState("Sweep", clip);
        middle.AddComponent<Animator>().Controller = controller;

        // Enough frames to pass the event. The single entry in Heard shows that it was delivered
        // once.
        rig.Host.Step(40);
        Assert.Equal(new[] { "Top" }, top.GetComponent<AnimationMessageProbe>()!.Heard);
        // Sending upwards must not reach children, so the receiver below the relay has heard
        // nothing so far.
        Assert.Empty(bottom.GetComponent<AnimationMessageProbe>()!.Heard);
        Assert.Contains(rig.Host.LogCapture.Entries, e => e.Message.Contains("receiver failed"));

        relay.SendEvent("AnimationEnd");
        // SendEvent goes the other way, to the child below the relay.
        Assert.Equal(new[] { "Bottom" }, bottom.GetComponent<AnimationMessageProbe>()!.Heard);
        relay.SendEvent("Nothing");
        // A message without a receiver is logged as an error under its full method name, prefix
        // included, and does not throw.
        Assert.Contains(rig.Host.LogCapture.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("AE_Nothing"));
    }

    /// <summary>
    /// Builds a carousel whose three lists can differ in length. The root stays inactive until each
    /// reference and list is filled, and the one frame stepped at the end lets the first panel
    /// appear before a test looks at it.
    /// </summary>
    private static FadeInOutScroll Carousel(Rig rig, int colours, int panels, int dots)
    {
        var root = rig.Rect("Carousel", null, 1000, 600);
        root.Object.SetActive(false);
        root.Object.AddComponent<Image>();
        var scroll = root.Object.AddComponent<FadeInOutScroll>();
        scroll.scrollBg = rig.Rect("Bg", root.Object).Object.AddComponent<Image>();
        scroll.displayImage = rig.Rect("Picture", root.Object).Object.AddComponent<Image>();
        scroll.displayText = rig.Rect("Text", root.Object).Object.AddComponent<Label>();
        // A colour other than white, so that the test can tell whether the fade returns the text
        // to its own colour or merely to white.
        scroll.displayText.Color = new Color(0.2f, 0.1f, 0f, 1f);
        for (int i = 0; i < dots; i++) scroll.unselectedPageTransforms.Add(rig.Rect("Dot" + i, root.Object, 20, 20));
        var marker = rig.Rect("Marker", root.Object, 20, 20);
        marker.Object.AddComponent<Image>();
        scroll.selectedPage = marker;
        for (int i = 0; i < colours; i++) scroll.bgColors.Add(Color.White);
        // The first key holds two keys joined by ~. Each part is looked up separately and followed
        // by a space, which gives "Drag the cup onto the table " with its trailing space. The
        // other keys have no row in the table, so they show as themselves, such as "panel2 ".
        for (int i = 0; i < panels; i++)
            scroll.displayData.Add(new FadeInOutScroll.DisplayData { textLocalizationKey = i == 0 ? "tip_a ~ tip_b" : "panel" + i });
        root.Object.SetActive(true);
        rig.Host.Step();
        return scroll;
    }

    [Fact]
    public void The_carousel_wraps_both_ways_fades_in_and_ignores_a_release_during_a_change()
    {
        using var rig = new Rig();
        var scroll = Carousel(rig, 3, 3, 3);
        Assert.Equal(3, scroll.panelLength);
        Assert.Equal("Drag the cup onto the table ", scroll.displayText!.Text);
        // The marker shows the current page by becoming a child of that page's dot.
        Assert.Same(scroll.unselectedPageTransforms[0], scroll.selectedPage!.Parent);

        // A movement to the right from the first panel wraps to the last.
        rig.Host.Drag(0, new Vector2(800, 540), new Vector2(1100, 540), 5);
        // One step back from index 0 in a carousel of three lands on index 2.
        Assert.Equal(2, scroll.currentIndex);
        Assert.Equal("panel2 ", scroll.displayText.Text);
        Assert.Same(scroll.unselectedPageTransforms[2], scroll.selectedPage.Parent);
        // An alpha below 1 proves that the fade is still running, which the following tap depends
        // on.
        Assert.True(scroll.displayImage!.Color.A < 1f);
        // A tap during the change is ignored.
        rig.Host.Tap(0, new Vector2(960, 540));
        rig.Host.Step();
        Assert.Equal(2, scroll.currentIndex);
        // Counting starts after the drag and the ignored tap, so the frames of the fade they used
        // up are not included. The range below therefore reaches under a full third of a second.
        long began = rig.Host.Frame;
        Assert.True(rig.Host.StepUntil(() => !scroll.IsChanging, 30));
        Assert.InRange(rig.Host.Frame - began, 15, 22); // about a third of a second at lerpSpeed 3
        Assert.Equal(Color.White, scroll.displayImage.Color);
        Assert.Equal(new Color(0.2f, 0.1f, 0f, 1f), scroll.displayText.Color);

        // A plain tap, and a swipe to the left, go to the next one; the last wraps to the first.
        rig.Host.Tap(0, new Vector2(960, 540));
        rig.Host.Step();
        Assert.Equal(0, scroll.currentIndex);
        // The change has to finish first, otherwise the next drag would be ignored like the tap
        // above.
        Assert.True(rig.Host.StepUntil(() => !scroll.IsChanging, 30));
        rig.Host.Drag(0, new Vector2(1100, 540), new Vector2(800, 540), 5);
        Assert.Equal(1, scroll.currentIndex);
    }

    [Theory]
    [InlineData(4, 3, 3, 3)]
    [InlineData(3, 2, 3, 2)]
    [InlineData(0, 3, 3, 0)]
    public void Unequal_lists_bound_the_carousel_by_the_shortest(int colours, int panels, int dots, int length)
    {
        using var rig = new Rig();
        var scroll = Carousel(rig, colours, panels, dots);
        // The length is the smallest of the three counts: 3 colours, 2 panels and 3 dots give 2.
        Assert.Equal(length, scroll.panelLength);
        for (int i = 0; i < 5; i++)
        {
            rig.Host.Tap(0, new Vector2(960, 540));
            // Thirty frames outlast a change, so each of the five taps counts.
            rig.Host.Step(30);
        }
        // Five taps from index 0 end at 5 % 3 = 2 or 5 % 2 = 1. With no panels the index stays 0,
        // and the check avoids a modulo by zero.
        Assert.Equal(length == 0 ? 0 : 5 % length, scroll.currentIndex);
    }

    [Fact]
    public void A_long_press_fires_once_per_press_and_the_click_still_happens()
    {
        using var rig = new Rig();
        var rt = rig.Rect("Slot");
        rt.Object.AddComponent<Image>();
        var button = rt.Object.AddComponent<Button>();
        int clicks = 0, presses = 0;
        button.OnClick.AddListener(() => clicks++);
        var trigger = rt.Object.AddComponent<LongPressEventTrigger>();
        trigger.durationThreshold = 0.5f;
        trigger.onLongPress.AddListener(() => presses++);

        rig.Host.PointerDown(0, new Vector2(960, 540));
        // The hold goes on well past the threshold of half a second, so a trigger that repeated
        // while held would count more than one press.
        rig.Host.Step(60);
        Assert.Equal(1, presses);
        rig.Host.PointerUp(0, new Vector2(960, 540));
        rig.Host.Step();
        Assert.Equal(1, clicks);

        rig.Host.Tap(0, new Vector2(960, 540)); // short: no long press
        // Waiting after the release shows that it stopped the timer; a timer left running would
        // raise the count to 2 in this time.
        rig.Host.Step(60);
        Assert.Equal(1, presses);
        // Held but moved off the element: the press ends.
        rig.Host.PointerDown(0, new Vector2(960, 540));
        rig.Host.Step();
        // The pointer leaves the 200 x 200 element one frame after the press, before the threshold
        // is reached.
        rig.Host.PointerMove(0, new Vector2(100, 100));
        rig.Host.Step(60);
        Assert.Equal(1, presses);
        // One click came from the long hold and one from the short tap. The last press is never
        // released, so it adds none.
        Assert.Equal(2, clicks);
    }
}
