/*
 * Gives the engine its own key identifiers and resolves text to them through a table built once,
 * which the string overloads in Input consult before querying the input system.
 */
namespace Holdout.Engine;

/// <summary>Keyboard keys the game can ask about. <see cref="KeyNames"/> maps them to and from names ("escape", "1", "x").</summary>
public enum Key
{
    None,
    /// <summary>
    /// RaylibInput maps letters, digits and function keys as first member plus offset, so each of
    /// those runs must stay unbroken and in order.
    /// </summary>
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Escape, Enter, Tab, Backspace, Delete, Space, Insert, Home, End, PageUp, PageDown,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash,
}

public static class KeyNames
{
    private static readonly Dictionary<string, Key> byName = Build();

    private static Dictionary<string, Key> Build()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in Enum.GetValues<Key>()) d[k.ToString()] = k;
        // The enum names are Alpha0 to Alpha9, so bare digits need entries: i = 3 stores "3" as
        // Alpha0 + 3, which is Alpha3.
        for (int i = 0; i <= 9; i++) d[i.ToString()] = Key.Alpha0 + i;
        // Indexer assignment tolerates names already present ignoring case, such as "space", where
        // Add would throw.
        d["esc"] = Key.Escape; d["return"] = Key.Enter; d["space"] = Key.Space;
        d["left"] = Key.LeftArrow; d["right"] = Key.RightArrow; d["up"] = Key.UpArrow; d["down"] = Key.DownArrow;
        d["left shift"] = Key.LeftShift; d["right shift"] = Key.RightShift;
        d["left ctrl"] = Key.LeftControl; d["right ctrl"] = Key.RightControl;
        d["backspace"] = Key.Backspace; d["delete"] = Key.Delete; d["tab"] = Key.Tab;
        return d;
    }

    /// <summary>The key named <paramref name="name"/> ("escape", "1", "x", "up", "LeftArrow"); <see cref="Key.None"/> when unknown.</summary>
    public static Key Parse(string name) => byName.GetValueOrDefault(name.Trim(), Key.None);
}
