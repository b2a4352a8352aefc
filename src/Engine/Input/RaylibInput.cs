using System.Numerics;
using Raylib_cs;

namespace Holdout.Engine.Rendering;

/// <summary>
/// Reads the window's keyboard, mouse and touch screen. Raylib polls events inside EndDrawing, so a key
/// pressed and released between two polls is only visible in its key-pressed queue; that queue is
/// drained here and counted as a press. Mouse buttons have no such queue, so the window runner also
/// pumps events at points inside the frame (<see cref="Pump"/>); what each pump sees is kept and
/// handed out with the next frame's sample, and a click shorter than a frame still counts.
/// </summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly (Key Key, KeyboardKey Raylib)[] map = BuildMap();
    private static readonly Dictionary<KeyboardKey, Key> reverse = map.ToDictionary(p => p.Raylib, p => p.Key);
    private static readonly (Key Key, KeyboardKey Raylib)[] repeatable =
    {
        (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.LeftArrow, KeyboardKey.Left),
        (Key.RightArrow, KeyboardKey.Right), (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
    };
    private bool everTouched;

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i <= 9; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new[]
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Space, KeyboardKey.Space),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right), (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
        });
        return list.ToArray();
    }

    private readonly InputSample pending = new();
    private bool pumped;
    private readonly X11Buttons? x11 = X11Buttons.TryOpen();

    /// <summary>Processes the window's events now and keeps the presses and releases they bring.</summary>
    public void Pump()
    {
        Raylib.PollInputEvents();
        var keep = new InputSample();
        Read(keep);
        pending.Pressed.UnionWith(keep.Pressed);
        pending.Released.UnionWith(keep.Released);
        pending.Typed.Append(keep.Typed);
        pending.MouseDelta += keep.MouseDelta;
        pending.Wheel += keep.Wheel;
        for (int b = 0; b < 3; b++)
        {
            pending.MousePressed[b] |= keep.MousePressed[b];
            pending.MouseReleased[b] |= keep.MouseReleased[b];
        }
        pumped = true;
    }

    public void Poll(InputSample s)
    {
        Read(s);
        if (!pumped) return;
        s.Pressed.UnionWith(pending.Pressed);
        s.Released.UnionWith(pending.Released);
        s.Typed.Insert(0, pending.Typed.ToString());
        s.MouseDelta += pending.MouseDelta;
        s.Wheel += pending.Wheel;
        for (int b = 0; b < 3; b++)
        {
            s.MousePressed[b] |= pending.MousePressed[b];
            s.MouseReleased[b] |= pending.MouseReleased[b];
        }
        pending.Clear();
        pumped = false;
    }

    private void Read(InputSample s)
    {
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (reverse.TryGetValue((KeyboardKey)k, out var key)) s.Pressed.Add(key);
        foreach (var (key, rk) in map)
        {
            if (Raylib.IsKeyDown(rk)) s.Held.Add(key);
            if (Raylib.IsKeyReleased(rk)) s.Released.Add(key);
        }
        // A key pressed and released between polls is in the queue but no longer down.
        foreach (var k in s.Pressed)
            if (!s.Held.Contains(k)) s.Released.Add(k);
        foreach (var (k, rk) in repeatable)
            if (Raylib.IsKeyPressedRepeat(rk)) s.Repeated.Add(k);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && !(c >= 0xD800 && c <= 0xDFFF)) s.Typed.Append(char.ConvertFromUtf32(c));

        s.MousePosition = Raylib.GetMousePosition();
        s.MouseDelta = Raylib.GetMouseDelta();
        s.Wheel = Raylib.GetMouseWheelMove();
        for (int b = 0; b < 3; b++)
        {
            var mb = (MouseButton)b;
            s.MouseHeld[b] = Raylib.IsMouseButtonDown(mb);
            s.MousePressed[b] = Raylib.IsMouseButtonPressed(mb);
            s.MouseReleased[b] = Raylib.IsMouseButtonReleased(mb);
        }
        if (x11 is not null)
        {
            // The server's own events are the one source of the buttons here: the window library folds a
            // press and release of one batch away, and mixing the two would count some presses twice.
            x11.Read(Raylib.GetWindowPosition(), new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            x11.Take(s.MouseHeld, s.MousePressed, s.MouseReleased);
        }
        int touches = Raylib.GetTouchPointCount();
        // Raylib reports the mouse as touch 0 on desktops; only a second finger proves a touch screen.
        if (touches > 1) everTouched = true;
        s.HasTouchScreen = everTouched;
        if (everTouched)
            for (int i = 0; i < touches; i++)
                s.Touches.Add(new TouchSample(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i), false, false));
    }

    public void SetPointerLocked(bool locked)
    {
        if (locked) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }

    public string GetClipboard() => Raylib.GetClipboardText_() ?? "";
    public void SetClipboard(string text) => Raylib.SetClipboardText(text);

    public static bool WindowReady => Raylib.IsWindowReady();

    public void Dispose() => x11?.Dispose();
}
