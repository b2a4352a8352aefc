/*
 * Checks when a player's tallies are sent to the backend and what the account then holds. Player
 * starts the backend, logs one client in and gives it a stats object; the tests raise the tallies
 * through Kill or directly, and Expect waits for the reports and compares the stored figures.
 * Backend calls answer through callbacks, so each request is followed by a RunUntil that steps the
 * harness until the callback has left its mark.
 */
using Holdout.Backend.Client;
using Holdout.Engine;
using H = Holdout.Game.Tests.Harness.Harness;

namespace Holdout.Game.Tests.Player;

/// <summary>The results a player reports reach a real backend (SQLite in a temporary folder).</summary>
public class BackendReportTests
{
    /// <summary>
    /// A class rather than a struct, so the login and fetch callbacks write to the same object that
    /// the test holds. An empty PlayerId means that the login has not been answered yet.
    /// </summary>
    private sealed class Account
    {
        public string PlayerId = "";
        public Dictionary<string, int> Stats = new();
        public int Gold;
    }

    /// <summary>
    /// The caller receives the harness undisposed and must dispose it, which each test does with a
    /// using on the first element.
    /// </summary>
    private static (H h, Harness.HarnessClient c, PlayerStats stats, Account account) Player()
    {
        var h = new H();
        h.StartBackend();
        h.RegisterScene("Launcher", _ => new SceneObject("Menu"));
        h.RegisterScene("Yard", _ => { });
        var c = h.AddClient("p");
        var account = new Account();
        c.Do(() =>
        {
            c.World.Scenes.LoadScene("Yard");
            new SceneObject("Ledger").AddComponent<LedgerAuth>();
            Backend.Client!.LoginWithCustomId(new LoginWithCustomIdRequest { CustomId = "report-test-device", CreateAccount = true },
                r => account.PlayerId = r.PlayerId, e => throw new InvalidOperationException(e.GenerateErrorReport()));
        });
        // The ledger needs the id from the login answer, so the setup is split in two around this
        // wait.
        h.RunUntil(() => account.PlayerId.Length > 0, "the player is logged in");
        var stats = c.Do(() =>
        {
            LedgerAuth.ledgerAuth!.ledgerId = account.PlayerId;
            LedgerAuth.ledgerAuth.userNameId = "p";
            var avatar = new SceneObject("Avatar");
            var s = avatar.AddComponent<PlayerStats>();
            return s;
        });
        h.Step(0.1f); // start: the starting figures
        return (h, c, stats, account);
    }

    private static void Fetch(H h, Harness.HarnessClient c, Account account)
    {
        // The two requests are answered separately, so each sets its own flag and the wait needs
        // both. An error throws from its callback and fails the test instead of letting it wait.
        bool stats = false, gold = false;
        c.Do(() =>
        {
            Backend.Client!.GetPlayerStatistics(new GetPlayerStatisticsRequest { PlayerId = account.PlayerId },
                r => { account.Stats = r.Statistics.ToDictionary(s => s.Name, s => s.Value); stats = true; },
                e => throw new InvalidOperationException(e.GenerateErrorReport()));
            Backend.Client!.GetPlayerInfo(new PlayerInfoRequest { PlayerId = account.PlayerId },
                r => { account.Gold = r.Currencies?.GetValueOrDefault("CO") ?? 0; gold = true; },
                e => throw new InvalidOperationException(e.GenerateErrorReport()));
        });
        h.RunUntil(() => stats && gold, "the backend answered");
    }

    /// <summary>
    /// Counts over the client's whole log, so the number expected by a caller is a running total
    /// and not the reports since its last check.
    /// </summary>
    private static int Reports(Harness.HarnessClient c) => c.Log.Count(l => l == "User statistics updated");

    /// <summary>Waits for <paramref name="reports"/> answered statistics reports, then reads the account until it shows <paramref name="kills"/> kills and <paramref name="gold"/> gold.</summary>
    private static void Expect(H h, Harness.HarnessClient c, Account account, int reports, int kills, int gold)
    {
        h.RunUntil(() => Reports(c) >= reports, $"{reports} report(s) answered");
        // The log line tells only of statistics, so the gold may still be on its way when it
        // appears. Reading again for up to five seconds of real time covers that gap, and the
        // asserts afterwards show the actual figures if it never closes.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        do Fetch(h, c, account);
        while ((account.Stats.GetValueOrDefault("totalKills") != kills || account.Gold != gold) && wall.Elapsed.TotalSeconds < 5);
        // The wait above accepts more reports than asked for; this exact count catches a surplus
        // one.
        Assert.Equal(reports, Reports(c));
        Assert.Equal(kills, account.Stats.GetValueOrDefault("totalKills"));
        Assert.Equal(gold, account.Gold);
    }

    /// <summary>
    /// SavePlayer is called after each kill and itself decides whether to send, using the count
    /// raised just before it. Ten kills at 7 experience give the 70 that the first test expects.
    /// </summary>
    private static void Kill(Harness.HarnessClient c, PlayerStats s) => c.Do(() =>
    {
        s.totalKills.AddValue(1);
        s.xpPlayer.AddValue(7);
        s.killsToSave++;
        s.SavePlayer();
    });

    [Fact]
    public void The_10th_and_20th_kills_report_the_tallies_and_the_gold_collected_since_the_last_report()
    {
        var (h, c, s, account) = Player();
        using var _ = h;
        Assert.Equal(300, s.ammo.amount);
        s.gold.AddValue(20);
        for (int i = 0; i < 10; i++) Kill(c, s);
        Expect(h, c, account, reports: 1, kills: 10, gold: 20);
        Assert.Equal(70, account.Stats.GetValueOrDefault("xpPlayer"));
        Assert.Equal(300, account.Stats.GetValueOrDefault("bullets"));

        for (int i = 0; i < 9; i++) Kill(c, s);
        // Half a second gives a report sent too early the time to be answered, so a count still at
        // 1 shows that kills 11 to 19 sent none.
        h.Step(0.5f);
        Assert.Equal(1, Reports(c));
        Kill(c, s);
        // The account stays at 20 gold because a report adds only new gold; sending the same 20
        // again would make 40.
        Expect(h, c, account, reports: 2, kills: 20, gold: 20); // no gold since the last report
    }

    [Fact]
    public void A_final_death_reports_once_and_returns_to_the_launcher_after_its_countdown()
    {
        var (h, c, s, account) = Player();
        using var _ = h;
        s.gold.AddValue(15);
        s.totalKills.AddValue(3);
        // The damage exceeds the starting health of 100, so a single blow is final.
        c.Do(() => s.DamagePlayer(150));
        // The two steps of 9.8 s and 0.4 s bracket a countdown of ten seconds.
        h.Step(9.8f);
        Assert.Equal("Yard", c.SceneName);
        h.Step(0.4f);
        Assert.Equal("Launcher", c.SceneName);
        Expect(h, c, account, reports: 1, kills: 3, gold: 15);
    }

    [Fact]
    public void A_survivor_of_the_whole_match_reports_its_tallies_once_before_it_returns_to_the_launcher()
    {
        var (h, c, s, account) = Player();
        using var _ = h;
        s.gold.AddValue(25);
        // Four kills stay below the ten that trigger a report, so the one expected below can only
        // come from the end of the match.
        for (int i = 0; i < 4; i++) Kill(c, s);
        c.Do(() => new SceneObject("Waves").AddComponent<WavesManager>().isGameOver = true);
        h.Step(1f);
        Expect(h, c, account, reports: 1, kills: 4, gold: 25);
        Assert.Equal(28, account.Stats.GetValueOrDefault("xpPlayer"));
        // Stepping past the return to the launcher shows that leaving the scene adds no second
        // report.
        h.Step(11.5f);
        Assert.Equal("Launcher", c.SceneName);
        Assert.Equal(1, Reports(c));
    }
}
