/*
 * Follows a room of three whose host leaves, once in the middle of a wave and once in the pause
 * between waves. The second member takes over, and the tests check that health, targets and wave
 * counts carry on from the copies it already holds. Enemies are matched between clients by view
 * number, since each client has its own objects.
 */
using System.Numerics;
using Holdout.Engine;
using static Holdout.Game.Tests.Match.MatchFixture;

namespace Holdout.Game.Tests.Match;

public class HostMigrationTests
{
    [Fact]
    public void When_the_host_leaves_mid_wave_the_next_member_drives_the_enemies_and_the_waves_go_on()
    {
        using var h = Create(new[] { 3, 2, 4 });
        var cs = Start(h, "host", "bob", "cid");
        BeginWave(cs[0]);
        h.RunUntil(() => cs.All(c => Alive(c).Count == 3), "wave 1 is on every member");
        var hurt = Alive(cs[2])[0];
        int hurtView = hurt.GetComponent<NetIdentity>()!.ViewNumber;
        cs[2].Do(() => hurt.DamageEnemyRpc(30, "Body"));
        Kill(cs[1], Alive(cs[1]).First(e => e.GetComponent<NetIdentity>()!.ViewNumber != hurtView));
        h.RunUntil(() => cs.All(c => Waves(c).waves[0].amountEnemies == 2), "one death counted everywhere");

        // The host sets the last enemy on cid; the stream tells the others whom it chases.
        int cidAvatar = Avatar(cs[2])!.GetComponent<NetIdentity>()!.ViewNumber;
        // Of three enemies one was killed, so exactly one live enemy remains besides the hurt one;
        // Single fails if that does not hold.
        var hunter = Alive(cs[0]).Single(e => e.GetComponent<NetIdentity>()!.ViewNumber != hurtView);
        int hunterView = hunter.GetComponent<NetIdentity>()!.ViewNumber;
        // A long chase range on every copy, so that no member drops the target on its own.
        foreach (var c in cs) c.Component<EnemyController>(hunterView)!.chaseDistance = 100;
        cs[0].Do(() =>
        {
            hunter.playerToAttack = cs[0].View(cidAvatar)!.sceneObject;
            hunter.enemyState = EnemyState.isChasing;
        });
        h.RunUntil(() => cs[1].Component<EnemyController>(hunterView)!.playerToAttack == cs[1].View(cidAvatar)?.sceneObject, "bob knows whom the enemy chases");

        cs[0].Client.LeaveRoom();
        var rest = cs[1..];
        h.RunUntil(() => rest.All(c => c.Client.CurrentRoom?.HostActor == cs[1].Actor), "bob is host everywhere");
        Assert.True(cs[1].Client.IsHost);
        // 100 - 30 = 70 must survive the change on both remaining members.
        Assert.All(rest, c => Assert.Equal(70, c.Component<EnemyController>(hurtView)!.healthEnemy));
        // One frame under the new host, in which its own targeting runs and must keep the streamed
        // target.
        h.Frame();
        Assert.Same(cs[1].View(cidAvatar)!.sceneObject, cs[1].Component<EnemyController>(hunterView)!.playerToAttack);

        // The new host moves the enemies (their agents drive the transform again) and bob's copy follows.
        var moving = cs[1].Component<EnemyController>(hurtView)!;
        var start = moving.transform.position;
        // Movement on the new host is proved first; otherwise a follower that stands still next to
        // a still enemy would pass the next check.
        h.RunUntil(() => Vector3.Distance(moving.transform.position, start) > 0.5f, "the new host walks the enemy");
        var follower = cs[2].Component<EnemyController>(hurtView)!;
        h.RunUntil(() => Vector3.Distance(follower.transform.position, moving.transform.position) < 0.5f, "cid's copy follows the new host's stream");

        // Alive returns a list of its own, so killing while looping over it is fine.
        foreach (var e in Alive(cs[2])) Kill(cs[2], e);
        h.RunUntil(() => rest.All(c => Waves(c).orderWave == 2), "wave 1 is cleared");
        // The pause between waves is about ten seconds, hence the longer limit.
        h.RunUntil(() => rest.All(c => Alive(c).Count == 2), "the new host starts wave 2", maxSeconds: 12);
        Assert.All(rest, c => Assert.Equal("Wave: 2/8", Hud(c).currentWave!.text));
    }

    [Fact]
    public void When_the_host_leaves_in_the_pause_the_new_hosts_own_scheduled_start_begins_the_next_wave()
    {
        using var h = Create(new[] { 1, 2, 4 });
        var cs = Start(h, "host", "bob", "cid");
        BeginWave(cs[0]);
        h.RunUntil(() => cs.All(c => Alive(c).Count == 1), "wave 1 is on every member");
        Kill(cs[2], Alive(cs[2])[0]);
        h.RunUntil(() => cs.All(c => Waves(c).orderWave == 2), "wave 1 is cleared everywhere");
        double cleared = h.SharedTime;
        // Three seconds into the pause. A new host that began a fresh ten-second wait now would
        // start the wave about 13 s after the clear, outside the range checked below; only a timer
        // already running since the clear fits 9.9 to 11.
        h.Step(3f);
        cs[0].Client.LeaveRoom();
        var rest = cs[1..];
        h.RunUntil(() => rest.All(c => c.Client.CurrentRoom?.HostActor == cs[1].Actor), "bob is host everywhere");
        h.RunUntil(() => rest.All(c => Alive(c).Count == 2), "wave 2 comes", maxSeconds: 12);
        Assert.InRange(h.SharedTime - cleared, 9.9, 11);
        Assert.All(rest, c => Assert.Equal(2, Waves(c).orderWave));
        Assert.All(rest, c => Assert.False(Waves(c).doorBarrier));
    }
}
