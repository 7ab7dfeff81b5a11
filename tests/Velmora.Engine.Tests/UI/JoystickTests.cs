/*
 * Drives a Joystick through a headless host and checks the direction it reports for finger,
 * keyboard and code input. Each test builds its own Fixture, queues pointer or key input on the
 * host and calls Step, so that the component has handled the input before the asserts read it. The
 * fixture puts the stick in the middle of the screen, so a pointer offset from Centre is also an
 * offset from the stick's own middle.
 */
using System.Numerics;
using Velmora.Engine.Headless;
using Velmora.Engine.Input;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class JoystickTests
{
    /// <summary>A 300-unit stick in the middle of the 1920 x 1080 screen, its knob travelling 100.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly UIRig Rig = new(withSink: false);
        public readonly Joystick Stick;
        public readonly RectTransform Knob;

        public Fixture()
        {
            var canvas = Rig.NewCanvas();
            var stickRect = UIRig.NewRect("Stick", canvas.Object, Vector2.Zero, new Vector2(300, 300));
            stickRect.Object.AddComponent<Image>();
            Knob = UIRig.NewRect("Knob", stickRect.Object, Vector2.Zero, new Vector2(100, 100));
            Stick = stickRect.Object.AddComponent<Joystick>();
            Stick.Knob = Knob;
            Stick.Range = 100f;
            Rig.Host.Step();
        }

        public void Dispose() => Rig.Dispose();
    }

    private static readonly Vector2 Centre = new(960, 540);

    [Theory]
    // finger offset from the centre (screen pixels = canvas units here), the direction reported while held
    [InlineData(50f, 0f, 0.5f, 0f)]
    [InlineData(0f, -100f, 0f, -1f)]
    [InlineData(300f, 0f, 1f, 0f)]          // beyond the base: clamped to the rim
    [InlineData(-300f, 300f, -0.7071f, 0.7071f)]
    public void A_dragged_knob_reports_its_offset_over_the_range_clamped_to_the_disc_and_springs_back(float dx, float dy, float x, float y)
    {
        using var f = new Fixture();
        var host = f.Rig.Host;
        // The press lands 10 units off centre, yet the expected directions count from the stick's
        // middle: an offset of 50 gives 50 / 100 = 0.5, not the 0.4 travelled since the press.
        host.PointerDown(0, Centre + new Vector2(10, 0));
        host.Step();
        host.PointerMove(0, Centre + new Vector2(dx, dy));
        host.Step();
        Assert.True(f.Stick.IsHeld);
        Assert.Equal(x, f.Stick.Direction.X, 3);
        Assert.Equal(y, f.Stick.Direction.Y, 3);
        Assert.Equal(x, f.Stick.Horizontal, 3);
        // The knob follows the clamped direction, not the finger: for the offset (-300, 300) it
        // sits at x = -0.7071 * 100 = -70.71.
        Assert.Equal(x * 100f, f.Knob.AnchoredPosition.X, 1);
        host.PointerUp(0, Centre + new Vector2(dx, dy));
        host.Step();
        Assert.Equal(Vector2.Zero, f.Stick.Direction);
        Assert.Equal(Vector2.Zero, f.Knob.AnchoredPosition);
    }

    [Fact]
    public void The_arrow_keys_steer_it_while_no_finger_does_and_a_set_value_stays_until_they_do()
    {
        using var f = new Fixture();
        var host = f.Rig.Host;
        var input = host.Input();
        f.Stick.SetValue(new Vector2(0.25f, 0f));
        host.Step(3);
        Assert.Equal(new Vector2(0.25f, 0f), f.Stick.Direction);

        host.BeforeNextFrame(() => { input.PostKey(Key.Right, true); input.PostKey(Key.Up, true); });
        host.Step();
        // Right and Up together are scaled to length 1, so each axis reads 0.7071 instead of 1.
        Assert.Equal(1f / MathF.Sqrt(2f), f.Stick.Direction.X, 4);
        Assert.Equal(1f / MathF.Sqrt(2f), f.Stick.Direction.Y, 4);
        host.BeforeNextFrame(() => input.PostKey(Key.Up, false));
        host.Step();
        Assert.Equal(new Vector2(1f, 0f), f.Stick.Direction);
        host.BeforeNextFrame(() => input.PostKey(Key.Right, false));
        host.Step();
        // Releasing the last key goes to zero and does not bring back the 0.25 set earlier.
        Assert.Equal(Vector2.Zero, f.Stick.Direction);
    }
}
