using System.Numerics;
using System.Text;

namespace Holdout.Engine;

/// <summary>
/// What an input source saw since its previous poll. Presses and releases are events, not states, so
/// a key pressed and released between two polls still shows up in <see cref="Pressed"/>.
/// </summary>
public sealed class InputSample
{
    public readonly HashSet<Key> Held = new();
    public readonly HashSet<Key> Pressed = new();
    public readonly HashSet<Key> Released = new();
    /// <summary>Keys whose auto-repeat fired (text editing: backspace, arrows).</summary>
    public readonly HashSet<Key> Repeated = new();
    public readonly StringBuilder Typed = new();
    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public float Wheel;
    public readonly bool[] MouseHeld = new bool[3];
    public readonly bool[] MousePressed = new bool[3];
    public readonly bool[] MouseReleased = new bool[3];
    /// <summary>True when the device has a touch screen; otherwise the mouse stands in for one touch.</summary>
    public bool HasTouchScreen;
    public readonly List<TouchSample> Touches = new();

    public void Clear()
    {
        Held.Clear(); Pressed.Clear(); Released.Clear(); Repeated.Clear(); Typed.Clear();
        MouseDelta = Vector2.Zero; Wheel = 0;
        Array.Clear(MouseHeld); Array.Clear(MousePressed); Array.Clear(MouseReleased);
        Touches.Clear();
    }
}

/// <summary>One finger since the previous poll: where it is, and whether it came down or lifted in between.</summary>
public readonly record struct TouchSample(int FingerId, Vector2 Position, bool Began, bool Ended);

/// <summary>Where input comes from: the window, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="into"/> (already cleared) with what happened since the previous call.</summary>
    void Poll(InputSample into);
    void SetPointerLocked(bool locked);
    string GetClipboard();
    void SetClipboard(string text);
}
