/*
 * Works out which per-frame hooks a component type takes and calls those hooks on the live
 * components. Register appends a component to one array for each hook in its mask and queues it
 * for its start call; the Run methods walk the arrays and skip components that have not started.
 * Unregister only empties the slot, and Compact closes the gaps later. Each component stores its
 * own slot numbers, so arrays and indices must be changed together.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Holdout.Engine;

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
internal static class HookCache
{
    private static readonly ConcurrentDictionary<Type, HookMask> cache = new();

    public static HookMask For(Type t) => cache.GetOrAdd(t, static type =>
    {
        var mask = HookMask.None;
        if (Overrides(type, "OnFrame")) mask |= HookMask.Frame;
        if (Overrides(type, "OnLateFrame")) mask |= HookMask.LateFrame;
        if (Overrides(type, "OnPhysicsStep")) mask |= HookMask.PhysicsStep;
        return mask;
    });

    private static bool Overrides(Type t, string method)
    {
        // The lookup finds the most derived parameterless method, so a declaring type other than
        // Component means that some class in the chain supplies its own version.
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>
/// The live components that take per-frame hooks. Removal leaves a hole that is compacted at the end
/// of the frame, so iteration never allocates and components may come and go during a hook.
/// </summary>
internal sealed class ComponentLists
{
    private Component?[] frame = new Component?[64];
    private Component?[] late = new Component?[64];
    private Component?[] physics = new Component?[64];
    private int frameCount, lateCount, physicsCount;
    private bool holes;
    private readonly List<Component> pendingStart = new();

    public int FrameCount => frameCount;

    public void Register(Component c)
    {
        if (c.hooks.HasFlag(HookMask.Frame)) c.frameIndex = Add(ref frame, ref frameCount, c);
        if (c.hooks.HasFlag(HookMask.LateFrame)) c.lateIndex = Add(ref late, ref lateCount, c);
        if (c.hooks.HasFlag(HookMask.PhysicsStep)) c.physicsIndex = Add(ref physics, ref physicsCount, c);
        if (!c.started) pendingStart.Add(c);
    }

    public void Unregister(Component c)
    {
        // The slot is emptied, not closed up, so a Run loop in progress keeps its position. The
        // index -1 makes a second call do nothing.
        if (c.frameIndex >= 0) { frame[c.frameIndex] = null; c.frameIndex = -1; holes = true; }
        if (c.lateIndex >= 0) { late[c.lateIndex] = null; c.lateIndex = -1; holes = true; }
        if (c.physicsIndex >= 0) { physics[c.physicsIndex] = null; c.physicsIndex = -1; holes = true; }
    }

    private static int Add(ref Component?[] list, ref int count, Component c)
    {
        // The list is passed by ref so that the field itself receives the larger array; a running
        // loop reads the field on each pass.
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count] = c;
        return count++;
    }

    public void RunStarts()
    {
        // Components enabled during a start also start in this frame.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            // A component registered twice before its start is queued twice, and the started flag
            // lets just the first entry call it.
            if (c.started || !c.live) continue;
            // Set before the call, so a start that throws is logged once and not repeated.
            c.started = true;
            Guard(c, static x => x.CallStarted());
        }
        // Entries that were not live stay queued and get their start in a later call.
        pendingStart.RemoveAll(static c => c.started || c.destroyed);
    }

    public void RunFrame()
    {
        // The count is fixed here, so components added by a hook wait for the next run.
        int n = frameCount;
        for (int i = 0; i < n; i++)
        {
            var c = frame[i];
            if (c is null || !c.started) continue;
            Guard(c, static x => x.CallFrame());
        }
    }

    public void RunLateFrame()
    {
        int n = lateCount;
        for (int i = 0; i < n; i++)
        {
            var c = late[i];
            if (c is null || !c.started) continue;
            Guard(c, static x => x.CallLateFrame());
        }
    }

    public void RunPhysicsStep()
    {
        int n = physicsCount;
        for (int i = 0; i < n; i++)
        {
            var c = physics[i];
            if (c is null || !c.started) continue;
            Guard(c, static x => x.CallPhysicsStep());
        }
    }

    private static void Guard(Component c, Action<Component> hook)
    {
        // An exception ends this one hook call and the loop goes on with the next component.
        try { hook(c); }
        catch (Exception e) { c.World.Log.Error($"{c}: {e}"); }
    }

    public void Compact()
    {
        if (!holes) return;
        holes = false;
        Compact(frame, ref frameCount, static (c, i) => c.frameIndex = i);
        Compact(late, ref lateCount, static (c, i) => c.lateIndex = i);
        Compact(physics, ref physicsCount, static (c, i) => c.physicsIndex = i);
    }

    private static void Compact(Component?[] list, ref int count, Action<Component, int> setIndex)
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            // Survivors slide down in order: [A, null, B] becomes [A, B], and B's stored index
            // changes from 2 to 1.
            var c = list[r];
            if (c is null) continue;
            list[w] = c;
            setIndex(c, w);
            w++;
        }
        // The old tail still refers to components that were moved down, so it is cleared to keep
        // slots past the count empty.
        Array.Clear(list, w, count - w);
        count = w;
    }
}
