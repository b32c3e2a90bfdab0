namespace QuillBaseCore;

/// <summary>The ads provider used on the desktop: every ad is ready, and every show succeeds at once and closes with a reward.</summary>
public class EditorAdSDK : BaseAdSdk
{
    public override void Init()
    {
    }

    public override bool IsRewardedVideoAvailable() => true;

    public override void ShowRewardedVideo(Action? onNotAvailable, Action? onShowSuccess, Action? onShowFail, Action<bool>? onAdClose = null)
    {
        onShowSuccess?.Invoke();
        onAdClose?.Invoke(true);
    }

    public override bool IsInterstitialReady() => true;

    public override void ShowInterstitial(Action? onNotAvailable, Action? onShowSuccess, Action? onShowFail, Action<bool>? onAdClose = null)
    {
        onShowSuccess?.Invoke();
        onAdClose?.Invoke(true);
    }
}
