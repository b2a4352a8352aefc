using Holdout.Realtime;
using static Holdout.Game.Tests.Match.MatchFixture;

namespace Holdout.Game.Tests.Match;

public class BadCallsTests
{
    [Fact]
    public void Host_only_calls_from_another_member_and_calls_for_a_gone_enemy_are_dropped_with_one_line_and_the_match_goes_on()
    {
        using var h = Create(new[] { 2, 3, 1 });
        var cs = Start(h, "host", "bob", "cid");
        BeginWave(cs[0]);
        h.RunUntil(() => cs.All(c => Alive(c).Count == 2), "wave 1 is everywhere");

        // bob forges the host's calls on the scene's managers and an enemy.
        var enemy = Alive(cs[1])[0];
        cs[1].Do(() =>
        {
            cs[1].View(WavesView)!.Call("RpcGameOver", CallTarget.Others);
            cs[1].View(WavesView)!.Call("RpcDestroyDoors", CallTarget.Others);
            cs[1].View(HudView)!.Call("RpcSetNumberWave", CallTarget.Others, "7");
            enemy.GetComponent<NetIdentity>()!.Call("RpcChangeOrderWave", CallTarget.Others, 5);
        });
        // A kill whose deletion has happened everywhere, then one more hit on it from cid's stale view.
        int gone = Alive(cs[2])[1].GetComponent<NetIdentity>()!.ViewNumber;
        Kill(cs[2], cs[2].Component<EnemyController>(gone)!);
        h.RunUntil(() => cs.All(c => c.View(gone) is null), "the dead enemy is deleted everywhere", maxSeconds: 4);
        // A late hit sent for it (a stale reference on cid) finds nothing on the others.
        cs[2].Client.SendCall(gone, CallTarget.Others, "DamageEnemy", new object?[] { 50f, "Head" });
        var others = new[] { cs[0], cs[2] };
        h.RunUntil(() => others.All(c => new[] { "RpcGameOver", "RpcDestroyDoors", "RpcSetNumberWave", "RpcChangeOrderWave" }.All(n => c.Logged($"\"{n}\" ")))
            && cs[0].Logged($"\"DamageEnemy\" for view {gone} dropped") && cs[1].Logged($"\"DamageEnemy\" for view {gone} dropped"), "the forged and stale calls reached the others");
        Assert.Single(cs[0].Log, l => l.Contains($"\"DamageEnemy\" for view {gone} dropped"));

        foreach (var c in new[] { cs[0], cs[2] })
        {
            Assert.False(Waves(c).isGameOver);
            Assert.True(Waves(c).doorBarrier);
            Assert.Equal("Wave: 1/8", Hud(c).currentWave!.text);
            Assert.Equal(1, c.Component<EnemyController>(enemy.GetComponent<NetIdentity>()!.ViewNumber)!.waveOrder);
            Assert.Single(c.Log, l => l.Contains("\"RpcGameOver\" from member") && l.Contains("dropped"));
        }
        // The match goes on: the last enemy of wave 1 dies and wave 2 follows.
        Kill(cs[1], cs[1].Component<EnemyController>(enemy.GetComponent<NetIdentity>()!.ViewNumber)!);
        h.RunUntil(() => cs.All(c => Alive(c).Count == 3), "wave 2 comes", maxSeconds: 12);
    }
}
