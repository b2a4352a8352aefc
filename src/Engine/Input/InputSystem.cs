using System.Numerics;
using Holdout.Engine.Rendering;

namespace Holdout.Engine;

/// <summary>
/// A world's input: sampled once at the start of each frame from its <see cref="Source"/>, then read for
/// the whole frame (physics steps included). Presses are latched, so a key tapped between two samples
/// still reads as pressed for that frame. A press in a frame that ran no physics step (frames shorter
/// than the step) is also shown to the next frame's physics steps, and only to them.
/// On-screen controls feed the same named axes and buttons.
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
    // Presses and releases of frames that ran no physics step, shown to the next physics step so that
    // code reading keys there (movement, Escape) never misses one at high frame rates.
    private readonly HashSet<Key> carriedDown = new(), carriedUp = new();
    private readonly bool[] carriedMouseDown = new bool[3], carriedMouseUp = new bool[3];
    private readonly HashSet<string> carriedVirtualDown = new(), carriedVirtualUp = new();
    private float carriedWheel;
    private bool physicsRanSinceSample;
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
    /// <summary>
    /// Set while an input field has the keyboard: named buttons and axes then ignore their keys (typing
    /// "w" or pressing Ctrl+V neither walks nor shoots). Keys by name still report.
    /// </summary>
    public bool KeyboardCaptured { get; set; }
    public string TypedText { get; private set; } = "";
    /// <summary>Scale from pixels of mouse movement to "Mouse X"/"Mouse Y" units (10 px → 1 unit by default).</summary>
    public float MouseSensitivity { get; set; } = 0.1f;
    /// <summary>Moving the mouse up turns "Mouse Y" negative (look down), for players who fly that way.</summary>
    public bool InvertMouseY { get; set; }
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

    public override void PhysicsStep(float fixedDeltaTime) => physicsRanSinceSample = true;

    private void Carry()
    {
        if (physicsRanSinceSample)
        {
            carriedDown.Clear(); carriedUp.Clear(); carriedVirtualDown.Clear(); carriedVirtualUp.Clear();
            Array.Clear(carriedMouseDown); Array.Clear(carriedMouseUp);
            carriedWheel = 0;
        }
        else
        {
            carriedDown.UnionWith(down); carriedUp.UnionWith(up);
            for (int b = 0; b < 3; b++)
            {
                carriedMouseDown[b] |= mouseDown[b] && !mouseConsumed[b];
                carriedMouseUp[b] |= mouseUp[b] && !mouseConsumed[b];
            }
            foreach (var (name, v) in virtualButtons)
            {
                if (v.Down) carriedVirtualDown.Add(name);
                if (v.Up) carriedVirtualUp.Add(name);
            }
            carriedWheel += wheel;
        }
        physicsRanSinceSample = false;
    }

    private bool InPhysics => World is not null && World.Clock.InPhysicsStep;

    public override void BeginFrame()
    {
        Carry();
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
    public bool GetKeyDown(Key k) => down.Contains(k) || (InPhysics && carriedDown.Contains(k));
    public bool GetKeyUp(Key k) => up.Contains(k) || (InPhysics && carriedUp.Contains(k));
    /// <summary>Pressed in this frame, or auto-repeated while held (for text editing).</summary>
    public bool GetKeyRepeat(Key k) => down.Contains(k) || repeated.Contains(k);

    public bool GetMouseButton(int b) => Valid(b) && mouseHeld[b] && !mouseConsumed[b];
    public bool GetMouseButtonDown(int b) => Valid(b) && ((mouseDown[b] && !mouseConsumed[b]) || (InPhysics && carriedMouseDown[b]));
    public bool GetMouseButtonUp(int b) => Valid(b) && ((mouseUp[b] && !mouseConsumed[b]) || (InPhysics && carriedMouseUp[b]));
    /// <summary>The mouse button as the hardware reports it, whether or not the interface took the press.</summary>
    public bool GetMouseButtonRaw(int b, out bool pressed, out bool released)
    {
        pressed = Valid(b) && mouseDown[b];
        released = Valid(b) && mouseUp[b];
        return Valid(b) && mouseHeld[b];
    }
    private static bool Valid(int b) => b is >= 0 and < 3;

    /// <summary>The interface took this frame's wheel turn (it scrolled a list): the wheel reads 0 for game code.</summary>
    public void ConsumeWheel() => wheel = 0;

    /// <summary>The user interface took this press: game code no longer sees it, nor the buttons bound to it, until release.</summary>
    public void ConsumeMouseButton(int b) { if (Valid(b)) mouseConsumed[b] = true; }

    public bool GetButton(string name, InputFrom from = InputFrom.Any) => Button(name, 0, from);
    public bool GetButtonDown(string name, InputFrom from = InputFrom.Any) => Button(name, 1, from);
    public bool GetButtonUp(string name, InputFrom from = InputFrom.Any) => Button(name, 2, from);

    private bool Button(string name, int which, InputFrom from)
    {
        if (from != InputFrom.Device)
        {
            if (virtualButtons.TryGetValue(name, out var v) && (which == 0 ? v.Held : which == 1 ? v.Down : v.Up)) return true;
            if (which != 0 && InPhysics && (which == 1 ? carriedVirtualDown : carriedVirtualUp).Contains(name)) return true;
        }
        if (from == InputFrom.Screen || !buttons.TryGetValue(name, out var b)) return false;
        if (!KeyboardCaptured)
            foreach (var k in b.Keys)
                if (which == 0 ? GetKey(k) : which == 1 ? GetKeyDown(k) : GetKeyUp(k)) return true;
        foreach (var m in b.MouseButtons)
            if (which == 0 ? GetMouseButton(m) : which == 1 ? GetMouseButtonDown(m) : GetMouseButtonUp(m)) return true;
        if (b.Wheel && which != 0 && (wheel != 0 || (InPhysics && carriedWheel != 0))) return true;
        return false;
    }

    /// <summary>
    /// A named axis. <see cref="InputFrom.Device"/> reads only the keys and the mouse, <see cref="InputFrom.Screen"/>
    /// only the on-screen controls (joysticks, look areas), <see cref="InputFrom.Any"/> both.
    /// </summary>
    public float GetAxis(string name, InputFrom from = InputFrom.Any)
    {
        bool device = from != InputFrom.Screen, screen = from != InputFrom.Device;
        float onScreen = screen ? Virtual(name) : 0f, deltas = screen ? axisDeltas.GetValueOrDefault(name) : 0f;
        switch (name)
        {
            case "Horizontal":
                return Math.Clamp((device ? KeyAxis(Key.A, Key.D) + KeyAxis(Key.LeftArrow, Key.RightArrow) : 0f) + onScreen, -1f, 1f);
            case "Vertical":
                return Math.Clamp((device ? KeyAxis(Key.S, Key.W) + KeyAxis(Key.DownArrow, Key.UpArrow) : 0f) + onScreen, -1f, 1f);
            // (KeyAxis reads nothing while an input field has the keyboard.)
            case "Mouse X":
                return (device ? mouseDelta.X * MouseSensitivity : 0f) + deltas;
            case "Mouse Y":
                return (device ? (InvertMouseY ? mouseDelta.Y : -mouseDelta.Y) * MouseSensitivity : 0f) + deltas;
            case "Mouse ScrollWheel":
                return device ? wheel : 0f;
            default:
                return Math.Clamp(onScreen, -1f, 1f) + deltas;
        }
    }

    /// <summary>-1, 0 or 1 with no smoothing: digital keys should stop the avatar at once.</summary>
    private float KeyAxis(Key negative, Key positive) =>
        KeyboardCaptured ? 0f : (GetKey(positive) ? 1f : 0f) - (GetKey(negative) ? 1f : 0f);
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
