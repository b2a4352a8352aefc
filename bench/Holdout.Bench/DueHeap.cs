namespace Holdout.Bench;

/// <summary>
/// When each of a fixed set of members is next due, smallest first: a binary heap that holds every
/// member exactly once and moves it when its time changes, so it never grows and has no stale entries.
/// </summary>
internal sealed class DueHeap
{
    private readonly int[] heap;     // member by heap position
    private readonly int[] position; // heap position by member
    private readonly double[] time;  // due time by member

    public DueHeap(int members)
    {
        heap = new int[members];
        position = new int[members];
        time = new double[members];
        for (int i = 0; i < members; i++) { heap[i] = i; position[i] = i; }
    }

    public int Count => heap.Length;

    /// <summary>The member due first and its time (the heap must not be empty).</summary>
    public (int Member, double Time) First => (heap[0], time[heap[0]]);

    public double TimeOf(int member) => time[member];

    /// <summary>Sets the member's due time, moving it up or down to its place.</summary>
    public void Set(int member, double due)
    {
        double before = time[member];
        time[member] = due;
        if (due < before) Up(position[member]);
        else Down(position[member]);
    }

    private void Up(int p)
    {
        int m = heap[p];
        double t = time[m];
        while (p > 0)
        {
            int parent = (p - 1) >> 1;
            if (time[heap[parent]] <= t) break;
            Place(heap[parent], p);
            p = parent;
        }
        Place(m, p);
    }

    private void Down(int p)
    {
        int m = heap[p], n = heap.Length;
        double t = time[m];
        while (true)
        {
            int child = 2 * p + 1;
            if (child >= n) break;
            if (child + 1 < n && time[heap[child + 1]] < time[heap[child]]) child++;
            if (time[heap[child]] >= t) break;
            Place(heap[child], p);
            p = child;
        }
        Place(m, p);
    }

    private void Place(int member, int p)
    {
        heap[p] = member;
        position[member] = p;
    }
}
