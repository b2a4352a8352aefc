using Holdout.Engine;

namespace Holdout.Game;

/// <summary>
/// Lets a fallen player watch a rewarded video to respawn: the first press plays <see cref="videoReward"/>,
/// the second <see cref="videoReward2"/>, later presses nothing. The respawn follows the video's closing
/// (and, with <see cref="isReleaseAds"/> off, also its start).
/// </summary>
public sealed class SponsorPlayer : Component
{
    public RewardedVideo? videoReward;
    public RewardedVideo? videoReward2;
    public string videoRewardId = Ads.Settings.RewardedUnitId;
    public PlayerStats? playerStats;
    public bool isLoadAd;
    public bool isReleaseAds;
    public int amountVideos;

    // The video a press started that has neither closed nor failed yet.
    private RewardedVideo? playing;

    protected override void OnStarted()
    {
        Ads.Client.Initialize(null);
        playerStats = GetComponent<PlayerStats>();
    }

    protected override void OnFrame()
    {
        if (isLoadAd) return;
        Ads.Client.Initialize(null);
        World.Log.Info("Request Video");
        videoReward = RequestVideo();
        videoReward2 = RequestVideo();
        isLoadAd = true;
    }

    public RewardedVideo RequestVideo()
    {
        var video = Ads.Client.CreateRewardedVideo(videoRewardId);
        video.LoadAd(AdRequest.Default);
        video.OnAdFailedToLoad += OnAdFailLoaded;
        video.OnAdFailedToShow += OnAdFailedToShow;
        video.OnAdClosed += OnFinishVideo;
        return video;
    }

    public void ReloadVideo()
    {
        videoReward = Ads.Client.CreateRewardedVideo(videoRewardId);
        videoReward.LoadAd(AdRequest.Default);
    }

    /// <summary>The death panel's respawn control.</summary>
    public void ShowVideoReward()
    {
        var chosen = amountVideos switch { 0 => videoReward, 1 => videoReward2, _ => null };
        if (chosen is not null && chosen.IsLoaded() && playerStats is not null)
        {
            playerStats.isDeath = false;
            playerStats.isWatchingVideo = true;
            playing = chosen;
            chosen.Show();
            if (!isReleaseAds) playerStats.ReSpawnPlayer();
        }
        amountVideos++;
    }

    public void OnFinishVideo(object? sender, EventArgs args)
    {
        if (sender == playing) playing = null;
        if (playerStats is null) return;
        playerStats.ReSpawnPlayer();
        playerStats.isWatchingVideo = false;
        playerStats.isDeath = false;
        ReloadVideo();
    }

    public void OnAdFailLoaded(object? sender, AdErrorEventArgs args) => World.Log.Info(args.Message);

    public void OnAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        World.Log.Info(args.Message);
        // A video that cannot be shown never closes: the player is dead again, so the death countdown
        // ends the match as it would have without the press (at once if it already ran out).
        if (sender != playing || playerStats is null) return;
        playing = null;
        if (!playerStats.isWatchingVideo) return; // already respawned at the press
        playerStats.isWatchingVideo = false;
        playerStats.isDeath = true;
        if (!playerStats.IsCallScheduled(nameof(PlayerStats.DeathPlayer))) playerStats.DeathPlayer();
    }
}
