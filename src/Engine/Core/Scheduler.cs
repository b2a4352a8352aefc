/*
 * Runs delayed calls and step-by-step routines for one world, driven by Run once per frame with
 * the world's time. Schedule and After push entries into a binary heap ordered by due time and
 * then by sequence number; Run pops what is due, pushes repeating entries again and then resumes
 * the routines that are ready. Routines live in a separate list, and Advance moves one forward
 * until it yields a wait, ends or fails. Cancelling and stopping merely mark entries and routines,
 * which are removed later, so both may be done from inside a running callback.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Holdout.Engine;

/// <summary>What a routine may yield besides null (one frame).</summary>
public abstract class Wait
{
    /// <summary>Resume on the next frame.</summary>
    public static readonly Wait Frame = new FrameWait();
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    private sealed class FrameWait : Wait { }
}

public sealed class WaitSeconds(float seconds) : Wait
{
    public float seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running timed routine; stop it with <see cref="Component.StopRoutine"/>.</summary>
public sealed class Routine
{
    /// <summary>
    /// Innermost enumerator on top; a routine that yields another enumerator waits below it until
    /// that one ends.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal Component? owner;
    /// <summary>
    /// The routine resumes once both wakeAt and wakeFrame are reached; the one that is not in use
    /// is set to 0. A pending until condition takes precedence over both.
    /// </summary>
    internal double wakeAt;
    internal long wakeFrame;
    internal WaitUntil? until;
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Named delayed calls (a min-heap on due time) and timed routines of one world.</summary>
internal sealed class Scheduler
{
    private struct Entry
    {
        public double due;
        /// <summary>
        /// Breaks ties between equal due times in the order of scheduling, and lets Run tell
        /// entries pushed during the current run from older ones.
        /// </summary>
        public long seq;
        /// <summary>
        /// Seconds between calls; zero or less means the entry fires once.
        /// </summary>
        public float repeat;
        /// <summary>
        /// Null for entries that hold a plain action and for cancelled ones.
        /// </summary>
        public Component? target;
        public Action<Component>? call;
        public Action? action;
        public string? operation;
        public bool cancelled;
    }

    /// <summary>
    /// Shared by the worlds in the process, which may step on different threads, hence the
    /// concurrent dictionary. Failed lookups are kept as null, so reflection is not repeated for
    /// them.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> methods = new();

    private Entry[] heap = new Entry[64];
    private int count;
    private long seq;
    private readonly List<Routine> routines = new();
    private World? world;

    /// <summary>
    /// Counts cancelled entries too, until their due time comes and Run drops them.
    /// </summary>
    public int PendingCalls => count;


    /// <summary>
    /// Calls a parameterless method of the target by name after the delay. A negative delay counts
    /// as zero, and an unknown name is logged rather than thrown.
    /// </summary>
    public void Schedule(Component target, string operation, float seconds, float repeat)
    {
        var call = Resolve(target.GetType(), operation);
        if (call is null)
        {
            target.World.Log.Error($"{target}: no operation '{operation}' to schedule");
            return;
        }
        if (target.destroyed) return;
        Push(new Entry
        {
            due = target.World.Clock.timeAsDouble + Math.Max(0f, seconds),
            seq = seq++,
            repeat = repeat,
            target = target,
            call = call,
            operation = operation,
        });
    }

    public void After(float seconds, Action action)
    {
        // The due time comes from the current world's clock, so a world must be current here or
        // World.Current throws.
        var w = World.Current;
        world ??= w;
        Push(new Entry { due = w.Clock.timeAsDouble + Math.Max(0f, seconds), seq = seq++, repeat = -1f, action = action });
    }

    /// <summary>
    /// Scans the whole array, since the heap is ordered by time and not by target; a null operation
    /// matches each of the target's entries. Due time and sequence stay untouched, so the heap
    /// order still holds.
    /// </summary>
    public void Cancel(Component target, string? operation)
    {
        for (int i = 0; i < count; i++)
        {
            ref var e = ref heap[i];
            if (e.target != target || (operation is not null && e.operation != operation)) continue;
            // The entry waits in the heap until its time; it must not keep the component alive until then.
            e.cancelled = true;
            e.target = null;
            e.call = null;
        }
    }

    /// <summary>
    /// A repeating call sees itself as scheduled while it runs, because Run has already pushed its
    /// next turn; a one-time call does not.
    /// </summary>
    public bool IsScheduled(Component target, string operation)
    {
        for (int i = 0; i < count; i++)
        {
            ref var e = ref heap[i];
            if (!e.cancelled && e.target == target && e.operation == operation) return true;
        }
        return false;
    }

    /// <summary>A destroyed component's calls and routines end.</summary>
    public void Forget(Component c)
    {
        Cancel(c, null);
        StopRoutines(c);
    }

    internal static Action<Component>? Resolve(Type type, string operation) =>
        methods.GetOrAdd((type, operation), static key =>
        {
            // Finds instance methods without parameters, public or not; private methods declared
            // on a base class are not found.
            var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (m is null) return null;
            var p = Expression.Parameter(typeof(Component));
            // Compiling a cast and a direct call avoids the cost of reflection on later calls; a
            // return value is discarded.
            var body = Expression.Call(Expression.Convert(p, key.Item1), m);
            return Expression.Lambda<Action<Component>>(body, p).Compile();
        });

    public void Run(double now)
    {
        // Entries pushed during this run get a sequence number at or above the limit and wait for
        // the next run, so a call that reschedules itself with no delay cannot loop forever.
        long limit = seq;
        while (count > 0 && heap[0].due <= now && heap[0].seq < limit)
        {
            var e = Pop();
            if (e.cancelled) continue;
            if (e.action is not null)
            {
                Invoke(e.action);
                continue;
            }
            var target = e.target!;
            if (target.destroyed) continue;
            if (e.repeat > 0)
            {
                var next = e;
                // Counts from the due time and not from now, so late frames do not shift the
                // rhythm: due at 1.0 with repeat 0.5 and run at 1.2, the next turn is at 1.5.
                next.due = e.due + e.repeat;
                next.seq = seq++;
                // Pushed before the call, so the call can cancel its own repetition, and an
                // exception in it does not end the series.
                Push(next);
            }
            try { e.call!(target); }
            catch (Exception ex) { target.World.Log.Error($"{target}.{e.operation}: {ex}"); }
        }
        RunRoutines(now);
    }

    private void Invoke(Action a)
    {
        try { a(); }
        catch (Exception ex) { (world ?? World.Current).Log.Error($"Scheduled action: {ex}"); }
    }

    // ---- routines ----

    public Routine StartRoutine(Component owner, IEnumerator body)
    {
        var r = new Routine { owner = owner };
        r.stack.Push(body);
        world ??= owner.World;
        routines.Add(r);
        // The body runs up to its first wait right here, before the caller gets the Routine back.
        Advance(r, owner.World.Clock.timeAsDouble, owner.World.Clock.frameCount);
        return r;
    }

    public void StopRoutine(Routine r) => r.IsRunning = false;

    public void StopRoutines(Component c)
    {
        for (int i = 0; i < routines.Count; i++)
            if (routines[i].owner == c) routines[i].IsRunning = false;
    }

    private void RunRoutines(double now)
    {
        if (routines.Count == 0) return;
        long frame = (world ?? World.Current).Clock.frameCount;
        // Routines started by other routines during the loop are appended past n and have already
        // taken their first step. Removal waits until after the loop, so the indices stay valid.
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsRunning) continue;
            if (r.until is not null)
            {
                bool ready;
                // The condition is polled once per run; if it throws, the routine ends.
                try { ready = r.until.Condition(); }
                catch (Exception ex) { (world ?? World.Current).Log.Error($"Routine condition: {ex}"); r.IsRunning = false; continue; }
                if (!ready) continue;
                r.until = null;
            }
            else if (r.wakeAt > now || r.wakeFrame > frame) continue;
            Advance(r, now, frame);
        }
        routines.RemoveAll(static r => !r.IsRunning);
    }

    private static void Advance(Routine r, double now, long frame)
    {
        while (r.IsRunning && r.stack.Count > 0)
        {
            var it = r.stack.Peek();
            bool more;
            try { more = it.MoveNext(); }
            catch (Exception ex)
            {
                r.owner?.World.Log.Error($"{r.owner} routine: {ex}");
                r.IsRunning = false;
                return;
            }
            if (!more)
            {
                // The enumerator below continues in the same pass, so returning from a nested
                // routine costs no extra frame.
                r.stack.Pop();
                continue;
            }
            switch (it.Current)
            {
                case null:
                    r.wakeFrame = frame + 1;
                    r.wakeAt = 0;
                    return;
                case WaitSeconds ws:
                    // At time 2.0 a wait of 0.5 resumes in the first run at or after 2.5. With
                    // wakeFrame at 0, a zero wait can resume within the same frame, unlike
                    // yielding null.
                    r.wakeAt = now + ws.seconds;
                    r.wakeFrame = 0;
                    return;
                case WaitUntil wu:
                    r.until = wu;
                    return;
                case IEnumerator nested:
                    // The nested enumerator takes its first step at once, in this same loop.
                    r.stack.Push(nested);
                    continue;
                default:
                    // Wait.Frame and anything unknown wait one frame.
                    r.wakeFrame = frame + 1;
                    r.wakeAt = 0;
                    return;
            }
        }
        r.IsRunning = false;
    }

    // ---- heap ----

    private static bool Less(in Entry a, in Entry b) => a.due < b.due || (a.due == b.due && a.seq < b.seq);

    /// <summary>
    /// Appends the entry and swaps it upwards while it is due before its parent; the parent of
    /// index 5 is (5 - 1) &gt;&gt; 1 = 2.
    /// </summary>
    private void Push(Entry e)
    {
        if (count == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        int i = count++;
        heap[i] = e;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Less(heap[i], heap[p])) break;
            (heap[i], heap[p]) = (heap[p], heap[i]);
            i = p;
        }
    }

    /// <summary>
    /// Needs at least one entry. The last entry moves to the top and sinks below whichever child is
    /// due first.
    /// </summary>
    private Entry Pop()
    {
        var top = heap[0];
        heap[0] = heap[--count];
        // Clears the freed slot so that the array does not keep its target or delegate alive.
        heap[count] = default;
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1, r = l + 1, m = i;
            if (l < count && Less(heap[l], heap[m])) m = l;
            if (r < count && Less(heap[r], heap[m])) m = r;
            if (m == i) break;
            (heap[i], heap[m]) = (heap[m], heap[i]);
            i = m;
        }
        return top;
    }
}
