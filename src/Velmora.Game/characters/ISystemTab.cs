using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Characters;

/// <summary>
/// The placement record of one scene: which palette characters stand in it and in what state (keyed by preferred GUID).
/// All tabs live in one map from scene id to tab (in registration order), read from "SystemTabs.json" at every palette
/// load and written back whole by <see cref="SaveAll"/>. A GUID is held by at most one tab: adding it to a tab takes it
/// out of every other, "Portal" (the travellers between scenes) included.
/// </summary>
public sealed class ISystemTab
{
    public const string SYSTEM_TABS_FILE = "SystemTabs.json";
    public const string PortalTab = "Portal";

    /// <summary>The map of the current runtime (each runtime has its own, so runtimes side by side never share it).</summary>
    private static OrderedDictionary<string, ISystemTab> systemTabs
    {
        get
        {
            var runtime = EngineRuntime.Current;
            if (runtime is null) return processTabs;
            var map = runtime.GetService<TabMap>();
            if (map is null) runtime.SetService(map = new TabMap());
            return map.Tabs;
        }
    }

    private static readonly OrderedDictionary<string, ISystemTab> processTabs = new(StringComparer.Ordinal);

    private sealed class TabMap
    {
        public readonly OrderedDictionary<string, ISystemTab> Tabs = new(StringComparer.Ordinal);
    }

    /// <summary>A tab from its saved value: "characters" and "Objects", each a new empty object when missing (a
    /// "characters" that is no object is logged and taken as empty).</summary>
    public ISystemTab(JsonNode? data)
    {
        var chars = data.Child("characters");
        if (chars is not null and not JsonObject) Log.Warning("A placement tab's \"characters\" is not an object; it is taken as empty.", SYSTEM_TABS_FILE);
        characters = chars as JsonObject ?? new JsonObject();
        portalObj = data.Child("Objects") ?? new JsonObject();
    }

    /// <summary>The runtime the tab is bound to.</summary>
    public InteractiveSystem? ISystem { get; private set; }
    public string SceneId { get; private set; } = "";

    /// <summary>Preferred GUID to scene state record.</summary>
    public JsonObject characters;
    public JsonNode? portalObj;

    public static IReadOnlyDictionary<string, ISystemTab> SystemTabs => systemTabs;

    /// <summary>Reads "SystemTabs.json" (set aside and read as {} when it does not parse or is no object) and rebuilds the
    /// map. The argument is not used.</summary>
    public static void Init(CharacterDatabase? database) => Load(CharacterDatabase.ReadObjectDocument(SYSTEM_TABS_FILE));

    /// <summary>
    /// Rebuilds the map from a parsed document: one tab per member, in document order. A tab that is no object is logged
    /// and taken as empty. A GUID found in several tabs stays in "Portal" when that is one of them, else in the first; it is
    /// taken out of the others (logged).
    /// </summary>
    public static void Load(JsonNode? document)
    {
        var map = systemTabs;
        map.Clear();
        if (document is not JsonObject root) return;
        foreach (var (key, value) in root.ToArray())
        {
            root.Remove(key);
            if (value is not null and not JsonObject) Log.Warning("The placement tab " + key + " is not an object; it is taken as empty.", SYSTEM_TABS_FILE);
            map[key] = new ISystemTab(value as JsonObject) { SceneId = key };
        }
        map.TryGetValue(PortalTab, out var portal);
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        if (portal is not null) foreach (var (guid, _) in portal.characters) owner[guid] = PortalTab;
        foreach (var (key, tab) in map)
        {
            if (key == PortalTab) continue;
            foreach (var (guid, _) in tab.characters.ToArray())
            {
                if (owner.TryGetValue(guid, out var holder))
                {
                    tab.characters.Remove(guid);
                    Log.Warning("Removed character " + guid + " from " + key + " (also under " + holder + ")", SYSTEM_TABS_FILE);
                }
                else owner[guid] = key;
            }
        }
    }

    /// <summary>Clears the map and reads the file again at once; nothing more when it is found nowhere.</summary>
    public static void Reset()
    {
        systemTabs.Clear();
        if (StorageManager.ReadNow(SYSTEM_TABS_FILE, null) is null) return;
        Init(null);
    }

    /// <summary>The tab of a scene id, registered when new; an empty id gets an unregistered tab.</summary>
    public static ISystemTab GetSystemTab(string? sceneId)
    {
        if (string.IsNullOrEmpty(sceneId)) return new ISystemTab(null);
        var map = systemTabs;
        if (map.TryGetValue(sceneId, out var tab)) return tab;
        tab = new ISystemTab(null) { SceneId = sceneId };
        map[sceneId] = tab;
        return tab;
    }

    public static ISystemTab GetSystemTab(InteractiveSystem iSystem)
    {
        var tab = GetSystemTab(iSystem.sceneId);
        tab.ISystem = iSystem;
        return tab;
    }

    /// <summary>Records the character in <paramref name="newTab"/> with {} and takes it out of every other tab (each logged).</summary>
    public static void AddObjectTo(PaletteObject obj, ISystemTab? newTab)
    {
        if (newTab is null) return;
        var key = obj.PreferredGuid;
        newTab.characters.Set(key, new JsonObject());
        foreach (var (id, tab) in systemTabs)
        {
            if (ReferenceEquals(tab, newTab) || !tab.characters.Remove(key)) continue;
            Log.Info("Removed character " + obj + " from " + id, SYSTEM_TABS_FILE);
        }
    }

    /// <summary>Takes the character's GUID out of the tab; nothing when the tab is none.</summary>
    public static void RemoveObjectFrom(PaletteObject obj, ISystemTab? tab) => tab?.characters.Remove(obj.PreferredGuid);

    /// <summary>characters[preferred GUID] := the character's scene state record.</summary>
    public void SaveObjectData(PaletteObject obj) => characters.Set(obj.PreferredGuid, obj.GetSceneStateData(this));

    public void AddPortalObj(JsonNode? node) => portalObj = node;

    /// <summary>
    /// Brings the tab's characters into the bound scene through the current palette's database, in order: each parented to
    /// the runtime, joined to it, activated and placed from its state record. Then, with a "Portal" tab and an active portal
    /// under the runtime, the portal's saved contents and each travelling character through the portal. A GUID that gives
    /// nothing, or whose placing fails (logged), is skipped and stays recorded.
    /// </summary>
    public List<PaletteObject> ApplyPlacement()
    {
        var placed = new List<PaletteObject>();
        var sys = ISystem;
        var database = (SceneBuilder.Instance?.characterPalette as CharacterPalette)?.database;
        if (sys is null || database is null) return placed;
        foreach (var (guid, state) in characters.ToArray())
            Bring(database, guid, sys, placed, c => c.PlaceInsideScene(state));

        systemTabs.TryGetValue(PortalTab, out var portalTab);
        var portal = sys.Object.GetComponentsInChildren<Portal>(includeInactive: false).FirstOrDefault(p => p.IsActiveAndEnabled);
        if (portalTab is null) return placed;
        if (portal is not null && portalTab.portalObj is not null) portal.LoadFromJson(portalTab.portalObj);
        if (portal is null) return placed;
        foreach (var (guid, state) in portalTab.characters.ToArray())
            Bring(database, guid, sys, placed, c => portal.PortalOut(c, state));
        return placed;
    }

    private void Bring(CharacterDatabase database, string guid, InteractiveSystem sys, List<PaletteObject> placed, Action<PaletteObject> place)
    {
        PaletteObject? c = null;
        try
        {
            c = database.GetCharacterByGuid<PaletteObject>(guid);
            if (c is null) return;
            c.Object.SetParent(sys.Object, worldPositionStays: true);
            c.SetISystem(sys);
            c.Object.SetActive(true);
            place(c);
            placed.Add(c);
        }
        catch (Exception ex)
        {
            Log.Error("The character " + guid + " could not be placed; it stays recorded.", SceneId);
            Log.Exception(ex, SceneId);
            if (c is { Alive: true })
            {
                c.LinkedSystem?.UnRegisterIEntity(c);
                Velmora.Engine.Scene.EngineObject.Destroy(c.Object);
            }
        }
    }

    /// <summary>
    /// The whole map as the document: {sceneId: {"characters": {...}}}, "Objects" only for "Portal"; a GUID that "Portal"
    /// holds is first taken out of every scene tab (logged).
    /// </summary>
    public static JsonObject ToDocument()
    {
        var map = systemTabs;
        if (map.TryGetValue(PortalTab, out var portal))
        {
            foreach (var (key, tab) in map)
            {
                if (key == PortalTab) continue;
                foreach (var (guid, _) in tab.characters.ToArray())
                {
                    if (!portal.characters.ContainsKey(guid)) continue;
                    tab.characters.Remove(guid);
                    Log.Info("Removed character " + guid + " from " + key, SYSTEM_TABS_FILE);
                }
            }
        }
        var root = new JsonObject();
        foreach (var (key, tab) in map)
        {
            var entry = new JsonObject { ["characters"] = tab.characters.DeepClone() };
            if (key == PortalTab) entry["Objects"] = tab.portalObj?.DeepClone();
            root[key] = entry;
        }
        return root;
    }

    /// <summary>Writes "SystemTabs.json" whole.</summary>
    public static bool SaveAll() => StorageManager.Write(SYSTEM_TABS_FILE, JsonHelper.ToCompactString(ToDocument()));
}
