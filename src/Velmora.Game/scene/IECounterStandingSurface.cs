using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Game.Scene;

/// <summary>
/// The spot in front of a counter where one object (a character) stands (kind COUNTER_SURFACE): a taken object is made
/// its child at the local x <see cref="xPos"/>, scaled by <see cref="scaleFactor"/>, and set down on the top edge; when it
/// leaves, its scale eases back to 1. With <see cref="handleSingleCharacterOnly"/> a second object is refused.
/// </summary>
public class IECounterStandingSurface : IEGroundSurface
{
    /// <summary>The local x at which a placed object stands.</summary>
    public float xPos = 0.3026193f;
    /// <summary>The local scale (x and y) a placed object takes.</summary>
    public float scaleFactor = 1f;
    public bool handleSingleCharacterOnly;

    /// <summary>The object standing there, or none.</summary>
    public IObject? child { get; private set; }

    private static SeededRandom? fallbackRandom;
    private readonly List<Action<IObject>> onCharacterAttached = new();
    private readonly List<Action<IObject>> onCharacterRemoved = new();

    public void AddOnCharacterAttached(Action<IObject> listener) => onCharacterAttached.Add(listener);
    public void RemoveOnCharacterAttached(Action<IObject> listener) => onCharacterAttached.Remove(listener);
    public void AddOnCharacterRemoved(Action<IObject> listener) => onCharacterRemoved.Add(listener);
    public void RemoveOnCharacterRemoved(Action<IObject> listener) => onCharacterRemoved.Remove(listener);

    public override void Init() => id = ID.COUNTER_SURFACE;

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.Bottom < Bottom) return false;
        if (handleSingleCharacterOnly && child is { Alive: true }) return false;

        interactee.SetParent(this, null);
        child = interactee;
        interactee.LocalScale = new Vector3(scaleFactor, scaleFactor, 1f);

        var local = Transform.InverseTransformPoint(interactee.PositionAfterSettingBottom(Top + localY));
        var random = Runtime.GetService<IRandom>() ?? (fallbackRandom ??= new SeededRandom());
        float jitter = random.Range(-0.01f, 0.1f);
        var target = new Vector3(xPos, local.Y, localZ + jitter);
        var lerp = SettleDescriptor(interactee);
        lerp.OnFinish = moved => Raise(onCharacterAttached, moved as IObject);
        interactee.MoveTo(target, lerp, isLocal: true);
        return true;
    }

    public override void OnChildAttached(IEntity entity) { }

    public override void OnChildRemoved(IEntity entity)
    {
        child = null;
        if (entity is not IObject o) return;
        Raise(onCharacterRemoved, o);
        o.LocalScaleLerped = Vector3.One;
    }

    private static void Raise(List<Action<IObject>> listeners, IObject? o)
    {
        if (o is null) return;
        foreach (var listener in listeners.ToArray()) listener(o);
    }
}
