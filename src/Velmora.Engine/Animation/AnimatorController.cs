using Velmora.Engine.Content;

namespace Velmora.Engine.Animation;

/// <summary>
/// A state: a clip played under a name. A state may answer to further names (<see cref="Aliases"/>), since authored code
/// uses more than one spelling of some names; names are matched exactly (ordinal), the state's own name before any alias.
/// When a non-looping clip reaches its end, <see cref="Next"/> (if set) is entered on the following frame.
/// A state without a clip ends at once.
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState() { }
    public AnimatorState(string name, AnimationClip? clip, string? next = null) { Name = name; Clip = clip; Next = next; }

    public string Name { get; set; } = "";
    public AnimationClip? Clip { get; set; }
    public string? Next { get; set; }
    /// <summary>Multiplies the animator's speed while this state plays.</summary>
    public float Speed { get; set; } = 1f;
    public List<string> Aliases { get; set; } = new();
    /// <summary>A looping state entered starts this float parameter's value (a fraction of its cycle) further on.</summary>
    public string? CycleOffset { get; set; }
}

/// <summary>
/// A trigger leads to <see cref="To"/>: from any state when <see cref="From"/> is null or empty, else only from that state.
/// Transitions are checked in list order once per frame and layer; the first that applies consumes its trigger.
/// A transition to the state already playing restarts it.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition() { }
    public AnimatorTransition(string trigger, string to, string? from = null) { Trigger = trigger; To = to; From = from; }

    public string Trigger { get; set; } = "";
    public string To { get; set; } = "";
    public string? From { get; set; }
    public int Layer { get; set; }
}

/// <summary>
/// The states of an animator and the transitions between them: an asset of its own (clips are stored inside their states). <see cref="DefaultState"/> is entered on layer 0 whenever
/// the animator becomes active (and when a controller is assigned to an active animator). A plain object, shared by every
/// animator that uses it; animators never change it.
/// </summary>
public sealed class AnimatorController : Asset
{
    public List<AnimatorState> States { get; set; } = new();
    public List<AnimatorTransition> Transitions { get; set; } = new();
    public string? DefaultState { get; set; }
    /// <summary>States entered on layers 1, 2, ... (in list order; null or empty leaves a layer idle) together with the default state.</summary>
    public List<string?> LayerStates { get; set; } = new();

    public AnimatorState AddState(string name, AnimationClip? clip, string? next = null)
    {
        var s = new AnimatorState(name, clip, next);
        States.Add(s);
        return s;
    }

    public AnimatorTransition AddTransition(string trigger, string to, string? from = null)
    {
        var t = new AnimatorTransition(trigger, to, from);
        Transitions.Add(t);
        return t;
    }

    /// <summary>The state with this exact name, else the first state carrying it as an alias; null when none does.</summary>
    public AnimatorState? FindState(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var states = States;
        for (int i = 0; i < states.Count; i++)
            if (string.Equals(states[i].Name, name, StringComparison.Ordinal)) return states[i];
        for (int i = 0; i < states.Count; i++)
        {
            var aliases = states[i].Aliases;
            for (int k = 0; k < aliases.Count; k++)
                if (string.Equals(aliases[k], name, StringComparison.Ordinal)) return states[i];
        }
        return null;
    }

    public bool UsesTrigger(string trigger)
    {
        foreach (var t in Transitions)
            if (string.Equals(t.Trigger, trigger, StringComparison.Ordinal)) return true;
        return false;
    }
}
