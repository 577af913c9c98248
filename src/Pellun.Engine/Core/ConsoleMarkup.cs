using System.Text;

namespace Pellun.Engine;

/// <summary>
/// Renders the framework's colour markup (&lt;color=#rrggbb&gt;…&lt;/color&gt;) for a console: as terminal colours,
/// or stripped for a file or a pipe. Other text, other tags included, is left as it is.
/// </summary>
public static class ConsoleMarkup
{
    private const string Reset = "\u001b[39m";

    public static string Render(string message, bool colour)
    {
        if (string.IsNullOrEmpty(message) || !message.Contains("<color", StringComparison.OrdinalIgnoreCase)
            && !message.Contains("</color>", StringComparison.OrdinalIgnoreCase))
            return message;
        var sb = new StringBuilder(message.Length + 16);
        var open = new Stack<string>();
        int i = 0;
        while (i < message.Length)
        {
            if (message[i] == '<')
            {
                if (string.Compare(message, i, "</color>", 0, 8, StringComparison.OrdinalIgnoreCase) == 0)
                {
                    if (colour)
                    {
                        if (open.Count > 0) open.Pop();
                        sb.Append(open.Count > 0 ? open.Peek() : Reset);
                    }
                    i += 8;
                    continue;
                }
                if (string.Compare(message, i, "<color=", 0, 7, StringComparison.OrdinalIgnoreCase) == 0)
                {
                    int end = message.IndexOf('>', i + 7);
                    if (end > 0 && end - i <= 40)
                    {
                        if (colour)
                        {
                            string code = Escape(message.AsSpan(i + 7, end - i - 7).Trim().Trim('"'));
                            open.Push(code);
                            sb.Append(code);
                        }
                        i = end + 1;
                        continue;
                    }
                }
            }
            sb.Append(message[i]);
            i++;
        }
        if (colour && open.Count > 0) sb.Append(Reset);
        return sb.ToString();
    }

    /// <summary>The terminal sequence of a "#rrggbb" or "#rrggbbaa" colour; the default colour for anything else.</summary>
    private static string Escape(ReadOnlySpan<char> value)
    {
        if (value.Length is 7 or 9 && value[0] == '#'
            && int.TryParse(value.Slice(1, 6), System.Globalization.NumberStyles.HexNumber, null, out int rgb))
            return $"\u001b[38;2;{(rgb >> 16) & 0xFF};{(rgb >> 8) & 0xFF};{rgb & 0xFF}m";
        return Reset;
    }

    /// <summary>Whether standard error is a terminal that takes colours (not redirected, not "dumb", no NO_COLOR).</summary>
    public static bool StandardErrorTakesColour()
    {
        if (Console.IsErrorRedirected) return false;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"))) return false;
        return Environment.GetEnvironmentVariable("TERM") is not ("dumb" or "");
    }
}
