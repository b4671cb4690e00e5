using EstateStreet.Engine;

namespace EstateStreet.Ads;

/// <summary>
/// Stands between the game and the rotation: forwards every ad request to the rules in force and answers safely
/// ("nothing available", a refused video) while none are installed. One per loop, made on first use; main thread.
/// </summary>
public sealed class UnionAdsHelper : IRewardedVideoSource
{
    private UnionAdsHelper()
    {
    }

    /// <summary>This loop's helper, made on first use.</summary>
    public static UnionAdsHelper Instance
    {
        get
        {
            var singletons = LoopSingletons.Current ?? throw new InvalidOperationException("UnionAdsHelper is asked for from a thread that belongs to no loop.");
            var helper = singletons.Get<UnionAdsHelper>();
            if (helper is null)
            {
                helper = new UnionAdsHelper();
                singletons.Set(helper);
            }

            return helper;
        }
    }

    /// <summary>The helper of <paramref name="loop"/>, made on first use.</summary>
    public static UnionAdsHelper Of(EngineLoop loop)
    {
        var singletons = LoopSingletons.Of(loop);
        var helper = singletons.Get<UnionAdsHelper>();
        if (helper is null)
        {
            helper = new UnionAdsHelper();
            singletons.Set(helper);
        }

        return helper;
    }

    /// <summary>The rules in force; null until the ad manager has built them.</summary>
    public IAdsRules? _AdsRules { get; private set; }

    public void SetAdsRules(IAdsRules? rules) => _AdsRules = rules;

    public bool IsBannerAvailable() => _AdsRules?.IsBannerAvailable() ?? false;

    public bool IsInterstitialAvailable() => _AdsRules?.IsInterstitialAvailable() ?? false;

    public bool IsRewardedVideoAvailable() => _AdsRules?.IsRewardedVideoAvailable() ?? false;

    public void ShowBanner() => _AdsRules?.ShowBanner();

    public void HideBanner() => _AdsRules?.HideBanner();

    public void ShowInterstitial() => _AdsRules?.ShowInterstitial();

    public void ShowRewardedVideo(Action<bool> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (_AdsRules is null)
        {
            result(false);
            return;
        }

        _AdsRules.ShowRewardedVideo(result);
    }
}
