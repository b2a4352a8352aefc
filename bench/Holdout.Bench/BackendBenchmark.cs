/*
 * Starts a backend server in this process, drives it over HTTP with concurrent workers and prints
 * a row of throughput and latency per operation. RunAsync reads the options and runs one pass per
 * storage. A pass seeds its accounts first, because the measured requests reuse those player ids
 * and sessions. Load is a closed loop: a worker sends its next request only when the last one has
 * finished, so slower answers also lower the request rate.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Holdout.Backend;
using Npgsql;

namespace Holdout.Bench;

/// <summary>
/// The backend over loopback HTTP with many concurrent clients: requests per second and latency of the
/// game's frequent operations, for SQLite and (when a connection string is given) PostgreSQL.
/// </summary>
public sealed class BackendBenchmark : IBenchmark
{
    public string Name => "backend";
    public string Description => "backend HTTP throughput and latency (SQLite, PostgreSQL with --postgres or HOLDOUT_TEST_POSTGRES)";

    /// <summary>
    /// Defaults that RunAsync overwrites from the options; the storage passes and MeasureAsync read
    /// them, so they must be final before the first pass.
    /// </summary>
    private int clients = 64;
    private double seconds = 3;
    private int iterations = PasswordHashing.DefaultIterations;

    public async Task<int> RunAsync(string[] args)
    {
        // Comes before the parsing because the switch below does not know --nodes and would return
        // 2. Child servers of the node benchmark enter here too, as they are started with that
        // option.
        if (args.Contains("--nodes")) return await BackendNodesBench.RunAsync(args);
        // Only a starting value: options apply from left to right, so --no-postgres clears it and
        // a later --postgres sets it again.
        string? postgres = Environment.GetEnvironmentVariable("HOLDOUT_TEST_POSTGRES");
        bool sqlite = true;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own i onto the value, so the value is not then read as an option:
            // for "--clients 32", i goes from 0 to 1 and the loop continues at 2. An option
            // without a value throws.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--clients": clients = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--iterations": iterations = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--postgres": postgres = Next(); break;
                case "--no-postgres": postgres = null; break;
                case "--no-sqlite": sqlite = false; break;
                default:
                    Console.Error.WriteLine("options: --clients N (64) --seconds S per operation (3) --iterations N (600000) --postgres CONNECTION --no-postgres --no-sqlite");
                    return 2;
            }
        }
        Console.WriteLine($"backend benchmark: {clients} concurrent clients, {seconds} s per operation, PBKDF2 {iterations} iterations, {Environment.ProcessorCount} cores (load generator in the same process)");
        Console.WriteLine($"{"storage",-9} {"operation",-34} {"requests",9} {"req/s",9} {"p50 ms",8} {"p99 ms",8} {"failed",7}");
        if (sqlite) await RunStorageAsync(null);
        if (postgres is not null) await RunStorageAsync(postgres);
        return 0;
    }

    private async Task RunStorageAsync(string? postgres)
    {
        // New folder and schema names for each pass mean it starts without accounts from an
        // earlier run, and the cleanup removes only what belongs to this pass.
        var folder = Path.Combine(Path.GetTempPath(), "holdout-bench-" + Guid.NewGuid().ToString("N"));
        string schema = "bench_" + Guid.NewGuid().ToString("N");
        // Port 0 lets the system pick a free port, read back from server.BaseAddress. The
        // per-address limits are lifted because the clients all share the loopback address and
        // seeding alone creates over a thousand accounts. The object stays in use after the start:
        // the leaderboard measurements change it on the running server.
        var options = new BackendOptions
        {
            Port = 0,
            SqlitePath = Path.Combine(folder, "backend.db"),
            Postgres = postgres,
            PostgresSchema = postgres is null ? null : schema,
            PasswordIterations = iterations,
            RealtimeTokenSecret = "bench-secret-0123456789-0123456789",
            LoginAttemptsPerAddressPerMinute = int.MaxValue,
            AccountsCreatedPerAddressPerMinute = int.MaxValue,
            HashQueueTimeout = TimeSpan.FromSeconds(60),
        };
        string storage = postgres is null ? "sqlite" : "postgres";
        var server = await BackendServer.StartAsync(options, _ => { });
        // Twice the client count leaves room for the login storm, where the 8 statistics readers
        // run beside the clients: 64 + 8 = 72 connections out of 128 by default.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = server.BaseAddress,
            Timeout = TimeSpan.FromMinutes(2),
        };
        try
        {
            // Players: one per client for the per-player operations, plus a thousand on the leaderboard.
            var players = new List<(string Id, string Session)>();
            // Added one after another, so players[c] belongs to "bench-client-c". The custom-id
            // login measurement relies on these ids existing and thus times logins, not account
            // creation.
            for (int i = 0; i < clients; i++) players.Add(await DeviceAsync(http, "bench-client-" + i));
            // 7 and 5000 share no factor, so the thousand xpPlayer values all differ: i = 714
            // gives 4998 and i = 715 wraps to 5.
            await ParallelAsync(1000, 32, async i =>
            {
                var p = await DeviceAsync(http, "bench-board-" + i);
                await PostAsync(http, "api/statistics/update", Stats(p.Id, ("xpPlayer", i * 7 % 5000), ("totalKills", i % 300), ("bullets", 500)), p.Session);
            });
            // Three credits of 1,000,000 are far more than the subtractions of 1 below can use up
            // in a few seconds.
            foreach (var p in players)
                for (int k = 0; k < 3; k++) await PostAsync(http, "api/currency/add", $"{{\"playerId\":\"{p.Id}\",\"currency\":\"CO\",\"amount\":1000000}}", p.Session);
            // The login storm shares these accounts by c % 8, so clients 0, 8 and 16 all log in as
            // bench0.
            const int passwordAccounts = 8;
            for (int i = 0; i < passwordAccounts; i++)
                await PostAsync(http, "api/register", $"{{\"userName\":\"bench{i}\",\"password\":\"bench-password\",\"displayName\":\"bench{i}\"}}", null);

            // Shared by the workers and used only to vary the bullets value between 300 and 399;
            // nothing depends on the exact sequence.
            int round = 0;
            await MeasureAsync(storage, "statistics update (3 entries)", http, clients, c =>
                ("api/statistics/update", Stats(players[c].Id, ("bullets", 300 + round++ % 100), ("totalKills", 10), ("xpPlayer", 20)), players[c].Session));
            await MeasureAsync(storage, "statistics read", http, clients, c =>
                ("api/statistics/get", $"{{\"playerId\":\"{players[c].Id}\"}}", players[c].Session));
            await MeasureAsync(storage, "leaderboard top 10", http, clients, _ =>
                ("api/leaderboard", "{\"statistic\":\"xpPlayer\",\"startPosition\":0,\"maxEntries\":10,\"includeStatistics\":true}", null));
            // The same page read from the database every time (the server reads this setting per request).
            options.LeaderboardCacheTime = TimeSpan.Zero;
            await MeasureAsync(storage, "leaderboard top 10 (uncached)", http, clients, _ =>
                ("api/leaderboard", "{\"statistic\":\"xpPlayer\",\"startPosition\":0,\"maxEntries\":10,\"includeStatistics\":true}", null));
            options.LeaderboardCacheTime = TimeSpan.FromSeconds(1);
            // A new GUID per call, so no two subtractions carry the same request key.
            await MeasureAsync(storage, "currency subtract (request key)", http, clients, c =>
                ("api/currency/subtract", $"{{\"playerId\":\"{players[c].Id}\",\"currency\":\"CO\",\"amount\":1,\"requestKey\":\"{Guid.NewGuid():N}\"}}", players[c].Session));
            await MeasureAsync(storage, "custom-id login", http, clients, c =>
                ("api/login-custom-id", $"{{\"customId\":\"bench-client-{c}\",\"createAccount\":true}}", null));

            // A login storm, while other clients keep reading statistics.
            using var stop = new CancellationTokenSource();
            // Not awaited here, so it overlaps the storm. Because it gets a cancellable token,
            // MeasureAsync sets no time limit and the readers go on until stop is cancelled; their
            // row is therefore printed after the storm's.
            var bystanders = MeasureAsync(storage, "statistics read during login storm", http, 8, c =>
                ("api/statistics/get", $"{{\"playerId\":\"{players[c].Id}\"}}", players[c].Session), stop.Token);
            await MeasureAsync(storage, $"password login (PBKDF2 {iterations / 1000}k)", http, clients, c =>
                ("api/login", $"{{\"userName\":\"bench{c % passwordAccounts}\",\"password\":\"bench-password\"}}", null));
            // Must precede the await below, which would otherwise never complete.
            await stop.CancelAsync();
            await bystanders;
        }
        finally
        {
            // The server goes first, so it no longer uses the schema and the files when they are
            // removed.
            await server.StopAsync();
            if (postgres is not null)
            {
                await using var c = new NpgsqlConnection(postgres);
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE", c);
                await cmd.ExecuteNonQueryAsync();
            }
            // DirectoryNotFoundException is an IOException too, so a folder that was never created
            // is no error; a file still in use leaves the folder behind without failing the run.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Text is inserted without JSON escaping, so ids and names must not need any. Stats("p1",
    /// ("bullets", 5)) gives {"playerId":"p1","statistics":[{"name":"bullets","value":5}]}.
    /// </summary>
    private static string Stats(string playerId, params (string Name, int Value)[] entries) =>
        $"{{\"playerId\":\"{playerId}\",\"statistics\":[{string.Join(",", entries.Select(e => $"{{\"name\":\"{e.Name}\",\"value\":{e.Value}}}"))}]}}";

    /// <summary>
    /// Logs in, creating the account if needed, and throws on any status but 200, so a failed setup
    /// ends the pass before requests are built from missing sessions.
    /// </summary>
    private static async Task<(string Id, string Session)> DeviceAsync(HttpClient http, string customId)
    {
        var (status, body) = await PostAsync(http, "api/login-custom-id", $"{{\"customId\":\"{customId}\",\"createAccount\":true}}", null);
        if (status != 200) throw new InvalidOperationException("setup login failed: " + body);
        using var doc = JsonDocument.Parse(body);
        var data = doc.RootElement.GetProperty("data");
        return (data.GetProperty("playerId").GetString()!, data.GetProperty("session").GetString()!);
    }

    /// <summary>
    /// An HTTP error comes back as a status, while a failed connection throws HttpRequestException.
    /// The body is read to its end, so measured latencies include the whole answer.
    /// </summary>
    private static async Task<(int Status, string Body)> PostAsync(HttpClient http, string path, string json, string? session, CancellationToken ct = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        request.Headers.Add("X-Title-Id", "HOLDOUT");
        if (session is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        using var response = await http.SendAsync(request, ct);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(ct));
    }

    /// <summary>
    /// next starts at -1, so the first increment yields 0. The atomic increment hands each index to
    /// exactly one worker, and a worker stops at its first number that reaches count.
    /// </summary>
    private static Task ParallelAsync(int count, int workers, Func<int, Task> work)
    {
        int next = -1;
        return Task.WhenAll(Enumerable.Range(0, workers).Select(_ => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count) await work(i);
        })));
    }

    /// <summary>
    /// Runs for the configured seconds, or, given a cancellable external token, until that token is
    /// cancelled.
    /// </summary>
    private async Task MeasureAsync(string storage, string name, HttpClient http, int workers, Func<int, (string Path, string Json, string? Session)> request, CancellationToken external = default)
    {
        var samples = new List<double>[workers];
        int failed = 0;
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(external);
        if (!external.CanBeCanceled) timer.CancelAfter(TimeSpan.FromSeconds(seconds));
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, workers).Select(c => Task.Run(async () =>
        {
            // Each worker fills a list of its own, so adding a sample needs no lock; only the
            // failed counter is shared, hence the Interlocked call.
            var mine = samples[c] = new List<double>();
            while (!timer.IsCancellationRequested)
            {
                var (path, json, session) = request(c);
                long start = Stopwatch.GetTimestamp();
                int status;
                // The timer's token is not passed on: a request under way at the end is finished
                // and counted. That is why the rate divides by the measured elapsed time: 9,300
                // requests in 3.1 s are 3,000 per second.
                try { (status, _) = await PostAsync(http, path, json, session); }
                catch (HttpRequestException) { status = 0; }
                // Added before the status check, so failed requests count in the rate and the
                // percentiles as well.
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (status != 200) Interlocked.Increment(ref failed);
            }
        })));
        double elapsed = clock.Elapsed.TotalSeconds;
        var all = samples.SelectMany(s => s).ToList();
        // Fully qualified because the Stats method above hides the class of that name inside this
        // type.
        var (p50, p99) = Holdout.Bench.Stats.Summarise(all);
        Console.WriteLine($"{storage,-9} {name,-34} {all.Count,9} {all.Count / elapsed,9:0} {p50,8:0.00} {p99,8:0.00} {failed,7}");
    }
}
