/*
 * Builds the JSON node trees of the town map scene, its two pop-up screens and the intro scene,
 * and adds the data asset that lists the town's shops. Each builder makes one Ids and passes it to
 * its nodes, so components can point at one another by number, even across the separate roots of a
 * scene. Where a component's id is needed before its fields are known, Reserve takes the id early
 * and AddAt fills it later under the same id. Ref wraps either a component's id, as Add returns
 * it, or a node's Id, depending on the field.
 */
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Art.Drawings;
using Velmora.ContentBuilder.Bundles;
using Velmora.Engine.Audio;
using Velmora.Engine.Particles;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Worlds;

namespace Velmora.ContentBuilder.Content;

/// <summary>
/// The town map "LevelSelectionScene": the ground, road and trees behind six building lots, two houses, two coming-soon
/// lots and the store globe, all in world units around the camera (the play state's view, orthographic size 6.5 at 16:9, is
/// about 23 by 13 units; the title state's, size 10, about 35.5 by 20). The title UI: the cloud and logo in the world, the
/// play button, the settings group (settings and home) at the right edge and the consent button at the left edge, each 100
/// canvas units wide so that its 200-unit slide takes it fully off screen; the play-state group (rate-us, edit, creator)
/// at the bottom right. Also the chooser "TownSelector", the confirmation "BuildingEditScreen" and the building list.
/// </summary>
public static partial class CoreContent
{
    public const string TownBuildingsPath = "data/worlds/town_buildings";
    public const string GlobeAddress = "https://example.org/store/apps/details?id=org.velmora.more";
    /// <summary>
    /// Paired by index with LotPlaces: the map loop runs over the names and reads the place at the
    /// same index, so a name added here needs a place there or the build throws.
    /// </summary>
    public static readonly string[] LotNames = { "Slot_1", "Slot_2", "Slot_3", "Slot_4", "Slot_5", "Slot_6" };

    /// <summary>Lot positions (bottom centre, world units): the row above the road, then the row below it.</summary>
    public static readonly (float X, float Y)[] LotPlaces = { (-9.5f, 0.9f), (-6f, 0.9f), (-2.5f, 0.9f), (-9.5f, -5.6f), (-6f, -5.6f), (-2.5f, -5.6f) };

    /// <summary>
    /// Takes the bare name of a picture in the town group and gives its asset GUID. Sprites outside
    /// that group need AssetGuid.FromPath with their full path, as the particle effects do.
    /// </summary>
    private static string TownSprite(string name) => AssetGuid.FromPath($"sprites/{TownArt.Group}/{name}");

    /// <summary>The seven shops in the chooser's order, the empty lot's picture and the tutorial's house.</summary>
    private static string AddTownBuildings(BundleBuilder core) => core.AddData(TownBuildingsPath, typeof(TownSelectorScriptable).FullName!, new JsonObject
    {
        ["buildingData"] = new JsonArray(TownArt.Shops.Select(s => (JsonNode)BuildingRow(s.Name, AssetGuid.FromPath(TownArt.ShopSprite(s.Name)))).ToArray()),
        ["defaultSlotSprite"] = AssetRef(TownSprite("lot")),
        ["tutorialBuildingData"] = BuildingRow("Mansion01", TownSprite("house_pink")),
    });

    /// <summary>
    /// One name fills both islandName and sceneName, so a shop's name must also be the name of the
    /// scene it opens. The sprite argument is already a GUID, not a picture name.
    /// </summary>
    private static JsonObject BuildingRow(string island, string sprite) => new()
    {
        ["sprite"] = AssetRef(sprite),
        ["islandName"] = island,
        ["townNames"] = nameof(TownNames.Orvane),
        ["sceneName"] = island,
    };

    // ----- the two screens -----

    private static JsonObject TownSelectorNode(string buildings)
    {
        // Every id of this screen comes from this one object; a second Ids here could hand out
        // numbers already in use, and the Ref fields would become ambiguous.
        var ids = new Ids();
        // Gives the id of the screen's own component before that component exists, so that the
        // back button can be wired to it; AddAt fills it in at the end.
        var root = ScreenRoot(ids, "TownSelector", out int screen);
        var window = Window(ids, 1400, 860);
        window.Child(Caption(ids, "Title", "town_choose", "Choose a shop", 64f, Anchored(new(0.5f, 1f), new(0, -80), new(1200, 100))));
        var grid = new Node(ids, "Grid").Rect(Anchored(new(0.5f, 0.5f), new(0, -40), new(1180, 560)));
        // Four columns take 4 × 260 + 3 × 46 = 1178 of the grid's 1180 units, and two rows take 2
        // × 260 + 40 = 560, its whole height. The seven shops fill a row of four and a row of
        // three; a ninth would need a third row, which does not fit.
        grid.Add<GridLayoutGroup>(new JsonObject { ["CellSize"] = new JsonArray(260, 260), ["Spacing"] = new JsonArray(46, 40), ["Columns"] = 4 });
        window.Child(grid);
        // The cell is inactive and hangs on the screen's root instead of the grid, so the grid's
        // layout does not count it as an entry. The popup receives it through the id of its
        // Button, not the id of the node.
        var cell = new Node(ids, "Cell").Rect(Anchored(new(0.5f, 0.5f), new(0, 0), new(260, 260))).Inactive();
        cell.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("panel")), ["Type"] = nameof(ImageType.Sliced), ["Color"] = "FFF1DCFF" });
        int cellButton = cell.Add<Button>();
        // Has no sprite of its own, and is left out of raycasts so that a tap on the picture lands
        // on the cell's background, where the Button is.
        var picture = new Node(ids, "Picture").Rect(Inset(24));
        picture.Add<Image>(new JsonObject { ["PreserveAspect"] = true, ["RaycastTarget"] = false });
        var tag = new Node(ids, "Tag").Rect(Anchored(new(1f, 1f), new(-30, -30), new(60, 60))).Inactive();
        tag.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(TownSprite("play_marker")), ["RaycastTarget"] = false });
        cell.Child(picture).Child(tag);
        var hand = new Node(ids, "Hand").Rect(Anchored(new(0.5f, 0.5f), new(0, 0), new(120, 120))).Inactive();
        hand.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(TownSprite("play_marker")), ["RaycastTarget"] = false });
        window.Child(IconButton(ids, "BackButton", "button_close", (1f, 1f), (-40, -40), 120, Call(screen, nameof(TownBuildingPopup.BackButtonClick))));
        // Fills the id that ScreenRoot gave out. It has to come after the cell, grid and hand are
        // made, since their ids go into the fields: building is a component's id, grid and
        // handTapRectTransform are node ids.
        root.AddAt<TownBuildingPopup>(screen, new JsonObject
        {
            ["data"] = AssetRef(buildings),
            ["building"] = Ref(cellButton),
            ["grid"] = Ref(grid.Id),
            ["handTapRectTransform"] = Ref(hand.Id),
        });
        return root.Child(window).Child(cell).Child(hand).Json;
    }

    /// <summary>
    /// Makes the yes/no confirmation. The text starts empty and the picture without a sprite; the
    /// screen component gets the ids of the Label, the Image and both Buttons, so it can reach them
    /// directly without searching the tree.
    /// </summary>
    private static JsonObject BuildingEditNode()
    {
        var ids = new Ids();
        var root = ScreenRoot(ids, "BuildingEdit", out int screen);
        var window = Window(ids, 900, 720);
        var label = new Node(ids, "Description").Rect(Anchored(new(0.5f, 1f), new(0, -80), new(800, 100)));
        int text = label.Add<Label>(new JsonObject { ["Text"] = "", ["FontSize"] = 64f, ["Alignment"] = "MiddleCenter", ["Color"] = Brown, ["RaycastTarget"] = false });
        var picture = new Node(ids, "Picture").Rect(Anchored(new(0.5f, 0.5f), new(0, 20), new(300, 300)));
        int image = picture.Add<Image>(new JsonObject { ["RaycastTarget"] = false });
        window.Child(label).Child(picture);
        // Adds one answer button with its caption to the window and returns the id of the Button
        // component, not of the node, because the yesButton and noButton fields refer to
        // components. No onClick is written here, so the screen's references are the only link to
        // the button in this tree.
        int Answer(string name, string key, string english, float x)
        {
            var button = new Node(ids, name).Rect(Anchored(new(0.5f, 0f), new(x, 110), new(320, 130)));
            button.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("button_wide")), ["Type"] = nameof(ImageType.Sliced) });
            int id = button.Add<Button>();
            window.Child(button.Child(Caption(ids, "Label", key, english, 50f, Stretch(), "FFFFFFFF")));
            return id;
        }
        // The centres are 400 units apart and each button is 320 wide, which leaves a gap of 80
        // between them.
        int yes = Answer("YesButton", "yes", "Yes", -200), no = Answer("NoButton", "no", "No", 200);
        root.AddAt<BuildingEditScreen>(screen, new JsonObject
        {
            ["descriptionText"] = Ref(text),
            ["yesButton"] = Ref(yes),
            ["noButton"] = Ref(no),
            ["buildingImage"] = Ref(image),
        });
        return root.Child(window).Json;
    }

    // ----- the town map -----

    private static JsonObject World(Node node, float x, float y, float z, float scale = 1f)
    {
        // Replaces the node's whole transform, so a second call drops the earlier position and
        // scale. Scale is written only when it differs from 1; a scale of 0 is written too, and
        // the coming-soon bubble depends on that.
        var t = new JsonObject { ["pos"] = new JsonArray(x, y, z) };
        if (scale != 1f) t["scale"] = new JsonArray(scale, scale, scale);
        node.Json["transform"] = t;
        return node.Json;
    }

    /// <summary>
    /// The sprite is a bare town picture name, resolved through TownSprite. Position is relative to
    /// the parent node, so a child of a lot is given as an offset from the lot's bottom centre.
    /// </summary>
    private static Node WorldSprite(Ids ids, string name, string sprite, float x, float y, float z, float scale = 1f, int order = 0)
    {
        var node = new Node(ids, name);
        World(node, x, y, z, scale);
        node.Add<SpriteRenderer>(new JsonObject { ["Sprite"] = AssetRef(TownSprite(sprite)), ["SortingOrder"] = order });
        return node;
    }

    /// <summary>The sign over a coming-soon lot: its label (with the schedule's code) and, for one lot, the update button.</summary>
    private static Node SoonSign(Ids ids, string code, bool withUpdate)
    {
        // The third number of the position is depth: -3 brings the sign towards the camera, in
        // front of its lot. Sizes are in world units because the canvas is a world-space one,
        // which is also why the font sizes below are fractions such as 0.38.
        var sign = new Node(ids, "Sign").Rect(new JsonObject
        {
            ["anchoredPosition"] = new JsonArray(0f, 2.5f, -3f),
            ["sizeDelta"] = new JsonArray(3.4f, 0.8f),
        });
        // Order 7 puts the sign above the play marker (5) and the edit icons (6), and below the
        // bubble (8).
        sign.Add<Canvas>(new JsonObject { [nameof(Canvas.RenderMode)] = nameof(CanvasRenderMode.WorldSpace), [nameof(Canvas.SortOrder)] = 7 });
        sign.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("panel")), ["Type"] = nameof(ImageType.Sliced), ["RaycastTarget"] = false });
        var label = new Node(ids, "Label").Rect(Stretch());
        int text = label.Add<Label>(new JsonObject { ["Text"] = "Coming soon", ["FontSize"] = 0.38f, ["Alignment"] = "MiddleCenter", ["Color"] = "5A3E2BFF", ["RaycastTarget"] = false });
        // The update button calls this component, and this component holds the update button's id.
        // Reserving the id first lets the button be built before the fields are written.
        int upcoming = label.Reserve();
        sign.Child(label);
        Node? update = null;
        if (withUpdate)
        {
            update = new Node(ids, "UpdateButton").Rect(Anchored(new(0.5f, 0f), new(0, -0.5f), new(2.2f, 0.7f))).Inactive();
            update.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("button_wide")), ["Type"] = nameof(ImageType.Sliced) });
            update.Add<Button>(new JsonObject { ["onClick"] = new JsonArray(Call(upcoming, nameof(UpcomingScene.OnUpdateNowBtnClicked))) });
            var caption = new Node(ids, "Label").Rect(Stretch());
            caption.Add<Label>(new JsonObject { ["Text"] = "Update", ["FontSize"] = 0.36f, ["Alignment"] = "MiddleCenter", ["Color"] = "FFFFFFFF", ["RaycastTarget"] = false });
            sign.Child(update.Child(caption));
        }
        var fields = new JsonObject { ["sceneAbbreviation"] = code, ["remainingDaysText"] = Ref(text) };
        // On a sign without the button the field is left out altogether, instead of being written
        // with an id that points at nothing.
        if (update is not null) fields["updateNowBtn"] = Ref(update.Id);
        label.AddAt<UpcomingScene>(upcoming, fields);
        return sign;
    }

    /// <summary>A 1.1-unit world canvas (hidden) at a building's local place holding one tappable icon.</summary>
    private static Node EditIcon(Ids ids, string name, string sprite, float x, float y, JsonObject call)
    {
        // The canvas is the inactive node and the one returned, so whoever holds its id shows or
        // hides the icon and its button together by switching that one node.
        var canvas = new Node(ids, name).Rect(new JsonObject
        {
            ["anchoredPosition"] = new JsonArray(x, y, -2f),
            ["sizeDelta"] = new JsonArray(1.1f, 1.1f),
        }).Inactive();
        canvas.Add<Canvas>(new JsonObject { [nameof(Canvas.RenderMode)] = nameof(CanvasRenderMode.WorldSpace), [nameof(Canvas.SortOrder)] = 6 });
        var icon = new Node(ids, "Icon").Rect(Stretch());
        icon.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(TownSprite(sprite)), ["PreserveAspect"] = true });
        icon.Add<Button>(new JsonObject { ["onClick"] = new JsonArray(call) });
        return canvas.Child(icon);
    }

    /// <summary>
    /// The offset moves the box's centre. Passing half the height makes the box stand on the node's
    /// origin: a height of 4.2 with an offset of 2.1 covers 0 to 4.2, matching sprites that stand
    /// on their bottom centre.
    /// </summary>
    private static JsonObject Box(float w, float h, float offsetY) => new()
    {
        ["Size"] = new JsonArray(w, h),
        ["Offset"] = new JsonArray(0, offsetY),
    };

    /// <summary>
    /// A short burst that must be started by a component, as it neither loops nor plays on
    /// creation. It emits for 0.3 s at 90 a second, about 27 particles, and the last fades 0.6 s
    /// later, so it lasts about 0.9 s. Order 20 draws it over the buildings' icons and signs (5 to
    /// 8) and under the title's cloud and logo (30 and 31). The sprite here is a full path.
    /// </summary>
    private static JsonObject Effect(string sprite, string colour) => new()
    {
        [nameof(ParticleSystem.Loop)] = false,
        [nameof(ParticleSystem.PlayOnCreate)] = false,
        [nameof(ParticleSystem.Duration)] = 0.3f,
        [nameof(ParticleSystem.EmissionRate)] = 90f,
        [nameof(ParticleSystem.StartLifetime)] = 0.6f,
        [nameof(ParticleSystem.StartSpeed)] = 3f,
        [nameof(ParticleSystem.StartSize)] = 0.7f,
        [nameof(ParticleSystem.StartColor)] = colour,
        [nameof(ParticleSystem.Shape)] = nameof(ParticleShape.Circle),
        [nameof(ParticleSystem.ShapeRadius)] = 0.8f,
        [nameof(ParticleSystem.SimulationSpace)] = nameof(ParticleSpace.World),
        [nameof(ParticleSystem.Sprite)] = AssetRef(AssetGuid.FromPath(sprite)),
        [nameof(ParticleSystem.SortingOrder)] = 20,
    };

    /// <summary>
    /// Returns three roots: the map, the controller and the UI. They refer to one another by id, so
    /// they belong in the same scene and must all be taken from one enumeration. As an iterator it
    /// does nothing until enumerated, and each enumeration builds the tree afresh.
    /// </summary>
    private static IEnumerable<JsonObject> TownMapRoots(string buildings)
    {
        var ids = new Ids();
        var camera = new Node(ids, "Main Camera");
        // The camera sits at depth -50 and the ground at 100, so a smaller z is nearer to the
        // viewer. Anything placed at -50 or less would be behind the camera; the nearest object,
        // the cloud, is at -45.
        World(camera, 0, 0, -50);
        int cameraId = camera.Add<Camera>(new JsonObject { ["BackgroundColor"] = "BFE6FAFF", ["OrthographicSize"] = 10f });

        // The runtime holds the map's extent (the title state's view); the map root sits on a tiny box of its own so that
        // it never takes a tap meant for the town.
        var map = new Node(ids, "Map");
        World(map, 0, 0, 0);
        map.Add<BoxCollider2D>(Box(36f, 20f, 0f));
        int runtime = map.Add<InteractiveSystem>(new JsonObject { ["multilevelCameraTracks"] = new JsonArray(0f) });
        map.Child(camera);

        var background = new Node(ids, "Background");
        World(background, 0, 0, 0);
        background.Child(WorldSprite(ids, "Ground", "ground", 0, 0, 100, 3.05f));
        (float X, float Y)[] trees = { (-12.5f, 1.1f), (-0.6f, 1.3f), (12.4f, 1.1f), (-12.6f, -5.4f), (12.5f, -5.5f), (-4.2f, 5.2f), (6f, 5.4f) };
        // Depths run from 54.6 to 65.5, which keeps the trees in front of the ground at 100 and
        // behind the lots and houses, at 14.4 to 20.9.
        for (int i = 0; i < trees.Length; i++) background.Child(WorldSprite(ids, $"Tree {i + 1}", "tree", trees[i].X, trees[i].Y, 60 - trees[i].Y));
        map.Child(background);

        var town = new Node(ids, "Town");
        World(town, 0, 0, 0);
        town.Add<BoxCollider2D>(Box(0.01f, 0.01f, 0f));
        // Both ids are taken before the lots are built: each lot refers to the town screen, while
        // the components filled in at the end refer back to the first lot, the globe and the edit
        // button.
        int rootItem = town.Reserve(), townScreen = town.Reserve();
        var poof = new Node(ids, "Poof").Inactive();
        World(poof, 0, 0, -35);
        int poofId = poof.Add<ParticleSystem>(Effect("sprites/effects/cloud", "FFFFFFFF"));
        var sparkle = new Node(ids, "Sparkle").Inactive();
        World(sparkle, 0, 0, -40);
        int sparkleId = sparkle.Add<ParticleSystem>(Effect("sprites/effects/sparkles", "FFFFFFFF"));
        town.Child(poof).Child(sparkle);

        // Icons on a building: the play marker above it, and the edit icons hidden until edit mode, over its upper front
        // (above it, the first lot's would lie under the screen's back button, which takes the tap first). Each edit icon
        // is a small world canvas whose button calls the item's delete or reset.
        (Node Play, Node? Delete, Node Reset) Icons(Node item, int itemId, float height, bool delete)
        {
            // Heights are measured from the building's base. A lot passes 3.2, giving a marker at
            // 3.7 and edit icons at 2.3; a house passes 4.2, giving 4.7 and 3.3.
            var play = WorldSprite(ids, "PlayMarker", "play_marker", 0, height + 0.5f, -1f, order: 5);
            float y = height - 0.9f;
            // With both icons the centres are 1.4 apart and each is 1.1 wide, leaving 0.3 between
            // them. Without a delete icon the result is null and the reset icon moves to the
            // middle.
            var del = delete ? EditIcon(ids, "DeleteIcon", "icon_delete", -0.7f, y, Call(itemId, nameof(SceneSelectionItem.DeleteBuilding))) : null;
            var reset = EditIcon(ids, "ResetIcon", "icon_reset", delete ? 0.7f : 0f, y, Call(itemId, nameof(SceneSelectionItem.ResetBuilding)));
            item.Child(play);
            if (del is not null) item.Child(del);
            item.Child(reset);
            return (play, del, reset);
        }

        int firstLot = 0;
        for (int i = 0; i < LotNames.Length; i++)
        {
            var (x, y) = LotPlaces[i];
            var lot = new Node(ids, LotNames[i]);
            // Depth follows height on the map: the upper row (y 0.9) lies at 20.9 and the lower
            // row (y -5.6) at 14.4, so the lower row is nearer to the camera. Houses, coming-soon
            // lots, the creator and the globe keep the same rule.
            World(lot, x, y, 20 + y);
            lot.Add<SpriteRenderer>(new JsonObject { ["Sprite"] = AssetRef(TownSprite("lot")) });
            lot.Add<BoxCollider2D>(Box(2.6f, 2f, 1f));
            // The edit icons' buttons call this component and its fields hold the icons' ids, so
            // the id must exist before Icons runs.
            int selector = lot.Reserve();
            if (i == 0) firstLot = selector;
            var (play, del, reset) = Icons(lot, selector, 3.2f, delete: true);
            // A lot starts empty, so its play marker starts hidden; the houses leave theirs
            // showing.
            play.Inactive();
            lot.AddAt<TownBuildingSelector>(selector, new JsonObject
            {
                ["townNames"] = nameof(TownNames.Blank),
                ["onlyPlayScene"] = false,
                ["path"] = TownType.CustomTown,
                ["townSelectionScreen"] = Ref(townScreen),
                ["_PlayImage"] = Ref(play.Id),
                ["deleteImage"] = Ref(del!.Id),
                ["resetImage"] = Ref(reset.Id),
            });
            town.Child(lot);
        }

        (string Name, string Sprite, float X, float Y)[] houses = { ("Mansion01", "house_pink", 1.6f, 0.9f), ("Mansion02", "house_blue", 1.6f, -5.6f) };
        // Premade houses are built like the lots but can only be reset, not deleted, so no
        // deleteImage is written. The name doubles as scene name and island name.
        foreach (var (name, sprite, x, y) in houses)
        {
            var house = new Node(ids, name);
            World(house, x, y, 20 + y);
            house.Add<SpriteRenderer>(new JsonObject { ["Sprite"] = AssetRef(TownSprite(sprite)) });
            house.Add<BoxCollider2D>(Box(3.4f, 4.2f, 2.1f));
            int itemId = house.Reserve();
            var (play, _, reset) = Icons(house, itemId, 4.2f, delete: false);
            house.AddAt<SceneSelectionItem>(itemId, new JsonObject
            {
                ["sceneName"] = name,
                ["_islandName"] = name,
                ["townNames"] = nameof(TownNames.Orvane),
                ["createMode"] = false,
                ["path"] = TownType.PremadeTown,
                ["_PlayImage"] = Ref(play.Id),
                ["resetImage"] = Ref(reset.Id),
            });
            town.Child(house);
        }

        // The creator's item stays hidden until its scene is in the build.
        var creator = new Node(ids, "CharacterCreator");
        // The depth is the lots' rule written out: 20 - 5.6 = 14.4. The globe's 20.9 is likewise
        // 20 + 0.9.
        World(creator, 9.6f, -5.6f, 14.4f);
        creator.Add<SpriteRenderer>(new JsonObject { ["Sprite"] = AssetRef(TownSprite("house_pink")) });
        creator.Add<BoxCollider2D>(Box(3.4f, 4.2f, 2.1f));
        creator.Add<SceneSelectionItem>(new JsonObject
        {
            ["sceneName"] = nameof(IslandNames.CharacterCreator),
            ["_islandName"] = nameof(IslandNames.CharacterCreator),
            ["createMode"] = false,
        });
        town.Child(creator);

        // Each coming-soon lot carries its sign: a small world canvas whose label the remote schedule rewrites by the
        // lot's code (offline it keeps "Coming soon"); the first also has the hidden update button.
        (string Name, float X, float Y, string Code)[] soon = { ("ComingSoon_1", 5.6f, 0.9f, "Bk"), ("ComingSoon_2", 5.6f, -5.6f, "Ty") };
        foreach (var (name, x, y, code) in soon)
        {
            var lot = new Node(ids, name);
            World(lot, x, y, 20 + y);
            lot.Add<SpriteRenderer>(new JsonObject { ["Sprite"] = AssetRef(TownSprite("soon")) });
            lot.Add<BoxCollider2D>(Box(2.6f, 2f, 1f));
            // Starts at scale 0, so it takes up no space on screen while still being active. Its
            // depth of -5 and order of 8 put it in front of the sign and of the closing area
            // behind it.
            var bubble = WorldSprite(ids, "Bubble", "bubble", 0, 3.4f, -5f, scale: 0f, order: 8);
            var bg = new Node(ids, "BubbleBackground").Inactive();
            // The negated position cancels the lot's own, which centres the area on the map: 5.6 -
            // 5.6 = 0. Its 40 by 24 box then reaches past the 36 by 20 map on all sides, wherever
            // the lot stands.
            World(bg, -x, -y, -4f);
            bg.Add<BoxCollider2D>(Box(40f, 24f, 0f));
            bg.Add<CustomSelectionScreenPopupClose>(new JsonObject { ["popUp"] = Ref(bubble.Id) });
            lot.Add<CustomSelectionScreenPopup>(new JsonObject { ["popUp"] = Ref(bubble.Id), ["popUpBg"] = Ref(bg.Id) });
            // The update button goes to the lot whose code equals the first entry's, so the codes
            // must differ; a repeated code would put the button on both signs.
            town.Child(lot.Child(bubble).Child(bg).Child(SoonSign(ids, code, withUpdate: code == soon[0].Code)));
        }

        var globe = new Node(ids, "Globe");
        World(globe, 9.6f, 0.9f, 20.9f);
        globe.Add<SpriteRenderer>(new JsonObject { ["Sprite"] = AssetRef(TownSprite("globe")) });
        globe.Add<BoxCollider2D>(Box(2f, 2.4f, 1.2f));
        int globeId = globe.Add<PelkoGlobeUrl>(new JsonObject { ["androidAppUrl"] = GlobeAddress });
        town.Child(globe);

        // The title's cloud and logo, in front of the town.
        var cloud = WorldSprite(ids, "Cloud", "title_cloud", 0, -3.4f, -45f, order: 30);
        // The logo slides on its local y inside a holder that lifts it clear of the upper row of lots.
        var logoHolder = new Node(ids, "LogoHolder");
        World(logoHolder, 0, 3.2f, -40f, 1.4f);
        // The offset is scaled by the holder: 3.2 + 1.4 × 1.8 = 5.72 in world units. A slide on
        // the logo's local y is stretched by the same 1.4.
        var logo = WorldSprite(ids, "Logo", "logo", 0, 1.8f, 0f, order: 31);
        map.Child(cloud).Child(logoHolder.Child(logo));

        // The UI.
        var ui = new Node(ids, "MapUI").Rect(Stretch());
        ui.Add<Canvas>();
        ui.Add<CanvasScaler>(Scaler());
        var controllerNode = new Node(ids, "MapController");
        World(controllerNode, 0, 0, 0);
        controllerNode.Add<AudioSource>(new JsonObject { [nameof(AudioSource.Clip)] = AssetRef(AssetGuid.FromPath("sounds/play_jingle")) });
        // Reserved before any button is made, because the play, settings, home, rate-us and
        // creator buttons all name this component as the target of their calls.
        int controller = controllerNode.Reserve();
        var playButton = IconButton(ids, "PlayButton", "button_play", (0.5f, 0f), (0, 200), 260, Call(controller, nameof(SelectionScenePlayBtn.OnPlayButtonPress)));
        // Pivot and anchor are both the top right corner, so the group covers 100 to 200 units in
        // from the right edge. Moved 200 to the right, its left side lands exactly on the screen's
        // edge; a wider group would stay partly visible.
        var settings = new Node(ids, "SettingsGroup").Rect(new JsonObject
        {
            ["anchorMin"] = new JsonArray(1, 1), ["anchorMax"] = new JsonArray(1, 1), ["pivot"] = new JsonArray(1, 1),
            ["anchoredPosition"] = new JsonArray(-100, -40), ["sizeDelta"] = new JsonArray(100, 230),
        });
        settings.Child(IconButton(ids, "SettingsButton", "button_settings", (0.5f, 1f), (0, -50), 100, Call(controller, nameof(SelectionScenePlayBtn.OpenSettings))));
        settings.Child(IconButton(ids, "HomeButton", "button_home", (0.5f, 0f), (0, 50), 100, Call(controller, nameof(SelectionScenePlayBtn.OpenHome))));
        // The mirror image at the bottom left: it covers 100 to 200 units from the left edge, and
        // a slide of 200 to the left puts its right side on the edge.
        var consent = new Node(ids, "ConsentButton").Rect(new JsonObject
        {
            ["anchorMin"] = new JsonArray(0, 0), ["anchorMax"] = new JsonArray(0, 0), ["pivot"] = new JsonArray(0, 0),
            ["anchoredPosition"] = new JsonArray(100, 40), ["sizeDelta"] = new JsonArray(100, 100),
        });
        consent.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("button_consent")), ["PreserveAspect"] = true });
        consent.Add<Button>();
        // The three buttons stand at 70, 200 and 330 across the 400-unit group. That spacing of
        // 130 equals their width, so they touch without overlapping, and a larger button needs a
        // wider group.
        var playGroup = new Node(ids, "PlayStateButtons").Rect(Anchored(new(1f, 0f), new(-200, 110), new(400, 140))).Inactive();
        int editButton = 0;
        {
            playGroup.Child(IconButton(ids, "RateUsButton", "button_rate", (0f, 0.5f), (70, 0), 130, Call(controller, nameof(SelectionScenePlayBtn.RateUs))));
            // Built by hand instead of with IconButton because the town screen needs the id of the
            // Button component itself, which only Add returns. The town screen also gets the edit
            // and done sprites for it.
            var edit = new Node(ids, "EditButton").Rect(Anchored(new(0.5f, 0.5f), new(0, 0), new(130, 130)));
            edit.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("button_edit")), ["PreserveAspect"] = true });
            editButton = edit.Add<Button>();
            playGroup.Child(edit);
            playGroup.Child(IconButton(ids, "CreatorButton", "button_creator", (1f, 0.5f), (-70, 0), 130, Call(controller, nameof(SelectionScenePlayBtn.OpenCC))));
        }
        var comingSoon = Window(ids, 1000, 300, "ComingSoonPanel").Inactive();
        comingSoon.Child(Caption(ids, "Text", "cc_coming_soon", "Character creator: coming soon", 56f, Stretch()));
        ui.Child(playButton).Child(settings).Child(consent).Child(playGroup).Child(comingSoon);

        // Written last because it gathers ids from both the map and the UI. The camera and iSystem
        // fields refer to components; the others refer to whole nodes, so a group such as the
        // settings moves or hides as one.
        controllerNode.AddAt<SelectionScenePlayBtn>(controller, new JsonObject
        {
            ["camera"] = Ref(cameraId),
            ["playButton"] = Ref(playButton.Id),
            ["cloud"] = Ref(cloud.Id),
            ["logo"] = Ref(logo.Id),
            ["settingBtn"] = Ref(settings.Id),
            ["umpBtn"] = Ref(consent.Id),
            ["rateUs"] = Ref(playGroup.Id),
            ["comingSoonPanel"] = Ref(comingSoon.Id),
            ["iSystem"] = Ref(runtime),
        });

        // tutorialItem is the selector component of the first lot, kept during the loop above, so
        // reordering LotNames changes which lot the tutorial uses.
        town.AddAt<SceneSelectionScreen>(rootItem, new JsonObject
        {
            ["tutorialItem"] = Ref(firstLot),
            ["moreAppsBuilding"] = new JsonArray(Ref(globeId)),
        });
        town.AddAt<TownSelectionScreen>(townScreen, new JsonObject
        {
            ["data"] = AssetRef(buildings),
            ["vfxPoof"] = Ref(poofId),
            ["vfxReset"] = Ref(sparkleId),
            ["buildingEditBtn"] = Ref(editButton),
            ["editSprite"] = AssetRef(UiSprite("button_edit")),
            ["doneSprite"] = AssetRef(UiSprite("button_done")),
            ["bgSpriteParent"] = Ref(background.Id),
        });
        map.Child(town);
        yield return map.Json;
        yield return controllerNode.Json;
        yield return ui.Json;
    }
}

public static partial class CoreContent
{
    /// <summary>The intro scene: camera, the clip with its skip button, and the saved-data guard.</summary>
    public static IEnumerable<JsonObject> IntroSceneRoots(string clip)
    {
        var ids = new Ids();
        yield return CameraNode(ids, "BFE6FAFF");
        var intro = new Node(ids, "Intro").Rect(Stretch());
        // Taken first because the skip button's call needs the id, while the component's own
        // fields need the skip button, which is built later.
        int controller = intro.Reserve();
        intro.Add<Canvas>();
        intro.Add<CanvasScaler>(Scaler());
        var video = new Node(ids, "TownClip").Rect(Stretch());
        // Has no sprite: the frame player on the same node is given this Image as its target.
        int image = video.Add<Image>(new JsonObject { ["PreserveAspect"] = true });
        video.Add<FrameSequencePlayer>(new JsonObject { ["clip"] = AssetRef(clip), ["target"] = Ref(image) });
        var skip = TextButton(ids, "SkipButton", "skip", "Skip", 0, 0, Call(controller, nameof(SkipVideo.LoadNextScene)), 300, 120);
        // Replaces the placement TextButton was given (0, 0) with one anchored to the bottom right
        // corner, so the button keeps to that corner whatever the screen's width.
        skip.Rect(Anchored(new(1f, 0f), new(-200, 110), new(300, 120)));
        int skipButton = 0;
        // TextButton returns the node and not its Button's id, so the id is looked up among the
        // node's components by type name. If no Button were found, skipButton would stay 0.
        foreach (var c in (JsonArray)skip.Json["components"]!)
            if ((string?)c!["type"] == typeof(Button).FullName) skipButton = (int)c["id"]!;
        intro.AddAt<SkipVideo>(controller, new JsonObject { ["skipButton"] = Ref(skipButton), ["skipButtonDelay"] = 1f });
        yield return intro.Child(video).Child(skip).Json;
        yield return GameUpdaterNode(ids);
    }
}
