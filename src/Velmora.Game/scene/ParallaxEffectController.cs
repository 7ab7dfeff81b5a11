using System.Numerics;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;

namespace Velmora.Game.Scene;

/// <summary>
/// Background layers that move with the camera by their own amounts (0: fixed in the world, 1: fixed on the screen).
/// Found under the camera by the scroller; each frame every layer's x is the camera x times its amount plus its offset.
/// </summary>
public class ParallaxEffectController : Component
{
    public List<Transform> layerTransforms = new();
    public float[] parallaxAmount = Array.Empty<float>();

    public List<float> startXPos { get; } = new();
    public List<float> offset { get; } = new();
    public List<float> layerWidth { get; } = new();
    public InteractiveSystem? iSystem { get; private set; }

    public void Init(InteractiveSystem system)
    {
        iSystem = system;
        startXPos.Clear();
        offset.Clear();
        layerWidth.Clear();
        float cameraX = system.CameraPosition.X;
        for (int i = 0; i < layerTransforms.Count; i++)
        {
            var layer = layerTransforms[i];
            var box = layer?.Object.GetComponent<BoxCollider2D>();
            layerWidth.Add(box is null ? 0f : box.Bounds.Extents.X * 2f);
            startXPos.Add(layer is null ? 0f : cameraX - layer.Position.X);
            offset.Add(cameraX * (1f - Amount(i)));
        }
    }

    /// <summary>Moves every layer to the camera x (as the runtime last set it) times its amount plus its offset.</summary>
    public void IUpdate()
    {
        if (iSystem is null) return;
        float cameraX = iSystem.CameraPosition.X;
        for (int i = 0; i < layerTransforms.Count && i < offset.Count; i++)
        {
            var layer = layerTransforms[i];
            if (layer is null || !layer.Object.Alive) continue;
            var p = layer.Position;
            layer.Position = new Vector3(cameraX * Amount(i) + offset[i], p.Y, p.Z);
        }
    }

    private float Amount(int i) => i < parallaxAmount.Length ? parallaxAmount[i] : 0f;
}
