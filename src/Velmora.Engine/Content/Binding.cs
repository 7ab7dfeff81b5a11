using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Content;

public enum BindingArgumentKind { None, String, Int, Float, Bool, Object }

/// <summary>
/// An authored callback: a public method, by name, on a target (a scene object or a component of the same file), with an
/// optional fixed argument. Written as <c>{"target": {"ref": id}, "method": "Name", "arg": {"string": "play"}}</c>, where
/// <c>arg</c> is absent or null for no argument, else an object with one key: string, int, float, bool or object
/// (the last holding a reference). Copies remap the target and an object argument like any other reference.
/// </summary>
public sealed class Binding
{
    /// <summary>A <see cref="SceneObject"/> or a <see cref="Component"/>.</summary>
    public EngineObject? Target;
    public string Method = "";
    public BindingArgumentKind ArgumentKind;
    public string StringArgument = "";
    public int IntArgument;
    public float FloatArgument;
    public bool BoolArgument;
    public EngineObject? ObjectArgument;

    public Binding() { }

    public Binding(EngineObject? target, string method)
    {
        Target = target;
        Method = method;
    }

    public static Binding WithArgument(EngineObject? target, string method, object? argument)
    {
        var b = new Binding(target, method);
        switch (argument)
        {
            case null: break;
            case string s: b.ArgumentKind = BindingArgumentKind.String; b.StringArgument = s; break;
            case int i: b.ArgumentKind = BindingArgumentKind.Int; b.IntArgument = i; break;
            case float f: b.ArgumentKind = BindingArgumentKind.Float; b.FloatArgument = f; break;
            case bool v: b.ArgumentKind = BindingArgumentKind.Bool; b.BoolArgument = v; break;
            case EngineObject o: b.ArgumentKind = BindingArgumentKind.Object; b.ObjectArgument = o; break;
            default: throw new ArgumentException($"A binding argument cannot be a {argument.GetType().Name}.", nameof(argument));
        }
        return b;
    }

    /// <summary>The argument passed to the method (null for none).</summary>
    public object? Argument => ArgumentKind switch
    {
        BindingArgumentKind.String => StringArgument,
        BindingArgumentKind.Int => IntArgument,
        BindingArgumentKind.Float => FloatArgument,
        BindingArgumentKind.Bool => BoolArgument,
        BindingArgumentKind.Object => EngineObject.IsAlive(ObjectArgument) ? ObjectArgument : null,
        _ => null,
    };

    /// <summary>
    /// Calls the method through <see cref="Messages.Invoke"/>: an exception in it is logged. A dead target or a missing method
    /// is logged as a warning. Returns whether a method was called.
    /// </summary>
    public bool Invoke()
    {
        if (!EngineObject.IsAlive(Target))
        {
            Log.Warning($"Binding {Method}: the target is missing or destroyed.");
            return false;
        }
        if (Messages.Invoke(Target!, Method, Argument)) return true;
        var name = Target is Component c ? c.ToString() : ((SceneObject)Target!).Name;
        Log.Warning($"Binding: {name} has no public method {Method} taking {(ArgumentKind == BindingArgumentKind.None ? "no argument" : ArgumentKind.ToString())}.");
        return false;
    }

    public override string ToString() => $"{Target}.{Method}({Argument})";
}

/// <summary>An ordered list of bindings, invoked in order (each isolated from the others' failures).</summary>
public sealed class BindingList : List<Binding>
{
    public void Invoke()
    {
        // A binding may change the list (a handler adds or removes listeners): run over a snapshot.
        var snapshot = ToArray();
        foreach (var b in snapshot) b.Invoke();
    }
}
