/*
 * Checks that a filter is a set of kind values: adding, removing, matching and resetting work on
 * the numbers alone.
 */
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IFilterTests
{
    [Fact]
    public void The_ordinary_list_holds_sixteen_kinds_and_one_removal_takes_basket_out()
    {
        var f = new IFilter();
        f.AddInteractors(IFilter.SimpleObjectInteractors);
        Assert.Equal(17, IFilter.SimpleObjectInteractors.Length);
        // 17 entries give 16 because a repeated value counts once.
        Assert.Equal(16, f.Count);
        // 9999 is not in the filter, and removing it changes nothing.
        f.RemoveInteractors(new[] { ID.BASKET, 9999 });
        Assert.False(f.IsMatch(ID.BASKET));
        Assert.Equal(15, f.Count);
        Assert.True(f.IsMatch(ID.GROUND));
        Assert.False(f.IsMatch(ID.SIMPLE));
    }

    [Fact]
    public void Kinds_match_by_value_so_shared_values_match_alike()
    {
        var f = new IFilter();
        Assert.True(f.IsEmpty());
        f.AddInteractors(new[] { ID.HAIRSPRAY });
        // Only HAIRSPRAY was added; PALETTE has the same value.
        Assert.True(f.IsMatch(ID.PALETTE));
        f.Reset();
        Assert.True(f.IsEmpty());
        Assert.False(f.IsMatch(1002));
    }
}
