namespace Velmora.ContentBuilder.Authoring;

/// <summary>Full type names of engine components that content names before their classes are referenced here.</summary>
public static class EngineTypes
{
    public const string SpriteRenderer = "Velmora.Engine.Rendering.SpriteRenderer";
    public const string SortingGroup = "Velmora.Engine.Rendering.SortingGroup";
}
