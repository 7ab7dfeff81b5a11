/*
 * Checks how the character database orders its entries, fills its categories, reads and writes its
 * files and hands out live characters. Five in-memory entries are the common input. The ordering
 * cases build the database from them and a configuration alone, while the cases with files or live
 * characters first open a CharacterRig, which is disposed at the end. Loading is a coroutine, so
 * Drain runs it to its end before any result is read. Files are put in place through
 * StorageManager ahead of the load, and results are then read from the rig's storage folder.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Characters;

public class CharacterDatabaseTests
{
    /// <summary>Five entries A..E: A and B in Orvane, C in Blank on PizzaShop, D in Blank on HatShop, E in Orvane on
    /// HatShop; each lists "&lt;letter&gt;1" as male, A and D also "shared".</summary>
    private static List<CharacterPaletteData> Entries()
    {
        // Builds the male list from the letter plus "1" followed by the extras, so E("A", ...,
        // "shared") lists A1, then shared.
        CharacterPaletteData E(string n, TownNames town, IslandNames island, params string[] extra) => new()
        {
            name = n, townName = town, island = island, maleGUIDs = new[] { n + "1" }.Concat(extra).ToList(),
        };
        // Order matters here: positions 0 and 1 stay put, and the entry swapped into position 2 is
        // searched for from there on. New objects are made at each call, so a test may change
        // towns without touching another test.
        return new()
        {
            E("A", TownNames.Orvane, IslandNames.Mansion01, "shared"),
            E("B", TownNames.Orvane, IslandNames.Mansion02),
            E("C", TownNames.Blank, IslandNames.PizzaShop),
            E("D", TownNames.Blank, IslandNames.HatShop, "shared"),
            E("E", TownNames.Orvane, IslandNames.HatShop),
        };
    }

    [Theory]
    // configuration, expected male list (repeats dropped, first position wins)
    [InlineData("""{"townName":"Blank"}""", "A1 shared B1 C1 D1 E1")]              // C is the first Blank from position 2
    [InlineData("""{}""", "A1 shared B1 E1 D1 C1")]                                // no town is Orvane: E swaps with C
    [InlineData("""{"townName":"Orvane","worldName":"PizzaShop"}""", "A1 shared B1 E1 D1 C1")] // the town wins over the world
    [InlineData("""{"townName":"Nowhere","worldName":"HatShop"}""", "A1 shared B1 E1 D1 C1")]  // unknown town reads as Orvane
    public void The_scene_town_entry_moves_to_position_two_and_categories_list_each_guid_once(string config, string expected)
    {
        // With an empty configuration the town reads as Orvane. A and B are passed over, E is the
        // first match from position 2, and swapping it with C gives A B E D C. D's "shared" is
        // then dropped because A listed it first.
        var db = new CharacterDatabase(null, JsonNode.Parse(config), Entries());
        Assert.Equal(expected, string.Join(' ', db.GetTab(CharacterDatabase.MaleTab).characters));
        Assert.Equal("A B", string.Join(' ', db.data.Take(2).Select(d => d.name)));
    }

    [Fact]
    public void World_decides_without_a_town_match_and_short_lists_or_odd_categories_stay_as_they_are()
    {
        var entries = Entries();
        // Leaves A as the one Orvane entry. It stands before position 2, so the town finds no
        // match and the world HatShop decides: D is the first such entry and swaps with C, while
        // E, also on HatShop, stays last.
        foreach (var e in entries) e.townName = TownNames.Blank;
        entries[0].townName = TownNames.Orvane;
        var db = new CharacterDatabase(null, JsonNode.Parse("""{"townName":"Orvane","worldName":"HatShop"}"""), entries);
        Assert.Equal("A B D C E", string.Join(' ', db.data.Select(d => d.name)));
        Assert.Equal(new[] { "A1", "shared", "B1", "D1", "C1", "E1" }, db.GetAllMaleGuids().Distinct());
        Assert.Equal(7, db.GetAllMaleGuids().Count); // the repeat is in the list, the tab drops it

        // Two entries leave no position 2 to fill, so the list must come through unchanged and
        // without an index error.
        var two = new CharacterDatabase(null, JsonNode.Parse("""{"townName":"Blank"}"""), Entries().Take(2).ToList());
        Assert.Equal("A B", string.Join(' ', two.data.Select(d => d.name)));
        Assert.Empty(two.GetTab(7).characters);
        Assert.Empty(two.GetTab(CharacterDatabase.PetTab).characters);
    }

    [Fact]
    public void The_creator_category_is_the_silhouette_then_slot_files_by_number_and_the_three_files_are_written_exactly()
    {
        using var rig = new CharacterRig();
        StorageManager.Write(CharacterDatabase.CHARACTER_DATA_FILE, """{"g":{"a":1}}""");
        StorageManager.Write(ISystemTab.SYSTEM_TABS_FILE, """{"premade_rooms/Kitchen":{"characters":{"g":{"pos":[1,2,3]}}}}""");
        var db = new CharacterDatabase(null, null, Entries());
        // A save before the load would put empty data over the files written above, so it has to
        // report false.
        Assert.False(db.SaveAll()); // nothing is written before the load
        Drain(db.Load());
        Assert.Equal(new[] { "SILHOUETTE" }, db.GetTab(CharacterDatabase.CreatorTab).characters);

        foreach (var name in new[] { "SLOT_10", "zeta", "SLOT_2", "SLOT_02", "SLOT_1", "SLOT_x" })
            StorageManager.Write("CustomCharacters/" + name, "{}");
        // The slot files were written after the first database had loaded, so a new one is loaded
        // to list them.
        db = new CharacterDatabase(null, null, Entries());
        Drain(db.Load());
        // Plain numbers sort by value, so 2 comes before 10. SLOT_02, with its leading zero, is
        // not treated as slot 2: it falls in with the other names, after the numbered slots and in
        // text order.
        Assert.Equal("SILHOUETTE SLOT_1 SLOT_2 SLOT_10 SLOT_02 SLOT_x zeta",
            string.Join(' ', db.GetTab(CharacterDatabase.CreatorTab).characters.Select(k => k.Replace("CustomCharacters/", ""))));
        Assert.DoesNotContain(db.GetTab(CharacterDatabase.MaleTab).characters, k => k.StartsWith("CustomCharacters/"));

        Assert.True(db.SaveAll());
        // Reads the file straight from disk, past StorageManager, so the comparisons cover the
        // exact text, including key order and the absence of added spaces.
        string Read(string f) => File.ReadAllText(Path.Combine(rig.Rig.External.Root, f));
        Assert.Equal("""{"g":{"a":1}}""", Read("CharacterPalette.json"));
        Assert.Equal("""{"premade_rooms/Kitchen":{"characters":{"g":{"pos":[1,2,3]}}}}""", Read("SystemTabs.json"));
        Assert.Equal("""["SILHOUETTE","CustomCharacters/SLOT_1","CustomCharacters/SLOT_2","CustomCharacters/SLOT_10","CustomCharacters/SLOT_02","CustomCharacters/SLOT_x","CustomCharacters/zeta"]""",
            Read("FavouritesTab.json"));
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"g\":")]
    [InlineData("\"text\"")]
    public void A_damaged_or_non_object_document_is_set_aside_and_read_as_empty(string text)
    {
        using var rig = new CharacterRig();
        // Both documents are damaged in the same way, which is why two set-aside files are
        // expected below, with their text intact so that nothing the player had is lost.
        foreach (var f in new[] { CharacterDatabase.CHARACTER_DATA_FILE, ISystemTab.SYSTEM_TABS_FILE }) StorageManager.Write(f, text);
        var db = new CharacterDatabase(null, null, Entries());
        Drain(db.Load());
        Assert.Empty(db.characterStatesData);
        Assert.Empty(ISystemTab.SystemTabs);
        var aside = Directory.GetFiles(rig.Rig.External.Root).Select(Path.GetFileName).Where(n => n!.EndsWith(".bad")).ToList();
        Assert.Equal(2, aside.Count);
        Assert.All(aside, n => Assert.Equal(text, File.ReadAllText(Path.Combine(rig.Rig.External.Root, n!))));
    }

    [Fact]
    public void A_guid_gives_one_live_character_parked_until_placed_and_a_destroyed_one_is_rebuilt_from_its_saved_record()
    {
        using var rig = new CharacterRig();
        var palette = new SceneObject("CharacterPalette", rig.System.Object).AddComponent<CharacterPalette>();
        SceneBuilder.Instance!.characterPalette = palette;
        var db = palette.database;
        var first = db.GetCharacterByGuid<CharacterBehaviour>(rig.Character)!;
        Assert.Same(first, db.GetCharacterByGuid<PaletteObject>(rig.Character));
        // Asking for the wrong kind gives null but must not drop or replace the cached character,
        // as the next call shows by returning the same instance.
        Assert.Null(db.GetCharacterByGuid<PalettePlaceHolderProbe>(rig.Character)); // not that kind: none, still cached
        Assert.Same(first, db.GetCharacterByGuid<CharacterBehaviour>(rig.Character));
        Assert.False(first.Object.ActiveSelf);
        Assert.Null(first.Transform.Parent);
        Assert.Equal("Adult", first.Name);

        // A colour set by hand makes the look differ from the template, so the later comparison
        // can succeed only if the saved record was applied.
        first.skinData.hairHandler.SetHairColor(new Color(0.2f, 0.4f, 0.6f, 1f));
        first.Object.SetParent(rig.System.Object, true);
        first.SetISystem(rig.System);
        first.Object.SetActive(true);
        first.Position = new Vector3(1, -8, 5);
        var skin = first.skinData.ToJSON()!.ToJsonString();
        first.UnloadObject(); // saves its record through the palette
        // Destruction takes effect as the frame runs; until then the character could still count
        // as alive and be handed out again.
        rig.Rig.Step();
        Assert.False(first.Alive);

        var again = db.GetCharacterByGuid<CharacterBehaviour>(rig.Character)!;
        Assert.NotSame(first, again);
        Assert.Equal(skin, again.skinData.ToJSON()!.ToJsonString());
        Assert.Null(db.GetCharacterByGuid<PaletteObject>("no-such-guid"));
        Assert.Contains(rig.Rig.Log.Entries, e => e.Message == "no-such-guid Not found");
    }

    /// <summary>A palette object kind the test character is not.</summary>
    public sealed class PalettePlaceHolderProbe : PaletteObject { }

    /// <summary>
    /// Runs a coroutine to its end without stepping frames. A yielded enumerator is run to its end
    /// before the outer one goes on, as a nested coroutine would be; other yielded values, and so
    /// any waits, are passed over.
    /// </summary>
    internal static void Drain(System.Collections.IEnumerator e)
    {
        while (e.MoveNext()) if (e.Current is System.Collections.IEnumerator inner) Drain(inner);
    }
}
