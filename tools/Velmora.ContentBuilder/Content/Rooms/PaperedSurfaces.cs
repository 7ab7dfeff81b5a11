using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using Velmora.Engine.Rendering;
using Velmora.Game.BuildMode;
using Velmora.Game.Scene;
using static Velmora.ContentBuilder.Authoring.ObjectNode;

namespace Velmora.ContentBuilder.Content.Rooms;

/// <summary>
/// The walls and floors that take papers in build mode: one tiled quad each, its paper repeated at the scale the room's
/// art was drawn for, with a box over it (where a brush finds it) and listed by the room's build handler.
/// </summary>
public static class PaperedSurfaces
{
    /// <summary>A surface spanning <paramref name="width"/> from <paramref name="top"/> down to <paramref name="reach"/> -
    /// <paramref name="below"/>: its paper at <paramref name="minScale"/> or more, so that one repeat fills top to reach.</summary>
    public static ObjectNode Surface(AuthoringContext ctx, string name, string sprite, float z, float top, float reach, float width,
        float minScale, IESkinnedBG.BgType type, float below = 0f) =>
        TiledQuad(ctx, name, sprite, z, top, reach, width, minScale, below)
            .Component(typeof(IESkinnedBG).FullName!, new JsonObject { [nameof(IESkinnedBG.bgType)] = type.ToString() });

    /// <summary>The surface's quad and box alone, for a surface component of another kind.</summary>
    public static ObjectNode TiledQuad(AuthoringContext ctx, string name, string sprite, float z, float top, float reach, float width,
        float minScale, float below = 0f)
    {
        var raw = ctx.SpriteSize(sprite);
        float scale = raw.Y > 0 ? MathF.Max(minScale, (top - reach) / raw.Y) : minScale;
        float bottom = reach - below;
        var local = new Vector2(width / scale, (top - bottom) / scale);
        return Obj(name).Layer(Layers.Interactable).At(0, (top + bottom) / 2, z).Scaled(scale)
            .Component(typeof(SpriteRenderer).FullName!, new JsonObject
            {
                [nameof(SpriteRenderer.Sprite)] = new JsonObject { ["asset"] = AssetGuid.FromPath(sprite) },
                [nameof(SpriteRenderer.DrawMode)] = SpriteDrawMode.Tiled.ToString(),
                [nameof(SpriteRenderer.Size)] = new JsonArray(local.X, local.Y),
            })
            .Box(local);
    }

    /// <summary>Lists the surfaces in the room runtime's build handler (in this order); gives the room.</summary>
    public static ObjectNode ListPapered(ObjectNode room, params ObjectNode[] surfaces)
    {
        var system = room.FieldsOf(typeof(InteractiveSystem).FullName!) ?? throw new InvalidOperationException(room.Name + " has no runtime");
        var creator = system["creator"] as JsonObject ?? new JsonObject();
        creator["skinnedBgs"] = new JsonArray(surfaces.Select(s => (JsonNode)RefTo(s, typeof(IESkinnedBG).FullName)).ToArray());
        system["creator"] = creator;
        return room;
    }
}
