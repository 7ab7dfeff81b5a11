/*
 * Checks the import of emoji drawings from a JSON icon set into a folder of SVG files. Each test
 * writes a small icon set below a unique temporary folder, runs the importer on it and looks at
 * the files or the exception that result. The catalogue decides which icons are expected, so the
 * tests follow it when it changes. Dispose removes the folder after each test.
 */
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Art;

namespace Velmora.ContentBuilder.Tests.Art;

public class IconImporterTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "velmora-icons-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// Writes an icon set holding the catalogue icons that pass the filter; leaving some out
    /// simulates an incomplete set. It also creates the temporary folder.
    /// </summary>
    private string IconSet(Func<string, bool> include)
    {
        var icons = new JsonObject();
        // Assigning by key lets a repeated icon name overwrite its entry instead of failing.
        foreach (var e in EmojiCatalog.All.Where(e => include(e.Icon))) icons[e.Icon] = new JsonObject { ["body"] = $"<circle cx=\"16\" cy=\"16\" r=\"8\" id=\"{e.Icon}\"/>" };
        // Not in the catalogue, so it must not be written.
        icons["unrelated"] = new JsonObject { ["body"] = "<rect/>", ["width"] = 20 };
        var path = Path.Combine(dir, "icons.json");
        Directory.CreateDirectory(dir);
        File.WriteAllText(path, new JsonObject { ["prefix"] = "x", ["width"] = 32, ["height"] = 32, ["icons"] = icons }.ToJsonString());
        return path;
    }

    [Fact]
    public void Import_WritesOnlyTheCataloguedIconsAndTheLicence()
    {
        var folder = Path.Combine(dir, "emoji");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "stale.svg"), "<svg/>");

        IconImporter.Import(IconSet(_ => true), folder);

        var svgs = Directory.GetFiles(folder, "*.svg").Select(Path.GetFileNameWithoutExtension).Order().ToList();
        // An exact match also proves that stale.svg was removed.
        Assert.Equal(EmojiCatalog.All.Select(e => e.Icon).Distinct().Order(), svgs);
        var cup = File.ReadAllText(Path.Combine(folder, "hot-beverage.svg"));
        Assert.StartsWith("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"32\" height=\"32\" viewBox=\"0 0 32 32\"><circle", cup);
        Assert.Contains("MIT License", File.ReadAllText(Path.Combine(folder, "LICENSE")));
        // Rendering proves that the wrapped body is a drawing the rasterizer accepts.
        Assert.Equal(64, SvgRasterizer.Render(cup, 64, 64).Width);
    }

    [Fact]
    public void Import_NamesEveryMissingIcon()
    {
        var ex = Assert.Throws<InvalidDataException>(() => IconImporter.Import(IconSet(i => i is not ("teapot" or "kite")), Path.Combine(dir, "emoji")));
        Assert.Contains("teapot", ex.Message);
        Assert.Contains("kite", ex.Message);
    }
}
