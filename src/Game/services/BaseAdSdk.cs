using CandyWorks.Engine.Scene;

namespace QuillBaseCore;

/// <summary>
/// Base of ads providers: every operation has a neutral default (a rewarded video counts as
/// available but its show never answers; an interstitial is never ready). Show callbacks are
/// optional.
/// </summary>
public class BaseAdSdk : Component
{
    public bool isInit;
    public bool isOnShowAds;
    public bool bannerShowed;
    public string adsId = "";

    public virtual void Init()
    {
    }

    public virtual bool IsRewardedVideoAvailable() => true;

    public virtual void ShowRewardedVideo(Action? onNotAvailable, Action? onShowSuccess, Action? onShowFail, Action<bool>? onAdClose = null)
    {
    }

    public virtual void LoadInterstitial(Action? onLoadFail)
    {
    }

    public virtual bool IsInterstitialReady() => false;

    public virtual void ShowInterstitial(Action? onNotAvailable, Action? onShowSuccess, Action? onShowFail, Action<bool>? onAdClose = null)
    {
    }

    public virtual void LoadBanner(AdBannerPosition pos)
    {
    }

    public virtual void ShowBanner()
    {
    }

    public virtual void HideBanner()
    {
    }
}
