/*
 * Gathers simulated input between frames and hands it over as one sample per Poll. The input
 * methods change two kinds of state: levels that last (held keys and buttons, mouse position, live
 * touches) and edges or sums that count for one frame (presses, releases, repeats, text, mouse
 * delta, wheel). Poll copies both into the sample, then clears only the second kind, so call the
 * input methods before the Poll that should see them.
 */
using System.Numerics;

namespace Holdout.Engine;

/// <summary>An input source driven by code: tests press, release, move, type and touch between frames.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> held = new(), pressed = new(), released = new(), repeated = new();
    private readonly System.Text.StringBuilder typed = new();
    private readonly bool[] mouseHeld = new bool[3], mousePressed = new bool[3], mouseReleased = new bool[3];
    private readonly Dictionary<int, (Vector2 Pos, bool Began, bool Ended)> touches = new();
    private Vector2 mouse, mouseDelta;
    private float wheel;

    public bool PointerLocked { get; private set; }
    public string Clipboard { get; set; } = "";
    public bool HasTouchScreen { get; set; }

    public void Press(Key k) { held.Add(k); pressed.Add(k); }
    /// <summary>
    /// A release counts only if the key was held, so a stray call leaves no edge.
    /// </summary>
    public void Release(Key k) { if (held.Remove(k)) released.Add(k); }
    /// <summary>Down and up again before the next frame samples.</summary>
    public void Tap(Key k) { Press(k); Release(k); }
    public void Repeat(Key k) => repeated.Add(k);
    public void Type(string text) => typed.Append(text);

    /// <summary>
    /// Deltas add up until the next Poll: from (0,0), moves to (10,0) and then (4,0) report (4,0).
    /// </summary>
    public void MoveMouse(Vector2 to) { mouseDelta += to - mouse; mouse = to; }
    public void MoveMouseBy(Vector2 delta) { mouseDelta += delta; mouse += delta; }
    public void Scroll(float amount) => wheel += amount;
    public void PressMouse(int button = 0) { mouseHeld[button] = true; mousePressed[button] = true; }
    public void ReleaseMouse(int button = 0) { if (mouseHeld[button]) { mouseHeld[button] = false; mouseReleased[button] = true; } }
    public void Click(Vector2 at, int button = 0) { MoveMouse(at); PressMouse(button); ReleaseMouse(button); }

    public void TouchBegin(int finger, Vector2 at) { HasTouchScreen = true; touches[finger] = (at, true, false); }
    public void TouchMove(int finger, Vector2 to) { if (touches.TryGetValue(finger, out var t)) touches[finger] = (to, t.Began, t.Ended); }
    /// <summary>
    /// The ended touch stays in the table so that Poll can report it once; a begin and end between
    /// polls arrive as one sample with both flags set.
    /// </summary>
    public void TouchEnd(int finger) { if (touches.TryGetValue(finger, out var t)) touches[finger] = (t.Pos, t.Began, true); }

    public void Poll(InputSample s)
    {
        // These sets are merged into the sample, not replaced, so entries already there remain.
        s.Held.UnionWith(held); s.Pressed.UnionWith(pressed); s.Released.UnionWith(released); s.Repeated.UnionWith(repeated);
        s.Typed.Append(typed);
        s.MousePosition = mouse; s.MouseDelta = mouseDelta; s.Wheel = wheel;
        for (int i = 0; i < 3; i++) { s.MouseHeld[i] = mouseHeld[i]; s.MousePressed[i] = mousePressed[i]; s.MouseReleased[i] = mouseReleased[i]; }
        s.HasTouchScreen = HasTouchScreen;
        // Sorted by finger id, so the order doesn't depend on the dictionary.
        foreach (var (id, t) in touches.OrderBy(p => p.Key)) s.Touches.Add(new TouchSample(id, t.Pos, t.Began, t.Ended));

        pressed.Clear(); released.Clear(); repeated.Clear(); typed.Clear();
        mouseDelta = Vector2.Zero; wheel = 0;
        Array.Clear(mousePressed); Array.Clear(mouseReleased);
        // Loops over a copy of the keys because the body removes and rewrites entries.
        foreach (var id in touches.Keys.ToList())
        {
            var t = touches[id];
            if (t.Ended) touches.Remove(id);
            else touches[id] = (t.Pos, false, false);
        }
    }

    public void SetPointerLocked(bool locked) => PointerLocked = locked;
    public string GetClipboard() => Clipboard;
    public void SetClipboard(string text) => Clipboard = text;
}
