/*
 * Counts requests, failures and logins twice over: in a Rate per instance, which Snapshot reads,
 * and in static meter counters shared by the whole process. Request and Login must therefore
 * update both. Rate needs no timer, because each read or add first moves its one-second window up
 * to the present.
 */
using System.Diagnostics.Metrics;

namespace Holdout.Backend.Api;

/// <summary>
/// Request, failure and login counters with per-second rates, served at /metrics and also published
/// on the "Holdout.Backend" meter for standard metrics tools.
/// </summary>
public sealed class BackendMetrics : IDisposable
{
    private static readonly Meter meter = new("Holdout.Backend");
    private static readonly Counter<long> requestCounter = meter.CreateCounter<long>("holdout.backend.requests");
    private static readonly Counter<long> failureCounter = meter.CreateCounter<long>("holdout.backend.failures");
    private static readonly Counter<long> loginCounter = meter.CreateCounter<long>("holdout.backend.logins");

    private readonly Rate requests = new(), failures = new(), logins = new();
    private readonly DateTimeOffset started = DateTimeOffset.UtcNow;

    /// <summary>
    /// A failed request counts as a request and as a failure, so failures are a part of the
    /// requests, not an addition to them.
    /// </summary>
    public void Request(bool failed)
    {
        requests.Add();
        requestCounter.Add(1);
        if (failed)
        {
            failures.Add();
            failureCounter.Add(1);
        }
    }

    public void Login()
    {
        logins.Add();
        loginCounter.Add(1);
    }

    /// <summary>
    /// The values are read one after another without a common lock, so calls running meanwhile may
    /// show in some and not in others.
    /// </summary>
    public MetricsSnapshot Snapshot() => new()
    {
        Requests = requests.Total,
        Failures = failures.Total,
        Logins = logins.Total,
        RequestsPerSecond = requests.LastSecond,
        FailuresPerSecond = failures.LastSecond,
        LoginsPerSecond = logins.LastSecond,
        UptimeSeconds = (long)(DateTimeOffset.UtcNow - started).TotalSeconds,
    };

    /// <summary>
    /// The meter is static and serves other instances too, so disposing one instance leaves it
    /// open.
    /// </summary>
    public void Dispose() { }

    /// <summary>A running total and the count of the last whole second.</summary>
    private sealed class Rate
    {
        /// <summary>
        /// The total is updated with Interlocked; the other three belong together and are touched
        /// only under the gate.
        /// </summary>
        private long total, currentSecond, currentCount, previousCount;
        private readonly object gate = new();

        public long Total => Interlocked.Read(ref total);

        public long LastSecond
        {
            get
            {
                lock (gate)
                {
                    // Rolling on read lets the rate fall to 0 when no more calls arrive.
                    Roll(Environment.TickCount64 / 1000);
                    return previousCount;
                }
            }
        }

        public void Add()
        {
            Interlocked.Increment(ref total);
            lock (gate)
            {
                Roll(Environment.TickCount64 / 1000);
                currentCount++;
            }
        }

        /// <summary>
        /// The caller must hold the gate. After five adds in second 100, a roll to 101 makes
        /// previousCount 5; a jump straight to 102 makes it 0, since second 101 had no adds.
        /// </summary>
        private void Roll(long second)
        {
            if (second == currentSecond) return;
            previousCount = second == currentSecond + 1 ? currentCount : 0;
            currentCount = 0;
            currentSecond = second;
        }
    }
}

public sealed class MetricsSnapshot
{
    public long Requests { get; set; }
    public long Failures { get; set; }
    public long Logins { get; set; }
    public long RequestsPerSecond { get; set; }
    public long FailuresPerSecond { get; set; }
    public long LoginsPerSecond { get; set; }
    public long UptimeSeconds { get; set; }
}
