using Velmora.Engine.Physics;
using Velmora.Game.Objects;

namespace Velmora.Game.Scene;

/// <summary>The ordinary basket (kind BASKET): carried with its contents; its front stops what falls onto it.</summary>
public class IOBasket : IOContainer
{
    private static readonly int[] BasketInteractors =
        { ID.GROUND, ID.WALL, ID.GROUNDSURFACE, ID.CHARACTER_HAND, ID.BOUNDARIES, ID.SIMPLE, ID.BASKET, ID.TRASH };

    /// <summary>The basket's front; objects falling onto it land on its lower edge.</summary>
    public BoxCollider2D? obstructCollider;

    public override void Init()
    {
        base.Init();
        id = ID.BASKET;
        onReleaseFilter.AddInteractors(BasketInteractors);
    }

    public override bool OnObstructInteractee(IObject interactee)
    {
        if (interactee.Bottom < Bottom || interactee is IOWrapper or IOToyCar || obstructCollider is not { Alive: true } front)
            return false;
        var b = front.Bounds;
        interactee.DropTo(b.Center.Y - b.Extents.Y, front.Transform.Position.Z - 0.1f);
        return true;
    }
}
