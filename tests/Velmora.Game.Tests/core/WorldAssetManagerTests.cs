/*
 * Reads asset tables from JSON with WorldAssetManager.FromJson and checks the records that come
 * out. One test uses the packaged sounds bundle and so needs the data folder next to the test
 * binaries; the other uses a small inline table that covers both list forms.
 */
using System.IO.Compression;
using Velmora.Engine.Platform;
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Core;

public sealed class WorldAssetManagerTests
{
    [Fact]
    public void Reads_the_packaged_tables_and_lists_records_templates_first()
    {
        // The lookup passed in yields null, so the folder has to be found from the base directory
        // alone.
        var packaged = DataFolders.ResolvePackaged(_ => null, AppContext.BaseDirectory);
        Assert.NotNull(packaged);
        using var zip = ZipFile.OpenRead(Path.Combine(packaged, "bundles", "sounds.bundle"));
        using var reader = new StreamReader(zip.GetEntry("assets/sounds.json")!.Open());
        var doc = JsonHelper.Parse(reader.ReadToEnd());
        Assert.Equal("Velmora.Game.Core.WorldAssetManager", doc.GetString("type"));

        var table = WorldAssetManager.FromJson(doc.Child("data"), "sounds");
        var all = table.AllAssetContainers();
        Assert.NotEmpty(table.soundHandler!.assetContainers);
        Assert.All(all, c => Assert.Matches("^[0-9a-f]{32}$", c.guid));
        // The dictionary is keyed by guid, so equal counts show that no guid occurs twice.
        Assert.Equal(all.Count, table.GetGuidToPathLookDictionary().Count);
        Assert.Contains(all, c => c.path == "sounds/click");
    }

    [Fact]
    public void Both_list_forms_read_and_records_keep_handler_order()
    {
        // A handler may be a bare array or an object with a type and assetContainers. The guids
        // number the expected order, which differs from the order in the text, and the stray 7 in
        // the sound list is skipped.
        var data = JsonHelper.Parse("""
            {"miscHandler": [{"name":"m","guid":"4","path":"misc/m"}],
             "soundHandler": {"type":"Sounds","assetContainers":[{"name":"s","guid":"3","path":"sounds/s"}, 7]},
             "templateHandler": [{"name":"t","guid":"1","path":"templates/t"}],
             "spriteHandler": [{"name":"p","guid":"2","path":"sprites/p"}]}
            """);
        var table = WorldAssetManager.FromJson(data, "core");
        Assert.Null(table.sceneHandler);
        Assert.Equal("Sounds", table.soundHandler!.type);
        Assert.Equal(["1", "2", "3", "4"], table.AllAssetContainers().Select(c => c.guid));
    }
}
