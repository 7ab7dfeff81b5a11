/*
 * Builds the node trees, animation controllers and wear of the babies and pets, plus the crumb
 * burst and the winged adult. AddNewBorns is the entry for the babies and pets: it stores the
 * controllers first, because their guids go into the trees that BabyNode and PetNode make from the
 * Babies and Pets tables. The Animator sits on each tree's Body node, and the clips address Body's
 * children by name, so node names and track names must change together. Components refer to one
 * another through RefTo, and to assets by guid. FairyNode works differently: it takes a finished
 * adult tree and adds wings to it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Art.Drawings;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using Velmora.Engine.Animation;
using Velmora.Engine.Content;
using Velmora.Engine.Particles;
using Velmora.Engine.Rendering;
using Velmora.Game.Characters;
using Velmora.Game.Scene;
using static Velmora.ContentBuilder.Authoring.ObjectNode;

namespace Velmora.ContentBuilder.Content.Characters;

/// <summary>
/// The babies, the pets and the winged adult of the palette, their wear (bonnet, pacifier, pet hat and glasses) and the
/// eating effect. A baby is a small paper doll 1.6 units tall on its root (its feet): one body sprite, the head with its
/// face, and the mouth that eats; a pet is its standing and seated bodies with three legs, shown by its clips.
/// </summary>
public static partial class CharacterContent
{
    public const string BabyAnimatorPath = CharacterAssets.Folder + "baby_animator";
    public const string PetAnimatorPath = CharacterAssets.Folder + "pet_animator";
    public const string BirdAnimatorPath = CharacterAssets.Folder + "bird_animator";
    public const string CrumbsPath = CharacterAssets.Folder + "effects/crumbs";
    public const string FairyPath = CharacterAssets.Folder + "palette/fairy_iris";
    /// <summary>
    /// Worked out from the path on each read, so changing FairyPath changes the guid as well.
    /// </summary>
    public static string FairyGuid => AssetGuid.FromPath(FairyPath);

    /// <summary>
    /// Each of these names serves twice in NewBornWear and AddNewBorns: it goes into the item's
    /// fields and, through WearPath, decides where its template is stored.
    /// </summary>
    public const string Bonnet = "bonnet", Pacifier = "pacifier", PetHat = "pet_hat", PetGlasses = "pet_glasses";
    public const string MunchSound = "pet munch";

    /// <summary>
    /// Body names a nursery sprite. SkinTone and HairColor are indices into CharacterArt.SkinTones
    /// and CharacterArt.HairColors, and BabyNode reads them unchecked, so an index out of range
    /// stops the build with an exception. Ears decides whether ear nodes are made at all.
    /// </summary>
    public sealed record Baby(string Name, string Display, string Body, bool Ears, int SkinTone, int HairColor);

    public static readonly Baby[] Babies =
    {
        new("baby_bo", "Bo", "baby_body_blue", Ears: true, SkinTone: 1, HairColor: 1),
        new("baby_mae", "Mae", "baby_body_yellow", Ears: false, SkinTone: 3, HairColor: 0),
    };

    /// <summary>
    /// Built from Name, not from Display, so the shown name can change without moving the template.
    /// Baby Bo's path ends in "newborn/baby_bo".
    /// </summary>
    public static string BabyPath(Baby b) => CharacterAssets.Folder + "newborn/" + b.Name;
    public static string BabyGuid(Baby b) => AssetGuid.FromPath(BabyPath(b));

    /// <summary>A pet: its body sprites, its tap sounds, which mouth it has, and its scarf anchor.</summary>
    public sealed record Pet(string Name, string Display, string Look, string[] Taps, bool Beak);

    /// <summary>
    /// Beak decides more than the mouth: it picks the controller, the part layout, the collider
    /// size and the fixed "bird_" sprites. The pets without a beak take their sprites from Look, so
    /// "cat" gives "cat_idle", "cat_sit" and "cat_leg".
    /// </summary>
    public static readonly Pet[] Pets =
    {
        new("pet_cat", "Cat", "cat", new[] { "meow 1", "meow 2" }, Beak: false),
        new("pet_dog", "Dog", "dog", new[] { "woof 1", "woof 2" }, Beak: false),
        new("pet_bird", "Bird", "bird", new[] { "tweet 1", "tweet 2" }, Beak: true),
    };

    public static string PetPath(Pet p) => CharacterAssets.Folder + "pets/" + p.Name;
    public static string PetGuid(Pet p) => AssetGuid.FromPath(PetPath(p));

    /// <summary>Every state and trigger the babies' and pets' code fires or plays.</summary>
    public static readonly string[] BabyTriggers = { NewBornState.Idle, NewBornState.SleepVertical, NewBornState.SleepRight, NewBornState.SleepLeft };
    /// <summary>
    /// PetController turns each of these into a transition to the state of the same name, so an
    /// entry added here needs a state there too.
    /// </summary>
    public static readonly string[] PetTriggers = { "Idle", "Sit", "Sleep", "Sit_Idle", "Walk" };
    /// <summary>
    /// These match the states PetController adds. "idle_2" is here but not among the triggers: it
    /// has a state and no transition, so it is reached by playing it by name.
    /// </summary>
    public static readonly string[] PetAnimationStates = { "Idle", "Sit", "Sleep", "Sit_Idle", "idle_2", "Walk" };

    public static string NurserySprite(string name) => NurseryArt.PathOf(name);

    /// <summary>
    /// Prefers the guid of the sprite the context knows. If the sprite is not found, the guid is
    /// derived from the path, so a wrong path raises no error here and ends up as a reference in
    /// the template.
    /// </summary>
    private static JsonObject SpriteAt(AuthoringContext ctx, string path) =>
        new() { ["asset"] = ctx.FindSprite(path)?.Guid ?? AssetGuid.FromPath(path) };

    /// <summary>A renderer of a sprite at any path, placed in its parent's space.</summary>
    private static ObjectNode PathPiece(AuthoringContext ctx, string name, string? path, float x, float y, int order, string? tint = null)
    {
        // A field is written when its value is given. With a null path the renderer exists but
        // holds no sprite, which is how the anchors, tail, horn and scarf give the handlers
        // something to refer to before anything is worn.
        var fields = new JsonObject { [nameof(SpriteRenderer.SortingOrder)] = order };
        if (path is not null) fields[nameof(SpriteRenderer.Sprite)] = SpriteAt(ctx, path);
        if (tint is not null) fields[nameof(SpriteRenderer.Color)] = tint;
        return Obj(name).At(x, y).Component(typeof(SpriteRenderer).FullName!, fields);
    }

    private static void AddNewBorns(AuthoringContext ctx, BundleBuilder objects)
    {
        // One controller serves both babies, and the cat and dog share another. The bird has its
        // own because its clips move a wing and use other anchor positions.
        var babyAnimator = objects.AddAnimator(BabyAnimatorPath, Serializer.WriteData(BabyController()));
        var petAnimator = objects.AddAnimator(PetAnimatorPath, Serializer.WriteData(PetController(bird: false)));
        var birdAnimator = objects.AddAnimator(BirdAnimatorPath, Serializer.WriteData(PetController(bird: true)));
        // The mouths refer to the crumbs by the guid derived from CrumbsPath, not by a returned
        // value, so this line need not come before the characters.
        ctx.Template(objects, CrumbsPath, CrumbsNode());
        foreach (var (name, node) in NewBornWear(ctx)) ctx.Template(objects, WearPath(name), node);
        foreach (var b in Babies) ctx.Template(objects, BabyPath(b), BabyNode(ctx, babyAnimator, b));
        foreach (var p in Pets) ctx.Template(objects, PetPath(p), PetNode(ctx, p.Beak ? birdAnimator : petAnimator, p));
    }

    /// <summary>White crumbs (the food's colour tints them), a short burst that falls; the copy goes when it is done.</summary>
    private static ObjectNode CrumbsNode() => Obj("Crumbs").Component(typeof(ParticleSystem).FullName!, new JsonObject
    {
        [nameof(ParticleSystem.Loop)] = false,
        [nameof(ParticleSystem.PlayOnCreate)] = false,
        [nameof(ParticleSystem.Duration)] = 0.2f,
        [nameof(ParticleSystem.StopAction)] = nameof(ParticleStopAction.DestroyWhenFinished),
        [nameof(ParticleSystem.EmissionRate)] = 60f,
        [nameof(ParticleSystem.StartLifetime)] = 0.5f,
        [nameof(ParticleSystem.StartSpeed)] = 1.6f,
        [nameof(ParticleSystem.StartSize)] = 0.14f,
        [nameof(ParticleSystem.StartColor)] = "FFFFFFFF",
        [nameof(ParticleSystem.Gravity)] = new JsonArray(0, -6f),
        [nameof(ParticleSystem.Shape)] = nameof(ParticleShape.Circle),
        [nameof(ParticleSystem.ShapeRadius)] = 0.15f,
        [nameof(ParticleSystem.SimulationSpace)] = nameof(ParticleSpace.World),
        [nameof(ParticleSystem.Sprite)] = new JsonObject { ["asset"] = AssetGuid.FromPath(NurseryArt.PathOf("crumb")) },
        [nameof(ParticleSystem.SortingOrder)] = 40,
    });

    /// <summary>
    /// The items are made one at a time as AddNewBorns enumerates them, and each comes with the
    /// name its template path is built from.
    /// </summary>
    private static IEnumerable<(string Name, ObjectNode Node)> NewBornWear(AuthoringContext ctx)
    {
        yield return (Bonnet, Obj("Bonnet").Layer(Layers.Interactable).Sprite(NurserySprite("bonnet")).Box()
            .Component(typeof(HeadWear).FullName!, ItemFields(Bonnet, "hats")));
        // The fields are held in a variable because the pacifier needs two more than ItemFields
        // gives: one sprite for when it lies loose and another for when it is worn. The loose one
        // is also the sprite the node starts with.
        var pacifier = ItemFields(Pacifier, "baby");
        pacifier["firstSprite"] = SpriteAt(ctx, NurserySprite("pacifier"));
        pacifier["secSprite"] = SpriteAt(ctx, NurserySprite("pacifier_worn"));
        yield return (Pacifier, Obj("Pacifier").Layer(Layers.Interactable).Sprite(NurserySprite("pacifier")).Box()
            .Component(typeof(IOPacifier).FullName!, pacifier));
        yield return (PetHat, Obj("PetHat").Layer(Layers.Interactable).Sprite(NurserySprite("pet_hat")).Box()
            .Component(typeof(HeadWear).FullName!, ItemFields(PetHat, "hats")));
        // Takes its picture through Sprite instead of NurserySprite and shrinks it to 0.6.
        yield return (PetGlasses, Obj("PetGlasses").Layer(Layers.Interactable).Scaled(0.6f).Sprite(Sprite("glasses_round")).Box()
            .Component(typeof(EyeWear).FullName!, ItemFields(PetGlasses, "glasses")));
    }

    // ----- babies -----

    public const float BabyNeckY = 0.86f, BabyHeadY = 1.22f, BabyMouthY = 1.04f;

    /// <summary>
    /// Builds the tree from the inside out: face pieces, head, body, touch states, then the root,
    /// whose BabyCharacter component refers to nodes made before it. Nodes are changed in place, so
    /// a component can still be added to one that already has a parent.
    /// </summary>
    private static ObjectNode BabyNode(AuthoringContext ctx, string animatorGuid, Baby b)
    {
        string skin = CharacterArt.SkinTones[b.SkinTone], hair = CharacterArt.HairColors[b.HairColor];
        // Heights are written as measured from the feet, while the face pieces are children of
        // Head, which stands at BabyHeadY. This takes that height off: the eyes at 1.27 land at
        // 0.05 and the mouth at 1.04 lands at -0.18.
        float H(float y) => y - BabyHeadY;
        var headSkin = PathPiece(ctx, "HeadSkin", NurserySprite("baby_head"), 0, 0, 4, skin);
        // Both ears hang on the same condition, so they are either both present or both null. The
        // later check of the right ear alone relies on this.
        var rEar = b.Ears ? PathPiece(ctx, "RightEar", Sprite("skin_ear"), -0.44f, 0f, 3, skin) : null;
        var lEar = b.Ears ? PathPiece(ctx, "LeftEar", Sprite("skin_ear"), 0.44f, 0f, 3, skin) : null;
        var eyes = PathPiece(ctx, "Eyes", Sprite("eyes_round"), 0, H(1.27f), 6).Scaled(0.8f);
        var nose = PathPiece(ctx, "Nose", Sprite("skin_nose_button"), 0, H(1.14f), 7, skin).Scaled(0.8f);
        var mouth = PathPiece(ctx, "MouthSprite", Sprite("mouth_smile"), 0, H(BabyMouthY), 7).Scaled(0.8f);
        var brows = PathPiece(ctx, "Eyebrows", Sprite("brows_soft"), 0, H(1.42f), 7).Scaled(0.7f);
        var hairTuft = PathPiece(ctx, "Hair", NurserySprite("baby_hair"), 0.04f, H(1.58f), 9, hair);
        var tail = PathPiece(ctx, "Tail", null, 0, 0, 1);
        var horn = PathPiece(ctx, "Horn", null, 0, H(1.6f), 9);
        // PathPiece sets no depth, so At is called again with AnchorZ. The pacifier anchor below
        // does the same, and its second call also puts it 0.02 under the mouth's height.
        var hatAnchor = PathPiece(ctx, "HeadWearAnchor", null, 0, H(1.46f), 14).At(0, H(1.46f), AnchorZ);
        var pacifierAnchor = PathPiece(ctx, "PacifierAnchor", null, 0, H(BabyMouthY), 12).At(0, H(BabyMouthY - 0.02f), AnchorZ);
        // The part that takes food is a separate node from the mouth sprite. It has the touch box
        // and shares the sprite's height, so the two should be moved together.
        var mouthPart = Obj("Mouth").At(0, H(BabyMouthY), PartZ).Layer(Layers.Interactable).Box(new Vector2(0.36f, 0.24f), Vector2.Zero);
        var head = Obj("Head").At(0, BabyHeadY).Child(headSkin, eyes, nose, mouth, brows, hairTuft, horn, hatAnchor, pacifierAnchor, mouthPart);
        if (rEar is not null) head.Child(rEar, lEar!);
        // The Animator is on Body, not on the root, so the quarter turn of the sleep clips leaves
        // the root's colliders and the state shapes unturned. Body has no offset, which puts its
        // pivot at the feet.
        var body = Obj("Body").Child(PathPiece(ctx, "BodySprite", NurserySprite(b.Body), 0, 0, 2), tail, head)
            .Component(typeof(Animator).FullName!, new JsonObject { [nameof(Animator.Controller)] = new JsonObject { ["asset"] = animatorGuid } });
        // The component refers to the face's mouth renderer and holds the open-mouth sprite, so
        // eating can change the picture on the face although the food touches this node.
        mouthPart.Component(typeof(BabyMouth).FullName!, new JsonObject
        {
            ["characterMouth"] = RefTo(mouth, typeof(SpriteRenderer).FullName),
            ["openMouth"] = SpriteAt(ctx, Sprite("mouth_o")),
            ["eatingEffect"] = new JsonObject { ["asset"] = AssetGuid.FromPath(CrumbsPath) },
        });

        // Each state is a node with its own touch shape. The standing box is 1.7 high and centred
        // at 0.85, so it starts exactly at the feet.
        var stand = Obj(NewBornState.STAND);
        var standShape = Obj("TouchShape").Box(new Vector2(1.0f, 1.7f), new Vector2(0f, 0.85f));
        stand.Child(standShape).Component(typeof(NewBornState).FullName!, new JsonObject { ["touchCollider"] = RefTo(standShape) });
        // Sleep needs two shapes, because a baby can sleep lying or upright. The lying box is
        // wider than it is high and runs from x -1.35 to 0.35, while the upright one has the
        // measures of the standing box.
        var sleep = Obj(NewBornState.SLEEP);
        var lying = Obj("TouchShape").Box(new Vector2(1.7f, 1.0f), new Vector2(-0.5f, 0.1f));
        var upright = Obj("VerticalShape").Box(new Vector2(1.0f, 1.7f), new Vector2(0f, 0.85f));
        sleep.Child(lying, upright).Component(typeof(NewBornSleepState).FullName!, new JsonObject
        {
            ["touchCollider"] = RefTo(lying),
            ["verticalCollider"] = RefTo(upright),
        });
        // Each reference names the component type it wants. The two nodes carry different ones, so
        // the type must match what was added to that node above.
        var stateManager = Obj("StateManager").Child(stand, sleep).Component(typeof(StateManager).FullName!, new JsonObject
        {
            ["IStates"] = new JsonArray(RefTo(stand, typeof(NewBornState).FullName), RefTo(sleep, typeof(NewBornSleepState).FullName)),
        });

        // The box is centred at half its height, which puts its lower edge at the root's origin,
        // the feet.
        var root = Obj(b.Display).Layer(Layers.Interactable)
            .Component(typeof(SortingGroup).FullName!, new JsonObject { [nameof(SortingGroup.SortingLayerName)] = "Default" })
            .Box(new Vector2(0.9f, 1.6f), new Vector2(0f, 0.8f));
        root.Child(
            Obj("TouchCollider").Layer(Layers.Touchable).Box(new Vector2(1.0f, 1.7f), new Vector2(0f, 0.85f)),
            Obj("InteracteeCollider").Layer(Layers.Interactable).Box(new Vector2(0.9f, 1.6f), new Vector2(0f, 0.8f)),
            stateManager,
            body);
        // The handlers hold renderers, not nodes, so the reference names the SpriteRenderer type.
        // A null node gives a JSON null.
        JsonObject R(ObjectNode? n) => n is null ? null! : RefTo(n, typeof(SpriteRenderer).FullName);
        var bodyColor = new JsonObject { ["Head"] = R(headSkin), ["Nose"] = R(nose) };
        // A baby without ears gets no ear keys at all, rather than keys with null in them.
        if (rEar is not null)
        {
            bodyColor["REar"] = R(rEar);
            bodyColor["LEar"] = R(lEar);
        }
        // The skin tone has already been applied as a tint on the pieces, while the hair colour is
        // also passed on as a field beside its renderer. The nose renderer appears under two
        // handlers, one for its colour and one for its sprite. The body sprite is looked up by the
        // name "BodySprite", and First throws if that node is renamed.
        root.Component(typeof(BabyCharacter).FullName!, new JsonObject
        {
            ["templateGuid"] = BabyGuid(b),
            ["path"] = BabyPath(b),
            ["category"] = "babies",
            ["dropSound"] = "character drop",
            ["characterType"] = nameof(CharacterType.NewBorn),
            ["headTransform"] = RefTo(head),
            ["animator"] = RefTo(body, typeof(Animator).FullName),
            ["stateManager"] = RefTo(stateManager, typeof(StateManager).FullName),
            ["parts"] = new JsonArray(RefTo(mouthPart, typeof(BabyMouth).FullName)),
            ["babyWearablesData"] = new JsonObject
            {
                ["headWearHandler"] = new JsonObject { ["headWear"] = R(hatAnchor) },
                ["pacifierHandler"] = new JsonObject { ["pacifier"] = R(pacifierAnchor) },
            },
            ["skinData"] = new JsonObject
            {
                ["hairHandler"] = new JsonObject { ["hairWear"] = R(hairTuft), ["hairColor"] = hair },
                ["bodyColorHandler"] = bodyColor,
                ["mouthHandler"] = new JsonObject { ["mouth"] = R(mouth) },
                ["eyeHandler"] = new JsonObject { ["eyeBall"] = R(eyes) },
                ["noseHandler"] = new JsonObject { ["nose"] = R(nose) },
                ["eyebrowHandler"] = new JsonObject { ["eyebrow"] = R(brows) },
                ["bodyWearHandler"] = new JsonObject { ["body"] = R(body.Children.First(c => c.Name == "BodySprite")) },
                ["tailHandler"] = new JsonObject { ["tail"] = R(tail) },
                ["hornHandler"] = new JsonObject { ["horn"] = R(horn) },
            },
        });
        return root;
    }

    /// <summary>The baby breathes standing; lying, its body turns a quarter about its feet, the head toward the bed's head.</summary>
    private static AnimatorController BabyController()
    {
        var controller = new AnimatorController { DefaultState = NewBornState.Idle };
        var idle = new AnimationClip(NewBornState.Idle, 2f, loop: true);
        idle.Track("", AnimatedProperty.ScaleY).Key(0, 1f).Key(1f, 1.02f).Key(2f, 1f);
        // Holds the body upright by key, so the idle clip itself states the angle after a sleep
        // clip has turned the body by 90 degrees either way.
        idle.Track("", AnimatedProperty.RotationZ).Key(0, 0f).Key(2f, 0f);
        controller.AddState(idle.Name, idle);
        // The three clips differ in nothing but name and angle. The angle is keyed the same at
        // both ends, so it holds for the whole loop while the scale swells to 1.03 halfway
        // through.
        foreach (var (name, angle) in new[] { (NewBornState.SleepRight, -90f), (NewBornState.SleepLeft, 90f), (NewBornState.SleepVertical, 0f) })
        {
            var sleep = new AnimationClip(name, 3f, loop: true);
            sleep.Track("", AnimatedProperty.RotationZ).Key(0, angle).Key(3f, angle);
            sleep.Track("", AnimatedProperty.ScaleY).Key(0, 1f).Key(1.5f, 1.03f).Key(3f, 1f);
            controller.AddState(name, sleep);
        }
        // Trigger and state share a name, so each entry of BabyTriggers must have a state added
        // above.
        foreach (var trigger in BabyTriggers) controller.AddTransition(trigger, trigger);
        return controller;
    }

    // ----- pets -----

    /// <summary>Where a pet's parts go: the mouth, the hat, the glasses and the scarf, standing (the seated body shows them
    /// a little lower and back; the clips move them).</summary>
    private sealed record PetLayout(Vector2 Mouth, Vector2 Hat, Vector2 Glasses, Vector2 Scarf, Vector2 BackLeg, Vector2 ForeLeg, Vector2 FarForeLeg);

    /// <summary>
    /// The standing positions of mouth, hat, glasses and scarf are repeated as keys in
    /// PetController's Pose. A change here needs the same change there, or the clip will move the
    /// part away from where the tree places it. The leg positions are set here alone.
    /// </summary>
    private static PetLayout LayoutOf(Pet p) => p.Beak
        ? new(new(0.56f, 0.66f), new(0.30f, 0.98f), new(0.36f, 0.66f), new(0.22f, 0.5f), new(-0.06f, 0.0f), new(0.08f, 0.0f), new(0.12f, 0.0f))
        : new(new(0.47f, 0.58f), new(0.47f, 1.1f), new(0.47f, 0.86f), new(0.28f, 0.56f), new(-0.46f, 0.0f), new(0.28f, 0.0f), new(0.44f, 0.0f));

    /// <summary>
    /// Builds one tree for both kinds of pet, with Beak choosing the sprites, the mouth component
    /// and the sizes. The seated and standing bodies are both present from the start, and the clips
    /// switch between them.
    /// </summary>
    private static ObjectNode PetNode(AuthoringContext ctx, string animatorGuid, Pet p)
    {
        var layout = LayoutOf(p);
        string Look(string part) => NurserySprite(p.Look + "_" + part);
        var idle = PathPiece(ctx, "BodyIdle", p.Beak ? NurserySprite("bird_body") : Look("idle"), 0, 0, 5);
        // Starts inactive because the controller's default state is "Idle", which shows the
        // standing body. Both bodies have the same place and sorting order, so just one should be
        // active at a time.
        var sit = PathPiece(ctx, "BodySit", p.Beak ? NurserySprite("bird_sit") : Look("sit"), 0, 0, 5).Inactive();
        string leg = p.Beak ? NurserySprite("bird_leg") : Look("leg");
        // The sorting orders put the legs around the body, which is at 5: the near foreleg at 6 is
        // in front, the back leg at 4 and the far foreleg at 3 are behind.
        var backLeg = PathPiece(ctx, "LeftBackLeg", leg, layout.BackLeg.X, layout.BackLeg.Y, 4);
        var foreLeg = PathPiece(ctx, "LeftForeLeg", leg, layout.ForeLeg.X, layout.ForeLeg.Y, 6);
        var farLeg = PathPiece(ctx, "RightForeLeg", leg, layout.FarForeLeg.X, layout.FarForeLeg.Y, 3);
        var scarf = PathPiece(ctx, "Scarf", null, layout.Scarf.X, layout.Scarf.Y, 8);
        var hat = PathPiece(ctx, "HeadWearAnchor", null, 0, 0, 20).At(layout.Hat.X, layout.Hat.Y, AnchorZ);
        var glasses = PathPiece(ctx, "EyeWearAnchor", null, 0, 0, 21).At(layout.Glasses.X, layout.Glasses.Y, AnchorZ);
        // The clips find these children by name below Body, so renaming one here means renaming
        // its track in PetController as well.
        var body = Obj("Body").Child(backLeg, farLeg, idle, sit, foreLeg, scarf, hat, glasses);
        // The bird alone has a wing node, and Flap adds its track for the bird alone to match.
        if (p.Beak) body.Child(PathPiece(ctx, "Wing", NurserySprite("bird_wing"), -0.12f, 0.62f, 7));
        body.Component(typeof(Animator).FullName!, new JsonObject { [nameof(Animator.Controller)] = new JsonObject { ["asset"] = animatorGuid } });

        var mouth = Obj("Mouth").At(layout.Mouth.X, layout.Mouth.Y, PartZ).Layer(Layers.Interactable).Box(new Vector2(0.34f, 0.26f), Vector2.Zero);
        var mouthType = p.Beak ? typeof(SimplePetMouth) : typeof(PetMouth);
        var mouthFields = new JsonObject
        {
            ["eatingAudio"] = MunchSound,
            ["eatingEffect"] = new JsonObject { ["asset"] = AssetGuid.FromPath(CrumbsPath) },
        };
        if (p.Beak) mouthFields["petMouthPos"] = Vec(0.04f, 0f);
        mouth.Component(mouthType.FullName!, mouthFields);
        // The mouth goes under Body, not under the root, so that the "Mouth" tracks reach it and
        // it follows the seated pose.
        body.Child(mouth);

        var size = p.Beak ? new Vector2(0.9f, 0.95f) : new Vector2(1.5f, 1.2f);
        // Makes one node per name in PetStates. Sleeping lowers the box to 0.7 of the height and
        // centres it again at half of that, so it still rests on the floor: 1.2 becomes 0.84,
        // centred at 0.42. ToArray matters: without it the query would run again for IStates and
        // make new nodes, and the references would point to nodes outside the tree.
        var stateNodes = PetBehaviouir.PetStates.Select(name =>
        {
            var shape = name == PetCharacterState.SLEEP ? new Vector2(size.X, size.Y * 0.7f) : size;
            var touch = Obj("TouchShape").Box(shape, new Vector2(0, shape.Y / 2));
            return Obj(name).Child(touch).Component(typeof(PetCharacterState).FullName!, new JsonObject { ["touchCollider"] = RefTo(touch) });
        }).ToArray();
        var stateManager = Obj("StateManager").Child(stateNodes).Component(typeof(StateManager).FullName!, new JsonObject
        {
            ["IStates"] = new JsonArray(stateNodes.Select(n => (JsonNode)RefTo(n, typeof(PetCharacterState).FullName)).ToArray()),
        });
        var root = Obj(p.Display).Layer(Layers.Interactable)
            .Component(typeof(SortingGroup).FullName!, new JsonObject { [nameof(SortingGroup.SortingLayerName)] = "Default" })
            .Box(size, new Vector2(0, size.Y / 2));
        root.Child(
            Obj("TouchCollider").Layer(Layers.Touchable).Box(size, new Vector2(0, size.Y / 2)),
            Obj("InteracteeCollider").Layer(Layers.Interactable).Box(size, new Vector2(0, size.Y / 2)),
            stateManager,
            body);
        JsonObject R(ObjectNode n) => RefTo(n, typeof(SpriteRenderer).FullName);
        // The bird's parts list is empty: its mouth is a SimplePetMouth, which sits in the tree
        // without being listed, while the other pets list their PetMouth. The tap sounds go in as
        // they stand in the Pets table.
        root.Component(typeof(PetBehaviouir).FullName!, new JsonObject
        {
            ["templateGuid"] = PetGuid(p),
            ["path"] = PetPath(p),
            ["category"] = "pets",
            ["dropSound"] = "character drop",
            ["characterType"] = nameof(CharacterType.Pet),
            ["animator"] = RefTo(body, typeof(Animator).FullName),
            ["stateManager"] = RefTo(stateManager, typeof(StateManager).FullName),
            ["audios"] = new JsonArray(p.Taps.Select(t => (JsonNode)t).ToArray()),
            ["paletteScaleFactor"] = 0.8f,
            ["parts"] = p.Beak ? new JsonArray() : new JsonArray(RefTo(mouth, typeof(PetMouth).FullName)),
            ["wearablesData"] = new JsonObject
            {
                ["headWearHandler"] = new JsonObject { ["headWear"] = R(hat) },
                ["eyeWearHandler"] = new JsonObject { ["eyeWear"] = R(glasses) },
                ["neckWearHandler"] = new JsonObject { ["scarfRenderer"] = R(scarf) },
            },
            ["skinData"] = new JsonObject
            {
                ["bodyHandler"] = new JsonObject
                {
                    ["bodyIdle"] = R(idle), ["bodySit"] = R(sit), ["leftBackLeg"] = R(backLeg), ["leftForeLeg"] = R(foreLeg),
                    ["rightForeLeg"] = R(farLeg),
                },
            },
        });
        return root;
    }

    /// <summary>
    /// The pets' controller: standing breathes ("Idle", its cycle spread by "offset"; the bird flaps its wing in it), sitting
    /// shows the seated body with the legs tucked away ("Sit", "Sit_Idle"), sleeping lies the seated body low ("Sleep"), a
    /// second idle ("idle_2") and a walk; each trigger leads to its state from any state.
    /// </summary>
    private static AnimatorController PetController(bool bird)
    {
        var controller = new AnimatorController { DefaultState = "Idle" };
        // Writes the tracks that the pets' clips share: which body and legs show, the breathing,
        // and where the wear and mouth sit. Each clip calls it before adding its own motion, so no
        // clip leaves a part as the previous one had it in these tracks.
        void Pose(AnimationClip c, bool seated, float squash = 1f)
        {
            float end = c.Length;
            // Active is keyed as 1 for shown and 0 for hidden. Both ends have the same value, so
            // nothing switches in the middle of a clip.
            c.Track("BodyIdle", AnimatedProperty.Active).Key(0, seated ? 0f : 1f).Key(end, seated ? 0f : 1f);
            c.Track("BodySit", AnimatedProperty.Active).Key(0, seated ? 1f : 0f).Key(end, seated ? 1f : 0f);
            foreach (var leg in new[] { "LeftBackLeg", "LeftForeLeg", "RightForeLeg" })
                c.Track(leg, AnimatedProperty.Active).Key(0, seated ? 0f : 1f).Key(end, seated ? 0f : 1f);
            // The breathing is relative to the squash, so a flattened pet still breathes by two
            // percent: at 0.72 the scale rises to about 0.734 at mid-clip and returns.
            c.Track("", AnimatedProperty.ScaleY).Key(0, squash).Key(end / 2, squash * 1.02f).Key(end, squash);
            // The wear follows the head: lower and back on the seated body.
            c.Track("HeadWearAnchor", AnimatedProperty.PositionY).Key(0, seated ? (bird ? 0.88f : 1.2f) : (bird ? 0.98f : 1.1f));
            // The seated positions differ by kind. The bird's hat moves from (0.30, 0.98) to
            // (0.24, 0.88), while the cat's and dog's moves from (0.47, 1.1) to (0.07, 1.2), far
            // back and slightly up.
            c.Track("HeadWearAnchor", AnimatedProperty.PositionX).Key(0, seated ? (bird ? 0.24f : 0.07f) : (bird ? 0.30f : 0.47f));
            c.Track("EyeWearAnchor", AnimatedProperty.PositionY).Key(0, seated ? (bird ? 0.6f : 0.96f) : (bird ? 0.66f : 0.86f));
            c.Track("EyeWearAnchor", AnimatedProperty.PositionX).Key(0, seated ? (bird ? 0.3f : 0.07f) : (bird ? 0.36f : 0.47f));
            c.Track("Scarf", AnimatedProperty.PositionY).Key(0, seated ? (bird ? 0.44f : 0.66f) : (bird ? 0.5f : 0.56f));
            c.Track("Scarf", AnimatedProperty.PositionX).Key(0, seated ? (bird ? 0.18f : 0.07f) : (bird ? 0.22f : 0.28f));
            c.Track("Mouth", AnimatedProperty.PositionY).Key(0, seated ? (bird ? 0.58f : 0.7f) : (bird ? 0.66f : 0.58f));
            c.Track("Mouth", AnimatedProperty.PositionX).Key(0, seated ? (bird ? 0.54f : 0.07f) : (bird ? 0.56f : 0.47f));
        }
        // Adds two wing beats per cycle, with the peaks at a quarter and three quarters of the
        // clip. In the two-second idle the wing is at 35 degrees at 0.5 and 1.5 seconds. For other
        // pets it does nothing, since they have no "Wing" node.
        void Flap(AnimationClip c, float amount)
        {
            if (!bird) return;
            float end = c.Length;
            c.Track("Wing", AnimatedProperty.RotationZ).Key(0, 0f).Key(end * 0.25f, amount).Key(end * 0.5f, 0f).Key(end * 0.75f, amount).Key(end, 0f);
        }
        var idle = new AnimationClip("Idle", 2f, loop: true);
        Pose(idle, seated: false);
        Flap(idle, 35f);
        // The offset is set on the state that AddState returns, and "Idle" is the one state that
        // gets it.
        controller.AddState("Idle", idle).CycleOffset = PetBehaviouir.Offset;
        var idle2 = new AnimationClip("idle_2", 1.6f, loop: true);
        Pose(idle2, seated: false);
        // Sways the whole body 4 degrees to each side. Starting and ending at 0 keeps the loop
        // free of a jump.
        idle2.Track("", AnimatedProperty.RotationZ).Key(0, 0f).Key(0.4f, 4f).Key(1.2f, -4f).Key(1.6f, 0f);
        Flap(idle2, 20f);
        controller.AddState("idle_2", idle2);
        var walk = new AnimationClip("Walk", 0.8f, loop: true);
        Pose(walk, seated: false);
        // The near foreleg and the back leg swing against each other, 12 degrees each way, and end
        // where they began so the steps join. The far foreleg has no swing of its own.
        walk.Track("LeftForeLeg", AnimatedProperty.RotationZ).Key(0, 12f).Key(0.4f, -12f).Key(0.8f, 12f);
        walk.Track("LeftBackLeg", AnimatedProperty.RotationZ).Key(0, -12f).Key(0.4f, 12f).Key(0.8f, -12f);
        controller.AddState("Walk", walk);
        // Both clips show the same seated pose. "Sit_Idle" adds a slow lean of 3 degrees and back,
        // while "Sit" just breathes.
        foreach (var name in new[] { "Sit", "Sit_Idle" })
        {
            var sitClip = new AnimationClip(name, 2.4f, loop: true);
            Pose(sitClip, seated: true);
            if (name == "Sit_Idle") sitClip.Track("", AnimatedProperty.RotationZ).Key(0, 0f).Key(1.2f, 3f).Key(2.4f, 0f);
            controller.AddState(name, sitClip);
        }
        // There is no lying sprite: sleep is the seated body pressed to 0.72 of its height, close
        // to the 0.7 that PetNode uses for the sleeping touch shape. Keep the two near each other
        // if one changes.
        var sleep = new AnimationClip("Sleep", 3.2f, loop: true);
        Pose(sleep, seated: true, squash: 0.72f);
        controller.AddState("Sleep", sleep);
        foreach (var trigger in PetTriggers) controller.AddTransition(trigger, trigger);
        return controller;
    }

    // ----- the winged adult -----

    private static ObjectNode? FindNode(ObjectNode n, string name) =>
        n.Name == name ? n : n.Children.Select(c => FindNode(c, name)).FirstOrDefault(x => x is not null);

    /// <summary>The plain adult with two feather wings behind the torso and a wing handler; its record may give other wings.</summary>
    private static ObjectNode FairyNode(AuthoringContext ctx, string animator)
    {
        // The with expression makes a changed copy, so the entry in Variants keeps its own path
        // and hair colour.
        var node = AdultNode(ctx, animator, Variants[0] with { Path = FairyPath, HairColor = 5 }).Named("Iris");
        // Depends on AdultNode giving the tree a node named TorsoLean. FindNode returns null when
        // there is none, and adding the wings would then throw.
        var torso = FindNode(node, TorsoLean)!;
        // Drawn behind the body, their tips pointing away from the spine (the right one mirrored).
        var right = PathPiece(ctx, "RightWing", NurserySprite("wing_feather"), -0.18f, 2.1f - TorsoY, 0).Scaled(-1f, 1f);
        // The height 2.1 is measured from the feet, and subtracting TorsoY turns it into the
        // torso's own space. The right wing uses the same height and the opposite x.
        var left = PathPiece(ctx, "LeftWing", NurserySprite("wing_feather"), 0.18f, 2.1f - TorsoY, 0);
        // As children of the torso the wings lean and move with it.
        torso.Child(right, left);
        // The adult's component is already filled in, so its fields are fetched and extended in
        // place. Nothing is written back afterwards, and a missing component or "skinData" entry
        // would make this fail.
        var f = node.FieldsOf(typeof(CharacterBehaviour).FullName!)!;
        var skin = (JsonObject)f["skinData"]!;
        skin["wingHandler"] = new JsonObject
        {
            ["leftWing"] = RefTo(left, typeof(SpriteRenderer).FullName),
            ["rightWing"] = RefTo(right, typeof(SpriteRenderer).FullName),
        };
        return node;
    }
}
