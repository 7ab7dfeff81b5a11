/*
 * Tests how a customised object is saved as a small JSON record and later rebuilt from it.
 * CustomAssetManager writes and deletes the records through StorageManager, keyed by a folder and
 * a name such as CharacterBehaviour/double-1. AssetLoader reads a record by that key, takes the
 * template named in it and returns a new instance with the record applied. The remaining cases
 * feed in malformed keys, unusable records and a template that cannot be customised, and check
 * both the result and what is left on disk, in the log or in the scene.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Characters;

namespace Velmora.Game.Tests.Core;

public class CustomAssetManagerTests
{
    private static CustomDouble Double(CharacterRig rig) => rig.Make<CustomDouble>(rig.Double, new Vector3(0, -8, 5));

    [Fact]
    public void A_saved_record_names_its_template_and_rebuilds_from_either_base_as_a_new_instance_each_time()
    {
        using var rig = new CharacterRig();
        var manager = CustomAssetManager.instance!;
        Assert.Same(manager, rig.Rig.Runtime.GetService<ICustomAssetSource>());
        var d = Double(rig);
        CustomAssetManager.SaveCustomizable(d);
        var file = Path.Combine(rig.Rig.External.Root, "CharacterBehaviour", "double-1");
        Assert.True(File.Exists(file));
        // The record carries the object's own fields, here look, next to PrefabGuid, the template
        // that a rebuild starts from.
        var saved = JsonNode.Parse(File.ReadAllText(file))!;
        Assert.Equal("striped", saved["look"]!.GetValue<string>());
        Assert.Equal(rig.Double, saved["PrefabGuid"]!.GetValue<string>());

        var first = AssetLoader.instance!.LoadAssetByGUID<CustomDouble>("CharacterBehaviour/double-1")!;
        var second = AssetLoader.instance.LoadAssetByGUID<CustomDouble>("CharacterBehaviour/double-1")!;
        Assert.NotSame(first, second);
        Assert.Equal("CharacterBehaviour/double-1", first.appliedGuid);
        Assert.Equal("striped", first.appliedNode!["look"]!.GetValue<string>());
        Assert.Equal("Double", first.Name); // named like its template, at the scene's top level
        Assert.Null(first.Transform.Parent);

        // The mannequin base: a record naming another template under "MannequinGuid".
        StorageManager.Write("CustomCharacters/SLOT_1", new JsonObject { ["PrefabGuid"] = rig.Double, ["MannequinGuid"] = rig.Garment }.ToJsonString());
        // One record can serve two loads: LoadAssetByGUID follows PrefabGuid and gives the double,
        // while LoadMannequinByGuid follows MannequinGuid and gives the garment.
        Assert.IsType<CustomDouble>(AssetLoader.instance.LoadAssetByGUID<IObject>("CustomCharacters/SLOT_1"));
        // The garment template has no customisable role only as a plain object: the garment is one, so it is rebuilt.
        Assert.IsType<Velmora.Game.Characters.BodyWear>(AssetLoader.instance.LoadMannequinByGuid<IObject>("CustomCharacters/SLOT_1"));

        CustomAssetManager.DestroyCustomizable("CharacterBehaviour/double-1");
        Assert.False(File.Exists(file));
        // With its record deleted the key gives null, and the empty error list shows that a
        // missing record is not treated as an error.
        Assert.Null(AssetLoader.instance.LoadAssetByGUID<CustomDouble>("CharacterBehaviour/double-1"));
        Assert.Empty(rig.Errors());
    }

    /// <summary>
    /// Each key breaks the folder/name shape in its own way: climbing out with "..", an empty name,
    /// an unknown folder, an absolute path, a second slash, a dot, a name of 65 characters, a
    /// control character, wrong letter case and a backslash.
    /// </summary>
    public static TheoryData<string> HostileKeys => new()
    {
        "CharacterBehaviour/../../outside", "BodyWear/", "Elsewhere/x", "/etc/passwd", "CustomCharacters/a/b", "BodyWear/a.b",
        "CharacterBehaviour/" + new string('a', 65), "CharacterBehaviour/\u0000x", "bodywear/x", "BodyWear\\x",
    };

    [Theory]
    [MemberData(nameof(HostileKeys))]
    public void A_key_of_no_accepted_shape_gives_nothing_and_touches_no_file(string key)
    {
        using var rig = new CharacterRig();
        Directory.CreateDirectory(rig.Rig.External.Root);
        var outside = Path.Combine(rig.Rig.Folder, "outside");
        // The file holds a valid record, so a null result below comes from refusing the key and
        // not from unreadable content.
        File.WriteAllText(outside, new JsonObject { ["PrefabGuid"] = rig.Double }.ToJsonString());
        Assert.Null(AssetLoader.instance!.LoadAssetByGUID<CustomDouble>(key));
        CustomAssetManager.DestroyCustomizable(key);
        var d = Double(rig);
        d.customizedGuid = key;
        CustomAssetManager.SaveCustomizable(d);
        Assert.True(File.Exists(outside));
        Assert.Empty(Directory.EnumerateFiles(rig.Rig.External.Root, "*", SearchOption.AllDirectories));
        // Load, destroy and save each receive the same key, yet exactly one refusal is logged.
        Assert.Single(rig.Rig.Log.Entries, e => e.Message.StartsWith("Refused user-made record name", StringComparison.Ordinal));
    }

    public static TheoryData<string, string, bool> Records => new()
    {
        // label, record text (SELF stands for its own key, DOUBLE for the double's template), whether something is logged
        { "not JSON", "{look", true },
        { "not an object", "[1,2]", true },
        { "no base", """{"look":"x"}""", false },
        { "itself as its base", """{"PrefabGuid":"SELF"}""", true },
        { "another record as its base", """{"PrefabGuid":"CharacterBehaviour/other"}""", true },
        { "an empty file", "", false },
    };

    /// <summary>
    /// A record whose content is malformed, or whose base is itself a user-made record, gives null
    /// with a warning. A record without a base and an empty file give null silently.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_that_gives_no_template_gives_nothing(string _, string text, bool logged)
    {
        using var rig = new CharacterRig();
        const string key = "CharacterBehaviour/broken";
        // This record is valid in itself, so the case that uses it as a base fails because records
        // may not be chained, not because the base is missing.
        StorageManager.Write("CharacterBehaviour/other", new JsonObject { ["PrefabGuid"] = rig.Double }.ToJsonString());
        StorageManager.Write(key, text.Replace("SELF", key));
        // Counting before the load keeps warnings from the set-up out of the comparison.
        int before = rig.Rig.Log.Entries.Count(e => e.Level >= LogLevel.Warning);
        Assert.Null(AssetLoader.instance!.LoadAssetByGUID<IObject>(key));
        Assert.Equal(logged, rig.Rig.Log.Entries.Count(e => e.Level >= LogLevel.Warning) > before);
        // A failed load must not leave a half-built double in the scene.
        Assert.Empty(BedroomGame.All<CustomDouble>(rig.System));
    }

    /// <summary>
    /// The cup template gives a plain IOSimple. LoadAssetByGUID rejects it with null and removes
    /// the instance, whereas LoadCustomAssetAsync passes the same kind of object to its callback.
    /// </summary>
    [Fact]
    public void A_rebuilt_instance_without_the_customisable_role_is_destroyed_by_the_direct_rebuild_and_handed_over_by_the_stepwise_one()
    {
        using var rig = new CharacterRig();
        StorageManager.Write("CharacterBehaviour/cup", new JsonObject { ["PrefabGuid"] = rig.Cup }.ToJsonString());
        Assert.Null(AssetLoader.instance!.LoadAssetByGUID<IOSimple>("CharacterBehaviour/cup"));
        // The frame step lets the removal take effect before the scene is searched.
        rig.Rig.Step();
        Assert.Empty(rig.Rig.Runtime.FindAll<IOSimple>().Where(o => o.Name == "Cup"));

        IOSimple? handed = null;
        // A separate flag tells a callback that was given null from one that never ran.
        bool called = false;
        CustomAssetManager.instance!.LoadCustomAssetAsync<IOSimple>("CharacterBehaviour/cup", o => { handed = o; called = true; });
        rig.Rig.Step(2);
        Assert.True(called);
        Assert.Equal("Cup", handed!.Name);
    }
}
