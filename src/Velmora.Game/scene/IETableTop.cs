using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Game.Objects;

namespace Velmora.Game.Scene;

/// <summary>
/// A table top: an object let go over it keeps its place and height and takes the depth its height on the table gives;
/// one let go below the table's bottom edge is lifted onto it. Chairs, toy cars, characters and wrappers (unless marked
/// for tables) are refused. Its children are kept in depth order, the farthest first.
/// </summary>
public class IETableTop : IEGround
{
    public List<IObject> childrenList { get; private set; } = new();

    public override void Init()
    {
        base.Init();
        childrenList = new List<IObject>();
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.id is ID.CHAIR or ID.TOYCAR or ID.CHARACTER) return false;
        if (interactee is IOSimpleAdvanced { isHandleByTable: false }) return false;
        if (interactee is IOWrapper { handleByTable: false }) return false;

        float bottom = interactee.Bottom;
        if (bottom < Bottom)
        {
            float lift = Bottom - bottom;
            var p = interactee.Position;
            interactee.MoveTo(new Vector3(p.X, p.Y + lift, GetZOrder(bottom + lift)), null, isLocal: false);
        }
        else
        {
            var p = interactee.Position;
            interactee.Position = new Vector3(p.X, p.Y, GetZOrder(bottom));
        }
        interactee.SetParent(this, null);
        AddSorted(childrenList, interactee);
        return true;
    }

    public override void OnChildRemoved(IEntity child)
    {
        if (child is IObject o) childrenList.Remove(o);
    }

    public override bool HandleEntityOnSceneLoad(IObject interactee, JsonNode? node)
    {
        base.HandleEntityOnSceneLoad(interactee, node);
        AddSorted(childrenList, interactee);
        return true;
    }

    /// <summary>Appends the object, sorts the list farthest first (ties by instance id) and gives every child the
    /// sibling index of its place in the list.</summary>
    internal static void AddSorted(List<IObject> list, IObject added)
    {
        if (!list.Contains(added)) list.Add(added);
        list.RemoveAll(static o => !o.Alive);
        list.Sort(static (a, b) =>
        {
            int c = a.CompareTo(b);
            return c != 0 ? c : a.InstanceId.CompareTo(b.InstanceId);
        });
        for (int i = 0; i < list.Count; i++) list[i].Transform.SiblingIndex = i;
    }
}
