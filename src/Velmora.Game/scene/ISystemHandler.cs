using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Scene;

namespace Velmora.Game.Scene;

public enum SystemHandlerMode
{
    Creator = 0,
    Gameplay = 1,
}

/// <summary>
/// A mode of a scene (play or build), owned by the scene's runtime: it puts every entity into its mode, computes the camera
/// position each frame and adds its data to the scene document. Converts to true when it exists.
/// </summary>
public abstract class ISystemHandler
{
    /// <summary>The runtime it belongs to; bound by the scene start sequence.</summary>
    [NonSerializedField] public InteractiveSystem? iSystem;

    public static implicit operator bool(ISystemHandler? handler) => handler is not null;

    public abstract IEnumerator OnSceneLoaded(JsonNode? config, JsonNode? document);
    public abstract IEnumerator OnSceneUnload(JsonNode? document);

    /// <summary>The camera position for this frame; z is always -50.</summary>
    public abstract Vector3 UpdateCamera(Vector3 cameraPosition);

    public abstract IEnumerator OnEnter(ISystemHandler? previous);
    public abstract IEnumerator OnExit(ISystemHandler next);

    /// <summary>
    /// The switch run by the handler being left: every entity below the runtime's object (each object's first entity,
    /// parent before children, inactive ones included, the camera's subtree left out) is put into the next mode, then this
    /// handler exits and the next one enters.
    /// </summary>
    public virtual IEnumerator SwitchTo(ISystemHandler next)
    {
        var sys = iSystem;
        if (sys is not null)
        {
            var cameraObject = sys.Camera?.Object;
            var entities = new List<IEntity>();
            var root = sys.Object;
            root.Walk(o =>
            {
                if (o == cameraObject) return false;
                if (o != root && o.GetComponent<IEntity>() is { } e) entities.Add(e);
                return true;
            });
            foreach (var e in entities) next.InitIEntity(e);
        }
        yield return OnExit(next);
        yield return next.OnEnter(this);
    }

    /// <summary>Puts one entity into this handler's mode.</summary>
    public abstract void InitIEntity(IEntity entity);

    /// <summary>Both handlers wait this long in their exit.</summary>
    public const float ExitSeconds = 0.5f;

}
