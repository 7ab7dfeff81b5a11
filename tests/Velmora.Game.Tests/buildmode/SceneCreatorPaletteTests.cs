/*
 * Tests the build palette on a SceneRig: mode switching and music, the panel's slide, category
 * loading and the analytics sent. The first two tests take the palette that
 * CreatorSystemHandlerTests adds before the rig starts; later ones that need a palette build it
 * after the start with PaletteFixture.Make, which assembles the objects in code and then binds
 * them to the room. IsShowing is what the panel does now, while PreviousToggleState is what the
 * player last chose and decides whether the panel comes back after a drag.
 */
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.BuildMode;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.BuildMode;

public class SceneCreatorPaletteTests
{
    [Fact]
    public void The_create_play_button_switches_the_mode_shows_or_hides_the_palette_and_changes_the_music()
    {
        // The source gets its clip before the rig starts, and the sound service is then seen to
        // use it as the scene's player, so its clip tells which music is on.
        using var rig = new SceneRig(r => r.Root.AddComponent<Velmora.Engine.Audio.AudioSource>().Clip =
            r.Runtime.GetSystem<AssetDatabase>().Load<AudioClip>("sounds/music"));
        CreatorSystemHandlerTests.AddPalette(rig);
        rig.Start();
        var palette = rig.System.creator.palette!;
        var music = rig.Core.Sound.sceneAudioPlayer!;
        Assert.Equal("music", music.Clip!.Name);

        palette.TogglePaletteButton();
        Assert.Equal(SystemHandlerMode.Creator, rig.System.SystemHandlerMode);
        Assert.Equal(State.Visible, palette.IsShowing);
        Assert.Equal(State.Visible, palette.PreviousToggleState);
        rig.Step(40);
        Assert.Equal("build", music.Clip!.Name);
        Assert.True(rig.System.IsCreateMode());

        palette.TogglePaletteButton();
        Assert.Equal(State.Hidden, palette.IsShowing);
        Assert.Equal(State.Hidden, palette.PreviousToggleState);
        rig.Step(40);
        Assert.Equal("music", music.Clip!.Name);
        Assert.True(rig.System.IsPlayMode());
    }

    [Fact]
    public void The_panel_slides_with_its_show_state_and_a_drag_hides_it_until_release_only_if_the_player_left_it_open()
    {
        using var rig = new SceneRig();
        CreatorSystemHandlerTests.AddPalette(rig);
        rig.Start();
        var palette = rig.System.creator.palette!;
        // Half the view's width is the hidden X, and showing moves the panel left by paletteWidth:
        // with a view 20 wide and a panel 3 wide it would go from 10 to 7.
        float hidden = rig.Camera.ViewSize.X * 0.5f;
        rig.Step(5);
        Assert.Equal(State.Hidden, palette.IsShowing);
        Assert.Equal(hidden, palette.Transform.LocalPosition.X, 3);
        Assert.Equal(10f, palette.Transform.LocalPosition.Z, 3);

        palette.TogglePaletteButton();
        rig.Step(90);
        Assert.Equal(hidden - palette.paletteWidth, palette.Transform.LocalPosition.X, 2);
        Assert.Contains(rig.Sounds, s => s.clip == "create mode toggle");

        // A carried object hides it; the release brings it back because the player had it open.
        palette.TogglePalette(State.Hidden);
        // TogglePalette moves the panel and leaves the player's choice alone, while
        // TogglePaletteButton and FlipCreatorPaletteState change both.
        Assert.Equal(State.Visible, palette.PreviousToggleState);
        rig.Step(90);
        Assert.Equal(hidden, palette.Transform.LocalPosition.X, 2);

        palette.TogglePalette(State.Visible);
        palette.FlipCreatorPaletteState();
        Assert.Equal(State.Hidden, palette.IsShowing);
        Assert.Equal(State.Hidden, palette.PreviousToggleState);
        Assert.Equal("palette toggle audio", rig.Sounds[^1].clip);

        // NA eases past the hidden place and toggles like hidden.
        palette.TogglePalette(State.NA);
        rig.Step(90);
        // The bound is half a panel width past hidden: the test fixes that NA lies well beyond
        // that place, not exactly where.
        Assert.True(palette.Transform.LocalPosition.X > hidden + 0.5f * palette.paletteWidth);
        palette.FlipCreatorPaletteState();
        Assert.Equal(State.Visible, palette.IsShowing);
    }

    [Fact]
    public void A_room_opened_in_build_mode_starts_hidden_with_the_build_buttons()
    {
        using var rig = new SceneRig();
        // The room is put in build mode before the palette exists, so the mode and buttons checked
        // below come from binding, not from a click.
        rig.Start("""{"sceneId":"premade_rooms/Test","slotID":"premade_rooms/","createMode":true}""");
        var palette = PaletteFixture.Make(rig);
        Assert.Equal(SystemHandlerMode.Creator, rig.System.SystemHandlerMode);
        Assert.Equal(State.Hidden, palette.IsShowing);
        Assert.False(palette.mainToggleButton!.Object.ActiveSelf);
        Assert.True(palette.playModeToggleButton!.Object.ActiveSelf);
        // The fixture leaves the arrow at ArrowPlayX, so this value shows that binding moved it.
        Assert.Equal(SceneCreatorPalette.ArrowBuildX, ((RectTransform)palette.paletteFlipButton!).AnchoredPosition.X, 3);

        palette.TogglePaletteButton();
        Assert.Equal(SystemHandlerMode.Gameplay, rig.System.SystemHandlerMode);
        Assert.True(palette.mainToggleButton.Object.ActiveSelf);
        Assert.False(palette.playModeToggleButton.Object.ActiveSelf);
    }

    /// <summary>
    /// Gives the Category_Name of each Scene_Creator_Buttons event in the order sent; Single also
    /// demands that the parameter occurs exactly once per event.
    /// </summary>
    private static List<string> Opened(SceneRig rig) => rig.Analytics.Events.Where(e => e.Name == "Scene_Creator_Buttons")
        .Select(e => e.Parameters.Single(p => p.Key == "Category_Name").Value).ToList();

    [Fact]
    public void Categories_open_their_last_sub_category_silently_and_repeat_clicks_do_nothing()
    {
        using var rig = new SceneRig();
        rig.Start();
        var palette = PaletteFixture.Make(rig);
        var strip = palette.scrollContent!;
        // The first category was opened by the set-up, on its authored sub-category.
        Assert.Equal(CategoryName.LivingRoom, palette.currentCategory);
        // Chair is second in the living room's list, so it was opened through
        // lastLoadedSubcategory and not by being first.
        Assert.Equal(subCategoryName.Chair, palette.currentSubCategory);
        Assert.Equal(2, strip.ChildCount);
        // Set-up has already opened a sub-category, and what it recorded would spoil the exact
        // lists compared below.
        rig.Analytics.Clear();
        rig.Core.Audio.Clear();

        // The fixture puts the buttons under categoryTransformNew and leaves categoryTransform
        // without any, so this search depends on set-up having switched to the new strip.
        var buttons = palette.categoryTransform!.Object.GetComponentsInChildren<EntityCategory>(true).ToList();
        var kitchen = buttons.Single(b => b.category == CategoryName.Kitchen);
        palette.LoadSubCategory(kitchen);
        rig.Step();
        Assert.Equal(new[] { "build category click" }, rig.Sounds.Select(s => s.clip));
        Assert.Equal(subCategoryName.Fridge, palette.currentSubCategory);
        Assert.Equal(new[] { "Fridge" }, Opened(rig));
        // Replaced buttons can still be children of the strip, so only live and active ones are
        // counted: Fridge, Stove and Utensils.
        Assert.Equal(3, strip.Children.Count(c => c.Object.Alive && c.Object.ActiveSelf));

        // The third sub-category button: its sound, the grid, and the category remembers it.
        strip.GetChild(strip.ChildCount - 1).Object.GetComponent<Button>()!.Click();
        Assert.Equal(subCategoryName.Utensils, palette.currentSubCategory);
        Assert.Equal("build subcategory click", rig.Sounds[^1].clip);
        int sounds = rig.Sounds.Count, events = Opened(rig).Count;
        strip.GetChild(strip.ChildCount - 1).Object.GetComponent<Button>()!.Click();
        palette.LoadSubCategory(kitchen);
        Assert.Equal(sounds, rig.Sounds.Count);
        Assert.Equal(events, Opened(rig).Count);

        palette.LoadSubCategory(buttons.Single(b => b.category == CategoryName.LivingRoom));
        rig.Step();
        palette.LoadSubCategory(kitchen);
        Assert.Equal(subCategoryName.Utensils, palette.currentSubCategory);
        // Kitchen opens on Fridge, its last button gives Utensils, the living room gives Chair,
        // and the return to the kitchen gives the remembered Utensils; the two repeat clicks leave
        // no entry.
        Assert.Equal(new[] { "Fridge", "Utensils", "Chair", "Utensils" }, Opened(rig));
        Assert.Equal(Color.White, kitchen.buttonImage!.Color);
        Assert.Equal(PaletteFixture.Idle, buttons.Single(b => b.category == CategoryName.LivingRoom).buttonImage!.Color);

        // No theme for this room: logged, the strip empties, the grid keeps its cells.
        var cells = palette.content!.wrappers;
        palette.LoadThemes(buttons.Single(b => b.category == CategoryName.Theme));
        rig.Step();
        // Mansion02 in the expected message is the fixture's default world.
        Assert.Contains(rig.Log.Entries, e => e.Message.Contains("No build theme Mansion02"));
        Assert.Equal(0, strip.Children.Count(c => c.Object.Alive));
        Assert.Same(cells, palette.content.wrappers);
        Assert.Equal(subCategoryName.None, palette.currentSubCategory);
    }

    /// <summary>
    /// Null marks a sub-category with no spawn parameter, and None, the state after a theme that
    /// could not be loaded, is one of them.
    /// </summary>
    [Theory]
    [InlineData(subCategoryName.Bed, "Category_02")]
    [InlineData(subCategoryName.Fridge, "Category_10")]
    [InlineData(subCategoryName.Utensils, "Category_12")]
    [InlineData(subCategoryName.Toy, "Category_23")]
    [InlineData(subCategoryName.Food, "Category_21")]
    [InlineData(subCategoryName.Electronics, null)]
    [InlineData(subCategoryName.WallPaper, null)]
    [InlineData(subCategoryName.None, null)]
    public void The_spawn_parameter_follows_the_sub_category(subCategoryName name, string? parameter) =>
        Assert.Equal(parameter, SceneCreatorPalette.SpawnParameter(name));

    [Theory]
    [InlineData("premade_rooms/", "PR_ObjectSpawned")]
    [InlineData("custom_rooms/", "CR_ObjectSpawned")]
    public void The_spawn_event_names_the_room_kind_and_the_cleaned_name(string slot, string eventName)
    {
        using var rig = new SceneRig();
        // The slot carries its own trailing slash, so the scene id becomes premade_rooms/Test or
        // custom_rooms/Test.
        rig.Start($$"""{"sceneId":"{{slot}}Test","slotID":"{{slot}}","playMode":true}""");
        var palette = PaletteFixture.Make(rig);
        rig.Analytics.Clear();
        // The name has outer spaces and the (Clone) suffix, and only Chair may remain. The key is
        // not passed in: it comes from the palette, which set-up left on the Chair sub-category.
        palette.SendAnalyticsEvents(" Chair(Clone) ");
        var e = Assert.Single(rig.Analytics.Events);
        Assert.Equal(eventName, e.Name);
        Assert.Equal(new KeyValuePair<string, string>("Category_07", "Chair"), Assert.Single(e.Parameters));
    }
}

/// <summary>A palette built in code: the mode buttons, the arrow, a category strip (living room, kitchen, theme), a
/// sub-category strip, the grid with three and six anchors, and a category table.</summary>
internal static class PaletteFixture
{
    public static readonly Color Idle = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The palette under the room's camera, given the room's world and bound (so set up) like the build mode does.</summary>
    public static SceneCreatorPalette Make(SceneRig rig, IslandNames world = IslandNames.Mansion02, TownNames town = TownNames.Orvane,
        Action<SceneCreatorPalette>? setUp = null)
    {
        // The sub-category tile is registered as an asset and loaded first, because the category
        // table below refers to it by guid as its template.
        var assets = new TestAssets();
        var tile = new SceneObject("SubButton", new RectTransform());
        tile.AddComponent<Image>();
        tile.AddComponent<Button>();
        new SceneObject("Icon", new RectTransform(), tile).AddComponent<Image>();
        string tileGuid = assets.AddObject("ui/subbutton", tile);
        assets.Load(rig);

        var root = new SceneObject("CreatorPalette");
        root.Transform.SetParent(rig.Camera.Transform);
        root.Transform.LocalPosition = new Vector3(8, 0, 5);
        root.AddComponent<BoxCollider2D>().Size = new Vector2(3, 10);
        var palette = root.AddComponent<SceneCreatorPalette>();
        // Objects under the canvas get a RectTransform; the grid and its columns pass false and
        // get a plain Transform.
        SceneObject Child(string name, SceneObject parent, bool rect = true)
        {
            return rect ? new SceneObject(name, new RectTransform(), parent) : new SceneObject(name, new Transform(), parent);
        }
        var canvas = Child("Canvas", root);
        canvas.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        palette.mainToggleButton = Child("Create", canvas).AddComponent<Button>();
        palette.playModeToggleButton = Child("Play", canvas).AddComponent<Button>();
        palette.playModeToggleButton.Object.SetActive(false);
        var arrow = (RectTransform)Child("Arrow", canvas).Transform;
        palette.paletteFlipButton = arrow;
        arrow.AnchoredPosition = new Vector2(SceneCreatorPalette.ArrowPlayX, 0);
        palette.arrowTransform = palette.paletteFlipButton;
        var strip = Child("Categories", canvas);
        palette.categoryTransformNew = strip.Transform;
        palette.categoryTransform = Child("OldCategories", canvas).Transform;
        foreach (var c in new[] { CategoryName.LivingRoom, CategoryName.Kitchen, CategoryName.Theme })
        {
            var b = Child(c.ToString(), strip);
            var e = b.AddComponent<EntityCategory>();
            e.category = c;
            e.buttonImage = b.AddComponent<Image>();
            e.iconImage = Child("Icon", b).AddComponent<Image>();
            // The variable e is declared inside the loop, so each listener keeps its own category.
            // Theme goes to LoadThemes and has no entry in the category table below.
            var button = b.AddComponent<Button>();
            if (c == CategoryName.Theme) button.OnClick.AddListener(() => palette.LoadThemes(e));
            else button.OnClick.AddListener(() => palette.LoadSubCategory(e));
            if (c == CategoryName.LivingRoom) palette.firstCategoryNew = button;
        }
        palette.scrollContent = Child("SubCategories", canvas).Transform;
        var grid = Child("Grid", root, rect: false);
        palette.content = grid.AddComponent<CreatorContent>();
        var anchors = Child("Columns", grid, rect: false);
        // The columns stand 2.25 apart, at -2.5, -0.25 and 2.
        for (int i = 0; i < 3; i++) Child("Column" + i, anchors, rect: false).Transform.LocalPosition = new Vector3(-2.5f + i * 2.25f, 0, 0);
        palette.defaultContent = anchors.Transform;
        var colours = Child("ColourColumns", grid, rect: false);
        for (int i = 0; i < 6; i++) Child("Column" + i, colours, rect: false);
        palette.colorContent = colours.Transform;
        // A category opens on its lastLoadedSubcategory, which changes as the player picks
        // another, so the table is built anew for each palette and no test inherits a choice.
        palette.creatorCategory = new CreatorCategory
        {
            templateObject = TestAssets.TemplateOf(rig, tileGuid),
            defaultCategoryColor = Idle,
            Categories =
            {
                new Category { name = CategoryName.LivingRoom, lastLoadedSubcategory = subCategoryName.Chair,
                    subCategory = { new SubCategory { name = subCategoryName.Table }, new SubCategory { name = subCategoryName.Chair } } },
                new Category { name = CategoryName.Kitchen, lastLoadedSubcategory = subCategoryName.Fridge,
                    subCategory = { new SubCategory { name = subCategoryName.Fridge }, new SubCategory { name = subCategoryName.Stove },
                        new SubCategory { name = subCategoryName.Utensils } } },
            },
        };
        // Runs with the palette wired but not yet bound, so a caller can still change what set-up
        // will read.
        setUp?.Invoke(palette);
        // The world is given before SetISystem, so it is known when binding sets the palette up;
        // the room's creator gets the palette last.
        palette.SetWorld(world, town);
        palette.SetISystem(rig.System);
        rig.System.creator.palette = palette;
        return palette;
    }
}
