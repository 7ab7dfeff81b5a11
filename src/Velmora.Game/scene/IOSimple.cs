using Velmora.Engine.Content;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Scene;

/// <summary>The ordinary draggable object most game objects derive from: kind SIMPLE, the ordinary release filter and
/// the merge identity its author gave it.</summary>
public class IOSimple : IObject
{
    /// <summary>The merge identity (authored), copied to <see cref="IEntity.MergeId"/> at the set-up.</summary>
    public ID.MergeID mergerID;

    private SpriteRenderer? spriteRenderer;

    public override void Init()
    {
        base.Init();
        id = ID.SIMPLE;
        MergeId = mergerID;
        onReleaseFilter.AddInteractors(IFilter.SimpleObjectInteractors);
        spriteRenderer = GetComponent<SpriteRenderer>();
    }

    /// <summary>The object's own sprite.</summary>
    public Sprite? GetSprite() => (spriteRenderer is { Alive: true } r ? r : GetComponent<SpriteRenderer>())?.Sprite;
}
