/*
 * Runs a real backend over SQLite and checks what depends on the file itself: stored password
 * hashes, locking, a size limit, the ledger and online backup. Tests drive the server through
 * TestBackend over HTTP, and several then open the same file with their own connection to read
 * rows or to hold a lock. Those connections turn pooling off, so that disposing one really closes
 * the file instead of leaving a handle that could block the clean-up of the temp folder. One class
 * needs no direct file access: it checks how a running backend is told apart from another
 * listener.
 */
using Microsoft.Data.Sqlite;

namespace Holdout.Backend.Tests;

/// <summary>What only the SQLite file shows: how passwords are stored, and a file locked by another program.</summary>
public sealed class SqliteStorageTests
{
    [Fact]
    public async Task PasswordsAreStoredAsSaltedSlowHashes()
    {
        // The default cost is read from fresh options because TestBackend lowers it to the
        // minimum, which is why the hashes below carry 1000 and not 600000.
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
        // Both accounts use the same password, so different hashes show that a salt goes into
        // each.
        Assert.NotEqual(hashes[0], hashes[1]);
    }

    /// <summary>
    /// Holds the write lock from a second connection, then checks the refusal, the reads meanwhile
    /// and the recovery after release.
    /// </summary>
    [Fact]
    public async Task LockedDatabaseRefusesWritesClearlyAndRecovers()
    {
        // The short busy timeout makes the blocked update give up after about a tenth of a second,
        // so the test does not sit through a longer wait.
        await using var b = await TestBackend.StartAsync("sqlite", o => o.SqliteBusyTimeout = TimeSpan.FromMilliseconds(100));
        var p = await b.RegisterAsync("patient");
        object update = new { playerId = p.Id, statistics = new[] { new { name = "xpPlayer", value = 5 } } };
        await using (var other = new SqliteConnection($"Data Source={b.SqlitePath};Pooling=False"))
        {
            await other.OpenAsync();
            // Takes the write lock without changing any row. The lock lasts until the rollback
            // below, so the update in between must meet it.
            await using (var begin = new SqliteCommand("BEGIN EXCLUSIVE", other)) await begin.ExecuteNonQueryAsync();
            (await b.PostAsync("api/statistics/update", update, p.Session)).Refused(503, "StorageBusy");
            // Reads still work while another program writes.
            (await b.PostAsync("api/statistics/get", new { playerId = p.Id }, p.Session)).Ok();
            await using var rollback = new SqliteCommand("ROLLBACK", other);
            await rollback.ExecuteNonQueryAsync();
        }
        var read = (await b.PostAsync("api/statistics/get", new { playerId = p.Id }, p.Session)).Ok();
        // An empty list shows that the refused update left nothing behind. It must be read before
        // the update is sent again.
        Assert.Equal(0, read.Data.GetProperty("statistics").GetArrayLength());
        (await b.PostAsync("api/statistics/update", update, p.Session)).Ok();
        string log;
        // The capturing logger locks this same StringBuilder while server threads append to it, so
        // reading it needs the lock too.
        lock (b.Log) log = b.Log.ToString();
        // One refused write must give exactly one log line; the reads and the later successful
        // update must add none.
        Assert.Single(log.Split('\n'), l => l.Contains("storage refused", StringComparison.Ordinal));
    }
}

public sealed class SqliteFullAndLedgerTests
{
    [Fact]
    public async Task FullDatabaseRefusesWritesWholeAndKeepsServing()
    {
        // A limit of 256 KB is reached after a modest number of small accounts, which keeps the
        // loop short.
        await using var b = await TestBackend.StartAsync("sqlite", o => o.SqliteMaxSizeKilobytes = 256);
        Reply refused = default;
        int created = 0;
        // The break skips the increment, so created ends as the number of the refused account and
        // also as the count of those made. If filler-300 is refused, filler-0 to filler-299 exist.
        // Should the limit never be met, the loop ends at 20,000 with a successful reply and the
        // check for 507 fails.
        for (; created < 20_000; created++)
        {
            refused = await b.PostAsync("api/login-custom-id", new { customId = "filler-" + created, createAccount = true });
            if (refused.Status != 200) break;
        }
        refused.Refused(507, "StorageFull");
        // At least one account must fit, since filler-0 is logged in to below.
        Assert.InRange(created, 1, 19_999);
        // The refused account was not half made, earlier ones are intact, and reads go on.
        (await b.PostAsync("api/login-custom-id", new { customId = "filler-" + created, createAccount = false })).Refused(404, "AccountNotFound");
        (await b.PostAsync("api/login-custom-id", new { customId = "filler-0", createAccount = false })).Ok();
        (await b.PostAsync("api/leaderboard", new { statistic = "xpPlayer" })).Ok();
        Assert.Equal(200, (int)(await b.Http.GetAsync("health")).StatusCode);
    }

    [Fact]
    public async Task EveryBalanceChangeHasItsLedgerRow()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.RegisterAsync("audited");
        (await b.PostAsync("api/currency/add", new { playerId = p.Id, currency = "CO", amount = 50 }, p.Session)).Ok();
        // The 64 parallel subtractions compete for a balance of 50, so 50 succeed and 14 are
        // refused. The replies are not checked one by one because which calls lose depends on
        // timing; the ledger shows the outcome.
        await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(() =>
            b.PostAsync("api/currency/subtract", new { playerId = p.Id, currency = "CO", amount = 1 }, p.Session))));
        (await b.PostAsync("api/purchase", new { catalog = "Weapons", itemId = "StarterKit", price = 0, currency = "CO" }, p.Session)).Ok();

        await using var c = new SqliteConnection($"Data Source={b.SqlitePath};Pooling=False");
        await c.OpenAsync();
        await using var cmd = new SqliteCommand("SELECT amount, reason, balance_after, at FROM ledger WHERE player_id = $p ORDER BY id", c);
        cmd.Parameters.AddWithValue("$p", p.Id);
        var rows = new List<(long Amount, string Reason, long After, long At)>();
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) rows.Add((r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)));
        Assert.Equal(51, rows.Count);                                 // one add, fifty subtractions; refusals and free purchases move nothing
        Assert.Equal((50L, "add", 50L), (rows[0].Amount, rows[0].Reason, rows[0].After));
        Assert.All(rows.Skip(1), row => Assert.Equal((-1L, "subtract"), (row.Amount, row.Reason)));
        // After the add, the balances must run 49, 48 and so on down to 0. Two subtractions
        // working from the same old balance would repeat a value and break the run.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => (long)i).Reverse(), rows.Skip(1).Select(row => row.After));
        // The manual clock is not moved in this test, so the rows share one timestamp, in Unix
        // milliseconds.
        Assert.All(rows, row => Assert.Equal(b.Clock.Now.ToUnixTimeMilliseconds(), row.At));
    }
}

public sealed class PasswordUpgradeTests
{
    /// <summary>
    /// Registers at the test cost of 1000, raises the cost to 2000 and logs in. The login is the
    /// moment the plain password is at hand to be hashed again.
    /// </summary>
    [Fact]
    public async Task LoginUpgradesAHashMadeAtALowerCost()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        await b.RegisterAsync("upgrader", "pass-word");
        // RestartAsync passes this same options object to the new server, so the change takes
        // effect there while the file still holds the old hash.
        b.Options.PasswordIterations = 2_000;
        await b.RestartAsync();
        (await b.PostAsync("api/login", new { userName = "upgrader", password = "pass-word" })).Ok();
        await using var c = new SqliteConnection($"Data Source={b.SqlitePath};Pooling=False");
        await c.OpenAsync();
        await using var cmd = new SqliteCommand("SELECT password_hash FROM players WHERE user_key = 'upgrader'", c);
        // The prefix shows that the row was rewritten. The two logins that follow show that the
        // new hash accepts the right password and still refuses a wrong one.
        Assert.StartsWith("pbkdf2-sha256$2000$", (string)(await cmd.ExecuteScalarAsync())!);
        (await b.PostAsync("api/login", new { userName = "upgrader", password = "pass-word" })).Ok();
        (await b.PostAsync("api/login", new { userName = "upgrader", password = "pass-wordx" })).Refused(401, "InvalidCredentials");
    }
}

public sealed class DiscoveryTests
{
    [Fact]
    public async Task ARunningBackendIsRecognisedAndOtherListenersAreNot()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        Assert.True(await BackendServer.AnswersAtAsync(b.Server.BaseAddress, TimeSpan.FromSeconds(5)));

        // Something else answering HTTP on a port is not taken for a backend.
        var other = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, which can only be read after Start.
        other.Start();
        int port = ((System.Net.IPEndPoint)other.LocalEndpoint).Port;
        // Serves a single connection with a valid 200 reply whose JSON body is exactly 15 bytes.
        // Since nothing in the HTTP is broken, the probe has to tell from the content that this is
        // no backend.
        var answer = Task.Run(async () =>
        {
            using var s = await other.AcceptTcpClientAsync();
            var stream = s.GetStream();
            _ = await stream.ReadAsync(new byte[4096]);   // the request line and headers; their content does not matter
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 15\r\nConnection: close\r\n\r\n{\"status\":\"ok\"}"u8.ToArray());
        });
        Assert.False(await BackendServer.AnswersAtAsync(new Uri($"http://127.0.0.1:{port}/"), TimeSpan.FromSeconds(5)));
        // Awaiting the task brings out any exception from the fake listener and lets it finish
        // before the socket is closed. The same port is then reused as one where nobody listens.
        await answer;
        other.Stop();
        // Nothing listening at all.
        Assert.False(await BackendServer.AnswersAtAsync(new Uri($"http://127.0.0.1:{port}/"), TimeSpan.FromSeconds(5)));
    }
}

public sealed class BackupTests
{
    [Fact]
    public async Task TheDocumentedOnlineBackupRestoresAccountsBalancesAndSessions()
    {
        await using var live = await TestBackend.StartAsync("sqlite");
        var p = await live.RegisterAsync("backed-up");
        (await live.PostAsync("api/currency/add", new { playerId = p.Id, currency = "CO", amount = 33 }, p.Session)).Ok();
        // Declared before the restored backend, so it is disposed after it: the server lets go of
        // backup.db before the folder is deleted.
        using var folder = new Holdout.Tests.Shared.TempFolder();
        string copy = Path.Combine(folder.Path, "backup.db");
        // While the server runs: VACUUM INTO writes a consistent snapshot.
        await using (var c = new SqliteConnection($"Data Source={live.SqlitePath};Pooling=False"))
        {
            await c.OpenAsync();
            // VACUUM INTO refuses a target that already holds data, which the new temp folder
            // rules out.
            await using var cmd = new SqliteCommand("VACUUM INTO $to", c);
            cmd.Parameters.AddWithValue("$to", copy);
            await cmd.ExecuteNonQueryAsync();
        }
        (await live.PostAsync("api/currency/add", new { playerId = p.Id, currency = "CO", amount = 1000 }, p.Session)).Ok();

        // The tweak runs after the default path is set, so this server opens the copy and not a
        // new database of its own.
        await using var restored = await TestBackend.StartAsync("sqlite", o => o.SqlitePath = copy);
        var info = (await restored.PostAsync("api/player/info", new { playerId = p.Id }, p.Session)).Ok();
        // The later 1000 was added after the snapshot, so only 33 may appear. The call uses the
        // session issued by the live server, which shows that sessions are carried in the file as
        // well.
        Assert.Equal(33, info.Data.GetProperty("currencies").GetProperty("CO").GetInt32());
        (await restored.PostAsync("api/login", new { userName = "backed-up", password = "secret1" })).Ok();
    }
}
