/*
 * Builds the café's content: animation controllers, particle templates, the hover table, object
 * templates and the scene itself. Add is the entry point. It registers the controllers first,
 * because the ids returned for them are written into the nodes that Templates yields and into the
 * lift. The records from Items then name those templates by path, so both sides go through PathOf.
 * Objects are authored as node trees with JSON fields, and a reference from one part to another is
 * made from the same node instance that is placed in the tree. LiftNode and the Lifts table are
 * public, for lifts outside this room as well.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Art.Drawings;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Particles;
using Velmora.Game.Core;
using Velmora.Game.Objects;
using Velmora.Game.Scene;
using static Velmora.ContentBuilder.Authoring.ObjectNode;

namespace Velmora.ContentBuilder.Content.Rooms;

/// <summary>
/// The café, a room one view wide built like the sandbox: the juice bar (a dispenser pouring one of three juices into a
/// glass let go on it) and the water cooler (filling a glass held under it), glasses and a plate, bread, a pizza base, the
/// tools (knife, sauce bottle, brush, hair dryer, sprayer) with the hover table naming what each acts on, and the lift to
/// the first lobby. The lobbies get the lift to the café.
/// </summary>
public static class CafeContent
{
    /// <summary>
    /// Used as the scene's name, as the end of the room id handed to AddRoom, and as the value
    /// LiftNode compares with its destination, so a change here reaches all three.
    /// </summary>
    public const string Name = "Cafe";
    public const string ScenePath = "scenes/cafe";
    public const string HoverTablePath = "data/objects/hover_table";
    /// <summary>
    /// Ends in a slash because PathOf appends the bare name: "glass" becomes
    /// "templates/cafe/glass".
    /// </summary>
    public const string Folder = "templates/cafe/";

    /// <summary>
    /// These names end the template paths, and for objects built through Simple they also pick the
    /// sprite from CafeArt. Renaming a tool, the glass or the pizza base therefore needs a sprite
    /// under the new name too.
    /// </summary>
    public const string Glass = "glass", Knife = "knife", SauceBottle = "sauce_bottle", Brush = "brush", HairDryer = "hair_dryer",
        Sprayer = "sprayer", PizzaBase = "pizza_base", JuiceBar = "juice_bar", WaterCooler = "water_cooler";

    /// <summary>
    /// Registered as templates in Add and written as plain strings into the hover table, so the
    /// path alone ties a hover row to its effect.
    /// </summary>
    public const string Crumbs = "templates/vfx/bread_crumbs", WarmAir = "templates/vfx/warm_air", Mist = "templates/vfx/mist", Drip = "templates/vfx/drip";
    public const string DispenserAnimatorPath = "animators/cafe/dispenser", LiftAnimatorPath = "animators/cafe/lift",
        BrushAnimatorPath = "animators/cafe/brush", DryerAnimatorPath = "animators/cafe/dryer";

    /// <summary>The café's templates: nine objects and four effects.</summary>
    public const int TemplateCount = 13;

    public static string PathOf(string name) => Folder + name;
    /// <summary>
    /// Derived from the path rather than stored, so references made through it follow when
    /// HoverTablePath changes.
    /// </summary>
    public static string HoverTableGuid => AssetGuid.FromPath(HoverTablePath);

    /// <summary>The juices: orange, strawberry, apple.</summary>
    public static readonly string[] Juices = { "F6A54CFF", "F25C7AFF", "B7D84BFF" };

    /// <summary>The hover table: tool, then each kind it acts on with its effect template ("none" for none).</summary>
    public static readonly (ID.HoverID Tool, (ID.HoverID Kind, string Effect)[] Rows)[] HoverRows =
    {
        (ID.HoverID.HairBrush, new[] { (ID.HoverID.CharacterHair, "none"), (ID.HoverID.CharacterBody, "none") }),
        (ID.HoverID.HairDryer, new[] { (ID.HoverID.CharacterHair, WarmAir), (ID.HoverID.CharacterBody, WarmAir) }),
        (ID.HoverID.HairSpray, new[] { (ID.HoverID.CharacterHair, Mist) }),
        (ID.HoverID.Knife, new[] { (ID.HoverID.Eatable, Crumbs) }),
        (ID.HoverID.LiquidBottle, new[] { (ID.HoverID.Eatable, Drip) }),
    };

    /// <summary>Lifts: the lobbies' go to the café (floor 1), the café's back to the first lobby (floor 0).</summary>
    public static readonly (string Scene, string To)[] Lifts =
    {
        (nameof(IslandNames.Mansion01), Name), (nameof(IslandNames.Mansion02), Name), (Name, nameof(IslandNames.Mansion01)),
    };

    /// <summary>
    /// Controllers come before templates because a template's Animator field holds a controller id.
    /// The café's own lift is built here from literals that repeat the last row of Lifts (back to
    /// Mansion01, floor 1 to floor 0), so change both together.
    /// </summary>
    public static void Add(AuthoringContext ctx, ContentSet set)
    {
        var objects = set.Bundle(Velmora.ContentBuilder.Content.Templates.ObjectTemplates.Bundle);
        // Brush and dryer share one controller shape and differ in what moves: the brush swings 12
        // either way about Z, the dryer shakes 0.04 either way along X.
        var animators = new Animators(
            objects.AddAnimator(DispenserAnimatorPath, Serializer.WriteData(DispenserController())),
            objects.AddAnimator(LiftAnimatorPath, Serializer.WriteData(LiftController())),
            objects.AddAnimator(BrushAnimatorPath, Serializer.WriteData(ToolController(AnimatedProperty.RotationZ, 12f))),
            objects.AddAnimator(DryerAnimatorPath, Serializer.WriteData(ToolController(AnimatedProperty.PositionX, 0.04f))));

        // The sign of gravity decides where the specks go: negative values pull crumbs and drips
        // down, positive ones let warm air and mist drift up.
        ctx.Template(objects, Crumbs, Effect("Crumbs", "FFFFFFFF", rate: 30, speed: 1.6f, gravity: -6f, size: 0.14f));
        ctx.Template(objects, WarmAir, Effect("WarmAir", "FFD9A0AA", rate: 24, speed: 2.4f, gravity: 1f, size: 0.3f));
        ctx.Template(objects, Mist, Effect("Mist", "DDF2FFAA", rate: 40, speed: 2.8f, gravity: 0.5f, size: 0.22f));
        // The sauce bottle carries its own drip emitter with these same five values, written out
        // again in Templates. Change both, or the held bottle and the hover effect will no longer
        // match.
        ctx.Template(objects, Drip, Effect("Drip", "E8574BFF", rate: 10, speed: 0.4f, gravity: -8f, size: 0.16f));
        // Turns HoverRows into nested JSON, with enum members written by name. The sprayer's row,
        // for example, becomes interacteeID "HairSpray" with a single entry: id "CharacterHair"
        // and the Mist path. Renaming an enum member therefore changes the data written here.
        objects.AddData(HoverTablePath, typeof(HoverDataScriptable).FullName!, new JsonObject
        {
            ["hoverData"] = new JsonArray(HoverRows.Select(r => (JsonNode)new JsonObject
            {
                ["interacteeID"] = r.Tool.ToString(),
                ["interactorHoverData"] = new JsonArray(r.Rows.Select(e => (JsonNode)new JsonObject
                {
                    ["id"] = e.Kind.ToString(),
                    ["particleEffectPath"] = e.Effect,
                }).ToArray()),
            }).ToArray()),
        });

        // Each node is registered under PathOf(name), the same path that Settings writes into the
        // node's own fields and that Items uses to place it.
        foreach (var (name, node) in Templates(ctx, animators)) ctx.Template(objects, PathOf(name), node);

        // The room gets its starting items, its room id and one lift. The lift is passed as a
        // finished node, unlike the items, which are records that point at templates.
        SandboxRoom.AddRoom(ctx, set, Name, ScenePath, "sprites/rooms/wall_tiles_kitchen", "sprites/rooms/floor_tiles",
            Items(ctx), new[] { KitchenContent.RoomFolder + Name }, LiftNode(ctx, animators.Lift, nameof(IslandNames.Mansion01), 1, 0));
    }

    /// <summary>
    /// Carries the ids returned by AddAnimator to the node builders, which write them into Animator
    /// fields through Controller.
    /// </summary>
    private sealed record Animators(string Dispenser, string Lift, string Brush, string Dryer);

    // ----- the room's document -----

    private const float Back = -7.2f, Front = -8.7f;

    private static IEnumerable<JsonObject> Items(AuthoringContext ctx)
    {
        // Turns the height of an object's foot into depth, so things standing lower on the screen
        // are nearer. The floor from -10 to -6 maps to 0 to 10: the Front row at -8.7 gives 3.25
        // and the Back row at -7.2 gives 7.
        float Z(float bottom) => 10f * (bottom + 10f) / 4f;
        // Takes the depth from the same bottom value as the height, so an item cannot be placed at
        // a depth that disagrees with where it stands.
        JsonObject At(string path, float x, float bottom) => KitchenContent.Record(path, new Vector3(x, bottom, Z(bottom)));
        // Each bar's one built-in entity, its dispenser, starts empty.
        JsonObject Bar(string path, float x) => KitchenContent.Record(path, new Vector3(x, -6.5f, Z(-6.5f)), new JsonObject());
        // Both bars stand at -6.5, which gives depth 8.75: behind both rows of loose items, yet in
        // front of the lift at 9.
        yield return Bar(PathOf(JuiceBar), -1.2f);
        yield return Bar(PathOf(WaterCooler), 2.6f);
        yield return At(PathOf(Glass), -3.2f, Front);
        yield return At(PathOf(Glass), -2.4f, Front);
        yield return At(KitchenContent.KitchenTemplatePath(KitchenContent.Plate), -1.2f, Front);
        yield return At(KitchenContent.KitchenTemplatePath(KitchenContent.Loaf), 0.4f, Front);
        yield return At(PathOf(PizzaBase), 2.2f, Front);
        // The knife and the sprayer share x 4.2 and are kept apart by row alone, the knife at -7.2
        // and the sprayer at -8.7.
        yield return At(PathOf(Knife), 4.2f, Back);
        yield return At(PathOf(SauceBottle), 5.2f, Back);
        yield return At(PathOf(Brush), 6.2f, Front);
        yield return At(PathOf(HairDryer), 7.4f, Back);
        yield return At(PathOf(Sprayer), 4.2f, Front);
    }

    // ----- templates -----

    private static IEnumerable<(string Name, ObjectNode Node)> Templates(AuthoringContext ctx, Animators animators)
    {
        yield return (Glass, GlassNode(ctx));
        // The sauce layer is a tagged child that starts inactive, so a new base shows plain. It
        // sits 0.01 nearer than the base so that it covers the base once switched on.
        yield return (PizzaBase, Simple(ctx, PizzaBase, typeof(IOEatable), f => f["mergerID"] = nameof(ID.MergeID.PIZZABASE))
            .Child(Obj("PizzaFiller").Tag("PizzaFiller").At(0, 0.06f, -0.01f).Sprite(CafeArt.Sprite("pizza_sauce")).Inactive()));
        // Three separate actions share the one hover. The particle colour is white, the same as in
        // the Crumbs template.
        yield return (Knife, Tool(ctx, Knife, ID.HoverID.Knife)
            .Component(typeof(SpriteChangeHoverAction).FullName!, new JsonObject())
            .Component(typeof(VfxHoverAction).FullName!, new JsonObject { ["vfxColor"] = "FFFFFFFF" })
            .Component(typeof(SoundHoverAction).FullName!, Sounds("knife")));
        // Turned over when picked up, its drip falls from the nozzle (then at the bottom of the held bottle).
        var drip = Obj("Drip").At(0, 1.35f, -0.05f).Component(typeof(ParticleSystem).FullName!, EffectFields("E8574BFF", 10, 0.4f, -8f, 0.16f));
        // The drip node is kept in a local because it is used twice: as the child, and as the
        // target of vfx_effect. A half turn of 180 brings its point at y 1.35 from above the
        // bottle's origin to below it.
        yield return (SauceBottle, Tool(ctx, SauceBottle, ID.HoverID.LiquidBottle)
            .Child(drip)
            .Component(typeof(RotateOnSelectHoverAction).FullName!, new JsonObject
            {
                ["toRotate"] = 180f,
                ["dripColor"] = "E8574BFF",
                ["vfx_effect"] = RefTo(drip, typeof(ParticleSystem).FullName),
            }));
        yield return (Brush, Tool(ctx, Brush, ID.HoverID.HairBrush)
            .Component(typeof(Animator).FullName!, Controller(animators.Brush))
            .Component(typeof(AnimationHoverAction).FullName!, new JsonObject())
            .Component(typeof(SoundHoverAction).FullName!, Sounds("brush")));
        // Warm air for the dryer while it is held, apart from the WarmAir template the hover table
        // names. It is a little weaker: rate 18 against 24, speed 2.2 against 2.4, size 0.26
        // against 0.3.
        var warm = Obj("HeldAir").At(0.75f, 0.15f, -0.05f).Component(typeof(ParticleSystem).FullName!, EffectFields("FFD9A0AA", 18, 2.2f, 1f, 0.26f));
        // Held in a local because the dryer's sound action has to point back at the AudioSource on
        // this same node.
        var dryer = Tool(ctx, HairDryer, ID.HoverID.HairDryer);
        // The AudioSource loops and is handed to Sounds as the loop player, which makes the
        // dryer's hover sound last as long as the hover. The other tools pass no player and so
        // play theirs once.
        yield return (HairDryer, dryer
            .Child(warm)
            .Component(typeof(Animator).FullName!, Controller(animators.Dryer))
            .Component(typeof(AudioSource).FullName!, new JsonObject { [nameof(AudioSource.Loop)] = true })
            .Component(typeof(AnimationVfxHoverAction).FullName!, new JsonObject { ["particleSpawnPos"] = Vec(0.8f, 0.15f, -0.05f) })
            .Component(typeof(SoundHoverAction).FullName!, Sounds("hair dryer", RefTo(dryer, typeof(AudioSource).FullName)))
            .Component(typeof(OnSelectVfxAction).FullName!, new JsonObject { ["vfxEffect"] = RefTo(warm, typeof(ParticleSystem).FullName), ["playOnCharacterHand"] = true }));
        // Particles start from an offset of (0.3, 0.4), and their colour repeats that of the Mist
        // template. The tool itself tilts from 0 to 25 while it works.
        yield return (Sprayer, Tool(ctx, Sprayer, ID.HoverID.HairSpray)
            .Component(typeof(VfxHoverAction).FullName!, new JsonObject { ["particleSpawnPos"] = Vec(0.3f, 0.4f, -0.05f), ["vfxColor"] = "DDF2FFAA" })
            .Component(typeof(RotateHoverAction).FullName!, new JsonObject { ["fromRotate"] = 0f, ["toRotate"] = 25f })
            .Component(typeof(SoundHoverAction).FullName!, Sounds("spray")));
        // Fills a glass let go on it (hover is false) and has three colours to pour.
        yield return (JuiceBar, DispenserWrapper(ctx, JuiceBar, "JuiceBar", "sprites/furniture/counter", CafeArt.Sprite("juice_dispenser"),
            animators.Dispenser, Juices, hover: false, "juice pour"));
        // Passes no counter sprite and no colours, and fills while a glass is held under it. It
        // can share the juice bar's controller because both dispensers have a child named
        // "Stream", the name the controller's tracks look for.
        yield return (WaterCooler, DispenserWrapper(ctx, WaterCooler, "WaterCooler", null, CafeArt.Sprite("water_cooler"),
            animators.Dispenser, Array.Empty<string>(), hover: true, "water pour"));
    }

    /// <summary>
    /// Wraps a controller id in the object form that asset references take in these fields.
    /// </summary>
    private static JsonObject Controller(string guid) => new() { [nameof(Animator.Controller)] = new JsonObject { ["asset"] = guid } };

    /// <summary>A hover sound: once per hover, or looping on <paramref name="loopPlayer"/> while the hover lasts.</summary>
    private static JsonObject Sounds(string id, JsonObject? loopPlayer = null)
    {
        // Whether the sound loops follows from whether a player was given, so the two settings
        // cannot disagree.
        var f = new JsonObject { ["hoverSounds"] = new JsonArray(id), ["playAudioInLoop"] = loopPlayer is not null };
        // The key is left out altogether when there is no player, rather than written as null.
        if (loopPlayer is not null) f["audioPlayer"] = loopPlayer;
        return f;
    }

    /// <summary>
    /// Fields common to the loose objects. The id and the path both come from PathOf(name), so they
    /// agree with the path Add registers the template under.
    /// </summary>
    private static JsonObject Settings(string name, string category) => new()
    {
        ["templateGuid"] = AssetGuid.FromPath(PathOf(name)),
        ["path"] = PathOf(name),
        ["category"] = category,
        ["dropSound"] = "object spawn",
    };

    /// <summary>
    /// Base for the loose objects: one sprite, one box and one behaviour component of the given
    /// type.
    /// </summary>
    private static ObjectNode Simple(AuthoringContext ctx, string name, Type type, Action<JsonObject>? more = null)
    {
        // The callback runs after the defaults are in place, so it can add fields or replace them.
        // Tool relies on this to turn "kitchen" into "tools".
        var f = Settings(name, "kitchen");
        more?.Invoke(f);
        return Obj(Velmora.ContentBuilder.Content.Templates.ObjectTemplates.DisplayName(name)).Layer(Layers.Interactable).Sprite(CafeArt.Sprite(name)).Box()
            .Component(type.FullName!, f);
    }

    /// <summary>
    /// The entity id is written by name and is what matches a tool to its row in the hover table,
    /// so a tool without a row there has no listed targets.
    /// </summary>
    private static ObjectNode Tool(AuthoringContext ctx, string name, ID.HoverID id) =>
        Simple(ctx, name, typeof(IOHover), f => { f["entityID"] = id.ToString(); f["category"] = "tools"; });

    private static ObjectNode GlassNode(AuthoringContext ctx)
    {
        // The liquid is a child of its own, 0.01 nearer than the glass, so that the glass
        // component can drive its renderer separately through liquidRenderer.
        var liquid = Obj("Liquid").At(0, CafeArt.LiquidBottom, -0.01f).Sprite(CafeArt.Sprite("liquid"));
        return Simple(ctx, Glass, typeof(IOGlass), f =>
        {
            f["fillerSpeed"] = 0.6f;
            f["liquidRenderer"] = RefTo(liquid, typeof(Velmora.Engine.Rendering.SpriteRenderer).FullName);
        }).Child(liquid);
    }

    /// <summary>A dispenser built into a wrapper: on a counter (the juice bar), or standing alone (the cooler).</summary>
    private static ObjectNode DispenserWrapper(AuthoringContext ctx, string name, string display, string? counterSprite, string sprite,
        string animator, string[] colours, bool hover, string sound)
    {
        // Positions and boxes below are worked out from sprite sizes, so replacing a drawing with
        // one of another size moves them too.
        var body = ctx.SpriteSize(sprite);
        var counter = counterSprite is null ? Vector2.Zero : ctx.SpriteSize(counterSprite);
        // The dispenser's foot stands on top of the counter. Without a counter the height is zero,
        // so the cooler's dispenser starts at the wrapper's own origin.
        float foot = counter.Y;
        // The spout sits 1.5 units down from the top of the juice dispenser, 1.9 on the cooler; a glass stands under it.
        float spoutY = foot + body.Y - (hover ? 1.5f : 1.64f);
        // Authored with no height, so nothing shows before the controller's pouring clip scales it
        // up.
        var stream = Obj("Stream").At(0, spoutY, -0.3f).Sprite(CafeArt.Sprite("stream"), order: 1).Scaled(1f, 0f);
        // The box is centred half a body height up because the sprite stands on its origin. In
        // restPoint, foot is subtracted to turn the spout's height into the dispenser's own space,
        // and 0.95 more leaves room for the glass below it.
        var dispenser = Obj(display + "Dispenser").Layer(Layers.Interactable).At(0, foot, -0.2f).Sprite(sprite)
            .Box(new Vector2(body.X, body.Y), new Vector2(0, body.Y / 2))
            .Component(typeof(Animator).FullName!, Controller(animator))
            .Component(typeof(IELiquidDispenser).FullName!, new JsonObject
            {
                ["restPoint"] = Vec(0, spoutY - foot - 0.95f, -0.25f),
                ["liquidColors"] = new JsonArray(colours.Select(c => (JsonNode)c).ToArray()),
                ["fillOnHover"] = hover,
                ["liquidRenderer"] = RefTo(stream, typeof(Velmora.Engine.Rendering.SpriteRenderer).FullName),
                ["dispenserSound"] = sound,
            })
            .Child(stream);
        // The cooler's wrapper has no sprite to take a size from, so its box is given the
        // dispenser's measurements. The juice bar's wrapper shows the counter and boxes that.
        var wrapper = counterSprite is null
            ? Obj(display).Layer(Layers.Interactable).Box(new Vector2(body.X, body.Y), new Vector2(0, body.Y / 2))
            : Obj(display).Layer(Layers.Interactable).Sprite(counterSprite).Box();
        // The dispenser goes in as a child, so it belongs to the wrapper's template and is not
        // registered under a path of its own.
        return wrapper.Component(typeof(IOWrapper).FullName!, new JsonObject
        {
            ["templateGuid"] = AssetGuid.FromPath(PathOf(name)),
            ["path"] = PathOf(name),
            ["category"] = "furniture",
            ["isStatic"] = true,
            ["staticInCreator"] = true,
        }).Child(dispenser);
    }

    // ----- effects and animators -----

    private static JsonObject EffectFields(string colour, float rate, float speed, float gravity, float size)
    {
        // The effects share the speck sprite, the cone shape and a lifetime of 0.6 seconds. Rate
        // times lifetime gives the number of specks in the air: crumbs at 30 a second settle at
        // about 18, mist at 40 at about 24.
        var f = KitchenContent.Emitter(CafeArt.Sprite("speck"), loop: true, rate: rate, lifetime: 0.6f, speed: speed, size: size,
            color: colour, gravityY: gravity, ParticleShape.Cone);
        return f;
    }

    private static ObjectNode Effect(string name, string colour, float rate, float speed, float gravity, float size) =>
        Obj(name).Component(typeof(ParticleSystem).FullName!, EffectFields(colour, rate, speed, gravity, size));

    /// <summary>"anim0": the stream shut (no height); "anim1": pouring, the stream wavering at full height.</summary>
    private static AnimatorController DispenserController()
    {
        var c = new AnimatorController { DefaultState = "anim0" };
        var idle = new AnimationClip("anim0", 1f, loop: true);
        // A single key holds the height at zero for the whole clip. The track name must equal the
        // name of the dispenser's child node.
        idle.Track("Stream", AnimatedProperty.ScaleY).Key(0, 0f);
        c.AddState("anim0", idle);
        var pour = new AnimationClip("anim1", 0.4f, loop: true);
        // The first and last keys are equal, so the loop joins without a jump. Halfway through,
        // the stream is at its shortest and thinnest.
        pour.Track("Stream", AnimatedProperty.ScaleY).Key(0, 1f).Key(0.2f, 0.94f).Key(0.4f, 1f);
        pour.Track("Stream", AnimatedProperty.ScaleX).Key(0, 1f).Key(0.2f, 0.8f).Key(0.4f, 1f);
        c.AddState("anim1", pour);
        return c;
    }

    /// <summary>
    /// Distances of each door from the lift's centre, mirrored for the left one. LiftNode places
    /// the doors with the same DoorOpenX, so the authored pose and the clips agree.
    /// </summary>
    public const float DoorClosedX = 0.45f, DoorOpenX = 1.32f, DoorSeconds = 0.45f;

    /// <summary>"anim0": the doors slide shut; "anim1": they slide open.</summary>
    private static AnimatorController LiftController()
    {
        // Starts in the opening clip, so the doors of a newly started lift run from 0.45 out to
        // 1.32.
        var c = new AnimatorController { DefaultState = "anim1" };
        var close = new AnimationClip("anim0", DoorSeconds);
        close.Track("DoorLeft", AnimatedProperty.PositionX).Key(0, -DoorOpenX).Key(DoorSeconds, -DoorClosedX);
        close.Track("DoorRight", AnimatedProperty.PositionX).Key(0, DoorOpenX).Key(DoorSeconds, DoorClosedX);
        c.AddState("anim0", close);
        // The exact reverse of the closing clip. Each door travels 0.87 units in 0.45 seconds.
        var open = new AnimationClip("anim1", DoorSeconds);
        open.Track("DoorLeft", AnimatedProperty.PositionX).Key(0, -DoorClosedX).Key(DoorSeconds, -DoorOpenX);
        open.Track("DoorRight", AnimatedProperty.PositionX).Key(0, DoorClosedX).Key(DoorSeconds, DoorOpenX);
        c.AddState("anim1", open);
        return c;
    }

    /// <summary>"anim1" wiggles the tool (a property of its own object) while it works; "anim0" holds it still.</summary>
    private static AnimatorController ToolController(AnimatedProperty property, float amount)
    {
        var c = new AnimatorController { DefaultState = "anim0" };
        var rest = new AnimationClip("anim0", 1f, loop: true);
        rest.Track("", property).Key(0, 0f);
        c.AddState("anim0", rest);
        var work = new AnimationClip("anim1", 0.3f, loop: true);
        // Swings out, through zero and to the other side, and returns to zero at 0.3, where the
        // loop restarts without a jump. For the brush that is 0, 12, -12, 0.
        work.Track("", property).Key(0, 0f).Key(0.075f, amount).Key(0.225f, -amount).Key(0.3f, 0f);
        c.AddState("anim1", work);
        return c;
    }

    // ----- lifts -----

    public const float LiftX = -6.4f, LiftBottom = -6.3f, LiftZ = 9f;

    /// <summary>The lift standing at the left of a room: a tap rides from <paramref name="floor"/> to <paramref name="next"/>,
    /// whose scene is <paramref name="to"/>.</summary>
    public static ObjectNode LiftNode(AuthoringContext ctx, string animator, string to, int floor, int next)
    {
        var size = ctx.SpriteSize(CafeArt.Sprite("lift"));
        var door = CafeArt.Sprite("lift_door");
        // Two bare nodes marking 1.4 units to either side of the lift's centre. They are made
        // first so that the component below can refer to them.
        var left = Obj("LeftLimit").At(-1.4f, 0.2f);
        var right = Obj("RightLimit").At(1.4f, 0.2f);
        // Depth layers the ride: the cabin is at 9, the stand point 0.5 nearer at 8.5 and the
        // doors 1.2 nearer at 7.8, so someone standing inside is between cabin and doors. The door
        // names must match the tracks in LiftController. The island name is None when the lift
        // goes to the café and otherwise the destination itself, so any other destination has to
        // be an IslandNames member.
        return Obj("Lift").Layer(Layers.Interactable).At(LiftX, LiftBottom, LiftZ).Sprite(CafeArt.Sprite("lift"))
            .Box(new Vector2(size.X, size.Y), new Vector2(0, size.Y / 2))
            .Component(typeof(Animator).FullName!, Controller(animator))
            .Component(typeof(IOLift).FullName!, new JsonObject
            {
                ["sceneData"] = new JsonArray(new JsonObject { ["sceneName"] = to, ["townName"] = nameof(TownNames.Orvane) }),
                ["islanName"] = to == Name ? nameof(IslandNames.None) : to,
                ["currentFloorNo"] = floor,
                ["nextFloor"] = next,
                ["standPoint"] = Vec(0, 0.16f, -0.5f),
                ["leftLimit"] = RefTo(left),
                ["rightLimit"] = RefTo(right),
                ["openSound"] = "lift open",
                ["closeSound"] = "lift close",
                ["isStatic"] = true,
            })
            .Child(left, right,
                Obj("DoorLeft").At(-DoorOpenX, 0.12f, -1.2f).Sprite(door, order: 2),
                Obj("DoorRight").At(DoorOpenX, 0.12f, -1.2f).Sprite(door, order: 2));
    }
}
