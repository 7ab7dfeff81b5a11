/*
 * Invokes one binding list against a component that records the calls it receives. Working
 * bindings with different argument types are mixed with ones that throw, lack a live target or
 * name no method, so a single Invoke shows both the order and that a failure doesn't stop the
 * rest.
 */
using Velmora.Engine.Content;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Content;

public sealed class Receiver : Component
{
    public readonly List<string> Calls = new();
    public void Ping() => Calls.Add("ping");
    public void Say(string text) => Calls.Add("say " + text);
    public void Count(int n) => Calls.Add("count " + n);
    /// <summary>
    /// The invariant culture keeps the text "scale 0.5" on machines that write a decimal comma.
    /// </summary>
    public void Scale(float f) => Calls.Add("scale " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Toggle(bool on) => Calls.Add("toggle " + on);
    public void Pick(SceneObject o) => Calls.Add("pick " + o.Name);
    public void Fail() => throw new InvalidOperationException("boom");
}

public class BindingTests
{
    [Fact]
    public void A_list_invokes_in_order_with_each_argument_kind_and_isolates_failures()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Button");
        var r = obj.AddComponent<Receiver>();
        // Destroyed before it is bound, so the binding holds a reference that is not null but
        // whose object is gone.
        var gone = new SceneObject("Gone");
        EngineObject.DestroyImmediate(gone);
        var list = new BindingList
        {
            new Binding(r, "Ping"),
            Binding.WithArgument(r, "Fail", null),
            Binding.WithArgument(r, "Say", "play"),
            Binding.WithArgument(r, "Count", 3),
            Binding.WithArgument(r, "Scale", 0.5f),
            Binding.WithArgument(r, "Toggle", true),
            Binding.WithArgument(r, "Pick", obj),
            new Binding(gone, "Ping"),
            new Binding(r, "NoSuchMethod"),
            Binding.WithArgument(obj, "SetActive", false),
        };

        list.Invoke();

        // Six of the ten bindings leave a record here: Fail throws, two can't be called, and
        // SetActive acts on the object itself.
        Assert.Equal(new[] { "ping", "say play", "count 3", "scale 0.5", "toggle True", "pick Button" }, r.Calls);
        Assert.False(obj.ActiveSelf); // a scene object is a target too
        Assert.True(host.LogCapture.Contains("boom"));
        Assert.True(host.LogCapture.Contains("the target is missing or destroyed"));
        Assert.True(host.LogCapture.Contains("has no public method NoSuchMethod"));
    }
}
