using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>
/// The global 2D light: one colour per scene (white by default) that multiplies the rgb of the scene's sprite renderers on
/// lit sorting layers. Renderers on <see cref="UnlitLayer"/> and everything drawn in screen space stay untinted.
/// </summary>
public static class Lighting
{
    /// <summary>The key of the colour in <see cref="Scene.Scene.State"/>.</summary>
    public const string StateKey = "GlobalLightColor";

    /// <summary>The sorting layer that the global light leaves alone.</summary>
    public const string UnlitLayer = "Layer_NoLighting";

    public static Color GetGlobalLight(Scene.Scene? scene) =>
        scene is not null && scene.State.TryGetValue(StateKey, out var v) && v is Color c ? c : Color.White;

    public static void SetGlobalLight(Scene.Scene scene, Color color) => scene.State[StateKey] = color;
}
