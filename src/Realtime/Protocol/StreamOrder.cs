namespace Holdout.Realtime.Protocol;

/// <summary>
/// The last stream sequence number seen per key (a view, or a sender and view): a stream is taken only
/// when its number comes after the last one of its key, so one overtaken on the way is dropped. Numbers
/// wrap: one is newer when it is less than half the range ahead. A sender numbers each view on its own,
/// so a view that was quiet for a while is still ahead when it speaks again.
/// </summary>
public struct StreamOrder
{
    // Nearly every member streams one view: that one is kept inline, others in a table made when needed.
    private long firstKey;
    private ushort firstLast;
    private bool hasFirst;
    private Dictionary<long, ushort>? others;
    private const int MaxKeys = 4096;

    /// <summary>The key of a sender's view.</summary>
    public static long Key(int sender, int view) => (long)sender << 32 | (uint)view;

    /// <summary>True when <paramref name="sequence"/> comes after <paramref name="last"/>.</summary>
    public static bool IsNewer(ushort sequence, ushort last) => (short)(sequence - last) > 0;

    /// <summary>Records and takes the stream when it is the first of its key or newer than the last; false when it is stale.</summary>
    public bool Accept(long key, ushort sequence)
    {
        if (hasFirst && firstKey == key)
        {
            if (!IsNewer(sequence, firstLast)) return false;
            firstLast = sequence;
            return true;
        }
        if (others is not null && others.TryGetValue(key, out var last))
        {
            if (!IsNewer(sequence, last)) return false;
            others[key] = sequence;
            return true;
        }
        if (!hasFirst)
        {
            (firstKey, firstLast, hasFirst) = (key, sequence, true);
            return true;
        }
        others ??= new Dictionary<long, ushort>();
        // A sender may name any view it owns (a host every scene view): past this many the table starts
        // over rather than grow, and at worst takes one stale stream per key.
        if (others.Count >= MaxKeys) others.Clear();
        others[key] = sequence;
        return true;
    }

    /// <summary>Forgets the keys of one sender (see <see cref="Key"/>): its next stream of any view is taken.</summary>
    public void Forget(int sender)
    {
        if (hasFirst && (int)(firstKey >> 32) == sender) hasFirst = false;
        if (others is null) return;
        foreach (var key in others.Keys)
            if ((int)(key >> 32) == sender) others.Remove(key);
    }

    public void Clear()
    {
        hasFirst = false;
        others?.Clear();
    }
}
