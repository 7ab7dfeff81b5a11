namespace Velmora.Engine.Content;

/// <summary>Base of loaded assets: shared, cached per path, never mutated by game code unless the asset kind says so.</summary>
public abstract class Asset
{
    public string Name { get; set; } = "";
    /// <summary>The asset path in its bundle ("" for assets made at run time).</summary>
    public string Path { get; set; } = "";
    /// <summary>32 lower-case hex digits, or "" for assets made at run time.</summary>
    public string Guid { get; set; } = "";
    public override string ToString() => Name;
}
