using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Objects;

/// <summary>Something that pours a liquid colour (a dispenser, a ladle).</summary>
public interface ILiquidFiller
{
    IEntity GetEntity();
    Color GetLiquidColor();
}

/// <summary>
/// A glass-like object with a fill level (kind GLASS): dispensers take it (its filter adds LIQUIDFILLER) and fill it step by
/// step; the liquid sprite grows from the glass's bottom with the level, in the pour's colour. The record adds "fillValue",
/// "R", "G" and "B" once it has been filled.
/// </summary>
public class IOLiquidFiller : IOSimple
{
    /// <summary>Level gained per second of pouring (0..1).</summary>
    public float fillerSpeed = 0.5f;
    /// <summary>The liquid, its pivot at its bottom; its height is the level.</summary>
    public SpriteRenderer? liquidRenderer;

    [NonSerializedField] public float fillValue;
    [NonSerializedField] public Color liquidColor = Color.White;
    [NonSerializedField] public bool everFilled;

    public override void Init()
    {
        base.Init();
        id = ID.GLASS;
        onReleaseFilter.AddInteractors([ID.LIQUIDFILLER]);
        ShowLevel();
    }

    /// <summary>One pour step in <paramref name="fillColor"/>; true once the level is within 0.01 of full.</summary>
    public bool FillCarrier(Color fillColor)
    {
        everFilled = true;
        fillValue = Math.Clamp(fillValue + Runtime.Time.DeltaTime * fillerSpeed, 0f, 1f);
        liquidColor = fillColor;
        ShowLevel();
        return fillValue >= 0.99f;
    }

    private void ShowLevel()
    {
        if (!IsAlive(liquidRenderer)) return;
        var t = liquidRenderer!.Transform;
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X, fillValue, s.Z);
        liquidRenderer.Color = liquidColor;
        liquidRenderer.Enabled = fillValue > 0f;
    }

    public override JsonNode? ToJSON(JsonNode? node)
    {
        if (base.ToJSON(node) is not JsonObject record) return node;
        if (!everFilled) return record;
        record.Set("fillValue", JsonValue.Create(fillValue));
        record.Set("R", JsonValue.Create(liquidColor.R));
        record.Set("G", JsonValue.Create(liquidColor.G));
        record.Set("B", JsonValue.Create(liquidColor.B));
        return record;
    }

    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        if (node.Child("fillValue") is null) return;
        everFilled = true;
        fillValue = Math.Clamp(node.GetFloat("fillValue"), 0f, 1f);
        liquidColor = new Color(node.GetFloat("R", 1f), node.GetFloat("G", 1f), node.GetFloat("B", 1f), 1f);
        ShowLevel();
    }
}

/// <summary>A glass: held over a dispenser that fills on hover (and whose box it overlaps) it fills while the pour plays.</summary>
public class IOGlass : IOLiquidFiller
{
    private static IELiquidDispenser? HoverDispenser(IOGlass glass, IEntity interactor) =>
        interactor is IELiquidDispenser { fillOnHover: true } d && glass.IsOverlapAABB(d) ? d : null;

    public override bool OnHoverEnter(IEntity interactor)
    {
        if (HoverDispenser(this, interactor) is not { } dispenser) return base.OnHoverEnter(interactor);
        dispenser.TogglePourAnimation(true);
        return true;
    }

    public override bool OnHover(IEntity interactor)
    {
        if (interactor is IELiquidDispenser { fillOnHover: true } dispenser) FillCarrier(dispenser.GetLiquidColor());
        return true;
    }

    public override void OnHoverExit(IEntity interactor)
    {
        if (interactor is IELiquidDispenser { fillOnHover: true } dispenser) dispenser.TogglePourAnimation(false);
        base.OnHoverExit(interactor);
    }
}
