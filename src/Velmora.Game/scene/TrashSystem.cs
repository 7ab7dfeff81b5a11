namespace Velmora.Game.Scene;

/// <summary>The hidden entity that takes thrown-away objects out of play. For now it only keeps its (empty) list.</summary>
public class TrashSystem : IEntity
{
    public List<IObject> list { get; } = new();

    public override void Init() => list.Clear();
}
