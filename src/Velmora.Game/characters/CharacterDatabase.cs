using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Core;

namespace Velmora.Game.Characters;

/// <summary>
/// The catalogue and cache behind a scene's character palette: the authored entries (the scene's town, else world, entry
/// moved to position 2), category lists, user-made characters, one live character per GUID, and the saved records
/// ("CharacterPalette.json"), written with the placements and the user-made key list by <see cref="SaveAll"/>.
/// One per play-mode scene; main thread only.
/// </summary>
public sealed class CharacterDatabase
{
    public const string CHARACTER_DATA_FILE = "CharacterPalette.json";
    public const string CUSTOM_CHARACTERS_TAB_FILE = "FavouritesTab.json";
    public const string SilhouetteKey = "SILHOUETTE";
    public const string CustomFolder = "CustomCharacters";
    public const int MaleTab = 0, FemaleTab = 1, ToddlerTab = 2, NewBornTab = 3, OldAgeTab = 4, PetTab = 5, CreatorTab = 50;

    public readonly CharacterPalette? palette;
    public readonly List<CharacterPaletteData> data;
    public int currentIndex { get; private set; }
    private readonly SortedDictionary<string, PaletteObject> allCharacters = new(StringComparer.Ordinal);
    public readonly List<string> allCustomCharacters = new();
    public JsonObject characterStatesData = new();

    /// <summary>True once <see cref="Load"/> has read both documents: nothing may be written before (it would write an
    /// empty catalogue over the real one).</summary>
    public bool IsLoaded { get; private set; }

    public CharacterDatabase(CharacterPalette? palette, JsonNode? configData, IReadOnlyList<CharacterPaletteData>? entries = null)
    {
        this.palette = palette;
        data = new List<CharacterPaletteData>(entries ?? palette?.data ?? new List<CharacterPaletteData>());
        data.RemoveAll(d => d is null);
        Reorder(configData);
        currentIndex = 0;
    }

    /// <summary>The scene's town entry (first from position 2 on), else its world entry, swapped into position 2.</summary>
    private void Reorder(JsonNode? configData)
    {
        if (data.Count < 3) return;
        var town = ZR_JSONHelper.GetTownName(configData);
        int found = -1;
        for (int i = 2; i < data.Count && found < 0; i++) if (data[i].townName == town) found = i;
        if (found < 0)
        {
            var world = ZR_JSONHelper.GetWorldName(configData);
            for (int i = 2; i < data.Count && found < 0; i++) if (data[i].island == world) found = i;
        }
        if (found < 0) return;
        (data[2], data[found]) = (data[found], data[2]);
    }

    /// <summary>
    /// Reads the saved records and the placements (a document that does not parse or is no JSON object is set aside and
    /// read as {}), then the user-made keys, and appends the creator entry. The argument is not used.
    /// </summary>
    public IEnumerator Load(IReadOnlyList<CharacterPaletteData>? unused = null)
    {
        characterStatesData = ReadObjectDocument(CHARACTER_DATA_FILE);
        ISystemTab.Init(this);
        allCustomCharacters.Clear();
        allCustomCharacters.Add(SilhouetteKey);
        foreach (var key in GetAllCustomCharacterGuids())
            if (!allCustomCharacters.Contains(key)) allCustomCharacters.Add(key);
        data.Add(new CharacterPaletteData { island = IslandNames.CharacterCreator, adultGUIDs = new List<string>(allCustomCharacters) });
        IsLoaded = true;
        yield break;
    }

    /// <summary>A storage document that must be a JSON object; anything else is set aside (logged) and read as {}.</summary>
    internal static JsonObject ReadObjectDocument(string file)
    {
        var doc = StorageManager.ReadDocument(file, n => n is JsonObject ? null : "it is not a JSON object");
        if (doc.Node is JsonObject o)
        {
            // Detach from any parent so members can be moved freely.
            return o.Parent is null ? o : (JsonObject)o.DeepClone();
        }
        return new JsonObject();
    }

    // ---- categories -------------------------------------------------------------------------------------------

    /// <summary>A new tab for a category (0 male, 1 female, 2 toddler, 3 new-born, 4 old age, 5 pet, 50 user-made); any
    /// other value gives an empty tab. Repeats are dropped, the first position wins.</summary>
    public PaletteTab GetTab(int types)
    {
        var tab = new PaletteTab();
        IEnumerable<string> guids = types switch
        {
            MaleTab => GetAllMaleGuids(),
            FemaleTab => GetAllFemaleGuids(),
            ToddlerTab => GetAllToddlerGuids(),
            NewBornTab => GetAllNewBornGuids(),
            OldAgeTab => GetAllOldAgeGuids(),
            PetTab => GetAllPetGuids(),
            CreatorTab => GetCreatorMaleGuids(),
            _ => Array.Empty<string>(),
        };
        foreach (var g in guids) tab.Add(g);
        return tab;
    }

    public List<string> GetAllMaleGuids() => Category(d => d.MaleGUIDs);
    public List<string> GetAllFemaleGuids() => Category(d => d.FemaleGUIDs);
    public List<string> GetAllToddlerGuids() => Category(d => d.ToddlerGUIDs);
    public List<string> GetAllNewBornGuids() => Category(d => d.NewBornGUIDs);
    public List<string> GetAllOldAgeGuids() => Category(d => d.OldAgeGUIDs);
    public List<string> GetAllPetGuids() => Category(d => d.PetGUIDs);

    /// <summary>The leading entry's list, then every other entry's in order (creator entries left out); may hold repeats.</summary>
    private List<string> Category(Func<CharacterPaletteData, IReadOnlyList<string>> list)
    {
        var result = new List<string>();
        if (currentIndex >= 0 && currentIndex < data.Count) result.AddRange(list(data[currentIndex]));
        for (int i = 0; i < data.Count; i++)
        {
            if (i == currentIndex || data[i].island == IslandNames.CharacterCreator) continue;
            result.AddRange(list(data[i]));
        }
        return result;
    }

    /// <summary>The adult lists of every creator entry, in list order.</summary>
    public List<string> GetCreatorMaleGuids()
    {
        var result = new List<string>();
        foreach (var d in data) if (d.island == IslandNames.CharacterCreator) result.AddRange(d.AdultGUIDs);
        return result;
    }

    /// <summary>
    /// "CustomCharacters/" + file name for each file of the storage folder "CustomCharacters": "SLOT_&lt;n&gt;" (n decimal, no
    /// leading zeros) by n, then the other names ordinally. A missing folder gives none; a listing failure is logged.
    /// </summary>
    public static List<string> GetAllCustomCharacterGuids()
    {
        var names = new List<string>();
        try
        {
            foreach (var path in StorageManager.Locations.External.ListFiles(CustomFolder))
            {
                int slash = path.LastIndexOf('/');
                names.Add(slash >= 0 ? path[(slash + 1)..] : path);
            }
        }
        catch (Exception ex)
        {
            Log.Error("Could not list the user-made characters: " + ex.Message, CustomFolder);
        }
        names.Sort(CompareSlotNames);
        return names.ConvertAll(n => CustomFolder + "/" + n);
    }

    internal static int CompareSlotNames(string a, string b)
    {
        bool sa = TrySlot(a, out long na), sb = TrySlot(b, out long nb);
        if (sa && sb) return na.CompareTo(nb);
        if (sa != sb) return sa ? -1 : 1;
        return string.CompareOrdinal(a, b);
    }

    private static bool TrySlot(string name, out long n)
    {
        n = 0;
        const string prefix = "SLOT_";
        if (!name.StartsWith(prefix, StringComparison.Ordinal)) return false;
        var digits = name.AsSpan(prefix.Length);
        if (digits.Length == 0 || digits.Length > 18 || (digits.Length > 1 && digits[0] == '0')) return false;
        foreach (var ch in digits) if (ch is < '0' or > '9') return false;
        return long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out n);
    }

    // ---- characters ---------------------------------------------------------------------------------------------

    /// <summary>
    /// The live character for a GUID: the cached one, else made once (a template copy, or the user-made instance the
    /// lookup rebuilds), cached, parked inactive at the top of the hierarchy and given its saved record. None, logged
    /// "&lt;guid&gt; Not found", when nothing resolves; none too when it is not a <typeparamref name="T"/>.
    /// </summary>
    public T? GetCharacterByGuid<T>(string guid) where T : PaletteObject
    {
        var c = FetchCharacterFromCache(guid);
        if (c is null)
        {
            var loader = AssetLoader.instance;
            var template = loader?.LoadTemplateByGUID<PaletteObject>(guid);
            if (template is not null)
            {
                c = template.Instantiate(null);
                if (c is not null) c.Object.Name = template.Template.RootName;
            }
            else c = loader?.LoadAssetByGUID<PaletteObject>(guid);
            if (c is null)
            {
                Log.Warning(guid + " Not found", "CharacterDatabase");
                return null;
            }
            PutCharacterInCache(guid, c);
            PutInBuffer(c, false);
            c.FromJSON(characterStatesData.Child(guid));
        }
        return c as T;
    }

    public PaletteObject? FetchCharacterFromCache(string guid)
    {
        if (allCharacters.TryGetValue(guid, out var c) && c.Alive) return c;
        allCharacters.Remove(guid);
        return null;
    }

    public void PutCharacterInCache(string guid, PaletteObject obj) => allCharacters[guid] = obj;

    public void RemoveCharacterFromCache(string guid) => allCharacters.Remove(guid);

    /// <summary>Deactivates the character and moves it to the top of the hierarchy; when <paramref name="destroy"/>, unloads it.</summary>
    public void PutInBuffer(PaletteObject character, bool destroy)
    {
        character.Object.SetActive(false);
        character.Object.SetParent(null, worldPositionStays: true);
        if (destroy) character.UnloadObject();
    }

    /// <summary>characterStatesData[preferred GUID] := the object's full record.</summary>
    public void SaveCharacterState(PaletteObject obj)
    {
        if (obj.ToJSON(null) is JsonObject record) characterStatesData.Set(obj.PreferredGuid, record);
    }

    /// <summary>
    /// Writes "CharacterPalette.json", the placements ("SystemTabs.json") and "FavouritesTab.json", each whole, each
    /// attempted. Nothing is written before <see cref="Load"/> finished (logged). False when any write failed or it was refused.
    /// </summary>
    public bool SaveAll()
    {
        if (!IsLoaded)
        {
            Log.Warning("The character documents are not loaded yet; nothing is written.", "CharacterDatabase");
            return false;
        }
        bool ok = StorageManager.Write(CHARACTER_DATA_FILE, JsonHelper.ToCompactString(characterStatesData));
        ok &= ISystemTab.SaveAll();
        var keys = new JsonArray();
        foreach (var k in allCustomCharacters) keys.Add(k);
        ok &= StorageManager.Write(CUSTOM_CHARACTERS_TAB_FILE, JsonHelper.ToCompactString(keys));
        return ok;
    }

    // ---- offered, not called by the rest of the game -----------------------------------------------------------------

    /// <summary>The leading entry becomes the first (before the creator entry) whose town matches, preferring one whose
    /// island matches too; 0 when none.</summary>
    public void SetWorld(TownNames townName, IslandNames islandName)
    {
        int candidate = -1;
        for (int i = 0; i < data.Count - 1; i++)
        {
            if (data[i].townName != townName) continue;
            candidate = i;
            if (data[i].island == islandName) break;
        }
        currentIndex = candidate < 0 ? 0 : candidate;
    }

    public IEnumerable<string> GetCharacterGuidsFromIsland(IslandNames islandName)
    {
        var entry = data.FirstOrDefault(d => d.island == islandName);
        if (entry is null) yield break;
        foreach (var g in entry.AdultGUIDs) yield return g;
    }

    public void SaveCustomCharacter(PaletteObject customCharacter)
    {
        SaveCharacterState(customCharacter);
        if (customCharacter is ICustomizable customizable) CustomAssetManager.SaveCustomizable(customizable);
        var key = customCharacter.CustomizedGuid;
        if (!string.IsNullOrEmpty(key) && StorageManager.IsFileExist(key) && !allCustomCharacters.Contains(key)) allCustomCharacters.Add(key);
    }

    public PaletteTab GetCustomCharactersTab()
    {
        var tab = new PaletteTab();
        tab.AddAll(allCustomCharacters);
        return tab;
    }
}
