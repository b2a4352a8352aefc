/*
 * Runs LocalAdClient inside a whole AdFixture world, so loading, showing, closing and the player's
 * respawn are tested together. A load finishes on a worker thread and reaches the world during a
 * frame, so the video tests wait in UntilSettled before they kill the player and press for the
 * video. The fill setting, the ad unit and the content folder choose between success and the
 * different failures. After a failure the death countdown must still take the match back to
 * "Launcher".
 */
using System.Numerics;
using Holdout.Engine;
using Holdout.Engine.Content;
using Holdout.Tests.Shared;

namespace Holdout.Game.Tests.Ads;

/// <summary>The game's own ad client: the sponsored clip, the banner and every fill setting.</summary>
public sealed class LocalAdClientTests
{
    /// <summary>
    /// The factory finds the settings in the world because AdFixture registers them before it calls
    /// the factory. The 5 s clip length is what the countdown checks below count on.
    /// </summary>
    private static AdFixture Local(string fill = "always", string rewarded = "holdout-rewarded", ContentDatabase? content = null) =>
        new(w => new LocalAdClient(w, w.GetService<AdSettings>()!),
            new AdSettings { Fill = fill, ClipSeconds = 5 }, content: content, sponsorUnit: rewarded);

    /// <summary>Frames until the worker thread's load has reached the frame thread.</summary>
    private static void UntilSettled(AdFixture f, Func<bool> done)
    {
        // Wall time limits the wait, since the worker thread does not follow the world's clock.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (wall.Elapsed.TotalSeconds > 10) throw new TimeoutException("the ad load never reached the frame thread");
            f.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Null means that no clip is open; the tests use this both for a clip that never came up and
    /// for one that has gone.
    /// </summary>
    private static SponsorClip? Clip(AdFixture f) => f.World.Scenes.FindAll<SponsorClip>().FirstOrDefault();

    [Fact]
    public void The_clip_counts_down_and_closes_itself_and_the_player_respawns()
    {
        using var f = Local();
        UntilSettled(f, () => f.Sponsor.videoReward!.IsLoaded() && f.Sponsor.videoReward2!.IsLoaded());
        f.Kill();
        f.Press();
        var clip = Clip(f);
        Assert.NotNull(clip);
        f.Frame();
        // One frame takes at most 1/60 s off the clip, and the roughly 4.98 s left still count as
        // 5.
        Assert.Equal(5, clip!.SecondsLeft);
        Assert.Equal("Reward in 5 s", clip.sceneObject.transform.Find("Countdown")!.sceneObject.GetComponent<Text>()!.text);
        f.Run(3f);
        Assert.Equal(2, clip.SecondsLeft);
        Assert.True(f.Stats.isWatchingVideo);
        // Together with the 3 s above this makes 5.1 s, just past the clip's 5 s, so it closes
        // without a click.
        f.Run(2.1f);
        Assert.True(clip.IsClosed);
        Assert.Null(Clip(f));
        Assert.Equal(40f, f.Stats.healthPlayer);
        Assert.False(f.Stats.isWatchingVideo);
    }

    [Fact]
    public void Clicking_the_close_control_early_still_respawns_the_player()
    {
        using var f = Local();
        UntilSettled(f, () => f.Sponsor.videoReward!.IsLoaded());
        f.Kill();
        f.Press();
        f.Run(1f);
        var clip = Clip(f)!;
        var close = clip.CloseButton.screenRect;
        // The limits assume a screen of 1280 by 720 with y growing downwards. Clicking at the
        // control's own position through the input source tests its layout as well as its handler.
        Assert.True(close.xMax > 1100 && close.y < 100, $"the close control sits top-right, not at {close}");
        f.Input.Click(close.center);
        f.Frame();
        f.Frame();
        Assert.True(clip.IsClosed);
        Assert.Equal(40f, f.Stats.healthPlayer);
        Assert.Equal(AdFixture.SpawnHouse, f.Stats.transform.position);
    }

    [Theory]
    [InlineData("never", "holdout-rewarded", "no fill")]
    [InlineData("fail-load", "holdout-rewarded", "request failed")]
    [InlineData("always", "some-other-unit", "unknown ad unit \"some-other-unit\"")]
    public void A_video_that_does_not_load_is_logged_and_a_press_shows_nothing(string fill, string unit, string logged)
    {
        using var f = Local(fill, unit);
        // SponsorPlayer requests two videos and each one logs its failure, hence two lines.
        UntilSettled(f, () => f.Log.Count(l => l.Contains(logged)) == 2);
        f.Kill();
        f.Press();
        Assert.Null(Clip(f));
        Assert.True(f.Stats.isDeath);
        // The death countdown lasts 10 s; the extra 0.1 s carries the run past its end.
        f.Run(10.1f);
        Assert.Equal("Launcher", f.SceneName);
    }

    [Fact]
    public void Fail_show_and_unreadable_content_are_failed_shows_that_leave_the_countdown_to_end_the_match()
    {
        using var content = new TempFolder();
        Directory.CreateDirectory(Path.Combine(content.Path, "ads"));
        // "#zz" is not a valid colour, so this file exists but cannot be parsed.
        File.WriteAllText(Path.Combine(content.Path, "ads", "sponsor.yaml"), "sponsor: X\ncolour: #zz\n");
        // A null database means the shared content, so the first case fails through its fill
        // setting alone and the second through its content alone.
        foreach (var (fill, db, logged) in new[]
                 {
                     ("fail-show", (ContentDatabase?)null, "the ad could not be shown"),
                     ("always", new ContentDatabase(content.Path), "ad content ads/sponsor.yaml cannot be read"),
                 })
        {
            using var f = Local(fill, content: db);
            // In both cases the load succeeds; the failure comes with the show, after the press.
            UntilSettled(f, () => f.Sponsor.videoReward!.IsLoaded());
            f.Kill();
            f.Press();
            f.Frame();
            Assert.Single(f.Log, l => l.Contains(logged));
            Assert.Null(Clip(f));
            Assert.True(f.Stats.isDeath);
            f.Run(10.1f);
            Assert.Equal("Launcher", f.SceneName);
        }
    }

    [Fact]
    public void The_menu_banner_is_320_by_50_at_the_bottom_right_and_goes_for_good_when_the_menu_is_disabled()
    {
        using var f = Local();
        SponsorMenu menu = null!;
        f.Do(() => menu = new SceneObject("Menu", f.World).AddComponent<SponsorMenu>());
        UntilSettled(f, () => f.World.Scenes.FindAll<SponsorBanner>().Count == 1);
        var banner = f.World.Scenes.FindAll<SponsorBanner>()[0];
        f.Frame();
        var r = banner.Rect.screenRect;
        Assert.Equal(new Vector2(320, 50), r.size);
        // With a size of 320 by 50, these edges put the banner's top-left corner at (960, 670).
        Assert.Equal(new Vector2(1280, 720), new Vector2(r.xMax, r.yMax));
        Assert.True(menu.bannerView!.IsShown);

        f.Do(() => menu.enabled = false);
        Assert.False(menu.bannerView!.IsShown);
        Assert.True(banner.IsDestroyed);
        // Enabling the menu again must not bring the banner back.
        f.Do(() => menu.enabled = true);
        f.Frame();
        Assert.Empty(f.World.Scenes.FindAll<SponsorBanner>());
    }
}
