using System.Numerics;

namespace Pellun.Engine;

public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Up, Down, Left, Right, Space, Enter, Escape, Backspace, Delete, Tab, LeftShift, RightShift, LeftControl, RightControl,
    Home, End, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// Input state for the current frame. The backend (or a test) feeds raw state; the engine derives
/// touches and the "Horizontal"/"Vertical" axes from the on-screen joystick, the keyboard and the gamepad.
/// </summary>
public static partial class Input
{
    private static readonly HashSet<Key> s_down = new();
    private static readonly HashSet<Key> s_pressed = new();
    private static readonly HashSet<Key> s_released = new();
    private static readonly bool[] s_mouse = new bool[3];
    private static readonly bool[] s_mousePrev = new bool[3];
    private static readonly System.Text.StringBuilder s_typed = new();
    private static Vector2 s_gamepad;

    /// <summary>Pointer position in screen pixels, origin at the bottom-left, y up.</summary>
    public static Vector2 MousePosition { get; private set; }
    public static float MouseWheel { get; private set; }

    /// <summary>Characters typed this frame (for input fields).</summary>
    public static string TypedText { get; private set; } = "";

    /// <summary>The on-screen joystick.</summary>
    public static VirtualJoystick Joystick { get; } = new();

    /// <summary>Fingers on the screen: the joystick held, or a direction held on the keyboard or gamepad.</summary>
    public static int TouchCount
    {
        get
        {
            int n = Joystick.IsHeld ? 1 : 0;
            if (n == 0 && (KeyboardAxis() != Vector2.Zero || s_gamepad.LengthSquared() > 0.04f)) n = 1;
            return n;
        }
    }

    // ------------------------------------------------------- feeding (backend, tests)

    public static void SetKey(Key key, bool down)
    {
        if (down)
        {
            if (s_down.Add(key)) s_pressed.Add(key);
        }
        else if (s_down.Remove(key)) s_released.Add(key);
    }

    public static void SetMouse(Vector2 position, bool left, bool right = false, bool middle = false)
    {
        MousePosition = position;
        s_mouse[0] = left;
        s_mouse[1] = right;
        s_mouse[2] = middle;
    }

    public static void SetMouseWheel(float wheel) => MouseWheel = wheel;
    public static void SetGamepadStick(Vector2 stick) => s_gamepad = stick;
    public static void AddTypedText(string text) => s_typed.Append(text);

    // ------------------------------------------------------- reading

    public static bool GetKey(Key key) => s_down.Contains(key);
    public static bool GetKeyDown(Key key) => s_pressed.Contains(key);
    public static bool GetKeyUp(Key key) => s_released.Contains(key);
    public static bool GetMouseButton(int button) => s_mouse[button];
    public static bool GetMouseButtonDown(int button) => s_mouse[button] && !s_mousePrev[button];
    public static bool GetMouseButtonUp(int button) => !s_mouse[button] && s_mousePrev[button];
    public static Vector2 GamepadStick => s_gamepad;

    /// <summary>"Horizontal" or "Vertical" in [-1, 1]: joystick first, then gamepad, then keys.</summary>
    public static float GetAxis(string axis)
    {
        var v = AxisVector();
        return axis switch
        {
            "Horizontal" => v.X,
            "Vertical" => v.Y,
            _ => throw new ArgumentException($"Input axis '{axis}' is not set up.", nameof(axis)),
        };
    }

    public static float GetAxisRaw(string axis) => GetAxis(axis);

    public static Vector2 AxisVector()
    {
        if (Joystick.IsHeld) return Joystick.Value;
        if (s_gamepad.LengthSquared() > 0.04f) return ClampUnit(s_gamepad);
        return ClampUnit(KeyboardAxis());
    }

    private static Vector2 ClampUnit(Vector2 v) => v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;

    private static Vector2 KeyboardAxis()
    {
        float x = 0, y = 0;
        if (GetKey(Key.A) || GetKey(Key.Left)) x -= 1;
        if (GetKey(Key.D) || GetKey(Key.Right)) x += 1;
        if (GetKey(Key.W) || GetKey(Key.Up)) y += 1;
        if (GetKey(Key.S) || GetKey(Key.Down)) y -= 1;
        return new Vector2(x, y);
    }

    internal static void BeginFrame()
    {
        TypedText = s_typed.ToString();
        s_typed.Clear();
        Joystick.Update(MousePosition, s_mouse[0], GetMouseButtonDown(0));
    }

    internal static void EndFrame()
    {
        s_pressed.Clear();
        s_released.Clear();
        Array.Copy(s_mouse, s_mousePrev, 3);
        MouseWheel = 0;
    }

    internal static void Reset()
    {
        s_down.Clear(); s_pressed.Clear(); s_released.Clear();
        Array.Clear(s_mouse); Array.Clear(s_mousePrev);
        s_typed.Clear();
        TypedText = "";
        s_gamepad = Vector2.Zero;
        MousePosition = Vector2.Zero;
        MouseWheel = 0;
        Joystick.Release();
        Joystick.Enabled = true;
        PendingPause = null;
    }
}

/// <summary>
/// A floating joystick: pressing the mouse where no UI takes the press sets the centre; dragging
/// away from it gives a direction whose length reaches 1 at <see cref="Radius"/> pixels.
/// </summary>
public sealed class VirtualJoystick
{
    public bool Enabled { get; set; } = true;
    public bool IsHeld { get; private set; }
    public Vector2 Center { get; private set; }
    public Vector2 Knob { get; private set; }
    /// <summary>Radius in screen pixels at full deflection.</summary>
    public float Radius { get; set; } = 110f;
    /// <summary>Axis value, x right and y up (screen coordinates are y-up too).</summary>
    public Vector2 Value { get; private set; }

    /// <summary>Set by the UI when the press of this frame landed on a control.</summary>
    internal bool PressTakenByUi { get; set; }

    internal void Update(Vector2 mouse, bool down, bool pressedThisFrame)
    {
        if (!Enabled) { Release(); return; }
        if (pressedThisFrame && !IsHeld)
        {
            if (UiSystem.IsPointerOverControl(mouse)) return;
            IsHeld = true;
            Center = mouse;
        }
        if (IsHeld && !down) { Release(); return; }
        if (!IsHeld) return;
        var d = mouse - Center;
        float len = d.Length();
        if (len > Radius) d = d / len * Radius;
        Knob = Center + d;
        Value = new Vector2(d.X / Radius, d.Y / Radius);
    }

    public void Release()
    {
        IsHeld = false;
        Value = Vector2.Zero;
        Knob = Center;
    }
}
