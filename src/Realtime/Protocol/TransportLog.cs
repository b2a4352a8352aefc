using System.Diagnostics;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Holdout.Realtime.Protocol;

/// <summary>
/// Log lines that anyone who reaches the port can cause, bounded: the first few of each interval are
/// written, the rest counted, and one summary line per interval says how many were not shown and
/// which was the most frequent.
/// </summary>
public sealed class LogLimiter
{
    private readonly object gate = new();
    private readonly string what;
    private readonly int perInterval;
    private readonly long intervalTicks;
    private readonly Func<long> clock;
    private ILogger logger;
    private long intervalStart = long.MinValue;
    private int written;
    private readonly Dictionary<string, int> suppressed = new(StringComparer.Ordinal);
    private long suppressedTotal;

    /// <param name="what">Names the lines in the summary ("transport messages").</param>
    /// <param name="clock">Stopwatch ticks; tests pass their own.</param>
    public LogLimiter(ILogger logger, string what, int perInterval, TimeSpan interval, Func<long>? clock = null)
    {
        this.logger = logger;
        this.what = what;
        this.perInterval = perInterval;
        intervalTicks = (long)(interval.TotalSeconds * Stopwatch.Frequency);
        this.clock = clock ?? Stopwatch.GetTimestamp;
    }

    public ILogger Logger { get => logger; set { lock (gate) logger = value; } }

    /// <summary>Every line offered, shown or not.</summary>
    public long Total { get; private set; }

    /// <summary>Writes the line if this interval has room for it, else counts it under its <paramref name="key"/>.</summary>
    public void Write(LogLevel level, string key, string line)
    {
        lock (gate)
        {
            Total++;
            Roll(clock());
            if (written < perInterval)
            {
                written++;
                Emit(() => logger.Log(level, "{Line}", line));
                return;
            }
            suppressed[key] = suppressed.GetValueOrDefault(key) + 1;
            suppressedTotal++;
        }
    }

    /// <summary>Writes the summary of an interval that has ended (also when nothing came since).</summary>
    public void Tick()
    {
        lock (gate) Roll(clock());
    }

    // A logger whose owner shut down must not take the caller (a receive thread) with it.
    private static void Emit(Action write)
    {
        try { write(); }
        catch (ObjectDisposedException) { }
    }

    private void Roll(long now)
    {
        if (intervalStart != long.MinValue && now - intervalStart < intervalTicks) return;
        if (suppressedTotal > 0)
        {
            var (key, count) = suppressed.MaxBy(kv => kv.Value);
            long total = suppressedTotal;
            Emit(() => logger.LogWarning("{Count} more {What} in the last {Seconds:0} s not shown (most frequent: \"{Key}\", {KeyCount} times)",
                total, what, intervalTicks / (double)Stopwatch.Frequency, key, count));
        }
        suppressed.Clear();
        suppressedTotal = 0;
        written = 0;
        intervalStart = now;
    }
}

/// <summary>
/// The transport library's own log, which otherwise goes to the console, line by line: routed through
/// our logging and bounded, since junk datagrams make it write about one line per few datagrams.
/// </summary>
public sealed class TransportLog : INetLogger
{
    public static TransportLog Shared { get; } = new();

    private TransportLog() { }

    public LogLimiter Limiter { get; } = new(NullLogger.Instance, "transport messages", perInterval: 10, TimeSpan.FromSeconds(10));

    /// <summary>Routes the library's lines here (process-wide) and to <paramref name="logger"/> when given.</summary>
    public static void Install(ILogger? logger = null)
    {
        NetDebug.Logger = Shared;
        if (logger is not null) Shared.Limiter.Logger = logger;
    }

    /// <summary>Stops writing to <paramref name="logger"/> (its owner is going); the lines are still counted.</summary>
    public static void Release(ILogger logger)
    {
        if (ReferenceEquals(Shared.Limiter.Logger, logger)) Shared.Limiter.Logger = NullLogger.Instance;
    }

    void INetLogger.WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string line;
        try { line = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args); }
        catch (FormatException) { line = str; }
        // Lines differ by the numbers and addresses in them; their head says what kind they are.
        string key = line.Length > 40 ? line[..40] : line;
        Limiter.Write(level == NetLogLevel.Error ? LogLevel.Warning : LogLevel.Debug, key, "Transport: " + line);
    }
}
