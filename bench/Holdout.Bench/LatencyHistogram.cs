using System.Globalization;

namespace Holdout.Bench;

/// <summary>
/// Latencies counted in fixed bins (1 µs up to 100 ms, 1 ms up to 10 s, then one overflow bin), so a
/// sample costs no allocation and histograms of several threads and processes add up exactly.
/// </summary>
public sealed class LatencyHistogram
{
    private const int FineBins = 100_000, CoarseBins = 9_900;
    private readonly long[] bins = new long[FineBins + CoarseBins + 1];

    public long Count { get; private set; }

    public void Add(double seconds)
    {
        long us = (long)(seconds * 1e6);
        if (us < 0) us = 0;
        int i = us < FineBins ? (int)us : (int)Math.Min(FineBins + (us - FineBins) / 1000, FineBins + CoarseBins);
        bins[i]++;
        Count++;
    }

    public void AddAll(LatencyHistogram other)
    {
        for (int i = 0; i < bins.Length; i++) bins[i] += other.bins[i];
        Count += other.Count;
    }

    /// <summary>The p-th percentile in milliseconds (bin lower edge), NaN when empty.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return double.NaN;
        long rank = (long)Math.Ceiling(p / 100.0 * Count);
        long seen = 0;
        for (int i = 0; i < bins.Length; i++)
        {
            seen += bins[i];
            if (seen >= rank && bins[i] > 0) return (i < FineBins ? i : FineBins + (i - FineBins) * 1000.0) / 1000.0;
        }
        return double.PositiveInfinity;
    }

    /// <summary>The non-empty bins as "index:count" pairs (for passing between processes).</summary>
    public string Serialize() =>
        string.Join(',', bins.Select((c, i) => (c, i)).Where(x => x.c > 0).Select(x => x.i.ToString(CultureInfo.InvariantCulture) + ":" + x.c.ToString(CultureInfo.InvariantCulture)));

    public static LatencyHistogram Parse(string text)
    {
        var h = new LatencyHistogram();
        foreach (var pair in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split(':');
            long c = long.Parse(kv[1], CultureInfo.InvariantCulture);
            h.bins[int.Parse(kv[0], CultureInfo.InvariantCulture)] += c;
            h.Count += c;
        }
        return h;
    }
}
