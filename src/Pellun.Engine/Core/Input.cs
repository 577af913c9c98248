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
    private sealed class State
    {
        public readonly HashSet<Key> Down = new();
        public readonly HashSet<Key> Pressed = new();
        public readonly HashSet<Key> Released = new();
        public readonly bool[] Mouse = new bool[3];
        public readonly bool[] MousePrev = new bool[3];
        public readonly System.Text.StringBuilder Typed = new();
        public Vector2 Gamepad;
        public Vector2 MousePosition;
        public float MouseWheel;
        public string TypedText = "";
        public readonly VirtualJoystick Joystick = new();
        public bool? PendingPause;
    }

    private static readonly WorldLocal<State> s_state = new();
    private static State S => s_state.Value;

    /// <summary>Pointer position in screen pixels, origin at the bottom-left, y up.</summary>
    public static Vector2 MousePosition { get => S.MousePosition; private set => S.MousePosition = value; }
    public static float MouseWheel { get => S.MouseWheel; private set => S.MouseWheel = value; }

    /// <summary>Characters typed this frame (for input fields).</summary>
    public static string TypedText { get => S.TypedText; private set => S.TypedText = value; }

    /// <summary>The on-screen joystick.</summary>
    public static VirtualJoystick Joystick => S.Joystick;

    /// <summary>Fingers on the screen: the joystick held, or a direction held on the keyboard or gamepad.</summary>
    public static int TouchCount
    {
        get
        {
            var s = S;
            int n = s.Joystick.IsHeld ? 1 : 0;
            if (n == 0 && (KeyboardAxis(s) != Vector2.Zero || s.Gamepad.LengthSquared() > 0.04f)) n = 1;
            return n;
        }
    }

    // ------------------------------------------------------- feeding (backend, tests)

    public static void SetKey(Key key, bool down)
    {
        var s = S;
        if (down)
        {
            if (s.Down.Add(key)) s.Pressed.Add(key);
        }
        else if (s.Down.Remove(key)) s.Released.Add(key);
    }

    public static void SetMouse(Vector2 position, bool left, bool right = false, bool middle = false)
    {
        var s = S;
        s.MousePosition = position;
        s.Mouse[0] = left;
        s.Mouse[1] = right;
        s.Mouse[2] = middle;
    }

    public static void SetMouseWheel(float wheel) => MouseWheel = wheel;
    public static void SetGamepadStick(Vector2 stick) => S.Gamepad = stick;
    public static void AddTypedText(string text) => S.Typed.Append(text);

    // ------------------------------------------------------- reading

    public static bool GetKey(Key key) => S.Down.Contains(key);
    public static bool GetKeyDown(Key key) => S.Pressed.Contains(key);
    public static bool GetKeyUp(Key key) => S.Released.Contains(key);
    public static bool GetMouseButton(int button) => S.Mouse[button];

    public static bool GetMouseButtonDown(int button)
    {
        var s = S;
        return s.Mouse[button] && !s.MousePrev[button];
    }

    public static bool GetMouseButtonUp(int button)
    {
        var s = S;
        return !s.Mouse[button] && s.MousePrev[button];
    }

    public static Vector2 GamepadStick => S.Gamepad;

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
        var s = S;
        if (s.Joystick.IsHeld) return s.Joystick.Value;
        if (s.Gamepad.LengthSquared() > 0.04f) return ClampUnit(s.Gamepad);
        return ClampUnit(KeyboardAxis(s));
    }

    private static Vector2 ClampUnit(Vector2 v) => v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;

    private static Vector2 KeyboardAxis(State s)
    {
        var down = s.Down;
        float x = 0, y = 0;
        if (down.Contains(Key.A) || down.Contains(Key.Left)) x -= 1;
        if (down.Contains(Key.D) || down.Contains(Key.Right)) x += 1;
        if (down.Contains(Key.W) || down.Contains(Key.Up)) y += 1;
        if (down.Contains(Key.S) || down.Contains(Key.Down)) y -= 1;
        return new Vector2(x, y);
    }

    internal static void BeginFrame()
    {
        var s = S;
        s.TypedText = s.Typed.ToString();
        s.Typed.Clear();
        s.Joystick.Update(s.MousePosition, s.Mouse[0], s.Mouse[0] && !s.MousePrev[0]);
    }

    internal static void EndFrame()
    {
        var s = S;
        s.Pressed.Clear();
        s.Released.Clear();
        Array.Copy(s.Mouse, s.MousePrev, 3);
        s.MouseWheel = 0;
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
