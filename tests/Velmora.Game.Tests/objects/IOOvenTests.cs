/*
 * Places an oven in a rig, offers it a cup and a pie, and follows the pie from its move inside
 * through cooking to its removal.
 */
using System.Numerics;
using Velmora.Engine.Scene;
using Velmora.Game.Objects;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.Objects;

public class IOOvenTests
{
    [Fact]
    public void TheOvenTakesOnlyFoodAndCooksItWhileItLiesInside()
    {
        using var rig = new SceneRig();
        rig.Start();
        var oven = rig.Place<IOOven>("Oven", new Vector3(0f, -7.5f, 5f), new Vector2(2f, 1f));
        Assert.True(oven.onReleaseFilter.IsMatch(ID.EATABLE));
        var cup = rig.Place<IOSimple>("Cup", new Vector3(0f, -7.5f, 3f), new Vector2(0.5f, 0.5f));
        Assert.False(oven.OnHandleInteractee(cup));

        var pie = rig.Place<IOEatable>("Pie", new Vector3(0f, -7.5f, 3f), new Vector2(0.5f, 0.5f));
        Assert.True(oven.OnHandleInteractee(pie));
        // Cooking starts only after the pie's move has ended.
        rig.Host.StepUntil(() => pie.MoveSequence is null, 300);
        Assert.NotNull(pie.prepareSequence);
        // The cast rounds down, so two extra steps make sure that 1.5 seconds have passed.
        rig.Step((int)(1.5f / rig.Dt) + 2);
        Assert.Equal(EatableState.Cooking, pie.eatableState);
        // Taking the pie out must both stop its preparation and empty the oven.
        pie.SetParent(null, null);
        Assert.Null(pie.prepareSequence);
        Assert.Empty(oven.child);
    }
}
