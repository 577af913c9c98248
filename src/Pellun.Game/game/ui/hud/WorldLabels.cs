using System.Numerics;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>
/// The names and bars above the rivals give way to the match HUD: a label that would cover the leaderboard, the
/// clock or the kill counter fades out, and back in once it is clear. The player's own label always shows.
/// Names keep one size on screen at every level: a label here is drawn at a size of the interface, not of the
/// creature, so the shrink a level-up gives the name (meant to offset the creature's growth) would only make it small.
/// </summary>
public sealed class WorldLabels : Component
{
    /// <summary>How fast a label fades, in opacity per second.</summary>
    public const float FadePerSecond = 6f;

    /// <summary>Gap kept round the HUD, in pixels.</summary>
    public const float Margin = 4f;

    private readonly List<Rect> m_Hud = new();

    protected override void LateUpdate()
    {
        IndicatorLayout.CollectHud(m_Hud);
        float step = FadePerSecond * Time.UnscaledDeltaTime;
        foreach (var c in CharacterBase.pellun)
        {
            if (!c.IsAlive() || c.playerName == null) continue;
            if (c.playerName.Node.LocalScale != Vector3.One) c.playerName.Node.LocalScale = Vector3.One;
            var label = c.playerName.Node.Parent;
            var group = label?.GetComponent<CanvasGroup>();
            if (group == null) continue;
            float target = !c.IsLocal && Covers(label!.GetRectTransform().ScreenRect) ? 0f : 1f;
            group.Alpha = target > group.Alpha ? MathF.Min(target, group.Alpha + step) : MathF.Max(target, group.Alpha - step);
        }
    }

    /// <summary>Whether a label's rect on screen would lie over a part of the HUD.</summary>
    public bool Covers(Rect label)
    {
        if (label.Width <= 0f || label.Height <= 0f) return false;
        foreach (var r in m_Hud)
            if (IndicatorPlacement.Overlaps(label, new Rect(r.X - Margin, r.Y - Margin, r.Width + 2 * Margin, r.Height + 2 * Margin))) return true;
        return false;
    }
}
