namespace Velmora.Game.BuildMode;

/// <summary>The tutorial's build palette; it behaves as the build palette for now.</summary>
public class TutorialCreatorPalette : SceneCreatorPalette
{
}
