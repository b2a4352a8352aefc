using System.Numerics;

namespace Holdout.Engine;

/// <summary>
/// The current world's input. Axes: "Horizontal", "Vertical" (WASD, arrows, on-screen joystick; -1..1),
/// "Mouse X", "Mouse Y" (this frame's mouse movement while the pointer is locked, plus drags on a touch
/// look area; a free pointer belongs to the interface and does not turn the view). Buttons: "Shoot" (left mouse, Left Ctrl,
/// on-screen button), "Switch" (Q, mouse wheel, on-screen button).
/// </summary>
public static class Input
{
    private static InputSystem Sys => World.Current.GetSystem<InputSystem>();

    public static float GetAxis(string name) => Sys.GetAxis(name);
    public static float GetAxisRaw(string name) => Sys.GetAxis(name);
    public static bool GetButton(string name) => Sys.GetButton(name);
    public static bool GetButtonDown(string name) => Sys.GetButtonDown(name);
    public static bool GetButtonUp(string name) => Sys.GetButtonUp(name);

    public static bool GetKey(Key k) => Sys.GetKey(k);
    public static bool GetKeyDown(Key k) => Sys.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => Sys.GetKeyUp(k);
    public static bool GetKey(string name) => Sys.GetKey(KeyNames.Parse(name));
    public static bool GetKeyDown(string name) => Sys.GetKeyDown(KeyNames.Parse(name));
    public static bool GetKeyUp(string name) => Sys.GetKeyUp(KeyNames.Parse(name));
    public static bool anyKeyDown => Enum.GetValues<Key>().Any(Sys.GetKeyDown) || Sys.GetMouseButtonDown(0);

    public static bool GetMouseButton(int button) => Sys.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => Sys.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => Sys.GetMouseButtonUp(button);
    /// <summary>Pointer position in pixels, origin top-left.</summary>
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
