using System.Globalization;
using System.Text;

namespace Pellun.Server;

/// <summary>The profile's name rules: control characters out, trimmed, at most six characters as shown, never blank.</summary>
public static class PlayerNames
{
    public const int Limit = 6;
    public const string Default = "玩家";

    /// <summary>The name as stored, or null when nothing is left of it.</summary>
    public static string? Clean(string? raw)
    {
        if (raw == null) return null;
        var sb = new StringBuilder(Math.Min(raw.Length, 256));
        foreach (var rune in raw.EnumerateRunes())
            if (!Rune.IsControl(rune)) sb.Append(rune);
        string s = sb.ToString().Trim();
        int at = 0;
        for (int k = 0; k < Limit && at < s.Length; k++) at += StringInfo.GetNextTextElementLength(s, at);
        s = s[..at].Trim();
        return s.Length == 0 ? null : s;
    }
}
