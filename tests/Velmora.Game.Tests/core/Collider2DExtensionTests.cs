/*
 * Checks the collider extensions for copying a shape, fitting a collider to a sprite and testing
 * two colliders for overlap. The colliders come from a shared helper that puts a new one on its
 * own scene object, and the results are read straight from their properties without stepping a
 * frame.
 */
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Core;

public sealed class Collider2DExtensionTests
{
    /// <summary>
    /// Names the object after the collider type and places it at the given position; the z value
    /// matters only to the overlap test.
    /// </summary>
    private static T Make<T>(float x = 0, float y = 0, float z = 0) where T : Collider2D, new()
        => new SceneObject(typeof(T).Name, null, new Vector3(x, y, z)).AddComponent<T>();

    [Fact]
    public void CopyFrom_copies_the_shape_of_the_same_kind_and_always_the_offset()
    {
        using var game = new TestGame();
        var box = Make<BoxCollider2D>();
        box.Size = new Vector2(2, 3);
        box.Offset = new Vector2(0.5f, -1);
        var boxCopy = Make<BoxCollider2D>();
        boxCopy.CopyFrom(box);
        Assert.Equal((box.Size, box.Offset), (boxCopy.Size, boxCopy.Offset));

        var polygon = Make<PolygonCollider2D>();
        polygon.Points = [new(0, 0), new(2, 0), new(1, 2)];
        var polygonCopy = Make<PolygonCollider2D>();
        polygonCopy.CopyFrom(polygon);
        Assert.Equal(polygon.Points, polygonCopy.Points);

        var circle = Make<CircleCollider2D>();
        circle.Radius = 1.25f;
        var circleCopy = Make<CircleCollider2D>();
        circleCopy.CopyFrom(circle);
        Assert.Equal(1.25f, circleCopy.Radius);

        var mismatch = Make<CircleCollider2D>();
        mismatch.CopyFrom(box);
        // A circle cannot take a box's size, so it keeps its radius of 0.5 and receives just the
        // offset. The single error is this mismatch, which also shows that the three matching
        // copies logged none.
        Assert.Equal((0.5f, box.Offset), (mismatch.Radius, mismatch.Offset));
        Assert.Equal(1, game.Log.ErrorCount);
    }

    [Fact]
    public void ClampToSprite_fits_only_boxes()
    {
        using var game = new TestGame();
        var sprite = new Sprite(new Texture2D(200, 100), new RectI(0, 0, 200, 100), new Vector2(0, 0), 100f);
        var box = Make<BoxCollider2D>();
        box.ClampToSprite(sprite, new Vector3(9, 9, 9));
        // 200 by 100 pixels at 100 per unit give a size of 2 by 1. The pivot is at a corner, so
        // the box centre lies half a size away, at (1, 0.5). The vector of nines leaves no trace
        // in either value.
        Assert.Equal((new Vector2(2, 1), new Vector2(1, 0.5f)), (box.Size, box.Offset));

        var circle = Make<CircleCollider2D>();
        circle.ClampToSprite(sprite);
        // A circle keeps its radius and offset, and the null collider below only has to get
        // through without an exception.
        Assert.Equal((0.5f, Vector2.Zero), (circle.Radius, circle.Offset));
        ((Collider2D?)null).ClampToSprite(sprite);
    }

    /// <summary>
    /// Both boxes keep their default size, one unit wide: at x = 1 the edges meet at 0.5, and at
    /// 1.001 a gap of 0.001 opens. Depth 999 still counts while 1000 and -1000 do not, so those two
    /// limits are themselves outside the range.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, true)] // the boxes share an edge
    [InlineData(1.001f, 0f, 0f, false)]
    [InlineData(0.5f, 1f, 0f, true)] // share a corner
    [InlineData(0.5f, -1.01f, 0f, false)]
    [InlineData(0.5f, 0.5f, 999f, true)]
    [InlineData(0.5f, 0.5f, 1000f, false)] // the other lies beyond the depth range
    [InlineData(0.5f, 0.5f, -1000f, false)]
    public void IsOverlapping_tests_bounds_touching_included_and_the_others_depth(float x, float y, float z, bool expected)
    {
        using var game = new TestGame();
        var a = Make<BoxCollider2D>(0, 0, 5000); // the first collider's depth does not count
        var b = Make<BoxCollider2D>(x, y, z);
        Assert.Equal(expected, a.IsOverlapping(b));
    }
}
