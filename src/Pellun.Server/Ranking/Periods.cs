using System.Globalization;

namespace Pellun.Server.Ranking;

/// <summary>The boards a match counts on: its UTC day, its ISO week and all time.</summary>
public static class Periods
{
    public static string Daily(DateTimeOffset t) => "daily:" + t.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static string Weekly(DateTimeOffset t)
    {
        var d = t.UtcDateTime;
        return "weekly:" + ISOWeek.GetYear(d).ToString("D4", CultureInfo.InvariantCulture) + "-W" + ISOWeek.GetWeekOfYear(d).ToString("D2", CultureInfo.InvariantCulture);
    }

    public const string All = "all";

    public static string[] BoardsOf(DateTimeOffset t) => new[] { Daily(t), Weekly(t), All };

    /// <summary>The board of a rank type at a time, or null for a type that is not one.</summary>
    public static string? Board(string rankType, DateTimeOffset now) => rankType switch
    {
        "daily" => Daily(now),
        "weekly" => Weekly(now),
        "all" => All,
        _ => null,
    };

    /// <summary>The period part of a board's name ("2027-01-04", "2027-W01", "all").</summary>
    public static string PeriodOf(string board) => board.IndexOf(':') is int i and >= 0 ? board[(i + 1)..] : board;
}
