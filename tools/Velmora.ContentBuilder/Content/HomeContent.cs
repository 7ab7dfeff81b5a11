/*
 * Builds the JSON for the core bundle's popup screens, its home scene and the start scene's guard,
 * with the animator controllers they play. ScreenRows adds the templates and yields their registry
 * rows, while AddHome adds the home animators and scenes. The node builders share a pattern: an
 * Ids counter numbers the tree, a controller's id is taken early so that buttons can name it, and
 * the component is added at that id once the ids it refers to are known. Clips find their targets
 * by node path, so names in trees and tracks must agree.
 */
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Art.Drawings;
using Velmora.ContentBuilder.Bundles;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Worlds;

namespace Velmora.ContentBuilder.Content;

/// <summary>
/// The application core's screens (settings, reset dialog, character reset and save, photo view, feedback form, the
/// widgets demo), the home scene with its controller, intro animation, settings cluster and music, the stand-in selection
/// scene, and the start scene's saved-data guard. Every screen root fits the safe area; every caption is localized.
/// </summary>
public static partial class CoreContent
{
    /// <summary>
    /// Both scene names are GameManager's own constants, so the scenes AddHome registers cannot
    /// drift from the names GameManager holds.
    /// </summary>
    public const string HomeScene = GameManager.HomeScreen;
    public const string SelectionScene = GameManager.LevelSelectionScene;
    public const string WidgetsTestName = "WidgetsTest";
    public const string ResetAnimationEvent = "AnimationEnd";
    /// <summary>
    /// Goes to OnButtonClick as the Website button's argument, in the slot where the other cluster
    /// buttons pass a command name.
    /// </summary>
    public const string LinkCommand = "https://example.org/";
    /// <summary>
    /// The broom's keys are fractions of this length, but the sparkles' are fixed times, the latest
    /// at 0.7 + 0.4 = 1.1 seconds. A length of 1.1 or less would put their closing key out of
    /// order.
    /// </summary>
    public const float EraseAnimationLength = 1.6f;

    private const string Brown = "5A3E2BFF";

    /// <summary>The registry rows beside "SettingMenu", each with its template.</summary>
    private static IEnumerable<JsonObject> ScreenRows(BundleBuilder core)
    {
        // Being an iterator, this method adds nothing to the bundle until a caller enumerates it,
        // and a second enumeration would repeat the adds. The first step runs everything down to
        // the yield loop. The animators come first because the templates below embed their guids.
        var eraseAnimator = core.AddAnimator("animators/core/erase", Serializer.WriteData(EraseController()));
        var photoAnimator = core.AddAnimator("animators/core/photo_window", Serializer.WriteData(PhotoController()));
        var badgeAnimator = core.AddAnimator("animators/core/badge", Serializer.WriteData(BadgeController()));
        (string Name, string Guid)[] rows =
        {
            (CoreScreens.CharacterReset, core.AddTemplate("templates/ui/character_reset", CharacterResetNode())),
            (CoreScreens.GameUpdate, core.AddTemplate("templates/ui/game_update", GameUpdateNode(eraseAnimator))),
            (CoreScreens.PhotoWindowScreen, core.AddTemplate("templates/ui/photo_window", PhotoWindowNode(photoAnimator))),
            (CoreScreens.Feedback, core.AddTemplate("templates/ui/feedback", FeedbackNode())),
            (CoreScreens.RateUs, core.AddTemplate("templates/ui/rate_us", RateUsNode())),
            (ChooseCharacterName, core.AddTemplate("templates/ui/choose_character", ChooseCharacterNode())),
            (WidgetsTestName, core.AddTemplate("templates/ui/widgets_test", WidgetsTestNode(badgeAnimator))),
        };
        // The town selector's template is built from these buildings, so they have to be added
        // before its row can be appended.
        var buildings = AddTownBuildings(core);
        rows = rows.Append((TownBuildingSelector.ChooserName, core.AddTemplate("templates/ui/town_selector", TownSelectorNode(buildings))))
            .Append((BuildingEditScreen.RegistryName, core.AddTemplate("templates/ui/building_edit", BuildingEditNode()))).ToArray();
        // These two templates go into the bundle without a registry row, so the rows yielded below
        // do not mention them.
        core.AddTemplate("templates/ui/character_save", CharacterSaveNode());
        core.AddTemplate("templates/ui/question_gate", QuestionGateNode());
        foreach (var (name, guid) in rows) yield return new JsonObject { ["name"] = name, ["guid"] = guid };
    }

    // ----- screens -----

    /// <summary>A screen's root: full-screen dim, fitted to the safe area, with the screen component at a reserved id.</summary>
    private static Node ScreenRoot(Ids ids, string name, out int screen)
    {
        var root = new Node(ids, name).Rect(Stretch());
        // Takes the screen component's id before the component exists, so that buttons built later
        // can target it. Each caller must finish with AddAt at this id, or those calls would point
        // at nothing.
        screen = root.Reserve();
        root.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(VelmoraContent.WhiteSpriteGuid), ["Color"] = "00000080" });
        root.Add<ExtendedSafeArea>(new JsonObject { ["safeAreaType"] = "FullScreen" });
        return root;
    }

    private static Node Window(Ids ids, float w, float h, string name = "Window")
    {
        // Callers measure their button offsets from the window's centre: in a window 520 high, a
        // button at y -120 sits 140 above the bottom edge. A change of height therefore calls for
        // a look at those offsets.
        var window = new Node(ids, name).Rect(Anchored(new(0.5f, 0.5f), new(0, 0), new(w, h)));
        window.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("panel")), ["Type"] = nameof(ImageType.Sliced) });
        return window;
    }

    /// <summary>A label showing the localized text of <paramref name="key"/>, <paramref name="english"/> authored as the fallback.</summary>
    private static Node Caption(Ids ids, string name, string key, string english, float size, JsonObject rect, string colour = Brown)
    {
        // The label is the first component added, so its id is the node's id plus one.
        // FeedbackNode relies on that to reach the placeholder's label, so another component must
        // not be put before it.
        var caption = new Node(ids, name).Rect(rect);
        caption.Add<Label>(new JsonObject { ["Text"] = english, ["FontSize"] = size, ["Alignment"] = "MiddleCenter", ["Color"] = colour, ["RaycastTarget"] = false });
        // An empty key leaves out the localized component and the authored text stays as it is,
        // which the room slots use for their numbers.
        if (key.Length > 0) caption.Add<LocalizedText>(new JsonObject { ["textId"] = key });
        return caption;
    }

    private static Node TextButton(Ids ids, string name, string key, string english, float x, float y, JsonObject call, float w = 420, float h = 140)
    {
        // Ids run node, Image, Button, so the Button is the node's id plus two; FeedbackNode uses
        // that offset for its send button. The caption takes its ids after these, and it ignores
        // raycasts so that the pointer meets the button's own image.
        var button = new Node(ids, name).Rect(Anchored(new(0.5f, 0.5f), new(x, y), new(w, h)));
        button.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("button_wide")), ["Type"] = nameof(ImageType.Sliced) });
        button.Add<Button>(new JsonObject { ["onClick"] = new JsonArray(call) });
        return button.Child(Caption(ids, "Label", key, english, 50f, Stretch(), "FFFFFFFF"));
    }

    private static Node IconButton(Ids ids, string name, string sprite, (float X, float Y) anchor, (float X, float Y) pos, float size, JsonObject? call)
    {
        // Ids run node, then Image at plus one, then Button at plus two when there is a call. The
        // home scene uses the first offset to reach the music button's picture.
        var button = new Node(ids, name).Rect(Anchored(anchor, pos, new(size, size)));
        button.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite(sprite)), ["PreserveAspect"] = true });
        // With no call the node is a plain picture, as for the broom, the sparkles and the page
        // dots.
        if (call is not null) button.Add<Button>(new JsonObject { ["onClick"] = new JsonArray(call) });
        return button;
    }

    private static JsonObject CharacterResetNode()
    {
        // Each template starts a fresh Ids and passes it to every helper it uses. References
        // inside the template are bare numbers, so a helper with a counter of its own would
        // produce clashing ids.
        var ids = new Ids();
        var root = ScreenRoot(ids, "CharacterReset", out int screen);
        root.AddAt<CharacterResetScreen>(screen, new JsonObject());
        var window = Window(ids, 900, 520)
            .Child(Caption(ids, "Title", "reset_character", "Start this character again?", 60f, Anchored(new(0.5f, 1f), new(0, -120), new(820, 140))))
            .Child(TextButton(ids, "ResetButton", "reset", "Reset", -210, -120, Call(screen, nameof(CharacterResetScreen.OnReset))))
            .Child(TextButton(ids, "CancelButton", "cancel", "Cancel", 210, -120, Call(screen, nameof(CharacterResetScreen.OnCancel))));
        return root.Child(window).Json;
    }

    private static JsonObject CharacterSaveNode()
    {
        var ids = new Ids();
        var root = ScreenRoot(ids, "CharacterSave", out int screen);
        // The component needs no fields, because the buttons reach it through the reserved id and
        // it refers to no node of the tree.
        root.AddAt<CharacterSave>(screen, new JsonObject());
        var window = Window(ids, 900, 520)
            .Child(Caption(ids, "Title", "save_character", "Save this character?", 60f, Anchored(new(0.5f, 1f), new(0, -120), new(820, 140))))
            .Child(TextButton(ids, "SaveButton", "save", "Save", -210, -120, Call(screen, nameof(CharacterSave.OnSave))))
            .Child(TextButton(ids, "CancelButton", "cancel", "Cancel", 210, -120, Call(screen, nameof(CharacterSave.OnCancel))))
            .Child(IconButton(ids, "CrossButton", "button_close", (1, 1), (-20, -20), 120, Call(screen, nameof(CharacterSave.OnCrossButton))));
        return root.Child(window).Json;
    }

    private static JsonObject GameUpdateNode(string eraseAnimator)
    {
        var ids = new Ids();
        var root = ScreenRoot(ids, "GameUpdate", out int screen);
        // The popup and the sweep animation are separate children of the root, so the screen can
        // hide one while it shows the other.
        var popup = Window(ids, 1140, 600, "Popup");
        // The screen writes these two captions itself (the title gets its question mark), so they carry no localized label.
        var title = new Node(ids, "Title").Rect(Anchored(new(0.5f, 1f), new(0, -100), new(1000, 120)));
        title.Add<Label>(new JsonObject { ["Text"] = "Reset Game?", ["FontSize"] = 66f, ["Alignment"] = "MiddleCenter", ["Color"] = Brown, ["RaycastTarget"] = false });
        var description = new Node(ids, "Description").Rect(Anchored(new(0.5f, 0.5f), new(0, 30), new(1000, 160)));
        description.Add<Label>(new JsonObject
        {
            ["Text"] = "This will delete all the scenes you have created.", ["FontSize"] = 40f, ["Alignment"] = "MiddleCenter",
            ["Color"] = Brown, ["RaycastTarget"] = false,
        });
        popup.Child(title).Child(description)
            .Child(TextButton(ids, "YesButton", "yes", "Yes", -220, -170, Call(screen, nameof(GameUpdateScreen.ResetGame))))
            .Child(TextButton(ids, "NoButton", "no", "No", 220, -170, Call(screen, nameof(GameUpdateScreen.Dismiss))));

        // Starts inactive. The Animator sits on this node, which makes the clip's track paths
        // relative to it, and the events delegate beside it has the method that the clip's closing
        // event names.
        var anim = new Node(ids, "ResetAnim").Rect(Anchored(new(0.5f, 0.5f), new(0, 0), new(500, 500))).Inactive();
        anim.Add<Animator>(new JsonObject { ["Controller"] = AssetRef(eraseAnimator) });
        anim.Add<AnimationEventsDelegate>();
        SweepFigures(ids, anim);

        // Added last because it refers to nodes created above. All four references are node ids,
        // not component ids.
        root.AddAt<GameUpdateScreen>(screen, new JsonObject
        {
            ["popup"] = Ref(popup.Id),
            ["resetAnim"] = Ref(anim.Id),
            ["resetTitleText"] = Ref(title.Id),
            ["resetDescText"] = Ref(description.Id),
        });
        return root.Child(popup).Child(anim).Json;
    }

    /// <summary>The broom and the three sparkles the sweep animates, under <paramref name="anim"/>.</summary>
    private static void SweepFigures(Ids ids, Node anim)
    {
        // The names "Broom" and "Sparkle0" to "Sparkle2" are the track paths of EraseController,
        // and the figures must stay direct children of the node with the Animator. Renaming or
        // nesting one here would leave its track without a target.
        anim.Child(IconButton(ids, "Broom", "broom", (0.5f, 0.5f), (0, 0), 360, null));
        // The remainder lowers the middle sparkle: the three land at (-160, 170), (0, 110) and
        // (160, 170).
        for (int i = 0; i < 3; i++)
            anim.Child(IconButton(ids, "Sparkle" + i, "sparkle", (0.5f, 0.5f), (-160 + 160 * i, 170 - 60 * (i % 2)), 110, null));
    }

    /// <summary>The broom sweeps to and fro while the sparkles twinkle; the last frame reports the end through the relay.</summary>
    public static AnimatorController EraseController(bool loop = false)
    {
        const float l = EraseAnimationLength;
        var controller = new AnimatorController { DefaultState = "Erase" };
        var clip = new AnimationClip("Erase", l, loop);
        // Over 1.6 seconds the broom turns at 0, 0.4, 0.8 and 1.2, then comes upright at the end.
        clip.Track("Broom", AnimatedProperty.RotationZ).Key(0, -20f).Key(l * 0.25f, 20f).Key(l * 0.5f, -20f).Key(l * 0.75f, 20f).Key(l, 0f);
        for (int i = 0; i < 3; i++)
        {
            // Each sparkle runs 0.2 seconds behind the one before, so they peak at 0.3, 0.5 and
            // 0.7 and dip at 0.7, 0.9 and 1.1. All start at nothing and reach full size together
            // at the clip's end.
            float d = 0.2f * i;
            clip.Track("Sparkle" + i, AnimatedProperty.ScaleX).Key(0, 0f).Key(0.3f + d, 1.2f).Key(0.7f + d, 0.4f).Key(l, 1f);
            clip.Track("Sparkle" + i, AnimatedProperty.ScaleY).Key(0, 0f).Key(0.3f + d, 1.2f).Key(0.7f + d, 0.4f).Key(l, 1f);
        }
        // Only the one-shot clip reports its end. The looping version carries no event, so the
        // node that plays it needs no events delegate.
        if (!loop) clip.AddEvent(l, nameof(AnimationEventsDelegate.SendEventUpwards), ResetAnimationEvent);
        controller.AddState("Erase", clip);
        return controller;
    }

    private static JsonObject PhotoWindowNode(string animator)
    {
        var ids = new Ids();
        var root = ScreenRoot(ids, "PhotoWindow", out int screen);
        // The Animator goes on the root, not on the photo, because the clips address the picture
        // by the child path "Photo".
        int animatorId = root.Add<Animator>(new JsonObject { ["Controller"] = AssetRef(animator) });
        var photo = new Node(ids, "Photo").Rect(Anchored(new(0.5f, 0.5f), new(0, 0), new(1400, 800)));
        int image = photo.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("home_sky")), ["PreserveAspect"] = true });
        // The screen gets the photo's Image component and not its node. The sprite authored above
        // is only the picture present before another is set.
        root.AddAt<PhotoWindowScreen>(screen, new JsonObject { ["photo"] = Ref(image), ["animator"] = Ref(animatorId) });
        var close = IconButton(ids, "CloseButton", "button_close", (1, 1), (-110, -110), 150, Call(screen, nameof(PhotoWindowScreen.ExitScreen)));
        return root.Child(photo).Child(close).Json;
    }

    private static AnimatorController PhotoController()
    {
        var controller = new AnimatorController { DefaultState = "Idle" };
        // Holds the photo at full size. Being the default state, it plays when nothing has asked
        // for the entry zoom.
        var idle = new AnimationClip("Idle", 1f, loop: true);
        idle.Track("Photo", AnimatedProperty.ScaleX).Key(0, 1f);
        idle.Track("Photo", AnimatedProperty.ScaleY).Key(0, 1f);
        controller.AddState("Idle", idle);
        // Grows the photo from 0.3 to full size in 0.4 seconds, then moves on to "Idle". It ends
        // at the scale Idle holds, so the change of state does not show.
        var zoom = new AnimationClip(PhotoWindowScreen.EnterState, 0.4f);
        zoom.Track("Photo", AnimatedProperty.ScaleX).Key(0, 0.3f).Key(0.4f, 1f);
        zoom.Track("Photo", AnimatedProperty.ScaleY).Key(0, 0.3f).Key(0.4f, 1f);
        controller.AddState(PhotoWindowScreen.EnterState, zoom, next: "Idle");
        return controller;
    }

    private static JsonObject FeedbackNode()
    {
        var ids = new Ids();
        var root = ScreenRoot(ids, "Feedback", out int screen);
        var window = Window(ids, 1300, 860);
        window.Child(Caption(ids, "Title", "feedback_title", "Tell us what you think", 60f, Anchored(new(0.5f, 1f), new(0, -90), new(1200, 110))));
        var input = new Node(ids, "Input").Rect(Anchored(new(0.5f, 0.5f), new(0, 20), new(1120, 440)));
        input.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(VelmoraContent.WhiteSpriteGuid), ["Color"] = "FFFFFFFF" });
        // The typed text and the placeholder share the same inset box, 60 units narrower and lower
        // than the input's 1120 x 440, which makes 1060 x 380.
        var text = new Node(ids, "Text").Rect(Inset(30));
        int textLabel = text.Add<Label>(new JsonObject { ["Text"] = "", ["FontSize"] = 40f, ["Color"] = Brown, ["RaycastTarget"] = false });
        var hint = Caption(ids, "Placeholder", "feedback_hint", "Type your message here", 40f, Inset(30), "A08C7CFF");
        // The placeholder's reference is its node id plus one, which is the Label that Caption
        // adds first. The field itself is added before the two nodes become children, which works
        // because references go by id and not by place in the tree.
        int field = input.Add<TextInputField>(new JsonObject
        {
            ["textComponent"] = Ref(textLabel),
            ["placeholder"] = Ref(hint.Id + 1),
            ["multiLine"] = true,
            ["characterLimit"] = 2000,
        });
        input.Child(text).Child(hint);
        var send = TextButton(ids, "SendButton", "send", "Send", 230, -320, Call(screen, nameof(FeedbackForm.Send)));
        window.Child(input).Child(send)
            .Child(TextButton(ids, "CloseButton", "close", "Close", -230, -320, Call(screen, nameof(FeedbackForm.Close))));
        // The send reference is the node id plus two, the Button component that TextButton adds
        // after its Image. Adding a component ahead of it in TextButton would make this point at
        // something else.
        root.AddAt<FeedbackForm>(screen, new JsonObject { ["feedback"] = Ref(field), ["send"] = Ref(send.Id + 2) });
        return root.Child(window).Json;
    }

    private static JsonObject WidgetsTestNode(string badgeAnimator)
    {
        var ids = new Ids();
        var root = ScreenRoot(ids, "WidgetsTest", out int screen);
        var panel = new Node(ids, "SafePanel").Rect(Inset(40));
        panel.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("panel")), ["Type"] = nameof(ImageType.Sliced) });
        panel.Add<ExtendedSafeArea>(new JsonObject { ["safeAreaType"] = "FullScreen" });
        panel.Child(Caption(ids, "Title", "widgets_title", "Widgets", 70f, Anchored(new(0.5f, 1f), new(0, -80), new(900, 110))));

        // Three toggles, exactly one on.
        var group = new Node(ids, "Options").Rect(Anchored(new(0f, 0.5f), new(330, 40), new(420, 520)));
        // Reserved ahead of the toggles, since the group's list can be written only after each
        // toggle has its id.
        int groupId = group.Reserve();
        var toggles = new JsonArray();
        string[] english = { "Small", "Medium", "Large" };
        for (int i = 0; i < 3; i++)
        {
            // The options stand at y 170, 0 and -170; at 140 high that leaves 30 between them.
            var toggle = new Node(ids, "Option" + (i + 1)).Rect(Anchored(new(0.5f, 0.5f), new(0, 170 - 170 * i), new(400, 140)));
            toggle.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("button_wide")), ["Type"] = nameof(ImageType.Sliced), ["Color"] = "C9B49AFF" });
            var mark = new Node(ids, "Checkmark").Rect(Stretch());
            int markImage = mark.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("button_wide")), ["Type"] = nameof(ImageType.Sliced), ["RaycastTarget"] = false });
            // The toggle's graphic is the untinted picture laid over the tinted button. Only the
            // first option is authored on, which matches the group's rule of one choice from the
            // start.
            int t = toggle.Add<Toggle>(new JsonObject { ["graphic"] = Ref(markImage), ["isOn"] = i == 0 });
            toggle.Child(mark).Child(Caption(ids, "Label", "option_" + (i + 1), english[i], 48f, Stretch(), "FFFFFFFF"));
            toggles.Add(Ref(t));
            group.Child(toggle);
        }
        group.AddAt<RadioToggleGroup>(groupId, new JsonObject { ["toggles"] = toggles });

        // The carousel: three panels, page dots and the marker.
        var carousel = new Node(ids, "Carousel").Rect(Anchored(new(0.5f, 0.5f), new(120, 20), new(760, 560)));
        // The carousel's component refers to its background, picture, text, dots and marker, so
        // its id is reserved here and the component added after all of them.
        int scroll = carousel.Reserve();
        int bg = carousel.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("tip_1")), ["Color"] = "FFFFFF60" });
        var picture = new Node(ids, "Picture").Rect(Anchored(new(0.5f, 0.5f), new(0, 60), new(480, 330)));
        int pictureImage = picture.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("tip_1")), ["PreserveAspect"] = true, ["RaycastTarget"] = false });
        var text = new Node(ids, "Text").Rect(Anchored(new(0.5f, 0f), new(0, 110), new(720, 90)));
        int textLabel = text.Add<Label>(new JsonObject { ["Text"] = "", ["FontSize"] = 40f, ["Alignment"] = "MiddleCenter", ["Color"] = Brown, ["RaycastTarget"] = false });
        carousel.Child(picture).Child(text);
        var dots = new JsonArray();
        Node? firstDot = null;
        for (int i = 0; i < 3; i++)
        {
            // The dots sit at x -60, 0 and 60. They are nodes without a Button, so they show the
            // page but take no click.
            var dot = IconButton(ids, "Dot" + i, "page_dot", (0.5f, 0f), (-60 + 60 * i, 40), 40, null);
            firstDot ??= dot;
            dots.Add(Ref(dot.Id));
            carousel.Child(dot);
        }
        var marker = IconButton(ids, "Marker", "page_marker", (0.5f, 0.5f), (0, 0), 40, null);
        // The marker starts as a child of the first dot, at its centre, in keeping with the first
        // panel's picture shown above. The loop must have made at least one dot, or this would
        // fail on null.
        firstDot!.Child(marker);
        var panels = new JsonArray();
        string[] keys = { "tip_a ~ tip_b", "tip_c", "tip_d" };
        // The panels, the dots and the background colours are three lists of three entries each. A
        // page added to one has to be added to the others, along with a "tip_" sprite of the next
        // number: index 0 uses "tip_1".
        for (int i = 0; i < 3; i++)
        {
            panels.Add(new JsonObject
            {
                ["bgImage"] = AssetRef(UiSprite("tip_" + (i + 1))),
                ["displayImage"] = AssetRef(UiSprite("tip_" + (i + 1))),
                ["textLocalizationKey"] = keys[i],
            });
        }
        carousel.AddAt<FadeInOutScroll>(scroll, new JsonObject
        {
            ["scrollBg"] = Ref(bg),
            ["displayImage"] = Ref(pictureImage),
            ["displayText"] = Ref(textLabel),
            ["selectedPage"] = Ref(marker.Id),
            ["lerpSpeed"] = 3f,
            ["unselectedPageTransforms"] = dots,
            ["displayData"] = panels,
            ["bgColors"] = new JsonArray("A8E6CFFF", "FFD98AFF", "D5C4F5FF"),
        });

        // The badge: its animation's events reach the screen as "AE_" messages.
        var badge = new Node(ids, "Badge").Rect(Anchored(new(1f, 0.5f), new(-250, 120), new(220, 220)));
        badge.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("badge")), ["PreserveAspect"] = true, ["RaycastTarget"] = false });
        badge.Add<Animator>(new JsonObject { ["Controller"] = AssetRef(badgeAnimator) });
        // The bob clip's event calls SendEventUpwards, so the delegate has to sit on the same node
        // as the Animator.
        badge.Add<AnimationEventsDelegate>();
        var count = new Node(ids, "BadgeCount").Rect(Anchored(new(1f, 0.5f), new(-250, -60), new(300, 100)));
        int countLabel = count.Add<Label>(new JsonObject { ["Text"] = "0", ["FontSize"] = 56f, ["Alignment"] = "MiddleCenter", ["Color"] = Brown, ["RaycastTarget"] = false });

        var close = TextButton(ids, "CloseButton", "close", "Close", 0, -420, Call(screen, nameof(WidgetsTestScreen.Close)), 360, 120);
        panel.Child(group).Child(carousel).Child(badge).Child(count).Child(close);
        // The screen receives the count's Label, whose authored "0" stands until the screen writes
        // to it.
        root.AddAt<WidgetsTestScreen>(screen, new JsonObject { ["badgeCount"] = Ref(countLabel) });
        return root.Child(panel).Json;
    }

    /// <summary>The badge bobs once a second; the top of each bob is an event.</summary>
    private static AnimatorController BadgeController()
    {
        var controller = new AnimatorController { DefaultState = "Bob" };
        // The empty path means the node that holds the Animator. Each track ends on the value it
        // began with, so the loop wraps without a jump.
        var bob = new AnimationClip("Bob", 1f, loop: true);
        bob.Track("", AnimatedProperty.ScaleX).Key(0, 1f).Key(0.5f, 1.15f).Key(1f, 1f);
        bob.Track("", AnimatedProperty.ScaleY).Key(0, 1f).Key(0.5f, 1.15f).Key(1f, 1f);
        bob.Track("", AnimatedProperty.RotationZ).Key(0, -8f).Key(0.5f, 8f).Key(1f, -8f);
        // The event falls at 0.5 seconds, where the scale keys peak at 1.15; if the peak is moved,
        // this time has to move with it.
        bob.AddEvent(0.5f, nameof(AnimationEventsDelegate.SendEventUpwards), "BadgeBounce");
        controller.AddState("Bob", bob);
        return controller;
    }

    /// <summary>The settings screen: title, replay, reset, feedback and close.</summary>
    // ----- the home scene -----

    private static IEnumerable<JsonObject> HomeSceneRoots()
    {
        // One Ids serves all the scene's roots, because the controller inside "Home" refers to the
        // music source, a root of its own. Home is yielded only after that source exists, since
        // the controller needs its id.
        var ids = new Ids();
        yield return CameraNode(ids, "BFE6FAFF");

        var home = new Node(ids, "Home").Rect(Stretch());
        // The intro's id is reserved on Home, where the Animator goes. The controller's id comes
        // straight from the counter because that component ends up on the play button, which has
        // not been made yet.
        int intro = home.Reserve(), controller = ids.Next();
        home.Add<Canvas>();
        home.Add<CanvasScaler>(Scaler());
        home.AddAt<Animator>(intro, new JsonObject { ["Controller"] = AssetRef(HomeAnimatorGuid) });
        var sky = new Node(ids, "Sky").Rect(Stretch());
        sky.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("home_sky")), ["RaycastTarget"] = false });
        home.Child(sky).Child(Caption(ids, "Title", "home_title", "Velmora", 130f, Anchored(new(0.5f, 1f), new(0, -170), new(1400, 200))));

        var safe = new Node(ids, "SafeArea").Rect(Stretch());
        safe.Add<ExtendedSafeArea>(new JsonObject { ["safeAreaType"] = "FullScreen" });

        // The intro clips scale the holder by its path "SafeArea/PlayHolder", so the button inside
        // keeps a scale of its own. The creator button has the same arrangement.
        var playHolder = new Node(ids, "PlayHolder").Rect(Anchored(new(0.5f, 0.5f), new(0, -80), new(360, 360)));
        var play = new Node(ids, "PlayButton").Rect(Stretch());
        play.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("button_play")), ["PreserveAspect"] = true });
        playHolder.Child(play);
        var ccHolder = new Node(ids, "CreatorHolder").Rect(Anchored(new(0.5f, 0.5f), new(420, -120), new(220, 220)));
        var cc = IconButton(ids, "CreatorButton", "button_create", (0.5f, 0.5f), (0, 0), 220, Call(controller, nameof(HomeScreenPlayBtn.OpenCharacterCreator)));
        ccHolder.Child(cc);

        var newContent = NewContentNode(ids);

        // The player's own rooms: a row of three slots at the lower right, under the creator button; a click opens the
        // room, a long hold offers to reset it.
        var slots = new Node(ids, "RoomSlots").Rect(Anchored(new(1f, 0f), new(-320, 230), new(560, 130)));
        // Slots 1 to 3 stand at x -200, 0 and 200, and their room ids are "room_1" to "room_3".
        for (int i = 1; i <= 3; i++)
        {
            var slot = new Node(ids, "RoomSlot" + i).Rect(Anchored(new(0.5f, 0.5f), new(-200 + 200 * (i - 1), 0), new(160, 130)));
            // The slot's Button is added before the RoomSelector it calls, so the selector's id
            // has to be known first.
            int selector = slot.Reserve();
            slot.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("panel")), ["Type"] = nameof(ImageType.Sliced) });
            slot.Add<Button>(new JsonObject { ["onClick"] = new JsonArray(Call(selector, nameof(Velmora.Game.BuildMode.RoomSelector.OnRoomSelected))) });
            slot.AddAt<Velmora.Game.BuildMode.RoomSelector>(selector, new JsonObject { ["roomId"] = "room_" + i });
            slots.Child(slot.Child(Caption(ids, "Number", "", i.ToString(System.Globalization.CultureInfo.InvariantCulture), 70f, Stretch())));
        }

        var music = IconButton(ids, "MusicButton", "button_music_on", (0, 0), (120, 120), 160, Call(controller, nameof(HomeScreenPlayBtn.ToggleSound)));
        var feedback = IconButton(ids, "FeedbackButton", "button_feedback", (0, 0), (300, 120), 160, Call(controller, nameof(HomeScreenPlayBtn.LoadFeedBackPanel)));

        var cluster = new Node(ids, "SettingsButtons").Rect(Anchored(new(1, 1), new(-130, -420), new(220, 760)));
        cluster.Add<Animator>(new JsonObject { ["Controller"] = AssetRef(SettingsClusterAnimatorGuid) });
        // Each row gives a node name, a sprite and the command its button passes on. List order
        // sets the position from the top down.
        var clusterIcons = new[]
        {
            ("OpenSettings", "button_settings", HomeScreenPlayBtn.OpenSettingsCommand),
            ("CloseSettings", "button_close", HomeScreenPlayBtn.CloseSettingsCommand),
            ("ResetGame", "button_reset", HomeScreenPlayBtn.ResetCommand),
            ("UpdateConsent", "button_consent", HomeScreenPlayBtn.UpdateConsentCommand),
            ("Website", "button_link", LinkCommand),
        };
        Node? resetButton = null, consentButton = null;
        for (int i = 0; i < clusterIcons.Length; i++)
        {
            var (name, sprite, command) = clusterIcons[i];
            // Icons go down by 150 from y -80, so the fifth is at -680 in a cluster 760 high. A
            // sixth would be at -830, outside it.
            var b = IconButton(ids, name, sprite, (0.5f, 1f), (0, -80 - 150 * i), 130, Call(controller, nameof(HomeScreenPlayBtn.OnButtonClick), command));
            // The two buttons that get captions are found by command and not by index, so rows can
            // be reordered freely. If either row were removed, the null-forgiving access below
            // would throw.
            if (command == HomeScreenPlayBtn.ResetCommand) resetButton = b;
            if (command == HomeScreenPlayBtn.UpdateConsentCommand) consentButton = b;
            cluster.Child(b);
        }
        // Anchored to the button's left edge with right-aligned text, so the words stand beside
        // the icon. These two captions have no localized component; the controller gets their
        // labels by reference instead.
        var resetText = new Node(ids, "Caption").Rect(Anchored(new(0f, 0.5f), new(-150, 0), new(260, 60)));
        int resetLabel = resetText.Add<Label>(new JsonObject { ["Text"] = "Reset Game", ["FontSize"] = 34f, ["Alignment"] = "MiddleRight", ["Color"] = Brown, ["RaycastTarget"] = false });
        resetButton!.Child(resetText);
        var consentText = new Node(ids, "Caption").Rect(Anchored(new(0f, 0.5f), new(-150, 0), new(260, 60)));
        int consentLabel = consentText.Add<Label>(new JsonObject { ["Text"] = "Update Consent", ["FontSize"] = 34f, ["Alignment"] = "MiddleRight", ["Color"] = Brown, ["RaycastTarget"] = false });
        consentButton!.Child(consentText);

        var strip = new Node(ids, "CrossPromotion").Rect(Anchored(new(0.5f, 0f), new(0, 90), new(900, 150)));
        // Authored empty; the controller receives it as content_scroll and its parent strip as
        // contentCanvas.
        var content = new Node(ids, "content_scroll").Rect(Stretch());
        strip.Child(content);

        // A root outside the canvas, with no rect. It starts playing when created, looped and at
        // the controller's own StartVolume.
        var musicSource = new Node(ids, "HomeMusic");
        int source = musicSource.Add<AudioSource>(new JsonObject
        {
            ["Clip"] = AssetRef(AssetGuid.FromPath("sounds/music/music_home")),
            ["Loop"] = true,
            ["Volume"] = HomeScreenPlayBtn.StartVolume,
            ["PlayOnCreate"] = true,
        });

        // Placed on the play button at the id reserved at the top, now that every node and
        // component it refers to has been built. The play button has no Button component of its
        // own. The music reference is the icon's Image, at its node id plus one, which goes with
        // the on and off sprites.
        play.AddAt<HomeScreenPlayBtn>(controller, new JsonObject
        {
            ["sceneName"] = SelectionScene,
            ["playButton"] = Ref(play.Id),
            ["ccButton"] = Ref(cc.Id),
            ["settingsButtons"] = Ref(cluster.Id),
            ["privacyPolicyText"] = Ref(consentLabel),
            ["resetGameText"] = Ref(resetLabel),
            ["audioSource"] = Ref(source),
            ["animator"] = Ref(intro),
            ["musicButton"] = Ref(music.Id + 1),
            ["musicOnSprite"] = AssetRef(UiSprite("button_music_on")),
            ["musicOffSprite"] = AssetRef(UiSprite("button_music_off")),
            ["content_scroll"] = Ref(content.Id),
            ["contentCanvas"] = Ref(strip.Id),
        });
        // The clips look for the play holder, the creator holder and the settings cluster directly
        // under "SafeArea", so these must stay its immediate children.
        safe.Child(playHolder).Child(ccHolder).Child(slots).Child(newContent).Child(music).Child(feedback).Child(cluster).Child(strip);
        yield return home.Child(safe).Json;
        yield return musicSource.Json;
    }

    /// <summary>The premade rooms home's new-content button cycles through, in its list's order.</summary>
    internal static readonly string[] NewContentRooms = { nameof(IslandNames.PizzaShop), nameof(IslandNames.IceCreamShop), nameof(IslandNames.CoffeeCafe) };

    /// <summary>Home's new-content button: a shop's picture (the first until the cycle changes it), 400 x 340 at rest.</summary>
    private static Node NewContentNode(Ids ids)
    {
        var node = new Node(ids, "NewContentButton").Rect(Anchored(new(0.5f, 0.5f), new(-520, -100), new(400, 340)));
        // The starting picture is that of the first entry in NewContentRooms, so the list must not
        // be empty.
        int image = node.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(AssetGuid.FromPath(TownArt.ShopSprite(NewContentRooms[0]))), ["PreserveAspect"] = true });
        // This is the id of the NewContentButton component, not of the Button. The clickable
        // Button takes the next id and calls back to this one, so swapping the two would send the
        // tap to the wrong component.
        int button = ids.Next();
        node.AddAt<Button>(ids.Next(), new JsonObject { ["onClick"] = new JsonArray(Call(button, nameof(NewContentButton.OnTap))) });
        // Every entry uses the room's name as both scene and island, and they all share one town.
        // The room's name also selects its shop sprite, so a name added to the list needs a sprite
        // from TownArt.
        node.AddAt<NewContentButton>(button, new JsonObject
        {
            ["rectTransform"] = Ref(node.Id),
            ["buildingImage"] = Ref(image),
            ["sceneList"] = new JsonArray(NewContentRooms.Select(room => (JsonNode)new JsonObject
            {
                ["buildingSprite"] = AssetRef(AssetGuid.FromPath(TownArt.ShopSprite(room))),
                ["sceneName"] = room,
                ["islandName"] = room,
                ["townName"] = nameof(TownNames.Orvane),
            }).ToArray()),
        });
        return node;
    }

    /// <summary>
    /// These guids come from the path alone, so nodes can refer to an animator whether or not it
    /// has been added yet. The paths must match those in AddHome letter for letter.
    /// </summary>
    private static readonly string HomeAnimatorGuid = AssetGuid.FromPath("animators/core/home");
    private static readonly string SettingsClusterAnimatorGuid = AssetGuid.FromPath("animators/core/home_settings");
    private static readonly string SweepAnimatorGuid = AssetGuid.FromPath("animators/core/sweep");

    /// <summary>"anim0": the buttons fly in; "anim1": a short settle; both hold the last pose afterwards.</summary>
    private static AnimatorController HomeController()
    {
        // The later-visit state is the default, so the longer first-visit clip plays only when
        // something asks for it by name.
        var controller = new AnimatorController { DefaultState = HomeScreenPlayBtn.LaterVisitState };
        var fly = new AnimationClip(HomeScreenPlayBtn.FirstVisitState, 1.2f);
        foreach (var (path, delay) in new[] { ("SafeArea/PlayHolder", 0f), ("SafeArea/CreatorHolder", 0.3f), ("SafeArea/SettingsButtons", 0.5f) })
        {
            // Each part stays at nothing until its delay, overshoots to 1.15 after 0.45 seconds
            // and rests at 1 after 0.65. The settings cluster, delayed by 0.5, comes to rest at
            // 1.15 in a clip of 1.2 seconds, so a delay above 0.55 would need a longer clip. With
            // a delay of 0 the first two keys coincide, both with value 0.
            fly.Track(path, AnimatedProperty.ScaleX).Key(0, 0f).Key(delay, 0f).Key(delay + 0.45f, 1.15f).Key(delay + 0.65f, 1f);
            fly.Track(path, AnimatedProperty.ScaleY).Key(0, 0f).Key(delay, 0f).Key(delay + 0.45f, 1.15f).Key(delay + 0.65f, 1f);
        }
        controller.AddState(HomeScreenPlayBtn.FirstVisitState, fly);
        var settle = new AnimationClip(HomeScreenPlayBtn.LaterVisitState, 0.4f);
        foreach (var path in new[] { "SafeArea/PlayHolder", "SafeArea/CreatorHolder", "SafeArea/SettingsButtons" })
        {
            // Starts at 0.9 and not at nothing, so the buttons are visible from the first frame.
            settle.Track(path, AnimatedProperty.ScaleX).Key(0, 0.9f).Key(0.4f, 1f);
            settle.Track(path, AnimatedProperty.ScaleY).Key(0, 0.9f).Key(0.4f, 1f);
        }
        controller.AddState(HomeScreenPlayBtn.LaterVisitState, settle);
        return controller;
    }

    /// <summary>The cluster stays; "SettingButtonOffAnim" shrinks it away.</summary>
    private static AnimatorController SettingsClusterController()
    {
        // The empty track paths address the cluster node itself, which holds the Animator, so all
        // its icons scale as one.
        var controller = new AnimatorController { DefaultState = "SettingButtonOnAnim" };
        var on = new AnimationClip("SettingButtonOnAnim", 0.1f);
        on.Track("", AnimatedProperty.ScaleX).Key(0, 1f);
        on.Track("", AnimatedProperty.ScaleY).Key(0, 1f);
        controller.AddState("SettingButtonOnAnim", on);
        // Starts from the scale the default state holds, so the shrink begins without a jump.
        var off = new AnimationClip(HomeScreenPlayBtn.SettingButtonOffAnim, 0.35f);
        off.Track("", AnimatedProperty.ScaleX).Key(0, 1f).Key(0.35f, 0f);
        off.Track("", AnimatedProperty.ScaleY).Key(0, 1f).Key(0.35f, 0f);
        controller.AddState(HomeScreenPlayBtn.SettingButtonOffAnim, off);
        return controller;
    }

    // ----- the start scene's saved-data guard -----

    private static JsonObject GameUpdaterNode(Ids ids)
    {
        var guard = new Node(ids, "GameUpdater").Rect(Stretch());
        // This node joins a larger scene, so it numbers itself from the caller's Ids instead of
        // starting its own. The guard's id is reserved because the panel's two buttons call it
        // before it is added.
        int updater = guard.Reserve();
        guard.Add<Canvas>(new JsonObject { ["SortOrder"] = 5 });
        guard.Add<CanvasScaler>(Scaler());
        // The panel and the animation below both start inactive and are handed to the guard by
        // node id, so neither shows until it is switched on.
        var panel = new Node(ids, "ResetPanel").Rect(Stretch()).Inactive();
        panel.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(VelmoraContent.WhiteSpriteGuid), ["Color"] = "00000080" });
        var window = Window(ids, 1300, 600)
            .Child(Caption(ids, "Message", "reset_panel_message", "Your rooms are from an older version. Start them fresh?",
                42f, Anchored(new(0.5f, 0.5f), new(0, 90), new(1200, 260))))
            .Child(TextButton(ids, "ResetButton", "reset", "Reset", -230, -170, Call(updater, nameof(GameUpdater.ResetData))))
            .Child(TextButton(ids, "CloseButton", "close", "Close", 230, -170, Call(updater, nameof(GameUpdater.CloseResetPanel))));
        panel.Child(window);
        var anim = new Node(ids, "ResetAnim").Rect(Stretch()).Inactive();
        anim.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(VelmoraContent.WhiteSpriteGuid), ["Color"] = "FFF8ECF0" });
        // Plays the looping sweep, which has no closing event. Nothing in this clip tells the
        // guard when to stop, and so the node has no events delegate.
        anim.Add<Animator>(new JsonObject { ["Controller"] = AssetRef(SweepAnimatorGuid) });
        SweepFigures(ids, anim);
        guard.AddAt<GameUpdater>(updater, new JsonObject
        {
            ["newAvailableVersion"] = 17f,
            ["resetPanel"] = Ref(panel.Id),
            ["resetAnim"] = Ref(anim.Id),
        });
        return guard.Child(panel).Child(anim).Json;
    }

    /// <summary>The animators the home needs at fixed paths, and its scenes.</summary>
    private static void AddHome(BundleBuilder core)
    {
        core.AddAnimator("animators/core/home", Serializer.WriteData(HomeController()));
        core.AddAnimator("animators/core/home_settings", Serializer.WriteData(SettingsClusterController()));
        // The same sweep as the reset dialog's, built a second time with looping on and stored at
        // a path of its own, because looping is a property of the clip.
        core.AddAnimator("animators/core/sweep", Serializer.WriteData(EraseController(loop: true)));
        core.AddScene("scenes/home", HomeScene, HomeSceneRoots());
        core.AddScene("scenes/level_selection", SelectionScene, TownMapRoots(AssetGuid.FromPath(TownBuildingsPath)));
    }

    /// <summary>
    /// Stretches over the parent and takes the margin off twice in each direction, once for each
    /// side: a margin of 40 gives a size delta of -80, so a parent of 1920 x 1080 leaves 1840 x
    /// 1000.
    /// </summary>
    private static JsonObject Inset(float margin) => new()
    {
        ["anchorMin"] = new JsonArray(0, 0),
        ["anchorMax"] = new JsonArray(1, 1),
        ["sizeDelta"] = new JsonArray(-2 * margin, -2 * margin),
    };
}
