using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Platform;
using Velmora.Game.Characters;

namespace Velmora.Game.Scene;

public enum StackCategory
{
    None = 0,
    Tyre = 1,
    Cube = 2,
    Book = 3,
    TreeLog = 4,
    Sack = 5,
    Hay = 6,
}

/// <summary>
/// An object on which like objects pile up: each element carries at most one element directly on top; an object let go
/// onto a pile climbs it to the top element, which takes it. The pile is saved nested, one level per element.
/// </summary>
public class IOStack : IOSimple
{
    public const string StackedChildKey = "stacked child";
    public const float StackDepthStep = 0.05f;

    private static readonly int[] StackInteractors = { ID.STACK };

    /// <summary>Height above the element's position where the bottom of the element on top goes.</summary>
    public float stackLine;
    public StackCategory stackCategory;

    /// <summary>The element directly on top, or none.</summary>
    public IOStack? stackedChild { get; protected set; }

    /// <summary>True while this element lies on another.</summary>
    public bool IsStacked { get; set; }

    public bool IsChildStackPresent => stackedChild is { Alive: true };
    public IOStack? GetStackedChild() => stackedChild;

    public override void Init()
    {
        base.Init();
        id = ID.STACK;
        onReleaseFilter.AddInteractors(StackInteractors);
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.Bottom < Bottom && !IsStacked) return false;
        if (Parent is CharacterHand) return false;
        if (interactee.id == ID.STACK && interactee is IOStack other && other.stackCategory != stackCategory) return false;
        return IsChildStackPresent ? stackedChild!.OnHandleInteractee(interactee) : PlaceOnTop(interactee);
    }

    /// <summary>Puts a stack element on this one: its bottom on the stack line, a little nearer.</summary>
    protected bool PlaceOnTop(IObject interactee)
    {
        if (interactee is not IOStack element) return false;
        var p = Transform.Position;
        var target = element.PositionAfterSettingBottom(p.Y + stackLine);
        target = new Vector3(p.X, target.Y, p.Z - StackDepthStep);
        element.SetParent(this, null);
        element.MoveTo(target, null, false);
        element.LocalScale = Vector3.One;
        stackedChild = element;
        element.IsStacked = true;
        return true;
    }

    /// <summary>Only the element on top leaving frees this one (another child leaving keeps the pile linked).</summary>
    public override void OnChildRemoved(IEntity removed)
    {
        if (!ReferenceEquals(removed, stackedChild) || stackedChild is null) return;
        stackedChild.IsStacked = false;
        stackedChild.LocalScale = Vector3.One;
        stackedChild.LocalRotation = Quaternion.Identity;
        stackedChild = null;
    }

    /// <summary>The object record (always written) with the element on top nested under "stacked child".</summary>
    public override JsonNode? ToJSON(JsonNode? node)
    {
        if (IsBeingThrownAway && !respawnable) return node;
        var record = base.ToJSON(node) as JsonObject ?? new JsonObject();
        if (IsChildStackPresent && stackedChild!.Object.ActiveInHierarchy && !IEGroundSurface.IsSavedElsewhere(stackedChild) && stackedChild.Transform.Parent == Transform
            && stackedChild.ToJSON(null) is JsonObject top)
            record.Set(StackedChildKey, top);
        return record;
    }

    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        if (node.Child(StackedChildKey) is not JsonObject top) return;
        var obj = (LinkedSystem ?? ISystem)?.GenerateIObject(top);
        if (obj is null) return;
        HandleEntityOnSceneLoad(obj, top);
        obj.FromJSON(top);
    }

    public override bool HandleEntityOnSceneLoad(IObject interactee, JsonNode? node)
    {
        interactee.SetParent(this, null);
        interactee.LocalScale = Vector3.One;
        interactee.PlaceFromRecord(node, Transform);
        interactee.LocalRotation = Quaternion.Identity;
        if (interactee is IOStack element)
        {
            stackedChild = element;
            element.IsStacked = true;
        }
        return true;
    }
}
