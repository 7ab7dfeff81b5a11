using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class ScrollViewTests
{
    /// <summary>A 1000-unit-wide viewport in the middle of the 1920 x 1080 screen over content <paramref name="contentWidth"/>
    /// wide, its left edge on the viewport's; a button on the content at content x 100..300.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly UIRig Rig = new(withSink: false);
        public readonly ScrollView View;
        public readonly RectTransform Content;
        public readonly List<string> Clicks;

        public Fixture(float contentWidth)
        {
            var canvas = Rig.NewCanvas();
            var viewport = UIRig.NewRect("Viewport", canvas.Object, Vector2.Zero, new Vector2(1000, 400));
            viewport.Object.AddComponent<Image>();
            Content = UIRig.NewRect("Content", viewport.Object, Vector2.Zero, new Vector2(contentWidth, 400));
            Content.SetAnchorsAndPivot(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            Content.AnchoredPosition = Vector2.Zero;
            var (button, clicks) = UIRig.NewButton("Tile", Content.Object, Vector2.Zero, new Vector2(200, 200));
            ((RectTransform)button.Transform).SetAnchorsAndPivot(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            ((RectTransform)button.Transform).AnchoredPosition = new Vector2(100, 0);
            Clicks = clicks;
            View = viewport.Object.AddComponent<ScrollView>();
            View.Content = Content;
            Rig.Host.Step();
        }

        /// <summary>The screen point over content x (the content's left edge starts at screen x 460).</summary>
        public Vector2 OnContent(float x) => new(460 + x + Content.AnchoredPosition.X, 540);

        public void Dispose() => Rig.Dispose();
    }

    [Theory]
    // content wide, drag in screen pixels, expected content offset after the drag (kept inside), click expected
    [InlineData(3000f, -300f, -300f, false)]   // a drag scrolls by exactly its distance and is no tap
    [InlineData(3000f, 300f, 0f, false)]       // the start edge holds
    [InlineData(3000f, -2500f, -2000f, false)] // the far edge holds: the content's end stays on the viewport's end
    [InlineData(3000f, -10f, -10f, true)]      // a small wobble still taps the button under it
    [InlineData(600f, -300f, 0f, false)]       // content narrower than the viewport stays where it was
    public void A_drag_scrolls_by_its_distance_inside_the_edges_and_only_a_small_one_taps(float contentWidth, float drag, float expected, bool clicks)
    {
        using var f = new Fixture(contentWidth);
        var from = f.OnContent(200);
        // Moved, then held still for a second before the up, so no fling follows.
        var host = f.Rig.Host;
        host.PointerDown(0, from);
        host.Step();
        for (int i = 1; i <= 30; i++)
        {
            host.PointerMove(0, from + new Vector2(drag * i / 30f, 0));
            host.Step();
        }
        host.Step(60);
        host.PointerUp(0, from + new Vector2(drag, 0));
        host.Step(60);
        Assert.Equal(expected, f.Content.AnchoredPosition.X, 2);
        Assert.Equal(clicks ? 1 : 0, f.Clicks.Count);
    }

    [Fact]
    public void A_flick_flings_on_after_the_up_slows_down_and_stops_at_the_edge()
    {
        using var f = new Fixture(6000f);
        var host = f.Rig.Host;
        // A quick move of four frames and an up at once.
        void Flick(Vector2 from, float step)
        {
            host.PointerDown(0, from);
            host.Step();
            for (int i = 1; i <= 4; i++)
            {
                host.PointerMove(0, from - new Vector2(step * i, 0));
                host.Step();
            }
            host.PointerUp(0, from - new Vector2(step * 4, 0));
            host.Step();
        }
        Flick(f.OnContent(200), 60);
        float atUp = f.Content.AnchoredPosition.X;
        Assert.True(f.View.Velocity.X < -1000, $"fling speed {f.View.Velocity.X}");
        host.Step(10);
        float later = f.Content.AnchoredPosition.X;
        Assert.True(later < atUp - 100, $"the content went on from {atUp} only to {later}");
        float speed = MathF.Abs(f.View.Velocity.X);
        host.Step(10);
        Assert.True(MathF.Abs(f.View.Velocity.X) < speed, "the fling does not slow down");
        host.Step(600);
        Assert.Equal(Vector2.Zero, f.View.Velocity);
        Assert.InRange(f.Content.AnchoredPosition.X, -5000f, 0f);
        Assert.Empty(f.Clicks);

        // A strong flick toward the far edge stops there.
        for (int n = 0; n < 3; n++)
        {
            Flick(new Vector2(1300, 540), 200);
            host.Step(300);
        }
        Assert.Equal(-5000f, f.Content.AnchoredPosition.X, 2);
        Assert.Equal(Vector2.Zero, f.View.Velocity);
    }
}
