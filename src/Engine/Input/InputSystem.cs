using System.Numerics;
using Holdout.Engine.Rendering;

namespace Holdout.Engine;

/// <summary>
/// A world's input: sampled once at the start of each frame from its <see cref="Source"/>, then read for
/// the whole frame (physics steps included). Presses are latched, so a key tapped between two samples
/// still reads as pressed for that frame. On-screen controls feed the same named axes and buttons.
/// </summary>
public sealed class InputSystem : WorldSystem
{
    /// <summary>Keyboard and mouse bindings of a named button.</summary>
    public sealed class ButtonBinding
    {
        public List<Key> Keys { get; } = new();
        public List<int> MouseButtons { get; } = new();
        /// <summary>Any wheel movement in the frame presses the button.</summary>
        public bool Wheel { get; set; }
    }

    private sealed class VirtualButton { public bool Held, Down, Up; }

    public override int Order => -1000;

    private readonly InputSample sample = new();
    private readonly HashSet<Key> held = new(), down = new(), up = new(), repeated = new();
    private readonly bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3], mouseConsumed = new bool[3];
    private readonly Dictionary<string, ButtonBinding> buttons = new();
    private readonly Dictionary<string, VirtualButton> virtualButtons = new();
    private readonly Dictionary<string, float> virtualAxes = new();
    private readonly Dictionary<string, float> axisDeltas = new();
    private readonly List<Touch> touches = new();
    private readonly Dictionary<int, Vector2> lastTouch = new();
    private Vector2 mousePosition, mouseDelta;
    private float wheel;
    private bool pointerLocked;

    public IInputSource? Source { get; set; }
    public string TypedText { get; private set; } = "";
    /// <summary>Scale from pixels of mouse movement to "Mouse X"/"Mouse Y" units (10 px → 1 unit by default).</summary>
    public float MouseSensitivity { get; set; } = 0.1f;
    public bool PointerLocked => pointerLocked;
    public Vector2 MousePosition => mousePosition;
    public Vector2 MouseDelta => mouseDelta;
    public float Wheel => wheel;
    public IReadOnlyList<Touch> Touches => touches;
    /// <summary>The mouse stands in for a touch only where the machine has no touch screen.</summary>
    public bool MouseIsTouch { get; private set; } = true;

    public InputSystem()
    {
        Bind("Shoot").MouseButtons.Add(0);
        Bind("Shoot").Keys.Add(Key.LeftControl);
        Bind("Switch").Keys.Add(Key.Q);
        Bind("Switch").Wheel = true;
        Bind("Submit").Keys.Add(Key.Enter);
        Bind("Cancel").Keys.Add(Key.Escape);
    }

    /// <summary>The bindings of a named button, created empty on first use.</summary>
    public ButtonBinding Bind(string button)
    {
        if (!buttons.TryGetValue(button, out var b)) buttons[button] = b = new ButtonBinding();
        return b;
    }

    public override void BeginFrame()
    {
        if (Source is null && World.GetService<WindowHost>() is not null && RaylibInput.WindowReady)
        {
            Source = new RaylibInput();
            Source.SetPointerLocked(pointerLocked);
        }
        sample.Clear();
        if (Source is not null)
        {
            try { Source.Poll(sample); }
            catch (Exception e) { World.Log.Error($"Input source failed: {e.Message}"); sample.Clear(); }
        }
        Apply();
    }

    private void Apply()
    {
        down.Clear(); up.Clear(); repeated.Clear();
        // A press counts even if the key was already up again when sampled; a release likewise.
        foreach (var k in sample.Pressed) down.Add(k);
        foreach (var k in sample.Held) if (!held.Contains(k)) down.Add(k);
        foreach (var k in sample.Released) up.Add(k);
        foreach (var k in held) if (!sample.Held.Contains(k)) up.Add(k);
        held.Clear();
        held.UnionWith(sample.Held);
        repeated.UnionWith(sample.Repeated);
        TypedText = sample.Typed.ToString();

        for (int b = 0; b < 3; b++)
        {
            mouseDown[b] = sample.MousePressed[b] || (sample.MouseHeld[b] && !mouseHeld[b]);
            mouseUp[b] = sample.MouseReleased[b] || (!sample.MouseHeld[b] && mouseHeld[b]);
            // A press the interface took stays its own until the button is released.
            if (mouseDown[b] && !mouseHeld[b]) mouseConsumed[b] = false;
            if (!sample.MouseHeld[b] && !mouseDown[b] && !mouseUp[b]) mouseConsumed[b] = false;
            mouseHeld[b] = sample.MouseHeld[b];
        }
        mousePosition = sample.MousePosition;
        mouseDelta = sample.MouseDelta;
        wheel = sample.Wheel;

        foreach (var v in virtualButtons.Values) { v.Down = false; v.Up = false; }
        axisDeltas.Clear();
        BuildTouches();
    }

    private void BuildTouches()
    {
        touches.Clear();
        MouseIsTouch = !sample.HasTouchScreen;
        if (sample.HasTouchScreen)
        {
            var seen = new HashSet<int>();
            foreach (var t in sample.Touches)
            {
                seen.Add(t.FingerId);
                bool began = t.Began || !lastTouch.TryGetValue(t.FingerId, out var last);
                var delta = began ? Vector2.Zero : t.Position - lastTouch[t.FingerId];
                var phase = t.Ended ? TouchPhase.Ended : began ? TouchPhase.Began : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
                touches.Add(new Touch(t.FingerId, t.Position, delta, phase));
                if (t.Ended) lastTouch.Remove(t.FingerId); else lastTouch[t.FingerId] = t.Position;
            }
            foreach (var id in lastTouch.Keys.Where(id => !seen.Contains(id)).ToList())
            {
                touches.Add(new Touch(id, lastTouch[id], Vector2.Zero, TouchPhase.Ended));
                lastTouch.Remove(id);
            }
        }
        else if (!pointerLocked && (mouseHeld[0] || mouseDown[0] || mouseUp[0]))
        {
            var phase = mouseDown[0] ? TouchPhase.Began : mouseUp[0] ? TouchPhase.Ended : mouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            touches.Add(new Touch(0, mousePosition, mouseDown[0] ? Vector2.Zero : mouseDelta, phase));
        }
    }

    // ---- reading ----

    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => down.Contains(k);
    public bool GetKeyUp(Key k) => up.Contains(k);
    /// <summary>Pressed in this frame, or auto-repeated while held (for text editing).</summary>
    public bool GetKeyRepeat(Key k) => down.Contains(k) || repeated.Contains(k);

    public bool GetMouseButton(int b) => Valid(b) && mouseHeld[b] && !mouseConsumed[b];
    public bool GetMouseButtonDown(int b) => Valid(b) && mouseDown[b] && !mouseConsumed[b];
    public bool GetMouseButtonUp(int b) => Valid(b) && mouseUp[b] && !mouseConsumed[b];
    /// <summary>The mouse button as the hardware reports it, whether or not the interface took the press.</summary>
    public bool GetMouseButtonRaw(int b, out bool pressed, out bool released)
    {
        pressed = Valid(b) && mouseDown[b];
        released = Valid(b) && mouseUp[b];
        return Valid(b) && mouseHeld[b];
    }
    private static bool Valid(int b) => b is >= 0 and < 3;

    /// <summary>The user interface took this press: game code no longer sees it, nor the buttons bound to it, until release.</summary>
    public void ConsumeMouseButton(int b) { if (Valid(b)) mouseConsumed[b] = true; }

    public bool GetButton(string name) => Button(name, 0);
    public bool GetButtonDown(string name) => Button(name, 1);
    public bool GetButtonUp(string name) => Button(name, 2);

    private bool Button(string name, int which)
    {
        if (virtualButtons.TryGetValue(name, out var v) && (which == 0 ? v.Held : which == 1 ? v.Down : v.Up)) return true;
        if (!buttons.TryGetValue(name, out var b)) return false;
        foreach (var k in b.Keys)
            if (which == 0 ? GetKey(k) : which == 1 ? GetKeyDown(k) : GetKeyUp(k)) return true;
        foreach (var m in b.MouseButtons)
            if (which == 0 ? GetMouseButton(m) : which == 1 ? GetMouseButtonDown(m) : GetMouseButtonUp(m)) return true;
        if (b.Wheel && wheel != 0 && which != 0) return true;
        return false;
    }

    public float GetAxis(string name)
    {
        switch (name)
        {
            case "Horizontal":
                return Math.Clamp(KeyAxis(Key.A, Key.D) + KeyAxis(Key.LeftArrow, Key.RightArrow) + Virtual(name), -1f, 1f);
            case "Vertical":
                return Math.Clamp(KeyAxis(Key.S, Key.W) + KeyAxis(Key.DownArrow, Key.UpArrow) + Virtual(name), -1f, 1f);
            case "Mouse X":
                return (pointerLocked ? mouseDelta.X * MouseSensitivity : 0f) + axisDeltas.GetValueOrDefault(name);
            case "Mouse Y":
                return (pointerLocked ? -mouseDelta.Y * MouseSensitivity : 0f) + axisDeltas.GetValueOrDefault(name);
            case "Mouse ScrollWheel":
                return wheel;
            default:
                return Math.Clamp(Virtual(name), -1f, 1f) + axisDeltas.GetValueOrDefault(name);
        }
    }

    /// <summary>-1, 0 or 1 with no smoothing: digital keys should stop the avatar at once.</summary>
    private float KeyAxis(Key negative, Key positive) => (GetKey(positive) ? 1f : 0f) - (GetKey(negative) ? 1f : 0f);
    private float Virtual(string name) => virtualAxes.GetValueOrDefault(name);

    // ---- on-screen controls ----

    /// <summary>Holds a named axis at a value (an on-screen joystick); 0 when released.</summary>
    public void SetVirtualAxis(string name, float value) => virtualAxes[name] = value;

    /// <summary>Adds movement to a named axis for this frame only (a touch look area feeding "Mouse X").</summary>
    public void AddAxisDelta(string name, float delta) => axisDeltas[name] = axisDeltas.GetValueOrDefault(name) + delta;

    public void SetVirtualButton(string name, bool isDown)
    {
        if (!virtualButtons.TryGetValue(name, out var v)) virtualButtons[name] = v = new VirtualButton();
        if (isDown && !v.Held) v.Down = true;
        if (!isDown && v.Held) v.Up = true;
        v.Held = isDown;
    }

    // ---- pointer lock and clipboard ----

    public void LockPointer(bool locked)
    {
        if (pointerLocked == locked) return;
        pointerLocked = locked;
        Source?.SetPointerLocked(locked);
    }

    public string Clipboard
    {
        get => Source?.GetClipboard() ?? "";
        set => Source?.SetClipboard(value);
    }
}
