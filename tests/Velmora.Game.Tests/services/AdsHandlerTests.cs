/*
 * Checks that after one frame the first of two AdsHandler components is still the Instance, in the
 * persistent scene, that the second is no longer alive, and that a banner request does not throw.
 */
using Velmora.Engine.Scene;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Services;

public sealed class AdsHandlerTests
{
    [Fact]
    public void A_second_facade_removes_itself_and_the_first_stays_registered()
    {
        using var s = new ServicesHost();
        var first = new SceneObject("Ads").AddComponent<AdsHandler>();
        var second = new SceneObject("Ads again").AddComponent<AdsHandler>();
        s.Host.Step();

        Assert.Same(first, AdsHandler.Instance);
        Assert.Same(s.Runtime.Scenes.Persistent, first.Object.Scene);
        Assert.False(second.Alive);
        Assert.False(first.IsBannerAdShowing);
        first.ShowBannerAd();
    }
}
