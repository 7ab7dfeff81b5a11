/*
 * Checks the drink dispenser together with the glasses and cups it fills. Cafe builds a rig with a
 * glass template, a pour sound and a dispenser whose animator has an idle and a pouring state. A
 * dropped glass glides to the rest point, waits a quarter second and then fills while the pour
 * animation runs; a hovering glass fills frame by frame instead. Other tests cover removal during
 * a pour, the choice of colours, saving, and a carrier that takes its colour from the dispenser.
 * Times are counted in steps of a sixtieth of a second.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Animation;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Objects;
using Velmora.Game.Scene;
using Color = Velmora.Engine.Core.Color;

namespace Velmora.Game.Tests.Scene;

public class IELiquidDispenserTests
{
    private static readonly Color Orange = new(1f, 0.5f, 0f, 1f), Green = new(0f, 1f, 0f, 1f);

    /// <summary>
    /// The default state anim0 is the idle one and anim1 is the pour, so the tests read the current
    /// state name to tell whether liquid is running.
    /// </summary>
    private static AnimatorController Pour()
    {
        var c = new AnimatorController { DefaultState = "anim0" };
        c.AddState("anim0", new AnimationClip("anim0", 1f, loop: true));
        c.AddState("anim1", new AnimationClip("anim1", 1f, loop: true));
        return c;
    }

    private sealed class Cafe : IDisposable
    {
        public readonly SceneRig Rig;
        public IELiquidDispenser Dispenser = null!;
        public readonly string GlassGuid;
        private readonly TestAssets assets = new("liquids");

        public Cafe(bool fillOnHover = false, params Color[] colours)
        {
            Rig = new SceneRig();
            // The second callback gives the template a child renderer for the liquid, whose
            // vertical scale later shows the fill level.
            GlassGuid = assets.Add<IOGlass>("Glass", new Vector2(0.5f, 0.8f), g => g.fillerSpeed = 2f, o =>
                o.GetComponent<IOGlass>()!.liquidRenderer = new SceneObject("Liquid", o).AddComponent<SpriteRenderer>());
            assets.Load(Rig);
            Rig.Start();
            // The dispenser refers to its sound by clip name, so the name must be registered here
            // for the pour to be heard.
            Rig.Core.Sound.soundDataScriptable!.soundData.Add(new Velmora.Game.Core.SoundContainer { clipName = "juice pour", clipPath = "sounds/spawn" });
            Dispenser = Rig.Place<IELiquidDispenser>("Dispenser", new Vector3(0, -7, 5), new Vector2(2, 2), setUp: d =>
            {
                d.restPoint = new Vector3(0.2f, -0.8f, -0.5f);
                d.liquidColors.AddRange(colours);
                d.fillOnHover = fillOnHover;
                d.dispenserSound = "juice pour";
                d.liquidRenderer = new SceneObject("Stream", d.Object).AddComponent<SpriteRenderer>();
                d.Object.AddComponent<Animator>().Controller = Pour();
            });
        }

        /// <summary>
        /// Spawns from the template and not with Place, so the saved record can name a guid from
        /// which the glass can be made again.
        /// </summary>
        public IOGlass Glass(Vector3 at)
        {
            var glass = Rig.System.GenerateIObject(new JsonObject { ["guid"] = GlassGuid, ["pos"] = new JsonArray(at.X, at.Y, at.Z) });
            return Assert.IsType<IOGlass>(glass);
        }

        public string? Anim => Dispenser.juiceFillAnimator!.CurrentStateName;

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void A_glass_glides_under_the_spout_and_fills_a_quarter_second_after_it_arrives_a_plate_and_a_second_glass_are_refused()
    {
        using var cafe = new Cafe(false, Orange);
        var d = cafe.Dispenser;
        var plate = cafe.Rig.Place<IOSimple>("Plate", new Vector3(0, -6.5f, 0));
        Assert.False(d.OnHandleInteractee(plate));

        var glass = cafe.Glass(new Vector3(0.5f, -6.5f, 0));
        Assert.True(d.OnHandleInteractee(glass));
        // The first glass is still gliding at this point, so the place counts as taken from
        // acceptance and not from arrival.
        Assert.False(d.OnHandleInteractee(cafe.Glass(new Vector3(0.5f, -6.5f, 0))));
        Assert.True(cafe.Rig.Host.StepUntil(() => glass.MoveSequence is null, 120));
        // The rest point marks where the bottom of the glass goes, not its centre, so glasses of
        // other heights would stand at the same level.
        Assert.Equal(d.Transform.TransformPoint(d.restPoint).Y, glass.Bottom, 3);
        Assert.Equal(0.2f, glass.Transform.LocalPosition.X, 4);
        Assert.Equal(-0.5f, glass.Transform.LocalPosition.Z, 4);
        // Drops whatever was heard during the glide, so the single sound counted below is the
        // pour.
        cafe.Rig.Core.Audio.Clear();

        // Fourteen steps are about 0.233 s, just short of the quarter second. Two more make 0.267
        // s, by which time the pour has begun.
        cafe.Rig.Step(14);
        Assert.Equal("anim0", cafe.Anim);
        Assert.Equal(0f, glass.fillValue);
        cafe.Rig.Step(2);
        Assert.Equal("anim1", cafe.Anim);
        Assert.Single(cafe.Rig.Sounds);
        Assert.Equal(Orange, d.liquidRenderer!.Color);

        Assert.True(cafe.Rig.Host.StepUntil(() => glass.fillValue >= 0.99f, 60));
        // The fill can reach its end before the animator has changed state, so one more step is
        // given for the return to idle.
        cafe.Rig.Step();
        Assert.Equal("anim0", cafe.Anim);
        Assert.Equal(Orange, glass.liquidColor);
        Assert.Equal(glass.fillValue, glass.liquidRenderer!.Transform.LocalScale.Y);
    }

    [Fact]
    public void A_glass_taken_out_mid_pour_keeps_its_level_and_a_dispenser_without_colours_pours_blue()
    {
        using var cafe = new Cafe();
        var glass = cafe.Glass(new Vector3(0.5f, -6.5f, 0));
        cafe.Dispenser.OnHandleInteractee(glass);
        cafe.Rig.Host.StepUntil(() => glass.fillValue > 0.3f, 120);
        // Clearing the parent is what ends the pour: the animation returns to idle at once and the
        // dispenser forgets its child.
        glass.SetParent(null, null);
        float level = glass.fillValue;
        Assert.Equal("anim0", cafe.Anim);
        Assert.Null(cafe.Dispenser.childEntity);
        // Half a second more would raise the level if the pour still held on to the glass.
        cafe.Rig.Step(30);
        Assert.Equal(level, glass.fillValue);
        Assert.Equal(new Color(0, 0, 1, 1), glass.liquidColor);
    }

    [Fact]
    public void The_stream_and_the_glass_draw_their_colours_apart()
    {
        // With two colours and a seeded stream some pour has the stream and the glass in different colours.
        bool differed = false;
        // Two draws may agree by chance, so several seeds are tried until one differs. If the
        // glass copied the stream's colour, no seed could pass.
        for (int seed = 0; seed < 12 && !differed; seed++)
        {
            using var cafe = new Cafe(false, Orange, Green);
            // The seed must be in place before the glass is handed over, because the colours are
            // drawn during the pour that follows.
            cafe.Rig.Runtime.SetService<IRandom>(new SeededRandom(seed));
            var glass = cafe.Glass(new Vector3(0.5f, -6.5f, 0));
            cafe.Dispenser.OnHandleInteractee(glass);
            cafe.Rig.Host.StepUntil(() => glass.fillValue > 0f, 120);
            differed = cafe.Dispenser.liquidRenderer!.Color != glass.liquidColor;
        }
        Assert.True(differed);
    }

    [Fact]
    public void A_glass_held_over_a_hover_dispenser_fills_while_the_pour_plays_and_stops_on_leaving()
    {
        using var cafe = new Cafe(fillOnHover: true);
        var glass = cafe.Glass(new Vector3(0, -7, 0));
        Assert.True(glass.OnHoverEnter(cafe.Dispenser));
        cafe.Rig.Step();
        Assert.Equal("anim1", cafe.Anim);
        // Each hover call adds one frame's worth at the glass's fillerSpeed of 2, so ten calls
        // give 10 * 2 / 60, about 0.333.
        for (int i = 0; i < 10; i++) { glass.OnHover(cafe.Dispenser); cafe.Rig.Step(); }
        Assert.Equal(10 * 2f / 60f, glass.fillValue, 3);
        glass.OnHoverExit(cafe.Dispenser);
        cafe.Rig.Step();
        Assert.Equal("anim0", cafe.Anim);
        // This dispenser leaves fillOnHover unset, so the glass declines the hover.
        Assert.False(glass.OnHoverEnter(cafe.Rig.Place<IELiquidDispenser>("NoHover", new Vector3(0, -7, 5), new Vector2(2, 2))));
    }

    [Fact]
    public void A_full_glass_saved_in_the_dispenser_comes_back_in_place_and_pours_again_a_glass_never_filled_writes_no_fill()
    {
        using var cafe = new Cafe(false, Orange);
        var glass = cafe.Glass(new Vector3(0.5f, -6.5f, 0));
        Assert.Null(((JsonObject)glass.ToJSON(null)!)["fillValue"]);
        cafe.Dispenser.OnHandleInteractee(glass);
        // Waits for the sequence to end as well as for the level, so the record is taken from a
        // dispenser at rest.
        Assert.True(cafe.Rig.Host.StepUntil(() => cafe.Dispenser.liquidFillSequence is null && glass.fillValue >= 0.99f, 200));
        var record = (JsonObject)cafe.Dispenser.ToJSON(null)!;
        var saved = (JsonObject)record["child"]!;
        Assert.Equal(glass.fillValue, saved["fillValue"]!.GetValue<float>());
        var local = glass.Transform.LocalPosition;
        // The old glass is removed first, so the child found after loading must have been rebuilt
        // from the record.
        EngineObject.Destroy(glass.Object);
        cafe.Rig.Step();

        cafe.Rig.Core.Audio.Clear();
        cafe.Dispenser.FromJSON(record);
        var back = Assert.IsType<IOGlass>(cafe.Dispenser.childEntity);
        Assert.Equal(local, back.Transform.LocalPosition);
        Assert.Equal(Orange, back.liquidColor);
        // Sixteen steps pass the quarter-second wait, so the pour sound plays again. The glass is
        // already full, so by now the animation is idle and the sequence gone.
        cafe.Rig.Step(16);
        Assert.Single(cafe.Rig.Sounds);
        Assert.Equal("anim0", cafe.Anim);
        Assert.Null(cafe.Dispenser.liquidFillSequence);
    }

    [Fact]
    public void A_carrier_takes_its_source_colour_over_four_seconds_after_the_wait()
    {
        using var cafe = new Cafe(false, Green);
        var cup = cafe.Rig.Place<IOLiquidCarrier>("Cup", new Vector3(2, -7, 0), setUp: c =>
            new SceneObject("filler", c.Object).AddComponent<SpriteRenderer>().Color = Color.White);
        // The filler was created white, so its clear colour here comes from the cup's own set-up.
        Assert.Equal(new Color(0, 0, 0, 0), cup.filler!.Color);
        cup.FillLiquid(cafe.Dispenser, 0.5f);
        // A call without a source must neither cancel nor restart the fill already waiting.
        cup.FillLiquid(null, 0f);
        cafe.Rig.Step(25);
        Assert.Equal(new Color(0, 0, 0, 0), cup.filler.Color);
        // The first 25 steps, about 0.42 s, fall within the 0.5 s wait. After 85 steps, about 1.42
        // s, the filler already shows the full green, while the fill itself is checked to be over
        // only after 285 steps, or 4.75 s.
        cafe.Rig.Step(60);
        Assert.Equal(Green, cup.filler.Color);
        cafe.Rig.Step(200);
        Assert.Null(cup.liquidFiller);
    }
}
