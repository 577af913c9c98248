using System.Numerics;

namespace Pellun.Engine;

/// <summary>A component the animation system advances each frame.</summary>
internal interface IAnimationDriver
{
    int Slot { get; set; }
    bool UsesUnscaledTime { get; }
    bool IsActiveAndEnabled { get; }
    bool IsDestroyed { get; }
    void Advance(float dt);
}

/// <summary>Advances every enabled animator and clip player once a frame (EngineCore calls it after the tweens).</summary>
internal static class AnimationSystem
{
    private static readonly List<IAnimationDriver?> s_animators = new();
    private static bool s_holes;
    private static int s_viewFrame = -1;
    private static Frustum? s_view;

    /// <summary>True when a sphere may be seen by the main camera (always true without one).</summary>
    internal static bool InView(Vector3 center, float radius)
    {
        if (s_viewFrame != Time.FrameCount)
        {
            s_viewFrame = Time.FrameCount;
            var cam = Camera.Main;
            s_view = cam != null ? cam.Frustum : null;
        }
        return s_view is not { } f || f.Intersects(new Bounds(center, new Vector3(radius * 2f)));
    }

    internal static int Count => s_animators.Count(a => a != null);

    internal static void Register(IAnimationDriver a)
    {
        if (a.Slot >= 0) return;
        a.Slot = s_animators.Count;
        s_animators.Add(a);
    }

    internal static void Unregister(IAnimationDriver a)
    {
        if (a.Slot < 0) return;
        if (a.Slot < s_animators.Count && ReferenceEquals(s_animators[a.Slot], a)) s_animators[a.Slot] = null;
        a.Slot = -1;
        s_holes = true;
    }

    internal static void Update()
    {
        int n = s_animators.Count;
        for (int i = 0; i < n && i < s_animators.Count; i++)
        {
            var a = s_animators[i];
            if (a == null || a.IsDestroyed || !a.IsActiveAndEnabled) continue;
            try
            {
                a.Advance(a.UsesUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        if (!s_holes) return;
        s_holes = false;
        int w = 0;
        for (int r = 0; r < s_animators.Count; r++)
        {
            var a = s_animators[r];
            if (a == null) continue;
            a.Slot = w;
            s_animators[w++] = a;
        }
        s_animators.RemoveRange(w, s_animators.Count - w);
    }

    internal static void Reset()
    {
        foreach (var a in s_animators)
            if (a != null) a.Slot = -1;
        s_animators.Clear();
        s_holes = false;
        s_viewFrame = -1;
        s_view = null;
    }
}
