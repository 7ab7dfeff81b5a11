/*
 * Checks where a collider's shape lies in the world: its bounds, the points it contains, and how
 * both follow changes to the shape or to a transform above it. Each test creates its own
 * PhysicsFixture, builds colliders from recipe strings and compares the answers with numbers
 * worked out by hand. That working takes the offset first, then scale, rotation and position, and
 * repeats the last three for a parent.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Physics;

public class Collider2DTests
{
    /// <summary>
    /// The tolerance is needed because turning by 90° in floats leaves tiny remainders where the
    /// exact result is 0.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Bounds_follow_the_full_transform_chain()
    {
        using var f = new PhysicsFixture();
        // Local x in [0, 2], y in [-0.5, 0.5]; scaled by (2, 1): x in [0, 4]; turned 90°: x in [-0.5, 0.5], y in [0, 4].
        var box = f.Make("box:2,1 off:1,0 at:3,4,7 rot:90 scale:2,1");
        var b = box.Bounds;
        // Offset (1, 0) is scaled to (2, 0), turned to (0, 2) and moved to (3, 6). The size has z
        // 0, while Min and Max both keep the object's z of 7.
        Near(new Vector3(3, 6, 7), b.Center);
        Near(new Vector3(1, 4, 0), b.Size);
        Near(new Vector3(2.5f, 4, 7), b.Min);
        Near(new Vector3(3.5f, 8, 7), b.Max);

        // A circle under a mirrored, rotated parent: the radius takes max(|sx|, |sy|), the offset the whole chain.
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 2);
        parent.Transform.LocalRotation = Rotation.Euler(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(-2, 1, 1);
        var circle = f.Make("circle:0.5 off:1,0 at:0,0,1 scale:1,-3", parent);
        // Offset (1, 0) -> scale (-2, 1) -> (-2, 0) -> turned 90° -> (0, -2) -> moved: (10, -2); z 2 + 1.
        Near(new Vector3(10, -2, 3), circle.Bounds.Center);
        // The scales multiply to |sx| = 2 and |sy| = 3, so the radius is 0.5 * 3 = 1.5 and the
        // circle stays round, 3 by 3.
        Near(new Vector3(3, 3, 0), circle.Bounds.Size);
    }

    /// <summary>
    /// For the rows with rot:90 scale:-1,2 the scaled box has x in [-2, 0] and y in [-1, 1].
    /// Turning maps (x, y) to (-y, x), which gives x in [-1, 1] and y in [-2, 0], so (0.9, -1.9) is
    /// inside and (0, 1) is not.
    /// </summary>
    [Theory]
    // box 2x1 shifted by (1, 0): local x in [0, 2], y in [-0.5, 0.5]
    [InlineData("box:2,1 off:1,0", 1.9f, 0.4f, true)]
    [InlineData("box:2,1 off:1,0", 2.1f, 0f, false)]
    [InlineData("box:2,1 off:1,0", 2f, 0.5f, true)] // corner: the boundary is inside
    [InlineData("box:2,1 off:1,0 rot:90", 0f, 1.9f, true)]
    [InlineData("box:2,1 off:1,0 rot:90", 1.9f, 0f, false)]
    [InlineData("box:2,1 off:1,0 scale:-1,1", -1.5f, 0f, true)]
    [InlineData("box:2,1 off:1,0 scale:-1,1", 1.5f, 0f, false)]
    [InlineData("box:2,1 off:1,0 rot:90 scale:-1,2", 0.9f, -1.9f, true)]
    [InlineData("box:2,1 off:1,0 rot:90 scale:-1,2", 0f, 1f, false)]
    [InlineData("box:1,1 rot:45", 0.7f, 0f, true)]
    [InlineData("box:1,1 rot:45", 0.45f, 0.45f, false)] // inside the unrotated square, outside the diamond
    [InlineData("circle:1 off:1,0", 2f, 0f, true)]
    [InlineData("circle:1 off:1,0", 2.01f, 0f, false)]
    [InlineData("circle:1 off:1,0 scale:-2,0.5", -3.9f, 0f, true)] // centre (-2, 0), radius 2
    [InlineData("circle:1 off:1,0 scale:-2,0.5", 0.1f, 0f, false)]
    [InlineData("circle:1 off:1,0 rot:90", 0f, 1.9f, true)]
    [InlineData("poly:L", 0.5f, 1.5f, true)]
    [InlineData("poly:L", 1.5f, 0.5f, true)]
    [InlineData("poly:L", 1.5f, 1.5f, false)] // the notch of the concave outline
    [InlineData("poly:L", 1f, 1.5f, true)] // on the inner edge
    [InlineData("poly:L scale:-1,1", -1.5f, 0.5f, true)] // mirrored: the winding is reversed
    [InlineData("poly:L scale:-1,1", -1.5f, 1.5f, false)]
    [InlineData("poly:L off:1,0 rot:180", -2.5f, -0.5f, true)]
    [InlineData("poly:L off:1,0 rot:180", -2.5f, -1.5f, false)]
    [InlineData("poly:0,0;0,3;1,3;1,1;2,1;2,3;3,3;3,0;1.5,0", 1.5f, 2f, false)] // a U, clockwise, a point on a straight run
    [InlineData("poly:0,0;0,3;1,3;1,1;2,1;2,3;3,3;3,0;1.5,0", 2.5f, 2.5f, true)]
    [InlineData("poly:0,0;0,3;1,3;1,1;2,1;2,3;3,3;3,0;1.5,0", 1.5f, 0.5f, true)]
    [InlineData("poly:0,0;1,0", 0.5f, 0f, false)] // fewer than three points: no shape
    public void OverlapPoint_uses_the_world_shape(string recipe, float x, float y, bool inside)
    {
        using var f = new PhysicsFixture();
        var c = f.Make(recipe);
        Assert.Equal(inside, c.OverlapPoint(new Vector2(x, y)));
        // The fixture holds this one collider, so the system's count is 0 or 1 and must match the
        // collider's own answer.
        Assert.Equal(inside ? 1 : 0, f.Physics.OverlapPoint(new Vector2(x, y), LayerMask.Everything, new Collider2D[4]));
    }

    [Fact]
    public void Shape_and_transform_changes_are_seen_by_the_next_query()
    {
        using var f = new PhysicsFixture();
        var box = (BoxCollider2D)f.Make("box:1,1");
        var circle = (CircleCollider2D)f.Make("circle:0.5 at:10,0");
        var poly = (PolygonCollider2D)f.Make("poly:0,0;1,0;0,1 at:20,0");
        var probe = new Vector2(1.2f, 0);
        // The steps build on one another, with a query after each change so that a stale shape
        // would show. The box's x range goes from [-0.5, 0.5] to [-1.5, 1.5], to [-3, 0] and,
        // turned by 180°, to [0, 3], so the probe at 1.2 is out, in, out, in.
        Assert.False(box.OverlapPoint(probe));

        box.Size = new Vector2(3, 1);
        Assert.True(box.OverlapPoint(probe));
        box.Offset = new Vector2(-1.5f, 0);
        Assert.False(box.OverlapPoint(probe));
        box.Object.Transform.LocalRotation = Rotation.Euler(0, 0, 180);
        Assert.True(box.OverlapPoint(probe));
        Assert.Equal(new Vector3(1.5f, 0, 0), box.Bounds.Center, new Vector3EqualityWithin(1e-5f));

        Assert.False(circle.OverlapPoint(new Vector2(10.9f, 0)));
        circle.Radius = 1;
        Assert.True(circle.OverlapPoint(new Vector2(10.9f, 0)));

        // In local terms the probe is (0.9, 0.9): beyond the triangle's slanted edge x + y = 1,
        // but inside the unit square set next.
        Assert.False(poly.OverlapPoint(new Vector2(20.9f, 0.9f)));
        poly.Points = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        Assert.True(poly.OverlapPoint(new Vector2(20.9f, 0.9f)));
        var copy = poly.Points;
        copy[2] = new Vector2(5, 5); // a copy: the collider keeps its points
        Assert.True(poly.OverlapPoint(new Vector2(20.9f, 0.9f)));
        // Had the write to the copy reached the collider, its corner would lie at local (5, 5) and
        // this point, local (3, 3), would be inside. The probe before it is inside either way.
        Assert.False(poly.OverlapPoint(new Vector2(23f, 3f)));

        // A move of an ancestor moves the shape.
        var parent = new SceneObject("P");
        var child = f.Make("box:1,1", parent);
        Assert.True(child.OverlapPoint(Vector2.Zero));
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        Assert.False(child.OverlapPoint(Vector2.Zero));
        Assert.True(child.OverlapPoint(new Vector2(5, 0)));
    }

    private sealed class Vector3EqualityWithin(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < eps;
        public int GetHashCode(Vector3 v) => 0;
    }
}
