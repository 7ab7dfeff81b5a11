/*
 * Checks the Physics2D queries for shape overlap, points and rays: when two shapes count as
 * meeting, which colliders take part, in what order hits come back and what a hit reports. Each
 * test builds its colliders through a PhysicsFixture and hands the system a result buffer. A query
 * returns the number of entries it wrote, so a buffer larger than the result is read up to that
 * count. Overlap and point results are ordered by depth and then id, while a ray orders by
 * distance before depth.
 */
using System.Numerics;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Physics;

public class Physics2DTests
{
    /// <summary>
    /// Lets trigger colliders into the results, which the default filter leaves out.
    /// </summary>
    private static readonly ContactFilter2D WithTriggers = new() { UseTriggers = true };

    /// <summary>
    /// Touching along an edge or at a point shares no area and gives false. Turned by 30°, the x
    /// axis points along (0.8660254, 0.5), so a box moved by just that lies flush with the first,
    /// while x 0.85 pushes it slightly in. A circle at (0.8, 0.8) is 0.424 from the box corner
    /// (0.5, 0.5), less than its radius of 0.5, and overlaps.
    /// </summary>
    [Theory]
    [InlineData("box:1,1", "box:1,1 at:0.9,0.9", true)]
    [InlineData("box:1,1", "box:1,1 at:1,0", false)] // shared edge
    [InlineData("box:1,1", "box:1,1 at:1,1", false)] // shared corner
    [InlineData("box:1,1", "box:1,1 at:1.2,0 rot:45", true)] // a corner pokes in (to x 0.493)
    [InlineData("box:1,1 rot:45", "box:1,1 at:0.6,0.6 rot:45", true)]
    [InlineData("box:1,1 rot:45", "box:1,1 at:0.70710678,0.70710678 rot:45", false)] // rotated edges touch
    [InlineData("box:1,1 rot:45", "box:1,1 at:1,1 rot:45", false)] // bounds overlap, shapes apart
    [InlineData("box:1,1 rot:30", "box:1,1 at:0.8660254,0.5 rot:30", false)] // side by side along the turned x axis
    [InlineData("box:1,1 rot:30", "box:1,1 at:0.85,0.5 rot:30", true)]
    [InlineData("box:1,1", "circle:0.5 at:1,0", false)] // tangent
    [InlineData("box:1,1", "circle:0.5 at:0.9,0", true)]
    [InlineData("box:1,1", "circle:0.5 at:0.9,0.9", false)] // bounds overlap; the corner is 0.566 away
    [InlineData("box:1,1", "circle:0.5 at:0.8,0.8", true)]
    [InlineData("box:4,4", "circle:0.5", true)] // circle inside the box
    [InlineData("box:0.2,0.2", "circle:5", true)] // box inside the circle
    [InlineData("box:1,1 rot:45", "circle:0.5 at:0.8,0.8", false)] // the diamond's edge x + y = 0.707 is 0.631 from the centre
    [InlineData("circle:0.5", "circle:0.5 at:1,0", false)]
    [InlineData("circle:0.5", "circle:0.5 at:0.99,0", true)]
    [InlineData("circle:0.5 scale:-2,1", "circle:0.5 at:1.4,0", true)] // radius 1 under the mirrored scale
    [InlineData("poly:L", "poly:1.2,1.2;1.9,1.2;1.2,1.9", false)] // inside the notch of the concave outline
    [InlineData("poly:L", "poly:1.2,0.8;1.9,1.2;1.2,1.9", true)] // reaches into the arm
    [InlineData("poly:L", "poly:1,1;2,1;1,2", false)] // fills the notch exactly: edges only
    [InlineData("poly:L", "circle:0.4 at:1.5,1.5", false)]
    [InlineData("poly:L", "circle:0.6 at:1.5,1.5", true)]
    [InlineData("poly:L scale:-1,1", "box:0.5,0.5 at:-1.5,0.5", true)]
    [InlineData("poly:L scale:-1,1", "box:0.5,0.5 at:-1.5,1.5", false)]
    [InlineData("box:1,1 scale:-2,1", "box:1,1 at:1.4,0", true)] // mirrored box spans x -1..1
    [InlineData("box:1,1 scale:-2,1", "box:1,1 at:1.5,0", false)]
    [InlineData("poly:0,0;1,0;0,1 scale:-1,-1", "poly:0,0;-1,0;0,-1 at:-0.2,-0.2", true)] // both windings
    [InlineData("box:0,1", "box:1,1", false)] // no area: meets nothing
    [InlineData("box:1,1 off:2,0", "box:1,1 at:2.5,0", true)] // offset counts
    public void Overlap_decides_by_positive_area(string a, string b, bool overlap)
    {
        using var f = new PhysicsFixture();
        var ca = f.Make(a, name: "a");
        var cb = f.Make(b, name: "b");
        var buffer = new Collider2D[4];
        // A count of 1 rather than 2 also shows that the querying collider is not among its own
        // results. Asking from both sides shows that the answer does not depend on which of the
        // two queries.
        Assert.Equal(overlap ? 1 : 0, f.Physics.Overlap(ca, WithTriggers, buffer));
        Assert.Equal(overlap ? 1 : 0, f.Physics.Overlap(cb, WithTriggers, buffer));
    }

    [Fact]
    public void Results_come_nearest_first_ties_by_id_and_are_sorted_before_the_cut()
    {
        using var f = new PhysicsFixture();
        // The query box sits at x 0 and the others at x 0 to 0.6, one unit wide, so the whole 120
        // overlap it and the sort order decides which are kept.
        var query = f.Make("box:1,1 at:0,0,100");
        var all = new List<Collider2D>();
        for (int i = 0; i < 120; i++)
        {
            // Many equal depths; creation order (and so id order) is unrelated to depth.
            float z = (i * 37 % 30) - 10;
            // i * 37 % 30 runs through 0 to 29 once in 30 steps, so the 120 boxes fill the depths
            // -10 to 19 with four boxes each; i = 0, 1, 2 gives -10, -3, 4.
            all.Add(f.Make($"box:1,1 at:{(i % 7) * 0.1f:0.0},0,{z}"));
        }
        // With four boxes to a depth, 100 entries end right after depth 14. A query that stopped
        // when its buffer was full and sorted afterwards would hold the first hundred it met, not
        // the nearest hundred.
        var expected = all.OrderBy(c => c.Object.Transform.Position.Z).ThenBy(c => c.InstanceId).Take(100).ToArray();

        var buffer = new Collider2D[100];
        Assert.Equal(100, f.Physics.Overlap(query, WithTriggers, buffer));
        Assert.Equal(expected, buffer);

        // Point queries keep the same order; the query box is farthest and comes after all of them.
        var big = new Collider2D[200];
        // x 0.3 lies in [0.1, 0.5], the range the boxes have in common, so the 120 boxes and the
        // query box are found; at z 100 the query box takes index 120.
        Assert.Equal(121, f.Physics.OverlapPoint(new Vector2(0.3f, 0), LayerMask.Everything, big));
        Assert.Equal(expected, big.Take(100));
        Assert.Same(query, big[120]);
        var hits = new RaycastHit2D[100];
        Assert.Equal(100, f.Physics.PointCast(new Vector2(0.3f, 0), LayerMask.Everything, hits));
        Assert.Equal(expected, hits.Select(h => h.Collider));
    }

    [Fact]
    public void Overlap_membership_follows_filter_enabled_activity_and_destruction()
    {
        using var f = new PhysicsFixture();
        // The colliders share z 0, so results come in id order, which is the order of creation;
        // the expected arrays below rely on that.
        var query = f.Make("box:2,2", layer: f.Touchable);
        var sibling = PhysicsFixture.Add(query.Object, "circle:0.5"); // same object: still counted
        var trigger = f.Make("box:1,1 trigger", layer: f.Interactable);
        var disabled = f.Make("box:1,1");
        disabled.Enabled = false;
        var parent = new SceneObject("Inactive");
        var underInactive = f.Make("box:1,1", parent);
        parent.SetActive(false);
        var doomed = f.Make("box:1,1");
        EngineObject.DestroyImmediate(doomed.Object);
        var far = f.Make("box:1,1 at:5,0");

        var buffer = new Collider2D[10];
        // The query fills the buffer before Take reads it, and ToArray copies the hits out, so the
        // next run may reuse the buffer.
        Collider2D[] Run(ContactFilter2D filter) => buffer.Take(f.Physics.Overlap(query, filter, buffer)).ToArray();

        Assert.Equal(new[] { sibling }, Run(default));
        Assert.Equal(new[] { sibling, trigger }, Run(WithTriggers));
        // The mask drops the sibling, whose object is on the Touchable layer, and keeps the
        // trigger because UseTriggers is still set.
        var interactableOnly = WithTriggers;
        interactableOnly.SetLayerMask(LayerMask.GetMask(LayerMask.Interactable));
        Assert.Equal(new[] { trigger }, Run(interactableOnly));

        // The count is of colliders that can be found, not of those that overlap: far counts
        // although it is out of reach, while the disabled, inactive and destroyed ones do not.
        Assert.Equal(4, f.Physics.ColliderCount); // query, sibling, trigger, far
        disabled.Enabled = true;
        parent.SetActive(true);
        far.Object.Transform.LocalPosition = Vector3.Zero;
        // The two that come back slot in by id, ahead of far, although far was counted before they
        // returned.
        Assert.Equal(new[] { sibling, disabled, underInactive, far }, Run(default));
        Assert.Equal(6, f.Physics.ColliderCount);
    }

    [Fact]
    public void Point_cast_honours_the_layer_mask()
    {
        using var f = new PhysicsFixture();
        // Layer takes an index, as the fixture's properties give, while the queries take a mask
        // built by GetMask; the two are not interchangeable.
        var touch = f.Make("circle:1 at:0,0,1", layer: f.Touchable);
        var entity = f.Make("box:2,2 at:0,0,-1", layer: f.Interactable);
        var plain = f.Make("box:2,2 at:0,0,-2");
        var hits = new RaycastHit2D[8];

        Assert.Equal(1, f.Physics.PointCast(new Vector2(0.5f, 0.5f), LayerMask.GetMask(LayerMask.Touchable), hits));
        Assert.Same(touch, hits[0].Collider);
        // The point lies inside the shape, so the hit reports the queried point itself, at
        // distance 0.
        Assert.Equal(new Vector2(0.5f, 0.5f), hits[0].Point);
        Assert.Equal(0f, hits[0].Distance);

        // The touch code's form: no direction, a distance; the distance plays no part.
        Assert.Equal(1, f.Physics.Raycast(new Vector2(0.5f, 0.5f), Vector2.Zero, 500f, LayerMask.GetMask(LayerMask.Touchable), hits));
        Assert.Same(touch, hits[0].Collider);

        int both = LayerMask.GetMask(LayerMask.Touchable, LayerMask.Interactable);
        Assert.Equal(2, f.Physics.PointCast(new Vector2(0.5f, 0.5f), both, hits));
        Assert.Equal(new Collider2D?[] { entity, touch }, hits.Take(2).Select(h => h.Collider));

        Assert.Equal(3, f.Physics.PointCast(new Vector2(0.5f, 0.5f), LayerMask.Everything, hits));
        Assert.Same(plain, hits[0].Collider);

        // A layer change at run time is seen at once.
        plain.Object.Layer = f.Touchable;
        // Now both plain and touch are on the Touchable layer, hence 2; a mask of 0 selects no
        // layer and finds nothing.
        Assert.Equal(2, f.Physics.PointCast(new Vector2(0.5f, 0.5f), LayerMask.GetMask(LayerMask.Touchable), hits));
        Assert.Equal(0, f.Physics.PointCast(new Vector2(0.5f, 0.5f), 0, hits));
    }

    [Fact]
    public void Raycast_orders_by_distance_then_depth_and_reports_origin_containment_at_zero()
    {
        using var f = new PhysicsFixture();
        int mask = LayerMask.GetMask(LayerMask.Interactable);
        var around = f.Make("box:1,1 at:0,10,5", layer: f.Interactable); // contains the origin
        var high = f.Make("box:2,1 at:0,6,3", layer: f.Interactable); // top at 6.5
        // tieFar is created before tieNear, so settling their equal distances by id instead of
        // depth would fail the test.
        var tieFar = f.Make("box:1,1 at:0,2,4", layer: f.Interactable); // top at 2.5
        var tieNear = f.Make("box:1,1 at:0,2,1", layer: f.Interactable);
        var ball = f.Make("circle:1 at:0.5,-3", layer: f.Interactable);
        f.Make("box:1,1 at:0,0", layer: f.Touchable); // other layer
        f.Make("box:1,1 at:3,0", layer: f.Interactable); // beside the ray

        var hits = new RaycastHit2D[25];
        var origin = new Vector2(0, 10);
        // The direction has length 2, yet distances come back in world units: the top of high is
        // 10 - 6.5 = 3.5 away, not 1.75.
        int n = f.Physics.Raycast(origin, new Vector2(0, -2), float.PositiveInfinity, mask, hits);
        Assert.Equal(new Collider2D?[] { around, high, tieNear, tieFar, ball }, hits.Take(n).Select(h => h.Collider));
        // The ray runs 0.5 to the side of the ball's centre, so it meets the circle sqrt(1 - 0.25)
        // = 0.866 above y -3, at distance 12.134. around holds the origin and gives 0, which puts
        // it first despite its depth of 5.
        Assert.Equal(new[] { 0f, 3.5f, 7.5f, 7.5f, 10 + 3 - MathF.Sqrt(0.75f) }, hits.Take(n).Select(h => h.Distance),
            new FloatWithin(1e-4f));
        Assert.Equal(new Vector2(0, 6.5f), hits[1].Point);
        Assert.Equal(new Vector2(0, 1), hits[1].Normal);
        Assert.True(Vector2.Distance(Vector2.Normalize(new Vector2(-0.5f, MathF.Sqrt(0.75f))), hits[4].Normal) < 1e-4f);

        // A limited distance stops short; the buffer keeps the nearest.
        Assert.Equal(2, f.Physics.Raycast(origin, -Vector2.UnitY, 5, mask, hits));
        Assert.Equal(2, f.Physics.Raycast(origin, -Vector2.UnitY, 100, mask, new RaycastHit2D[2]));
        var two = new RaycastHit2D[2];
        f.Physics.Raycast(origin, -Vector2.UnitY, 100, mask, two);
        Assert.Equal(new Collider2D?[] { around, high }, two.Select(h => h.Collider));
    }

    /// <summary>
    /// Lets Assert.Equal compare the distance lists item by item within eps. Near-equal values
    /// could hash differently, so the hash is one constant.
    /// </summary>
    private sealed class FloatWithin(float eps) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < eps;
        public int GetHashCode(float v) => 0;
    }
}
