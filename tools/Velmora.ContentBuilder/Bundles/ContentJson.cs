using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.ContentBuilder.Bundles;

/// <summary>JSON as the builder writes it: indented by two spaces, "\n" line ends, UTF-8 without BOM.</summary>
public static class ContentJson
{
    private static readonly JsonWriterOptions Options = new()
    {
        Indented = true,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Serialize(JsonNode node)
    {
        using var ms = new MemoryStream();
        using (var writer = new Utf8JsonWriter(ms, Options)) node.WriteTo(writer);
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Every GUID named by an asset reference <c>{"asset": "&lt;guid&gt;"}</c> inside the tree ("none" and empty texts excluded).</summary>
    public static List<string> AssetReferences(JsonNode? node)
    {
        var found = new List<string>();
        Collect(node, found);
        return found;
    }

    private static void Collect(JsonNode? node, List<string> found)
    {
        switch (node)
        {
            case JsonObject obj:
                if (obj.Count == 1 && obj["asset"] is JsonValue v && v.TryGetValue<string>(out var guid))
                {
                    if (guid.Length > 0 && guid != "none") found.Add(guid);
                    return;
                }
                foreach (var (_, child) in obj) Collect(child, found);
                break;
            case JsonArray arr:
                foreach (var child in arr) Collect(child, found);
                break;
        }
    }
}
