/*
 * Turns marked-up text into a flat list of styled runs in three passes: collect the well-formed
 * tags, pair openers with closers, then walk the text and cut it at each paired tag. TryReadTag
 * judges one tag body and knows nothing of nesting, so pairing alone decides whether a tag takes
 * effect. Strip joins the runs of the same parse, so the plain text agrees with the styled one. No
 * state is kept between calls.
 */
using System.Globalization;
using System.Text;

namespace Pellun.Engine;

/// <summary>A stretch of text with one style. A null colour means the text's own colour.</summary>
public readonly record struct TextRun(string Text, float Size, Color? Color, bool Bold, bool Italic);

/// <summary>
/// Rich-text markup: &lt;color=#RRGGBB[AA]&gt; or &lt;color=name&gt;, &lt;size=N&gt;, &lt;b&gt;, &lt;i&gt;, each closed by its
/// end tag. A tag that is unknown, malformed, unclosed or closed out of order is shown as written.
/// </summary>
public static class RichText
{
    private enum TagKind { Color, Size, Bold, Italic }

    /// <summary>
    /// Start is the index of the '&lt;' and Length counts both brackets. Color and Size carry a
    /// value only on an opening tag of that kind.
    /// </summary>
    private readonly record struct Tag(int Start, int Length, TagKind Kind, bool Closing, Color Color, float Size);

    /// <summary>
    /// Null or empty text gives an empty list. Neighbouring runs may share a style, since they are
    /// not merged.
    /// </summary>
    public static List<TextRun> Parse(string? text, float baseSize, bool bold = false, bool italic = false)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;

        // find well-formed tags, then pair them; unpaired ones stay literal
        var tags = new List<Tag>();
        int end = -1, nextOpen = -1;   // next '>' and next '<' after i, found once each (linear in the text)
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '<') continue;
            // A '<' with another '<' before the next '>' is plain text: in "a<b<i>", the first one
            // is skipped and the second is read as a tag. When no '>' is left, no later tag can be
            // complete either, so the scan ends.
            if (end <= i) { end = text.IndexOf('>', i + 1); if (end < 0) break; }
            if (nextOpen <= i) { nextOpen = text.IndexOf('<', i + 1); if (nextOpen < 0) nextOpen = text.Length; }
            if (nextOpen < end) continue;
            if (TryReadTag(text.AsSpan(i + 1, end - i - 1), out var kind, out bool closing, out var color, out float size))
                tags.Add(new Tag(i, end - i + 1, kind, closing, color, size));
        }
        var active = new bool[tags.Count];
        var stack = new Stack<int>();
        for (int k = 0; k < tags.Count; k++)
        {
            if (!tags[k].Closing) { stack.Push(k); continue; }
            // A closer only matches the innermost open tag. In "<b><i>x</b>" the waiting <i>
            // blocks the </b>, so all three tags stay literal. The active pairs are therefore
            // properly nested, which is why the pops further down never meet an empty stack.
            if (stack.Count > 0 && tags[stack.Peek()].Kind == tags[k].Kind)
            {
                active[stack.Pop()] = true;
                active[k] = true;
            }
        }

        var sb = new StringBuilder();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        // A base style counts as one level that no tag can close, so bold text stays bold after an
        // inner </b>.
        int boldDepth = bold ? 1 : 0, italicDepth = italic ? 1 : 0;
        // Emits the gathered text in the style in force now, so it has to run before a tag changes
        // that style. With nothing gathered it adds no run, as between the tags of "<b></b>".
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), sizes.Count > 0 ? sizes.Peek() : baseSize,
                colors.Count > 0 ? colors.Peek() : null, boldDepth > 0, italicDepth > 0));
            sb.Clear();
        }
        int pos = 0;
        for (int k = 0; k < tags.Count; k++)
        {
            if (!active[k]) continue;
            var t = tags[k];
            // Takes in everything since the last active tag, including the inactive tags in
            // between, which is how those are shown as written.
            sb.Append(text, pos, t.Start - pos);
            pos = t.Start + t.Length;
            Flush();
            switch (t.Kind)
            {
                case TagKind.Color: if (t.Closing) colors.Pop(); else colors.Push(t.Color); break;
                case TagKind.Size: if (t.Closing) sizes.Pop(); else sizes.Push(t.Size); break;
                case TagKind.Bold: boldDepth += t.Closing ? -1 : 1; break;
                case TagKind.Italic: italicDepth += t.Closing ? -1 : 1; break;
            }
        }
        sb.Append(text, pos, text.Length - pos);
        Flush();
        return runs;
    }

    /// <summary>The text without its markup (what is shown).</summary>
    public static string Strip(string? text)
    {
        // The base size of 1 has no effect here, because only the text of the runs is used.
        var sb = new StringBuilder();
        foreach (var r in Parse(text, 1f)) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>
    /// Takes the text between the brackets. The out values count only when the result is true; kind
    /// may already be set on a failure.
    /// </summary>
    private static bool TryReadTag(ReadOnlySpan<char> body, out TagKind kind, out bool closing, out Color color, out float size)
    {
        kind = default; color = default; size = 0; closing = false;
        if (body.Length == 0) return false;
        if (body[0] == '/')
        {
            closing = true;
            var name = body[1..];
            if (Eq(name, "b")) { kind = TagKind.Bold; return true; }
            if (Eq(name, "i")) { kind = TagKind.Italic; return true; }
            if (Eq(name, "color")) { kind = TagKind.Color; return true; }
            if (Eq(name, "size")) { kind = TagKind.Size; return true; }
            return false;
        }
        if (Eq(body, "b")) { kind = TagKind.Bold; return true; }
        if (Eq(body, "i")) { kind = TagKind.Italic; return true; }
        int eq = body.IndexOf('=');
        if (eq < 0) return false;
        var key = body[..eq];
        // Spaces are trimmed around the value but not around the key, so "size= 20" is read and
        // "size =20" is not.
        var value = Unquote(body[(eq + 1)..].Trim());
        if (Eq(key, "color"))
        {
            kind = TagKind.Color;
            return value.Length > 0 && Color.TryParseHtml(value.ToString(), out color);
        }
        if (Eq(key, "size"))
        {
            kind = TagKind.Size;
            // The size is absolute, not a factor of the base size, and must lie strictly between 0
            // and 10000.
            return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0 && size < 10000 && float.IsFinite(size);
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    private static bool Eq(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);
}
