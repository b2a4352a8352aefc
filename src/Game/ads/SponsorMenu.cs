/*
 * Requests the banner and a rewarded video when the component is created, and a video again when
 * it starts, so ShowVideo works on the latest one in rewardedAd. Load and show failures only reach
 * the log. Disabling the component hides and destroys the banner; the video is left alone.
 */
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>A menu scene's ads: the bottom-right banner while enabled, and a rewarded video that grants nothing.</summary>
public sealed class SponsorMenu : Component
{
    public BannerAd? bannerView;
    public RewardedVideo? rewardedAd;
    /// <summary>An older kind of video; nothing reads it.</summary>
    public object? rewardAd;
    public string idAndroidApp = Ads.Settings.AppId;
    public string bannerId = Ads.Settings.BannerUnitId;
    public string videoRewardId = Ads.Settings.RewardedUnitId;

    protected override void OnCreated()
    {
        // Comes before the requests, which go through the same client.
        Ads.Client.Initialize(null);
        RequestBanner();
        RequestVideo();
    }

    protected override void OnStarted() => RequestVideo();

    public void RequestBanner()
    {
        bannerView = Ads.Client.CreateBanner(bannerId, AdSize.Banner, AdPosition.BottomRight);
        bannerView.LoadAd(AdRequest.Default);
    }

    public void RequestVideo()
    {
        rewardedAd = Ads.Client.CreateRewardedVideo(videoRewardId);
        rewardedAd.LoadAd(AdRequest.Default);
        rewardedAd.OnAdFailedToLoad += OnAdFailLoaded;
        rewardedAd.OnAdFailedToShow += OnAdFailedToShow;
    }

    public void ShowVideo()
    {
        // A press before the video has loaded does nothing, and no later showing is queued.
        if (rewardedAd is not null && rewardedAd.IsLoaded()) rewardedAd.Show();
    }

    public void OnAdFailLoaded(object? sender, AdErrorEventArgs args) => World.Log.Info(args.Message);

    public void OnAdFailedToShow(object? sender, AdErrorEventArgs args) => World.Log.Info(args.Message);

    protected override void OnDisabled()
    {
        bannerView?.Hide();
        bannerView?.Destroy();
    }
}
