using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Headless;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.Characters;

/// <summary>The expression drawer of the expression test room, played headless: opening it closes the character palette,
/// the strip's limits and fling, a face pulled up out of the strip, the face over an adult's head and let go, the reset
/// cell, one finger at a time, and the face left out of the room's document.</summary>
public class AnimationPaletteTests
{
    private sealed class Room : IDisposable
    {
        public readonly string User = PackagedGame.UserFolder();
        public readonly PackagedGame Game;
        public readonly InteractiveSystem System;
        public readonly AnimationPalette Palette;
        public readonly AnimationContent Strip;

        public Room()
        {
            Game = new PackagedGame(User);
            System = Game.Open("Expressions", "ExpressionTest");
            Game.Host.Step(30);
            Palette = (AnimationPalette)System.gameplay.animationPalette!;
            Strip = Palette.content!;
        }

        public void Open()
        {
            Palette.TogglePalette();
            Game.Host.Step(60);
        }

        public Vector2 Screen(Vector2 world) => Game.Screen(System, world);
        public HeadlessHost Host => Game.Host;

        public void Dispose()
        {
            Game.Dispose();
            PackagedGame.Remove(User);
        }
    }

    private static Vector2 At(AnimationDisplayThumbnail cell) => new(cell.Position.X, cell.Position.Y);

    [Fact]
    public void The_drawer_loads_its_cells_under_the_camera_and_its_toggle_swaps_it_with_the_character_palette()
    {
        using var room = new Room();
        var p = room.Palette;
        Assert.Equal(ID.PALETTE, p.id);
        Assert.Same(room.System.Camera!.Object, p.Object.Parent);
        Assert.Equal(7, room.Strip.animations.Count); // the reset cell and six expressions
        Assert.Equal("reset", room.Strip.animations[0].info!.animationName);
        Assert.Equal(State.Hidden, p.isShowing);
        Assert.False(p.TouchCollider.Enabled);
        var characters = (CharacterPalette)SceneBuilder.Instance!.characterPalette!;
        Assert.True(characters.Object.ActiveSelf);

        var toggle = p.Object.GetComponentInChildren<PaletteToggle>()!;
        room.Game.Tap(room.System, new Vector2(toggle.Transform.Position.X, toggle.Transform.Position.Y));
        Assert.Equal(State.Visible, p.isShowing);
        Assert.True(p.TouchCollider.Enabled);
        Assert.False(characters.Object.ActiveSelf);
        Assert.Same(p.paletteCancelSprite, p.toggleRenderer!.Sprite);
        room.Host.Step(60);
        Assert.Equal(p.bgEndSize.X, p.bgRenderer!.Transform.LocalScale.X * p.bgRenderer.Sprite!.Rect.Width / p.bgRenderer.Sprite.PixelsPerUnit, 2);
        room.Game.Tap(room.System, new Vector2(toggle.Transform.Position.X, toggle.Transform.Position.Y));
        Assert.Equal(State.Hidden, p.isShowing);
        Assert.True(characters.Object.ActiveSelf);
        Assert.Empty(room.Game.Errors());
    }

    [Fact]
    public void A_short_strip_rests_at_its_left_limit_and_a_long_one_flings_five_times_the_last_step_into_its_limits()
    {
        using var room = new Room();
        room.Open();
        var s = room.Strip;
        float open = room.Palette.paletteOpenSize;
        Assert.Equal(open - s.gapBetweenThumbnail * 6 - 2.4f, s.leftLimit, 4);
        Assert.True(s.leftLimit > s.rightLimit);
        Assert.Equal(s.leftLimit, s.StripX, 3);

        s.UpdatePositions(40);
        Assert.Equal(open - s.gapBetweenThumbnail * 40 - 2.4f, s.leftLimit, 4);
        // A drag on empty strip space (between the cells, below them) scrolls; the release flings on.
        var from = new Vector2(room.Palette.Transform.Position.X + 8f, room.Palette.Transform.Position.Y - 0.55f);
        Assert.Same(room.Palette, s.OnPointerDown(from, 0));
        Assert.Null(s.animationObj);
        Assert.Null(s.OnPointerDown(from, 1)); // a second finger is refused
        s.OnPointerDrag(from - new Vector2(1f, 0f), 0);
        s.OnPointerDrag(from - new Vector2(3f, 0f), 0);
        Assert.Equal(-3f, s.targetPosition, 3);
        s.OnPointerUp(from - new Vector2(3f, 0f), 0);
        Assert.Equal(-3f - 5f * 2f, s.targetPosition, 3);
        for (int i = 0; i < 120; i++) s.IUpdate();
        Assert.Equal(-13f, s.StripX, 2);
        s.targetPosition = -500f;
        for (int i = 0; i < 120; i++) s.IUpdate();
        Assert.Equal(s.leftLimit, s.StripX, 3);
    }

    [Fact]
    public void A_face_pulled_up_follows_then_becomes_a_copy_that_gives_an_adult_its_expression_and_shrinks_away_unsaved()
    {
        using var room = new Room();
        room.Open();
        var s = room.Strip;
        var cell = s.animations[1];
        var info = cell.info!;
        var start = At(cell);
        var host = room.Host;
        host.PointerDown(0, room.Screen(start));
        host.Step();
        Assert.Same(cell, s.animationObj);

        // Sideways first: the strip scrolls and the cell stays in its place in it.
        host.PointerMove(0, room.Screen(start + new Vector2(0.3f, 0.05f)));
        host.Step();
        Assert.NotEqual(start.X, At(cell).X, 2);
        Assert.Equal(cell.LocalStartPos.X, cell.LocalPosition.X, 3);
        // Upward, less than the threshold: the cell follows the finger.
        host.PointerMove(0, room.Screen(start + new Vector2(0f, 0.5f)));
        host.Step();
        Assert.Equal(start.Y + 0.5f, At(cell).Y, 2);
        // Beyond it: the cell springs back and a copy takes the finger.
        host.PointerMove(0, room.Screen(start + new Vector2(0f, 0.7f)));
        host.Step();
        Assert.Equal(AnimationContent.EMPTY, s.dragPointerId);
        var copy = room.System.Object.GetComponentsInChildren<AnimationThumbnail>().Single(c => c.Object.ActiveInHierarchy);
        Assert.True(copy.IsSelected);
        Assert.Same(info, copy.animationData);
        Assert.Equal(ID.HOVER_ANIM, copy.id);
        host.Step(30);
        Assert.Equal(cell.LocalStartPos, cell.LocalPosition);

        // Saved in the background meanwhile: the face writes no record.
        var document = room.System.ExportJSON();
        Assert.DoesNotContain("ExpressionCopy", document.ToJsonString());

        // Carried to an adult's head with real pointer events (the copy holds pointer 0 now).
        var adult = room.System.Object.GetComponentsInChildren<CharacterBehaviour>().First(c => c.Object.ActiveInHierarchy && !c.inPalette);
        var head = adult.headCollider!.Bounds.Center;
        var finger = start + new Vector2(0f, 0.7f);
        for (int i = 0; i < 8; i++)
        {
            finger += new Vector2(head.X, head.Y) - new Vector2(copy.Transform.Position.X, copy.Transform.Position.Y);
            room.Host.PointerMove(0, room.Screen(finger));
            room.Host.Step(20);
        }
        Assert.True(copy.IsOverlapAABB(adult), $"copy at {copy.Transform.Position}, head {adult.headCollider.Bounds}");
        Assert.Equal(info.eyeSpriteGuid, adult.skinData.eyeHandler.eyeBall!.Sprite!.Guid);
        room.Host.PointerUp(0, room.Screen(finger));
        room.Host.Step(30);
        Assert.False(copy.Alive);
        Assert.Equal(info.eyeSpriteGuid, adult.skinData.eyeHandler.eyeBall.Sprite!.Guid); // the expression stays

        // The reset cell brings the character's own eyes back.
        adult.ChangeAnimationSprite(s.animations[0].info!);
        Assert.Same(adult.skinData.eyeHandler.currentEyeballSprite, adult.skinData.eyeHandler.eyeBall.Sprite);
        Assert.Empty(room.Game.Errors());
    }
}
