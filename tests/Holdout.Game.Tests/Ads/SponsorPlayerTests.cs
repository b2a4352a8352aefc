/*
 * Tests how SponsorPlayer spends its two videos and how that interacts with the death countdown in
 * PlayerStats. The fake client's videos close or fail when the test says so, and the handlers do
 * their work in the next frame. A closing puts the player back at the house with 40 health, while
 * a failed show leaves the player dead. If nothing brings the player back, the 10 s countdown ends
 * the match by loading "Launcher".
 */
using System.Numerics;
using Holdout.Engine;

namespace Holdout.Game.Tests.Ads;

public sealed class SponsorPlayerTests
{
    [Fact]
    public void Two_videos_are_requested_once_and_the_presses_use_the_first_then_the_second_then_none()
    {
        using var f = AdFixture.WithFake();
        var client = f.Fake;
        // The fixture has already stepped one frame. A count of two after this further frame shows
        // that the requests are not repeated.
        f.Frame();
        Assert.True(f.Sponsor.isLoadAd);
        Assert.Equal(2, client.Videos.Count);
        Assert.Contains("Request Video", f.Log);
        var first = f.Sponsor.videoReward!;
        var second = f.Sponsor.videoReward2!;

        // First press: the first video plays; the player waits for its closing.
        f.Kill();
        Assert.True(f.DeathPanel.activeSelf);
        f.Press();
        Assert.Equal(1, ((FakeRewardedVideo)first).Shows);
        Assert.Equal(1, f.Sponsor.amountVideos);
        Assert.True(f.Stats.isWatchingVideo);
        // While the video plays the player is neither dead nor alive again: isDeath is off but
        // health stays at 0 until the closing.
        Assert.False(f.Stats.isDeath);
        Assert.Equal(0f, f.Stats.healthPlayer);
        ((FakeRewardedVideo)first).Close();
        f.Frame();
        Assert.Equal(40f, f.Stats.healthPlayer);
        Assert.Equal(AdFixture.SpawnHouse, f.Stats.transform.position);
        Assert.False(f.Stats.isWatchingVideo || f.Stats.isDeath || f.DeathPanel.activeSelf);
        var reloaded = (FakeRewardedVideo)f.Sponsor.videoReward!;
        // The closing put a newly requested video into the first slot. It is loaded, yet the
        // presses below must not show it.
        Assert.NotSame(first, reloaded);
        Assert.Equal(1, reloaded.Loads);

        // Second press: the second video, never the reloaded first slot.
        f.Kill();
        f.Press();
        Assert.Equal(1, ((FakeRewardedVideo)second).Shows);
        Assert.Equal(0, reloaded.Shows);
        ((FakeRewardedVideo)second).Close();
        f.Frame();
        Assert.Equal(40f, f.Stats.healthPlayer);

        // Third press: nothing plays, the count still grows, and the countdown ends the match.
        f.Kill();
        f.Press();
        f.Press();
        // One press after each of the first two deaths and two after the third make four.
        Assert.Equal(4, f.Sponsor.amountVideos);
        Assert.All(client.Videos, v => Assert.True(v.Shows <= 1));
        Assert.Equal(0, reloaded.Shows);
        Assert.True(f.Stats.isDeath);
        // 9.9 s and then 0.2 s more bracket the 10 s countdown: the match still runs before its
        // end and is over just after it.
        f.Run(9.9f);
        Assert.Equal("SampleScene", f.SceneName);
        f.Run(0.2f);
        Assert.Equal("Launcher", f.SceneName);
    }

    [Fact]
    public void Without_release_ads_the_player_respawns_at_the_press_and_again_at_the_closing()
    {
        using var f = AdFixture.WithFake(releaseAds: false);
        var client = f.Fake;
        f.Frame();
        f.Kill();
        f.Press();
        Assert.Equal(40f, f.Stats.healthPlayer);
        Assert.Equal(AdFixture.SpawnHouse, f.Stats.transform.position);
        Assert.False(f.DeathPanel.activeSelf);
        f.Run(11f); // the death countdown was cancelled by the respawn
        Assert.Equal("SampleScene", f.SceneName);

        // The player is moved and given 70 health so that the second respawn shows, both in the
        // position and in the drop back to 40.
        f.Do(() => { f.Stats.transform.position = new Vector3(9, 0, 9); f.Stats.healthPlayer = 70; });
        client.Videos[0].Close();
        f.Frame();
        Assert.Equal(AdFixture.SpawnHouse, f.Stats.transform.position);
        Assert.Equal(40f, f.Stats.healthPlayer);
    }

    [Fact]
    public void A_press_without_a_loaded_video_leaves_the_countdown_running()
    {
        using var f = AdFixture.WithFake(fill: AdFill.Never);
        f.Frame();
        // Each of the two requested videos logs its own "no fill".
        Assert.Equal(2, f.Log.Count(l => l == "no fill"));
        f.Kill();
        f.Press();
        Assert.Equal(1, f.Sponsor.amountVideos);
        Assert.True(f.Stats.isDeath);
        Assert.False(f.Stats.isWatchingVideo);
        f.Run(10.1f);
        Assert.Equal("Launcher", f.SceneName);
    }

    [Theory]
    [InlineData(2f)]   // the failure arrives while the countdown runs: it ends the match on time
    [InlineData(12f)]  // the failure arrives after the countdown ran out: the match ends at once
    public void A_failed_show_leaves_the_player_dead_and_the_countdown_ends_the_match(float failAfter)
    {
        using var f = AdFixture.WithFake();
        var client = f.Fake;
        f.Frame();
        f.Kill();
        f.Press();
        Assert.True(f.Stats.isWatchingVideo);
        f.Run(failAfter);
        // With 12 s the countdown has already run out, but the match must not end while the player
        // is still watching.
        Assert.Equal("SampleScene", f.SceneName);
        client.Videos[0].FailToShow("the video could not be shown");
        f.Frame();
        Assert.Contains("the video could not be shown", f.Log);
        if (failAfter < 10)
        {
            Assert.True(f.Stats.isDeath);
            Assert.False(f.Stats.isWatchingVideo);
            // For a failure after 2 s this runs 7.8 s, to about 9.8 s after the death, and the 0.4
            // s below leads past 10 s. The countdown therefore kept running during the video
            // instead of starting afresh at the failure.
            f.Run(10f - failAfter - 0.2f);
            Assert.Equal("SampleScene", f.SceneName);
            f.Run(0.4f);
        }
        Assert.Equal("Launcher", f.SceneName);
    }

    [Fact]
    public void A_closing_reported_on_another_thread_reaches_the_handlers_on_the_frame_thread_before_the_components_run()
    {
        using var f = AdFixture.WithFake();
        var client = f.Fake;
        f.Frame();
        f.Kill();
        f.Press();
        int frameThread = Environment.CurrentManagedThreadId;
        int handlerThread = -1;
        bool handlerInFrame = false;
        var video = client.Videos[0];
        // This handler is added beside the one SponsorPlayer uses, to record the thread and
        // whether a frame was in progress.
        video.OnAdClosed += (_, _) => { handlerThread = Environment.CurrentManagedThreadId; handlerInFrame = f.World.InFrame; };
        float seenByComponent = -1;
        f.Do(() => new SceneObject("Watcher", f.World).AddComponent<FrameWatcher>().read = () => seenByComponent = f.Stats.healthPlayer);
        f.Frame();
        // The frame above lets the watcher run once. Resetting the value makes sure that the
        // reading checked below comes from the frame after the closing.
        seenByComponent = -1;

        video.CloseFromAnotherThread();
        Assert.Equal(0f, f.Stats.healthPlayer); // nothing ran on the reporting thread
        f.Frame();
        Assert.Equal(frameThread, handlerThread);
        Assert.True(handlerInFrame);
        Assert.Equal(40f, seenByComponent); // components of that same frame already see the respawn
    }

    /// <summary>
    /// Runs the given action in its own frame callback, which lets a test see the state that
    /// components find during a frame.
    /// </summary>
    private sealed class FrameWatcher : Component
    {
        public Action? read;
        protected override void OnFrame() => read?.Invoke();
    }
}

