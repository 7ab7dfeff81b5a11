using System.Collections;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Game.Core;

/// <summary>
/// One read of a text document that reports through a callback. Run <see cref="Read"/> as a step sequence (or
/// <see cref="Start"/> it on a component), then take <see cref="data"/>. It may also be yielded on: it completes when
/// the read has finished.
/// <para>Fall-backs: the storage file, else the built-in resource, else the packaged document, else the starting data.
/// It always completes and calls back, once per run.</para>
/// </summary>
public sealed class ReadOperation : IWaitable
{
    public readonly string file;
    public string? data;
    private Action<string?>? _action;

    public ReadOperation(string file, string? defaultData)
    {
        this.file = file;
        data = defaultData;
    }

    /// <summary>False until the read finished.</summary>
    public bool isComplete { get; private set; }

    bool IWaitable.IsComplete => isComplete;

    /// <summary>Sets the completion callback; returns this operation.</summary>
    public ReadOperation OnComplete(Action<string?> callback)
    {
        _action = callback;
        return this;
    }

    /// <summary>Runs <see cref="Read"/> as a step sequence owned by <paramref name="component"/>; returns this operation.</summary>
    public ReadOperation Start(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        component.StartSequence(Read());
        return this;
    }

    /// <summary>The read as a step sequence. Every location is a plain folder, so it finishes in its first step.</summary>
    public IEnumerator Read()
    {
        var loc = StorageManager.Locations;
        if (StorageManager.TryName(loc, file, false, out var name))
        {
            var text = StorageManager.ReadNowCore(loc, name, null);
            // No usable stored copy and no resource: the packaged copy.
            text ??= loc.Packaged?.ReadText(name);
            if (text is not null) data = text;
        }
        isComplete = true;
        _action?.Invoke(data);
        yield break;
    }
}
