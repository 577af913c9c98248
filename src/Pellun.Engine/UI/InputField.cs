using System.Numerics;
using System.Text;

namespace Pellun.Engine;

/// <summary>
/// A one-line text entry. A click focuses it; typed characters go in at the caret, Backspace and Delete
/// remove, Left/Right/Home/End move the caret, Enter (or a click elsewhere) ends editing. The text is
/// shown as written, never as markup.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";
    private int _caret;
    private int _limit;
    private bool _countElements;
    private float _lastChange;
    private float _repeatAt;
    private Key _repeatKey;

    public UiEvent<string> OnValueChanged { get; private set; } = new();
    /// <summary>Runs when editing ends (Enter, focus lost), with the text.</summary>
    public UiEvent<string> OnEndEdit { get; private set; } = new();
    /// <summary>Runs when Enter ends editing.</summary>
    public UiEvent<string> OnSubmit { get; private set; } = new();
    /// <summary>Runs when a typed character is refused because the font cannot draw it, with that character.</summary>
    public UiEvent<string> OnRefused { get; private set; } = new();

    /// <summary>When set, typed characters the font cannot draw are refused: they would take a place and show nothing.</summary>
    public bool RefuseUndrawable { get; set; }

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }
    public bool ReadOnly { get; set; }
    /// <summary>Blinks per second of the caret.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 2f;
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Most UTF-16 units (or text elements, see <see cref="LimitCountsTextElements"/>) the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            if (_limit > 0) SetText(_text, true);
        }
    }

    /// <summary>
    /// When set, the limit counts characters as the player sees them (text elements: an emoji, a letter with its
    /// marks), so a cut never splits one.
    /// </summary>
    public bool LimitCountsTextElements
    {
        get => _countElements;
        set
        {
            _countElements = value;
            if (_limit > 0) SetText(_text, true);
        }
    }

    public bool IsFocused { get; private set; }

    /// <summary>Caret index in UTF-16 units.</summary>
    public int CaretPosition
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set { _caret = Math.Clamp(value, 0, _text.Length); if (_caret > 0 && _caret < _text.Length && char.IsLowSurrogate(_text[_caret])) _caret--; _lastChange = Time.UnscaledTime; }
    }

    /// <summary>The text; setting it applies the character limit and tells listeners when it changed.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_limit > 0) value = Limit(value);
        bool changed = value != _text;
        _text = value;
        if (_caret > _text.Length) _caret = _text.Length;
        RefreshLabel();
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    private string Limit(string s) => _countElements ? FirstTextElements(s, _limit) : Truncate(s, _limit);

    private static string FirstTextElements(string s, int n)
    {
        int at = 0;
        for (int k = 0; k < n && at < s.Length; k++)
            at += System.Globalization.StringInfo.GetNextTextElementLength(s, at);
        return at >= s.Length ? s : s[..at];
    }

    private static string Truncate(string s, int n)
    {
        if (s.Length <= n) return s;
        if (n > 0 && char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }

    /// <summary>True on the visible half of the blink while focused.</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused || ReadOnly) return false;
            if (CaretBlinkRate <= 0f) return true;
            float t = Time.UnscaledTime - _lastChange;
            float period = 1f / CaretBlinkRate;
            return t % period < period * 0.5f;
        }
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        UiSystem.SetSelected(this);
        if (!IsFocused) Focus();
    }

    public void DeactivateInputField()
    {
        if (UiSystem.Selected == this) UiSystem.SetSelected(null);
        else EndEdit(false);
    }

    private void Focus()
    {
        IsFocused = true;
        _caret = _text.Length;
        _lastChange = Time.UnscaledTime;
        RefreshLabel();
    }

    private void EndEdit(bool submit)
    {
        if (!IsFocused) return;
        IsFocused = false;
        RefreshLabel();
        OnEndEdit.Invoke(_text);
        if (submit) OnSubmit.Invoke(_text);
    }

    public override void OnSelect()
    {
        if (IsInteractable()) Focus();
    }

    public override void OnDeselect() => EndEdit(false);

    public void OnPointerClick(PointerEventData eventData) { }

    /// <summary>Typed text and editing keys for this frame.</summary>
    internal void ProcessKeyboard()
    {
        if (!IsFocused) return;
        if (!ReadOnly)
        {
            string typed = Input.TypedText;
            bool enter = false;
            if (typed.Length > 0)
            {
                var sb = new StringBuilder();
                foreach (char ch in typed)
                {
                    if (ch == '\n' || ch == '\r') { enter = true; break; }
                    if (ch == '\b') { Flush(sb); Backspace(); continue; }
                    if (char.IsControl(ch)) continue;
                    sb.Append(ch);
                    // one change per character, a surrogate pair counting as one
                    if (!char.IsHighSurrogate(ch)) Flush(sb);
                }
                Flush(sb);
            }
            if (Pressed(Key.Backspace)) Backspace();
            if (Pressed(Key.Delete)) Delete();
            if (enter) { DeactivateWith(true); return; }
        }
        if (Pressed(Key.Left)) CaretPosition = StepBack(CaretPosition);
        if (Pressed(Key.Right)) CaretPosition = StepForward(CaretPosition);
        if (Input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (Input.GetKeyDown(Key.End)) CaretPosition = _text.Length;
        if (Input.GetKeyDown(Key.Enter)) DeactivateWith(true);
        else if (Input.GetKeyDown(Key.Escape)) DeactivateWith(false);
    }

    private void DeactivateWith(bool submit)
    {
        if (UiSystem.Selected == this) UiSystem.ClearSelectionQuietly();
        EndEdit(submit);
    }

    // key down, then repeats while held
    private bool Pressed(Key key)
    {
        float now = Time.UnscaledTime;
        if (Input.GetKeyDown(key)) { _repeatKey = key; _repeatAt = now + 0.45f; return true; }
        if (_repeatKey == key && Input.GetKey(key) && now >= _repeatAt) { _repeatAt = now + 0.05f; return true; }
        return false;
    }

    private void Flush(StringBuilder sb)
    {
        if (sb.Length == 0) return;
        string ins = sb.ToString();
        sb.Clear();
        if (RefuseUndrawable && !Drawable(ins))
        {
            OnRefused.Invoke(ins);
            return;
        }
        int caret = CaretPosition;
        if (_limit > 0 && _countElements)
        {
            // whatever would push a character past the limit is dropped, the text before it stays
            string joined = _text.Insert(caret, ins);
            if (FirstTextElements(joined, _limit).Length != joined.Length) return;
        }
        else if (_limit > 0)
        {
            int room = _limit - _text.Length;
            if (room <= 0) return;
            ins = Truncate(ins, room);
        }
        _caret = caret + ins.Length;
        SetText(_text.Insert(caret, ins), true);
        _lastChange = Time.UnscaledTime;
    }

    private static bool Drawable(string s)
    {
        var measurer = UiSystem.TextMeasurer;
        for (int at = 0; at < s.Length;)
        {
            if (!System.Text.Rune.TryGetRuneAt(s, at, out var rune) || !measurer.CanDraw(rune.Value)) return false;
            at += rune.Utf16SequenceLength;
        }
        return true;
    }

    private void Backspace()
    {
        int c = CaretPosition;
        if (c == 0) return;
        int from = StepBack(c);
        _caret = from;
        SetText(_text.Remove(from, c - from), true);
        _lastChange = Time.UnscaledTime;
    }

    private void Delete()
    {
        int c = CaretPosition;
        if (c >= _text.Length) return;
        int to = StepForward(c);
        SetText(_text.Remove(c, to - c), true);
        _lastChange = Time.UnscaledTime;
    }

    private int StepBack(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;
    private int StepForward(int i) => i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

    private void RefreshLabel()
    {
        if (TextComponent != null && TextComponent.IsAlive())
        {
            TextComponent.RichText = false;
            TextComponent.Content = _text;
        }
        if (Placeholder != null && Placeholder.IsAlive()) Placeholder.Enabled = _text.Length == 0;
    }

    /// <summary>The caret as a rect in the text label's local units (x from the label's layout), or null without a label.</summary>
    public Rect? CaretLocalRect()
    {
        var label = TextComponent;
        if (label == null || !label.IsAlive()) return null;
        var rect = label.RectTransform.Rect;
        var measurer = UiSystem.TextMeasurer;
        var layout = label.GetLayout();
        float size = layout.FontSize;
        float lh = measurer.LineHeight(size);
        float x0, top;
        if (layout.Lines.Count > 0 && layout.Lines[0].Runs.Count > 0)
        {
            var line = layout.Lines[0];
            x0 = line.Runs[0].Position.X;
            top = line.Top;
            lh = line.Height;
        }
        else if (_text.Length == 0 && Placeholder is Text hint && hint.IsAlive() && hint.Enabled && hint.GetLayout() is { Lines.Count: > 0 } shown
                 && shown.Lines[0].Runs.Count > 0)
        {
            // an empty field keeps its caret before the hint, not through its letters
            var line = shown.Lines[0];
            var hintRect = hint.RectTransform.Rect;
            x0 = line.Runs[0].Position.X - CaretWidth * 3f + (hintRect.X - rect.X);
            top = line.Top + (rect.YMax - hintRect.YMax);
            lh = line.Height;
        }
        else
        {
            int col = (int)label.Alignment % 3, row = (int)label.Alignment / 3;
            x0 = col == 0 ? 0 : col == 1 ? rect.Width / 2f : rect.Width;
            top = row == 0 ? 0 : row == 1 ? (rect.Height - lh) / 2f : rect.Height - lh;
        }
        string before = _text[..CaretPosition];
        float x = x0 + measurer.Measure(before, size).X;
        return new Rect(rect.X + x, rect.YMax - top - lh, CaretWidth, lh);
    }

    protected internal override void Start()
    {
        base.Start();
        RefreshLabel();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (UiSystem.Selected == this) UiSystem.ClearSelectionQuietly();
        EndEdit(false);
    }

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        base.OnCloned(source, remap);
        var s = (InputField)source;
        OnValueChanged = s.OnValueChanged.CloneFor(remap);
        OnEndEdit = s.OnEndEdit.CloneFor(remap);
        OnSubmit = s.OnSubmit.CloneFor(remap);
        OnRefused = s.OnRefused.CloneFor(remap);
        IsFocused = false;
    }
}
