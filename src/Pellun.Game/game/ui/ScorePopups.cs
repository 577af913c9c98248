using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>
/// Keeps the floating score texts readable: the "+N" of swallows in the same moment add up in one text, texts
/// that rise at the same time take lanes side by side, and all of them start above the creature's own label and
/// climb as far as the interface is large.
/// </summary>
public static class ScorePopups
{
    /// <summary>A "+N" this soon after the last one adds to it instead of making another.</summary>
    public const float MergeSeconds = 0.3f;

    /// <summary>A merged text stops taking more once it is this old (the pool takes texts back at 2 s).</summary>
    public const float MergeForSeconds = 0.9f;

    /// <summary>A text keeps its lane this long; a new one takes a free lane beside it.</summary>
    public const float LaneSeconds = 0.7f;

    /// <summary>Lanes' distance apart and the gap above the label, in interface units.</summary>
    public const float LaneWidth = 150f, LabelGap = 10f;

    private sealed class Live
    {
        public Text Text = null!;
        public float Since, Last;
        public int Lane;
    }

    private sealed class State
    {
        public readonly List<Live> Texts = new();
        public Text? Adding;
        public int AddingPoints;
    }

    private static readonly WorldLocal<State> s_state = new();

    /// <summary>Screen pixels per interface unit.</summary>
    public static float Scale
    {
        get
        {
            var canvas = UIBase.Instance().UI?.GetComponent<Canvas>();
            return canvas != null && !canvas.IsDestroyed ? canvas.ScaleFactor : 1f;
        }
    }

    /// <summary>The "+N" text still rising from a moment ago, with the points added (the caller writes them), or null.</summary>
    public static Text? AddTo(int points, out int total)
    {
        var s = s_state.Value;
        total = points;
        var text = s.Adding;
        if (text == null || !text.IsAlive() || !text.Enabled) return null;
        var live = Find(s, text);
        float now = Time.TimeSinceStart;
        if (live == null || now - live.Last > MergeSeconds || now - live.Since > MergeForSeconds) return null;
        s.AddingPoints += points;
        total = s.AddingPoints;
        return text;
    }

    /// <summary>A new "+N" text: the next ones of the same moment add to it.</summary>
    public static void Adding(Text text, int points)
    {
        var s = s_state.Value;
        s.Adding = text;
        s.AddingPoints = points;
    }

    /// <summary>Where a text starting now goes across, in screen pixels from the middle: its lane.</summary>
    public static float Across(Text text)
    {
        var s = s_state.Value;
        float now = Time.TimeSinceStart;
        s.Texts.RemoveAll(l => !l.Text.IsAlive() || !l.Text.Enabled || now - l.Last > LaneSeconds || now < l.Last);
        var live = Find(s, text);
        if (live == null)
        {
            // the middle first, then left and right of it, further out each time
            int lane = 0;
            for (int i = 0; i < 5; i++)
            {
                int k = (i + 1) / 2 * (i % 2 == 1 ? -1 : 1);
                if (!s.Texts.Exists(l => l.Lane == k)) { lane = k; break; }
            }
            live = new Live { Text = text, Since = now, Lane = lane };
            s.Texts.Add(live);
        }
        live.Last = now;
        return live.Lane * LaneWidth * Scale;
    }

    /// <summary>The band along the top edge that the clock and the counters take, in interface units.</summary>
    public const float HudBand = 150f;

    /// <summary>
    /// The two heights a text climbs to from its start, made shorter where they would reach into the HUD along the
    /// top edge (a grown creature's label stands high on the screen).
    /// </summary>
    public static (float First, float Second) Climb(float start, float first, float second)
    {
        float ceiling = Screen.Height - HudBand * Scale;
        if (start + second <= ceiling) return (start + first, start + second);
        float k = Math.Clamp((ceiling - start) / second, 0.1f, 1f);
        return (start + first * k, start + second * k);
    }

    /// <summary>The height texts start from: the crown's point, or above the creature's label where that is higher.</summary>
    public static float StartHeight(float crownY, Text? label)
    {
        if (label == null || !label.IsAlive() || !label.IsActiveAndEnabled) return crownY;
        var r = label.RectTransform.ScreenRect;
        return r.Height > 0f ? MathF.Max(crownY, r.YMax + LabelGap * Scale) : crownY;
    }

    private static Live? Find(State s, Text text)
    {
        foreach (var l in s.Texts)
            if (ReferenceEquals(l.Text, text)) return l;
        return null;
    }
}
