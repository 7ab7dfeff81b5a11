using Velmora.Engine.Headless;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

/// <summary>The kitchen's drones flown headless: take-off, the joystick's slide, the flight's speed, band and tilt, the
/// camera following, one drone at a time, the stop button, landing on the table and finding it there after leaving.</summary>
public class IODroneTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A main ground that counts the drops it is offered.</summary>
    private sealed class CountingGround : IEMainGround
    {
        public int Offered;
        public override bool OnHandleInteractee(IObject interactee)
        {
            Offered++;
            return base.OnHandleInteractee(interactee);
        }
    }

    [Fact]
    public void A_drone_has_its_own_kind_and_release_kinds_and_one_landing_releases_it_once()
    {
        CountingGround? ground = null;
        using var rig = new SceneRig(r =>
        {
            var g = new Engine.Scene.SceneObject("MainGround", r.Root, new Vector3(0f, -8f, 10f));
            var box = g.AddComponent<Engine.Physics.BoxCollider2D>();
            box.Size = new Vector2(SceneRig.ViewWidth, 4f);
            ground = g.AddComponent<CountingGround>();
            ground.width = SceneRig.ViewWidth;
            ground.height = 4f;
            ground.depth = 10f;
        }, withGround: false);
        rig.Start();
        var drone = rig.Place<IODrone>("Drone", new Vector3(0f, -7f, 5f), new Vector2(1.6f, 0.8f));
        Assert.Equal(ID.DRONE, drone.id);
        Assert.Equal(ID.MergeID.DEFAULT, drone.MergeId);
        foreach (var kind in IODrone.ReleaseKinds) Assert.True(drone.onReleaseFilter.IsMatch(kind), $"kind {kind}");
        // None of the ordinary object's own kinds: the drone never runs that set-up.
        foreach (var kind in new[] { ID.CHARACTER_HAND, ID.CHAIR, ID.CHARACTER_HEAD, ID.OBSTRUCTWALL, ID.TRAMPOLINE })
            Assert.False(drone.onReleaseFilter.IsMatch(kind), $"kind {kind}");

        Assert.True(drone.OnTap(Vector2.Zero, 0));
        Assert.True(drone.isFlying);
        rig.Step(10);
        Assert.Equal(IODrone.FlightZ, drone.Transform.Position.Z);
        int before = ground!.Offered;
        Assert.True(drone.OnTap(Vector2.Zero, 0)); // lands; the controller's second landing finds it landed
        Assert.False(drone.isFlying);
        Assert.Equal(before + 1, ground.Offered);
        drone.ToggleDroneState(false);
        Assert.Equal(before + 1, ground.Offered);
        rig.Step(60);
        Assert.True(drone.Transform.Position.Z > 0f, "landed at the ground's depth");
    }

    [Fact]
    public void The_kitchen_drone_takes_off_flies_inside_its_band_lands_on_the_table_and_is_there_after_leaving()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            using var game = new PackagedGame(user);
            var kitchen = game.Open("Kitchen");
            var red = Drone(kitchen, "DroneRed");
            var blue = Drone(kitchen, "DroneBlue");
            var controller = kitchen.droneController!;
            var stick = red.joystick!;
            Assert.Same(stick, blue.joystick); // one joystick per scene
            var rect = (RectTransform)stick.Transform;
            Assert.Equal(DroneController.HiddenY, rect.AnchoredPosition.Y, 3);
            Assert.False(stick.stopButton!.Object.ActiveSelf);

            // Take-off: rotors, motor, stop button, and the joystick eases up at rate 8 per second.
            game.Tap(kitchen, Centre(red));
            Assert.True(red.isFlying);
            Assert.Equal(IODrone.FlyingState, red.animator!.CurrentStateName);
            Assert.True(red.GetComponent<AudioSource>()!.IsPlaying);
            Assert.True(stick.stopButton.Object.ActiveSelf);
            Assert.Same(red, controller.currentDrone);
            float v = controller.controllerVisibility;
            game.Host.Step();
            float expected = v + (1f - v) * MathF.Min(8f * Dt, 1f);
            Assert.Equal(expected, controller.controllerVisibility, 4);
            Assert.Equal(Math.Clamp(expected, 0f, 1f) * DroneController.SlideRange + DroneController.HiddenY, rect.AnchoredPosition.Y, 2);
            game.Host.Step(120);
            Assert.Equal(150f, rect.AnchoredPosition.Y, 0);

            // Full right: 12 units a second, leaning at most 8 degrees.
            stick.SetValue(new Vector2(1f, 0f));
            float x0 = red.Transform.Position.X;
            float maxTilt = 0f;
            for (int i = 0; i < 30; i++)
            {
                game.Host.Step();
                maxTilt = MathF.Max(maxTilt, MathF.Abs(red.angle));
            }
            Assert.Equal(x0 + 30 * Dt * red.flyingSpeed, red.Transform.Position.X, 2);
            Assert.True(maxTilt <= IODrone.MaxTilt + 1e-4f && maxTilt > 4f, $"tilt {maxTilt}");
            Assert.Equal(IODrone.FlightZ, red.Transform.Position.Z);

            // Up and down the band; far right, the scroller's right edge, and the camera has followed.
            stick.SetValue(new Vector2(0f, 1f));
            game.Host.Step(120);
            Assert.Equal(IODrone.MaxFlightY, red.Transform.Position.Y, 3);
            stick.SetValue(new Vector2(0f, -1f));
            game.Host.Step(120);
            Assert.Equal(IODrone.MinFlightY, red.Transform.Position.Y, 3);
            float camera0 = kitchen.Camera!.Transform.Position.X;
            stick.SetValue(new Vector2(1f, 0.5f));
            game.Host.Step(400);
            Assert.Equal(kitchen.scrollingListner!.Right, red.Transform.Position.X, 3);
            Assert.True(kitchen.Camera.Transform.Position.X > camera0 + 2f, "the camera follows the drone");

            // Flown back left (the camera follows it, so the blue drone comes into view beside the joystick), then
            // starting the blue drone lands the red one, which settles on the floor.
            stick.SetValue(new Vector2(-1f, 0f));
            game.Host.Step(150);
            stick.SetValue(Vector2.Zero);
            float off = MathF.Abs(Centre(blue).X - kitchen.Camera.Transform.Position.X);
            Assert.True(off > 2f && off < 8f, $"camera {kitchen.Camera.Transform.Position}");
            // The camera still follows the red drone at the edge: the finger stays put on the screen.
            var finger = game.Screen(kitchen, Centre(blue));
            game.Host.PointerDown(0, finger);
            game.Host.Step();
            game.Host.PointerUp(0, finger);
            game.Host.Step(30);
            Assert.True(blue.isFlying);
            Assert.False(red.isFlying);
            Assert.Equal(IODrone.LandedState, red.animator.CurrentStateName);
            Assert.Same(blue, controller.currentDrone);
            game.Host.Step(60);
            Assert.True(red.Transform.Position.Z > 0f);

            // The blue drone flown over the table and stopped with the button: on the table top, joystick away.
            var table = kitchen.Object.GetComponentsInChildren<IETableTop>().First(t => !InteractiveSystem.IsPalettePreview(t) && t.Name == "TableTop");
            blue.Position = new Vector3(table.Transform.Position.X, table.Top - 0.1f, IODrone.FlightZ); // low over the top
            stick.stopButton.Click();
            Assert.False(blue.isFlying);
            Assert.Null(controller.currentDrone);
            Assert.False(stick.stopButton.Object.ActiveSelf);
            game.Host.Step(120);
            Assert.True(ReferenceEquals(table, blue.Parent), $"parent {blue.Parent} {blue.Transform.Position} table {table.Transform.Position} kind {table.id} top {table.Top}");
            Assert.Equal(-150f, rect.AnchoredPosition.Y, 0);

            game.Back();
            kitchen = game.Open("Kitchen");
            blue = Drone(kitchen, "DroneBlue");
            game.Host.Step(30);
            Assert.False(blue.isFlying);
            Assert.IsType<IETableTop>(blue.Parent);
            Assert.Empty(game.Errors());
        }
        finally { PackagedGame.Remove(user); }
    }

    [Fact]
    public void A_drone_saved_at_flight_depth_comes_back_landed_on_the_floor()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            var packaged = Path.Combine(Engine.Content.AssetDatabase.PackagedDataFolder(), "Storage", "premade_rooms", "Kitchen.json");
            var doc = JsonNode.Parse(File.ReadAllText(packaged))!;
            var record = doc["items"]!.AsArray().Single(i => i!["name"]!.GetValue<string>() == "DroneRed")!;
            record["pos"] = new JsonArray(-3.6f, -3f, IODrone.FlightZ);
            record["localPos"] = new JsonArray(-3.6f, -3f, IODrone.FlightZ);
            var folder = Path.Combine(user, "Storage", "premade_rooms");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "Kitchen.json"), doc.ToJsonString());

            using var game = new PackagedGame(user);
            var kitchen = game.Open("Kitchen");
            game.Host.Step(60);
            var red = Drone(kitchen, "DroneRed");
            Assert.False(red.isFlying);
            Assert.True(red.Transform.Position.Y <= -6f + 1e-3f, $"y {red.Transform.Position.Y}"); // at the wall's foot or below
            Assert.True(red.Transform.Position.Z > 0f, $"z {red.Transform.Position.Z}");
        }
        finally { PackagedGame.Remove(user); }
    }

    private static IODrone Drone(InteractiveSystem s, string name) =>
        s.Object.GetComponentsInChildren<IODrone>(includeInactive: true).Single(d => d.Name == name);

    private static Vector2 Centre(IObject o) => new(o.Transform.Position.X, (o.Top + o.Bottom) / 2f);
}
