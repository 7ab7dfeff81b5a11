/*
 * Builds the JSON node trees of five UI templates, one method each, out of the class's shared
 * helpers for windows, captions and buttons. A method starts its own Ids, so the numbers that
 * nodes and components refer to each other by hold within that one tree. Buttons name the screen's
 * component by id in their onClick calls, while that component in turn needs the ids of buttons
 * and labels made later. So its id is usually taken first, the children are built with it, and
 * AddAt then puts the component in under that id. The question gate needs no such references and
 * adds its component at once.
 */
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Bundles;
using Velmora.Engine.Content;
using Velmora.Engine.Particles;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Services;
using Velmora.Game.Worlds;

namespace Velmora.ContentBuilder.Content;

/// <summary>
/// The settings screen, the rate-us screen "RateUS", the year gate in front of outside links, and two templates nothing in
/// the game opens (the question gate and the choice screen "ChooseCharacterScreen").
/// </summary>
public static partial class CoreContent
{
    public const string ParentalGatePath = "templates/ui/parental_gate_age";
    /// <summary>
    /// The root node of the choice screen takes this name too, so the node and the screen's
    /// registry name can't drift apart.
    /// </summary>
    public const string ChooseCharacterName = ChooseCharacterScreen.RegistryName;
    /// <summary>
    /// Written as red, green, blue, alpha; both are opaque. The year gate receives them as its
    /// wrong and right answer colours.
    /// </summary>
    private const string Green = "3FAE5CFF", Red = "E0504FFF";

    /// <summary>
    /// A button call that passes one argument. The key inside arg names the argument's kind, "int"
    /// or "object" here. A JsonObject can have just one parent, so give each call a newly made arg:
    /// using one twice throws.
    /// </summary>
    private static JsonObject CallWith(int target, string method, JsonObject arg) => new() { ["target"] = Ref(target), ["method"] = method, ["arg"] = arg };

    /// <summary>
    /// ScreenRoot gives the id set aside for the SettingMenu component, which the buttons target
    /// before the component exists. The paired buttons sit at x -260 and 260 and are 460 wide, so
    /// 60 units stay free between them; rows are 160 apart.
    /// </summary>
    private static JsonObject SettingMenuNode()
    {
        var ids = new Ids();
        var screen = ScreenRoot(ids, "SettingMenu", out int menu);
        var window = Window(ids, 1100, 980);
        var title = Caption(ids, "Title", "settings_title", "Settings", 64f, Anchored(new(0.5f, 1f), new(0, -80), new(900, 100)));
        var sound = IconButton(ids, "SoundButton", "button_music_on", (0.5f, 1f), (0, -220), 150, Call(menu, nameof(SettingMenu.ToggleSound)));
        var reset = TextButton(ids, "ResetButton", "reset_game", "Reset Game", -260, 120, Call(menu, nameof(SettingMenu.ResetGame)), 460);
        var consent = TextButton(ids, "ConsentButton", "update_consent", "Update Consent", 260, 120, Call(menu, nameof(SettingMenu.UpdateConsent)), 460);
        var feedback = TextButton(ids, "FeedbackButton", "feedback", "Feedback", -260, -40, Call(menu, nameof(SettingMenu.OpenFeedBackPanel)), 460);
        var rate = TextButton(ids, "RateButton", "rate_us", "Rate us", 260, -40, Call(menu, nameof(SettingMenu.RateUs)), 460);
        var replay = TextButton(ids, "ReplayButton", "replay_tutorial", "Replay the tutorial", 0, -200, Call(menu, nameof(SettingMenu.LoadTutorial)), 640);
        var close = TextButton(ids, "CloseButton", "close", "Close", 0, -360, Call(menu, nameof(SettingMenu.CloseSettings)), 360);
        // Ref points at whatever id it is given: sound.Id is the button's node, while Id + 4
        // reaches a label inside a text button. That offset rests on the order in which TextButton
        // takes its ids, so a component or child added there ahead of the label would make both
        // text fields point elsewhere. The field privacyPolicyText holds the label of the consent
        // button.
        screen.AddAt<SettingMenu>(menu, new JsonObject
        {
            // The captions' labels: each text button's label is the child made right after the button.
            ["resetGameText"] = Ref(reset.Id + 4),
            ["privacyPolicyText"] = Ref(consent.Id + 4),
            ["musicButton"] = Ref(sound.Id),
            ["musicOnSprite"] = AssetRef(UiSprite("button_music_on")),
            ["musicOffSprite"] = AssetRef(UiSprite("button_music_off")),
        });
        window.Child(title).Child(sound).Child(reset).Child(consent).Child(feedback).Child(rate).Child(replay).Child(close);
        return screen.Child(window).Json;
    }

    /// <summary>"RateUS": five stars, submit (usable once a star is chosen), later, the title; the dim background closes it.</summary>
    private static JsonObject RateUsNode()
    {
        var ids = new Ids();
        var root = new Node(ids, "RateUS").Rect(Stretch());
        // Takes the id for the RateUs component now, since the background, the stars and both
        // lower buttons call it; AddAt below must use this same id or those calls have no target.
        int screen = root.Reserve();
        root.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(VelmoraContent.WhiteSpriteGuid), ["Color"] = "00000080" });
        root.Add<Button>(new JsonObject { ["onClick"] = new JsonArray(Call(screen, nameof(RateUs.Background))) });
        root.Add<ExtendedSafeArea>(new JsonObject { ["safeAreaType"] = "FullScreen" });
        var window = Window(ids, 1200, 760);
        // The window takes its own presses, so only a press beside it reaches the background.
        window.Add<Button>(new JsonObject());
        var title = Caption(ids, "Title", "rate_title", "Do you like Velmora?", 64f, Anchored(new(0.5f, 1f), new(0, -90), new(1100, 110)));
        window.Child(title);
        var stars = new JsonArray();
        // Star centres run from x -400 to 400 in steps of 200, and at 170 wide they leave 30
        // between them. Names count from 1 but the argument counts from 0: Star1 passes 0 and
        // Star5 passes 4. The list keeps the image components in that same order, so a passed
        // number is also the index of its image.
        for (int i = 0; i < 5; i++)
        {
            var star = new Node(ids, "Star" + (i + 1)).Rect(Anchored(new(0.5f, 0.5f), new(-400 + 200 * i, 40), new(170, 170)));
            int image = star.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("star_hollow")), ["PreserveAspect"] = true });
            star.Add<Button>(new JsonObject { ["onClick"] = new JsonArray(CallWith(screen, nameof(RateUs.Star), new JsonObject { ["int"] = i })) });
            stars.Add(Ref(image));
            window.Child(star);
        }
        var submit = TextButton(ids, "SubmitButton", "submit", "Submit", 230, -240, Call(screen, nameof(RateUs.Submit)), 400);
        var later = TextButton(ids, "LaterButton", "later", "Later", -230, -240, Call(screen, nameof(RateUs.NotNow)), 400);
        window.Child(submit).Child(later);
        // Id + 2 is the Button component of a text button and title.Id + 1 the label of a caption;
        // both depend on the order in which the helpers add components.
        root.AddAt<RateUs>(screen, new JsonObject
        {
            ["stars"] = stars,
            ["hollowStar"] = AssetRef(UiSprite("star_hollow")),
            ["ratedStar"] = AssetRef(UiSprite("star_rated")),
            ["submit"] = Ref(submit.Id + 2),
            ["later"] = Ref(later.Id + 2),
            ["title"] = Ref(title.Id + 1),
        });
        return root.Child(window).Json;
    }

    /// <summary>The year gate: a full-view blocker, the question, the subtitle, the answer, keys 0 to 9 then delete, a close button.</summary>
    private static JsonObject ParentalGateNode()
    {
        var ids = new Ids();
        var root = new Node(ids, "ParentalGateAge").Rect(Stretch());
        int gate = root.Reserve();
        root.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(VelmoraContent.WhiteSpriteGuid), ["Color"] = "000000A0" });
        // It has no onClick, so a press beside the window is taken and does nothing, unlike on the
        // rate screen, where it closes.
        root.Add<Button>(new JsonObject());
        var window = Window(ids, 1100, 960);
        var question = Caption(ids, "Question", "parental_gate_text", "Please enter your year of birth", 56f, Anchored(new(0.5f, 1f), new(0, -80), new(1000, 90)));
        var subtitle = Caption(ids, "Subtitle", "info_not_stored", "(This information is not stored)", 36f, Anchored(new(0.5f, 1f), new(0, -150), new(1000, 60)));
        var answer = new Node(ids, "Answer").Rect(Anchored(new(0.5f, 1f), new(0, -250), new(500, 110)));
        // The label's id is kept from Add itself, so it needs no offset from the node as the two
        // captions do.
        int answerLabel = answer.Add<Label>(new JsonObject { ["Text"] = "", ["FontSize"] = 80f, ["Alignment"] = "MiddleCenter", ["Color"] = Brown, ["RaycastTarget"] = false });
        window.Child(question).Child(subtitle).Child(answer);
        var keys = new JsonArray();
        // Keys in a phone's order: 1 2 3 / 4 5 6 / 7 8 9 / delete 0 ; the list is 0..9 then delete.
        var keyNodes = new Node[11];
        for (int d = 0; d <= 9; d++)
        {
            // Digits 1 to 9 fill three columns from the top and 0 goes in the middle of the fourth
            // row. For 6: row 5 / 3 = 1, column 5 % 3 = 2, so x 200 and y -60. For 0: row 3,
            // column 1, so x 0 and y -360.
            int row = d == 0 ? 3 : (d - 1) / 3, col = d == 0 ? 1 : (d - 1) % 3;
            keyNodes[d] = TextButton(ids, "Key" + d, "", d.ToString(System.Globalization.CultureInfo.InvariantCulture), -200 + 200 * col, 90 - 150 * row,
                CallWith(gate, nameof(ParentalGateAge.ButtonPressed), new JsonObject { ["int"] = d }), 170, 130);
        }
        // Its place is what the formula above gives for row 3, column 2: x 200, y 90 - 150 * 3 =
        // -360, to the right of 0. It calls the same method as the digits, with -1 to tell it from
        // them.
        keyNodes[10] = IconButton(ids, "KeyDelete", "button_back", (0.5f, 0.5f), (200, 90 - 450), 130,
            CallWith(gate, nameof(ParentalGateAge.ButtonPressed), new JsonObject { ["int"] = -1 }));
        // Goes by array index, not by place on the screen, so entry d of the list is the key for
        // digit d and entry 10 is delete. These are node ids, as the field takes transforms.
        foreach (var key in keyNodes)
        {
            keys.Add(Ref(key.Id));
            window.Child(key);
        }
        var close = IconButton(ids, "CloseButton", "button_close", (1f, 1f), (-40, -40), 150, Call(gate, nameof(ParentalGateAge.Exit)));
        window.Child(close);
        root.AddAt<ParentalGateAge>(gate, new JsonObject
        {
            ["wrongAnswerColor"] = Red,
            ["rightAnswerColor"] = Green,
            ["questionText"] = Ref(question.Id + 1),
            ["subtitleText"] = Ref(subtitle.Id + 1),
            ["answerText"] = Ref(answerLabel),
            ["closeTransform"] = Ref(close.Id),
            ["buttonTransforms"] = keys,
        });
        return root.Child(window).Json;
    }

    /// <summary>A question gate (nothing opens one): keys named by their digit, the question and answer labels.</summary>
    private static JsonObject QuestionGateNode()
    {
        var ids = new Ids();
        var root = new Node(ids, "ParentalGate").Rect(Stretch());
        root.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(VelmoraContent.WhiteSpriteGuid), ["Color"] = "000000A0" });
        // Added directly instead of reserved: its fields are plain text, and the close button that
        // calls it is made later.
        int gate = root.Add<ParentalGate>(new JsonObject { ["question"] = "What is 3 + 4?", ["answer"] = "7" });
        var window = Window(ids, 1000, 800);
        var question = new Node(ids, "QuestionText").Rect(Anchored(new(0.5f, 1f), new(0, -90), new(900, 100)));
        question.Add<Label>(new JsonObject { ["FontSize"] = 56f, ["Alignment"] = "MiddleCenter", ["Color"] = Brown, ["RaycastTarget"] = false });
        question.Add<QuestionText>();
        var answer = new Node(ids, "AnswerText").Rect(Anchored(new(0.5f, 1f), new(0, -200), new(500, 100)));
        answer.Add<Label>(new JsonObject { ["FontSize"] = 72f, ["Alignment"] = "MiddleCenter", ["Color"] = Brown, ["RaycastTarget"] = false });
        answer.Add<AnswerText>();
        window.Child(question).Child(answer);
        for (int d = 0; d <= 9; d++)
        {
            // The call to Pressed carries no digit, so the node's name is where the key's digit is
            // written; renaming a key loses it. Keys run from x -360 to 360 in steps of 80, each
            // 70 wide.
            var key = new Node(ids, d.ToString(System.Globalization.CultureInfo.InvariantCulture)).Rect(Anchored(new(0.5f, 0.5f), new(-360 + 80 * d, -150), new(70, 100)));
            int pg = key.Reserve();
            key.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("button_wide")), ["Type"] = nameof(ImageType.Sliced) });
            key.Add<Button>(new JsonObject { ["onClick"] = new JsonArray(Call(pg, nameof(PGButton.Pressed))) });
            key.AddAt<PGButton>(pg, new JsonObject());
            window.Child(key);
        }
        window.Child(IconButton(ids, "CloseButton", "button_close", (1f, 1f), (-40, -40), 130, Call(gate, nameof(ParentalGate.Exit))));
        return root.Child(window).Json;
    }

    /// <summary>"ChooseCharacterScreen" (nothing opens it): three game types, the marker, OK; the gift is the teddy bear.</summary>
    private static JsonObject ChooseCharacterNode()
    {
        var ids = new Ids();
        var root = ScreenRoot(ids, ChooseCharacterName, out int screen);
        var window = Window(ids, 1300, 800);
        var marker = new Node(ids, "Selected").Rect(Anchored(new(0.5f, 0.5f), new(0, 0), new(300, 300))).Inactive();
        // Not a raycast target, because the marker is as large as an option and would otherwise
        // take the presses meant for the option under it.
        int markerImage = marker.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("star_rated")), ["PreserveAspect"] = true, ["RaycastTarget"] = false });
        string[] options = { "Cooking", "Dressing", "Building" };
        for (int i = 0; i < options.Length; i++)
        {
            var option = new Node(ids, options[i]).Rect(Anchored(new(0.5f, 0.5f), new(-380 + 380 * i, 60), new(300, 300)));
            option.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("button_wide")), ["Type"] = nameof(ImageType.Sliced) });
            // The id is drawn before the button exists because the button's own onClick passes the
            // button itself as the argument, which tells OnOptionSelect which option was pressed.
            int button = ids.Next();
            option.AddAt<Button>(button, new JsonObject { ["onClick"] = new JsonArray(CallWith(screen, nameof(ChooseCharacterScreen.OnOptionSelect), new JsonObject { ["object"] = Ref(button) })) });
            option.Child(Caption(ids, "Label", "", options[i], 48f, Stretch(), "FFFFFFFF"));
            window.Child(option);
        }
        var ok = TextButton(ids, "OkButton", "", "OK", 0, -280, Call(screen, nameof(ChooseCharacterScreen.OkButtonClicked)), 360);
        window.Child(ok).Child(marker);
        // The marker is referred to by its image component and OK by its Button component (Id +
        // 2). The gift's GUID is derived from the template's path, so it follows PathOf as long as
        // the template is stored under that path.
        root.AddAt<ChooseCharacterScreen>(screen, new JsonObject
        {
            ["selectedImage"] = Ref(markerImage),
            ["okButton"] = Ref(ok.Id + 2),
            ["giftGuid"] = AssetGuid.FromPath(Templates.ObjectTemplates.PathOf("teddy_bear")),
        });
        return root.Child(window).Json;
    }
}
