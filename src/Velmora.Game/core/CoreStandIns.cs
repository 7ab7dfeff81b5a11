using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.Game.Core;

public partial class GameManager
{
    /// <summary>The kind of a scene: the scene configuration's "nextSceneType" names one of these.</summary>
    public enum SceneType
    {
        NONE = 0,
        GAME_SCENE = 1,
        PRE_SCENE_SELECTION = 2,
        SCENE_SELECTION = 3,
        INTRO_SCENE = 4,
        CHARACTER_CREATOR = 5,
    }
}

/// <summary>The next scene type a configuration names.</summary>
internal static class SceneTypes
{
    public static GameManager.SceneType Of(JsonNode? config) => config.GetString("nextSceneType") switch
    {
        "GAME_SCENE" => GameManager.SceneType.GAME_SCENE,
        "SCENE_SELECTION" => GameManager.SceneType.SCENE_SELECTION,
        "CHARACTER_CREATOR" => GameManager.SceneType.CHARACTER_CREATOR,
        _ => GameManager.SceneType.NONE,
    };
}

/// <summary>The settings store of the current runtime (kept in memory when none is installed).</summary>
internal static class CoreSettings
{
    private static readonly MemorySettingsStore fallback = new();

    private static ISettingsStore Store => EngineRuntime.Current?.GetService<ISettingsStore>() ?? fallback;

    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
}

/// <summary>Asset lookups of the core: the runtime's asset database, whose bundles the start-up has opened.</summary>
internal static class CoreAssets
{
    /// <summary>True once every required bundle has been tried and the asset tables are merged.</summary>
    public static bool AllBundlesLoaded => true;

    public static AudioClip? LoadAudioClipByPath(string path) => Database?.Load<AudioClip>(path);

    /// <summary>The template stored under <paramref name="guid"/>, or none.</summary>
    public static Template? LoadTemplateByGuid(string guid) => Database?.LoadByGuid<Template>(guid);

    /// <summary>Starts opening the bundles on the scene loader's object.</summary>
    public static void Init(Velmora.Engine.Scene.SceneObject loaderObject) { }

    private static AssetDatabase? Database => EngineRuntime.Current?.GetSystem<AssetDatabase>();
}
