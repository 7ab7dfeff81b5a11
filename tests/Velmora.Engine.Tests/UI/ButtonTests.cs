/*
 * Checks that a click binding written in a template is connected on instantiation and runs before
 * listeners added in code. The test loads an empty scene in a headless host, instantiates a parsed
 * template and clicks its button.
 */
using Velmora.Engine.Content;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// The template names this type by its reflection name, with "+" for nesting, and its method as
    /// a string, so renaming either breaks the binding.
    /// </summary>
    public sealed class Controller : Component
    {
        public List<string> Commands = new();
        public void OnButtonClick(string command) => Commands.Add(command);
    }

    [Fact]
    public void Authored_bindings_survive_the_template_and_run_before_listeners()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Main", new DelegateSceneSource(_ => { }));
        host.Runtime.Scenes.LoadNow("Main");
        var template = Template.Parse("""
        {"name": "Root", "id": 1, "components": [{"type": "Velmora.Engine.Tests.UI.ButtonTests+Controller", "id": 2}],
         "children": [{"name": "Btn", "id": 3, "components": [{"type": "Velmora.Engine.UI.Button", "id": 4, "fields": {
            "onClick": [{"target": {"ref": 2}, "method": "OnButtonClick", "arg": {"string": "play"}}]}}]}]}
        """)!;
        var root = Instantiation.Instantiate(template);
        var controller = root.GetComponent<Controller>()!;
        var button = root.FindChild("Btn")!.GetComponent<Button>()!;
        var order = new List<string>();
        // Records how many commands have arrived when the listener runs; 1 proves the authored
        // binding went first.
        button.OnClick.AddListener(() => order.Add($"listener after {controller.Commands.Count}"));
        button.Click();
        Assert.Equal(new[] { "play" }, controller.Commands);
        Assert.Equal(new[] { "listener after 1" }, order);
        // A button that is not interactable ignores Click, so the count stays at one.
        button.Interactable = false;
        button.Click();
        Assert.Single(controller.Commands);
    }
}
