using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Particles;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

/// <summary>The runtime's extras: the lava glow's fade and button, bubbles, the camera's strict width, the depth from the
/// bottom edge, and the play-time report when a room is left.</summary>
public class InteractiveSystemExtrasTests
{
    private static readonly Color Clear = new(0f, 0f, 0f, 0f);

    private static (SceneRig Rig, SpriteRenderer[] Glow) LavaRoom()
    {
        var glow = new SpriteRenderer[2];
        var rig = new SceneRig(r =>
        {
            var lava = new SceneObject("Lava", r.Root);
            for (int i = 0; i < 2; i++) glow[i] = new SceneObject("Glow" + i, lava).AddComponent<SpriteRenderer>();
            glow[1].Color = new Color(1f, 0.5f, 0.2f, 0.8f);
            r.System.lava = lava;
            r.System.fireSprite = new Sprite(new Texture2D(2, 2), new RectI(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
            r.System.nonFireSprite = new Sprite(new Texture2D(2, 2), new RectI(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        });
        rig.Start();
        return (rig, glow);
    }

    [Fact]
    public void The_glow_fades_out_at_creation_and_the_button_fades_it_back_with_one_inversion_at_the_end()
    {
        var (rig, glow) = LavaRoom();
        using var _ = rig;
        var s = rig.System;
        // The creation fade: toward transparent black; the elapsed time grows by one frame time per 0.02 s wait (two frames).
        rig.Step(200);
        Assert.Null(s.LavaSequence);
        Assert.True(s.fireMode);
        foreach (var g in glow) Assert.Equal(Clear, g.Color);

        var button = new SceneObject("FireButton", new RectTransform(), rig.Root).AddComponent<Image>();
        var before = glow[0].Color;
        s.ToggleLava(button);
        Assert.Same(s.nonFireSprite, button.Sprite);
        Assert.Equal(before, glow[0].Color); // the first step moves nothing
        var first = s.LavaSequence;
        rig.Step(30);
        Assert.True(s.fireMode);
        s.ToggleLava(button); // a second press inside the fade: the first stops without inverting
        Assert.Same(s.nonFireSprite, button.Sprite);
        Assert.False(first!.IsRunning);
        Assert.True(s.fireMode);
        for (int i = 0; i < 176; i++)
        {
            rig.Step();
            Assert.True(s.fireMode, $"inverted early, frame {i}");
        }
        rig.Step(10);
        Assert.False(s.fireMode);
        Assert.Null(s.LavaSequence);
        foreach (var g in glow) Assert.Equal(Color.White, g.Color);
        s.ToggleLava(button);
        Assert.Same(s.fireSprite, button.Sprite);
    }

    [Fact]
    public void Bubbles_come_from_the_emitter_when_there_is_one_and_the_camera_width_is_strict()
    {
        ParticleSystem? spawner = null;
        using var rig = new SceneRig(r => spawner = new SceneObject("Bubbles", r.Root).AddComponent<ParticleSystem>());
        rig.Start();
        var s = rig.System;
        s.SpawnBubble(new Vector3(1f, -4f, 0f));
        Assert.Equal(new Vector3(1f, -4f, 0f), s.emitParams);
        Assert.Equal(0, spawner!.EmittedCount);
        s.bubbleSpawner = spawner;
        s.SpawnBubble(new Vector3(2f, -3f, 0f));
        Assert.Equal(1, spawner.EmittedCount);
        Assert.Equal(new Vector3(2f, -3f, 0f), s.emitParams);

        float half = s.cameraSize.X / 2f, cx = s.cameraPosition.X;
        foreach (var (x, inside) in new[] { (cx, true), (cx - half, false), (cx + half, false), (cx - half + 0.01f, true), (cx + half - 0.01f, true), (cx + half + 1f, false) })
            Assert.True(s.IsInsideCamera(new Vector3(x, -99f, 0f)) == inside, $"x {x}");
    }

    [Fact]
    public void Tagged_objects_take_the_ground_depth_of_their_box_or_sprite_bottom_else_their_y_parents_first()
    {
        SceneObject boxed = null!, sprited = null!, bare = null!, child = null!, untagged = null!;
        using var rig = new SceneRig(r =>
        {
            boxed = new SceneObject("Boxed", r.Root, new Vector3(-3f, -7f, 55f)) { Tag = InteractiveSystem.SortOnInitializeTag };
            var box = boxed.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(1f, 2f);
            box.Offset = new Vector2(0f, 0.5f); // bottom at -7.5
            sprited = new SceneObject("Sprited", r.Root, new Vector3(0f, -8f, 55f)) { Tag = InteractiveSystem.SortOnInitializeTag };
            sprited.AddComponent<SpriteRenderer>().Sprite = new Sprite(new Texture2D(100, 100), new RectI(0, 0, 100, 100), new Vector2(0.5f, 0f));
            bare = new SceneObject("Bare", r.Root, new Vector3(2f, -9f, 55f)) { Tag = InteractiveSystem.SortOnInitializeTag };
            // A tagged child of a tagged parent is sorted after it: its own bottom decides.
            child = new SceneObject("Child", bare, new Vector3(0f, 2.5f, 0f)) { Tag = InteractiveSystem.SortOnInitializeTag };
            untagged = new SceneObject("Untagged", r.Root, new Vector3(4f, -9f, 55f));
        });
        rig.Start();
        rig.System.SortOnInitialize();
        var ground = rig.Ground!;
        Assert.Equal(ground.GetZOrder(-7.5f), boxed.Transform.Position.Z, 4);
        Assert.Equal(ground.GetZOrder(-8f), sprited.Transform.Position.Z, 4);
        Assert.Equal(ground.GetZOrder(-9f), bare.Transform.Position.Z, 4);
        Assert.Equal(ground.GetZOrder(-6.5f), child.Transform.Position.Z, 4);
        Assert.Equal(55f, untagged.Transform.Position.Z);
    }

    [Theory]
    [InlineData(0.5, "0 - 1 mins : ")]
    [InlineData(1.0, "1 - 3 mins : ")]
    [InlineData(2.99, "1 - 3 mins : ")]
    [InlineData(3.0, "3 - 7 mins : ")]
    [InlineData(7.0, "7 - 15 mins : ")]
    [InlineData(15.0, "15 - 20 mins : ")]
    [InlineData(20.0, "20 - 30 mins : ")]
    [InlineData(30.0, "more than 30 mins : ")]
    public void The_session_buckets(double minutes, string text) => Assert.Equal(text, InteractiveSystem.SessionBucket(minutes));
}

/// <summary>The play-time totals are process-wide, and every room left in any test adds to them: these run alone.</summary>
[CollectionDefinition(nameof(PlayTimeTotals), DisableParallelization = true)]
public sealed class PlayTimeTotals { }

[Collection(nameof(PlayTimeTotals))]
public class PlayTimeTotalsTests
{
    // A visit of 30 s in a ready-made room and one of 3 min in a built room, the wall clock moved an hour back meanwhile:
    // each report is its bucket and the scene id, and the totals add the frame-clock minutes.
    [Fact]
    public void Leaving_a_room_reports_its_bucket_and_adds_to_the_totals_whatever_the_wall_clock_does()
    {
        using var rig = new SceneRig();
        var clock = new FixedWallClock(new DateTime(2026, 10, 25, 1, 30, 0, DateTimeKind.Utc));
        rig.Runtime.WallClock = clock;
        double preMade = GameManager.preMadeTime, built = GameManager.buildTime;
        rig.Start("""{"sceneId":"premade_rooms/Test","slotID":"premade_rooms/","playMode":true,"nextSceneType":"GAME_SCENE"}""");
        clock.UtcNow = clock.UtcNow.AddHours(-1);
        rig.Step(30 * 60);
        rig.Stop();
        var sent = Assert.Single(rig.Analytics.Events, e => e.Name == "Time_Played");
        Assert.Equal("0 - 1 mins : premade_rooms/Test", sent.Parameters.Single(p => p.Key == "Session_Time").Value);
        // The frame clock also counts the frames the leaving change takes before the report (more on a busy machine).
        Assert.InRange(GameManager.preMadeTime - preMade, 0.5, 0.99);
        Assert.Equal(built, GameManager.buildTime);

        rig.Analytics.Clear();
        rig.Start("""{"sceneId":"custom_rooms/Mine","slotID":"custom_rooms/","playMode":true,"nextSceneType":"GAME_SCENE"}""");
        clock.UtcNow = clock.UtcNow.AddHours(-1);
        rig.Step(3 * 60 * 60);
        rig.Stop();
        sent = Assert.Single(rig.Analytics.Events, e => e.Name == "Time_Played");
        Assert.Equal("3 - 7 mins : custom_rooms/Mine", sent.Parameters.Single(p => p.Key == "Session_Time").Value);
        Assert.InRange(GameManager.buildTime - built, 3.0, 6.99);
    }
}
