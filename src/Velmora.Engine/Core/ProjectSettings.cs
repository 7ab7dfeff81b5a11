namespace Velmora.Engine.Core;

/// <summary>Project-wide settings: ordered sorting layers, physics layer names, the build list, rates and the UI reference size.</summary>
public sealed class ProjectSettings
{
    public List<string> SortingLayers { get; set; } = new() { "Default", "Layer_NoLighting" };
    public List<string> PhysicsLayers { get; set; } = new() { "Default", "Layer_Interactable", "Layer_Touchable" };
    public List<string> BuildList { get; set; } = new();
    public int FixedStepRate { get; set; } = 50;
    public float ReferenceWidth { get; set; } = 1920;
    public float ReferenceHeight { get; set; } = 1080;
    public List<string> Bundles { get; set; } = new();

    /// <summary>Index of a physics layer by name, or -1.</summary>
    public int LayerIndex(string name) => PhysicsLayers.IndexOf(name);

    public string LayerName(int index) => index >= 0 && index < PhysicsLayers.Count ? PhysicsLayers[index] : "";

    /// <summary>A bit mask of the named layers; unknown names add nothing.</summary>
    public int LayerMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = LayerIndex(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Position of a sorting layer in draw order; unknown layers sort with "Default".</summary>
    public int SortingLayerOrder(string name)
    {
        int i = SortingLayers.IndexOf(name);
        return i < 0 ? Math.Max(0, SortingLayers.IndexOf("Default")) : i;
    }
}
