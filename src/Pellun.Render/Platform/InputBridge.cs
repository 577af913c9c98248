/*
 * Polls raylib once per frame and pushes the result into the engine's Input. Feed walks a key
 * table built once at type load, then passes on the mouse, typed text and first gamepad. The
 * window loop calls it before the engine frame, so game logic sees this frame's input.
 */
using System.Numerics;
using Pellun.Engine;
using Raylib_cs;

namespace Pellun.Render.Platform;

/// <summary>Copies the window's keyboard, mouse, text and gamepad state into the engine's Input each frame.</summary>
internal static class InputBridge
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] s_keys = BuildKeys();

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>();
        // The three loops rely on both enums numbering these keys consecutively: i = 2 pairs C
        // with Key.A + 2.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.AddRange(new (KeyboardKey, Key)[]
        {
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        });
        return list.ToArray();
    }

    public static void Feed()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != Screen.Width || h != Screen.Height) Screen.SetSize(w, h);

        // Enter on the keypad and the main key share one engine key: down if either is
        bool enter = false;
        foreach (var (rk, ek) in s_keys)
        {
            bool down = Raylib.IsKeyDown(rk);
            if (ek == Key.Enter) { enter |= down; continue; }
            Input.SetKey(ek, down);
        }
        Input.SetKey(Key.Enter, enter);
        // held keys repeat for text editing
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) { Input.SetKey(Key.Backspace, false); Input.SetKey(Key.Backspace, true); }

        var m = Raylib.GetMousePosition();
        // Raylib measures y from the top and the engine from the bottom: in a window 720 high, y
        // 100 becomes 620.
        Input.SetMouse(new Vector2(m.X, h - m.Y),
            Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Right),
            Raylib.IsMouseButtonDown(MouseButton.Middle));
        Input.SetMouseWheel(Raylib.GetMouseWheelMove());

        // Several characters can arrive in one frame, so the queue is read until it returns 0.
        // Control codes are dropped, and so are surrogates, on which ConvertFromUtf32 would throw.
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 0x20 && cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF)) Input.AddTypedText(char.ConvertFromUtf32(cp));

        var stick = Vector2.Zero;
        if (Raylib.IsGamepadAvailable(0))
        {
            stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            // Compares squared lengths, so the zone is round: (0.1, 0.1) gives 0.02, below 0.0225,
            // and becomes zero.
            if (stick.LengthSquared() < 0.15f * 0.15f) stick = Vector2.Zero; // dead zone
        }
        // Sent without a gamepad too, so unplugging one resets the stick to zero.
        Input.SetGamepadStick(stick);
    }
}
