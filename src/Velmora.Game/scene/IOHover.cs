using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Particles;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Objects;

namespace Velmora.Game.Scene;

/// <summary>One kind a tool acts on and the effect shown over it ("none": no effect).</summary>
public sealed class InteractorHoverData
{
    public ID.HoverID id = ID.HoverID.Default;
    public string particleEffectPath = "none";
}

/// <summary>A tool (by its hover id) and the kinds it acts on.</summary>
public sealed class HoverData
{
    public ID.HoverID interacteeID = ID.HoverID.Default;
    public List<InteractorHoverData> interactorHoverData = new();
}

/// <summary>The authored hover table: for each tool, the kinds it acts on and the effect over each. Lookups take the first
/// row of a hover id.</summary>
public sealed class HoverDataScriptable : DataAssetWithPreBuild
{
    public const string NoEffect = "none";

    public List<HoverData> hoverData = new();

    private HoverData? First(int interacteeID)
    {
        foreach (var row in hoverData)
            if ((int)row.interacteeID == interacteeID) return row;
        return null;
    }

    /// <summary>The kinds the tool of <paramref name="interacteeID"/> acts on, in order; empty without a row.</summary>
    public List<int> GetInteractorsID(int interacteeID)
    {
        var ids = new List<int>();
        if (First(interacteeID) is { } row)
            foreach (var entry in row.interactorHoverData) ids.Add((int)entry.id);
        return ids;
    }

    /// <summary>Each listed kind's effect template (a template whose root is a particle system); paths of "none" skipped,
    /// the first entry of a kind kept. An effect path that does not resolve is kept as none.</summary>
    public Dictionary<int, Template?> GetInteractorVfxData(int id)
    {
        var map = new Dictionary<int, Template?>();
        if (First(id) is not { } row) return map;
        foreach (var entry in row.interactorHoverData)
        {
            if (entry.particleEffectPath == NoEffect || map.ContainsKey((int)entry.id)) continue;
            map[(int)entry.id] = GetParticleEffect(entry.particleEffectPath);
        }
        return map;
    }

    /// <summary>The effect template at the asset path; none for an empty path, a missing template or one whose root is no
    /// particle system.</summary>
    public static Template? GetParticleEffect(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var template = EngineRuntime.Current?.GetSystem<AssetDatabase>().Load<Template>(path);
        return template?.RootComponentType(typeof(ParticleSystem)) is null ? null : template;
    }
}

/// <summary>
/// A tool that acts while held over things (a brush over hair, a knife over bread): its hover id is its kind, the kinds the
/// hover table lists for it join its release filter, and its <see cref="HoverAction"/>s (the subtree's active ones, in
/// component order) run when the hover tracking enters, goes on over and leaves a target.
/// </summary>
public class IOHover : IOSimple
{
    public ID.HoverID entityID = ID.HoverID.Default;

    [NonSerializedField] public List<int> interactorIDs = new();
    [NonSerializedField] public HoverAction[]? hoverActions;

    /// <summary>Before selection, with the logical parent the tool is leaving.</summary>
    public event Action<IEntity?>? OnBeforeEntitySelect;
    public event Action? OnAfterEntitySelect;
    public event Action? OnBeforeEntityReleased;
    /// <summary>After the drop resolution, with the tool's new logical parent.</summary>
    public event Action<IEntity?>? OnAfterEntityReleased;

    public override void Init()
    {
        base.Init();
        id = (int)entityID;
        interactorIDs = HoverTable?.GetInteractorsID((int)entityID) ?? new List<int>();
        foreach (var kind in interactorIDs) onReleaseFilter.AddInteractors([kind]);
        var actions = new List<HoverAction>();
        foreach (var action in Object.GetComponentsInChildren<HoverAction>())
            if (action.IsActiveAndEnabled) actions.Add(action);
        hoverActions = actions.ToArray();
        var sys = (LinkedSystem ?? ISystem)!;
        foreach (var action in hoverActions)
        {
            action.Init(sys, this);
            action.AddData((int)entityID);
        }
    }

    /// <summary>The scene runtime's hover table, none when the game has none.</summary>
    public HoverDataScriptable? HoverTable => (LinkedSystem ?? ISystem)?.HoverData;

    public override void OnSelected()
    {
        OnBeforeEntitySelect?.Invoke(Parent);
        base.OnSelected();
        OnAfterEntitySelect?.Invoke();
    }

    public override void OnReleased()
    {
        OnBeforeEntityReleased?.Invoke();
        base.OnReleased();
        OnAfterEntityReleased?.Invoke(Parent);
    }

    public override bool OnHoverEnter(IEntity interactor)
    {
        if (!interactorIDs.Contains(interactor.id) || hoverActions is null) return base.OnHoverEnter(interactor);
        // A refusal stops here: the actions before it stay entered (they are not exited).
        foreach (var action in hoverActions)
            if (!action.OnEnter(this, interactor)) return false;
        switch (interactor)
        {
            case CharacterMouth mouth:
                mouth.OpenMouth(this);
                break;
            case IODoughMaker bowl:
                bowl.SetIngredients(this);
                break;
            case IOEatable eatable:
                eatable.ChangeSpriteOnStackedWithDelay(2f);
                if (eatable.MergeId == ID.MergeID.PIZZABASE && entityID == ID.HoverID.LiquidBottle) TintPizzaFiller(eatable);
                break;
        }
        return true;
    }

    private void TintPizzaFiller(IOEatable pizzaBase)
    {
        if (pizzaBase.Transform.ChildCount == 0 || !pizzaBase.Transform.GetChild(0).Object.CompareTag("PizzaFiller")) return;
        var filler = pizzaBase.Transform.GetChild(0).Object;
        filler.SetActive(true);
        var effect = Object.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        if (filler.GetComponent<Engine.Rendering.SpriteRenderer>() is { } sprite && effect is not null) sprite.Color = effect.StartColor;
    }

    public override bool OnHover(IEntity interactor)
    {
        if (hoverActions is null) return false;
        foreach (var action in hoverActions)
            if (!action.OnHover(this, interactor)) return false;
        return true;
    }

    public override void OnHoverExit(IEntity interactor)
    {
        if (hoverActions is not null)
            foreach (var action in hoverActions) action.OnExit(this, interactor);
        if (interactor is CharacterMouth mouth) mouth.CloseMouth(this);
        else if (interactor is IODoughMaker bowl) bowl.StopMixing(this);
        base.OnHoverExit(interactor);
    }

    /// <summary>The hover tracking tests the tool's overlap collider against the other's box (strictly).</summary>
    public override bool IsOverlapAABB(IEntity other)
    {
        var b = InteracteeCollider.Bounds;
        float minX = b.Center.X - b.Extents.X, maxX = b.Center.X + b.Extents.X;
        float minY = b.Center.Y - b.Extents.Y, maxY = b.Center.Y + b.Extents.Y;
        return other.Left < maxX && other.Right > minX && other.Top > minY && other.Bottom < maxY;
    }
}
