using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.Characters;

/// <summary>The nursery's hair-colour sprays against its adults: the blend over time and its clamp, capture on enter and the
/// restart on exit, palette characters and a never-caught head left alone, the nozzle shape while carried, and the dye
/// drawn but never written into the record, so leaving and a restart show the record's hair again.</summary>
public class HairColorChangeHoverActionTests
{
    private const float Dt = 1f / 60f;

    private sealed class Fixture : IDisposable
    {
        public readonly string User;
        public readonly bool Owner;
        public readonly PackagedGame Game;
        public readonly InteractiveSystem System;
        public readonly CharacterBehaviour Adult;
        public readonly CharacterHead Head;
        public readonly IOHover Spray;
        public readonly HairColorChangeHoverAction Dye;

        public Fixture(string? user = null, string spray = "HairSprayPink")
        {
            Owner = user is null;
            User = user ?? PackagedGame.UserFolder();
            Game = new PackagedGame(User);
            System = Game.Open("Nursery");
            Game.Host.Step(30);
            Adult = System.Object.GetComponentsInChildren<CharacterBehaviour>().Single(c => c.Name == "Iris");
            Head = Adult.Object.GetComponentInChildren<CharacterHead>()!;
            Spray = System.Object.GetComponentsInChildren<IOHover>().Single(h => h.Name == spray);
            Dye = Spray.GetComponent<HairColorChangeHoverAction>()!;
        }

        public Color Pink => Dye.endColor;

        /// <summary>Calls the action's hover for <paramref name="frames"/> frames, a frame stepped before each call.</summary>
        public void Hover(int frames, IEntity? over = null)
        {
            for (int i = 0; i < frames; i++)
            {
                Game.Host.Step();
                Assert.True(Dye.OnHover(Spray, over ?? Head));
            }
        }

        /// <summary>Presses on the spray and moves the finger until the spray stands at <paramref name="to"/>, still held.</summary>
        public Vector2 Hold(Vector2 to)
        {
            var finger = new Vector2(Spray.Transform.Position.X, Spray.Bottom + 0.5f);
            Game.Host.PointerDown(0, Game.Screen(System, finger));
            Game.Host.Step(20);
            return MoveHeld(finger, to);
        }

        public Vector2 MoveHeld(Vector2 finger, Vector2 to)
        {
            for (int i = 0; i < 6; i++)
            {
                var p = Spray.Transform.Position;
                finger += to - new Vector2(p.X, p.Y);
                Game.Host.PointerMove(0, Game.Screen(System, finger));
                Game.Host.Step(20);
            }
            return finger;
        }

        /// <summary>Where the spray stands with its nozzle box over the middle of the head.</summary>
        public Vector2 OverHead()
        {
            var shape = Dye.hoverCollider!;
            var h = Head.Transform.Position;
            return new Vector2(h.X - shape.Offset.X, h.Y - shape.Offset.Y + 0.2f);
        }

        public void Dispose()
        {
            Game.Dispose();
            if (Owner) PackagedGame.Remove(User);
        }
    }

    private static Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static void Near(Color expected, Color actual, int digits = 3)
    {
        Assert.Equal(expected.R, actual.R, digits);
        Assert.Equal(expected.G, actual.G, digits);
        Assert.Equal(expected.B, actual.B, digits);
        Assert.Equal(expected.A, actual.A, digits);
    }

    [Fact]
    public void A_spray_held_over_a_head_dyes_the_drawn_hair_but_leaving_and_a_restart_show_the_record_again()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            Color drawn, recorded;
            using (var f = new Fixture(user))
            {
                drawn = f.Head.FrontHair!.Color;
                recorded = f.Adult.skinData.hairColor;
                var main = (BoxCollider2D)f.Spray.MainCollider;
                var interactee = (BoxCollider2D)f.Spray.InteracteeCollider;

                var finger = f.Hold(f.OverHead());
                Assert.Equal(f.Dye.hoverCollider!.Size, interactee.Size); // carried: tested with the nozzle's shape
                Assert.Equal(f.Dye.hoverCollider.Offset, interactee.Offset);
                Assert.Same(f.Head, f.Spray.hoverInteractor);
                f.Game.Host.Step(90); // held still over the head: about 1.3 s gets there
                Near(f.Pink, f.Head.FrontHair.Color);
                Near(f.Pink, f.Head.BackHair!.Color);

                finger = f.MoveHeld(finger, new Vector2(f.Head.Transform.Position.X + 4f, -7f));
                f.Game.Host.PointerUp(0, f.Game.Screen(f.System, finger));
                f.Game.Host.Step(60);
                Assert.Equal(main.Size, interactee.Size); // let go: its own shape again
                Assert.Equal(main.Offset, interactee.Offset);
                Near(f.Pink, f.Head.FrontHair.Color); // the colour stays when the spray is taken away
                Assert.Equal(recorded, f.Adult.skinData.hairColor); // never written into the record

                f.Game.Back();
                var again = f.Game.Open("Nursery");
                f.Game.Host.Step(30);
                var head = again.Object.GetComponentsInChildren<CharacterBehaviour>().Single(c => c.Name == "Iris")
                    .Object.GetComponentInChildren<CharacterHead>()!;
                Near(drawn, head.FrontHair!.Color);
                Assert.Empty(f.Game.Errors());
            }
            using (var f = new Fixture(user))
            {
                Near(drawn, f.Head.FrontHair!.Color);
                Assert.Equal(recorded, f.Adult.skinData.hairColor);
            }
        }
        finally
        {
            PackagedGame.Remove(user);
        }
    }

    [Fact]
    public void The_hair_blends_toward_the_colour_over_about_1_3_seconds_and_keeps_it_after_the_dye_leaves()
    {
        using var f = new Fixture();
        var start = f.Head.FrontHair!.Color;
        Assert.True(f.Dye.OnEnter(f.Spray, f.Head));
        f.Hover(30);
        Near(Lerp(start, f.Pink, 30 * Dt * 0.75f), f.Head.FrontHair.Color);
        f.Hover(90);
        Near(f.Pink, f.Head.FrontHair.Color);
        Near(f.Pink, f.Head.BackHair!.Color);
        Assert.True(f.Dye.timer > 1f, "the timer grows on; only its use is clamped");
        f.Dye.OnExit(f.Spray, f.Head);
        Assert.Equal(0f, f.Dye.timer);
        f.Game.Host.Step(30);
        Near(f.Pink, f.Head.FrontHair.Color);
    }

    [Fact]
    public void Two_short_hovers_end_further_from_the_colour_than_one_long_one()
    {
        using var f = new Fixture();
        var start = f.Head.FrontHair!.Color;
        f.Dye.OnEnter(f.Spray, f.Head);
        f.Hover(42);
        f.Dye.OnExit(f.Spray, f.Head);
        var half = Lerp(start, f.Pink, 42 * Dt * 0.75f);
        Near(half, f.Head.FrontHair.Color);
        f.Dye.OnEnter(f.Spray, f.Head); // catches the half-blended colour
        f.Hover(42);
        Near(Lerp(half, f.Pink, 42 * Dt * 0.75f), f.Head.FrontHair.Color);
        Assert.NotEqual(f.Pink.G, f.Head.FrontHair.Color.G, 3); // one hover of 84 frames (1.05 of progress) would have reached it
    }

    /// <summary>What a hover leaves alone: a head never caught, a character put into the drawer, something that is no
    /// head or hair. Every answer is still true.</summary>
    public static TheoryData<string> Untouched => new() { "never caught", "in the drawer", "not a head" };

    [Theory]
    [MemberData(nameof(Untouched))]
    public void A_hover_that_dyes_nothing(string which)
    {
        using var f = new Fixture();
        var before = f.Head.FrontHair!.Color;
        IEntity over = f.Head;
        switch (which)
        {
            case "in the drawer":
                f.Adult.EnableTouchCollider(false);
                Assert.True(f.Adult.inPalette);
                Assert.True(f.Dye.OnEnter(f.Spray, f.Head));
                Assert.False(f.Dye.captured);
                break;
            case "not a head":
                Assert.True(f.Dye.OnEnter(f.Spray, f.Head)); // caught, then hovering the dressing table's neighbour
                over = f.System.Object.GetComponentsInChildren<IOHover>().First(h => h != f.Spray);
                break;
        }
        f.Hover(60, over);
        Assert.Equal(before, f.Head.FrontHair.Color);
    }

    [Fact]
    public void A_hair_part_hovered_without_an_enter_of_its_own_blends_from_the_colours_caught_last()
    {
        using var f = new Fixture();
        // The adults' hair is drawn by the head; a hair part of its own over the same renderers.
        var hair = new SceneObject("Hair", f.Head.Object).AddComponent<CharacterHair>();
        hair.frontHair = f.Head.FrontHair;
        hair.backHair = f.Head.BackHair;
        hair.ReInitialize(f.Adult);
        var start = f.Head.FrontHair!.Color;
        f.Dye.OnEnter(f.Spray, f.Head);
        f.Dye.OnExit(f.Spray, f.Head);
        f.Hover(40, hair);
        Near(Lerp(start, f.Pink, 40 * Dt * 0.75f), hair.FrontHair!.Color);
    }
}
