using System.Numerics;
using Velmora.Engine.Headless;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class WorldCanvasTests
{
    /// <summary>
    /// A 1920 x 1080 screen, a main camera at the origin (ortho 5: 108 pixels per world unit, screen centre = world 0,0), a
    /// sprite "Floor" at z 0 and a world canvas 8 x 4 world units at z 0 holding images "Back" then "Front" (child order).
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly UIRig Rig = new(withSink: false);
        public readonly Camera Camera;
        public readonly Canvas Canvas;
        public readonly Image Back, Front;

        public Fixture(int canvasOrder = 1)
        {
            Camera = new SceneObject("Camera", null, new Vector3(0, 0, -50)) { Tag = "MainCamera" }.AddComponent<Camera>();
            var floor = new SceneObject("Floor").AddComponent<SpriteRenderer>();
            floor.Sprite = Engine.Tests.Rendering.RenderFixture.Square;
            Canvas = Rig.NewCanvas("World", scaler: false);
            Canvas.RenderMode = CanvasRenderMode.WorldSpace;
            Canvas.WorldCamera = Camera;
            Canvas.SortOrder = canvasOrder;
            Canvas.RectTransform!.SizeDelta = new Vector2(8, 4);
            // Made on the screen first: released where the screen put it, so placed in the world now.
            Canvas.Transform.Position = Vector3.Zero;
            Back = UIRig.NewRect("Back", Canvas.Object, Vector2.Zero, new Vector2(8, 4)).Object.AddComponent<Image>();
            Front = UIRig.NewRect("Front", Canvas.Object, new Vector2(2, 1), new Vector2(1, 1)).Object.AddComponent<Image>();
            Rig.Host.Step();
        }

        public string[] Drawn(Camera? camera = null)
        {
            Rig.Host.Step();
            return Rig.Host.Render.WorldItems(camera ?? Camera).Select(i => i.SourceName ?? "").ToArray();
        }

        public static Vector2 ScreenOf(Vector2 world) => new(960 + world.X * 108, 540 + world.Y * 108);

        public void Dispose() => Rig.Dispose();
    }

    [Theory]
    // the canvas's order in layer against the floor sprite's 0 (same layer, same z): above, below, and a tie (sprites first)
    [InlineData(1, new[] { "Floor", "Back", "Front" })]
    [InlineData(-1, new[] { "Back", "Front", "Floor" })]
    [InlineData(0, new[] { "Floor", "Back", "Front" })]
    public void A_world_canvas_is_drawn_by_its_camera_among_the_sprites_in_child_order(int order, string[] expected)
    {
        using var f = new Fixture(order);
        Assert.Equal(expected, f.Drawn());
        Assert.Empty(f.Rig.DrawScreen());
        // Corners are world units: the front image spans world x 1.5..2.5, y 0.5..1.5.
        var front = f.Rig.Host.Render.WorldItems(f.Camera).Single(i => i.SourceName == "Front");
        Assert.Equal(new Vector2(1.5f, 0.5f), front.P0);
        Assert.Equal(new Vector2(2.5f, 1.5f), front.P2);
    }

    [Fact]
    public void Another_camera_does_not_draw_it_and_a_later_layer_lifts_it_over_nearer_sprites()
    {
        using var f = new Fixture(-5);
        var other = new SceneObject("Other", null, new Vector3(0, 0, -50)).AddComponent<Camera>();
        other.TargetTexture = new RenderTexture(64, 36);
        Assert.Equal(new[] { "Floor" }, f.Drawn(other));
        f.Canvas.SortingLayerName = "Layer_NoLighting";
        Assert.Equal(new[] { "Floor", "Back", "Front" }, f.Drawn());
        // Back to the screen: drawn over the cameras only.
        f.Canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        Assert.Equal(new[] { "Floor" }, f.Drawn());
        Assert.Equal(new[] { "Back", "Front" }, f.Rig.DrawScreen().Select(i => i.SourceName).ToArray());
    }

    [Fact]
    public void Its_buttons_are_hit_through_its_camera_after_the_screen_canvases_and_become_selected()
    {
        using var f = new Fixture();
        var ui = f.Rig.Host.Runtime.GetSystem<UISystem>();
        var (button, clicks) = UIRig.NewButton("Toggle", f.Front.Object, Vector2.Zero, new Vector2(1, 1));
        var at = Fixture.ScreenOf(new Vector2(2, 1));
        Assert.Equal("Toggle", ui.Raycast(at)?.Object.Name);
        Assert.Equal("Back", ui.Raycast(Fixture.ScreenOf(new Vector2(-2, -1)))?.Object.Name);
        Assert.Null(ui.Raycast(Fixture.ScreenOf(new Vector2(6, 0))));

        f.Rig.Host.PointerDown(0, at);
        f.Rig.Host.Step();
        Assert.Equal(button.Object, ui.SelectedObject);
        f.Rig.Host.PointerUp(0, at);
        f.Rig.Host.Step();
        Assert.Equal(new[] { "Toggle" }, clicks);

        // The camera moved: the same screen point now looks at other world units.
        f.Camera.Transform.Position = new Vector3(2, 1, -50);
        Assert.Equal("Back", ui.Raycast(Fixture.ScreenOf(new Vector2(1, 0)))?.Object.Name);
        Assert.NotEqual("Toggle", ui.Raycast(at)?.Object.Name);
        Assert.Equal("Toggle", ui.Raycast(new Vector2(960, 540))?.Object.Name);

        // A screen canvas over the same spot has the first refusal.
        var overlay = f.Rig.NewCanvas("Overlay");
        UIRig.NewRect("Cover", overlay.Object, Vector2.Zero, new Vector2(400, 400)).Object.AddComponent<Image>();
        Assert.Equal("Cover", ui.Raycast(new Vector2(960, 540))?.Object.Name);

        // A code click selects too; a destroyed selection reads as none.
        var (other, _) = UIRig.NewButton("Other", f.Back.Object, new Vector2(-3, 0), new Vector2(1, 1));
        other.Click();
        Assert.Equal(other.Object, ui.SelectedObject);
        EngineObject.Destroy(other.Object);
        f.Rig.Host.Step();
        Assert.Null(ui.SelectedObject);
    }

    [Fact]
    public void A_scroll_view_on_it_moves_its_content_by_the_drag_in_world_units()
    {
        using var f = new Fixture();
        var content = UIRig.NewRect("Strip", f.Back.Object, Vector2.Zero, new Vector2(20, 4));
        var view = f.Back.Object.AddComponent<ScrollView>();
        view.Content = content;
        var from = Fixture.ScreenOf(Vector2.Zero);
        f.Rig.Host.PointerDown(0, from);
        f.Rig.Host.Step();
        f.Rig.Host.PointerMove(0, from - new Vector2(216, 0));
        f.Rig.Host.Step();
        Assert.Equal(-2f, content.AnchoredPosition.X, 3);
    }
}
