using Velmora.Engine.Core;

namespace Velmora.Engine.Physics;

/// <summary>
/// Physics layer names to bit masks. An object's <see cref="Scene.SceneObject.Layer"/> is an index into the project's physics layers;
/// bit <c>1 &lt;&lt; layer</c> of a mask selects it. Build masks once and keep them: the name lookups are not meant for every frame.
/// </summary>
public static class LayerMask
{
    /// <summary>Every layer.</summary>
    public const int Everything = -1;

    public const string Default = "Default";
    public const string Interactable = "Layer_Interactable";
    public const string Touchable = "Layer_Touchable";

    /// <summary>The mask of the named layers in the current runtime's project; unknown names add nothing.</summary>
    public static int GetMask(params string[] names) => GetMask(CurrentRuntime(), names);

    public static int GetMask(EngineRuntime runtime, params string[] names) => runtime.Project.LayerMask(names);

    /// <summary>The layer index of <paramref name="name"/>, or -1.</summary>
    public static int NameToLayer(string name) => CurrentRuntime().Project.LayerIndex(name);

    /// <summary>The name of layer <paramref name="layer"/>, or "" when there is none.</summary>
    public static string LayerToName(int layer) => CurrentRuntime().Project.LayerName(layer);

    private static EngineRuntime CurrentRuntime() =>
        EngineRuntime.Current ?? throw new InvalidOperationException("No runtime is current on this thread.");
}
