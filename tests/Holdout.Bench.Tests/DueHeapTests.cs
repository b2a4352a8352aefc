/*
 * Checks DueHeap against a plain array: after each of 2000 random time changes, the heap's first
 * entry must match the array's scanned minimum.
 */
namespace Holdout.Bench.Tests;

public sealed class DueHeapTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(100)]
    public void The_first_is_always_the_member_due_soonest_as_times_move_either_way(int members)
    {
        var heap = new DueHeap(members);
        // Starts at all zeros, so the comparison also relies on a new heap holding every member at
        // time 0.
        var times = new double[members];
        var rnd = new Random(members);
        for (int step = 0; step < 2000; step++)
        {
            int m = rnd.Next(members);
            // Later and earlier moves, and ties.
            double t = step % 5 == 0 ? times[rnd.Next(members)] : times[m] + (rnd.NextDouble() - 0.4) * 10;
            heap.Set(m, t);
            times[m] = t;
            var (first, when) = heap.First;
            Assert.Equal(times.Min(), when);
            // Ties are common, so this accepts any member whose time equals the minimum instead of
            // expecting one particular index.
            Assert.Equal(when, times[first]);
            Assert.Equal(t, heap.TimeOf(m));
        }
    }
}
