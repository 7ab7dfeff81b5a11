using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Characters;

/// <summary>
/// A hair dye's action on a tool (<see cref="IOHover"/>): held over a character's head (or hair), the hair blends toward
/// <see cref="endColor"/> at <see cref="changeSpeed"/> per second from the colours caught when the hover began; the colour
/// stays when the dye is taken away and is never written into the character's record. While carried, the tool is tested
/// against heads with <see cref="hoverCollider"/>'s shape. Every answer is true.
/// </summary>
public class HairColorChangeHoverAction : HoverAction
{
    public Color endColor = new(0f, 0f, 0f, 1f);
    public float changeSpeed = 0.75f;
    public BoxCollider2D? hoverCollider;

    [NonSerializedField] public Color _startFrontHairColor = new(0f, 0f, 0f, 0f);
    [NonSerializedField] public Color _startBackHairColor = new(0f, 0f, 0f, 0f);
    [NonSerializedField] public float timer;

    /// <summary>Whether a head was ever caught: until then (and over palette characters) nothing is blended, so the
    /// hair never fades toward a colour nobody had.</summary>
    [NonSerializedField] public bool captured;

    public override void Init(InteractiveSystem system, IOHover hover)
    {
        base.Init(system, hover);
        // Both swaps run before the tool's own selection and release, so the pick-up and the drop already test the
        // shape the tool will have.
        hover.OnBeforeEntitySelect += _ => UseHoverShape();
        hover.OnBeforeEntityReleased += UseOwnShape;
    }

    private void UseHoverShape()
    {
        if (hoverEntity is { Alive: true } o && hoverCollider is { Alive: true } shape) o.InteracteeCollider.CopyFrom(shape);
    }

    private void UseOwnShape()
    {
        if (hoverEntity is { Alive: true } o) o.InteracteeCollider.CopyFrom(o.MainCollider);
    }

    /// <summary>Over the head of a character outside the palette: the hair's colours now are the blend's start.</summary>
    public override bool OnEnter(IObject interactee, IEntity interactor)
    {
        if (interactor is CharacterHead head && OutsidePalette(head))
        {
            _startFrontHairColor = head.FrontHair?.Color ?? _startFrontHairColor;
            _startBackHairColor = head.BackHair?.Color ?? _startBackHairColor;
            captured = true;
        }
        return true;
    }

    /// <summary>Each frame over a head or hair: the timer grows, and the hair takes the blend at the clamped timer.</summary>
    public override bool OnHover(IObject interactee, IEntity interactor)
    {
        switch (interactor)
        {
            case CharacterHair hair when captured && OutsidePalette(hair):
                Blend(hair.FrontHair, hair.BackHair);
                break;
            case CharacterHead head when captured && OutsidePalette(head):
                Blend(head.FrontHair, head.BackHair);
                break;
        }
        return true;
    }

    public override void OnExit(IObject interactee, IEntity interactor) => timer = 0f;

    private void Blend(Engine.Rendering.SpriteRenderer? front, Engine.Rendering.SpriteRenderer? back)
    {
        timer += Runtime.Time.DeltaTime * changeSpeed;
        float t = MathUtil.Clamp01(timer);
        if (front is { Alive: true }) front.Color = Lerp(_startFrontHairColor, endColor, t);
        if (back is { Alive: true }) back.Color = Lerp(_startBackHairColor, endColor, t);
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static bool OutsidePalette(CharacterPart part) =>
        part.Character is { } c && c.Parent is not CharacterPalette && !c.inPalette;
}
