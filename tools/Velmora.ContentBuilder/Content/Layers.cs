namespace Velmora.ContentBuilder.Content;

/// <summary>The project's layer names as content uses them.</summary>
public static class Layers
{
    public const string Default = "Default";

    /// <summary>Physics layer of objects a finger can pick up and drag.</summary>
    public const string Interactable = "Layer_Interactable";

    /// <summary>Physics layer of shapes that answer a tap without being dragged.</summary>
    public const string Touchable = "Layer_Touchable";

    /// <summary>Sorting layer drawn without the scene's global light.</summary>
    public const string NoLighting = "Layer_NoLighting";

    public static readonly IReadOnlyList<string> Sorting = new[] { Default, NoLighting };
    public static readonly IReadOnlyList<string> Physics = new[] { Default, Interactable, Touchable };
}
