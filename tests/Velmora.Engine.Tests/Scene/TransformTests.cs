/*
 * Checks the transform arithmetic: keeping or dropping the world pose on reparenting, inverting a
 * zero scale, and the order and range of Euler angles. Tests either set poses on scene objects
 * inside a HeadlessHost or call Rotation directly, and compare with small tolerances.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Scene;

public class TransformTests
{
    /// <summary>
    /// Also fails on NaN, because a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_keeping_reparent_under_rotated_non_uniform_parent()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(3, -2, 5);
        parent.Transform.LocalRotation = Rotation.Euler(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        var child = new SceneObject("C");
        child.Transform.Position = new Vector3(1, 1, 0);
        child.Transform.LocalRotation = Rotation.Euler(0, 0, 30);
        child.SetParent(parent);
        // The local position needed is (1.5, 4, -5): scaled to (3, 2, -5), turned by 90° to (-2,
        // 3, -5), then moved by the parent's (3, -2, 5) to (1, 1, 0).
        Near(new Vector3(1, 1, 0), child.Transform.Position);
        Assert.InRange(Rotation.ToEuler(child.Transform.Rotation).Z, 29.99f, 30.01f);
        child.SetParent(null);
        Near(new Vector3(1, 1, 0), child.Transform.Position);
        Near(Vector3.One, child.Transform.LossyScale);

        var local = new SceneObject("L");
        local.Transform.LocalPosition = new Vector3(1, 0, 0);
        local.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), local.Transform.LocalPosition);
        Near(new Vector3(3, 0, 5), local.Transform.Position); // x scaled by 2 then turned by 90°
    }

    [Fact]
    public void Zero_scale_maps_to_zero_without_nan()
    {
        using var host = new HeadlessHost();
        var hat = new SceneObject("Hat");
        hat.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0);
        // Dividing by the zero z scale would give infinity or NaN, so that axis is defined to map
        // to 0.
        var p = hat.Transform.InverseTransformPoint(new Vector3(1, 2, 3));
        Assert.False(float.IsNaN(p.Z));
        Assert.Equal(0, p.Z);
        var child = new SceneObject("Pin", hat);
        child.Transform.Position = new Vector3(0.4f, 0.8f, 7);
        Assert.False(float.IsNaN(child.Transform.LocalPosition.Z));
        // x is 0.4 / 0.8 = 0.5 and y is 0.8 / 0.8 = 1. The requested world z of 7 cannot be
        // reached under a zero scale, so local z is 0.
        Near(new Vector3(0.5f, 1f, 0), child.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 180, 350)]
    [InlineData(300, 10, 200)]
    public void Euler_angles_round_trip_in_zxy_order(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var back = Rotation.Euler(Rotation.ToEuler(q));
        // Compares rotations, not angles, since different angle triples can describe one rotation.
        // The absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
        var e = Rotation.ToEuler(q);
        // Angles come back wrapped to the range from 0 up to but not including 360.
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 359.9999f));
    }

    [Fact]
    public void Z_turns_before_the_y_flip_and_a_y_half_turn_mirrors_x()
    {
        // The order shows in the sign: turning about y first would send the x axis to -x and then
        // to -y, not to +y.
        var q = Rotation.Euler(0, 180, 90);
        // z first: x axis -> y axis; then y 180° leaves y alone.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, q));
        Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitX, Rotation.Euler(0, 180, 0)));
    }
}
