using static Holdout.Game.Tests.Match.MatchFixture;

namespace Holdout.Game.Tests.Match;

public class HudTests
{
    [Fact]
    public void Counters_titles_and_banners_follow_their_calls_and_timers_on_every_member()
    {
        using var h = Create(new[] { 1, 1, 1, 1, 1, 1, 1, 1 });
        var cs = Start(h, "host", "bob");
        var hud = Hud(cs[0]);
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
        cs[2].Client.LeaveRoom();
        var rest = new[] { cs[0], cs[1], cs[3] };
        h.RunUntil(() => rest.All(c => c.Client.CurrentRoom!.MemberCount == 3), "everyone sees three members");
        foreach (var c in rest)
            c.Client.LocalParticipant.SetProperties(new Dictionary<string, object?> { ["gold"] = c.Actor * 5, ["kills"] = c.Actor, ["keys"] = 1, ["name"] = c.Name });
        h.RunUntil(() => rest.All(c => c.Client.CurrentRoom!.Members.All(m => m.Properties.ContainsKey("name"))), "everyone has everyone's results");
        cs[0].Do(() => Hud(cs[0]).ShowLeaderBoard());
        h.RunUntil(() => rest.All(c => Hud(c).leaderBoard!.activeSelf), "the board shows everywhere");
        foreach (var c in rest)
        {
            var rows = Hud(c).playerBoards;
            Assert.Equal(new[] { "ann", "bob", "dee" }, rows.Take(3).Select(r => r.GetComponent<BoardPlayer>()!.namePlayer!.text));
            Assert.Equal("20", rows[2].GetComponent<BoardPlayer>()!.totalGold!.text); // dee is actor 4
            Assert.False(rows[3].activeSelf);
        }
    }
}
