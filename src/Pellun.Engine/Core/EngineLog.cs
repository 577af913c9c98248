namespace Pellun.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The engine's log sink. When <see cref="Enabled"/> is false nothing is delivered.</summary>
public static class EngineLog
{
    private static int s_exceptions;

    /// <summary>The sink's enable flag.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Receives every delivered line.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>Writes lines to standard error when set (the desktop turns it on).</summary>
    public static bool WriteToConsole { get; set; }

    private static bool? s_consoleColours;

    /// <summary>Whether console lines show colour markup as terminal colours (else it is stripped); found out on first use.</summary>
    public static bool ConsoleColours
    {
        get => s_consoleColours ??= ConsoleMarkup.StandardErrorTakesColour();
        set => s_consoleColours = value;
    }

    /// <summary>Exceptions caught from components, routines and callbacks since start-up or the last reset.</summary>
    public static int ExceptionCount => s_exceptions;

    public static void Log(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e)
    {
        Interlocked.Increment(ref s_exceptions);
        Write(LogLevel.Error, e.ToString());
    }

    public static void ResetExceptionCount() => s_exceptions = 0;

    public static void Write(LogLevel level, string message)
    {
        if (!Enabled) return;
        MessageLogged?.Invoke(level, message);
        if (WriteToConsole)
            Console.Error.WriteLine(level switch
            {
                LogLevel.Warning => "[warn] ",
                LogLevel.Error => "[error] ",
                _ => "",
            } + ConsoleMarkup.Render(message, ConsoleColours));
    }
}
