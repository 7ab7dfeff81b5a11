using Velmora.Engine.Content;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.BuildMode;

/// <summary>
/// The build palette at the right screen edge (kind CREATOR_PALETTE), made under the camera by the build mode. Other code
/// reads its left edge and its show state. Its create/play button switches the scene between building and playing and
/// changes the music with the mode.
/// </summary>
public class SceneCreatorPalette : IObject
{
    public const string CreateModeMusic = "bg_create mode";
    public const float MusicFadeSeconds = 0.325f;

    /// <summary>The state the palette is in.</summary>
    public State IsShowing { get; private set; } = State.NA;

    /// <summary>The state the player last chose (set by the create/play button after each switch).</summary>
    public State PreviousToggleState { get; set; } = State.NA;

    public IslandNames World { get; private set; } = IslandNames.None;
    public TownNames Town { get; private set; } = TownNames.Orvane;

    private AudioClip? createModeClip;
    private bool clipFetched;

    public override void Init()
    {
        base.Init();
        id = ID.CREATOR_PALETTE;
        IsStatic = true;
    }

    /// <summary>Records the scene's world and town (the build palette's categories follow them).</summary>
    public virtual void SetWorld(IslandNames world, TownNames town)
    {
        World = world;
        Town = town;
    }

    public void TogglePalette(State newState) => IsShowing = newState;

    /// <summary>The create/play button: switches the scene's mode, then shows the palette with the build music, or hides
    /// it and brings the scene's own music back.</summary>
    public void TogglePaletteButton()
    {
        var sys = LinkedSystem ?? ISystem;
        if (sys is null) return;
        sys.ToggleSystemHandler();
        var sound = sys.Audio;
        if (sys.SystemHandlerMode == SystemHandlerMode.Creator)
        {
            TogglePalette(State.Visible);
            if (!clipFetched)
            {
                clipFetched = true;
                createModeClip = sound?.GetAudioClip(CreateModeMusic);
            }
            sound?.ChangeBgAudio(createModeClip, MusicFadeSeconds);
        }
        else
        {
            TogglePalette(State.Hidden);
            sound?.ResetSceneAudioToDefault(MusicFadeSeconds);
        }
        PreviousToggleState = IsShowing;
    }
}
