/*
 * Plays the older wall and floor papers in the packaged OldPapers room and checks the surface they
 * are dropped on. OldPapersRoom opens the room and supplies the gestures in the order a test needs
 * them: Carry leaves a paper held, Wiggle moves it while held, and LetGo releases it. The tests
 * follow a paper from the shrinking mask through the timed reveal to the sprite and GUID left on
 * the surface, then the cases where a paper is refused, and last the saved record and its return
 * after a restart. Waits are counted in frames, so the assertions depend on stepping the host by
 * the right amount.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.BuildMode;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.BuildMode;

/// <summary>The older papers in their packaged room, carried with injected pointer events.</summary>
public class OlderPapersTests
{
    private const string WallPaperPath = "templates/buildmode/old_wallpaper", FloorPaperPath = "templates/buildmode/old_floorpaper";
    /// <summary>
    /// World points that lie over the wall and over the floor; the tests start a carry 3 units to
    /// one side of them.
    /// </summary>
    private static readonly Vector2 OnWall = new(-2f, -2.5f), OnFloor = new(2f, -8.5f);

    private sealed class OldPapersRoom
    {
        public readonly PackagedGame Game;
        public readonly InteractiveSystem Room;

        public OldPapersRoom(PackagedGame game)
        {
            Game = game;
            game.Runtime.FindAll<StartSceneMenu>().Single().OpenRoom("OldPapers");
            // The scene can be active before its interactive system is set, so the wait asks for
            // both, for at most 900 frames.
            Assert.True(game.Host.StepUntil(() => game.Runtime.Scenes.ActiveScene?.Name == "OldPapers"
                && SceneBuilder.Instance!.sceneDelegate.iSystem is not null, 900));
            Room = SceneBuilder.Instance!.sceneDelegate.iSystem!;
            game.Host.Step(120);
        }

        public IESkinnedWall Wall => Room.Object.GetComponentsInChildren<IESkinnedWall>(true).Single();
        public IESkinnedFloor Floor => Room.Object.GetComponentsInChildren<IESkinnedFloor>(true).Single();

        /// <summary>A paper put in the room at <paramref name="at"/>, picked up and carried to <paramref name="to"/> (still held).</summary>
        public IOOlderPaper Carry(string path, Vector2 at, Vector2 to)
        {
            var paper = AssetLoader.instance!.LoadTemplateByPath<IOOlderPaper>(path)!.Instantiate(Room.Object)!;
            paper.Transform.Position = new Vector3(at, 5f);
            // The paper is created directly and not pulled from a palette, so it is bound to the
            // room here, before the pointer goes down on it.
            paper.SetISystem(Room);
            Game.Host.Step(2);
            Game.Host.PointerDown(0, Game.Screen(Room, at));
            Game.Host.Step(3);
            // Ten moves of two frames each spread the way evenly, so the paper is dragged and does
            // not jump to its goal.
            for (int i = 1; i <= 10; i++)
            {
                Game.Host.PointerMove(0, Game.Screen(Room, Vector2.Lerp(at, to, i / 10f)));
                Game.Host.Step(2);
            }
            // Stops here if the press picked up something else, since the later checks would then
            // speak of the wrong object.
            Assert.Same(paper, Room.SelectedIObject);
            return paper;
        }

        /// <summary>Moves the finger left and back for 1.6 s: the mask shrinks to its smallest.</summary>
        public void Wiggle(Vector2 around)
        {
            for (int i = 0; i < 80; i++)
            {
                // The offset climbs by 0.12 a frame to 4.8 at i = 40 and falls to 0.12 at i = 79,
                // so the finger never rests and ends beside its starting point.
                float x = i < 40 ? i * 0.12f : (80 - i) * 0.12f;
                Game.Host.PointerMove(0, Game.Screen(Room, around + new Vector2(-x, 0)));
                Game.Host.Step();
            }
        }

        /// <summary>
        /// The finger must be down already. Callers that want to look into a running reveal pass
        /// one or two frames instead of the default.
        /// </summary>
        public void LetGo(Vector2 at, int frames = 120)
        {
            Game.Host.PointerUp(0, Game.Screen(Room, at));
            Game.Host.Step(frames);
        }

        /// <summary>
        /// The cast drops a part of a frame, so a wait can be up to one frame short; waits for the
        /// end of a reveal add 10 frames for that.
        /// </summary>
        public int Frames(float seconds) => (int)(seconds / Game.Runtime.Time.DeltaTime);
    }

    public static TheoryData<string, Vector2, int, int, float, float, bool> Families => new()
    {
        // paper, where, paper kind, surface kind, smallest mask, tile size per renderer width, floor log lines
        { WallPaperPath, OnWall, ID.WALLPAPER, ID.SKINNEDWALL, 1.5f, 4f, false },
        { FloorPaperPath, OnFloor, ID.FLOORPAPER, ID.SKINNEDFLOOR, 1.8f, 2f, true },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void A_paper_over_its_own_surface_shrinks_to_its_smallest_mask_grows_held_still_and_is_revealed_on_release(
        string path, Vector2 where, int paperKind, int surfaceKind, float smallest, float factor, bool logs)
    {
        var user = PackagedGame.UserFolder();
        try
        {
            using var game = new PackagedGame(user);
            var room = new OldPapersRoom(game);
            // Both families run through the shared base type, so the test body needs no branch for
            // wall or floor.
            IESkinnedSurface surface = surfaceKind == ID.SKINNEDWALL ? room.Wall : room.Floor;
            var before = surface.CurrentSprite;
            var paper = room.Carry(path, new Vector2(where.X + 3f, where.Y), where);
            Assert.Equal((paperKind, surfaceKind, 2.5f), (paper.id, surface.id, paper.elevationOffset));
            Assert.Same(surface, paper.CurrentSurface);
            Assert.False(paper.GetComponent<SpriteRenderer>()!.Enabled); // the surface shows it instead
            var quad = surface.GetComponent<SpriteRenderer>()!;
            // With a renderer 10 wide this gives a tile size of 40 on the wall and 20 on the
            // floor.
            Assert.Equal(quad.Size.X * factor, surface.SpriteTileSize, 3);

            room.Wiggle(where);
            Assert.Equal(smallest, paper.maskSize, 3);
            Assert.Same(paper.PaperSprite, surface.NewSprite);
            // The surface keeps a mask size of its own, which may still be up to 1 above the
            // paper's at this moment.
            Assert.InRange(surface.MaskSize, smallest - 0.01f, smallest + 1f);

            // Held still: nothing grows for 0.6 s, then 25 per second.
            game.Host.Step(room.Frames(0.5f));
            Assert.Equal(smallest, paper.maskSize, 3);
            // Now 0.9 s of stillness have passed, 0.3 s of them past the pause, which gives about
            // 7.5 of growth. For the wall paper that is about 9, inside the bounds 3.5 and 11.5.
            game.Host.Step(room.Frames(0.4f));
            Assert.InRange(paper.maskSize, smallest + 2f, smallest + 25f * 0.4f);

            // GUID and sprite are read before the release, because letting go destroys the paper.
            string guid = paper.templateGuid;
            Assert.NotEqual("", guid);
            var sprite = paper.PaperSprite;
            // If the paper looked like the surface already, the sprite check after the reveal
            // would pass without any change.
            Assert.NotSame(before, sprite);
            room.LetGo(where, frames: 2);
            Assert.False(paper.Alive);
            Assert.True(surface.IsRevealing);
            // While the reveal runs the renderer keeps the old sprite; the new one is put in only
            // at the end.
            Assert.Same(before, quad.Sprite);
            // The reveal covers the tile size at 25 per second, so a size of 40 takes 1.6 s.
            game.Host.Step(room.Frames(surface.SpriteTileSize / 25f) + 10);
            Assert.False(surface.IsRevealing);
            Assert.Same(sprite, quad.Sprite);
            Assert.Equal(0f, surface.MaskSize);
            Assert.Equal(guid, surface.CurrentPaperGuid);

            var lines = game.Host.LogCapture.Entries.Select(e => e.Message).ToList();
            // Comparing with the flag checks both ways: the floor must write this line and the
            // wall must not.
            Assert.Equal(logs, lines.Contains("Entered the floor Floor"));
            Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
        }
        finally { PackagedGame.Remove(user); }
    }

    [Fact]
    public void A_floor_paper_on_the_wall_is_not_taken_and_vanishes_and_a_paper_during_a_reveal_is_ignored()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            using var game = new PackagedGame(user);
            var room = new OldPapersRoom(game);
            var wallSprite = room.Wall.CurrentSprite;
            var stray = room.Carry(FloorPaperPath, OnWall + new Vector2(3f, 0f), OnWall);
            // A paper of the other family finds no surface even while held right over one, so the
            // wall shows no preview of it.
            Assert.Null(stray.CurrentSurface);
            Assert.Null(room.Wall.NewSprite);
            room.LetGo(OnWall);
            Assert.False(stray.Alive);
            Assert.Same(wallSprite, room.Wall.CurrentSprite);
            Assert.Null(room.Wall.CurrentPaperGuid);

            // The first floor paper reveals; one let go meanwhile is destroyed and changes nothing.
            var first = room.Carry(FloorPaperPath, OnFloor + new Vector2(3f, 0f), OnFloor);
            var firstSprite = first.PaperSprite;
            room.LetGo(OnFloor, frames: 2);
            Assert.True(room.Floor.IsRevealing);
            var second = room.Carry(WallPaperPath, OnFloor + new Vector2(-3f, 0f), OnWall);
            second.GetComponent<SpriteRenderer>()!.Sprite = room.Wall.CurrentSprite; // a paper of another look
            room.LetGo(OnWall, frames: 1);
            Assert.False(second.Alive);
            game.Host.Step(room.Frames(room.Floor.SpriteTileSize / 25f) + 10);
            Assert.Same(firstSprite, room.Floor.CurrentSprite);
            Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
        }
        finally { PackagedGame.Remove(user); }
    }

    [Fact]
    public void The_record_is_the_bare_template_guid_and_restores_the_paper_after_a_restart_while_unusable_records_change_nothing()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            JsonObject saved;
            Sprite? papered;
            using (var game = new PackagedGame(user))
            {
                var room = new OldPapersRoom(game);
                Assert.Null(room.Wall.ToJSON(null)); // never papered
                room.Carry(WallPaperPath, OnWall + new Vector2(3f, 0f), OnWall);
                // Long enough for the reveal to end, so that the sprite and the GUID read next are
                // the final ones.
                room.LetGo(OnWall, frames: 200);
                papered = room.Wall.CurrentSprite;
                saved = new JsonObject { ["Wall"] = room.Wall.ToJSON(null), ["Floor"] = room.Floor.ToJSON(null) };
                Assert.Equal(room.Wall.CurrentPaperGuid, saved["Wall"]!.GetValue<string>());
                Assert.Null(saved["Floor"]);

                // Leave: nothing of the papers is written as an object of the room.
                GameManager.Instance.OnBack();
                Assert.True(game.Host.StepUntil(() => game.Runtime.Scenes.ActiveScene?.Name != "OldPapers", 900));
                var doc = Path.Combine(user, "Storage", "premade_rooms", "OldPapers.json");
                if (File.Exists(doc)) Assert.DoesNotContain("Paper", File.ReadAllText(doc));
            }
            // A second game on the same user folder plays the restart; the first was disposed at
            // the end of its block.
            using (var game = new PackagedGame(user))
            {
                var room = new OldPapersRoom(game);
                var wall = room.Wall;
                var authored = wall.CurrentSprite;
                // Sprites of two runs are different objects, so they are compared by name and not
                // by reference.
                Assert.NotEqual(papered!.Name, authored!.Name); // nothing restores it by itself

                // Unusable records: no member, an empty text, a GUID naming no template, a template of the other family.
                var floorGuid = AssetLoader.instance!.LoadTemplateByPath<IOFloorpaper>(FloorPaperPath)!.Instantiate()!.templateGuid;
                // The last record holds a number where a text is expected. All of them go to the
                // same wall, which must stay as authored after each, before the good record is
                // applied.
                foreach (var bad in new JsonObject?[] { new(), new() { ["Wall"] = "" }, new() { ["Wall"] = "no-such-guid" }, new() { ["Wall"] = floorGuid }, new() { ["Wall"] = 3 } })
                {
                    wall.FromJSON(bad);
                    Assert.Same(authored, wall.CurrentSprite);
                    Assert.Null(wall.CurrentPaperGuid);
                }
                wall.FromJSON(saved);
                Assert.Equal(papered.Name, wall.CurrentSprite!.Name);
                Assert.Equal(saved["Wall"]!.GetValue<string>(), wall.CurrentPaperGuid);
            }
        }
        finally { PackagedGame.Remove(user); }
    }
}
