using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Particles;
using Velmora.Engine.Scene;
using Velmora.Game.Core;

namespace Velmora.Game.Scene;

/// <summary>One merge rule: two merge identities and the asset path of the result's template.</summary>
public sealed class MergeItems
{
    public ID.MergeID A;
    public ID.MergeID B;
    public string path = "";
}

/// <summary>A merge condition recorded by <see cref="MergerSystem.Merge"/>; nothing reads it.</summary>
public sealed record MergeCondition(string A, string B, string C);

/// <summary>The authored merge table: the rules in priority order, and the puff played where a result is made.</summary>
public sealed class MergerScriptable : DataAssetWithPreBuild
{
    public List<MergeItems> mergerItems = new();
    public Template? poofParticle;
}

/// <summary>
/// The scene's merging, on the runtime's child "mergerSystem". Two objects let go onto each other whose merge identities
/// a rule lists (in either order; the first rule wins) become that rule's result: made where the overlapped one stood,
/// under the runtime at its depth, with a puff. Both sources leave their holders and are hidden, never destroyed.
/// </summary>
public class MergerSystem : Component
{
    private InteractiveSystem? iSystem;
    private List<MergeCondition>? mergeConditions;

    public InteractiveSystem? ISystem => iSystem;
    public IReadOnlyList<MergeCondition> MergeConditions => mergeConditions ??= new List<MergeCondition>();

    public void Init(InteractiveSystem runtime)
    {
        mergeConditions ??= new List<MergeCondition>();
        iSystem = runtime;
    }

    private MergerScriptable? Table => iSystem?.mergerScriptable;

    /// <summary>Whether some rule lists the two identities, in either order.</summary>
    public virtual bool CanMerge(IEntity interactee, IEntity interactor) => FindRule(interactee.MergeId, interactor.MergeId) is not null;

    /// <summary>The entity the two became, or none: nothing listed, or the result's template is missing (logged).</summary>
    public virtual IEntity? OnMergerSystem(IEntity interactee, IEntity interactor)
    {
        var sys = iSystem;
        var rule = FindRule(interactee.MergeId, interactor.MergeId);
        if (sys is null || rule is null) return null;

        var template = AssetLoader.instance?.LoadTemplateByPath<IObject>(rule.path);
        if (template is null)
        {
            Log.Error("The merge result " + rule.path + " was not found.", Name);
            return null;
        }
        var owner = interactor.LinkedSystem ?? interactor.ISystem ?? sys;
        var result = template.Instantiate(interactor.Transform.Position, Quaternion.Identity, owner.Object);
        if (result is null) return null;
        result.Object.Name = template.Template.RootName;

        if (Table?.poofParticle is { } poof)
        {
            var effect = Instantiation.Instantiate(poof, result.Transform.Position, Quaternion.Identity, result.Object);
            effect.GetComponent<ParticleSystem>()?.Play();
        }
        result.SetISystem(sys);

        // Taken off their holders first, so that no shelf or table keeps listing (and saving) a hidden source.
        Retire(interactee);
        Retire(interactor);
        return result;
    }

    private static void Retire(IEntity source)
    {
        if (source.Parent is not null) source.SetParent(null, null);
        source.Object.SetActive(false);
    }

    /// <summary>Records a merge condition; nothing in the scene calls it.</summary>
    public void Merge(string a, string b, string c) => (mergeConditions ??= new()).Add(new MergeCondition(a, b, c));

    private MergeItems? FindRule(ID.MergeID a, ID.MergeID b)
    {
        if (Table?.mergerItems is not { } items) return null;
        foreach (var item in items)
        {
            if (item is null) continue;
            if ((item.A == a && item.B == b) || (item.A == b && item.B == a)) return item;
        }
        return null;
    }
}
