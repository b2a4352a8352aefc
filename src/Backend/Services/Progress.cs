/*
 * Writes players' statistics to the database and answers ranked pages from them. An update checks
 * each value against the limits of its definition, stores all rows in one statement and then
 * raises a version counter. A leaderboard request first looks for a page in memory, which counts
 * only while that counter is unchanged and the page is young enough; otherwise it runs the ranking
 * query and keeps the new page. The counter and the pages are shared by concurrent requests, hence
 * the interlocked access and the concurrent dictionary.
 */
using System.Collections.Concurrent;
using Holdout.Backend.Api;
using Holdout.Backend.Client;
using Holdout.Backend.Storage;

namespace Holdout.Backend.Services;

/// <summary>Player statistics (each update sets the new value) and leaderboards ranked by a statistic.</summary>
internal sealed class Progress(BackendCore core)
{
    public const int MaxUpdateEntries = 50, MaxLeaderboardEntries = 100, MaxStartPosition = 1_000_000;
    private readonly ConcurrentDictionary<(string, int, int, bool), (long Version, long At, GetLeaderboardResult Result)> boards = new();
    /// <summary>
    /// One counter for all statistics: an update of any of them outdates every page in memory,
    /// whichever statistic it ranks.
    /// </summary>
    private long version;

    public async Task<UpdatePlayerStatisticsResult> UpdateAsync(string playerId, IReadOnlyList<StatisticValue> entries, CancellationToken ct)
    {
        // The whole list is checked before anything is written, so one value out of range refuses
        // the entire update.
        foreach (var e in entries)
        {
            var (min, max) = core.Definitions.Statistic(e.Name);
            if (e.Value < min || e.Value > max)
                throw BackendException.BadRequest(ErrorCodes.StatisticOutOfRange, $"statistic '{e.Name}' must lie between {min} and {max}");
        }
        long seq = await core.PlayerSeqAsync(playerId, ct);
        long now = core.NowMs;
        // Applied in order: a name sent twice keeps its last value. One statement for all of them.
        var last = new Dictionary<string, int>(StringComparer.Ordinal);
        // The entries kills=3, wins=1, kills=7 leave kills=7 and wins=1. PostgreSQL refuses an
        // upsert that touches the same row twice in one statement, so names must be unique by this
        // point.
        foreach (var e in entries) last[e.Name] = e.Value;
        var rows = new List<string>(last.Count);
        var parameters = new List<(string, object?)> { ("@p", playerId), ("@s", seq), ("@t", now) };
        foreach (var (name, value) in last)
        {
            int i = rows.Count;
            rows.Add($"(@p, @s, @n{i}, @v{i}, @t)");
            parameters.Add(($"@n{i}", name));
            parameters.Add(($"@v{i}", value));
        }
        // The text depends only on the number of rows, and the parameters follow a fixed order. A
        // command kept for SQLite is reused by text and refilled by position, so that order must
        // stay the same for the same text.
        string sql = "INSERT INTO player_stats (player_id, player_seq, name, value, updated_at) VALUES " + string.Join(", ", rows)
            + " ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at";
        await core.Db.WriteAsync((c, tx) => c.ExecuteAsync(tx, sql, parameters.ToArray()), ct);
        // Raised only after the commit. Raised earlier, a request could read the old rows and keep
        // them under the new version.
        Interlocked.Increment(ref version);
        return new UpdatePlayerStatisticsResult { Updated = entries.Count };
    }

    public async Task<GetPlayerStatisticsResult> ReadAsync(string playerId, IReadOnlyCollection<string>? names, CancellationToken ct)
    {
        if (names is not null) foreach (var n in names) core.Definitions.Statistic(n);
        await core.PlayerSeqAsync(playerId, ct);
        var all = await core.Db.ReadAsync(c => c.QueryAsync(null, "SELECT name, value FROM player_stats WHERE player_id = @p ORDER BY name",
            r => new StatisticValue(r.GetString(0), (int)r.Long(1)), ("@p", playerId)), ct);
        // Null and empty both mean all statistics. A requested name without a stored row is left
        // out, not reported as zero.
        return new GetPlayerStatisticsResult { Statistics = names is null || names.Count == 0 ? all : all.Where(s => names.Contains(s.Name)).ToList() };
    }

    /// <summary>
    /// Highest value first; equal values in the order the players' accounts were created. A page is
    /// reused from memory until a statistic changes on this server or the cache time passes (other
    /// servers on the same database may have changed it).
    /// </summary>
    public async Task<GetLeaderboardResult> LeaderboardAsync(string statistic, int start, int max, bool showStatistics, CancellationToken ct)
    {
        core.Definitions.Statistic(statistic);
        if (start is < 0 or > MaxStartPosition) throw BackendException.Invalid("startPosition", $"startPosition must lie between 0 and {MaxStartPosition}");
        if (max is < 1 or > MaxLeaderboardEntries) throw BackendException.Invalid("maxEntries", $"maxEntries must lie between 1 and {MaxLeaderboardEntries}");
        var cacheKey = (statistic, start, max, showStatistics);
        // Both are read before the query: if an update commits while it runs, the page is stored
        // under the older version and the next lookup misses it.
        long v = Interlocked.Read(ref version), now = core.Options.Time.GetUtcNow().ToUnixTimeMilliseconds();
        if (boards.TryGetValue(cacheKey, out var cached) && cached.Version == v && now - cached.At < core.Options.LeaderboardCacheTime.TotalMilliseconds)
            return cached.Result;

        var result = await core.Db.ReadAsync(async c =>
        {
            var rows = await c.QueryAsync(null, """
                SELECT s.player_id, p.display_name, s.value FROM player_stats s JOIN players p ON p.seq = s.player_seq
                WHERE s.name = @n ORDER BY s.value DESC, s.player_seq ASC LIMIT @max OFFSET @start
                """, r => (Id: r.GetString(0), Name: r.GetString(1), Value: (int)r.Long(2)), ("@n", statistic), ("@max", max), ("@start", start));
            var stats = new Dictionary<string, List<StatisticValue>>();
            if (showStatistics && rows.Count > 0)
            {
                var ids = rows.Select((row, i) => ($"@p{i}", (object?)row.Id)).ToArray();
                string list = string.Join(", ", ids.Select(x => x.Item1));
                foreach (var (id, stat) in await c.QueryAsync(null, $"SELECT player_id, name, value FROM player_stats WHERE player_id IN ({list}) ORDER BY player_id, name",
                    r => (r.GetString(0), new StatisticValue(r.GetString(1), (int)r.Long(2))), ids))
                {
                    if (!stats.TryGetValue(id, out var l)) stats[id] = l = new List<StatisticValue>();
                    l.Add(stat);
                }
            }
            // Positions count from zero across pages: with start 20 the third row gets 22. Equal
            // values still get different positions.
            return new GetLeaderboardResult
            {
                Entries = rows.Select((row, i) => new LeaderboardEntry
                {
                    PlayerId = row.Id,
                    DisplayName = row.Name,
                    Position = start + i,
                    Value = row.Value,
                    Profile = new PlayerProfile { PlayerId = row.Id, DisplayName = row.Name, Statistics = stats.GetValueOrDefault(row.Id) ?? new() },
                }).ToList(),
            };
        }, ct);
        // Later callers receive this same object, so it must not be changed once stored.
        boards[cacheKey] = (v, now, result);
        // Bounds the memory, since each start and page size makes its own key. Everything goes,
        // this page included, but the local result is still returned.
        if (boards.Count > 1000) boards.Clear();
        return result;
    }
}
