using System.Numerics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Scene;

namespace Velmora.Game.Objects;

/// <summary>A swim ring (kind FLOATINGTUBE) that a character wears round the waist.</summary>
public class IOFloatingTube : IOSimple
{
    public SpriteRenderer? frontRenderer, backRenderer;
    public int frontSortingOrder = 3, backSortingOrder = -20;

    public override void Init()
    {
        base.Init();
        id = ID.FLOATINGTUBE;
    }

    /// <summary>Becomes the character's child at <paramref name="content"/>, at its rest point, drawn round the waist.</summary>
    public void PlaceOnCharacter(CharacterBehaviour character, Transform content)
    {
        SetParent(character, content);
        Transform.LocalRotation = Quaternion.Identity;
        var rest = GetComponent<RestPoint>();
        var target = rest is null ? Vector3.Zero : -new Vector3(rest.restPoint, 0f);
        MoveTo(target, null, true);
        if (GetComponent<SortingGroup>() is { } group) group.Enabled = false;
        if (frontRenderer is not null) frontRenderer.SortingOrder = frontSortingOrder;
        if (backRenderer is not null) backRenderer.SortingOrder = backSortingOrder;
    }

    public void OnRemovedFromCharacter()
    {
        LocalRotationLerped = Quaternion.Identity;
        LocalScaleLerped = Vector3.One;
        if (GetComponent<SortingGroup>() is { } group) group.Enabled = true;
    }
}
