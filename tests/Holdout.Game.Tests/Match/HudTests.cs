/*
 * Runs several networked clients in one hand-stepped harness and checks that each client's own HUD
 * shows the same counters, timed titles, banners and leaderboard. A test builds the match with
 * Create, then calls Start, which returns once the avatars are known everywhere. It acts through
 * one client's Do and reads every HUD back. Effects reach the other clients only after some
 * frames, so a test polls with RunUntil before it asserts on them.
 */
using System.Numerics;
using Holdout.Engine;
using static Holdout.Game.Tests.Match.MatchFixture;

namespace Holdout.Game.Tests.Match;

public class HudTests
{
    [Fact]
    public void The_team_key_counter_reads_zero_at_the_first_wave_and_counts_each_key_a_member_picks_up_on_every_hud()
    {
        using var h = Create(new[] { 1, 1 });
        var cs = Start(h, "host", "bob", "cid");
        // The counter rests at -1 before any wave, so the step made when wave 1 begins brings it
        // to 0 and the label to "0/2".
        Assert.All(cs, c => Assert.Equal(-1, Hud(c).keys));
        BeginWave(cs[0]);
        h.RunUntil(() => cs.All(c => Hud(c).amountKeys!.text == "0/2" && Alive(c).Count == 1), "every HUD shows no keys of two at wave 1");

        // A member other than the host fires. The wave has a single enemy, so this one kill clears
        // it and leaves its key.
        Kill(cs[2], Alive(cs[2])[0]);
        h.RunUntil(() => cs.All(c => Count(c, "Key") == 1), "the wave's key is on every member");
        // Bob walks onto his copy of the key; his own tally and the team counter both count it once.
        var key = cs[1].FindAll<ItemScript>().Single(i => i.itemStats!.name == "Key").sceneObject;
        var picker = cs[1].Do(() =>
        {
            // The item template carries only an ItemScript, so bob's copy needs a trigger collider
            // before anything can touch it.
            key.AddComponent<SphereCollider>().isTrigger = true;
            var o = new SceneObject("Picker");
            // Starts well away from the key, so that contact comes only from the move below, once
            // the components have had a step to settle.
            o.transform.position = new Vector3(0, 0, -30);
            o.AddComponent<CapsuleCollider>().isTrigger = true;
            var stats = o.AddComponent<PlayerStats>();
            o.AddComponent<PlayerController>().playerStats = stats;
            return stats;
        });
        h.Step(0.1f);
        cs[1].Do(() => picker.transform.position = key.transform.position + new Vector3(0, -0.5f, 0));
        h.RunUntil(() => cs.All(c => Hud(c).amountKeys!.text == "1/2"), "every HUD counts bob's key");
        // A second count, if one were sent, would have this long to arrive before the totals are
        // checked again.
        h.Step(1f);
        Assert.Equal(1, picker.totalKeys.amount);
        Assert.All(cs, c => Assert.Equal("1/2", Hud(c).amountKeys!.text));
    }

    [Fact]
    public void Counters_titles_and_banners_follow_their_calls_and_timers_on_every_member()
    {
        using var h = Create(new[] { 1, 1, 1, 1, 1, 1, 1, 1 });
        var cs = Start(h, "host", "bob");
        var hud = Hud(cs[0]);
        // Three GetKeyText calls take the counter from -1 to 2, hence "2/8" below; the 8 is the
        // length of the wave table.
        cs[0].Do(() => { hud.SetNumberWave("3"); hud.GetKeyText(); hud.GetKeyText(); hud.GetKeyText(); hud.ShowTitle(); hud.AddTitle("First"); });
        // The host's timers count from here; waiting for bob takes frames too, as many as the network needs.
        double shownAt = h.SharedTime;
        float Since() => (float)(h.SharedTime - shownAt);
        h.RunUntil(() => Hud(cs[1]).amountKeys!.text == "2/8" && Hud(cs[1]).titleMission!.text == "First", "bob has the calls");
        Assert.All(cs, c =>
        {
            Assert.Equal("Wave: 3/8", Hud(c).currentWave!.text);
            Assert.Equal("2/8", Hud(c).amountKeys!.text);
            Assert.True(Hud(c).titleBeginGame!.activeSelf);
        });
        // Timers run on each member's own clock from when it handled the call: timed on the host,
        // where the calls ran inside the send.
        Assert.True(Since() < 3.5f, $"bob got the calls {Since():0.0} s after they were sent, past the begin banner's timer");
        // Brings the host to 3.5 s after the calls. The end banner shown there has only 0.6 s to
        // wait until 4.1 s, just past the begin banner's timer.
        h.Step(3.5f - Since());
        cs[0].Do(() => hud.ShowEndTitle());
        Assert.True(hud.titleEndGame!.activeSelf);
        h.Step(0.6f); // the begin banner's 4 s timer also hides the end banner shown after it
        Assert.False(hud.titleBeginGame!.activeSelf || hud.titleEndGame.activeSelf);
        h.RunUntil(() => !Hud(cs[1]).titleBeginGame!.activeSelf && !Hud(cs[1]).titleEndGame!.activeSelf, "bob hides both banners");

        h.Step(10f - Since()); // 10 s after the first title
        cs[0].Do(() => hud.AddTitle("Second"));
        h.Step(4.8f); // the first title's timer clears the second 5 s after it appeared
        Assert.Equal("Second", hud.titleMission!.text);
        // The second title appeared at 10 s, so the check above ran at about 14.8 s and this step
        // passes the 15 s mark.
        h.Step(0.4f);
        Assert.Equal("", hud.titleMission.text);
        Assert.False(hud.backGroundTitle!.activeSelf);
        h.RunUntil(() => Hud(cs[1]).titleMission!.text == "" && !Hud(cs[1]).backGroundTitle!.activeSelf, "bob clears the title too");
    }

    [Fact]
    public void The_leaderboard_lists_members_in_order_of_joining_and_leaves_spare_rows_hidden()
    {
        using var h = Create(new[] { 1, 1 });
        var cs = Start(h, "ann", "bob", "gone", "dee");
        // The third to join leaves, so the remaining actor numbers are 1, 2 and 4, with a gap the
        // board must close up.
        cs[2].Client.LeaveRoom();
        var rest = new[] { cs[0], cs[1], cs[3] };
        h.RunUntil(() => rest.All(c => c.Client.CurrentRoom!.MemberCount == 3), "everyone sees three members");
        foreach (var c in rest)
            c.Client.LocalParticipant.SetProperties(new Dictionary<string, object?> { ["gold"] = c.Actor * 5, ["kills"] = c.Actor, ["keys"] = 1, ["name"] = c.Name });
        // Properties travel separately to each client, so the board is opened only when no
        // member's results are missing anywhere.
        h.RunUntil(() => rest.All(c => c.Client.CurrentRoom!.Members.All(m => m.Properties.ContainsKey("name"))), "everyone has everyone's results");
        cs[0].Do(() => Hud(cs[0]).ShowLeaderBoard());
        h.RunUntil(() => rest.All(c => Hud(c).leaderBoard!.activeSelf), "the board shows everywhere");
        foreach (var c in rest)
        {
            var rows = Hud(c).playerBoards;
            Assert.Equal(new[] { "ann", "bob", "dee" }, rows.Take(3).Select(r => r.GetComponent<BoardPlayer>()!.namePlayer!.text));
            // Gold was set to actor times 5, so 4 * 5 = 20 proves that the third row holds dee's
            // results and not only her name.
            Assert.Equal("20", rows[2].GetComponent<BoardPlayer>()!.totalGold!.text); // dee is actor 4
            Assert.False(rows[3].activeSelf);
        }
    }
}
