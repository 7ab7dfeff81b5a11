using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

/// <summary>An object that notes, when it reads its record, whether it was already set up and registered.</summary>
internal sealed class RecordingObject : IOSimple
{
    public string? SeenAtRestore;

    public override void FromJSON(JsonNode? node)
    {
        var sys = LinkedSystem!;
        SeenAtRestore = $"init {sys.IsInitializedKey(GetInstanceID())}, registered {sys.Objects.ContainsKey(GetTouchableInstanceID())}, "
                        + $"x {Transform.Position.X}";
        base.FromJSON(node);
    }
}

/// <summary>Sends the app to the background while it is being restored, and notes the stored document right after.</summary>
internal sealed class BackgroundWhileRestoring : IOSimple
{
    public string? DocumentAfter;

    public override void FromJSON(JsonNode? node)
    {
        var sys = LinkedSystem!;
        sys.BackgroundStep();
        DocumentAfter = Velmora.Game.Core.StorageManager.ReadNow(sys.DocumentName!, null);
        base.FromJSON(node);
    }
}

internal sealed class ThrowingObject : IOSimple
{
    public override void FromJSON(JsonNode? node) => throw new InvalidOperationException("bad record");
}

/// <summary>
/// The object templates of the test rooms: a cup, a toy, a recording object, a throwing object, and a cabinet (a
/// wrapper 3 wide and 2 high) holding a flat top, a children serializer (an entity without a record) and a shelf.
/// GUIDs follow from the paths, so every run of the "game" sees the same ones.
/// </summary>
internal static class Furniture
{
    public static readonly string Cup = TestAssets.GuidOf("objects/cup");
    public static readonly string Toy = TestAssets.GuidOf("objects/toy");
    public static readonly string Recording = TestAssets.GuidOf("objects/recording");
    public static readonly string Throwing = TestAssets.GuidOf("objects/throwing");
    public static readonly string Cabinet = TestAssets.GuidOf("objects/cabinet");
    public static readonly string Saver = TestAssets.GuidOf("objects/saver");

    public static void Load(SceneRig rig)
    {
        var assets = new TestAssets();
        assets.Add<IOSimple>("Cup", new Vector2(0.6f, 0.6f));
        assets.Add<IOSimple>("Toy", new Vector2(0.8f, 0.8f));
        assets.Add<RecordingObject>("Recording");
        assets.Add<ThrowingObject>("Throwing");
        assets.Add<BackgroundWhileRestoring>("Saver");
        assets.Add<IOWrapper>("Cabinet", new Vector2(3, 2), build: o =>
        {
            Child<IEGroundSurface>(o, "Top", new Vector3(0, 0.75f, 0), new Vector2(3, 0.5f)).localZ = -0.1f;
            Child<ChildrenSerializer>(o, "Marker", Vector3.Zero, new Vector2(0.2f, 0.2f));
            var shelf = Child<IEShelf>(o, "Shelf", new Vector3(0, -0.5f, 0), new Vector2(3, 1));
            shelf.width = 3f;
            shelf.height = 1f;
            shelf.depth = 1f;
            shelf.baseLine = 0.2f;
        });
        assets.Load(rig);
    }

    private static T Child<T>(SceneObject parent, string name, Vector3 local, Vector2 size) where T : IEntity, new()
    {
        var o = new SceneObject(name, parent, local);
        o.AddComponent<BoxCollider2D>().Size = size;
        return o.AddComponent<T>();
    }

    /// <summary>An object made from its record, as the restore makes it.</summary>
    public static T Make<T>(SceneRig rig, string guid, Vector3 at) where T : IObject =>
        (T)rig.System.GenerateIObject(JsonNode.Parse($$"""{"guid":"{{guid}}","pos":[{{F(at.X)}},{{F(at.Y)}},{{F(at.Z)}}]}"""))!;

    private static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
