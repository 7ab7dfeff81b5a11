/*
 * Builds in code the babies, pets, crumbs and food that character tests play with, on top of a
 * CharacterRig that it creates and disposes. The constructor adds the sounds, then composes
 * prototype objects, hands them to two TestAssets sets and keeps the returned ids as strings. A
 * test passes such an id to Make, directly or through MakeBaby and MakePet, which instantiates the
 * template, places the copy, gives it an animator controller, applies its record and links it to
 * the room. The prototypes share a few small helpers for roots, renderers and boxes, and they
 * stand with their feet at y 0.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Animation;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Particles;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.Characters;

/// <summary>
/// The character rig with a baby and a pet built in code: the baby 1 wide and 1.5 tall on its root, its mouth at 1.0
/// (a <see cref="BabyMouth"/>), head at 1.2, a hat and a pacifier anchor, nine skin handlers (ears only when asked); the pet
/// 1.2 wide and 1 tall with a <see cref="PetMouth"/> at (0.5, 0.7), body and leg renderers, hat, glasses and scarf, two tap
/// sounds and an animator with the pet's states. Both have the state objects of their classes with touch shapes.
/// </summary>
internal sealed class NewBornRig : IDisposable
{
    public readonly CharacterRig C;
    /// <summary>
    /// Ids returned by AddObject, filled in by the constructor; Make looks its templates up by
    /// them, and CrumbsTemplate uses the last one.
    /// </summary>
    public string Baby = "", EarlessBaby = "", Pet = "", SilentPet = "", Crumbs = "";

    /// <summary>Sound ids of mouths and pets, each on a clip of its own (the clip names the tests see).</summary>
    public static readonly (string Id, string Clip)[] SoundIds =
    {
        ("sfx_eating", "sounds/spawn"), ("sfx_yummy1", "sounds/trash"), ("sfx_yummy2", "sounds/build"),
        ("sfx_mouth open", "sounds/palette toggle audio"), ("pet munch", "sounds/build category click"),
        ("meow 1", "sounds/create mode toggle"), ("meow 2", "sounds/play mode toggle"),
    };

    /// <summary>
    /// Both this and System read through C, so neither can be used before the constructor has set
    /// it.
    /// </summary>
    public SceneRig Rig => C.Rig;
    public InteractiveSystem System => C.System;

    public NewBornRig()
    {
        C = new CharacterRig();
        // The ids are added to the sound data the rig already holds. The two "meow" ids must stay
        // the same as those given to the cat below, since a pet refers to its sounds by id only.
        foreach (var (id, clip) in SoundIds)
            Rig.Core.Sound!.soundDataScriptable!.soundData.Add(new SoundContainer { clipName = id, clipPath = clip });
        var effects = new TestAssets("testeffects");
        Crumbs = effects.AddObject("effects/crumbs", CrumbsPrototype());
        effects.Load(Rig);
        var assets = new TestAssets("testnewborns");
        // The path here must equal "characters/" plus the lower-cased prototype name:
        // BabyPrototype and PetPrototype derive templateGuid and path from the name alone. "Baby2"
        // gives characters/baby2, for example. Renaming one without the other would leave the
        // object carrying the id of a different path.
        Baby = assets.AddObject("characters/baby", BabyPrototype("Baby", ears: true));
        EarlessBaby = assets.AddObject("characters/baby2", BabyPrototype("Baby2", ears: false));
        Pet = assets.AddObject("characters/cat", PetPrototype("Cat", "meow 1", "meow 2"));
        // No sounds are passed, so the params array is empty and nothing is added to the fish's
        // audios; this is the pet for silent cases.
        SilentPet = assets.AddObject("characters/fish", PetPrototype("Fish"));
        assets.Load(Rig);
    }

    private static SceneObject CrumbsPrototype()
    {
        var o = new SceneObject("Crumbs");
        var ps = o.AddComponent<ParticleSystem>();
        // A short burst that ends by itself: a rate of 40 over 0.2 gives about 8 particles, and
        // with a lifetime of 0.3 the last is gone after roughly 0.5.
        ps.Loop = false;
        ps.Duration = 0.2f;
        ps.StartLifetime = 0.3f;
        ps.EmissionRate = 40f;
        return o;
    }

    public Template CrumbsTemplate => TestAssets.TemplateOf(Rig, Crumbs);

    private Sprite Sprite(string name) => C.Sprite(name);

    /// <summary>
    /// Puts each renderer on a child object of its own. With no sprite given the renderer stays
    /// empty, which is how the hat, glasses and pacifier anchors, the tail and the horn of the baby
    /// start.
    /// </summary>
    private static SpriteRenderer Renderer(SceneObject parent, string name, Vector3 at, int order = 0, Sprite? sprite = null)
    {
        var r = new SceneObject(name, parent, at).AddComponent<SpriteRenderer>();
        r.SortingOrder = order;
        r.Sprite = sprite;
        return r;
    }

    /// <summary>
    /// The child sits at the parent's origin, so the offset alone decides where the box lies
    /// relative to the character's feet.
    /// </summary>
    private static BoxCollider2D Box(SceneObject parent, string name, Vector2 size, Vector2 offset)
    {
        var b = new SceneObject(name, parent).AddComponent<BoxCollider2D>();
        b.Size = size;
        b.Offset = offset;
        return b;
    }

    /// <summary>
    /// Common base of babies and pets. The box is raised by half its height so that its bottom edge
    /// is at the root: a baby 1.5 tall gets an offset of 0.75 and covers y 0 to 1.5.
    /// </summary>
    private static SceneObject Root(string name, Vector2 size)
    {
        var o = new SceneObject(name);
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Offset = new Vector2(0, size.Y / 2);
        o.AddComponent<SortingGroup>();
        var touch = new SceneObject("TouchCollider", o);
        // The layer number is looked up in the project's settings by its mask, so the touch box
        // lands on the touchable layer whatever index that has. Its size and offset repeat those
        // of the root's own box.
        touch.Layer = o.Runtime.Project.LayerIndex(LayerMask.Touchable);
        var tb = touch.AddComponent<BoxCollider2D>();
        tb.Size = size;
        tb.Offset = box.Offset;
        return o;
    }

    private SceneObject BabyPrototype(string name, bool ears)
    {
        var o = Root(name, new Vector2(1f, 1.5f));
        var states = new SceneObject("StateManager", o);
        var stand = new SceneObject("Stand", states).AddComponent<NewBornState>();
        stand.touchCollider = Box(stand.Object, "Shape", new Vector2(1f, 1.5f), new Vector2(0, 0.75f));
        var sleep = new SceneObject("Sleep", states).AddComponent<NewBornSleepState>();
        // The lying shape is wider than the baby is when standing and is shifted sideways: it
        // covers x from -0.6 to 1.0 and y from 0 to 0.8. The upright shape below has the standing
        // measures again.
        sleep.touchCollider = Box(sleep.Object, "Shape", new Vector2(1.6f, 0.8f), new Vector2(0.2f, 0.4f));
        sleep.verticalCollider = Box(sleep.Object, "Upright", new Vector2(1f, 1.5f), new Vector2(0, 0.75f));
        var manager = states.AddComponent<StateManager>();
        manager.IStates = new IState[] { stand, sleep };
        var b = o.AddComponent<BabyCharacter>();
        b.templateGuid = TestAssets.GuidOf("characters/" + name.ToLowerInvariant());
        b.path = "characters/" + name.ToLowerInvariant();
        b.category = "babies";
        b.characterType = CharacterType.NewBorn;
        b.stateManager = manager;
        b.animator = o.AddComponent<Animator>();
        var head = new SceneObject("Head", o, new Vector3(0, 1.2f, 0));
        b.headTransform = head.Transform;
        var mouthObject = new SceneObject("Mouth", o, new Vector3(0, 1.0f, -0.12f));
        var mouthBox = mouthObject.AddComponent<BoxCollider2D>();
        // Centred on the mouth at y 1.0, the box reaches from 0.875 to 1.125; food has to be
        // brought there.
        mouthBox.Size = new Vector2(0.4f, 0.25f);
        var mouth = mouthObject.AddComponent<BabyMouth>();
        // This renderer is handed to the skin's mouth handler further down as well, so the mouth
        // part and the skin work on the same sprite. Order 16 draws it over the head at 13 and
        // under the pacifier at 19.
        mouth.characterMouth = Renderer(o, "MouthSprite", new Vector3(0, 1f, 0), 16, Sprite("red"));
        mouth.openMouth = Sprite("blue");
        b.parts.Add(mouth);
        var w = new NewBornBabyWearablesData();
        w.headWearHandler.headWear = Renderer(o, "HeadWearAnchor", new Vector3(0, 1.5f, -0.05f), 20);
        w.pacifierHandler.pacifier = Renderer(o, "PacifierAnchor", new Vector3(0, 1f, -0.05f), 19);
        b.babyWearablesData = w;
        var s = b.skinData;
        s.hairHandler.hairWear = Renderer(o, "Hair", new Vector3(0, 1.4f, 0), 18, Sprite("hair"));
        s.bodyColorHandler.Head = Renderer(o, "HeadSkin", new Vector3(0, 1.2f, 0), 13, Sprite("blue"));
        s.bodyColorHandler.Nose = Renderer(o, "Nose", new Vector3(0, 1.1f, 0), 16, Sprite("blue"));
        // Without ears the two handler fields are simply left unassigned, so the skin code can be
        // tested on a baby that lacks them.
        if (ears)
        {
            s.bodyColorHandler.REar = Renderer(o, "REar", new Vector3(0.4f, 1.2f, 0), 12, Sprite("blue"));
            s.bodyColorHandler.LEar = Renderer(o, "LEar", new Vector3(-0.4f, 1.2f, 0), 12, Sprite("blue"));
        }
        s.mouthHandler.mouth = mouth.characterMouth;
        s.eyeHandler.eyeBall = Renderer(o, "Eyes", new Vector3(0, 1.25f, 0), 15, Sprite("eye"));
        // The nose renderer is shared by the body colour handler and the nose handler; a change
        // made through one shows in the other.
        s.noseHandler.nose = s.bodyColorHandler.Nose;
        s.eyebrowHandler.eyebrow = Renderer(o, "Brows", new Vector3(0, 1.35f, 0), 16, Sprite("red"));
        s.bodyWearHandler.body = Renderer(o, "Body", new Vector3(0, 0.5f, 0), 6, Sprite("shirt"));
        s.tailHandler.tail = Renderer(o, "Tail", new Vector3(0, 0.3f, 0), 1);
        s.hornHandler.horn = Renderer(o, "Horn", new Vector3(0, 1.5f, 0), 12);
        return o;
    }

    /// <summary>Looping states, each also a trigger from any state.</summary>
    private static AnimatorController Controller(string first, params string[] states)
    {
        // The default state is only named here, not added, so it must also appear in the states
        // list. That is why callers give "Idle" or "idle" twice.
        var controller = new AnimatorController { DefaultState = first };
        foreach (var state in states)
        {
            controller.AddState(state, new AnimationClip(state, 1f, loop: true));
            controller.AddTransition(state, state);
        }
        return controller;
    }

    private SceneObject PetPrototype(string name, params string[] sounds)
    {
        var o = Root(name, new Vector2(1.2f, 1f));
        var animator = o.AddComponent<Animator>();
        var states = new SceneObject("StateManager", o);
        var list = new List<IState>();
        foreach (var n in PetBehaviouir.PetStates)
        {
            var st = new SceneObject(n, states).AddComponent<PetCharacterState>();
            // Every pet state gets a touch shape centred 0.5 above the feet. The sleeping one is
            // wider and flatter, covering y 0.2 to 0.8, while the others cover 0 to 1.
            st.touchCollider = Box(st.Object, "Shape", n == "Sleep" ? new Vector2(1.4f, 0.6f) : new Vector2(1.2f, 1f), new Vector2(0, 0.5f));
            list.Add(st);
        }
        var manager = states.AddComponent<StateManager>();
        manager.IStates = list.ToArray();
        var p = o.AddComponent<PetBehaviouir>();
        p.templateGuid = TestAssets.GuidOf("characters/" + name.ToLowerInvariant());
        p.path = "characters/" + name.ToLowerInvariant();
        p.category = "pets";
        p.characterType = CharacterType.Pet;
        p.stateManager = manager;
        p.animator = animator;
        p.audios.AddRange(sounds);
        var mouthObject = new SceneObject("Mouth", o, new Vector3(0.5f, 0.7f, -0.12f));
        mouthObject.AddComponent<BoxCollider2D>().Size = new Vector2(0.3f, 0.25f);
        p.parts.Add(mouthObject.AddComponent<PetMouth>());
        var w = new PetWearablesData();
        w.headWearHandler.headWear = Renderer(o, "HeadWearAnchor", new Vector3(0.5f, 1f, -0.05f), 20);
        w.eyeWearHandler.eyeWear = Renderer(o, "EyeWearAnchor", new Vector3(0.5f, 0.8f, -0.05f), 21);
        w.neckWearHandler.scarfRenderer = Renderer(o, "Scarf", new Vector3(0.4f, 0.6f, 0), 9, Sprite("green"));
        p.wearablesData = w;
        var s = p.skinData;
        // The pet's skin handlers are created here, whereas the baby's already exist on its skin
        // data and only have their renderers filled in.
        s.eyeHandler = new EyeHandler { eyeBall = Renderer(o, "Eyes", new Vector3(0.5f, 0.85f, 0), 15, Sprite("eye")) };
        s.mouthHandler = new MouthHandler { mouth = Renderer(o, "MouthSprite", new Vector3(0.5f, 0.7f, 0), 15, Sprite("red")) };
        s.tailHandler = new TailHandler { tail = Renderer(o, "Tail", new Vector3(-0.6f, 0.5f, 0), 1, Sprite("tail")) };
        s.bodyHandler = new PetBodyHandler
        {
            bodyIdle = Renderer(o, "BodyIdle", new Vector3(0, 0.5f, 0), 5, Sprite("blue")),
            bodySit = Renderer(o, "BodySit", new Vector3(0, 0.5f, 0), 5, Sprite("blue")),
            leftBackLeg = Renderer(o, "LBackLeg", new Vector3(-0.4f, 0.2f, 0), 4, Sprite("leg")),
            leftForeLeg = Renderer(o, "LForeLeg", new Vector3(0.4f, 0.2f, 0), 4, Sprite("leg")),
            rightForeLeg = Renderer(o, "RForeLeg", new Vector3(0.3f, 0.2f, 0), 6, Sprite("leg")),
        };
        return o;
    }

    /// <summary>A baby or pet from its template with its record applied, linked to the room at <paramref name="at"/>.</summary>
    public T Make<T>(string guid, Vector3 at, JsonNode? record = null) where T : PaletteObject
    {
        // The id must belong to a template whose root carries a T; otherwise the lookup gives null
        // and the next line throws.
        var template = AssetLoader.instance!.LoadTemplateByGUID<T>(guid)!;
        var o = template.Instantiate(System.Object)!;
        o.Object.Name = template.Template.RootName;
        o.Transform.Position = at;
        // Controllers built in code are no assets: each copy gets its own.
        o.GetComponent<Animator>()!.Controller = o is PetBehaviouir
            ? Controller("Idle", "Idle", "Sit", "Sleep", "Sit_Idle", "idle_2", "Walk")
            : Controller("idle", "idle", "sleep-vertical", "sleep-right", "sleep-left");
        // Runs with a null record too, so a plain copy takes the same path as a saved one.
        // Position and controller are already set by now, and the room is linked last.
        o.FromJSON(record);
        o.SetISystem(System);
        return o;
    }

    public BabyCharacter MakeBaby(Vector3 at, JsonNode? record = null, bool ears = true) => Make<BabyCharacter>(ears ? Baby : EarlessBaby, at, record);
    public PetBehaviouir MakePet(Vector3 at, JsonNode? record = null, bool silent = false) => Make<PetBehaviouir>(silent ? SilentPet : Pet, at, record);

    /// <summary>Food with a colour, 0.5 square, linked at <paramref name="at"/>.</summary>
    public IOEatable Food(Vector3 at, string name = "Banana") => Rig.Place<IOEatable>(name, at, new Vector2(0.5f, 0.5f), setUp: f =>
    {
        // The renderer is added to the object being set up. The id is made from the name, so two
        // foods of the same name share one templateGuid; pass different names where a test must
        // tell them apart.
        f.eatableRenderer = f.Object.AddComponent<SpriteRenderer>();
        f.eatableColor = new Color(1f, 0.9f, 0.2f, 1f);
        f.templateGuid = "food-" + name;
    });

    /// <summary>
    /// Everything the rig made lives in C, so disposing that is enough.
    /// </summary>
    public void Dispose() => C.Dispose();
}
