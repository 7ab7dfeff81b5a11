using System.Numerics;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Characters;

/// <summary>A drawer's tab: a static entity with its own touch collider whose tap toggles the drawer it names (the
/// drawer's own collider is off while it is hidden, so the tab answers for it).</summary>
public class PaletteToggle : IObject
{
    /// <summary>The drawer; its public TogglePalette() is called on a tap.</summary>
    public Component? palette;

    public override void Init()
    {
        base.Init();
        isStatic = true;
    }

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        if (palette is { Alive: true } p) Messages.Invoke(p, "TogglePalette", null);
        return true;
    }
}

/// <summary>
/// The start of the expression test scene's drawers, which nothing else in the game starts. It makes the expression
/// palette from its template and hands it to the play mode; once the scene's start sequence has ended it runs the
/// palette's scene-loaded sequence to its end, hides it and switches it on (as the play mode's entry does), and runs the
/// master palette's scene-loaded sequence.
/// </summary>
public class ExpressionTestStarter : Component
{
    public MasterPalette? masterPalette;
    public Engine.Content.Template? expressionPalette;

    [NonSerializedField] public AnimationPalette? palette;

    private InteractiveSystem? system;

    protected override void OnCreated()
    {
        system = Object.GetComponentInParent<InteractiveSystem>(includeInactive: true);
        if (system is null) return;
        if (expressionPalette is not null)
        {
            palette = Engine.Content.Instantiation.Instantiate(expressionPalette, system.Object).GetComponent<AnimationPalette>();
            if (palette is not null)
            {
                system.gameplay.animationPalette = palette;
                if (Core.SceneBuilder.Instance is { } builder) builder.expressionPalette = palette;
            }
        }
        system.AddOnSceneLoaded(Begin);
    }

    private void Begin()
    {
        system?.RemoveOnSceneLoaded(Begin);
        if (system is null) return;
        if (palette is { Alive: true }) StartSequence(StartPalette(system, palette));
        if (masterPalette is { Alive: true } master) StartSequence(master.OnSceneLoaded(system, system._configData));
    }

    private System.Collections.IEnumerator StartPalette(InteractiveSystem sys, AnimationPalette p)
    {
        yield return p.OnSceneLoaded(sys, sys._configData);
        // The drawer's toggle answers taps for it: linked to the scene like any entity.
        foreach (var toggle in p.Object.GetComponentsInChildren<PaletteToggle>(includeInactive: true)) toggle.SetISystem(sys);
        p.TogglePalette(State.Hidden);
        p.IsActive = true;
    }

    protected override void OnDestroyed() => system?.RemoveOnSceneLoaded(Begin);
}
