namespace Velmora.Game.Scene;

/// <summary>The ordinary draggable object most game objects derive from: kind SIMPLE and the ordinary release filter.</summary>
public class IOSimple : IObject
{
    public override void Init()
    {
        base.Init();
        id = ID.SIMPLE;
        onReleaseFilter.AddInteractors(IFilter.SimpleObjectInteractors);
    }
}
