/*
 * Checks that a flood of log lines is cut to a bounded number. The first test drives a LogLimiter
 * with a clock of its own, the second sends junk over UDP to a running server. That one uses
 * process-wide state, the shared transport limiter and Console.Out, so its collection does not run
 * in parallel with others.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Holdout.Realtime.Protocol;
using Microsoft.Extensions.Logging;

namespace Holdout.Realtime.Tests;

public class LogLimiterTests
{
    [Fact]
    public void A_flood_writes_the_first_lines_of_an_interval_then_one_summary_with_the_count()
    {
        // Time in Stopwatch ticks, moved only by the test, so the 10 s interval passes without
        // waiting.
        long now = 0;
        var log = new ListLogger();
        var limiter = new LogLimiter(log, "things", perInterval: 3, TimeSpan.FromSeconds(10), () => now);
        for (int i = 0; i < 1000; i++) limiter.Write(LogLevel.Warning, i % 2 == 0 ? "even" : "odd", $"line {i}");
        Assert.Equal(new[] { "line 0", "line 1", "line 2" }, log.Lines.Select(l => l.Line));

        now += Stopwatch.Frequency * 5;
        limiter.Tick();
        Assert.Equal(3, log.Lines.Count);
        now += Stopwatch.Frequency * 5;
        limiter.Tick();
        var summary = Assert.Single(log.Lines.Skip(3)).Line;
        Assert.Contains("997 more things", summary);
        Assert.Contains("\"odd\", 499 times", summary);
        // Nothing new, nothing more; the next interval has room again.
        now += Stopwatch.Frequency * 20;
        limiter.Tick();
        limiter.Write(LogLevel.Warning, "even", "line after");
        Assert.Equal(new[] { "line after" }, log.Lines.Skip(4).Select(l => l.Line));
        // Total counts held-back lines too: 1000 and the one after.
        Assert.Equal(1001, limiter.Total);
    }
}

[CollectionDefinition("process-wide logging", DisableParallelization = true)]
public sealed class ProcessWideLogging;

[Collection("process-wide logging")]
public class TransportLogTests
{
    [Fact]
    public void Junk_datagrams_cost_the_log_a_bounded_number_of_lines_and_none_on_the_console()
    {
        using var net = new TestNet();
        var console = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            // Other tests may have raised the shared count already, so only its growth from here
            // is used.
            long before = TransportLog.Shared.Limiter.Total;
            using var udp = new UdpClient();
            var rnd = new Random(4);
            var junk = new byte[48];
            for (int i = 0; i < 3000; i++)
            {
                rnd.NextBytes(junk);
                udp.Send(junk, rnd.Next(1, junk.Length), "127.0.0.1", net.Server.Port);
            }
            net.Until(() => TransportLog.Shared.Limiter.Total - before >= 100, "the transport library reports the junk");
            var a = net.Connected("a");
            a.Client.CreateRoom("Still");
            net.Until(() => a.Client.InRoom, "the server still serves");
        }
        finally { Console.SetOut(console); }
        Assert.InRange(net.Log.Lines.Count(l => l.Line.StartsWith("Transport: ", StringComparison.Ordinal)), 1, 10);
        Assert.DoesNotContain("DataReceived", captured.ToString());
    }
}
