namespace Velmora.Game.Scene;

/// <summary>
/// The hidden entity on the runtime's child "Trash" that takes objects out of play: a thrown-away object is hidden
/// under it and listed, never destroyed. Objects stay there, inactive, until the scene is unloaded, so they are not saved.
/// </summary>
public class TrashSystem : IEntity
{
    public List<IObject> list { get; } = new();

    public override void Init() => list.Clear();

    /// <summary>Throws an object away, unless its own <see cref="IObject.OnDump()"/> deals with it.</summary>
    public void Dump(IObject obj)
    {
        if (obj.OnDump()) return;
        obj.SetParent(this, null);
        obj.Object.SetActive(false);
        list.Add(obj);
    }
}
