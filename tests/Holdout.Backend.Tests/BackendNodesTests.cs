using Holdout.Tests.Shared;

namespace Holdout.Backend.Tests;

/// <summary>Two backend servers on one PostgreSQL database serving the same players.</summary>
public sealed class BackendNodesTests
{
    private static Task<Reply> Subtract(TestBackend node, Player p, int amount, string key) =>
        node.PostAsync("api/currency/subtract", new { playerId = p.Id, currency = "CO", amount, requestKey = key }, p.Session);

    [PostgresFact]
    public async Task Concurrent_debits_spread_over_both_nodes_leave_the_exact_balance()
    {
        await using var a = await TestBackend.StartAsync("postgres");
        await using var b = await a.SecondNodeAsync();
        var p = await a.RegisterAsync("spender");
        (await b.PostAsync("api/currency/add", new { playerId = p.Id, currency = "CO", amount = 1000 }, p.Session)).Ok();

        // 64 debits of 10, half through each node: all succeed.
        var first = await Task.WhenAll(Enumerable.Range(0, 64).Select(i => Task.Run(() => Subtract(i % 2 == 0 ? a : b, p, 10, "first-" + i))));
        Assert.All(first, r => r.Ok());
        // 64 more from the 360 left: exactly 36 succeed, the others change nothing.
        var second = await Task.WhenAll(Enumerable.Range(0, 64).Select(i => Task.Run(() => Subtract(i % 2 == 0 ? b : a, p, 10, "second-" + i))));
        Assert.Equal(36, second.Count(r => r.Status == 200));
        Assert.All(second.Where(r => r.Status != 200), r => r.Refused(409, "InsufficientFunds"));

        foreach (var node in new[] { a, b })
        {
            var info = (await node.PostAsync("api/player/info", new { playerId = p.Id }, p.Session)).Ok();
            Assert.Equal(0, info.Data.GetProperty("currencies").GetProperty("CO").GetInt32());
        }
        // Every balance a success reported is distinct: no two debits saw the same balance.
        var balances = first.Concat(second).Where(r => r.Status == 200).Select(r => r.Data.GetProperty("balance").GetInt32()).ToList();
        Assert.Equal(100, balances.Distinct().Count());
        Assert.Equal(Enumerable.Range(0, 100).Select(i => i * 10).Order(), balances.Order());
    }

    [PostgresFact]
    public async Task Sessions_lockouts_and_address_limits_hold_across_nodes()
    {
        await using var a = await TestBackend.StartAsync("postgres", o =>
        {
            o.FailuresBeforeLockout = 3;
            o.LockoutDuration = TimeSpan.FromSeconds(30);
            o.LoginAttemptsPerAddressPerMinute = 8;
        });
        await using var b = await a.SecondNodeAsync();

        // A session issued by one node is accepted by the other.
        var p = await a.RegisterAsync("roamer", "right-pass");
        (await b.PostAsync("api/statistics/update", new { playerId = p.Id, statistics = new[] { new { name = "xpPlayer", value = 5 } } }, p.Session)).Ok();

        // Three failed passwords, spread over the nodes, lock the account on both.
        foreach (var node in new[] { a, b, a })
            (await node.PostAsync("api/login", new { userName = "roamer", password = "wrong-pass" })).Refused(401, "InvalidCredentials");
        (await b.PostAsync("api/login", new { userName = "roamer", password = "right-pass" })).Refused(429, "AccountLocked");
        (await a.PostAsync("api/login", new { userName = "roamer", password = "right-pass" })).Refused(429, "AccountLocked");
        a.Clock.Now += TimeSpan.FromSeconds(31);
        (await b.PostAsync("api/login", new { userName = "roamer", password = "right-pass" })).Ok();

        // Eight attempts per address and minute in all, over both nodes: seven so far (the registration and six logins).
        (await a.PostAsync("api/login", new { userName = "roamer", password = "right-pass" })).Ok();
        (await b.PostAsync("api/login", new { userName = "roamer", password = "right-pass" })).Refused(429, "TooManyAttempts");
        (await a.PostAsync("api/register", new { userName = "other", password = "right-pass", displayName = "other" })).Refused(429, "TooManyAttempts");
    }

    [PostgresFact]
    public async Task A_leaderboard_page_cached_on_one_node_is_stale_on_it_for_at_most_the_cache_time()
    {
        await using var a = await TestBackend.StartAsync("postgres", o => o.LeaderboardCacheTime = TimeSpan.FromSeconds(2));
        await using var b = await a.SecondNodeAsync();
        var p = await a.RegisterAsync("climber");
        async Task<int> Top(TestBackend node) =>
            (await node.PostAsync("api/leaderboard", new { statistic = "xpPlayer", maxEntries = 1 })).Ok().Data.GetProperty("entries")[0].GetProperty("value").GetInt32();
        async Task Set(TestBackend node, int xp) =>
            (await node.PostAsync("api/statistics/update", new { playerId = p.Id, statistics = new[] { new { name = "xpPlayer", value = xp } } }, p.Session)).Ok();

        await Set(a, 10);
        Assert.Equal(10, await Top(a));
        await Set(b, 20);
        Assert.Equal(20, await Top(b)); // the node that wrote never serves its older page
        a.Clock.Now += TimeSpan.FromSeconds(1.9);
        Assert.Equal(10, await Top(a)); // within its cache time the other node may reuse its page
        a.Clock.Now += TimeSpan.FromSeconds(0.2);
        Assert.Equal(20, await Top(a));
    }
}
