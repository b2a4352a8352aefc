/*
 * Plays the respawn video in the "Level2" scene with a client in a room, using the avatar's own
 * components and the death panel's button. The test waits for the avatar, checks that the store
 * holds it in, kills it away from the respawn point, and closes the clip early. RunUntil bridges
 * the steps that take several frames, such as the spawn, the ad load and the respawn.
 */
using System.Numerics;
using Holdout.Engine;
using H = Holdout.Game.Tests.Harness.Harness;

namespace Holdout.Game.Tests.Ads;

/// <summary>The market level as shipped: its store keeps players in, and the respawn video brings a player back inside it.</summary>
public sealed class MarketRespawnTests
{
    [Fact]
    public void In_the_market_a_fallen_player_watches_the_clip_closes_it_early_and_stands_in_the_store_again()
    {
        using var h = new H();
        var c = h.StartRoom("R", null, "a")[0];
        c.Do(() => { c.World.Prefs.SetInt(PlayerInfo.MyCharacterKey, 1); new SceneObject("Info").AddComponent<PlayerInfo>(); });
        h.Step(0.1f);
        c.Do(() => Net.LoadLevel("Level2"));
        h.RunUntil(() => c.Do(() => TandemPlayer.localPlayerInstance) is not null, "the avatar exists");
        var avatar = c.Do(() => TandemPlayer.localPlayerInstance!);
        var stats = avatar.GetComponent<PlayerStats>()!;
        var market = c.Do(() => SceneObject.Find("RespawnMarket")!.transform.position);
        // Assert.Same requires the scene's own transform, not another one at the same place.
        Assert.Same(c.Do(() => SceneObject.Find("RespawnMarket")!.transform), stats.spawnPosMarket);

        // The door rules hold in this map too while the barrier stands.
        h.Step(0.2f);
        // Z 7.0 lies beyond the limit of 6.5, so within 0.1 s the avatar must be put back; the
        // 0.001 allows for rounding.
        c.Do(() => avatar.transform.position = new Vector3(-6.0f, 0.1f, 7.0f));
        h.Step(0.1f);
        Assert.True(avatar.transform.position.Z <= 6.5f + 1e-3f, $"held inside the store, at {avatar.transform.position}");

        // videoReward may still be null here, which counts as not loaded. Without a loaded video
        // the press below would show nothing.
        h.RunUntil(() => avatar.GetComponent<SponsorPlayer>()!.videoReward?.IsLoaded() == true, "the respawn video loaded");
        c.Do(() => { avatar.transform.position = new Vector3(10, 0.1f, -10); stats.DamagePlayer(500); });
        var watch = c.Do(() => stats.panelDeath!.transform.Find("Watch")!.sceneObject.GetComponent<Button>()!);
        Assert.True(watch.sceneObject.activeInHierarchy, "the death panel offers the video");
        c.Do(watch.Click);
        h.RunUntil(() => c.FindAll<SponsorClip>().Count == 1, "the clip plays");
        h.Step(1f);
        // A second into the clip health is still 0, so the respawn waits for the closing and not
        // for the press.
        Assert.Equal(0f, stats.healthPlayer);
        c.Do(() => c.FindAll<SponsorClip>()[0].CloseButton.Click());
        h.RunUntil(() => stats.healthPlayer > 0, "the player respawned");
        Assert.Equal(40f, stats.healthPlayer);
        Assert.True(Vector3.Distance(market, avatar.transform.position) < 0.5f, $"back at the store's respawn point, at {avatar.transform.position}");
        Assert.False(stats.isDeath || stats.isWatchingVideo);
    }
}
