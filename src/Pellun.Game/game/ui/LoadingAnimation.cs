/*
 * Slides a highlight from the left to the right edge of its parent while playing; Play starts it,
 * and Stop freezes it in place and rewinds the phase for the next run.
 */
using System.Numerics;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>The shine that runs along the loading bar's fill while it plays.</summary>
public class LoadingAnimation : Component
{
    public float speed = 1.6f;
    public bool IsPlaying { get; private set; }
    private float _phase;

    public void Play() => IsPlaying = true;

    public void Stop()
    {
        IsPlaying = false;
        _phase = 0f;
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        // Unscaled time keeps it moving while game time stands.
        _phase = (_phase + Time.UnscaledDeltaTime * speed) % 1f;
        var parent = Node.Parent?.GetComponent<RectTransform>();
        var rt = Node.GetComponent<RectTransform>();
        if (parent == null || rt == null) return;
        float w = parent.Rect.Width;
        // With w = 400 and phase 0.25, X is -100.
        rt.AnchoredPosition = new Vector2(-w * 0.5f + w * _phase, rt.AnchoredPosition.Y);
    }
}
