using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Game.Scene;

/// <summary>One authored combination: two ingredient templates and the template of what they become.</summary>
public sealed class IComboSetup
{
    public Template? interactee;
    public Template? interactor;
    public Template? preparedObj;
}

/// <summary>
/// The scene's combination table, on the runtime's child "ComboSystem". Two objects let go onto each other become the
/// prepared object of the first setup that lists their two templates (in either order): it is made where the overlapped
/// one stood (on its holder when it has one) and both ingredients are thrown away. Ingredients are told apart by their
/// template GUIDs.
/// </summary>
public class IComboSystem : Component
{
    public List<IComboSetup> combinations = new();

    private InteractiveSystem? iSystem;

    public InteractiveSystem? ISystem => iSystem;

    public void Init(InteractiveSystem system)
    {
        combinations ??= new List<IComboSetup>();
        iSystem = system;
    }

    /// <summary>
    /// True when the released object <paramref name="interactee"/> and the entity it overlaps <paramref name="interactor"/>
    /// combined. (The names are the setup's two ingredients the other way round; only the placement depends on which is
    /// which: the prepared object goes where <paramref name="interactor"/> stood.)
    /// </summary>
    public virtual bool HandleCombination(IObject interactee, IEntity interactor)
    {
        var sys = iSystem;
        if (sys is null) return false;
        var setup = Find(interactee.TemplateGuid, interactor.TemplateGuid);
        if (setup is null) return false;

        var prepared = setup.preparedObj is { } template ? Instantiate(template, sys) : null;
        if (prepared is null)
        {
            Log.Error("A combination's prepared object has no template with an object on it.", Name);
            return false;
        }
        if (interactor.Parent is { } holder)
        {
            prepared.SetParent(holder, null);
            prepared.Transform.LocalPosition = interactor.Transform.LocalPosition;
        }
        else
        {
            prepared.Object.SetParent(sys.Object, worldPositionStays: false);
            prepared.Transform.Position = interactor.Transform.Position;
        }
        prepared.SetISystem(sys);

        var trash = sys.Trash;
        trash?.Dump(interactee);
        if (interactor is IObject other) trash?.Dump(other);
        return true;
    }

    /// <summary>The first setup whose ingredient GUIDs are the two given, in either order; none for an empty GUID.</summary>
    public IComboSetup? Find(string a, string b)
    {
        if (string.IsNullOrEmpty(a) || string.IsNullOrEmpty(b)) return null;
        foreach (var setup in combinations)
        {
            if (setup?.interactee is null || setup.interactor is null) continue;
            string sa = setup.interactee.Guid, sb = setup.interactor.Guid;
            if ((sb == a && sa == b) || (sb == b && sa == a)) return setup;
        }
        return null;
    }

    private static IObject? Instantiate(Template template, InteractiveSystem sys)
    {
        var made = Instantiation.Instantiate(template, sys.Object);
        var obj = made.GetComponent<IObject>();
        if (obj is null) Destroy(made);
        else made.Name = template.RootName;
        return obj;
    }
}
