/*
 * Checks tools that act on whatever they are held over, from the table that lists which kinds a
 * tool works on to the separate actions for drawing, effects, sprite changes, sound and turning.
 * Room loads one effect template, starts the rig and installs the table, and Tool then places a
 * tool whose identity selects its row. Some tests send hovers through the tool, which consults the
 * table and passes the call to its actions in order. Others call a single action directly to
 * isolate it. Probe classes log calls so that order and early stops can be compared as plain
 * lists.
 */
using System.Numerics;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Particles;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Objects;
using Velmora.Game.Scene;
using Color = Velmora.Engine.Core.Color;

namespace Velmora.Game.Tests.Scene;

/// <summary>Records its calls into a shared list and answers as told.</summary>
public sealed class ProbeAction : HoverAction
{
    /// <summary>
    /// Both answers default to yes, so a test switches off only the refusal it is about.
    /// </summary>
    public bool Enter = true, Hover = true;
    /// <summary>
    /// Must be assigned before the first callback, since the overrides dereference it without a
    /// check. Sharing one list between probes is what makes their relative order visible.
    /// </summary>
    public List<string>? Calls;

    public override bool OnEnter(IObject interactee, IEntity interactor) { Calls!.Add(Name + " enter"); return Enter; }
    public override bool OnHover(IObject interactee, IEntity interactor) { Calls!.Add(Name + " hover"); return Hover; }
    public override void OnExit(IObject interactee, IEntity interactor) => Calls!.Add(Name + " exit");
}

/// <summary>
/// Overrides both mouth reactions, so a hover leaves only a log entry with the tool's name.
/// </summary>
public sealed class ProbeMouth : CharacterMouth
{
    public readonly List<string> Calls = new();
    public override void OpenMouth(IObject? tool) => Calls.Add("open " + tool?.Name);
    public override void CloseMouth(IObject? tool) => Calls.Add("close " + tool?.Name);
}

public class IOHoverTests
{
    /// <summary>
    /// The only effect path that Room registers; the other paths in Table have no template behind
    /// them.
    /// </summary>
    private const string Crumbs = "vfx/crumbs";

    /// <summary>
    /// The awkward cases are deliberate data: Knife has two rows and lists Eatable twice in the
    /// first, "none" stands for no effect, and "vfx/missing" names a template that cannot be found.
    /// Changing a row shifts the exact lists expected below.
    /// </summary>
    private static HoverDataScriptable Table() => new()
    {
        hoverData =
        {
            Row(ID.HoverID.Knife, (ID.HoverID.Eatable, Crumbs), (ID.HoverID.CharacterBody, "none"), (ID.HoverID.Eatable, "vfx/other")),
            Row(ID.HoverID.Knife, (ID.HoverID.CharacterHair, Crumbs)),
            Row(ID.HoverID.LiquidBottle, (ID.HoverID.Eatable, "none"), (ID.HoverID.CharacterMouth, "none"), (ID.HoverID.DoughMaker, "none")),
            Row(ID.HoverID.Scissor, (ID.HoverID.CharacterHair, Crumbs), (ID.HoverID.CharacterBody, "vfx/missing")),
        },
    };

    /// <summary>
    /// The tool goes into interacteeID and the kinds it is held over go into the entries, the
    /// reverse of what the names may suggest.
    /// </summary>
    private static HoverData Row(ID.HoverID tool, params (ID.HoverID Id, string Path)[] entries)
    {
        var row = new HoverData { interacteeID = tool };
        foreach (var (id, path) in entries) row.interactorHoverData.Add(new InteractorHoverData { id = id, particleEffectPath = path });
        return row;
    }

    /// <summary>A room whose hover table is <see cref="Table"/>, with the effect template "vfx/crumbs" (a particle system).</summary>
    private static SceneRig Room()
    {
        var rig = new SceneRig();
        var assets = new TestAssets("hovervfx");
        var vfx = new SceneObject("Crumbs");
        vfx.AddComponent<ParticleSystem>().StartColor = new Color(0.5f, 0.25f, 0f, 1f);
        assets.AddObject(Crumbs, vfx);
        // The template is loaded before the rig starts, and the table is installed before a test
        // places its first tool, because tools take their effects and release filter from it.
        assets.Load(rig);
        rig.Start();
        rig.System.hoverDataScriptable = Table();
        return rig;
    }

    /// <summary>
    /// The identity is set before build adds actions, and both happen during placement. The object
    /// is named after the identity, for example "KnifeTool".
    /// </summary>
    private static IOHover Tool(SceneRig rig, ID.HoverID id, Action<SceneObject>? build = null) =>
        rig.Place<IOHover>(id + "Tool", new Vector3(0, -5, -1), setUp: t =>
        {
            t.entityID = id;
            build?.Invoke(t.Object);
        });

    [Fact]
    public void The_table_answers_from_the_first_row_of_a_tool_skips_none_and_keeps_the_first_effect_of_a_kind()
    {
        using var rig = Room();
        var table = rig.System.HoverData!;
        // The list of kinds keeps order and duplicates: Eatable is 17 and CharacterBody 500,
        // giving 17, 500, 17. The hair entry of the second Knife row is absent because only the
        // first row is read.
        Assert.Equal(new[] { 17, 500, 17 }, table.GetInteractorsID((int)ID.HoverID.Knife));
        Assert.Empty(table.GetInteractorsID((int)ID.HoverID.Broom));
        var knife = table.GetInteractorVfxData((int)ID.HoverID.Knife);
        // Keyed by kind, the two Eatable entries collapse into one and "none" drops out, leaving
        // just 17. Its effect is not null, so the first path won; "vfx/other" has no template.
        Assert.Equal(new[] { 17 }, knife.Keys);
        Assert.NotNull(knife[17]);
        var scissor = table.GetInteractorVfxData((int)ID.HoverID.Scissor);
        // An unknown path keeps its key with a null effect, unlike "none", which gets no key.
        Assert.Null(scissor[500]);
        Assert.Empty(table.GetInteractorVfxData((int)ID.HoverID.Broom));

        var tool = Tool(rig, ID.HoverID.Knife);
        Assert.Equal((int)ID.HoverID.Knife, tool.id);
        Assert.True(tool.onReleaseFilter.IsMatch(ID.EATABLE) && tool.onReleaseFilter.IsMatch(ID.CHARACTER));
    }

    [Fact]
    public void A_refusing_enter_leaves_the_earlier_actions_entered_and_the_later_ones_untouched_hover_stops_at_the_first_no()
    {
        using var rig = Room();
        var calls = new List<string>();
        ProbeAction a = null!, b = null!, c = null!;
        var tool = Tool(rig, ID.HoverID.Knife, o =>
        {
            // Action a sits on the tool itself while b and c sit on children, so the expected
            // order also covers the search from the tool down through its children.
            a = o.AddComponent<ProbeAction>();
            b = new SceneObject("b", o).AddComponent<ProbeAction>();
            c = new SceneObject("c", o).AddComponent<ProbeAction>();
            // This renames the tool's own object, which makes the log entries of the first probe
            // start with "a".
            a.Object.Name = "a";
            foreach (var p in new[] { a, b, c }) p.Calls = calls;
            b.Enter = false;
        });
        var food = rig.Place<IOEatable>("Bread", new Vector3(0, -5, 0));

        Assert.False(tool.OnHoverEnter(food));
        // After b refuses, c is not asked and a receives no exit, so an action cannot count on an
        // exit following a refused hover.
        Assert.Equal(new[] { "a enter", "b enter" }, calls);

        calls.Clear();
        b.Enter = true;
        b.Hover = false;
        Assert.True(tool.OnHoverEnter(food));
        Assert.False(tool.OnHover(food));
        tool.OnHoverExit(food);
        // A refused hover ends only that round: c gets no hover call, yet the exit still reaches
        // all three actions.
        Assert.Equal(new[] { "a enter", "b enter", "c enter", "a hover", "b hover", "a exit", "b exit", "c exit" }, calls);

        // A kind the table does not list for the tool is not hovered at all.
        calls.Clear();
        var plate = rig.Place<IOSimple>("Plate", new Vector3(0, -5, 0));
        Assert.False(tool.OnHoverEnter(plate));
        Assert.Empty(calls);
    }

    [Theory]
    // tool, the eatable's merge identity, whether its first child is tagged: the filler shows in the drip's colour only for
    // the sauce bottle over a pizza base whose first child is the filler
    [InlineData(ID.HoverID.LiquidBottle, ID.MergeID.PIZZABASE, true, true)]
    [InlineData(ID.HoverID.Knife, ID.MergeID.PIZZABASE, true, false)]
    [InlineData(ID.HoverID.LiquidBottle, ID.MergeID.BREAD, true, false)]
    [InlineData(ID.HoverID.LiquidBottle, ID.MergeID.PIZZABASE, false, false)]
    public void The_pizza_base_is_sauced_only_by_the_sauce_bottle_when_its_filler_comes_first(ID.HoverID toolId, ID.MergeID merge, bool tagged, bool sauced)
    {
        using var rig = Room();
        // The drip's start colour is the sauce colour that the filler's renderer should take over.
        var tool = Tool(rig, toolId, o => new SceneObject("Drip", o).AddComponent<ParticleSystem>().StartColor = new Color(1, 0, 0, 1));
        SceneObject filler = null!;
        var pizza = rig.Place<IOEatable>("PizzaBase", new Vector3(0, -5, 0), setUp: e =>
        {
            e.mergerID = merge;
            filler = new SceneObject("Filler", e.Object);
            filler.Tag = tagged ? "PizzaFiller" : "Untagged";
            filler.AddComponent<SpriteRenderer>();
            // Moved to the front because only the first child is considered; any other child ahead
            // of it would make the pizza look untagged.
            filler.Transform.SiblingIndex = 0;
            filler.SetActive(false);
        });
        // Entering succeeds in all four rows, since both tools list Eatable. Saucing is a side
        // effect and does not decide the answer.
        Assert.True(tool.OnHoverEnter(pizza));
        Assert.Equal(sauced, filler.ActiveSelf);
        if (sauced) Assert.Equal(new Color(1, 0, 0, 1), filler.GetComponent<SpriteRenderer>()!.Color);
    }

    [Fact]
    public void A_tool_without_actions_hovers_every_listed_kind_and_opens_and_closes_a_mouth_and_marks_the_dough_bowl()
    {
        using var rig = Room();
        var tool = Tool(rig, ID.HoverID.LiquidBottle);
        tool.mergerID = ID.MergeID.BEATER;
        tool.MergeId = ID.MergeID.BEATER;
        var mouth = rig.Place<ProbeMouth>("Mouth", new Vector3(0, -5, 0));
        var bowl = rig.Place<IODoughMaker>("Bowl", new Vector3(0, -5, 0));
        Assert.True(tool.OnHoverEnter(mouth));
        tool.OnHoverExit(mouth);
        Assert.Equal(new[] { "open " + tool.Name, "close " + tool.Name }, mouth.Calls);
        Assert.True(tool.OnHoverEnter(bowl));
        // The bowl's mixing flag follows the hover of a tool carrying the BEATER identity, on at
        // enter and off at exit.
        Assert.True(bowl.mixing);
        tool.OnHoverExit(bowl);
        Assert.False(bowl.mixing);
    }

    [Theory]
    // move length, spacing, stamps
    [InlineData(0.35f, 0.1f, 4)]
    [InlineData(10f, 0.1f, 60)]
    [InlineData(1f, 0f, 0)]
    [InlineData(1f, float.NaN, 0)]
    [InlineData(1f, float.PositiveInfinity, 0)]
    [InlineData(0.000001f, 0.1f, 0)]
    public void A_pen_stamps_one_spacing_apart_from_its_last_point_at_most_sixty_and_none_for_a_bad_spacing(float move, float spacing, int stamps)
    {
        // The first stamp lies on the starting point itself. A move of 0.35 at spacing 0.1 gives
        // 1.0, 1.1, 1.2 and 1.3, so four; a move of 10 would give about a hundred and is cut to
        // sixty. A move close to zero gives none, not even the starting point.
        var points = DrawHoverAction.StampPoints(new Vector2(1, 1), new Vector2(1 + move, 1), spacing).ToArray();
        Assert.Equal(stamps, points.Length);
        for (int i = 0; i < points.Length; i++) Assert.Equal(1 + spacing * i, points[i].X, 4);
    }

    [Fact]
    public void The_pen_over_a_board_sets_its_brush_and_stamps_the_way_it_moved()
    {
        using var rig = Room();
        // The shared table has no Photo row, so one is added before the pen is placed.
        rig.System.hoverDataScriptable!.hoverData.Add(Row(ID.HoverID.Photo, (ID.HoverID.Default, "none")));
        var board = rig.Place<IODrawingBoard>("Board", new Vector3(0, -5, 0));
        var pen = Tool(rig, ID.HoverID.Photo, o => o.AddComponent<DrawHoverAction>().color = new Color(0, 1, 0, 1));
        var draw = pen.GetComponent<DrawHoverAction>()!;
        Assert.True(draw.OnEnter(pen, board));
        Assert.Equal(new Color(0, 1, 0, 1), board.brush.brushColor);
        // The same 0.35 as in the first row of the stamp theory, so the pen's default spacing must
        // also yield four stamps, counted from where OnEnter saw the pen.
        pen.Transform.LocalPosition += new Vector3(0.35f, 0, 0);
        Assert.True(draw.OnHover(pen, board));
        Assert.Equal(4, board.stamps.Count);
        // The pen was placed at z -1, so a zero here shows that its depth is not carried into the
        // stamps.
        Assert.All(board.stamps, s => Assert.Equal(0f, s.Position.Z));
    }

    [Fact]
    public void Effects_refuse_a_kind_without_one_and_scissors_over_white_hair_spray_black()
    {
        using var rig = Room();
        var scissor = Tool(rig, ID.HoverID.Scissor, o => o.AddComponent<VfxHoverAction>().vfxColor = new Color(0, 0, 1, 1));
        var vfx = scissor.GetComponent<VfxHoverAction>()!;
        // The effect exists before any hover and waits silently under the tool. The table's
        // CharacterHair entry is found under CHARACTER_HEAD.
        var effect = vfx.effects[ID.CHARACTER_HEAD]!;
        Assert.Same(scissor.Object, effect.Object.Parent);
        Assert.False(effect.IsPlaying);
        var head = rig.Place<CharacterHead>("Head", new Vector3(0, -5, 0), setUp: h =>
            h.frontHair = new SceneObject("Hair", h.Object).AddComponent<SpriteRenderer>());
        var body = rig.Place<IOSimple>("Body", new Vector3(0, -5, 0));
        // Gives a plain object the body's kind, whose table entry points to the missing template,
        // so the effect action has nothing to play and refuses.
        body.id = ID.CHARACTER;

        Assert.False(vfx.OnEnter(scissor, body));
        Assert.True(vfx.OnEnter(scissor, head));
        Assert.True(effect.IsPlaying);
        Assert.Equal(new Color(0, 0, 1, 1), effect.StartColor); // the action's colour is applied after the hair's
        vfx.OnExit(scissor, head);
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void The_dough_changes_a_stage_per_second_of_hover_and_the_hover_ends_at_the_pizza_base()
    {
        using var rig = Room();
        rig.System.hoverDataScriptable!.hoverData.Add(Row(ID.HoverID.RotiRoller, (ID.HoverID.Dough, "none")));
        var roller = Tool(rig, ID.HoverID.RotiRoller, o => o.AddComponent<SpriteChangeHoverAction>());
        var change = roller.GetComponent<SpriteChangeHoverAction>()!;
        var sprite = Velmora.Engine.Content.Sprite.Create(new Velmora.Engine.Content.Texture2D(2, 2), new Vector2(0.5f, 0.5f), 2);
        // Three sprites allow two changes, and the second one turns the dough into a pizza base.
        var dough = rig.Place<IODough>("Dough", new Vector3(0, -5, 0), setUp: d => d.sprites.AddRange(new[] { sprite, sprite, sprite }));
        Assert.True(change.OnEnter(roller, dough));
        int frames = 0;
        // Each pass is one hover call and one frame, and the cap keeps a hover that never ends
        // from hanging the run. At 60 frames a second, two stages of one second need about 120
        // passes.
        while (change.OnHover(roller, dough) && frames < 1000)
        {
            rig.Step();
            frames++;
        }
        Assert.True(dough.isPizzaBase);
        Assert.InRange(frames, 120, 124); // two stages, each once the timer passes one second
        Assert.False(change.OnEnter(roller, rig.Place<IOSimple>("Cup", new Vector3(0, -5, 0))));
    }

    [Fact]
    public void A_looping_sound_plays_a_known_clip_on_its_own_source_until_the_hover_ends_unknown_ids_are_skipped()
    {
        using var rig = Room();
        var dryer = Tool(rig, ID.HoverID.Knife, o =>
        {
            var sound = o.AddComponent<SoundHoverAction>();
            sound.hoverSounds = new() { "no such sound", "plop" };
            sound.playAudioInLoop = true;
            sound.audioPlayer = o.AddComponent<AudioSource>();
        });
        var sound = dryer.GetComponent<SoundHoverAction>()!;
        // The unknown id is dropped when the clips are gathered, so a later hover has only the
        // known one to choose from.
        Assert.Single(sound.clips);
        var food = rig.Place<IOEatable>("Bread", new Vector3(0, -5, 0));
        Assert.True(dryer.OnHoverEnter(food));
        Assert.True(sound.audioPlayer!.IsPlaying);
        Assert.Same(sound.clips[0], sound.audioPlayer.Clip);
        dryer.OnHoverExit(food);
        Assert.False(sound.audioPlayer.IsPlaying);

        var brush = Tool(rig, ID.HoverID.Knife, o => o.AddComponent<SoundHoverAction>().hoverSounds = new() { "plop" });
        // Earlier sounds are cleared so that the match below can only come from this brush.
        // Without looping, the sound goes through the shared audio and shows up in the rig's list
        // after a frame.
        rig.Core.Audio.Clear();
        Assert.True(brush.OnHoverEnter(food));
        rig.Step();
        // The id "plop" and its clip have different names, hence the search for "build".
        Assert.Contains(rig.Sounds, s => s.clip.Contains("build"));
    }

    [Fact]
    public void Released_mid_turn_the_bottle_stands_upright_at_once_then_the_turn_runs_on_and_starts_the_drip()
    {
        using var rig = Room();
        ParticleSystem drip = null!;
        var bottle = Tool(rig, ID.HoverID.LiquidBottle, o =>
        {
            var turn = new SceneObject("Body", o).AddComponent<RotateOnSelectHoverAction>();
            turn.toRotate = 150f;
            turn.dripColor = new Color(1, 0, 0, 1);
            drip = new SceneObject("Drip", turn.Object).AddComponent<ParticleSystem>();
            turn.vfx_effect = drip;
        });
        var body = bottle.GetComponentInChildren<RotateOnSelectHoverAction>()!.Transform;
        bottle.OnSelected();
        // Twelve frames are 0.2 seconds, and the wide range only requires the turn to be under
        // way, neither unstarted nor complete.
        rig.Step(12);
        Assert.InRange(Engine.Tweening.ZRotationTweener.ZDegrees(body.LocalRotation), 10f, 149f);
        bottle.OnReleased();
        // Release resets the rotation without stopping the turn, so upright holds only until the
        // next frame.
        Assert.Equal(Quaternion.Identity, body.Rotation);
        Assert.False(drip.IsPlaying);
        // By now 42 frames, or 0.7 seconds, have passed since selection, enough for the turn to
        // reach its angle and start the drip in its own colour.
        rig.Step(30);
        Assert.Equal(150f, Engine.Tweening.ZRotationTweener.ZDegrees(body.LocalRotation), 2);
        Assert.True(drip.IsPlaying);
        Assert.Equal(new Color(1, 0, 0, 1), drip.StartColor);
    }
}
