using System.Text.Json.Nodes;
using Velmora.Engine.Scene;

namespace Velmora.Game.Scene;

/// <summary>One named state of a character (stand, sit, sleep...), a component on a child of the character; its scene
/// object's name is the state's name.</summary>
public class IState : Component
{
    /// <summary>Once, from the state manager's set-up, with the character.</summary>
    public virtual void OnInit(IObject? parent) { }

    /// <summary>The state becomes current; <paramref name="prevState"/> is the state left (none when there was none).</summary>
    public virtual void OnEnter(IState? prevState) { }

    /// <summary>The state stops being current; <paramref name="nextState"/> is the state entered (none when none is).</summary>
    public virtual void OnExit(IState? nextState) { }

    /// <summary>Undo the state's effects.</summary>
    public virtual void OnReset() { }

    public virtual JsonNode ToJSON() => new JsonObject { ["name"] = Object.Name };

    public virtual void FromJSON(JsonNode? node) { }

    public virtual void OnTap() { }
}

/// <summary>The character as the state manager sees it: its state names in index order.</summary>
public interface IStateManagerDelegate
{
    string[] GetStates();
}
