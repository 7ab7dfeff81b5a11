/*
 * Builds the room that the character tests run in and hands out live objects from it. The
 * constructor works in a fixed order: it starts a SceneRig, loads sprites, then the wearables and
 * props made from those sprites, and last the character, whose template may point at one of the
 * loaded hats. What it keeps of each asset is the GUID string, so a test passes a field such as
 * Hat to Make, or calls MakeCharacter, and gets an instance placed and linked to the room. The
 * prototype builders only assemble scene objects; nothing can be instantiated by GUID until its
 * bundle has been loaded. Disposing this object disposes the SceneRig under it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.Characters;

/// <summary>A user-made thing for the custom layer: it records what it was given.</summary>
public sealed class CustomDouble : IOSimple, ICustomizable
{
    /// <summary>
    /// Stays null until SetCustomizableData runs, so a test can tell "not called" from "called with
    /// some GUID".
    /// </summary>
    [NonSerializedField] public string? appliedGuid;
    [NonSerializedField] public JsonNode? appliedNode;
    public string customizedGuid = "";

    public (string templateGuid, string customizedGuid, JsonObject node) GetCustomizableData()
    {
        // The GUID is assigned on the first request and then kept, so repeated calls report the
        // same identity; one set beforehand is left alone.
        if (customizedGuid.Length == 0) customizedGuid = "CharacterBehaviour/double-1";
        return (templateGuid, customizedGuid, new JsonObject { ["look"] = "striped" });
    }

    public void SetCustomizableData(string guid, JsonNode? node)
    {
        // Both arguments are stored as given, a null node included, and a later call overwrites
        // the earlier one.
        appliedGuid = guid;
        appliedNode = node;
    }
}

/// <summary>
/// A test room with character assets built in code: a character template (its renderers, wear slots and skin handlers,
/// with tail and horn renderers, and optionally a configured hat), hats, glasses, shoes, garments (one at the no-clothes
/// path), the preview figure at its path, a plain object, a customisable double, and a few sprites, all in one in-memory
/// bundle known to the asset loader.
/// </summary>
internal sealed class CharacterRig : IDisposable
{
    public readonly SceneRig Rig;
    /// <summary>
    /// Maps the short name, such as "red", to the GUID of the sprite stored at "sprites/red";
    /// Sprite(name) reads it.
    /// </summary>
    public readonly Dictionary<string, string> Sprites = new(StringComparer.Ordinal);
    /// <summary>
    /// GUIDs filled by the constructor. Mannequin stays empty when the preview figure is left out,
    /// so test for that before using it.
    /// </summary>
    public string Character = "", Hat = "", SecondHat = "", Glasses = "", AnimatedGlasses = "", Shoes = "", BareShoes = "",
        Garment = "", NoClothes = "", Cup = "", Double = "", Pacifier = "", Mannequin = "";

    public InteractiveSystem System => Rig.System;

    /// <param name="configuredHat">Whether the character's template configures a default hat.</param>
    /// <param name="withPreview">Whether the preview figure's template exists.</param>
    public CharacterRig(bool configuredHat = false, bool withPreview = true, string? folder = null)
    {
        Rig = new SceneRig(folder: folder);
        Rig.Core.Sound.soundDataScriptable!.soundData.Add(new SoundContainer { clipName = "sfx_wearableAttached", clipPath = "sounds/build" });
        Rig.Start();
        // Sprites first: the prototypes below take them from the loader.
        var sprites = new TestAssets("testsprites");
        // These names are the complete set the prototypes can ask for: Sprite("x") with a name
        // missing here throws on the dictionary lookup, so extend this list before using a new one
        // below.
        foreach (var name in new[] { "red", "blue", "green", "sleeve", "leg", "shirt", "folded", "shoe", "sock", "hair", "eye", "horn", "tail" })
            Sprites[name] = AddSprite(sprites, "sprites/" + name);
        sprites.Load(Rig);
        var assets = new TestAssets();

        // The path given here has to agree with the one Item derives from the name: "SecondHat"
        // becomes "wear/secondhat". If the two drift apart, the item's templateGuid no longer
        // matches the asset it was stored under.
        Hat = assets.AddObject("wear/hat", Item<HeadWear>("Hat", 1.0f, 0.5f));
        SecondHat = assets.AddObject("wear/secondhat", Item<HeadWear>("SecondHat", 1.0f, 0.5f));
        Glasses = assets.AddObject("wear/glasses", Item<EyeWear>("Glasses", 0.8f, 0.3f, order: 7));
        AnimatedGlasses = assets.AddObject("wear/starglasses", AnimatedItem());
        Pacifier = assets.AddObject("wear/pacifier", Item<IOPacifier>("Pacifier", 0.3f, 0.3f));
        Shoes = assets.AddObject("wear/shoes", ShoesItem(withRenderers: true));
        BareShoes = assets.AddObject("wear/bareshoes", ShoesItem(withRenderers: false));
        Garment = assets.AddObject("garments/tee", GarmentItem("Tee", "shirt"));
        NoClothes = assets.AddObject(CharacterAssets.NoClothesPath, GarmentItem("NoClothes", "green"));
        if (withPreview) Mannequin = assets.AddObject(CharacterAssets.MannequinPath, PreviewFigure());
        Cup = assets.Add<IOSimple>("Cup", new Vector2(0.5f, 0.5f));
        Double = assets.Add<CustomDouble>("Double", new Vector2(0.5f, 0.5f));
        assets.Load(Rig);
        // The character names its configured hat by template, which must be known first.
        var characterAssets = new TestAssets("testcharacters");
        // The hat's template is looked up by the GUID stored above, which works only after
        // assets.Load; that is why the character sits in a bundle of its own. Without a configured
        // hat, null is passed and the head wear handler's item stays null.
        Character = characterAssets.AddObject("characters/adult", CharacterPrototype(configuredHat ? TestAssets.TemplateOf(Rig, Hat) : null));
        characterAssets.Load(Rig);
    }

    private string AddSprite(TestAssets assets, string path)
    {
        // 4 x 4 pixels at four bytes each make the 64 bytes, all 255. The sprites therefore look
        // alike, and tests have to tell them apart by GUID or instance, not by pixels.
        var texture = new Texture2D(4, 4, Enumerable.Repeat((byte)255, 64).ToArray());
        return assets.AddSprite(path, ImageCodec.EncodePng(texture));
    }

    public Sprite Sprite(string name) => AssetLoader.instance!.LoadAssetByGUID<Sprite>(Sprites[name])!;

    /// <summary>
    /// The box is centred on the object's origin unless an offset is given. Callers that want the
    /// object to stand on its origin pass half the height as the Y offset.
    /// </summary>
    private static SceneObject Root(string name, Vector2 size, Vector2 offset = default)
    {
        var o = new SceneObject(name);
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Offset = offset;
        return o;
    }

    /// <summary>
    /// Adds a child object carrying one renderer. With no sprite given the renderer exists but is
    /// empty, which is how the wear slots on the character begin.
    /// </summary>
    private static SpriteRenderer Renderer(SceneObject parent, string name, Vector3 at, int order = 0, Sprite? sprite = null)
    {
        var r = new SceneObject(name, parent, at).AddComponent<SpriteRenderer>();
        r.SortingOrder = order;
        r.Sprite = sprite;
        return r;
    }

    private SceneObject Item<T>(string name, float w, float h, int order = 0) where T : IOSimple, new()
    {
        // Raising the box by h / 2 puts its lower edge on the origin: a hat 0.5 high gets offset
        // 0.25 and spans 0 to 0.5.
        var o = Root(name, new Vector2(w, h), new Vector2(0, h / 2));
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite("red");
        r.SortingOrder = order;
        var item = o.AddComponent<T>();
        // GUID and path both come from the lowercased name, so the name passed in decides which
        // asset the item claims to be.
        item.templateGuid = TestAssets.GuidOf("wear/" + name.ToLowerInvariant());
        item.path = "wear/" + name.ToLowerInvariant();
        return o;
    }

    private SceneObject AnimatedItem()
    {
        var o = Item<EyeWearAdvance>("StarGlasses", 0.8f, 0.3f, order: 2);
        var glasses = o.GetComponent<EyeWearAdvance>()!;
        glasses.templateGuid = TestAssets.GuidOf("wear/starglasses");
        // The list starts with the root's own renderer at order 2, followed by the sparkle at
        // order 3, which is drawn over it.
        glasses.spriteRenderers.Add(o.GetComponent<SpriteRenderer>()!);
        glasses.spriteRenderers.Add(Renderer(o, "Sparkle", Vector3.Zero, 3, Sprite("blue")));
        return o;
    }

    private SceneObject ShoesItem(bool withRenderers)
    {
        var o = Item<FootWear>(withRenderers ? "Shoes" : "BareShoes", 0.8f, 0.3f);
        var shoes = o.GetComponent<FootWear>()!;
        // The bare pair leaves here with its foot and sock fields unset, giving tests a pair of
        // shoes that has nothing to paint on the feet.
        if (!withRenderers) return o;
        var paint = new SceneObject("Paint", o);
        shoes.RFoot = Renderer(paint, "RFoot", Vector3.Zero, 0, Sprite("shoe"));
        shoes.LFoot = Renderer(paint, "LFoot", Vector3.Zero, 0, Sprite("shoe"));
        shoes.rSocks = Renderer(paint, "rSocks", Vector3.Zero, 0, Sprite("sock"));
        shoes.lSocks = Renderer(paint, "lSocks", Vector3.Zero, 0, Sprite("sock"));
        // Switching off the shared parent hides all four foot and sock renderers at once, so shoes
        // lying in the room show only the root sprite while the fields still supply the sprites to
        // wear.
        paint.SetActive(false);
        return o;
    }

    /// <summary>
    /// Two kinds are told apart by name: "NoClothes" takes the special path, and any other name
    /// takes "garments/tee". Another ordinary garment would need its own path here, or it would
    /// share the tee's GUID.
    /// </summary>
    private SceneObject GarmentItem(string name, string shirt)
    {
        var o = Root(name, new Vector2(0.9f, 0.5f), new Vector2(0, 0.25f));
        var r = o.AddComponent<SpriteRenderer>();
        var area = new SceneObject("PreviewArea", o).AddComponent<BoxCollider2D>();
        area.Size = new Vector2(1.4f, 2.4f);
        area.Offset = new Vector2(0, -1f);
        // The area is 2.4 high and centred at -1, so it reaches from -2.2 to 0.2 around the
        // garment. It is disabled as a collider and handed over below through mannequinCollider.
        area.Enabled = false;
        var g = o.AddComponent<BodyWear>();
        g.templateGuid = TestAssets.GuidOf(name == "NoClothes" ? CharacterAssets.NoClothesPath : "garments/tee");
        g.path = name == "NoClothes" ? CharacterAssets.NoClothesPath : "garments/tee";
        g.renderer = r;
        g.folded = Sprite("folded");
        g.shirt = Sprite(shirt);
        // Left and right share one sprite, and the lower arm and leg sprites are left unset, so
        // this garment covers just the upper limbs and the torso.
        g.rightUpperHand = g.leftUpperHand = Sprite("sleeve");
        g.rightUpperLeg = g.leftUpperLeg = Sprite("leg");
        g.stackLine = 0.2f;
        g.mannequinCollider = area;
        return o;
    }

    /// <summary>
    /// The renderers start without sprites; whatever is previewed has to supply them.
    /// </summary>
    private static SceneObject PreviewFigure()
    {
        var o = new SceneObject("Mannequin");
        var m = o.AddComponent<Velmora.Game.Characters.Mannequin>();
        m.shirt = Renderer(o, "Shirt", Vector3.Zero);
        m.rightUpperHand = Renderer(o, "RightUpperHand", Vector3.Zero);
        m.leftUpperHand = Renderer(o, "LeftUpperHand", Vector3.Zero);
        m.lowerBody = Renderer(o, "Lower", Vector3.Zero);
        return o;
    }

    /// <summary>The character: 1 wide and 3 tall on its root, the head wear anchor at 3 (order 20), the glasses' at 2.6 (22).</summary>
    private SceneObject CharacterPrototype(Template? hat)
    {
        var o = Root("Adult", new Vector2(1f, 3f), new Vector2(0, 1.5f));
        o.AddComponent<SortingGroup>();
        var touch = new SceneObject("TouchCollider", o);
        // The touch box repeats the root's size and offset but sits on the Touchable layer, whose
        // index is looked up in the running project.
        touch.Layer = o.Runtime.Project.LayerIndex(LayerMask.Touchable);
        var tb = touch.AddComponent<BoxCollider2D>();
        tb.Size = new Vector2(1f, 3f);
        tb.Offset = new Vector2(0, 1.5f);
        var states = new SceneObject("StateManager", o);
        var manager = states.AddComponent<StateManager>();
        // Makes one child per name in AdultStates, and the child's object name is the state's
        // name; the state tests read it back from there. Only "Sleep" gets the specialised
        // component.
        manager.IStates = CharacterBehaviour.AdultStates
            .Select(n => (IState)(n == "Sleep" ? new SceneObject(n, states).AddComponent<CharacterStateSleep>() : new SceneObject(n, states).AddComponent<CharacterState>()))
            .ToArray();
        var c = o.AddComponent<CharacterBehaviour>();
        c.templateGuid = TestAssets.GuidOf("characters/adult");
        c.path = "characters/adult";
        c.category = "characters";
        c.characterType = CharacterType.Adult;
        c.stateManager = manager;
        var w = new WearablesData();
        w.headWearHandler.headWear = Renderer(o, "HeadWearAnchor", new Vector3(0, 3f, -0.05f), 20);
        w.headWearHandler.item = hat;
        w.eyeWearHandler.eyeWear = Renderer(o, "EyeWearAnchor", new Vector3(0, 2.6f, -0.05f), 22);
        w.maskWearHandler.maskWear = Renderer(o, "MaskAnchor", new Vector3(0, 2.3f, -0.05f), 19);
        // Socks at order 3 lie under the feet at order 4, so a shoe sprite covers the sock on the
        // same spot.
        var f = w.footWearHandler;
        f.RFoot = Renderer(o, "RFoot", new Vector3(-0.2f, 0, 0), 4);
        f.LFoot = Renderer(o, "LFoot", new Vector3(0.2f, 0, 0), 4);
        f.rSocks = Renderer(o, "rSocks", new Vector3(-0.2f, 0, 0), 3);
        f.lSocks = Renderer(o, "lSocks", new Vector3(0.2f, 0, 0), 3);
        // The orders stack the clothes around the torso skin, which is at 6: legs at 5 fall behind
        // it, while lower, shirt, drape and arms at 7, 8, 9 and 11 cover it.
        var b = w.bodyWearHandler;
        b.rightUpperHand = Renderer(o, "ClothRUH", Vector3.Zero, 11);
        b.rightLowerHand = Renderer(o, "ClothRLH", Vector3.Zero, 11);
        b.leftUpperHand = Renderer(o, "ClothLUH", Vector3.Zero, 11);
        b.leftLowerHand = Renderer(o, "ClothLLH", Vector3.Zero, 11);
        b.shirt = Renderer(o, "ClothShirt", Vector3.Zero, 8);
        b.lower = Renderer(o, "ClothLower", Vector3.Zero, 7);
        b.drape = Renderer(o, "ClothDrape", Vector3.Zero, 9);
        b.rightUpperLeg = Renderer(o, "ClothRUL", Vector3.Zero, 5);
        b.rightLowerLeg = Renderer(o, "ClothRLL", Vector3.Zero, 5);
        b.leftUpperLeg = Renderer(o, "ClothLUL", Vector3.Zero, 5);
        b.leftLowerLeg = Renderer(o, "ClothLLL", Vector3.Zero, 5);
        c.wearablesData = w;
        // Unlike the wearables, which are built separately and assigned as a whole, the skin data
        // already exists on the component and is filled in place.
        var s = c.skinData;
        s.hairHandler.hairWear = Renderer(o, "FrontHair", new Vector3(0, 2.8f, 0), 18, Sprite("hair"));
        // Back hair at order 1 and front hair at 18 enclose the head at 13, so one hairstyle
        // passes both behind and in front of it.
        s.hairHandler.hairWearBack = Renderer(o, "BackHair", new Vector3(0, 2.8f, 0), 1, Sprite("hair"));
        var bc = s.bodyColorHandler;
        bc.head = Renderer(o, "Head", new Vector3(0, 2.5f, 0), 13, Sprite("blue"));
        bc.nose = Renderer(o, "Nose", new Vector3(0, 2.5f, 0), 16, Sprite("blue"));
        bc.upperBody = Renderer(o, "Torso", new Vector3(0, 1.5f, 0), 6, Sprite("blue"));
        s.mouthHandler.mouth = Renderer(o, "Mouth", new Vector3(0, 2.3f, 0), 16, Sprite("red"));
        s.eyeHandler.eyeBall = Renderer(o, "Eyes", new Vector3(0, 2.6f, 0), 15, Sprite("eye"));
        // The nose handler shares the body colour handler's renderer, so a sprite set through one
        // and a colour set through the other end up on the same nose.
        s.noseHandler.nose = bc.nose;
        s.eyebrowHandler.eyebrow = Renderer(o, "Brows", new Vector3(0, 2.8f, 0), 16, Sprite("red"));
        s.beardHandler.beard = Renderer(o, "Beard", new Vector3(0, 2.3f, 0), 17);
        // The beard starts inactive as well as empty, so a character without one draws nothing
        // here.
        s.beardHandler.beard.Object.SetActive(false);
        s.faceHandler.face = Renderer(o, "Face", new Vector3(0, 2.5f, 0), 14);
        s.tailHandler = new TailHandler { tail = Renderer(o, "Tail", new Vector3(0, 1f, 0), 1, Sprite("tail")) };
        s.hornHandler = new HornHandler { horn = Renderer(o, "Horn", new Vector3(0, 3f, 0), 12, Sprite("horn")) };
        // Parts nearer the camera than the body: two hands at the fists and the head; a torso and an arm that lean.
        c.parts.Add(Hand(o, "LeftHand", new Vector3(-0.6f, 1.4f, -0.1f), left: true));
        c.parts.Add(Hand(o, "RightHand", new Vector3(0.6f, 1.4f, -0.1f), left: false));
        // This is a second child named "Head", beside the skin renderer above; look it up by
        // component or through headTransform, since the name alone is ambiguous.
        var head = Root("Head", new Vector2(0.6f, 0.6f));
        head.SetParent(o, worldPositionStays: false);
        head.Transform.LocalPosition = new Vector3(0, 2.5f, -0.1f);
        var headPart = head.AddComponent<CharacterHead>();
        // The head part points at the same two renderers as the hair handler, so both act on one
        // set of hair.
        headPart.frontHair = s.hairHandler.hairWear;
        headPart.backHair = s.hairHandler.hairWearBack;
        c.parts.Add(headPart);
        c.headTransform = head.Transform;
        c.bodyParts.Add(new SceneObject("TorsoPivot", o, new Vector3(0, 1.5f, 0)).AddComponent<BodyPart>());
        var arm = new SceneObject("ArmPivot", o, new Vector3(-0.4f, 2f, 0)).AddComponent<LimbBodyPart>();
        arm.rotationMultiplier = 2f;
        c.bodyParts.Add(arm);
        return o;
    }

    private static CharacterHand Hand(SceneObject character, string name, Vector3 at, bool left)
    {
        var o = Root(name, new Vector2(0.4f, 0.4f));
        o.SetParent(character, worldPositionStays: false);
        // Set after parenting, so the position is relative to the character and not to the room.
        o.Transform.LocalPosition = at;
        var hand = o.AddComponent<CharacterHand>();
        hand.isLeftHand = left;
        return hand;
    }

    /// <summary>A new character from the template, its saved record applied, linked to the room at <paramref name="at"/>.</summary>
    public CharacterBehaviour MakeCharacter(Vector3 at, JsonNode? record = null)
    {
        var template = AssetLoader.instance!.LoadTemplateByGUID<CharacterBehaviour>(Character)!;
        var c = template.Instantiate(System.Object)!;
        c.Object.Name = template.Template.RootName;
        c.Transform.Position = at;
        // The record is applied before the character is linked to the room, so what it restores is
        // already in place when SetISystem runs. A null record is passed on as it is.
        c.FromJSON(record);
        c.SetISystem(System);
        return c;
    }

    /// <summary>
    /// The short form of MakeCharacter for other objects: it applies no record and leaves the name
    /// alone. A GUID without a matching template makes the call throw instead of returning null.
    /// </summary>
    public T Make<T>(string guid, Vector3 at) where T : IObject
    {
        var o = AssetLoader.instance!.LoadTemplateByGUID<T>(guid)!.Instantiate(System.Object)!;
        o.Transform.Position = at;
        o.SetISystem(System);
        return o;
    }

    /// <summary>
    /// ToList takes a snapshot, so errors logged later need another call.
    /// </summary>
    public List<string> Errors() => Rig.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

    public void Dispose() => Rig.Dispose();
}
