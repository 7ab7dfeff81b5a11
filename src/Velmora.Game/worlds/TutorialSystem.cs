using Velmora.Engine.Scene;

namespace Velmora.Game.Worlds;

/// <summary>The scripted tutorial, made by the application manager from its template. Its steps are built on top of this.</summary>
public class TutorialSystem : Component
{
    /// <summary>True while the tutorial steps run.</summary>
    public bool isGameTutorialActive;
}
