using System.Numerics;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>
/// Keeps the rivals' arrows readable: after every arrow has been put on its edge, each arrow with its name is
/// slid along that edge until it is clear of the banner strip, the leaderboard, the clock, the kill counter and
/// the arrows already placed. An arrow keeps pointing where it pointed; only its place on the edge moves.
/// </summary>
public sealed class IndicatorLayout : Component
{
    /// <summary>Gap kept around the match HUD and between arrows, in pixels.</summary>
    public const float Margin = 6f;

    private readonly List<LocationIndicator> m_Indicators = new();
    private readonly List<Rect> m_Blocked = new();
    private readonly Vector2[] m_Corners = new Vector2[4];

    /// <summary>The HUD parts no arrow may cover, in screen pixels, as last laid out (for tests and diagnostics).</summary>
    public readonly List<Rect> HudRects = new();

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        m_Indicators.Clear();
        foreach (var child in Node.Children)
        {
            var ind = child.GetComponent<LocationIndicator>();
            if (ind != null && ind.Arrow != null && ind.Arrow.Node.ActiveInHierarchy) m_Indicators.Add(ind);
        }
        CollectHud(HudRects);
        if (m_Indicators.Count == 0) return;

        var area = new Rect(Margin, BannerSafeArea.BannerPixels + Margin,
            Math.Max(0f, Screen.Width - 2 * Margin), Math.Max(0f, Screen.Height - BannerSafeArea.BannerPixels - 2 * Margin));
        m_Blocked.Clear();
        foreach (var r in HudRects) m_Blocked.Add(Grow(r, Margin));
        // a fixed order (along the screen's edge) keeps arrows from swapping places from one frame to the next
        m_Indicators.Sort((a, b) => EdgeOrder(a).CompareTo(EdgeOrder(b)));
        foreach (var ind in m_Indicators)
        {
            Upright(ind);
            var foot = Footprint(ind);
            if (foot.Width <= 0f) continue;
            var at = ind.UiStational?.Position ?? ind.Node.Position;
            var d = IndicatorPlacement.FindSpot(foot, Tangent(at), area, m_Blocked);
            if (d != Vector2.Zero)
            {
                var move = new Vector3(d, 0f);
                if (ind.UiStational != null) ind.UiStational.Position += move;
                if (ind.UiRotational != null) ind.UiRotational.Position += move;
            }
            m_Blocked.Add(Grow(new Rect(foot.X + d.X, foot.Y + d.Y, foot.Width, foot.Height), Margin / 2));
        }
    }

    /// <summary>The leaderboard, the clock and the kill counter as they are on screen now (only those shown).</summary>
    public static void CollectHud(List<Rect> into)
    {
        into.Clear();
        var game = UIBase.Instance().GameUI;
        if (game == null || !game.ActiveInHierarchy) return;
        foreach (var path in HudParts)
        {
            var n = game.FindChild(path);
            if (n == null || !n.ActiveInHierarchy) continue;
            var r = n.GetRectTransform().ScreenRect;
            // leaderboard rows may reach past their panel, and their scores past the rows
            foreach (var row in n.Children)
            {
                if (!row.ActiveSelf || row.GetComponent<RectTransform>() is not { } rt) continue;
                r = Union(r, rt.ScreenRect);
                if (row.FindChild("Kill") is { ActiveSelf: true } score) r = Union(r, score.GetRectTransform().ScreenRect);
            }
            if (r.Width > 0f && r.Height > 0f) into.Add(r);
        }
    }

    /// <summary>The match HUD's parts under the match screen that arrows keep clear of.</summary>
    public static readonly string[] HudParts = { "GameIn/RankPanel", "GameIn/TimeImg", "GameIn/Kill", "GameIn/Level", "GameIn/EndTime" };

    /// <summary>The arrow and its name together, in screen pixels.</summary>
    public Rect Footprint(LocationIndicator ind)
    {
        var r = Bounds(ind.Arrow!.RectTransform);
        if (ind.Name != null && ind.Name.Node.ActiveInHierarchy && !string.IsNullOrEmpty(ind.Name.Content))
            r = Union(r, Bounds(ind.Name.RectTransform));
        return r;
    }

    private Rect Bounds(RectTransform rt)
    {
        if (!rt.GetScreenCorners(m_Corners)) return default;
        var mn = Vector2.Min(Vector2.Min(m_Corners[0], m_Corners[1]), Vector2.Min(m_Corners[2], m_Corners[3]));
        var mx = Vector2.Max(Vector2.Max(m_Corners[0], m_Corners[1]), Vector2.Max(m_Corners[2], m_Corners[3]));
        return new Rect(mn.X, mn.Y, mx.X - mn.X, mx.Y - mn.Y);
    }

    /// <summary>Turns the name upright now (its own component does it later in the frame), so its bounds are its own.</summary>
    private static void Upright(LocationIndicator ind)
    {
        var label = ind.Name?.Node.Parent;
        if (label == null || label == ind.Arrow!.Node || label.GetComponent<IndicatorLabel>() == null) return;
        if (label.Rotation != Quaternion.Identity) label.Rotation = Quaternion.Identity;
    }

    /// <summary>The edge's direction at a point on it: along the top and bottom edges, or up the sides.</summary>
    private static Vector2 Tangent(Vector3 at)
    {
        float cx = Screen.Width / 2f, cy = Screen.Height / 2f;
        float dx = MathF.Abs(at.X - cx) / Math.Max(1f, cx), dy = MathF.Abs(at.Y - cy) / Math.Max(1f, cy);
        return dx >= dy ? Vector2.UnitY : Vector2.UnitX;
    }

    /// <summary>The angle round the screen's centre, so arrows are placed in the order they sit on the edge.</summary>
    private static float EdgeOrder(LocationIndicator ind)
    {
        var at = ind.UiStational?.Position ?? ind.Node.Position;
        return DetMath.Atan2(at.Y - Screen.Height / 2f, at.X - Screen.Width / 2f);
    }

    private static Rect Grow(Rect r, float m) => new(r.X - m, r.Y - m, r.Width + 2 * m, r.Height + 2 * m);

    private static Rect Union(Rect a, Rect b)
    {
        if (a.Width <= 0f || a.Height <= 0f) return b;
        if (b.Width <= 0f || b.Height <= 0f) return a;
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(a.XMax, b.XMax) - x, MathF.Max(a.YMax, b.YMax) - y);
    }
}

/// <summary>Where an arrow may go: the nearest free spot along its screen edge.</summary>
public static class IndicatorPlacement
{
    public static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// The shift that brings <paramref name="foot"/> inside <paramref name="area"/> and clear of every blocked
    /// rectangle: the nearest free place from where it would sit inside the area, along <paramref name="tangent"/>
    /// (the screen's edge) first and across it when the edge has no room. When no free spot exists the shift only
    /// brings it inside the area.
    /// </summary>
    public static Vector2 FindSpot(Rect foot, Vector2 tangent, Rect area, IReadOnlyList<Rect> blocked, float step = 4f)
    {
        var inside = Inside(foot, area, Vector2.Zero);
        if (Free(Shift(foot, inside), blocked)) return inside;
        var across = new Vector2(tangent.Y, tangent.X);
        float reach = MathF.Max(area.Width, area.Height);
        for (float k = step; k <= reach; k += step)
        {
            for (int i = 0; i < 4; i++)
            {
                var dir = i switch { 0 => tangent, 1 => -tangent, 2 => across, _ => -across };
                var d = inside + dir * k;
                var moved = Shift(foot, d);
                if (Within(moved, area) && Free(moved, blocked)) return d;
            }
        }
        return inside;
    }

    private static Rect Shift(Rect r, Vector2 d) => new(r.X + d.X, r.Y + d.Y, r.Width, r.Height);

    /// <summary>The least shift that puts the rectangle inside the area (its lower-left corner first when it is larger).</summary>
    private static Vector2 Inside(Rect r, Rect area, Vector2 d)
    {
        float dx = 0f, dy = 0f;
        if (r.XMax > area.XMax) dx = area.XMax - r.XMax;
        if (r.X + dx < area.X) dx = area.X - r.X;
        if (r.YMax > area.YMax) dy = area.YMax - r.YMax;
        if (r.Y + dy < area.Y) dy = area.Y - r.Y;
        return d + new Vector2(dx, dy);
    }

    private static bool Within(Rect r, Rect area)
        => r.X >= area.X - 0.01f && r.XMax <= area.XMax + 0.01f && r.Y >= area.Y - 0.01f && r.YMax <= area.YMax + 0.01f;

    private static bool Free(Rect r, IReadOnlyList<Rect> blocked)
    {
        // by index: a foreach over the interface would allocate an enumerator on every try
        for (int i = 0; i < blocked.Count; i++)
            if (Overlaps(r, blocked[i])) return false;
        return true;
    }
}
