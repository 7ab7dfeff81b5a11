/*
 * Pins down what Renderer2D draws and in which order: sorting keys, sorting groups, visibility,
 * global light and the sequence of passes in a frame. Tests build a scene through RenderFixture,
 * step the host and compare the recorded draw items by name. Expected arrays read from first drawn
 * to last, so later names cover earlier ones.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Rendering;

public class Renderer2DTests
{
    [Fact]
    public void Sorts_by_layer_then_order_then_z_farther_first_then_hierarchy_then_id()
    {
        using var f = new RenderFixture();
        // An order of -100 would put this first, but the layer is compared before the order, so it
        // comes last.
        f.Sprite("unlit", z: 100, order: -100, layer: "Layer_NoLighting");
        // At z 50 this is farther than "far", yet it draws later because order outranks z.
        f.Sprite("order2", z: 50, order: 2);
        f.Sprite("unknownLayer", z: 60, order: 1, layer: "NoSuchLayer"); // sorts with Default
        f.Sprite("near", z: -10);
        f.Sprite("far", z: 10);
        f.Sprite("z0.0002", z: 0.0002f); // tiny z steps are never quantised
        // Made after the 0.0002 sprite and only 0.0001 nearer; rounding z would turn the pair into
        // a tie.
        f.Sprite("z0.0001", z: 0.0001f);
        // Same keys: the earlier object in the hierarchy draws first even when it was made later.
        var later = f.Sprite("tieMadeFirst");
        var earlier = f.Sprite("tieMadeSecond");
        earlier.Transform.SetAsFirstSibling();
        // Same keys on one object: ascending instance id.
        var both = f.Sprite("twoOnOne");
        var second = both.Object.AddComponent<SpriteRenderer>();
        second.Sprite = RenderFixture.Square;

        var drawn = f.Drawn();
        Assert.Equal(new[]
        {
            "far", "z0.0002", "z0.0001", "tieMadeSecond", "tieMadeFirst", "twoOnOne", "twoOnOne", "near",
            "unknownLayer", "order2", "unlit",
        }, drawn);
        var pair = f.Host.Render.WorldItems(f.Camera).Where(i => i.SourceName == "twoOnOne").ToArray();
        // Both items carry the same name, so only their ids can show which of the two came first.
        Assert.True(pair[0].SourceId < pair[1].SourceId);
        // Proves the tie case means something: by id alone "tieMadeFirst" would win, so hierarchy
        // position must be compared before the id.
        Assert.True(later.InstanceId < earlier.InstanceId);
    }

    /// <summary>
    /// In the "enabled" case the character counts as order 5, between 3 and 6. Inside it the body
    /// (10), the hat (15) and the arm (20) sort among themselves, so the arm's 20 never competes
    /// with outsideHigh's 6, nor the hat parts' -60 and -50 with the body's 10.
    /// </summary>
    [Theory]
    [InlineData("enabled", new[] { "outsideLow", "body", "hatBack", "hatFront", "arm", "outsideHigh" })]
    [InlineData("groupDisabled", new[] { "hatBack", "hatFront", "outsideLow", "outsideHigh", "body", "arm" })]
    [InlineData("hatDisabled", new[] { "outsideLow", "body", "arm", "hatBack", "hatFront", "outsideHigh" })]
    [InlineData("groupUnlitLayer", new[] { "outsideLow", "outsideHigh", "body", "hatBack", "hatFront", "arm" })]
    [InlineData("groupNearer", new[] { "outsideLow", "outsideSame", "body", "hatBack", "hatFront", "arm", "outsideHigh" })]
    public void Sorting_groups_draw_their_subtree_as_one_unit(string variant, string[] expected)
    {
        using var f = new RenderFixture();
        f.Sprite("outsideLow", order: 3);
        var character = f.Group("character", order: 5);
        f.Sprite("arm", character.Object, order: 20);
        f.Sprite("body", character.Object, order: 10);
        // The hat's own group sorts as one unit inside the character (order 15: between body and arm)...
        var hat = f.Group("hat", character.Object, order: 15);
        f.Sprite("hatFront", hat.Object, order: -50);
        f.Sprite("hatBack", hat.Object, order: -60);
        f.Sprite("outsideHigh", order: 6);

        // ...unless the variant says otherwise.
        switch (variant)
        {
            case "groupDisabled":
                // Members sort individually (the hat group still holds its own two together, at order 15).
                character.Enabled = false;
                // At -100 the hat pair draws before everything else. The remaining sprites follow
                // by their own orders: 3, 6, 10 and 20.
                hat.SortingOrder = -100;
                break;
            case "hatDisabled":
                // The hat parts now sort directly within the character, where 30 and 31 put them
                // after the arm at 20. They still stay below outsideHigh, because the character's
                // own group holds.
                hat.Enabled = false;
                foreach (var n in new[] { "hatBack", "hatFront" })
                    hat.Object.FindChild(n)!.GetComponent<SpriteRenderer>()!.SortingOrder = n == "hatBack" ? 30 : 31;
                break;
            case "groupUnlitLayer":
                // The group's layer decides for the whole subtree: the members keep the Default
                // layer themselves, yet move behind outsideHigh with the group.
                character.SortingLayerName = "Layer_NoLighting";
                break;
            case "groupNearer":
                f.Sprite("outsideSame", z: 0, order: 5);
                // Orders tie at 5, so z decides: the group at −1 is nearer than outsideSame at 0
                // and draws after it.
                character.Transform.LocalPosition = new Vector3(0, 0, -1);
                break;
        }

        Assert.Equal(expected, f.Drawn());
    }

    [Fact]
    public void Inactive_disabled_spriteless_and_culled_renderers_are_skipped()
    {
        using var f = new RenderFixture();
        f.Sprite("shown");
        f.Sprite("disabled").Enabled = false;
        f.Sprite("inactive").Object.SetActive(false);
        var parent = new SceneObject("parent");
        f.Sprite("underInactiveParent", parent);
        parent.SetActive(false);
        f.Sprite("noSprite").Sprite = null;
        var culled = f.Sprite("culled");
        culled.Object.Layer = f.Host.Runtime.Project.LayerIndex("Layer_Touchable");
        // Clears just the bit of the touchable layer, so that sprites on other layers stay
        // visible.
        f.Camera.CullingMask = ~f.Host.Runtime.Project.LayerMask("Layer_Touchable");
        var destroyed = f.Sprite("destroyed");
        EngineObject.Destroy(destroyed.Object);

        Assert.Equal(new[] { "shown" }, f.Drawn());

        parent.SetActive(true);
        f.Camera.CullingMask = -1;
        // A mask of -1 has each bit set. Only the two reversible causes were undone, so the
        // disabled, inactive, spriteless and destroyed sprites stay out.
        Assert.Equal(new[] { "shown", "underInactiveParent", "culled" }, f.Drawn());
    }

    [Fact]
    public void Sprites_behind_the_camera_are_not_drawn()
    {
        using var f = new RenderFixture();
        float cameraZ = f.Camera.Transform.Position.Z;
        f.Sprite("behind", z: cameraZ - 15f);
        f.Sprite("atCamera", z: cameraZ);
        f.Sprite("ahead", z: cameraZ + 5f);
        // Distance 0 still counts as visible with the default near plane; the farther sprite comes
        // first.
        Assert.Equal(new[] { "ahead", "atCamera" }, f.Drawn());
    }

    [Fact]
    public void Global_light_tints_lit_layers_of_its_own_scene_only()
    {
        using var f = new RenderFixture();
        var lit = f.Sprite("lit");
        lit.Color = new Color(1, 0.5f, 1, 0.8f);
        f.Sprite("unlit", layer: "Layer_NoLighting").Color = new Color(1, 0.5f, 1, 0.8f);
        // The object is created inside the scene's source, so it belongs to "Other" and not to the
        // fixture's scene.
        f.Host.Runtime.Scenes.Register("Other", new DelegateSceneSource(_ => new SceneObject("otherLit").AddComponent<SpriteRenderer>().Sprite = RenderFixture.Square));
        f.Host.Runtime.Scenes.LoadNow("Other", LoadSceneMode.Additive);

        Assert.Equal(Color.White, Lighting.GetGlobalLight(f.Scene));
        Lighting.SetGlobalLight(f.Scene, new Color(0.5f, 0.25f, 1f, 0.1f));
        // Steps a frame after the light changed, because Item only reads what was last drawn.
        f.Drawn();

        // Red, green and blue are multiplied: 1 × 0.5, 0.5 × 0.25 and 1 × 1. The light's alpha of
        // 0.1 is ignored, otherwise 0.8 would become 0.08.
        Assert.Equal(new Color(0.5f, 0.125f, 1f, 0.8f), f.Item("lit").Color); // alpha is the renderer's own
        Assert.Equal(new Color(1, 0.5f, 1, 0.8f), f.Item("unlit").Color);
        Assert.Equal(Color.White, f.Item("otherLit").Color);
        Assert.Equal(new Color(1, 0.5f, 1, 0.8f), lit.Color); // the renderer's colour itself is untouched
    }

    /// <summary>
    /// Order 1 places the text between sprites "a" (0) and "b" (2), which shows that world sources
    /// are merged into the sprite sort, not appended.
    /// </summary>
    private sealed class WorldText : IWorldDrawSource
    {
        public bool IsVisible => true;
        public void EmitWorld(Camera camera, List<DrawItem> items) =>
            items.Add(new DrawItem { Kind = DrawKind.Text, Text = "hi", SourceName = "worldText", SortingOrder = 1, SourceId = -1 });
    }

    /// <summary>
    /// Emits one item with only a name, so the item sequence of the screen pass reveals the order
    /// in which sources were called.
    /// </summary>
    private sealed class Overlay(string name, int order, bool visible = true) : IScreenDrawSource
    {
        public int ScreenSortOrder => order;
        public bool IsVisible => visible;
        public void EmitScreen(DrawPass pass) => pass.Items.Add(new DrawItem { SourceName = name });
    }

    [Fact]
    public void Frame_has_render_texture_cameras_first_then_the_main_camera_then_the_screen_pass()
    {
        using var f = new RenderFixture();
        f.Camera.Depth = 0;
        var front = new SceneObject("Front").AddComponent<Camera>();
        front.Depth = -1;
        front.ClearsBackground = false;
        var toTexture = new SceneObject("Photo").AddComponent<Camera>();
        // The highest depth would put this camera last if depth alone decided; having a target
        // puts it first.
        toTexture.Depth = 10;
        toTexture.TargetTexture = new RenderTexture(120, 80);
        new SceneObject("Off").AddComponent<Camera>().Enabled = false;
        f.Sprite("a", order: 0);
        f.Sprite("b", order: 2);
        var registry = f.Host.Runtime.GetSystem<RenderRegistry>();
        registry.WorldSources.Add(new WorldText());
        registry.ScreenSources.Add(new Overlay("late", 5));
        registry.ScreenSources.Add(new Overlay("early", -3));
        registry.ScreenSources.Add(new Overlay("hidden", 0, visible: false));
        // Shares order 5 with "late", so the result depends on ties keeping their registration
        // order.
        registry.ScreenSources.Add(new Overlay("lateSecond", 5));
        int beforeRender = 0;
        registry.BeforeRender += () => beforeRender++;

        f.Host.Step();

        // Three passes are expected; the screen pass is the one without a camera.
        var passes = f.Host.Render.Passes;
        // The untagged "Front" camera is enabled but has no target: only the main camera draws to the screen.
        Assert.Equal(new Camera?[] { toTexture, f.Camera, null }, passes.Select(p => p.Camera));
        Assert.Same(toTexture.TargetTexture, passes[0].Target);
        Assert.Equal(f.Camera.BackgroundColor, passes[1].ClearColor);
        Assert.Equal(PassSpace.Screen, passes[2].Space);
        Assert.Equal(new[] { "a", "worldText", "b" }, passes[1].Items.Select(i => i.SourceName));
        Assert.Equal(new[] { "early", "late", "lateSecond" }, passes[2].Items.Select(i => i.SourceName));
        // Raised once per frame, not once per pass.
        Assert.Equal(1, beforeRender);

        // The screen pass maps screen pixels (y up) onto the whole view.
        var corner = Vector4.Transform(new Vector4(1920, 1080, 0, 1), passes[2].ViewProjection);
        // The pixel (1920, 1080) is the top-right corner of the host's screen and must land on (1,
        // 1) in clip space.
        Assert.Equal(new Vector2(1, 1), new Vector2(corner.X, corner.Y));
    }
}
