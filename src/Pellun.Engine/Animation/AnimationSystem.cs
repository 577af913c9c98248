/*
 * Steps the registered animation drivers in registration order, handing each the scaled or
 * unscaled frame time it asks for. A driver's Slot is its index in the current world's list.
 * Unregister only blanks that entry and Update closes the gaps after its loop, so indexes hold
 * while drivers come and go mid-pass. InView answers culling queries from a frustum looked up once
 * a frame.
 */
using System.Numerics;

namespace Pellun.Engine;

/// <summary>A component the animation system advances each frame.</summary>
internal interface IAnimationDriver
{
    /// <summary>
    /// Index in the system's list, negative while unregistered; implementers must start it below
    /// zero or Register ignores them.
    /// </summary>
    int Slot { get; set; }
    bool UsesUnscaledTime { get; }
    bool IsActiveAndEnabled { get; }
    bool IsDestroyed { get; }
    void Advance(float dt);
}

/// <summary>Advances every enabled animator and clip player once a frame (EngineCore calls it after the tweens).</summary>
internal static class AnimationSystem
{
    private sealed class State
    {
        public readonly List<IAnimationDriver?> Animators = new();
        public bool Holes;
        public int ViewFrame = -1;
        public Frustum? View;
    }

    private static readonly WorldLocal<State> s_state = new();
    private static State S => s_state.Value;

    /// <summary>True when a sphere may be seen by the main camera (always true without one).</summary>
    internal static bool InView(Vector3 center, float radius)
    {
        var s = S;
        if (s.ViewFrame != Time.FrameCount)
        {
            s.ViewFrame = Time.FrameCount;
            var cam = Camera.Main;
            s.View = cam != null ? cam.Frustum : null;
        }
        return s.View is not { } f || f.Intersects(new Bounds(center, new Vector3(radius * 2f)));
    }

    internal static int Count => S.Animators.Count(a => a != null);

    internal static void Register(IAnimationDriver a)
    {
        if (a.Slot >= 0) return;
        var animators = S.Animators;
        a.Slot = animators.Count;
        animators.Add(a);
    }

    internal static void Unregister(IAnimationDriver a)
    {
        if (a.Slot < 0) return;
        var s = S;
        // The identity check keeps a stale slot from blanking another driver's entry.
        if (a.Slot < s.Animators.Count && ReferenceEquals(s.Animators[a.Slot], a)) s.Animators[a.Slot] = null;
        a.Slot = -1;
        s.Holes = true;
    }

    internal static void Update()
    {
        var s = S;
        var animators = s.Animators;
        float dt = Time.DeltaTime, unscaledDt = Time.UnscaledDeltaTime;
        // Drivers registered during the pass land beyond this count and first advance on the next
        // Update.
        int n = animators.Count;
        for (int i = 0; i < n && i < animators.Count; i++)
        {
            var a = animators[i];
            if (a == null || a.IsDestroyed || !a.IsActiveAndEnabled) continue;
            try
            {
                a.Advance(a.UsesUnscaledTime ? unscaledDt : dt);
            }
            catch (Exception e)
            {
                // One driver's failure is logged and the rest still advance.
                EngineLog.Exception(e);
            }
        }
        if (!s.Holes) return;
        s.Holes = false;
        int w = 0;
        for (int r = 0; r < animators.Count; r++)
        {
            var a = animators[r];
            if (a == null) continue;
            // The slot must follow the move, or Unregister would miss the entry: [A, null, C]
            // becomes [A, C] with C's slot going from 2 to 1.
            a.Slot = w;
            animators[w++] = a;
        }
        animators.RemoveRange(w, animators.Count - w);
    }
}
