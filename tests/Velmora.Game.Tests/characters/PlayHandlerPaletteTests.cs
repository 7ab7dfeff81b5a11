/*
 * Checks play mode together with the character drawer: the camera offset, the switch between
 * drawer and expression palette, saving, unloading and the start of a scene under construction.
 * The first three tests use PaletteRig, whose Open loads the drawer and, unless told not to wait,
 * steps until its first page is in. Characters leave the drawer in two calls,
 * TransferObjectToCurrentScene and then RemoveObjectFromPalette, before a save or unload is asked
 * for, and the result is read from the JSON files on disk. The last test builds its own scene,
 * with the drawer as a loadable template.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Characters;

public class PlayHandlerPaletteTests
{
    /// <summary>An expression palette that records what the play mode asks of it.</summary>
    private sealed class ExpressionStandIn : IExpressionPalette
    {
        public bool IsActive { get; set; } = true;
        /// <summary>
        /// Starts at a value that is neither Visible nor Hidden, so finding Hidden later proves
        /// that TogglePalette was called.
        /// </summary>
        public State Shown = State.NA;
        public int Updates;
        public void UpdatePositions() => Updates++;
        public void TogglePalette(State newState) => Shown = newState;
    }

    [Fact]
    public void The_camera_adds_the_drawer_offset_and_the_two_palettes_toggle_each_other()
    {
        using var rig = new PaletteRig(count: 2).Open();
        var game = rig.System.gameplay;
        var expression = new ExpressionStandIn();
        game.animationPalette = expression;
        // Hide and show offsets are made equal so that the camera moves by 2 whether the drawer is
        // open or shut.
        rig.Palette.cameraHidePosition = 2f;
        rig.Palette.cameraShowPosition = 2f;
        var camera = game.UpdateCamera(new Vector3(0, 7, -50));
        Assert.Equal(rig.System.scrollingListner!.camPosition.Y + 2f, camera.Y, 3);
        // Updating the camera must also reposition the expression palette, exactly once per call.
        Assert.Equal(1, expression.Updates);

        rig.Palette.TogglePalette(); // opening the drawer switches the expression palette off
        Assert.Equal(State.Visible, rig.Palette.IsShowing);
        Assert.False(expression.IsActive);
        Assert.Equal(State.Hidden, expression.Shown);
        // Closing the drawer hands control back: the expression palette becomes active again.
        rig.Palette.TogglePalette();
        Assert.True(expression.IsActive);
        // A tap on the empty room closes the shown drawer and goes no further.
        rig.Palette.TogglePalette(State.Visible);
        // A result of true means the tap was used up by closing the drawer.
        Assert.True(rig.System.scrollingListner!.OnTap(new Vector2(0, -2), 0));
        Assert.Equal(State.Hidden, rig.Palette.IsShowing);
        game.ToggleCharacterPalette();
        // Unlike TogglePalette, this call switches the drawer's whole object off and doesn't
        // merely slide it away.
        Assert.False(rig.Palette.Object.ActiveSelf);
        Assert.Equal(State.Hidden, rig.Palette.IsShowing);
    }

    [Fact]
    public void The_background_write_keeps_the_page_loaded_and_nothing_is_written_before_the_palette_has_loaded()
    {
        using var rig = new PaletteRig(count: 3);
        var external = rig.Rig.External.Root;
        // Written before the palette opens. "keep" matches no character of the rig, so it shows
        // whether a save preserves entries it doesn't know.
        StorageManager.Write(CharacterDatabase.CHARACTER_DATA_FILE, """{"keep":{"a":1}}""");
        // A palette whose database never loaded writes nothing over the real catalogue.
        rig.Open(wait: false);
        // A second database on the same palette, never loaded: SaveAll has to refuse and leave the
        // file as it was.
        var unloaded = new CharacterDatabase(rig.Palette, null);
        Assert.False(unloaded.SaveAll());
        Assert.Equal("""{"keep":{"a":1}}""", File.ReadAllText(Path.Combine(external, CharacterDatabase.CHARACTER_DATA_FILE)));

        // Open was told not to wait, so the page change is finished here; the slots are read only
        // after that.
        rig.Settle();
        var lifted = rig.Slots[0];
        rig.Palette.TransferObjectToCurrentScene(lifted);
        rig.Strip.RemoveObjectFromPalette(lifted);
        lifted.Position = new Vector3(3, -8, 5);
        rig.System.gameplay.SaveCharacterData();
        var records = JsonNode.Parse(File.ReadAllText(Path.Combine(external, CharacterDatabase.CHARACTER_DATA_FILE)))!.AsObject();
        Assert.True(records.ContainsKey("keep"));
        foreach (var g in rig.Guids) Assert.True(records.ContainsKey(g), g); // the placed one and the two in the page in view
        var tabs = JsonNode.Parse(File.ReadAllText(Path.Combine(external, ISystemTab.SYSTEM_TABS_FILE)))!;
        // The new position goes into the tab of the current scene, under the character's GUID; the
        // 3 is the X set above.
        Assert.Equal(3f, tabs["premade_rooms/Test"]!["characters"]![lifted.PreferredGuid]!["pos"]![0]!.GetValue<float>(), 3);
        // Three characters less the one lifted leaves two alive in the strip. Placeholders also
        // fill slots and are not counted.
        Assert.Equal(2, rig.Slots.Count(s => s is not PalettePlaceHolder && s.Alive)); // the page stays loaded
    }

    [Fact]
    public void Unloading_saves_the_page_and_the_placed_characters_then_leaves_nothing_behind()
    {
        using var rig = new PaletteRig(count: 3).Open();
        var lifted = rig.Slots[1];
        rig.Palette.TransferObjectToCurrentScene(lifted);
        rig.Strip.RemoveObjectFromPalette(lifted);
        lifted.Position = new Vector3(-2, -8, 5);
        // Unloading comes in steps, which Drain carries out before anything is asserted.
        CharacterDatabaseTests.Drain(rig.System.gameplay.OnSceneUnload(new JsonObject()));
        rig.Rig.Step();
        Assert.False(lifted.Alive);
        Assert.Empty(rig.Strip.batches);
        Assert.False(rig.Palette.Object.ActiveSelf);
        var tabs = JsonNode.Parse(File.ReadAllText(Path.Combine(rig.Rig.External.Root, ISystemTab.SYSTEM_TABS_FILE)))!;
        // Just the placed character belongs to the scene's tab; the two still on the page must not
        // appear there.
        Assert.Equal(new[] { lifted.PreferredGuid }, tabs["premade_rooms/Test"]!["characters"]!.AsObject().Select(m => m.Key));
        Assert.Empty(rig.Characters.Errors());
    }

    /// <summary>
    /// Under construction the drawer is off whether play or create mode was asked for. The middle
    /// row is the control: without the sign, play mode leaves it on.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    public void A_scene_under_construction_starts_in_play_with_its_drawer_switched_off(bool underConstruction, bool play, bool drawerOn)
    {
        SceneObject? sign = null;
        using var rig = new Velmora.Game.Tests.Scene.SceneRig(r =>
        {
            // Without a sign the field stays unset, which is how the middle row stands for an
            // ordinary scene.
            if (!underConstruction) return;
            sign = new SceneObject("UnderConstruction", r.Root);
            r.System.underConstructionAnim = sign;
        });
        var assets = new Velmora.Game.Tests.Scene.TestAssets("testdrawer");
        var drawer = new SceneObject("CharacterPalette");
        drawer.AddComponent<Velmora.Engine.Physics.BoxCollider2D>().Size = new Vector2(17, 3);
        var palette = drawer.AddComponent<CharacterPalette>();
        palette.content = new SceneObject("Content", drawer).AddComponent<BatchPaletteContent>();
        // The drawer is registered under the path the game loads it from, and this must happen
        // before Start, since the test never places a drawer itself.
        assets.AddObject(CharacterAssets.CharacterPalettePath, drawer);
        assets.Load(rig);
        rig.Start(play ? """{"sceneId":"premade_rooms/Test","slotID":"premade_rooms/","playMode":true}"""
                       : """{"sceneId":"premade_rooms/Test","slotID":"premade_rooms/","createMode":true}""");
        rig.Step(5);
        // The drawer that play mode made for itself, not the template built above.
        var made = rig.System.gameplay.palette;
        Assert.NotNull(made);
        Assert.Equal(drawerOn, made!.Object.ActiveSelf);
        if (sign is not null) Assert.True(sign.ActiveSelf);
    }
}
