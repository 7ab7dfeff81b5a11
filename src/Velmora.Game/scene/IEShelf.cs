using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Engine.Physics;
using Velmora.Game.Core;
using Velmora.Game.Objects;

namespace Velmora.Game.Scene;

/// <summary>
/// A shelf board <see cref="baseLine"/> above the shelf's position. An object let go above the board lands on it at the
/// shelf's depth with the ground-hit bounce; one let go lower keeps its height and takes a depth by it. With
/// <see cref="keepInsideColliderArea"/> an object sticking out past the shelf's ends by up to <see cref="boundaryOffset"/>
/// is pushed inside and one sticking out farther is refused. Above the board an optional obstruct area stops objects and
/// drops them to its lower edge.
/// </summary>
public class IEShelf : IEGround
{
    /// <summary>Height of the board above the shelf's position.</summary>
    public float baseLine;
    public bool keepInsideColliderArea;
    public bool handleWrapper;
    /// <summary>The area whose lower edge an obstructed object drops to; may be absent.</summary>
    public BoxCollider2D? obstructCollider;
    /// <summary>Tolerance of the keep-inside rule.</summary>
    public float boundaryOffset = 0.6f;

    public float newHeight { get; private set; }
    public List<IObject> childrenList { get; private set; } = new();
    private LerpFunction lerpFunction = LerpFunction.GetGroundHitFunction();

    private readonly List<Action<IObject>> onChildAdded = new();
    private readonly List<Action<IObject>> onChildDetached = new();

    public Vector3 Position => Transform.Position;

    public void AddOnChildAdded(Action<IObject> listener) => onChildAdded.Add(listener);
    public void RemoveOnChildAdded(Action<IObject> listener) => onChildAdded.Remove(listener);
    public void AddOnChildDetached(Action<IObject> listener) => onChildDetached.Add(listener);
    public void RemoveOnChildDetached(Action<IObject> listener) => onChildDetached.Remove(listener);

    public override void Init()
    {
        base.Init();
        newHeight = height * 0.5f + baseLine;
        childrenList = new List<IObject>();
        lerpFunction = LerpFunction.GetGroundHitFunction();
    }

    /// <summary>The shelf's z at the board, farther forward the lower the bottom lies.</summary>
    public override float GetZOrder(float bottom) => DepthFor(bottom, Bottom, newHeight);

    public override bool OnHandleInteractee(IObject interactee)
    {
        int kind = interactee.id;
        if (kind is ID.CHAIR or ID.TOYCAR) return false;
        if (kind is ID.CHARACTER or ID.BABY_CHARACTER && !handleCharacter) return false;
        if (interactee is IOSimpleAdvanced { isHandleByTable: false }) return false;
        if (interactee is IOWrapper wrapper && !wrapper.handleByTable && !handleWrapper) return false;

        float left = Left, right = Right, shelfBottom = Bottom;
        var p = interactee.Position;
        if (p.X < left || p.X > right) return false;
        if (keepInsideColliderArea && (interactee.Left < left - boundaryOffset || interactee.Right > right + boundaryOffset
                                       || interactee.Bottom < shelfBottom - 0.7f * boundaryOffset))
            return false;

        float x = p.X;
        if (keepInsideColliderArea)
        {
            if (interactee.Left < left) x = interactee.PositionAfterSettingLeft(left).X;
            else if (interactee.Right > right) x = interactee.PositionAfterSettingRight(right).X;
        }

        float board = Transform.Position.Y + baseLine;
        float bottom = interactee.Bottom;
        Vector3 target;
        LerpFunction? lerp;
        if (bottom > board)
        {
            target = new Vector3(x, interactee.PositionAfterSettingBottom(board).Y, Transform.Position.Z);
            lerp = lerpFunction;
        }
        else
        {
            float y = p.Y;
            if (bottom < shelfBottom)
            {
                y += shelfBottom - bottom;
                bottom = shelfBottom;
            }
            target = new Vector3(x, y, GetZOrder(bottom));
            lerp = null;
        }
        interactee.MoveTo(target, lerp, isLocal: false);
        interactee.SetParent(this, null);
        IETableTop.AddSorted(childrenList, interactee);
        return true;
    }

    public override void OnChildAttached(IEntity child)
    {
        if (child is not IObject o) return;
        foreach (var listener in onChildAdded.ToArray()) listener(o);
        o.LocalRotation = Quaternion.Identity;
    }

    public override void OnChildRemoved(IEntity child)
    {
        if (child is not IObject o) return;
        foreach (var listener in onChildDetached.ToArray()) listener(o);
        childrenList.Remove(o);
    }

    /// <summary>Stops an object let go at or above the shelf's bottom and drops it to the obstruct area's lower edge, just
    /// in front of the area. Wrappers and toy cars pass.</summary>
    public override bool OnObstructInteractee(IObject interactee)
    {
        if (interactee.Bottom < Bottom || !EngineObject.IsAlive(obstructCollider) || interactee is IOWrapper or IOToyCar) return false;
        var area = obstructCollider!;
        interactee.DropTo(area.Bounds.Min.Y, area.Transform.Position.Z - 0.1f);
        return true;
    }
}
