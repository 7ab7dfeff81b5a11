namespace Velmora.Engine.Core;

/// <summary>
/// The phases of one frame, in order. <c>RunUpdate</c> runs Platform to DestroyFlush; <c>RunDraw</c> runs Render to SceneOperations.
/// <list type="number">
/// <item>Platform: drain the main-thread dispatcher; app-to-background, focus and quit notices; window resize.</item>
/// <item>Input: this frame's pointer and key events, each dispatched to the end in arrival order.</item>
/// <item>FixedSteps: 0 to 5 fixed steps at the fixed rate, from an accumulator.</item>
/// <item>Start: start hooks of components created since the last start phase, in creation order.</item>
/// <item>Update: updates of enabled components on active objects, by update order, then creation.</item>
/// <item>Sequences: resume step sequences whose wait has ended, in start order.</item>
/// <item>Animation: animators advance and fire their events.</item>
/// <item>Tweens: tweens advance and run their callbacks.</item>
/// <item>LateUpdate: late updates (code that must win over animation writes here).</item>
/// <item>DestroyFlush: carry out destroy requests.</item>
/// <item>Render: UI layout, cameras, screen-space canvases.</item>
/// <item>EndOfFrame: resume sequences waiting for the end of the frame.</item>
/// <item>SceneOperations: a second destroy flush, then pending scene loads and unloads.</item>
/// </list>
/// </summary>
public enum FramePhase
{
    Platform,
    Input,
    FixedSteps,
    Start,
    Update,
    Sequences,
    Animation,
    Tweens,
    LateUpdate,
    DestroyFlush,
    Render,
    EndOfFrame,
    SceneOperations,
}
