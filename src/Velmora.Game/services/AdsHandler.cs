using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Game.Services;

/// <summary>
/// The one place through which advertising would be shown. The game shows none: every operation does nothing.
/// The first facade of a game instance registers itself and is kept across scene loads; a later one removes itself.
/// </summary>
public sealed class AdsHandler : Component
{
    /// <summary>The registered facade of the runtime current on this thread, or none.</summary>
    public static AdsHandler? Instance
        => EngineRuntime.Current?.GetService<AdsHandler>() is { Alive: true } registered ? registered : null;

    public bool IsBannerAdShowing => false;
    public bool IsInitialized => true;

    protected override void OnCreated()
    {
        var registered = Runtime.GetService<AdsHandler>();
        if (registered is not null && registered != this && registered.Alive)
        {
            EngineObject.Destroy(Object);
            return;
        }
        Runtime.SetService(this);
        if (Object.Parent is null) Runtime.Scenes.MakePersistent(Object);
        else Log.Warning("The ads facade is not on a root object and is not kept across scene loads", Name);
    }

    public void ShowBannerAd() { }
    public void HideBannerAd() { }
    public void ShowInterstitialAd() { }

    public static bool IsNetworkReachable() => true;
}

/// <summary>Authored advertising preferences; nothing reads them.</summary>
public sealed class AdsPreferencesSO
{
    public bool useTestAds;
    public List<AdInfo> bannerAdData = new();
    public List<AdInfo> interstitialAdData = new();
}

/// <summary>One authored advertising entry; empty.</summary>
public sealed class AdInfo { }

/// <summary>A privacy button placeholder with no behaviour.</summary>
public sealed class UmpPrivacyButton : Component { }
