using System.Numerics;
using Velmora.Engine.Scene;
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
/// The start of the expression test scene's drawers, which nothing else in the game starts: once the scene's start
/// sequence has ended it runs the master palette's scene-loaded sequence.
/// </summary>
public class ExpressionTestStarter : Component
{
    public MasterPalette? masterPalette;

    private InteractiveSystem? system;

    protected override void OnCreated()
    {
        system = Object.GetComponentInParent<InteractiveSystem>(includeInactive: true);
        system?.AddOnSceneLoaded(Begin);
    }

    private void Begin()
    {
        system?.RemoveOnSceneLoaded(Begin);
        if (system is null) return;
        if (masterPalette is { Alive: true } master) StartSequence(master.OnSceneLoaded(system, system._configData));
    }

    protected override void OnDestroyed() => system?.RemoveOnSceneLoaded(Begin);
}
