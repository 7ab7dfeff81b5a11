using System.Collections;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Characters;

/// <summary>
/// The character palette of a play-mode scene: its authored entries (<see cref="data"/>) and, per visit, the character
/// database, which reads the saved records and the placements, brings the characters recorded for the scene into it and
/// writes the documents back.
/// </summary>
public class CharacterPalette : IObject
{
    public const string CHARACTER_DATA_FILE = CharacterDatabase.CHARACTER_DATA_FILE;

    /// <summary>The effect the garment handler plays when a garment is switched.</summary>
    public Template? bodyWearSwitchVfx;

    /// <summary>The palette's entries: one per world and town; entries 0 and 1 lead every category.</summary>
    public List<CharacterPaletteData> data = new();

    /// <summary>The vertical camera offset the play mode adds while the drawer is open.</summary>
    public float camOffsetY;

    private CharacterDatabase? db;

    /// <summary>The visit's database (made by the scene load; a palette never loaded gets an empty, unloaded one).</summary>
    public CharacterDatabase database => db ??= new CharacterDatabase(this, null);

    /// <summary>Saved character records by preferred GUID, in document order.</summary>
    public JsonObject characterStatesData => database.characterStatesData;

    public GameSystemHandler? CurrentGameSystem { get; private set; }

    // The palette is no draggable object: none of the entity set-up runs when it is made.
    protected override void OnCreated() { }

    public override void Init() => id = ID.CHARACTER_PALETTE;
    public override void OnSelected() { }
    public override void OnReleased() { }

    /// <summary>A new database for the scene, loaded; then the scene's tab goes to the play mode, which places its characters.</summary>
    public IEnumerator OnSceneLoaded(InteractiveSystem iSystem, JsonNode? configData)
    {
        Init();
        db = new CharacterDatabase(this, configData);
        yield return db.Load(data);
        CurrentGameSystem = iSystem.gameplay;
        CurrentGameSystem.SetCharacterPalette(ISystemTab.GetSystemTab(iSystem), this);
    }

    public void OnSceneUnload() => CurrentGameSystem = null;

    public PaletteObject? GetCharacterByGuid(string guid) => database.GetCharacterByGuid<PaletteObject>(guid);

    /// <summary>characterStatesData[preferred GUID] := the object's full record.</summary>
    public void SaveCharacterState(PaletteObject obj) => database.SaveCharacterState(obj);

    /// <summary>A copy of the garment switch effect at <paramref name="position"/>; it removes itself when it ends.</summary>
    public SceneObject? PlayBodyWearSwitch(System.Numerics.Vector3 position)
    {
        if (bodyWearSwitchVfx is null) return null;
        return Instantiation.Instantiate(bodyWearSwitchVfx, position, System.Numerics.Quaternion.Identity, null);
    }
}
