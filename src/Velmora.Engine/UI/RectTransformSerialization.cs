/*
 * Registers a factory, a reader and a writer for RectTransform under the "rect" kind when the
 * module is initialized. The reader goes through the property setters, so layout follows each
 * value. Both sides must use the same keys, or a saved value is lost on loading.
 */
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;

namespace Velmora.Engine.UI;

/// <summary>Plugs the "rect" node form into the serializer before any content loads.</summary>
internal static class RectTransformSerialization
{
#pragma warning disable CA2255 // the engine registers its own node form before any content loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() =>
        Serializer.RegisterTransformKind("rect", static () => new RectTransform(), Read, Write);

    private static void Read(RectTransform rt, JsonObject n)
    {
        // A value that cannot be read leaves the new transform's default in place.
        if (ContentJson.TryGetVector2(n["anchorMin"], out var amin)) rt.AnchorMin = amin;
        if (ContentJson.TryGetVector2(n["anchorMax"], out var amax)) rt.AnchorMax = amax;
        if (ContentJson.TryGetVector2(n["pivot"], out var pivot)) rt.Pivot = pivot;
        if (ContentJson.TryGetVector2(n["sizeDelta"], out var size)) rt.SizeDelta = size;
        // The two-component fallback keeps the current local z.
        if (ContentJson.TryGetVector3(n["anchoredPosition"], out var pos3)) rt.AnchoredPosition3D = pos3;
        else if (ContentJson.TryGetVector2(n["anchoredPosition"], out var pos2)) rt.AnchoredPosition = pos2;
        if (ContentJson.TryGetQuaternion(n["rot"], out var rot)) rt.LocalRotation = rot;
        if (ContentJson.TryGetVector3(n["scale"], out var scale)) rt.LocalScale = scale;
    }

    /// <summary>
    /// Stores the size delta, not the resolved size: with x anchors 0 and 1, a delta of -20 gives
    /// width 280 in a 300-wide parent and 480 in a 500-wide one.
    /// </summary>
    private static JsonObject Write(RectTransform rt) => new()
    {
        ["anchorMin"] = ContentJson.Array(rt.AnchorMin),
        ["anchorMax"] = ContentJson.Array(rt.AnchorMax),
        ["anchoredPosition"] = ContentJson.Array(rt.AnchoredPosition3D),
        ["sizeDelta"] = ContentJson.Array(rt.SizeDelta),
        ["pivot"] = ContentJson.Array(rt.Pivot),
        ["rot"] = ContentJson.Array(rt.LocalRotation),
        ["scale"] = ContentJson.Array(rt.LocalScale),
    };
}
