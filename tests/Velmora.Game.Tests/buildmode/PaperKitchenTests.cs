/*
 * Takes a paper from a pressed palette cell to the saved document and back. PaperGame does the
 * shared set-up in its constructor; Pick then presses and drags a cell out as a brush, LetGo
 * releases it, and Surface gives the wall or floor whose reveal, mask and papers the tests read.
 * The tests step the host by hand, so the frame counts decide whether an assertion sees a reveal
 * running or finished. Each test works in its own user folder, removed in a finally block once the
 * game using it is disposed.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.BuildMode;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.BuildMode;

/// <summary>Papers in the packaged kitchen, brushed with injected pointer events out of the build palette's paper
/// category onto its back wall and floor, and the room found again after a background step and a restart.</summary>
public class PaperKitchenTests
{
    private sealed class PaperGame : PackagedGame
    {
        public readonly InteractiveSystem Kitchen;
        public SceneCreatorPalette Palette => Kitchen.creator.palette!;

        public PaperGame(string user) : base(user)
        {
            Kitchen = Open("Kitchen");
            Palette.TogglePaletteButton();
            // Sixty frames let the panel slide in first, because Pick presses cells at the place
            // where their colliders currently are.
            Host.Step(60);
            Palette.LoadSubCategory(Palette.categoryTransform!.Object.GetComponentsInChildren<EntityCategory>(true).Single(c => c.category == CategoryName.BGPaper));
            Host.Step(5);
        }

        public IESkinnedBG Surface(string name) => Kitchen.creator.skinnedBgs.Single(s => s.Name == name);

        public void Open(subCategoryName sub)
        {
            // The button is found by position, so this array must keep the order of the strip's
            // buttons: ColorPaper has index 2 and takes the third button. Children without a
            // Button are dropped before counting, and a sub-category missing from the array gives
            // -1, on which ElementAt throws.
            var button = Palette.scrollContent!.Children.Select(c => c.Object.GetComponent<Velmora.Engine.UI.Button>()).OfType<Velmora.Engine.UI.Button>()
                .ElementAt(new[] { subCategoryName.WallPaper, subCategoryName.FloorPaper, subCategoryName.ColorPaper, subCategoryName.GlitterPaper }.ToList().IndexOf(sub));
            button.Click();
            Host.Step(5);
        }

        /// <summary>Presses on the cell and drags it to <paramref name="to"/> in steps (still holding); gives the brush.</summary>
        public IOCustomBgPaper Pick(int cell, Vector2 to, int pointer = 0)
        {
            var wrappers = Palette.content!.wrappers!;
            // The cell must already have its object loaded, since the press goes to the centre of
            // that object's collider.
            var p = wrappers[cell].loadedObject!.MainCollider.Bounds.Center;
            var from = new Vector2(p.X, p.Y);
            Host.PointerDown(pointer, Screen(Kitchen, from));
            Host.Step(2);
            for (int i = 1; i <= 12; i++)
            {
                // The drag ends exactly on the target: i runs from 1 to 12, so the fraction goes
                // from 1/12 to 12/12, with two frames after each move, 24 in all.
                Host.PointerMove(pointer, Screen(Kitchen, Vector2.Lerp(from, to, i / 12f)));
                Host.Step(2);
            }
            return Assert.IsType<IOCustomBgPaper>(Kitchen.SelectedIObject);
        }

        /// <summary>
        /// The default of 120 frames outlasts a reveal; a caller that wants to look at one in
        /// progress passes fewer.
        /// </summary>
        public void LetGo(Vector2 at, int pointer = 0, int frames = 120)
        {
            Host.PointerUp(pointer, Screen(Kitchen, at));
            Host.Step(frames);
        }
    }

    /// <summary>
    /// World positions, turned into screen points by Screen at each use; they share X, and Y alone
    /// decides between wall and floor.
    /// </summary>
    private static readonly Vector2 OnWall = new(-3f, -2f), OnFloor = new(-3f, -8.5f);

    [Fact]
    public void A_brush_held_still_grows_its_mask_moving_shrinks_it_to_the_surface_s_minimum_and_a_release_reveals_the_paper()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            // Declared inside the try block, so the game is disposed before the finally removes
            // its folder.
            using var game = new PaperGame(user);
            var wall = game.Surface("Wall");
            var brush = game.Pick(0, OnWall);
            game.Host.Step(2);
            Assert.Same(wall, brush.currentBg);
            Assert.Equal(State.Hidden, game.Palette.IsShowing); // carried off the panel, it slid away
            Assert.Equal(wall.SpriteTileSize, brush.bgSize, 3);
            float start = brush.maskSize;
            Assert.InRange(start, IOCustomBgPaper.WallMinimum, IOCustomBgPaper.StartMask);

            // Held still: nothing grows for 0.4 s, then 42 per second, up to the surface's size.
            game.Host.Step((int)(0.3f / game.Host.Runtime.Time.DeltaTime));
            Assert.True(brush.maskSize <= start + 0.01f);
            // With the 0.3 s before, the brush is held about 1.3 s; less the 0.4 s delay that is
            // 0.9 s of growth, 0.9 * 42 = 37.8 at most. The range below also admits an earlier
            // stop at the surface's size.
            game.Host.Step((int)(1.0f / game.Host.Runtime.Time.DeltaTime));
            Assert.InRange(brush.maskSize, start + 10f, start + 42f);
            Assert.InRange(wall.MaskSize, brush.maskSize - 1f, brush.maskSize); // the wall shows it from the last move on
            Assert.Same(brush.CustomPaperSprite, wall.NewSprite);

            // Moving shrinks it, never below the wall's minimum.
            for (int i = 0; i < 120; i++)
            {
                // A walk out and back in steps of 0.2: x climbs to 12 at i = 60 and falls to 0.2
                // at i = 119, so the pointer keeps moving and the brush gets no 0.4 s pause after
                // which it would grow.
                float x = i < 60 ? i * 0.2f : (120 - i) * 0.2f;
                game.Host.PointerMove(0, game.Screen(game.Kitchen, OnWall + new Vector2(-x, 0)));
                game.Host.Step();
            }
            Assert.Equal(IOCustomBgPaper.WallMinimum, brush.maskSize, 2);

            var paperSprite = brush.CustomPaperSprite;
            game.LetGo(OnWall, frames: 2);
            Assert.True(wall.IsRevealing);
            Assert.Equal(IOCustomBgPaper.ParkedPosition, brush.Transform.Position);
            Assert.Equal(State.Visible, game.Palette.IsShowing); // it comes back: the player had it open
            game.Host.Step(120);
            Assert.False(wall.IsRevealing);
            Assert.Same(paperSprite, wall.GetComponent<SpriteRenderer>()!.Sprite);
            Assert.Equal(0f, wall.MaskSize);
            Assert.DoesNotContain(brush, game.Kitchen.Objects.Values); // kept as the wall's paper, no longer registered
            var events = ((RecordingAnalyticsBackend)game.Runtime.GetService<IAnalyticsBackend>()!).Events;
            Assert.Contains(events, e => e.Name == "PR_ObjectSpawned" && e.Parameters.Any(p => p.Key == "Category_01" && p.Value == paperSprite!.Name));
            Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
        }
        finally { PackagedGame.Remove(user); }
    }

    [Fact]
    public void One_reveal_at_a_time_three_papers_keep_the_last_two_and_a_brush_let_go_off_a_surface_vanishes()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            using var game = new PaperGame(user);
            var wall = game.Surface("Wall");
            var first = game.Pick(0, OnWall);
            game.LetGo(OnWall, frames: 35); // the panel slides back in meanwhile
            // Dropped while the first still reveals: destroyed, the first goes on.
            var early = game.Pick(1, OnWall);
            // The first release is 35 frames old plus the 26 that Pick steps, so the reveal has to
            // outlast 61 frames.
            Assert.True(wall.IsRevealing);
            game.LetGo(OnWall, frames: 1);
            Assert.False(early.Alive);
            game.Host.Step(120);
            var second = game.Pick(2, OnWall);
            game.LetGo(OnWall);
            var third = game.Pick(3, OnWall);
            game.LetGo(OnWall);
            Assert.False(first.Alive);
            Assert.True(second.Alive && third.Alive);
            Assert.Same(third, wall.currBgPaper);
            Assert.Same(second, wall.prevBgPaper);

            // Let go where no surface is under it (the kitchen has surfaces everywhere in view: its release alone).
            var stray = game.Pick(4, OnWall);
            game.Host.Step();
            // Hover exit and release are called directly, with no pointer event, so that the brush
            // has no surface under it at the moment it is let go.
            stray.OnHoverExit(wall);
            stray.OnReleased();
            game.Host.Step(5);
            Assert.False(stray.Alive);
            Assert.Same(third, wall.currBgPaper);
            Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
        }
        finally { PackagedGame.Remove(user); }
    }

    [Fact]
    public void Papered_wall_and_floor_come_back_after_a_background_step_mid_reveal_and_a_restart_and_no_paper_is_saved_as_an_object()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            string wallGuid, floorGuid;
            Color tint;
            using (var game = new PaperGame(user))
            {
                game.Pick(2, OnWall);
                game.LetGo(OnWall);
                wallGuid = game.Surface("Wall").customPaperGuid!;
                game.Open(subCategoryName.ColorPaper);
                var brush = game.Pick(5, OnFloor);
                tint = brush.textureColor;
                // Three frames leave the floor's reveal unfinished, so the background step has to
                // save a paper still being revealed.
                game.LetGo(OnFloor, frames: 3);
                Assert.True(game.Surface("Floor").IsRevealing);
                // The window closes mid-reveal: the background step writes the document.
                game.Runtime.NotifyBackground();
                game.Runtime.DeliverPlatformNotices();
                var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(user, "Storage", "premade_rooms", "Kitchen.json")))!;
                Assert.DoesNotContain(doc["items"]!.AsArray(), i => i!["path"]?.GetValue<string>()?.Contains("paper") == true);
                floorGuid = doc["SkinnedBG"]!["Floor"]!["spriteGuid"]!.GetValue<string>();
                Assert.Equal("", floorGuid); // a colour paper names no sprite: the white sprite in its tint
                Assert.Equal(wallGuid, doc["SkinnedBG"]!["Wall"]!["spriteGuid"]!.GetValue<string>());
            }
            // The first game is disposed by now, and a plain PackagedGame opens the same folder
            // without touching the palette, so what the surfaces show comes from the saved
            // document.
            using (var game = new PackagedGame(user))
            {
                var kitchen = game.Open("Kitchen");
                var wall = kitchen.creator.skinnedBgs.Single(s => s.Name == "Wall");
                var floor = kitchen.creator.skinnedBgs.Single(s => s.Name == "Floor");
                Assert.Equal(wallGuid, wall.customPaperGuid);
                Assert.Equal(SceneCreatorPaletteData.whiteSpriteGuid, floor.customPaperGuid);
                Assert.Equal(tint, floor.GetComponent<SpriteRenderer>()!.Color);
                Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
            }
        }
        finally { PackagedGame.Remove(user); }
    }
}
