/*
 * Measures how write throughput changes when several backend servers share one PostgreSQL schema.
 * RunAsync serves two roles: the parent starts the servers as child processes, generates the load
 * and prints the ratios, while a process given --node-child goes to ChildAsync and only serves.
 * The two talk over standard streams: the child writes one line with its address once it is ready,
 * and the parent closes the child's input to stop it. On Linux the servers and the load generator
 * are also pinned to separate cores.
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
/// `backend --nodes N --postgres CONNECTION`: the game's writes (statistics updates, currency
/// subtractions with request keys) against one backend server, then spread over N servers on the
/// same PostgreSQL schema. Each server is a child process on cores of its own; the clients run here.
/// </summary>
internal static class BackendNodesBench
{
    /// <summary>
    /// Takes the argument after the first match, whatever it is, and the fallback if the name is
    /// absent or last: a trailing "--nodes" means 2 servers.
    /// </summary>
    private static string Option(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        // Must come first: a child is also given --nodes, and without this branch it would start
        // children of its own.
        if (args.Contains("--node-child")) return await ChildAsync(args);
        int nodes = int.Parse(Option(args, "--nodes", "2"), CultureInfo.InvariantCulture);
        string? postgres = Option(args, "--postgres", Environment.GetEnvironmentVariable("HOLDOUT_TEST_POSTGRES") ?? "");
        if (string.IsNullOrEmpty(postgres)) { Console.Error.WriteLine("--nodes needs --postgres CONNECTION (or HOLDOUT_TEST_POSTGRES)"); return 2; }
        int clients = int.Parse(Option(args, "--clients", "64"), CultureInfo.InvariantCulture);
        double seconds = double.Parse(Option(args, "--seconds", "4"), CultureInfo.InvariantCulture);
        // Integer division gives the servers about a third of the cores, at least one each: 16
        // cores and 2 nodes give 16 / 3 / 2 = 2, so cores 0-1 and 2-3 for the servers and 12 for
        // the clients.
        int cores = Environment.ProcessorCount, perNode = Math.Max(1, cores / 3 / nodes);
        string schema = "bench_nodes_" + Guid.NewGuid().ToString("N");
        Console.WriteLine($"backend over {nodes} servers on one PostgreSQL schema: {clients} concurrent clients, {seconds} s per operation; each server on {perNode} core(s) of its own, clients on the rest");
        // ToList starts each child exactly once, here; a lazy sequence would start new processes
        // whenever it was enumerated. Start returns when its child is ready, so they come up one
        // after another.
        var children = Enumerable.Range(0, nodes).Select(i => Child.Start(postgres, schema, Enumerable.Range(i * perNode, perNode).ToArray())).ToList();
        var self = Process.GetCurrentProcess();
        nint allCores = OperatingSystem.IsLinux() ? self.ProcessorAffinity : 0;
        // Keeps the load generator off the servers' cores: with 16 cores and 2 servers of 2,
        // 0xFFFF without 0xF leaves 0xFFF0, cores 4 to 15. Skipped from 63 cores up, where the
        // shift would reach the sign bit of the long.
        if (OperatingSystem.IsLinux() && cores < 63) self.ProcessorAffinity = (nint)(((1L << cores) - 1) & ~((1L << (nodes * perNode)) - 1));
        try
        {
            var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
            using var http = new HttpClient(handler) { Timeout = TimeSpan.FromMinutes(2) };
            var players = new List<(string Id, string Session)>();
            for (int i = 0; i < clients; i++)
            {
                // Logins are spread over the servers while the credit below goes to the first one.
                // This, like the one-server measurement, needs a session issued by one server to
                // be accepted by another.
                var body = await PostAsync(http, children[i % nodes].Url, "api/login-custom-id", $"{{\"customId\":\"bench-node-{i}\",\"createAccount\":true}}", null);
                using var doc = JsonDocument.Parse(body);
                var data = doc.RootElement.GetProperty("data");
                var p = (data.GetProperty("playerId").GetString()!, data.GetProperty("session").GetString()!);
                players.Add(p);
                await PostAsync(http, children[0].Url, "api/currency/add", $"{{\"playerId\":\"{p.Item1}\",\"currency\":\"CO\",\"amount\":1000000}}", p.Item2);
            }
            Console.WriteLine($"{"servers",7} {"operation",-32} {"req/s",9} {"p50 ms",8} {"p99 ms",8} {"failed",7}");
            var ops = new (string Name, Func<int, int, (string, string)> Request)[]
            {
                ("statistics update (3 entries)", (c, round) => ("api/statistics/update",
                    $"{{\"playerId\":\"{players[c].Id}\",\"statistics\":[{{\"name\":\"bullets\",\"value\":{300 + round % 100}}},{{\"name\":\"totalKills\",\"value\":10}},{{\"name\":\"xpPlayer\",\"value\":{round}}}]}}")),
                ("currency subtract (request key)", (c, _) => ("api/currency/subtract",
                    $"{{\"playerId\":\"{players[c].Id}\",\"currency\":\"CO\",\"amount\":1,\"requestKey\":\"{Guid.NewGuid():N}\"}}")),
            };
            foreach (var (name, request) in ops)
            {
                double one = 0;
                // One server has to be measured first, since its rate is the divisor for the
                // ratio. With --nodes 1 both passes use one server and neither prints a ratio.
                foreach (int used in new[] { 1, nodes })
                {
                    var (rate, p50, p99, failed) = await MeasureAsync(http, children.Take(used).Select(c => c.Url).ToArray(), clients, seconds, players, request);
                    if (used == 1) one = rate;
                    string ratio = used == 1 ? "" : $"  ({rate / one:0.00}x one server)";
                    Console.WriteLine($"{used,7} {name,-32} {rate,9:0} {p50,8:0.00} {p99,8:0.00} {failed,7}{ratio}");
                }
            }
        }
        finally
        {
            // Gives this process its cores back and ends the servers before the schema they work
            // on is dropped.
            if (OperatingSystem.IsLinux()) self.ProcessorAffinity = allCores;
            foreach (var c in children) c.Dispose();
            await using var conn = new NpgsqlConnection(postgres);
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE", conn);
            await cmd.ExecuteNonQueryAsync();
        }
        return 0;
    }

    /// <summary>
    /// Like the measurement in BackendBenchmark, but each worker stays with one server, servers[c %
    /// length]: of two servers, even clients use the first and odd ones the second.
    /// </summary>
    private static async Task<(double Rate, double P50, double P99, int Failed)> MeasureAsync(HttpClient http, Uri[] servers, int clients, double seconds,
        List<(string Id, string Session)> players, Func<int, int, (string Path, string Json)> request)
    {
        var samples = new List<double>[clients];
        int failed = 0;
        using var timer = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = samples[c] = new List<double>();
            var server = servers[c % servers.Length];
            // Local to the worker, so the values sent start again from 0 in each measurement.
            int round = 0;
            while (!timer.IsCancellationRequested)
            {
                var (path, json) = request(c, round++);
                long start = Stopwatch.GetTimestamp();
                // PostAsync throws for error statuses too, so refused requests and broken
                // connections both land in failed. Their time is still sampled below and they
                // count in the rate.
                try { await PostAsync(http, server, path, json, players[c].Session); }
                catch (HttpRequestException) { Interlocked.Increment(ref failed); }
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        })));
        // Taken after the last worker has finished its open request, so it can exceed the
        // requested seconds; the rate uses this real duration.
        double elapsed = clock.Elapsed.TotalSeconds;
        var all = samples.SelectMany(s => s).ToList();
        var (p50, p99) = Stats.Summarise(all);
        return (all.Count / elapsed, p50, p99, failed);
    }

    /// <summary>
    /// Takes the server per call, as one client talks to several, and turns any status outside 2xx
    /// into an HttpRequestException carrying the status and body.
    /// </summary>
    private static async Task<string> PostAsync(HttpClient http, Uri server, string path, string json, string? session)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server, path)) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        request.Headers.Add("X-Title-Id", "HOLDOUT");
        if (session is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        using var response = await http.SendAsync(request);
        string body = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"{(int)response.StatusCode}: {body}");
        return body;
    }

    /// <summary>
    /// Runs in the child process: starts one server on a free port, reports its address and keeps
    /// it alive until standard input ends.
    /// </summary>
    private static async Task<int> ChildAsync(string[] args)
    {
        var options = new BackendOptions
        {
            Port = 0,
            Postgres = Option(args, "--postgres", ""),
            PostgresSchema = Option(args, "--schema", ""),
            RealtimeTokenSecret = "bench-secret-0123456789-0123456789",
            LoginAttemptsPerAddressPerMinute = int.MaxValue,
            AccountsCreatedPerAddressPerMinute = int.MaxValue,
        };
        await using var server = await BackendServer.StartAsync(options, _ => { });
        // Child.Start reads the first line of output and takes what follows the space as the
        // address, so nothing may be printed before it and the format must match.
        Console.WriteLine("ready " + server.BaseAddress);
        // ReadLine returns null once the parent closes the pipe or exits, so a child does not
        // outlive its parent; leaving the method then disposes the server.
        while (Console.ReadLine() is not null) { }
        return 0;
    }

    /// <summary>
    /// Parent-side handle of one server process. The private constructor leaves Start as the way to
    /// get one, so an instance always has a reported address.
    /// </summary>
    private sealed class Child : IDisposable
    {
        private readonly Process process;
        public Uri Url { get; }
        private Child(Process p, Uri url) { process = p; Url = url; }

        public static Child Start(string postgres, string schema, int[] cpus)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            // Under the dotnet host the executable is dotnet itself, which needs the assembly path
            // as its first argument.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(BackendNodesBench).Assembly.Location);
            foreach (var a in new[] { "backend", "--nodes", "1", "--node-child", "--postgres", postgres, "--schema", schema }) psi.ArgumentList.Add(a);
            // Turns on the server garbage collector in the child only.
            psi.Environment["DOTNET_gcServer"] = "1";
            var p = Process.Start(psi)!;
            if (OperatingSystem.IsLinux())
            {
                long mask = 0;
                // One bit per core: cores 2 and 3 give binary 1100. Numbers from 63 up are left
                // out, as they do not fit the positive range of a long.
                foreach (int c in cpus) if (c < 63) mask |= 1L << c;
                p.ProcessorAffinity = (nint)mask;
            }
            // Blocks until the child reports; null means its output ended before it was ready.
            var ready = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("a backend child did not start");
            return new Child(p, new Uri(ready.Split(' ')[1]));
        }

        public void Dispose()
        {
            // Closing the input ends the child's read loop so it can stop its server; it is killed
            // only if it is still running after 5 seconds.
            try { process.StandardInput.Close(); if (!process.WaitForExit(5000)) process.Kill(); }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }
}
