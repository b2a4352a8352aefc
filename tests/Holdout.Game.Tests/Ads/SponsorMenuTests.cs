/*
 * Follows a SponsorMenu from its creation through its first frame to two presses, checking the
 * requests and shows that a fake ad client records.
 */
using Holdout.Engine;

namespace Holdout.Game.Tests.Ads;

public sealed class SponsorMenuTests
{
    [Fact]
    public void The_menu_requests_its_banner_and_a_video_at_creation_another_at_start_and_keeps_the_second()
    {
        using var f = AdFixture.WithFake();
        var client = f.Fake;
        // The fixture's SponsorPlayer has already requested videos from this client, so the menu's
        // requests are counted from here.
        int before = client.Videos.Count;
        SponsorMenu menu = null!;
        f.Do(() => menu = new SceneObject("Menu", f.World).AddComponent<SponsorMenu>());
        // Created, not started yet.
        var banner = Assert.Single(client.Banners);
        Assert.Equal((AdSize.Banner, AdPosition.BottomRight, 1), (banner.Size, banner.Position, banner.Loads));
        Assert.Equal(before + 1, client.Videos.Count);
        f.Frame();
        Assert.Equal(before + 2, client.Videos.Count);
        // The menu must hold the video requested at its start, which is the latest in the list.
        Assert.Same(client.Videos[^1], menu.rewardedAd);

        f.Do(menu.ShowVideo);
        Assert.Equal(1, client.Videos[^1].Shows);
        f.Do(menu.ShowVideo); // shown once, not loaded again: nothing
        Assert.Equal(1, client.Videos[^1].Shows);
        Assert.Equal(before + 2, client.Videos.Count);
    }
}
