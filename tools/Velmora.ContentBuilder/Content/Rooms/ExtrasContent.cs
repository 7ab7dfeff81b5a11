/*
 * Builds the authored nodes, animator and records for the drones, the photo and the hall's
 * fittings, all of which KitchenContent puts to use. Its Add passes the object bundle to
 * AddTemplates, then writes KitchenDrones and HallPhoto into the rooms' starting documents, so
 * those records and the templates must agree on their paths. For the hall scene, HallExtras comes
 * first, its fields go into the room's runtime, and only then can BindFireButton point the button
 * at that room.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Art.Drawings;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using Velmora.ContentBuilder.Content.Templates;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Particles;
using Velmora.Engine.UI;
using Velmora.Game.Scene;
using static Velmora.ContentBuilder.Authoring.ObjectNode;

namespace Velmora.ContentBuilder.Content.Rooms;

/// <summary>
/// The kitchen's two drones with their joystick, and the hall's fireplace (its glow, the scene's lava group, and the fire
/// button on a canvas of its own) and fish tank (a bubble emitter).
/// </summary>
public static class ExtrasContent
{
    /// <summary>
    /// Each path is also an identity: references are GUIDs computed from the path text, so an asset
    /// has to be registered under exactly the string used here.
    /// </summary>
    public const string DroneAnimatorPath = "animators/objects/drone";
    public const string JoystickPath = "templates/ui/drone_joystick";
    public const string MotorSound = "sounds/drone_motor";
    public const string BodySprite = "sprites/props/drone_body", RotorSprite = "sprites/props/drone_rotor";
    public const string FireSprite = "sprites/ui/button_fire", NonFireSprite = "sprites/ui/button_fire_out";

    /// <summary>The kitchen's drones: template name, body colour, where each stands on the floor.</summary>
    public static readonly (string Name, Engine.Core.Color Color, float X, float Bottom)[] Drones =
    {
        ("drone_red", new(0.91f, 0.34f, 0.30f, 1f), -3.6f, -8.2f),
        ("drone_blue", new(0.30f, 0.56f, 0.91f, 1f), -1.9f, -9.5f),
    };

    /// <summary>
    /// Template registration, the drone's own settings and the kitchen's records all go through
    /// this method, which keeps their GUIDs equal.
    /// </summary>
    public static string DronePath(string name) => KitchenContent.ThingPath(name);

    /// <summary>The joystick's size on the reference canvas, and the knob's travel.</summary>
    public const float JoystickSize = 300f, KnobRange = 110f;

    /// <summary>
    /// HallPhoto takes the photo's depth from a point 0.42 below where it lies: y -7.82 on the
    /// hall's band gives 10 * (-7.82 + 10) / 4 = 5.45.
    /// </summary>
    public const string PhotoPath = "templates/objects/photo";
    /// <summary>Where the hall's photo lies: on the floor in front of the fireplace, a little to its right.</summary>
    public static readonly Vector2 HallPhotoAt = new(-3.6f, -7.4f);

    /// <summary>The photo: a white border with its picture inside, the border's box.</summary>
    private static ObjectNode PhotoNode()
    {
        // Kept in a variable because the component's photoRenderer refers to this child and not to
        // the frame; the small negative z and order 1 put it in front of the frame.
        var picture = Obj("Picture").At(0f, 0.02f, -0.01f).Sprite("sprites/props/photo_default", 1);
        return Obj("Photo").Layer(Layers.Interactable).Sprite("sprites/props/photo_frame").Box().Child(picture)
            .Component(typeof(Velmora.Game.Objects.IOPhoto).FullName!, new JsonObject
            {
                ["templateGuid"] = AssetGuid.FromPath(PhotoPath),
                ["path"] = PhotoPath,
                ["category"] = "props",
                ["dropSound"] = "object spawn",
                ["photoRenderer"] = RefTo(picture, typeof(Engine.Rendering.SpriteRenderer).FullName),
            });
    }

    /// <summary>The hall's photo record (its template's picture: no picture file named).</summary>
    public static JsonObject HallPhoto() =>
        KitchenContent.Record(PhotoPath, new Vector3(HallPhotoAt.X, HallPhotoAt.Y, KitchenContent.HallBand.DepthOf(HallPhotoAt.Y - 0.42f)));

    public static void AddTemplates(AuthoringContext ctx, BundleBuilder objects)
    {
        ctx.Template(objects, PhotoPath, PhotoNode());
        // One controller serves both drones, so it is added before the loop, which writes the
        // returned GUID into each template.
        var animator = objects.AddAnimator(DroneAnimatorPath, Serializer.WriteData(DroneController()));
        foreach (var d in Drones) ctx.Template(objects, DronePath(d.Name), DroneNode(d.Name, d.Color, animator));
        ctx.Template(objects, JoystickPath, JoystickNode());
    }

    /// <summary>Landed, the rotors stand still; flying, they blur and the body bobs gently.</summary>
    public static AnimatorController DroneController()
    {
        // The state names come from IODrone's constants, so the clips and the component share one
        // spelling. No triggers or transitions are declared here, unlike the chair's and the bag's
        // controllers.
        var controller = new AnimatorController { DefaultState = IODrone.LandedState };
        var still = new AnimationClip(IODrone.LandedState, 1f, loop: true);
        // The landed clip keys the same three properties that flying moves, so landing writes
        // their rest values back wherever the flight was cut off.
        still.Track("Look", AnimatedProperty.PositionY).Key(0, 0f);
        still.Track("Look/RotorLeft", AnimatedProperty.ScaleX).Key(0, 1f);
        still.Track("Look/RotorRight", AnimatedProperty.ScaleX).Key(0, 1f);
        controller.AddState(IODrone.LandedState, still);
        var fly = new AnimationClip(IODrone.FlyingState, 0.8f, loop: true);
        // The last key repeats the first, at the clip's full 0.8 length, so the loop closes
        // without a jump.
        fly.Track("Look", AnimatedProperty.PositionY).Key(0, 0f).Key(0.4f, 0.08f).Key(0.8f, 0f);
        foreach (var rotor in new[] { "Look/RotorLeft", "Look/RotorRight" })
        {
            var track = fly.Track(rotor, AnimatedProperty.ScaleX);
            // Nine keys, 0.1 apart, alternate full width (even i) and a quarter (odd i). The last,
            // i = 8, falls at 0.8 with scale 1, matching the first; an odd last index would make
            // the loop snap.
            for (int i = 0; i <= 8; i++) track.Key(i * 0.1f, i % 2 == 0 ? 1f : 0.25f);
        }
        controller.AddState(IODrone.FlyingState, fly);
        return controller;
    }

    private static ObjectNode DroneNode(string name, Engine.Core.Color color, string animatorGuid)
    {
        float w = ExtrasArt.DroneWidth / 100f, h = ExtrasArt.DroneHeight / 100f;
        // These names form the track paths in DroneController ("Look/RotorLeft" and so on), so
        // rename them in both places. Moving Look instead of the root lets the drone bob while its
        // box stays put.
        var look = Obj("Look").Child(
            Obj("Body").Sprite(BodySprite, color: color),
            Obj("RotorLeft").At(-0.62f, 0.76f, -0.01f).Sprite(RotorSprite, 1),
            Obj("RotorRight").At(0.62f, 0.76f, -0.01f).Sprite(RotorSprite, 1));
        // Raising the box by half its height puts the root's origin at the drone's foot, which is
        // what the Bottom values in Drones measure.
        var root = Obj(ObjectTemplates.DisplayName(name)).Layer(Layers.Interactable).Box(new Vector2(w, h), new Vector2(0, h / 2)).Child(look);
        // The animator belongs on the root, since the clips' paths start at its child Look.
        root.Component(typeof(Animator).FullName!, new JsonObject { [nameof(Animator.Controller)] = new JsonObject { ["asset"] = animatorGuid } });
        root.Component(typeof(AudioSource).FullName!, new JsonObject
        {
            [nameof(AudioSource.Clip)] = new JsonObject { ["asset"] = AssetGuid.FromPath(MotorSound) },
            [nameof(AudioSource.Loop)] = true,
        });
        // The joystick is referred to as a template asset, not built in as a child, so both drones
        // name the same one.
        return root.Component(typeof(IODrone).FullName!, new JsonObject
        {
            ["templateGuid"] = AssetGuid.FromPath(DronePath(name)),
            ["path"] = DronePath(name),
            ["category"] = "toys",
            ["dropSound"] = "object spawn",
            ["joystickCanvas"] = new JsonObject { ["asset"] = AssetGuid.FromPath(JoystickPath) },
            ["animator"] = RefTo(root, typeof(Animator).FullName),
        });
    }

    /// <summary>A screen canvas with the stick at the bottom centre (below the screen until the controller slides it up)
    /// and the stop button beside it.</summary>
    private static ObjectNode JoystickNode()
    {
        // Centred on the stick. At the full travel of 110 its edge is 110 + 65 = 175 from the
        // centre, 25 beyond the base's half width of 150.
        var knob = Obj("Knob").UiRect(new RectSpec(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(130, 130), new Vector2(0.5f)))
            .Component(typeof(Image).FullName!, new JsonObject { [nameof(Image.Sprite)] = Asset(UiSpritePath("joystick_knob")) });
        // The stick and the stop button refer to each other, so the bare node is made first, the
        // button then targets it, and the stick's components follow once the button exists.
        var stick = Obj("Joystick")
            .UiRect(new RectSpec(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, DroneControllerHidden), new Vector2(JoystickSize, JoystickSize), new Vector2(0.5f)));
        // Its place is relative to the stick, so it slides along with it. The gap between them is
        // 280 - 150 - 75 = 55.
        var stop = Obj("StopButton").UiRect(new RectSpec(new Vector2(0.5f), new Vector2(0.5f), new Vector2(280, 0), new Vector2(150, 150), new Vector2(0.5f)))
            .Component(typeof(Image).FullName!, new JsonObject { [nameof(Image.Sprite)] = Asset(UiSpritePath("button_stop")) })
            .Component(typeof(Button).FullName!, new JsonObject
            {
                ["onClick"] = new JsonArray(new JsonObject
                {
                    ["target"] = RefTo(stick, typeof(DroneJoystick).FullName),
                    ["method"] = nameof(DroneJoystick.StopDrone),
                    ["arg"] = null,
                }),
            })
            .Inactive();
        // This adds the DroneJoystick component that the stop button's onClick already names as
        // its target.
        stick.Component(typeof(Image).FullName!, new JsonObject { [nameof(Image.Sprite)] = Asset(UiSpritePath("joystick_base")) })
            .Component(typeof(DroneJoystick).FullName!, new JsonObject
            {
                [nameof(Joystick.Knob)] = RefTo(knob),
                [nameof(Joystick.Range)] = KnobRange,
                ["stopButton"] = RefTo(stop, typeof(Button).FullName),
            })
            .Child(knob, stop);
        return Obj("DroneJoystickCanvas").UiRect(RectSpec.Fill)
            .Component(typeof(Canvas).FullName!, new JsonObject { [nameof(Canvas.RenderMode)] = nameof(CanvasRenderMode.ScreenSpaceOverlay) })
            .Component(typeof(CanvasScaler).FullName!, new JsonObject { ["ReferenceResolution"] = new JsonArray(1920, 1080) })
            .Child(stick);
    }

    /// <summary>
    /// The full name is needed because plain DroneController means this class's method here, not
    /// the game's type.
    /// </summary>
    private const float DroneControllerHidden = Velmora.Game.Scene.DroneController.HiddenY;

    /// <summary>The drones' records in the kitchen's packaged document, on the floor.</summary>
    public static IEnumerable<JsonObject> KitchenDrones() =>
        Drones.Select(d => KitchenContent.Record(DronePath(d.Name), new Vector3(d.X, d.Bottom, KitchenContent.KitchenDepth(d.Bottom))));

    // ----- the hall -----

    /// <summary>The fireplace stands against the back wall at the left; the fish tank on a low cabinet at the right.</summary>
    public const float FireplaceX = -5.2f, FireplaceBottom = -6.4f, FireplaceZ = 10.4f;
    /// <summary>
    /// A z of 10.4 puts both pieces behind the floor band's far edge (10) but in front of the main
    /// ground (10.5) and the back wall (11).
    /// </summary>
    public const float TankX = 6.2f, TankBottom = -6.5f, TankZ = 10.4f;

    /// <summary>The hall's fireplace, its glow, the fish tank with its bubbles and the fire button's canvas; the
    /// runtime's fields that link them.</summary>
    public static (ObjectNode[] Nodes, JsonObject Fields) HallExtras()
    {
        // Glow and embers share one parent so that the runtime's single lava reference covers
        // both.
        var lava = Obj("Lava").At(0, 0.12f, -0.05f).Child(
            Obj("Glow").Sprite("sprites/furniture/fire_glow", 2),
            Obj("Embers").At(0, -0.05f, -0.01f).Sprite("sprites/furniture/fire_embers", 3));
        var fireplace = Obj("Fireplace").At(FireplaceX, FireplaceBottom, FireplaceZ).Sprite("sprites/furniture/fireplace").Child(lava);
        // With a rate of 0, no loop and no play on creation, the emitter gives off nothing by
        // itself; the runtime reaches it through bubbleSpawner. The positive gravity makes the
        // bubbles rise.
        var bubbles = Obj("Bubbles").At(0.1f, 0.5f, -0.1f).Component(typeof(ParticleSystem).FullName!,
            KitchenContent.Emitter("sprites/effects/tank_bubble", loop: false, rate: 0f, lifetime: 1.4f, speed: 0.6f, size: 0.18f,
                color: "FFFFFFFF", gravityY: 0.4f, ParticleShape.Circle));
        var tank = Obj("FishTank").At(TankX, TankBottom, TankZ).Sprite("sprites/furniture/fish_tank").Child(bubbles);
        // It gets only its image here: the click needs the room as target, and the room is built
        // later from the fields returned below.
        var button = Obj("FireButton").UiRect(new RectSpec(new Vector2(0, 0), new Vector2(0, 0), new Vector2(130, 330), new Vector2(150, 150), new Vector2(0.5f)))
            .Component(typeof(Image).FullName!, new JsonObject { [nameof(Image.Sprite)] = Asset(FireSprite), [nameof(Image.PreserveAspect)] = true });
        var canvas = Obj("FireCanvas").UiRect(RectSpec.Fill)
            .Component(typeof(Canvas).FullName!, new JsonObject { [nameof(Canvas.RenderMode)] = nameof(CanvasRenderMode.ScreenSpaceOverlay) })
            .Component(typeof(CanvasScaler).FullName!, new JsonObject { ["ReferenceResolution"] = new JsonArray(1920, 1080) })
            .Child(button);
        // KitchenContent.Room moves these entries into the runtime's settings and empties this
        // object, because a JSON node can have only one parent.
        var fields = new JsonObject
        {
            ["lava"] = RefTo(lava),
            ["fireSprite"] = Asset(FireSprite),
            ["nonFireSprite"] = Asset(NonFireSprite),
            ["bubbleSpawner"] = RefTo(bubbles, typeof(ParticleSystem).FullName),
        };
        // The canvas must stay last: HallRoot picks it with extras[^1] to bind the button.
        return (new[] { fireplace, tank, canvas }, fields);
    }

    /// <summary>The fire button's binding to the runtime on <paramref name="room"/>; the button passes its image.</summary>
    public static void BindFireButton(ObjectNode room, ObjectNode canvas)
    {
        // Relies on the button being the canvas's first child, as HallExtras builds it.
        var button = canvas.Children[0];
        button.Component(typeof(Button).FullName!, new JsonObject
        {
            ["onClick"] = new JsonArray(new JsonObject
            {
                ["target"] = RefTo(room, typeof(InteractiveSystem).FullName),
                ["method"] = nameof(InteractiveSystem.ToggleLava),
                ["arg"] = new JsonObject { ["object"] = RefTo(button, typeof(Image).FullName) },
            }),
        });
    }

    /// <summary>
    /// Takes a bare sprite name; FireSprite and NonFireSprite already hold full paths and go
    /// straight to Asset.
    /// </summary>
    private static string UiSpritePath(string name) => "sprites/ui/" + name;
    /// <summary>
    /// Makes a new object per call, since a JSON node cannot sit in two places. The GUID is
    /// computed from the path without looking the sprite up.
    /// </summary>
    private static JsonObject Asset(string path) => new() { ["asset"] = AssetGuid.FromPath(path) };
}
