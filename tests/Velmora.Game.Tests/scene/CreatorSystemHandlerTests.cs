/*
 * Checks what the creator handler of a scene does with its palette, trash, camera and papers.
 * Objects it needs from the beginning are added in the rig's set-up callback; the palette template
 * is loaded before the start when the handler itself should build the palette. The tests then
 * start the rig in play mode and toggle build mode or call the handler directly.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using Velmora.Game.BuildMode;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class CreatorSystemHandlerTests
{
    private const string Play = """{"sceneId":"premade_rooms/Test","slotID":"premade_rooms/","playMode":true,"worldName":"Mansion02"}""";

    /// <summary>
    /// Registers a palette template under the path from which the handler builds it. Call it before
    /// the rig starts if the palette should be made then.
    /// </summary>
    internal static void AddPalette(SceneRig rig)
    {
        var assets = new TestAssets();
        var palette = new SceneObject("CreatorPalette");
        palette.AddComponent<BoxCollider2D>().Size = new Vector2(2, 10);
        palette.Transform.LocalPosition = new Vector3(8, 0, 5);
        palette.AddComponent<SceneCreatorPalette>();
        assets.AddObject("templates/buildmode/creatorpalette", palette);
        assets.Load(rig);
    }

    [Fact]
    public void The_build_palette_is_made_under_the_camera_at_the_start_in_play_mode_too_and_the_trash_waits_for_build_mode()
    {
        IETrash? trash = null;
        using var rig = new SceneRig(r =>
        {
            trash = r.Add<IETrash>("Trash can", new Vector3(6, -8, 0));
            r.System.creator.trash = trash;
        });
        AddPalette(rig);
        rig.Start(Play);
        var creator = rig.System.creator;

        var palette = Assert.IsType<SceneCreatorPalette>(creator.palette);
        Assert.Same(rig.Camera.Object, palette.Object.Parent);
        Assert.Equal(IslandNames.Mansion02, palette.World);
        Assert.Contains(palette, rig.System.Objects.Values);
        Assert.True(creator.IsActive);
        Assert.Null(trash!.LinkedSystem);
        Assert.Equal(State.Hidden, trash.Visibility);

        rig.System.ToggleSystemHandler();
        // The trash gets its link in build mode after some steps, but loses it at once when the
        // mode is switched back.
        rig.Step(31);
        Assert.Same(rig.System, trash.LinkedSystem);
        rig.System.ToggleSystemHandler();
        Assert.Null(trash.LinkedSystem);
    }

    [Fact]
    public void The_camera_height_follows_the_scroller_only_with_a_palette()
    {
        using var rig = new SceneRig();
        rig.Start(Play);
        var given = new Vector3(9, -3, 0);
        // Without a palette the given height, -3, comes back unchanged.
        Assert.Equal(-3f, rig.System.creator.UpdateCamera(given).Y);
        AddPalette(rig);
        // The rig has already started, so the palette is assigned by hand.
        rig.System.creator.palette = new SceneObject("Palette", rig.Camera.Object).AddComponent<SceneCreatorPalette>();
        Assert.Equal(new Vector3(0, -5, -50), rig.System.creator.UpdateCamera(given));
    }

    [Fact]
    public void Papers_are_saved_by_name_and_a_later_one_of_the_same_name_wins()
    {
        using var rig = new SceneRig(r =>
        {
            var first = r.Add<IESkinnedBG>("Wall", new Vector3(0, -3, 30));
            first.customPaperGuid = "first";
            var second = r.Add<IESkinnedBG>("Wall", new Vector3(5, -3, 30));
            second.customPaperGuid = "second";
            // Both walls share the key "Wall", so this order decides which paper remains: the
            // second overwrites the first.
            r.System.creator.skinnedBgs.AddRange(new[] { first, second });
        });
        rig.Start(Play);
        var document = new JsonObject();
        rig.System.creator.SaveSkinnedBGData(document);
        var papers = document["SkinnedBG"]!.AsObject();
        Assert.Equal("second", Assert.Single(papers).Value!["spriteGuid"]!.GetValue<string>());
    }
}
