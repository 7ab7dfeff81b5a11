using Velmora.Game.Core;

namespace Velmora.Game.Characters;

/// <summary>
/// One authored entry of the character palette: the characters of one world and town, by category, in display order
/// (template GUIDs, or keys of user-made characters). <see cref="adultGUIDs"/> is filled only in the creator entry.
/// </summary>
public sealed class CharacterPaletteData
{
    public string name = "";
    public IslandNames island = IslandNames.None;
    public TownNames townName = TownNames.Orvane;
    public List<string> maleGUIDs = new();
    public List<string> femaleGUIDs = new();
    public List<string> toddlerGUIDs = new();
    public List<string> newBornGUIDs = new();
    public List<string> oldAgeGUIDs = new();
    public List<string> petGUIDs = new();
    public List<string> adultGUIDs = new();

    public string Name => name;
    public List<string> AdultGUIDs { get => adultGUIDs; set => adultGUIDs = value ?? new List<string>(); }
    public IReadOnlyList<string> MaleGUIDs => maleGUIDs ?? (IReadOnlyList<string>)Array.Empty<string>();
    public IReadOnlyList<string> FemaleGUIDs => femaleGUIDs ?? (IReadOnlyList<string>)Array.Empty<string>();
    public IReadOnlyList<string> ToddlerGUIDs => toddlerGUIDs ?? (IReadOnlyList<string>)Array.Empty<string>();
    public IReadOnlyList<string> NewBornGUIDs => newBornGUIDs ?? (IReadOnlyList<string>)Array.Empty<string>();
    public IReadOnlyList<string> OldAgeGUIDs => oldAgeGUIDs ?? (IReadOnlyList<string>)Array.Empty<string>();
    public IReadOnlyList<string> PetGUIDs => petGUIDs ?? (IReadOnlyList<string>)Array.Empty<string>();

    /// <summary>A new entry with only the name copied.</summary>
    public static CharacterPaletteData Clone(CharacterPaletteData data) => new() { name = data.name };

    /// <summary>Copies the name, the six category lists, the island and the town (not the adult list).</summary>
    public void Load(CharacterDatabase? database, CharacterPaletteData data)
    {
        name = data.name;
        maleGUIDs = new List<string>(data.MaleGUIDs);
        femaleGUIDs = new List<string>(data.FemaleGUIDs);
        toddlerGUIDs = new List<string>(data.ToddlerGUIDs);
        newBornGUIDs = new List<string>(data.NewBornGUIDs);
        oldAgeGUIDs = new List<string>(data.OldAgeGUIDs);
        petGUIDs = new List<string>(data.PetGUIDs);
        island = data.island;
        townName = data.townName;
    }

    /// <summary>True when the GUID is in the male, female, toddler, new-born or old-age list (pets and adults are not searched).</summary>
    public bool HasGuid(string guid) =>
        MaleGUIDs.Contains(guid) || FemaleGUIDs.Contains(guid) || ToddlerGUIDs.Contains(guid)
        || NewBornGUIDs.Contains(guid) || OldAgeGUIDs.Contains(guid);
}

/// <summary>The GUIDs of one palette category in order, without repeats (the first position wins).</summary>
public class PaletteTab
{
    public readonly List<string> characters = new();

    /// <summary>Appends the GUID when absent; false when it was already there.</summary>
    public virtual bool Add(string guid)
    {
        if (characters.Contains(guid)) return false;
        characters.Add(guid);
        return true;
    }

    public virtual bool AddAll(IEnumerable<string> guids)
    {
        foreach (var g in guids) Add(g);
        return true;
    }

    public virtual bool Remove(string guid) => characters.Remove(guid);

    public virtual bool RemoveAll(IEnumerable<string> guids)
    {
        bool any = false;
        foreach (var g in guids) any |= Remove(g);
        return any;
    }
}
