using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.Characters;

/// <summary>The hair dye's action against the adults of the expression test room (one standing in the room, one put into
/// the character palette): the blend over time and its clamp, capture on enter and the restart on exit, palette
/// characters and a never-caught head left alone, the collider swap, and nothing written into the record.</summary>
public class HairColorChangeHoverActionTests
{
    private static readonly Color Pink = new(1f, 0.4f, 0.7f, 1f);
    private const float Dt = 1f / 60f;

    private sealed class Fixture : IDisposable
    {
        public readonly string User = PackagedGame.UserFolder();
        public readonly PackagedGame Game;
        public readonly InteractiveSystem System;
        public readonly CharacterBehaviour Adult;
        public readonly CharacterHead Head;
        public readonly HairColorChangeHoverAction Dye;
        public readonly IOSimple Spray;

        public Fixture()
        {
            Game = new PackagedGame(User);
            System = Game.Open("Expressions", "ExpressionTest");
            Game.Host.Step(30);
            Adult = System.Object.GetComponentsInChildren<CharacterBehaviour>().First(c => !c.inPalette && c.Object.ActiveInHierarchy);
            Head = Adult.Object.GetComponentInChildren<CharacterHead>()!;
            var o = new SceneObject("Spray", System.Object, new Vector3(0f, -8f, 5f));
            o.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 1.4f);
            var shape = new SceneObject("Nozzle", o, new Vector3(0f, 0.7f, 0f)).AddComponent<BoxCollider2D>();
            shape.Size = new Vector2(0.3f, 0.3f);
            shape.Offset = new Vector2(0f, 0.7f);
            Spray = o.AddComponent<IOSimple>();
            Spray.SetISystem(System);
            Dye = o.AddComponent<HairColorChangeHoverAction>();
            Dye.endColor = Pink;
            Dye.hoverCollider = shape;
            Dye.Init(System, Spray);
        }

        /// <summary>Hovers the head for <paramref name="frames"/> frames, a frame stepped before each call.</summary>
        public void Hover(int frames, IEntity? over = null)
        {
            for (int i = 0; i < frames; i++)
            {
                Game.Host.Step();
                Dye.OnHover(Spray, over ?? Head);
            }
        }

        public void Dispose()
        {
            Game.Dispose();
            PackagedGame.Remove(User);
        }
    }

    private static Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
        Assert.Equal(expected.A, actual.A, 3);
    }

    [Fact]
    public void The_hair_blends_toward_the_colour_over_about_1_3_seconds_and_keeps_it_after_the_dye_leaves()
    {
        using var f = new Fixture();
        var start = f.Head.FrontHair!.Color;
        var record = f.Adult.skinData.hairColor;
        Assert.True(f.Dye.OnEnter(f.Spray, f.Head));
        f.Hover(30);
        Near(Lerp(start, Pink, 30 * Dt * 0.75f), f.Head.FrontHair.Color);
        f.Hover(90);
        Near(Pink, f.Head.FrontHair.Color);
        Near(Pink, f.Head.BackHair!.Color);
        Assert.True(f.Dye.timer > 1f, "the timer grows on; only its use is clamped");
        Assert.True(f.Dye.OnExit(f.Spray, f.Head));
        Assert.Equal(0f, f.Dye.timer);
        f.Game.Host.Step(30);
        Near(Pink, f.Head.FrontHair.Color);
        Assert.Equal(record, f.Adult.skinData.hairColor); // never written into the record
    }

    [Fact]
    public void Two_short_hovers_end_further_from_the_colour_than_one_long_one()
    {
        using var f = new Fixture();
        var start = f.Head.FrontHair!.Color;
        f.Dye.OnEnter(f.Spray, f.Head);
        f.Hover(42);
        f.Dye.OnExit(f.Spray, f.Head);
        var half = Lerp(start, Pink, 42 * Dt * 0.75f);
        Near(half, f.Head.FrontHair.Color);
        f.Dye.OnEnter(f.Spray, f.Head); // catches the half-blended colour
        f.Hover(42);
        Near(Lerp(half, Pink, 42 * Dt * 0.75f), f.Head.FrontHair.Color);
        Assert.NotEqual(Pink.G, f.Head.FrontHair.Color.G, 3); // one hover of 84 frames (1.05 of progress) would have reached it
    }

    [Fact]
    public void A_head_never_caught_or_in_the_palette_keeps_its_hair()
    {
        using var f = new Fixture();
        var before = f.Head.FrontHair!.Color;
        f.Hover(60); // no enter ever: nothing to blend from
        Assert.Equal(before, f.Head.FrontHair.Color);

        // Into the character drawer: an enter there catches nothing, and a hover there dyes nothing.
        f.Adult.EnableTouchCollider(false);
        Assert.True(f.Adult.inPalette);
        f.Dye.OnEnter(f.Spray, f.Head);
        Assert.False(f.Dye.captured);
        f.Hover(60);
        Assert.Equal(before, f.Head.FrontHair.Color);
    }

    [Fact]
    public void Carried_the_spray_is_tested_with_the_nozzle_shape_and_let_go_with_its_own()
    {
        using var f = new Fixture();
        var interactee = (BoxCollider2D)f.Spray.InteracteeCollider;
        f.Dye.OnBeforeSelected();
        Assert.Equal(new Vector2(0.3f, 0.3f), interactee.Size);
        Assert.Equal(new Vector2(0f, 0.7f), interactee.Offset);
        f.Dye.OnBeforeReleased();
        Assert.Equal(new Vector2(0.6f, 1.4f), interactee.Size);
        Assert.Equal(Vector2.Zero, interactee.Offset);
    }
}
