using System.Numerics;

namespace Holdout.Engine;

/// <summary>
/// The current world's input. Axes: "Horizontal", "Vertical" (WASD, arrows, on-screen joystick; -1..1),
/// "Mouse X", "Mouse Y" (this frame's mouse movement, locked or not, plus finger drags on a touch look area;
/// moving the mouse up gives positive "Mouse Y"). Buttons: "Shoot" (left mouse, Left Ctrl,
/// on-screen button), "Switch" (Q, mouse wheel, on-screen button).
/// </summary>
public static class Input
{
    private static InputSystem Sys => World.Current.GetSystem<InputSystem>();

    public static float GetAxis(string name) => Sys.GetAxis(name);
    /// <summary>The same as <see cref="GetAxis"/>: axes are not smoothed.</summary>
    public static float GetAxisRaw(string name) => Sys.GetAxis(name);
    public static bool GetButton(string name) => Sys.GetButton(name);
    public static bool GetButtonDown(string name) => Sys.GetButtonDown(name);
    public static bool GetButtonUp(string name) => Sys.GetButtonUp(name);
    /// <summary>A named axis from one kind of source: a keyboard avatar reads <see cref="InputFrom.Device"/>, a touch avatar <see cref="InputFrom.Screen"/>.</summary>
    public static float GetAxis(string name, InputFrom from) => Sys.GetAxis(name, from);
    public static bool GetButton(string name, InputFrom from) => Sys.GetButton(name, from);
    public static bool GetButtonDown(string name, InputFrom from) => Sys.GetButtonDown(name, from);
    public static bool GetButtonUp(string name, InputFrom from) => Sys.GetButtonUp(name, from);

    public static bool GetKey(Key k) => Sys.GetKey(k);
    public static bool GetKeyDown(Key k) => Sys.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => Sys.GetKeyUp(k);
    public static bool GetKey(string name) => Sys.GetKey(KeyNames.Parse(name));
    public static bool GetKeyDown(string name) => Sys.GetKeyDown(KeyNames.Parse(name));
    public static bool GetKeyUp(string name) => Sys.GetKeyUp(KeyNames.Parse(name));
    private static readonly Key[] allKeys = Enum.GetValues<Key>();
    public static bool anyKeyDown => allKeys.Any(Sys.GetKeyDown) || Sys.GetMouseButtonDown(0);

    public static bool GetMouseButton(int button) => Sys.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => Sys.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => Sys.GetMouseButtonUp(button);
    /// <summary>Pointer position in pixels, origin top-left with Y down (touch positions likewise).</summary>
    public static Vector2 mousePosition => Sys.MousePosition;
    public static float mouseScrollDelta => Sys.Wheel;

    public static int touchCount => Sys.Touches.Count;
    public static Touch GetTouch(int index) => Sys.Touches[index];
    public static IReadOnlyList<Touch> touches => Sys.Touches;

    /// <summary>Text typed in this frame (printable characters only).</summary>
    public static string inputString => Sys.TypedText;

    public static bool PointerLocked => Sys.PointerLocked;
    /// <summary>Locked: hidden and held in the window (mouse looks around). Free: visible.</summary>
    public static void LockPointer(bool locked) => Sys.LockPointer(locked);

    public static float mouseSensitivity
    {
        get => Sys.MouseSensitivity;
        set => Sys.MouseSensitivity = value;
    }
}

/// <summary>Which sources a named axis or button merges.</summary>
public enum InputFrom
{
    /// <summary>Keyboard, mouse and on-screen controls.</summary>
    Any,
    /// <summary>Keyboard and mouse only.</summary>
    Device,
    /// <summary>On-screen controls only (joysticks, buttons, touch look areas).</summary>
    Screen,
}
