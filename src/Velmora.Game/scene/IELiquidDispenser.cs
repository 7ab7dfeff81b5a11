using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Animation;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Objects;

namespace Velmora.Game.Scene;

/// <summary>
/// A fixed juice or water dispenser (kind LIQUIDFILLER), usually built into a counter: a glass let go onto it glides under
/// the spout and, a quarter second after it arrives, fills with one of the dispenser's colours while the pour plays and
/// sounds. A glass taken out mid-pour keeps its level. Saved inside its wrapper with the glass standing in it.
/// </summary>
public class IELiquidDispenser : IEntity, ILiquidFiller
{
    public const float FillDelay = 0.25f;

    /// <summary>Local to the dispenser: x and z of the glass's place, y the height of the glass's bottom.</summary>
    public Vector3 restPoint;
    public List<Color> liquidColors = new();
    public bool fillOnHover;
    public SpriteRenderer? liquidRenderer;
    public string dispenserSound = "";

    [NonSerializedField] public Sequence? liquidFillSequence;
    [NonSerializedField] public IOLiquidFiller? childEntity;
    [NonSerializedField] public Animator? juiceFillAnimator;

    private IRandom? fallbackRandom;
    private IRandom Random => Runtime.GetService<IRandom>() ?? (fallbackRandom ??= new SeededRandom());

    public override void Init()
    {
        id = ID.LIQUIDFILLER;
        juiceFillAnimator = GetComponent<Animator>();
        juiceFillAnimator?.Play("anim0");
        if (liquidColors.Count == 0) liquidColors.Add(new Color(0f, 0f, 1f, 1f));
    }

    public IEntity GetEntity() => this;

    /// <summary>A colour of the list, each equally likely.</summary>
    public Color GetLiquidColor() => liquidColors[Random.Range(0, liquidColors.Count)];

    public void TogglePourAnimation(bool on) => juiceFillAnimator?.Play(on ? "anim1" : "anim0");

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.id != ID.GLASS || interactee is not IOLiquidFiller glass || IsAlive(childEntity)) return false;
        var lerp = LerpFunction.GetLerpFunction(Easing.EaseOutQuad, 0.075f, null);
        lerp.OnFinish = moved => OnObjectPlaced((IObject)moved);
        var bottomAtRest = Transform.TransformPoint(restPoint);
        var local = Transform.InverseTransformPoint(glass.PositionAfterSettingBottom(bottomAtRest.Y));
        glass.SetParent(this, null);
        childEntity = glass;
        glass.MoveTo(new Vector3(restPoint.X, local.Y, restPoint.Z), lerp, isLocal: true);
        return true;
    }

    /// <summary>Starts the fill unless one runs.</summary>
    public void OnObjectPlaced(IObject glass)
    {
        if (liquidFillSequence is { IsRunning: true } || glass is not IOLiquidFiller filler) return;
        var run = StartSequence(Fill(filler));
        liquidFillSequence = run.IsRunning ? run : null;
    }

    private IEnumerator Fill(IOLiquidFiller glass)
    {
        yield return Wait.Seconds(FillDelay);
        // The stream and the glass draw their colours apart: with several colours they may differ.
        if (liquidRenderer is not null) liquidRenderer.Color = GetLiquidColor();
        juiceFillAnimator?.Play("anim1");
        (LinkedSystem ?? ISystem)?.Audio?.PlayOneShot(dispenserSound, 1f);
        var colour = GetLiquidColor();
        while (IsAlive(glass) && !glass.FillCarrier(colour)) yield return null;
        juiceFillAnimator?.Play("anim0");
        liquidFillSequence = null;
    }

    public override void OnChildRemoved(IEntity child)
    {
        base.OnChildRemoved(child);
        if (liquidFillSequence is { IsRunning: true } && child is IOLiquidFiller)
        {
            liquidFillSequence.Stop();
            liquidFillSequence = null;
        }
        juiceFillAnimator?.Play("anim0");
        childEntity = null;
    }

    public override JsonNode? ToJSON(JsonNode? node)
    {
        var record = node as JsonObject ?? new JsonObject();
        if (IsAlive(childEntity) && childEntity!.ToJSON(null) is JsonObject glass) record.Set("child", glass);
        return record;
    }

    public override void FromJSON(JsonNode? node)
    {
        if (node.Child("child") is not JsonObject record) return;
        var sys = LinkedSystem ?? ISystem;
        if (sys?.GenerateIObject(record) is not { } glass)
        {
            Log.Info(record.GetString("guid", "") + " Not Found", Name);
            return;
        }
        HandleEntityOnSceneLoad(glass, record);
        glass.FromJSON(record);
    }

    public override bool HandleEntityOnSceneLoad(IObject interactee, JsonNode? node)
    {
        interactee.SetParent(this, null);
        interactee.PlaceFromRecord(node, Transform);
        if (interactee is IOLiquidFiller filler) childEntity = filler;
        OnObjectPlaced(interactee);
        return true;
    }
}

/// <summary>A cup-like object whose liquid (the child "filler") starts clear and takes a source's colour over time.</summary>
public class IOLiquidCarrier : IOSimple
{
    [NonSerializedField] public SpriteRenderer? filler;
    [NonSerializedField] public ILiquidFiller? liquidFiller;

    public override void Init()
    {
        base.Init();
        filler = Object.Transform.Find("filler")?.Object.GetComponent<SpriteRenderer>();
        if (filler is not null) filler.Color = new Color(0, 0, 0, 0);
    }

    public void FillLiquid(ILiquidFiller? source, float waitTime)
    {
        if (source is null || liquidFiller is not null) return;
        liquidFiller = source;
        StartSequence(Tint(source, waitTime));
    }

    private IEnumerator Tint(ILiquidFiller source, float waitTime)
    {
        while (waitTime > 0f)
        {
            if (!IsAlive(source.GetEntity())) { liquidFiller = null; yield break; }
            waitTime -= Runtime.Time.DeltaTime;
            yield return null;
        }
        if (filler is null) { liquidFiller = null; yield break; }
        float t = 0f;
        while (t < 4f)
        {
            var target = source.GetLiquidColor();
            var c = filler.Color;
            float k = Math.Clamp(t, 0f, 1f);
            filler.Color = new Color(c.R + (target.R - c.R) * k, c.G + (target.G - c.G) * k, c.B + (target.B - c.B) * k, c.A + (target.A - c.A) * k);
            t += Runtime.Time.DeltaTime;
            yield return Wait.Seconds(0.01f);
        }
        liquidFiller = null;
    }
}
