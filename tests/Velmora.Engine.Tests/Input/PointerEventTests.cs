/*
 * Checks how a pointer event converts its screen position to world and viewport coordinates
 * through a camera, and that the camera's own world-to-screen conversion leads back to the same
 * pixel.
 */
using System.Numerics;
using Velmora.Engine.Headless;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Input;

public class PointerEventTests
{
    // The scene camera sits at (0, -5, -50) with half height 5: the view spans 160/9 x 10 world units over 1920 x 1080 px.
    [Theory]
    [InlineData(960, 540, 0, -5)]
    [InlineData(0, 0, -80f / 9f, -10)]
    [InlineData(1920, 1080, 80f / 9f, 0)]
    [InlineData(0, 1080, -80f / 9f, 0)]
    [InlineData(1440, 270, 40f / 9f, -7.5f)]
    public void World_position_is_the_cameras_screen_to_world_and_back(float sx, float sy, float wx, float wy)
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("Camera", null, new Vector3(0, -5, -50)).AddComponent<Camera>();
        camera.OrthographicSize = 5;

        var e = new PointerEvent(0, PointerPhase.Down, new Vector2(sx, sy), Vector2.Zero);
        var world = e.WorldPosition(camera);
        Assert.Equal(wx, world.X, 3);
        Assert.Equal(wy, world.Y, 3);
        Assert.Equal(new Vector2(sx / 1920f, sy / 1080f), e.ViewportPosition(camera));

        // The world position has no depth, so Z 0 is supplied here.
        var back = camera.WorldToScreenPoint(new Vector3(world, 0));
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
    }
}
