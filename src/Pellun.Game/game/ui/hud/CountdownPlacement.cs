using System.Numerics;
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>
/// Stands the start countdown just above the player's name, whatever the window's shape: where the room up to the
/// top edge is short, the count is set smaller rather than over the player.
/// </summary>
public sealed class CountdownPlacement : Component
{
    /// <summary>The ring and the number, both centred on one point of the panel.</summary>
    public RectTransform? Ring, Count;

    /// <summary>The ring's diameter and the gaps above the name and below the top edge, in interface units.</summary>
    public float Diameter = 290f, Gap = 18f, TopRoom = 24f;

    protected override void LateUpdate()
    {
        if (Ring == null || Count == null) return;
        var label = MonoSingleton<Init>.Instance().player?.playerName;
        if (label == null || !label.IsAlive()) return;
        var name = label.RectTransform.ScreenRect;
        var own = Node.GetRectTransform();
        var panel = own.ScreenRect;
        float s = panel.Height / Math.Max(1f, own.Rect.Height);
        if (name.Height <= 0f || s <= 0f) return;
        // from the name's top to the top edge, in interface units
        float room = (panel.YMax - name.YMax) / s - Gap - TopRoom;
        float k = Math.Clamp(room / Diameter, 0.35f, 1f);
        float centre = (name.YMax - panel.Center.Y) / s + Gap + Diameter * k / 2f;
        foreach (var rt in new[] { Ring, Count })
        {
            rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            rt.AnchoredPosition = new Vector2(0f, centre);
            rt.Node.LocalScale = new Vector3(k, k, 1f);
        }
    }
}
