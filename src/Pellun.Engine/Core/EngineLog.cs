namespace Pellun.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's log sink, one per world. When <see cref="Enabled"/> is false nothing is delivered. Lines for the
/// console go to the process's one standard error, which takes whole lines from several threads.
/// </summary>
public static class EngineLog
{
    private sealed class State
    {
        public int Exceptions;
        public bool Enabled = true;
        public Action<LogLevel, string>? MessageLogged;
        public bool WriteToConsole;
        public bool? ConsoleColours;
    }

    private static readonly WorldLocal<State> s_state = new();
    private static State S => s_state.Value;

    /// <summary>The sink's enable flag.</summary>
    public static bool Enabled { get => S.Enabled; set => S.Enabled = value; }

    /// <summary>Receives every delivered line.</summary>
    public static event Action<LogLevel, string>? MessageLogged
    {
        add => S.MessageLogged += value;
        remove => S.MessageLogged -= value;
    }

    /// <summary>Writes lines to standard error when set (the desktop turns it on).</summary>
    public static bool WriteToConsole { get => S.WriteToConsole; set => S.WriteToConsole = value; }

    /// <summary>Whether console lines show colour markup as terminal colours (else it is stripped); found out on first use.</summary>
    public static bool ConsoleColours
    {
        get => S.ConsoleColours ??= ConsoleMarkup.StandardErrorTakesColour();
        set => S.ConsoleColours = value;
    }

    /// <summary>Exceptions caught from components, routines and callbacks since start-up or the last reset.</summary>
    public static int ExceptionCount => Volatile.Read(ref S.Exceptions);

    public static void Log(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e)
    {
        Interlocked.Increment(ref S.Exceptions);
        Write(LogLevel.Error, e.ToString());
    }

    public static void ResetExceptionCount() => Volatile.Write(ref S.Exceptions, 0);

    public static void Write(LogLevel level, string message)
    {
        var s = S;
        if (!s.Enabled) return;
        s.MessageLogged?.Invoke(level, message);
        if (s.WriteToConsole)
            Console.Error.WriteLine(level switch
            {
                LogLevel.Warning => "[warn] ",
                LogLevel.Error => "[error] ",
                _ => "",
            } + ConsoleMarkup.Render(message, s.ConsoleColours ??= ConsoleMarkup.StandardErrorTakesColour()));
    }
}
