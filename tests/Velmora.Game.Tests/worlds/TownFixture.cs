/*
 * Builds a small town in code for the town tests, so that they need no packaged scene. Open is the
 * way in: it registers the scenes and sounds, writes a saved building file if asked, starts the
 * rig and returns it with the fixture. The rig calls Build to create the objects, which the tests
 * then reach through the fixture's fields. FixtureChooser and FixtureConfirmation supply the two
 * popups by making their child objects before the real Init runs.
 */
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Particles;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Tests.Scene;
using Velmora.Game.Worlds;

namespace Velmora.Game.Tests.Worlds;

/// <summary>
/// A small town in the scene rig's room: three lots Slot_1 to Slot_3 (6 units apart), a house (premade, Mansion01), two
/// background sprites, the two effects, the edit button, and a list of three shops whose pictures are 2 × 3 units with a
/// bottom pivot (the lot's picture is 1 × 1, centred).
/// </summary>
internal sealed class TownFixture
{
    /// <summary>
    /// Each entry is used as a scene name and is also parsed as an IslandNames member, so a name
    /// that is not in that enum makes Build throw.
    /// </summary>
    public static readonly string[] Shops = { "PizzaShop", "IceCreamShop", "HatShop" };

    /// <summary>
    /// These are filled by Build and stay null or empty until the rig has called it.
    /// </summary>
    public TownSelectionScreen Map = null!;
    public List<TownBuildingSelector> Slots = new();
    public SceneSelectionItem House = null!;
    public List<SpriteRenderer> Background = new();
    public TownSelectorScriptable Data = null!;

    /// <summary>
    /// At 100 pixels to the unit, a picture of 200 × 300 pixels measures 2 × 3 units in the scene.
    /// </summary>
    public static Sprite Picture(int w, int h, Vector2 pivot) => new(new Texture2D(w, h), new RectI(0, 0, w, h), pivot, 100f);

    /// <summary>
    /// Read at the start of Build, so it has to be set before the rig is made, as Open does.
    /// </summary>
    public bool Tutorial;

    public void Build(SceneRig rig)
    {
        if (Tutorial)
        {
            // The tutorial lives in the map's scene here, so the scene change into the map does not take it away.
            rig.Core.Manager.LoadTutorialSystem();
            rig.Core.Manager.CurrentTutorialSystem!.Transform.SetParent(rig.Root.Transform);
        }
        Data = new TownSelectorScriptable
        {
            defaultSlotSprite = Picture(100, 100, new Vector2(0.5f)),
            buildingData = Shops.Select(s => new BuildingData
            {
                sceneName = s, islandName = Enum.Parse<IslandNames>(s), townNames = TownNames.Orvane, sprite = Picture(200, 300, new Vector2(0.5f, 0f)),
            }).ToList(),
            tutorialBuildingData = new BuildingData { sceneName = "TutorialHouse", islandName = IslandNames.Mansion01, sprite = Picture(100, 100, new Vector2(0.5f)) },
        };
        var root = new SceneObject("Town", rig.Root);
        var bg = new SceneObject("Background", root);
        for (int i = 0; i < 2; i++) Background.Add(new SceneObject("Bg" + i, bg).AddComponent<SpriteRenderer>());
        var poof = new SceneObject("Poof", root).AddComponent<ParticleSystem>();
        var sparkle = new SceneObject("Sparkle", root).AddComponent<ParticleSystem>();
        // Both effects start hidden, so a test that finds one active knows the town switched it
        // on.
        poof.Object.SetActive(false);
        sparkle.Object.SetActive(false);
        var edit = new SceneObject("EditButton", new RectTransform(), root);
        edit.AddComponent<Image>();
        var button = edit.AddComponent<Button>();
        // The controller is added before the lots, as on the map's root (it collects them when the map starts).
        Map = root.AddComponent<TownSelectionScreen>();
        Map.data = Data;
        Map.vfxPoof = poof;
        Map.vfxReset = sparkle;
        Map.buildingEditBtn = button;
        Map.editSprite = Picture(10, 10, new Vector2(0.5f));
        Map.doneSprite = Picture(10, 10, new Vector2(0.5f));
        Map.bgSpriteParent = bg.Transform;
        for (int i = 0; i < 3; i++)
        {
            // The lots stand at x -6, 0 and 6, all at y -4, and are named from 1 although the loop
            // counts from 0.
            var slot = rig.Add<TownBuildingSelector>("Slot_" + (i + 1), new Vector3(-6f + 6f * i, -4f, 0f), parent: root);
            slot.Object.AddComponent<SpriteRenderer>().Sprite = Data.defaultSlotSprite;
            slot.townNames = TownNames.Blank;
            slot.onlyPlayScene = false;
            slot.townSelectionScreen = Map;
            Icons(slot);
            Slots.Add(slot);
        }
        House = rig.Add<SceneSelectionItem>("House", new Vector3(0f, 2f, 0f), parent: root);
        // The house's picture is centred and one unit square like a lot's empty picture, unlike
        // the shops' pictures with their bottom pivot.
        House.Object.AddComponent<SpriteRenderer>().Sprite = Picture(100, 100, new Vector2(0.5f));
        House.sceneName = "Mansion01";
        House._islandName = IslandNames.Mansion01;
        House.createMode = false;
        Icons(House, delete: false);
    }

    /// <summary>
    /// Adds the small icons as child objects. The delete and reset icons start hidden and the play
    /// icon is left visible.
    /// </summary>
    private static void Icons(SceneSelectionItem item, bool delete = true)
    {
        item._PlayImage = new SceneObject("Play", item.Object);
        // The house is not given a delete icon, so its deleteImage stays null and needs the null
        // check below.
        if (delete) item.deleteImage = new SceneObject("Delete", item.Object);
        item.resetImage = new SceneObject("Reset", item.Object);
        item.deleteImage?.SetActive(false);
        item.resetImage.SetActive(false);
    }

    /// <summary>Opens a rig holding the town; "building.json" is written first when given.</summary>
    public static (SceneRig Rig, TownFixture Town) Open(string? buildingJson = null, bool tutorial = false, string config = "{}")
    {
        var town = new TownFixture { Tutorial = tutorial };
        var rig = new SceneRig(town.Build);
        foreach (var name in MapRig.Destinations) rig.Core.AddScene(name);
        foreach (var name in Shops) rig.Core.AddScene(name);
        // The four clip names get four different sounds, so a recorded clip tells which action
        // asked for it.
        var table = rig.Core.Sound.soundDataScriptable!.soundData!;
        table.Add(new SoundContainer { clipName = "play mode toggle", clipPath = "sounds/spawn" });
        table.Add(new SoundContainer { clipName = "create mode toggle", clipPath = "sounds/build" });
        table.Add(new SoundContainer { clipName = "sfx_delete building", clipPath = "sounds/trash" });
        table.Add(new SoundContainer { clipName = "sfx_reset building", clipPath = "sounds/music" });
        // Written before Start, because the town must find the saved file when its map comes up.
        if (buildingJson is not null) TestGame.Put(rig.External.Root, TownSelectionScreen.BuildingJsonPath, buildingJson);
        rig.Start(config);
        // Leaves the room as the only history entry, so whatever a test opens is added to a known
        // start.
        rig.Core.Manager.ChangeStack(new[] { SceneRig.RoomScene });
        rig.Step(2);
        return (rig, town);
    }

    /// <summary>
    /// Reads the saved file afresh at each call and gives null when nothing has been saved, which a
    /// test can tell from an empty file.
    /// </summary>
    public string? File(SceneRig rig)
    {
        var p = Path.Combine(rig.External.Root, TownSelectionScreen.BuildingJsonPath);
        return System.IO.File.Exists(p) ? System.IO.File.ReadAllText(p) : null;
    }

    public static UIScreen? Current => ScreenManager.Instance?.CurrentScreen;
}

/// <summary>The chooser with its grid, cell template (background, picture, hidden tag) and hand, made in code; its list is
/// the open town's.</summary>
public sealed class FixtureChooser : TownBuildingPopup
{
    /// <summary>
    /// Creates everything the base class works with and only then calls its Init, which would
    /// otherwise meet missing fields.
    /// </summary>
    public override void Init()
    {
        // Takes the list from the town in the running scene, so the town has to exist before the
        // chooser is opened; without one the list stays null.
        data = Runtime.FindAll<TownSelectionScreen>().FirstOrDefault()?.data;
        var cell = new SceneObject("Cell", new RectTransform(), Object);
        cell.AddComponent<Image>();
        building = cell.AddComponent<Button>();
        // The picture is added before the tag, and this order of the children is part of the
        // cell's layout.
        new SceneObject("Picture", new RectTransform(), cell).AddComponent<Image>();
        new SceneObject("Tag", new RectTransform(), cell).AddComponent<Image>();
        // The cell is only a template: it is kept inactive and sits beside the grid, not inside
        // it, so Cells does not count it.
        cell.SetActive(false);
        grid = new SceneObject("Grid", new RectTransform(), Object).Transform;
        var hand = new SceneObject("Hand", new RectTransform(), Object);
        hand.SetActive(false);
        handTapRectTransform = (RectTransform)hand.Transform;
        base.Init();
    }

    /// <summary>
    /// Looks the buttons up at each call and includes inactive ones, so hidden cells are listed
    /// too.
    /// </summary>
    public List<Button> Cells => grid!.Object.GetComponentsInChildren<Button>(includeInactive: true);
}

/// <summary>The confirmation with its label, buttons and picture, made in code.</summary>
public sealed class FixtureConfirmation : BuildingEditScreen
{
    /// <summary>
    /// The label, buttons and picture must be in their fields before the base Init runs, so that
    /// call comes last.
    /// </summary>
    public override void Init()
    {
        descriptionText = new SceneObject("Label", new RectTransform(), Object).AddComponent<Label>();
        yesButton = new SceneObject("Yes", new RectTransform(), Object).AddComponent<Button>();
        noButton = new SceneObject("No", new RectTransform(), Object).AddComponent<Button>();
        buildingImage = new SceneObject("Picture", new RectTransform(), Object).AddComponent<Image>();
        base.Init();
    }
}
