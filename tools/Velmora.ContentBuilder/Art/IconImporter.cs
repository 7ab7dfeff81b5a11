using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmora.Engine.Core;

namespace Velmora.ContentBuilder.Art;

/// <summary>
/// Copies the icons of <see cref="EmojiCatalog"/> out of an icon-set JSON file (the "icons" map of SVG bodies with a
/// shared view box) into single SVG files, with the set's licence beside them, so that builds need only the copies.
/// Files of the folder that are no longer in the catalogue are removed.
/// </summary>
public static class IconImporter
{
    public static void Import(string iconsJsonPath, string emojiFolder)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(iconsJsonPath));
        var root = doc.RootElement;
        int defaultW = root.TryGetProperty("width", out var w) ? w.GetInt32() : 16;
        int defaultH = root.TryGetProperty("height", out var h) ? h.GetInt32() : 16;
        if (!root.TryGetProperty("icons", out var icons) || icons.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"{iconsJsonPath}: no \"icons\" map");
        }

        Directory.CreateDirectory(emojiFolder);
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        var missing = new List<string>();
        foreach (var icon in EmojiCatalog.All.Select(e => e.Icon).Distinct())
        {
            wanted.Add(icon + ".svg");
            if (!icons.TryGetProperty(icon, out var entry) || !entry.TryGetProperty("body", out var body))
            {
                missing.Add(icon);
                continue;
            }
            int iw = entry.TryGetProperty("width", out var ew) ? ew.GetInt32() : defaultW;
            int ih = entry.TryGetProperty("height", out var eh) ? eh.GetInt32() : defaultH;
            int left = entry.TryGetProperty("left", out var el) ? el.GetInt32() : 0;
            int top = entry.TryGetProperty("top", out var et) ? et.GetInt32() : 0;
            var svg = string.Create(CultureInfo.InvariantCulture,
                $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{iw}\" height=\"{ih}\" viewBox=\"{left} {top} {iw} {ih}\">{body.GetString()}</svg>\n");
            File.WriteAllText(Path.Combine(emojiFolder, icon + ".svg"), svg, new UTF8Encoding(false));
        }
        if (missing.Count > 0) throw new InvalidDataException($"{iconsJsonPath}: icons not found: {string.Join(", ", missing)}");

        File.WriteAllText(Path.Combine(emojiFolder, "LICENSE"), EmojiCatalog.LicenseText, new UTF8Encoding(false));
        foreach (var file in Directory.EnumerateFiles(emojiFolder, "*.svg"))
        {
            if (!wanted.Contains(Path.GetFileName(file))) File.Delete(file);
        }
        Log.Info($"imported {wanted.Count} icons into {emojiFolder}");
    }
}
