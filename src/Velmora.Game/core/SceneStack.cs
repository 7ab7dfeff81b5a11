using System.Text.Json.Nodes;

namespace Velmora.Game.Core;

/// <summary>
/// The scene history: two parallel stacks of equal height, scene names and the scene configurations they were opened with
/// (an entry's configuration may be none). <see cref="Pop"/> and <see cref="Peek"/> are only called on a non-empty history.
/// </summary>
public sealed class SceneStack
{
    private readonly Stack<string> sceneNames = new();
    private readonly Stack<JsonObject?> configs = new();

    public int Count => sceneNames.Count;

    public void Push(string sceneName, JsonObject? config)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        sceneNames.Push(sceneName);
        configs.Push(config);
    }

    public (string SceneName, JsonObject? Config) Pop()
    {
        if (sceneNames.Count == 0) throw new InvalidOperationException("The scene history is empty.");
        return (sceneNames.Pop(), configs.Pop());
    }

    public (string SceneName, JsonObject? Config) Peek()
    {
        if (sceneNames.Count == 0) throw new InvalidOperationException("The scene history is empty.");
        return (sceneNames.Peek(), configs.Peek());
    }

    /// <summary>The names from the bottom entry to the top one (for logs and tests).</summary>
    public string[] NamesFromBottom()
    {
        var names = sceneNames.ToArray();
        Array.Reverse(names);
        return names;
    }
}
