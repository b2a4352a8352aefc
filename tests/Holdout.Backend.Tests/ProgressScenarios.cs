/*
 * Checks statistics updates and the leaderboard built from them, through the HTTP API. One
 * scenario writes totals, sends a series of invalid updates and reads back to see that none left a
 * trace. The other gives five players different statistics and checks ranking, ties, paging and
 * the effect of a change on a page just read. Small helpers build the request body and turn a
 * reply's list into a dictionary, so that comparisons do not depend on the order of statistics.
 */
using System.Text.Json;

namespace Holdout.Backend.Tests;

public static class ProgressScenarios
{
    /// <summary>
    /// Entries stay an ordered list and may repeat a name, which a dictionary could not express;
    /// the first scenario relies on this.
    /// </summary>
    private static object Stats(string playerId, params (string Name, int Value)[] entries) =>
        new { playerId, statistics = entries.Select(e => new { name = e.Name, value = e.Value }).ToArray() };

    /// <summary>
    /// ToDictionary throws on a repeated name, so each use also checks that a statistic is listed
    /// only once.
    /// </summary>
    private static Dictionary<string, int> AsMap(JsonElement statistics) =>
        statistics.EnumerateArray().ToDictionary(s => s.GetProperty("name").GetString()!, s => s.GetProperty("value").GetInt32());

    [Scenario]
    public static async Task StatisticsUpdateInOrderAndReadBack(TestBackend b)
    {
        var p = await b.RegisterAsync("counter");
        (await b.PostAsync("api/statistics/update", Stats(p.Id, ("bullets", 500), ("xpPlayer", 0), ("totalKills", 0), ("bullets", 320)), p.Session)).Ok();
        var read = (await b.PostAsync("api/statistics/get", new { playerId = p.Id }, p.Session)).Ok();
        // bullets was sent as 500 and then 320 in one update: the later entry wins. Statistics set
        // to 0 are stored and returned, not left out.
        Assert.Equal(new Dictionary<string, int> { ["bullets"] = 320, ["totalKills"] = 0, ["xpPlayer"] = 0 }, AsMap(read.Data.GetProperty("statistics")));

        // A value is the new total, not an increment; a refused update writes none of its entries.
        (await b.PostAsync("api/statistics/update", Stats(p.Id, ("xpPlayer", 70), ("totalKills", 3)), p.Session)).Ok();
        (await b.PostAsync("api/statistics/update", Stats(p.Id, ("xpPlayer", 99), ("coins", 1)), p.Session)).Refused(400, "UnknownStatistic");
        (await b.PostAsync("api/statistics/update", Stats(p.Id, ("xpPlayer", 99), ("bullets", -1)), p.Session)).Refused(400, "StatisticOutOfRange");
        // Each list breaks the format in one way: a string, a fraction, a number beyond 32 bits, a
        // missing name, an object in place of the list, an empty list, and an entry that is no
        // object.
        var wrongTypes = new[]
        {
            """[{"name":"xpPlayer","value":"99"}]""",
            """[{"name":"xpPlayer","value":1.5}]""",
            """[{"name":"xpPlayer","value":99999999999}]""",
            """[{"value":99}]""",
            """{"xpPlayer":99}""",
            "[]",
            "[1]",
        }.Select(list => "{\"playerId\":\"" + p.Id + "\",\"statistics\":" + list + "}");
        foreach (var body in wrongTypes) (await b.PostAsync("api/statistics/update", body, p.Session)).Refused(400, "InvalidRequest");
        read = (await b.PostAsync("api/statistics/get", new { playerId = p.Id }, p.Session)).Ok();
        // The refused updates used 99 for xpPlayer, with a valid entry ahead of the bad one in two
        // cases. Reading 70 shows that nothing was written before the refusal.
        Assert.Equal(new Dictionary<string, int> { ["bullets"] = 320, ["totalKills"] = 3, ["xpPlayer"] = 70 }, AsMap(read.Data.GetProperty("statistics")));
    }

    [Scenario]
    public static async Task LeaderboardOrderTiesPagesAndAnonymousRead(TestBackend b)
    {
        // Created in this order; equal values rank in creation order.
        var ann = await b.RegisterAsync("ann");
        var ben = await b.RegisterAsync("ben");
        var cat = await b.RegisterAsync("cat");
        var dan = await b.RegisterAsync("dan");
        var eve = await b.RegisterAsync("eve");
        // ann and cat tie at 50 xpPlayer while their other statistics differ, so the tie must be
        // settled without looking at those.
        await Update(ann, ("xpPlayer", 50), ("totalKills", 5), ("bullets", 300));
        await Update(ben, ("xpPlayer", 80), ("totalKills", 8));
        await Update(cat, ("xpPlayer", 50), ("totalKills", 4));
        await Update(dan, ("bullets", 900));            // no experience yet: not on the board
        await Update(eve, ("xpPlayer", 10));            // no "totalKills" at all

        var board = await Read(0, 10);
        // 80, then the tie at 50 with ann created before cat, then 10. dan is absent because he
        // has no xpPlayer value.
        Assert.Equal(["ben", "ann", "cat", "eve"], board.Select(e => e.GetProperty("displayName").GetString()));
        Assert.Equal([0, 1, 2, 3], board.Select(e => e.GetProperty("position").GetInt32()));
        Assert.Equal([80, 50, 50, 10], board.Select(e => e.GetProperty("value").GetInt32()));
        Assert.Equal(new Dictionary<string, int> { ["bullets"] = 300, ["totalKills"] = 5, ["xpPlayer"] = 50 }, AsMap(board[1].GetProperty("profile").GetProperty("statistics")));
        // eve's profile lists only what she has; a missing statistic is not filled in as 0.
        Assert.Equal(new Dictionary<string, int> { ["xpPlayer"] = 10 }, AsMap(board[3].GetProperty("profile").GetProperty("statistics")));

        var page = await Read(1, 2);
        Assert.Equal(["ann", "cat"], page.Select(e => e.GetProperty("displayName").GetString()));
        // Positions stay those of the whole board: a page starting at 1 reports 1 and 2, not 0 and
        // 1.
        Assert.Equal([1, 2], page.Select(e => e.GetProperty("position").GetInt32()));
        // A start past the last entry gives an empty page, not an error.
        Assert.Empty(await Read(10, 10));

        // A change shows at once, even right after the same page was read.
        await Update(cat, ("xpPlayer", 81));
        // 81 moves cat from third place past ben's 80. The same page was read above, so a stale
        // cached copy would still show ben first.
        Assert.Equal(["cat", "ben", "ann", "eve"], (await Read(0, 10)).Select(e => e.GetProperty("displayName").GetString()));

        (await b.PostAsync("api/leaderboard", new { statistic = "gold", startPosition = 0, maxEntries = 10 })).Refused(400, "UnknownStatistic");
        (await b.PostAsync("api/leaderboard", new { statistic = "xpPlayer", startPosition = -1, maxEntries = 10 })).Refused(400, "InvalidRequest");
        (await b.PostAsync("api/leaderboard", new { statistic = "xpPlayer", startPosition = 0, maxEntries = 0 })).Refused(400, "InvalidRequest");
        (await b.PostAsync("api/leaderboard", new { statistic = "xpPlayer", startPosition = 0, maxEntries = 101 })).Refused(400, "InvalidRequest");

        async Task Update(Player p, params (string, int)[] entries) => (await b.PostAsync("api/statistics/update", Stats(p.Id, entries), p.Session)).Ok();

        // Sends no session, so each read also checks that the board is open to callers who are not
        // logged in.
        async Task<List<JsonElement>> Read(int start, int max) =>
            (await b.PostAsync("api/leaderboard", new { statistic = "xpPlayer", startPosition = start, maxEntries = max, includeStatistics = true }))
            .Ok().Data.GetProperty("entries").EnumerateArray().ToList();
    }
}
