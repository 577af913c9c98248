using System.Text;
using System.Text.RegularExpressions;

namespace BrantioFramework.Runtime;

public static partial class Utility
{
    /// <summary>Formatting through a per-thread buffer, line splitting and display names.</summary>
    public static class Text
    {
        [ThreadStatic]
        private static StringBuilder? s_CachedStringBuilder;

        // built on first use of a display name only: a pool's first name (mid-match) must not pay for them
        private static class DisplayNamePatterns
        {
            public static readonly Regex LeadingPrefix = new("^m_", RegexOptions.CultureInvariant);
            public static readonly Regex WordStart = new("((?<=[a-z])[A-Z]|[A-Z](?=[a-z]))", RegexOptions.CultureInvariant);
        }

        private static StringBuilder Buffer()
        {
            var sb = s_CachedStringBuilder ??= new StringBuilder(1024);
            sb.Clear();
            return sb;
        }

        public static string Format(string format, object? arg0)
        {
            if (format == null) throw new Exception("Format is invalid.");
            return Buffer().AppendFormat(format, arg0).ToString();
        }

        public static string Format(string format, object? arg0, object? arg1)
        {
            if (format == null) throw new Exception("Format is invalid.");
            return Buffer().AppendFormat(format, arg0, arg1).ToString();
        }

        public static string Format(string format, object? arg0, object? arg1, object? arg2)
        {
            if (format == null) throw new Exception("Format is invalid.");
            return Buffer().AppendFormat(format, arg0, arg1, arg2).ToString();
        }

        public static string Format(string format, params object?[] args)
        {
            if (format == null) throw new Exception("Format is invalid.");
            if (args == null) throw new Exception("Args is invalid.");
            return Buffer().AppendFormat(format, args).ToString();
        }

        /// <summary>The lines of a text; "\r\n", "\n" and "\r" each end a line, a final break adds no empty line.</summary>
        public static string[] SplitToLines(string? text)
        {
            var lines = new List<string>();
            int position = 0;
            string? line;
            while ((line = ReadLine(text, ref position)) != null) lines.Add(line);
            return lines.ToArray();
        }

        private static string? ReadLine(string? text, ref int position)
        {
            if (text == null || position >= text.Length) return null;
            int i = text.AsSpan(position).IndexOfAny('\r', '\n');
            if (i < 0)
            {
                string rest = text.Substring(position);
                position = text.Length;
                return rest;
            }
            i += position;
            string result = text.Substring(position, i - position);
            position = i + 1;
            if (text[i] == '\r' && position < text.Length && text[position] == '\n') position++;
            return result;
        }

        public static string GetFullName<T>(string? name) => GetFullName(typeof(T), name);

        /// <summary>The type's namespace-qualified name, with ".name" after it when a name is given.</summary>
        public static string GetFullName(Type type, string? name)
        {
            if (type == null) throw new Exception("Type is invalid.");
            string typeName = type.FullName ?? type.Name;
            return string.IsNullOrEmpty(name) ? typeName : Format("{0}.{1}", typeName, name);
        }

        /// <summary>"m_PlayerName" gives "Player Name", "XMLReader" gives "XML Reader".</summary>
        public static string FieldNameForDisplay(string? fieldName)
        {
            if (string.IsNullOrEmpty(fieldName)) return string.Empty;
            string s = DisplayNamePatterns.LeadingPrefix.Replace(fieldName, string.Empty, 1);
            s = DisplayNamePatterns.WordStart.Replace(s, " $1");
            return s.TrimStart();
        }

        /// <summary>The number grouped in threes with the current culture's separator; null for no value.</summary>
        public static string? FormatNumber(long? value) => value?.ToString("N0");

        public static string FormatNumber(string format, long? value) => Format(format, (object?)FormatNumber(value));
    }
}
