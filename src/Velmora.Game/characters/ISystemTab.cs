using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Characters;

/// <summary>
/// The placement record of one scene: which palette characters stand in it and in what state (keyed by preferred GUID).
/// All tabs live in one map from scene id to tab, read from "SystemTabs.json" at every palette load; members keep the
/// document's order and new ones go last.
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
            var runtime = Velmora.Engine.Core.EngineRuntime.Current;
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

    public ISystemTab(JsonNode? data)
    {
        characters = data.Child("characters") as JsonObject ?? new JsonObject();
        portalObj = data.Child("Objects") ?? new JsonObject();
    }

    /// <summary>The runtime the tab is bound to.</summary>
    public InteractiveSystem? ISystem { get; private set; }
    public string SceneId { get; private set; } = "";

    /// <summary>Preferred GUID to scene state record.</summary>
    public JsonObject characters;
    public JsonNode? portalObj;

    public static IReadOnlyDictionary<string, ISystemTab> SystemTabs => systemTabs;

    /// <summary>Rebuilds the map from a parsed document: one tab per member, in document order.</summary>
    public static void Load(JsonNode? document)
    {
        systemTabs.Clear();
        if (document is not JsonObject root) return;
        foreach (var (key, value) in root.ToArray())
        {
            // The members are moved into their tabs, so the document must let go of them first.
            root.Remove(key);
            systemTabs[key] = new ISystemTab(value) { SceneId = key };
        }
    }

    /// <summary>The tab of a scene id, registered when new; an empty id gets an unregistered tab.</summary>
    public static ISystemTab GetSystemTab(string? sceneId)
    {
        if (string.IsNullOrEmpty(sceneId)) return new ISystemTab(null);
        if (systemTabs.TryGetValue(sceneId, out var tab)) return tab;
        tab = new ISystemTab(null) { SceneId = sceneId };
        systemTabs[sceneId] = tab;
        return tab;
    }

    public static ISystemTab GetSystemTab(InteractiveSystem iSystem)
    {
        var tab = GetSystemTab(iSystem.sceneId);
        tab.ISystem = iSystem;
        return tab;
    }

    /// <summary>characters[preferred GUID] := the character's scene state record.</summary>
    public void SaveObjectData(PaletteObject obj) => characters.Set(obj.PreferredGuid, obj.GetSceneStateData(this));

    /// <summary>
    /// Brings the tab's characters into the bound scene, in order: each made by the palette (template copy or user-made
    /// instance, its saved record applied), linked to the runtime and placed from its state record. A key that gives
    /// nothing, or whose restore fails, is logged and skipped; it stays in the tab.
    /// </summary>
    public List<PaletteObject> ApplyPlacement(CharacterPalette palette)
    {
        var placed = new List<PaletteObject>();
        var sys = ISystem;
        if (sys is null) return placed;
        foreach (var (guid, state) in characters.ToArray())
        {
            PaletteObject? c = null;
            try
            {
                c = palette.GetCharacterByGuid(guid);
                if (c is null) continue;
                c.Object.SetActive(true);
                c.SetISystem(sys);
                c.PlaceInsideScene(state);
                placed.Add(c);
            }
            catch (Exception ex)
            {
                Log.Error("The character " + guid + " could not be placed; it stays recorded.", SceneId);
                Log.Exception(ex, SceneId);
                if (c is { Alive: true }) DestroyUnplaced(c);
            }
        }
        return placed;
    }

    private static void DestroyUnplaced(PaletteObject c)
    {
        c.LinkedSystem?.UnRegisterIEntity(c);
        Velmora.Engine.Scene.EngineObject.Destroy(c.Object);
    }

    /// <summary>The whole map as the document: {sceneId: {"characters": {...}}}, "Objects" only for the portal tab.</summary>
    public static JsonObject ToDocument()
    {
        var root = new JsonObject();
        foreach (var (key, tab) in systemTabs)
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
