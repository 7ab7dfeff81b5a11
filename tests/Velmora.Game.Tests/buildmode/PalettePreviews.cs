using Velmora.Engine.Scene;
using Velmora.Game.BuildMode;

namespace Velmora.Game.Tests.BuildMode;

public static class PalettePreviews
{
    /// <summary>The room's own components: the build palette's cell previews are display only and are left out.</summary>
    public static IEnumerable<T> OutsidePalette<T>(this IEnumerable<T> components) where T : Component =>
        components.Where(c => c is SceneCreatorPalette || c.Object.GetComponentInParent<SceneCreatorPalette>(includeInactive: true) is null);
}
