/*
 * Gives the physics tests a running Physics2D system and turns one-line recipes into colliders in
 * its scene. Make creates the object and passes it to Add, which applies the recipe's tokens from
 * left to right to the collider or the object's transform. Add can also be called alone to put a
 * second collider on an existing object. Disposing the fixture disposes the host, so tests hold it
 * in a using.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Physics;

/// <summary>
/// A headless runtime with a loaded scene, and colliders built from short recipes such as
/// <c>"box:2,1 off:1,0 at:3,4,7 rot:90 scale:-1,2"</c>, <c>"circle:0.5"</c> or <c>"poly:0,0;2,0;2,1"</c>.
/// </summary>
internal sealed class PhysicsFixture : IDisposable
{
    /// <summary>
    /// Counter-clockwise, with the inner corner at (1, 1); the missing square, x and y in [1, 2],
    /// is the notch the tests probe.
    /// </summary>
    public static readonly Vector2[] LShape = { new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2) };

    public PhysicsFixture()
    {
        Host = new HeadlessHost();
        // The scene source does nothing, so the room starts empty. It has to be registered before
        // LoadNow can find it by name.
        Host.Runtime.Scenes.Register("Room", new DelegateSceneSource(_ => { }));
        Host.Runtime.Scenes.LoadNow("Room");
        Physics = Host.Runtime.GetSystem<Physics2D>();
    }

    public HeadlessHost Host { get; }
    public Physics2D Physics { get; }
    public int Touchable => Host.Runtime.Project.LayerIndex(LayerMask.Touchable);
    public int Interactable => Host.Runtime.Project.LayerIndex(LayerMask.Interactable);

    public Collider2D Make(string recipe, SceneObject? parent = null, int layer = 0, string name = "c")
    {
        // The recipe's at, rot and scale set local values, so with a parent they place the
        // collider relative to it.
        var obj = new SceneObject(name, parent) { Layer = layer };
        return Add(obj, recipe);
    }

    /// <summary>Adds the collider described by <paramref name="recipe"/> to <paramref name="obj"/>, placing the object too.</summary>
    public static Collider2D Add(SceneObject obj, string recipe)
    {
        // The shape token has to come before off and trigger, which write to the collider; at, rot
        // and scale touch the transform alone and may stand anywhere.
        Collider2D? collider = null;
        foreach (var token in recipe.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':');
            var (key, value) = colon < 0 ? (token, "") : (token[..colon], token[(colon + 1)..]);
            // This runs for each token before its key is looked at, so Floats has to accept values
            // that are not plain number lists.
            var f = Floats(value);
            var t = obj.Transform;
            switch (key)
            {
                case "box": collider = obj.AddComponent<BoxCollider2D>(); ((BoxCollider2D)collider).Size = new Vector2(f[0], f[1]); break;
                case "circle": collider = obj.AddComponent<CircleCollider2D>(); ((CircleCollider2D)collider).Radius = f[0]; break;
                case "poly":
                    collider = obj.AddComponent<PolygonCollider2D>();
                    ((PolygonCollider2D)collider).Points = value == "L" ? LShape : Points(value);
                    break;
                case "off": collider!.Offset = new Vector2(f[0], f[1]); break;
                case "at": t.LocalPosition = new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0); break;
                case "rot": t.LocalRotation = Rotation.Euler(0, 0, f[0]); break;
                case "scale": t.LocalScale = new Vector3(f[0], f[1], 1); break;
                case "trigger": collider!.IsTrigger = true; break;
                default: throw new ArgumentException($"unknown key {key}");
            }
        }
        return collider ?? throw new ArgumentException("no shape in the recipe");
    }

    /// <summary>
    /// "3,4,7" gives three numbers; "L", a point list or an empty value gives an empty array. The
    /// invariant culture keeps the dot as the decimal sign on any machine.
    /// </summary>
    private static float[] Floats(string s) => s == "L" || s.Contains(';') || s.Length == 0
        ? Array.Empty<float>()
        : Array.ConvertAll(s.Split(','), x => float.Parse(x, CultureInfo.InvariantCulture));

    private static Vector2[] Points(string s) => Array.ConvertAll(s.Split(';'), p =>
    {
        var f = Floats(p);
        return new Vector2(f[0], f[1]);
    });

    public void Dispose() => Host.Dispose();
}
