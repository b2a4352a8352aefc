using Microsoft.Data.Sqlite;

namespace Holdout.Backend.Tests;

/// <summary>What only the SQLite file shows: how passwords are stored, and a file locked by another program.</summary>
public sealed class SqliteStorageTests
{
    [Fact]
    public async Task PasswordsAreStoredAsSaltedSlowHashes()
    {
        Assert.Equal(600_000, new BackendOptions().PasswordIterations);
        await using var b = await TestBackend.StartAsync("sqlite");
        await b.RegisterAsync("hashed1", "same-password");
        await b.RegisterAsync("hashed2", "same-password");
        await using var c = new SqliteConnection($"Data Source={b.SqlitePath};Pooling=False");
        await c.OpenAsync();
        await using var cmd = new SqliteCommand("SELECT password_hash FROM players WHERE user_key LIKE 'hashed%' ORDER BY seq", c);
        var hashes = new List<string>();
        await using (var r = await cmd.ExecuteReaderAsync()) while (await r.ReadAsync()) hashes.Add(r.GetString(0));
        Assert.Equal(2, hashes.Count);
        Assert.All(hashes, h => Assert.StartsWith("pbkdf2-sha256$1000$", h));
        Assert.All(hashes, h => Assert.DoesNotContain("same-password", h));
        Assert.NotEqual(hashes[0], hashes[1]);
    }

    [Fact]
    public async Task LockedDatabaseRefusesWritesClearlyAndRecovers()
    {
        await using var b = await TestBackend.StartAsync("sqlite", o => o.SqliteBusyTimeout = TimeSpan.FromMilliseconds(100));
        var p = await b.RegisterAsync("patient");
        object update = new { playerId = p.Id, statistics = new[] { new { statisticName = "xpPlayer", value = 5 } } };
        await using (var other = new SqliteConnection($"Data Source={b.SqlitePath};Pooling=False"))
        {
            await other.OpenAsync();
            await using (var begin = new SqliteCommand("BEGIN EXCLUSIVE", other)) await begin.ExecuteNonQueryAsync();
            (await b.PostAsync("api/statistics/update", update, p.Session)).Refused(503, "StorageBusy");
            // Reads still work while another program writes.
            (await b.PostAsync("api/statistics/get", new { playerId = p.Id }, p.Session)).Ok();
            await using var rollback = new SqliteCommand("ROLLBACK", other);
            await rollback.ExecuteNonQueryAsync();
        }
        var read = (await b.PostAsync("api/statistics/get", new { playerId = p.Id }, p.Session)).Ok();
        Assert.Equal(0, read.Data.GetProperty("statistics").GetArrayLength());
        (await b.PostAsync("api/statistics/update", update, p.Session)).Ok();
        string log;
        lock (b.Log) log = b.Log.ToString();
        Assert.Single(log.Split('\n'), l => l.Contains("storage refused", StringComparison.Ordinal));
    }
}
