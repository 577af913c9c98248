using System.Numerics;

namespace Pellun.Engine;

/// <summary>
/// Everything the platform handed the engine for one frame: the frame time, the screen, the pointer and
/// its buttons, the keys (held, pressed and released this frame), the gamepad stick and the typed text.
/// Captured after the platform fed it, and applied in its place to play a frame again.
/// </summary>
public struct InputFrame
{
    public float Dt;
    public int ScreenWidth, ScreenHeight;
    public bool FullScreen;
    public Vector2 Mouse;
    /// <summary>Left, right and middle button as bits 0, 1 and 2.</summary>
    public byte Buttons;
    public float Wheel;
    /// <summary>Keys as bits by their <see cref="Key"/> number.</summary>
    public UInt128 Down, Pressed, Released;
    public Vector2 Gamepad;
    public string Typed;
    /// <summary>The window went away (true) or came back (false) just before this frame.</summary>
    public bool? Pause;
}

public static partial class Input
{
    /// <summary>Bits a key set needs: one per <see cref="Key"/> value.</summary>
    public const int KeyBits = 128;

    private static UInt128 Mask(HashSet<Key> keys)
    {
        UInt128 m = 0;
        foreach (var k in keys) m |= UInt128.One << (int)k;
        return m;
    }

    private static void Unmask(UInt128 m, HashSet<Key> keys)
    {
        keys.Clear();
        for (int b = 0; m != 0; b++, m >>= 1)
            if ((m & 1) != 0) keys.Add((Key)b);
    }

    /// <summary>A pause (true) or resume (false) notice for the game, waiting to be sent before the coming frame.</summary>
    public static bool? PendingPause { get => S.PendingPause; set => S.PendingPause = value; }

    /// <summary>Sends the waiting pause or resume notice, if any (the host calls it right before the engine frame).</summary>
    public static void SendPendingPause()
    {
        var s = S;
        if (s.PendingPause is not bool away) return;
        s.PendingPause = null;
        EngineCore.SendApplicationPause(away);
    }

    /// <summary>The input the platform has fed for the coming frame, with that frame's time.</summary>
    public static InputFrame Capture(float dt)
    {
        var s = S;
        return new()
        {
            Dt = dt,
            ScreenWidth = Screen.Width,
            ScreenHeight = Screen.Height,
            FullScreen = Screen.FullScreen,
            Mouse = s.MousePosition,
            Buttons = (byte)((s.Mouse[0] ? 1 : 0) | (s.Mouse[1] ? 2 : 0) | (s.Mouse[2] ? 4 : 0)),
            Wheel = s.MouseWheel,
            Down = Mask(s.Down),
            Pressed = Mask(s.Pressed),
            Released = Mask(s.Released),
            Gamepad = s.Gamepad,
            Typed = s.Typed.ToString(),
            Pause = s.PendingPause,
        };
    }

    /// <summary>Replaces whatever the platform fed for the coming frame with a captured frame.</summary>
    public static void Apply(in InputFrame f)
    {
        if (f.ScreenWidth != Screen.Width || f.ScreenHeight != Screen.Height) Screen.SetSize(f.ScreenWidth, f.ScreenHeight);
        Screen.FullScreen = f.FullScreen;
        var s = S;
        s.MousePosition = f.Mouse;
        s.Mouse[0] = (f.Buttons & 1) != 0;
        s.Mouse[1] = (f.Buttons & 2) != 0;
        s.Mouse[2] = (f.Buttons & 4) != 0;
        s.MouseWheel = f.Wheel;
        Unmask(f.Down, s.Down);
        Unmask(f.Pressed, s.Pressed);
        Unmask(f.Released, s.Released);
        s.Gamepad = f.Gamepad;
        s.Typed.Clear().Append(f.Typed);
        s.PendingPause = f.Pause;
    }
}

/// <summary>
/// Sits between the platform's input and the engine frame, to record the input or to replace it.
/// </summary>
public interface IFrameTap
{
    /// <summary>Called after the platform fed the frame's input; may change the frame time. False ends the run.</summary>
    bool Frame(ref float dt);
}
