using Pellun.Engine;

namespace BrantioFramework;

/// <summary>The framework logger: one line per call to the engine log sink. Debug lines are grey.</summary>
public static class Log
{
    private const string GreyOpen = "<color=#888888>";
    private const string GreyClose = "</color>";

    public static void Debug(object message) => EngineLog.Write(LogLevel.Info, GreyOpen + message + GreyClose);

    public static void Debug(string message) => EngineLog.Write(LogLevel.Info, GreyOpen + message + GreyClose);

    public static void Debug(string format, params object?[] args) => EngineLog.Write(LogLevel.Info, GreyOpen + Fmt(format, args) + GreyClose);

    public static void Info(string format, params object?[] args) => EngineLog.Write(LogLevel.Info, Fmt(format, args));

    public static void Warning(string format, params object?[] args) => EngineLog.Write(LogLevel.Warning, Fmt(format, args));

    public static void Error(string message) => EngineLog.Write(LogLevel.Error, message);

    public static void Error(string format, params object?[] args) => EngineLog.Write(LogLevel.Error, Fmt(format, args));

    // The logger must never throw: a line whose placeholders do not fit its arguments is written as given.
    private static string Fmt(string format, object?[]? args)
    {
        if (format == null) return string.Empty;
        if (args == null) return format;
        try
        {
            return string.Format(format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}
