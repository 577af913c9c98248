using System.Numerics;
using System.Text;

namespace Pellun.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>A run placed on a line: top-left corner relative to the rect's top-left, x right and y down.</summary>
public readonly record struct PlacedRun(string Text, Vector2 Position, float Width, float Size, Color Color, bool Bold, bool Italic);

public sealed class TextLine
{
    public List<PlacedRun> Runs { get; } = new();
    /// <summary>Top of the line below the rect's top edge.</summary>
    public float Top { get; internal set; }
    public float Height { get; internal set; }
    public float Width { get; internal set; }
}

/// <summary>Text laid out in a rect: lines of styled runs, and the size the block needs.</summary>
public sealed class TextLayout
{
    public List<TextLine> Lines { get; } = new();
    /// <summary>Width of the widest line and height of all lines (before truncation).</summary>
    public Vector2 Size { get; internal set; }
    /// <summary>The base size used (differs from FontSize with best fit).</summary>
    public float FontSize { get; internal set; }
}

/// <summary>
/// A text label: plain or with rich-text markup, wrapped in its rect, aligned to one of nine anchors,
/// with line spacing and optional best fit between a minimum and a maximum size.
/// </summary>
public sealed class Text : Graphic
{
    private string _content = "";
    private float _fontSize = 32f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _richText = true;
    private HorizontalWrapMode _hwrap = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vwrap = VerticalWrapMode.Overflow;
    private float _lineSpacing = 1f;
    private bool _bestFit;
    private float _shrinkToWidth;
    private int _minSize = 10, _maxSize = 40;
    private FontStyle _style;
    private TextLayout? _cache;
    private (string, float, TextAnchor, bool, HorizontalWrapMode, VerticalWrapMode, float, bool, int, int, FontStyle, float, Vector2, ITextMeasurer) _cacheKey;
    // the colour the cached runs were given, and each run's own markup colour (null: the label's colour)
    private Color _cacheColor;
    private bool _ellipsis;
    private string? _cut;
    private List<Color?> _cacheTags = new();

    public Text()
    {
        RaycastTarget = false;
    }

    /// <summary>What the label shows (markup included when <see cref="RichText"/> is on).</summary>
    public string Content
    {
        get => _content;
        set { value ??= ""; if (_content != value) { _content = value; MarkChanged(); } }
    }

    public float FontSize { get => _fontSize; set { _fontSize = Math.Max(0f, value); MarkChanged(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; MarkChanged(); } }
    /// <summary>When off, markup is shown as written.</summary>
    public bool RichText { get => _richText; set { _richText = value; MarkChanged(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _hwrap; set { _hwrap = value; MarkChanged(); } }
    public VerticalWrapMode VerticalOverflow { get => _vwrap; set { _vwrap = value; MarkChanged(); } }
    /// <summary>Multiplies the line height.</summary>
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; MarkChanged(); } }
    public FontStyle FontStyle { get => _style; set { _style = value; MarkChanged(); } }
    /// <summary>Picks the largest size between <see cref="MinSize"/> and <see cref="MaxSize"/> that fits the rect.</summary>
    public bool ResizeTextForBestFit { get => _bestFit; set { _bestFit = value; MarkChanged(); } }
    public int MinSize { get => _minSize; set { _minSize = Math.Max(1, value); MarkChanged(); } }

    /// <summary>
    /// Above 0: a text wider than the rect (by more than <see cref="ShrinkSlack"/>) is set smaller until it fits
    /// the width, down to this share of <see cref="FontSize"/>; a text that fits keeps its size (without best fit).
    /// </summary>
    public float ShrinkToWidth { get => _shrinkToWidth; set { _shrinkToWidth = Math.Clamp(value, 0f, 1f); MarkChanged(); } }

    /// <summary>
    /// A plain text still wider than its rect (after any shrink) is cut by whole characters and ends in "…", so it
    /// never runs past its rect into what lies beside it.
    /// </summary>
    public bool Ellipsis { get => _ellipsis; set { _ellipsis = value; MarkChanged(); } }

    /// <summary>What the layout shows: the content, or its cut form under <see cref="Ellipsis"/>.</summary>
    public string ShownText
    {
        get
        {
            GetLayout();
            return _cut ?? PlainText;
        }
    }

    /// <summary>A text this much wider than its rect still keeps its size with <see cref="ShrinkToWidth"/>.</summary>
    public const float ShrinkSlack = 1.02f;
    public int MaxSize { get => _maxSize; set { _maxSize = Math.Max(1, value); MarkChanged(); } }

    /// <summary>The shown text without markup.</summary>
    public string PlainText => _richText ? Engine.RichText.Strip(_content) : _content;

    /// <summary>Width needed to show every line unwrapped.</summary>
    public float PreferredWidth => BuildLayout(float.PositiveInfinity, float.PositiveInfinity, _fontSize).Size.X;

    /// <summary>Height needed at the current width.</summary>
    public float PreferredHeight => BuildLayout(RectTransform.Rect.Width, float.PositiveInfinity, _fontSize).Size.Y;

    /// <summary>The layout for the current rect (cached until something changes).</summary>
    public TextLayout GetLayout()
    {
        var rect = RectTransform.Rect;
        var measurer = UiSystem.TextMeasurer;
        var key = (_content, _fontSize, _alignment, _richText, _hwrap, _vwrap, _lineSpacing, _bestFit, _minSize, _maxSize, _style, _shrinkToWidth + (_ellipsis ? 2f : 0f),
            new Vector2(rect.Width, rect.Height), measurer);
        if (_cache != null && key.Equals(_cacheKey))
        {
            // a fade changes only the colour: the runs are recoloured where they lie
            if (_cacheColor != Color) Recolour(_cache);
            return _cache;
        }
        float size = _fontSize;
        if (_bestFit) size = BestFitSize(rect.Width, rect.Height);
        else if (_shrinkToWidth > 0f && rect.Width > 0f)
        {
            float wide = BuildLayout(float.PositiveInfinity, float.PositiveInfinity, size).Size.X;
            if (wide > rect.Width * ShrinkSlack) size = MathF.Max(size * _shrinkToWidth, MathF.Floor(size * rect.Width / wide + 1e-3f));
        }
        _cut = null;
        if (_ellipsis && !_richText && rect.Width > 0f && _content.Length > 0
            && BuildLayout(float.PositiveInfinity, float.PositiveInfinity, size).Size.X > rect.Width + 0.5f)
            _cut = Cut(_content, size, rect.Width);
        var build = BuildLayout(rect.Width, rect.Height, size, _cut);
        TextLayout layout = build;
        _cache = layout;
        _cacheKey = key;
        _cacheColor = Color;
        _cacheTags = build.Tags;
        return layout;
    }

    private void Recolour(TextLayout layout)
    {
        var c = Color;
        int t = 0;
        foreach (var line in layout.Lines)
        {
            var runs = line.Runs;
            for (int i = 0; i < runs.Count; i++, t++)
            {
                var tag = t < _cacheTags.Count ? _cacheTags[t] : null;
                runs[i] = runs[i] with { Color = RunColour(tag, c) };
            }
        }
        _cacheColor = c;
    }

    private static Color RunColour(Color? tag, Color label) => tag is { } rc ? rc.WithAlpha(rc.A * label.A) : label;

    private float BestFitSize(float width, float height)
    {
        int lo = Math.Min(_minSize, _maxSize), hi = Math.Max(_minSize, _maxSize);
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var l = BuildLayout(width, float.PositiveInfinity, mid);
            bool fits = l.Size.Y <= height + 0.01f && (_hwrap == HorizontalWrapMode.Wrap || l.Size.X <= width + 0.01f) && !l.Overflowed;
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    private readonly record struct Piece(int Run, string Text, bool Space, bool Break);

    /// <summary>The longest start of the text, in whole characters, that fits the width with "…" after it.</summary>
    private string Cut(string text, float size, float width)
    {
        const string dots = "…";
        var starts = new List<int>();
        var e = System.Globalization.StringInfo.ParseCombiningCharacters(text);
        starts.AddRange(e);
        int lo = 0, hi = starts.Count - 1, best = 0;
        while (lo <= hi)
        {
            int mid = (lo + hi + 1) / 2;
            string head = text[..starts[mid]].TrimEnd() + dots;
            if (mid == 0 || BuildLayout(float.PositiveInfinity, float.PositiveInfinity, size, head).Size.X <= width + 0.5f) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return text[..starts[best]].TrimEnd() + dots;
    }

    private TextLayoutBuild BuildLayout(float width, float height, float size, string? shown = null)
    {
        var measurer = UiSystem.TextMeasurer;
        bool bold = _style is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = _style is FontStyle.Italic or FontStyle.BoldAndItalic;
        List<TextRun> runs;
        if (_richText)
        {
            runs = Engine.RichText.Parse(_content, size, bold, italic);
            if (size != _fontSize && _fontSize > 0)
            {
                float k = size / _fontSize;
                for (int i = 0; i < runs.Count; i++)
                    if (runs[i].Size != size) runs[i] = runs[i] with { Size = runs[i].Size * k };
            }
        }
        else
        {
            string plain = shown ?? _content;
            runs = plain.Length == 0 ? new List<TextRun>() : new List<TextRun> { new(plain, size, null, bold, italic) };
        }

        bool wrap = _hwrap == HorizontalWrapMode.Wrap && float.IsFinite(width) && width > 0;
        var result = new TextLayoutBuild { FontSize = size };
        var pieces = Split(runs);
        float baseLine = measurer.LineHeight(size);

        var line = new List<(Piece P, float W)>();
        float lineW = 0;
        var lines = new List<(List<(Piece P, float W)> Items, float W)>();
        void EndLine()
        {
            while (line.Count > 0 && line[^1].P.Space) { lineW -= line[^1].W; line.RemoveAt(line.Count - 1); }
            lines.Add((line, lineW));
            line = new List<(Piece P, float W)>();
            lineW = 0;
        }
        foreach (var p in pieces)
        {
            if (p.Break) { EndLine(); continue; }
            float w = measurer.Measure(p.Text, runs[p.Run].Size).X;
            if (wrap && line.Count > 0 && lineW + w > width + 0.01f && !p.Space)
            {
                EndLine();
            }
            if (p.Space && line.Count == 0 && lines.Count > 0 && wrap) continue;
            if (wrap && line.Count == 0 && w > width + 0.01f && p.Text.Length > 1)
            {
                // a word wider than the line breaks between characters
                var sb = new StringBuilder();
                float acc = 0;
                for (int i = 0; i < p.Text.Length; i++)
                {
                    int len = char.IsHighSurrogate(p.Text[i]) && i + 1 < p.Text.Length ? 2 : 1;
                    string ch = p.Text.Substring(i, len);
                    float cw = measurer.Measure(ch, runs[p.Run].Size).X;
                    if (sb.Length > 0 && acc + cw > width + 0.01f)
                    {
                        line.Add((p with { Text = sb.ToString() }, acc));
                        lineW = acc;
                        EndLine();
                        sb.Clear();
                        acc = 0;
                    }
                    sb.Append(ch);
                    acc += cw;
                    i += len - 1;
                }
                if (sb.Length > 0) { line.Add((p with { Text = sb.ToString() }, acc)); lineW += acc; }
                continue;
            }
            line.Add((p, w));
            lineW += w;
        }
        EndLine();

        // vertical placement
        float y = 0, maxW = 0;
        foreach (var (items, lw) in lines)
        {
            float lh = baseLine;
            foreach (var it in items) lh = Math.Max(lh, measurer.LineHeight(runs[it.P.Run].Size));
            if (items.Count == 0) lh = baseLine;
            lh *= _lineSpacing <= 0 ? 1f : _lineSpacing;
            var tl = new TextLine { Top = y, Height = lh, Width = lw };
            float x = 0;
            // merge neighbouring pieces of one run
            int k = 0;
            while (k < items.Count)
            {
                int run = items[k].P.Run;
                var sb = new StringBuilder();
                float w = 0;
                while (k < items.Count && items[k].P.Run == run) { sb.Append(items[k].P.Text); w += items[k].W; k++; }
                var r = runs[run];
                float rh = measurer.LineHeight(r.Size) * (_lineSpacing <= 0 ? 1f : _lineSpacing);
                var col = RunColour(r.Color, Color);
                result.Tags.Add(r.Color);
                tl.Runs.Add(new PlacedRun(sb.ToString(), new Vector2(x, y + (lh - rh)), w, r.Size, col, r.Bold, r.Italic));
                x += w;
            }
            result.AllLines.Add(tl);
            maxW = Math.Max(maxW, lw);
            y += lh;
        }
        result.Size = new Vector2(maxW, y);
        if (wrap) result.Overflowed = lines.Any(l => l.W > width + 0.01f);

        // alignment and truncation
        if (!float.IsFinite(width)) width = maxW;
        if (!float.IsFinite(height)) height = y;
        int col3 = (int)_alignment % 3, row3 = (int)_alignment / 3;
        float dy = row3 == 0 ? 0 : row3 == 1 ? (height - y) / 2f : height - y;
        foreach (var tl in result.AllLines)
        {
            if (_vwrap == VerticalWrapMode.Truncate && tl.Top + tl.Height > height + 0.5f) break;
            float dx = col3 == 0 ? 0 : col3 == 1 ? (width - tl.Width) / 2f : width - tl.Width;
            var placed = new TextLine { Top = tl.Top + dy, Height = tl.Height, Width = tl.Width };
            foreach (var r in tl.Runs) placed.Runs.Add(r with { Position = r.Position + new Vector2(dx, dy) });
            result.Lines.Add(placed);
        }
        return result;
    }

    private sealed class TextLayoutBuild
    {
        public List<TextLine> AllLines { get; } = new();
        public List<TextLine> Lines { get; } = new();
        /// <summary>Each run's markup colour in the order of the lines and their runs.</summary>
        public List<Color?> Tags { get; } = new();
        public Vector2 Size;
        public float FontSize;
        public bool Overflowed;

        public static implicit operator TextLayout(TextLayoutBuild b)
        {
            var l = new TextLayout { Size = b.Size, FontSize = b.FontSize };
            l.Lines.AddRange(b.Lines);
            return l;
        }
    }

    // words, spaces, line breaks and single wide characters; control characters are dropped
    private static List<Piece> Split(List<TextRun> runs)
    {
        var list = new List<Piece>();
        var sb = new StringBuilder();
        for (int r = 0; r < runs.Count; r++)
        {
            string s = runs[r].Text;
            void Word()
            {
                if (sb.Length > 0) { list.Add(new Piece(r, sb.ToString(), false, false)); sb.Clear(); }
            }
            for (int i = 0; i < s.Length; i++)
            {
                char ch = s[i];
                if (ch == '\n') { Word(); list.Add(new Piece(r, "", false, true)); continue; }
                if (ch == '\r') { Word(); if (i + 1 >= s.Length || s[i + 1] != '\n') list.Add(new Piece(r, "", false, true)); continue; }
                if (ch == '\t' || ch == ' ' || ch == '\u3000') { Word(); list.Add(new Piece(r, ch == '\u3000' ? "\u3000" : " ", true, false)); continue; }
                if (char.IsControl(ch)) continue;
                if (ApproximateTextMeasurer.IsWide(ch))
                {
                    Word();
                    int len = char.IsHighSurrogate(ch) && i + 1 < s.Length ? 2 : 1;
                    list.Add(new Piece(r, s.Substring(i, len), false, false));
                    i += len - 1;
                    continue;
                }
                sb.Append(ch);
            }
            Word();
        }
        return list;
    }

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        base.OnCloned(source, remap);
        _cache = null;
    }
}
