using System.Numerics;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;

namespace Velmora.Game.Creator;

/// <summary>
/// A character drawn on the creator's mannequin: the adult rig's sprite renderers (the same names and nesting) and a box.
/// Dressing it copies a character's current look onto it, renderer by renderer along matching paths.
/// </summary>
public class CharacterMannequin : Component
{
    /// <summary>The GUID of the character this mannequin shows (a preview card's).</summary>
    public string CharacterReferenceGuid = "";

    /// <summary>The mannequin's box; its own when not authored.</summary>
    public BoxCollider2D? box;

    private readonly List<SpriteRenderer> own = new();
    private readonly List<SpriteRenderer> theirs = new();

    /// <summary>Whether the world point lies inside the mannequin's box.</summary>
    public bool IsOverlapPoint(Vector2 point) => (box ??= GetComponent<BoxCollider2D>()) is { } b && b.OverlapPoint(point);

    /// <summary>Copies the character's current sprites (garments, shoes, wear, hair, face) onto the renderers at the same
    /// paths below the mannequin: sprite, tint, mirroring and whether it is shown. A part the character lacks stays as the
    /// mannequin has it.</summary>
    public void ApplyAllCharacterData(CharacterBehaviour character)
    {
        own.Clear();
        theirs.Clear();
        Object.GetComponentsInChildren<SpriteRenderer>(includeInactive: true, results: own);
        character.Object.GetComponentsInChildren<SpriteRenderer>(includeInactive: true, results: theirs);
        var byPath = new Dictionary<string, SpriteRenderer>(StringComparer.Ordinal);
        foreach (var r in theirs) byPath.TryAdd(PathBelow(character.Transform, r.Transform), r);
        foreach (var r in own)
        {
            if (!byPath.TryGetValue(PathBelow(Transform, r.Transform), out var source)) continue;
            r.Sprite = source.Sprite;
            r.Color = source.Color;
            r.FlipX = source.FlipX;
            r.FlipY = source.FlipY;
            r.Enabled = source.Enabled;
            r.Object.SetActive(source.Object.ActiveSelf);
        }
        own.Clear();
        theirs.Clear();
    }

    /// <summary>"A/B/C" from below <paramref name="root"/> down to <paramref name="t"/>; "" for the root itself.</summary>
    private static string PathBelow(Transform root, Transform t)
    {
        var parts = new List<string>();
        for (var p = t; p is not null && p != root; p = p.Parent) parts.Add(p.Object.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
