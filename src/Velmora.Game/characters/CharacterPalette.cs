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
/// The character palette of a play-mode scene, in its least form: it keeps the saved character records
/// ("CharacterPalette.json") and the placements ("SystemTabs.json"), brings the characters recorded for the scene into it
/// and writes both documents back. It draws nothing and takes no drops yet.
/// </summary>
public class CharacterPalette : IObject
{
    public const string CHARACTER_DATA_FILE = "CharacterPalette.json";

    /// <summary>The effect the garment handler plays when a garment is switched.</summary>
    public Template? bodyWearSwitchVfx;

    /// <summary>The vertical camera offset the play mode adds; the stand-in has no drawer, so 0.</summary>
    public float camOffsetY;

    /// <summary>Saved character records by preferred GUID, in document order.</summary>
    [NonSerializedField] public JsonObject characterStatesData = new();

    private readonly Dictionary<string, PaletteObject> cache = new(StringComparer.Ordinal);

    public GameSystemHandler? CurrentGameSystem { get; private set; }

    // The palette is no draggable object: none of the entity set-up runs when it is made.
    protected override void OnCreated() { }

    public override void Init() => id = ID.CHARACTER_PALETTE;
    public override void OnSelected() { }
    public override void OnReleased() { }

    /// <summary>Reads both documents, takes the scene's tab and hands it to the play mode, which places its characters.</summary>
    public IEnumerator OnSceneLoaded(InteractiveSystem iSystem, JsonNode? configData)
    {
        Init();
        characterStatesData = StorageManager.ReadJsonNow(CHARACTER_DATA_FILE) as JsonObject ?? new JsonObject();
        ISystemTab.Load(StorageManager.ReadJsonNow(ISystemTab.SYSTEM_TABS_FILE));
        CurrentGameSystem = iSystem.gameplay;
        CurrentGameSystem.SetCharacterPalette(ISystemTab.GetSystemTab(iSystem), this);
        yield break;
    }

    public void OnSceneUnload() => CurrentGameSystem = null;

    /// <summary>
    /// The live character for a GUID: made once per scene (a template copy, or the user-made instance rebuilt from its
    /// record), named like its template, under the scene runtime, with its saved record applied. None, logged, when the
    /// GUID resolves to nothing.
    /// </summary>
    public PaletteObject? GetCharacterByGuid(string guid)
    {
        if (cache.TryGetValue(guid, out var cached) && cached.Alive) return cached;
        cache.Remove(guid);
        var loader = AssetLoader.instance;
        var parent = CurrentGameSystem?.iSystem?.Object;
        PaletteObject? c = null;
        var template = loader?.LoadTemplateByGUID<PaletteObject>(guid);
        if (template is not null)
        {
            c = template.Instantiate(parent);
            if (c is not null) c.Object.Name = template.Template.RootName;
        }
        else if (loader?.LoadAssetByGUID<PaletteObject>(guid) is { } made)
        {
            c = made;
            if (parent is not null) c.Object.SetParent(parent, worldPositionStays: true);
        }
        if (c is null)
        {
            Log.Warning(guid + " Not found", Name);
            return null;
        }
        cache[guid] = c;
        c.FromJSON(characterStatesData.Child(guid));
        return c;
    }

    /// <summary>characterStatesData[preferred GUID] := the object's full record.</summary>
    public void SaveCharacterState(PaletteObject obj)
    {
        if (obj.ToJSON(null) is JsonObject record) characterStatesData.Set(obj.PreferredGuid, record);
    }

    /// <summary>Writes "CharacterPalette.json" whole; false (logged by the store) when it failed.</summary>
    public bool SaveCharacterDocument() => StorageManager.Write(CHARACTER_DATA_FILE, JsonHelper.ToCompactString(characterStatesData));

    /// <summary>A copy of the garment switch effect at <paramref name="position"/>; it removes itself when it ends.</summary>
    public SceneObject? PlayBodyWearSwitch(System.Numerics.Vector3 position)
    {
        if (bodyWearSwitchVfx is null) return null;
        return Instantiation.Instantiate(bodyWearSwitchVfx, position, System.Numerics.Quaternion.Identity, null);
    }
}
