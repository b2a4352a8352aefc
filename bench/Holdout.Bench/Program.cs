/*
 * Runs one benchmark chosen by name on the command line and returns its exit code. Component types
 * are registered first, then the IBenchmark classes of this assembly are found by reflection, so a
 * new one needs only a parameterless constructor to be listed. The chosen one gets the arguments
 * after its name; Stats holds the percentile arithmetic.
 */
using System.Reflection;
using Holdout.Bench;
using Holdout.Engine.Content;

// The game's and the demonstration scenes' components, for scenes read by name.
ComponentTypes.Register(typeof(Holdout.Game.PlayerInfo).Assembly);
ComponentTypes.Register(typeof(Holdout.Samples.SandboxZombie).Assembly);

var benches = typeof(IBenchmark).Assembly.GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name)
    .ToList();

if (args.Length == 0 || args[0] is "--help" or "-h" or "list")
{
    Console.WriteLine("usage: dotnet run -c Release --project bench/Holdout.Bench -- <benchmark> [options]");
    foreach (var b in benches) Console.WriteLine($"  {b.Name,-16} {b.Description}");
    return 0;
}
var chosen = benches.FirstOrDefault(b => b.Name == args[0]);
if (chosen is null)
{
    Console.Error.WriteLine($"unknown benchmark '{args[0]}'");
    // An unknown name exits with 2, while the usage text exits with 0.
    return 2;
}
return await chosen.RunAsync(args[1..]);

namespace Holdout.Bench
{
    /// <summary>A benchmark run from the command line by its name.</summary>
    public interface IBenchmark
    {
        string Name { get; }
        string Description { get; }
        Task<int> RunAsync(string[] args);
    }

    /// <summary>Medians and percentiles of samples.</summary>
    public static class Stats
    {
        /// <summary>
        /// Interpolates between neighbours and needs ascending input: for 10, 20, 30, 40 and p =
        /// 50, rank is 1.5, giving 25.
        /// </summary>
        public static double Percentile(IReadOnlyList<double> sorted, double p)
        {
            if (sorted.Count == 0) return double.NaN;
            double rank = p / 100.0 * (sorted.Count - 1);
            int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
            return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
        }

        /// <summary>
        /// Sorts the caller's list in place.
        /// </summary>
        public static (double P50, double P99) Summarise(List<double> samples)
        {
            samples.Sort();
            return (Percentile(samples, 50), Percentile(samples, 99));
        }
    }
}
