namespace Holdout.Engine;

/// <summary>
/// Backing store for a static field that must be per world. Declare one as a static readonly field and
/// expose it through a static property: <c>public static Foo? foo { get => slot.Value; set => slot.Value = value; }</c>.
/// </summary>
public sealed class WorldSlot<T> where T : class
{
    private readonly int index = WorldSlotIndex.Next();

    public T? Value
    {
        get => (T?)World.Current.Slot(index);
        set => World.Current.Slot(index) = value;
    }

    /// <summary>Reads the slot of a given world without making it current.</summary>
    public T? In(World world) => (T?)world.Slot(index);
}

internal static class WorldSlotIndex
{
    private static int next;
    public static int Next() => Interlocked.Increment(ref next) - 1;
}
