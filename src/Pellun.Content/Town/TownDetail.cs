using System.Numerics;
using Pellun.Engine;

namespace Pellun.Content.Town;

/// <summary>
/// Hides the town's small street things while they are only a few pixels on screen, a few times a
/// second. A thing hides below <see cref="HidePixels"/> and comes back only above
/// <see cref="ShowPixels"/>, so one on the edge does not flicker; beyond the distance of its class it
/// stays hidden whatever its size (the low early-match camera sees far along the streets).
/// </summary>
public sealed class TownDetail : Component
{
    /// <summary>Flowers, cones and the like draw up to this far from the camera.</summary>
    public float SmallDistance = 70f;
    /// <summary>Benches, lamps, fences, bushes and walkers draw up to this far.</summary>
    public float MediumDistance = 110f;
    /// <summary>Hidden when the largest side covers fewer pixels than this...</summary>
    public float HidePixels = 5f;
    /// <summary>...and shown again once it covers this many.</summary>
    public float ShowPixels = 6f;
    public float Interval = 0.25f;

    private struct Entry
    {
        public MeshRenderer Renderer;
        public float Size;
        public bool Small;
        /// <summary>Hidden by us (a renderer someone else turned off is left alone).</summary>
        public bool Hidden;
    }

    private readonly List<Entry> _entries = new();
    private Node? _props;
    private float _wait;

    /// <summary>Renderers currently hidden for size or distance.</summary>
    public int HiddenCount { get; private set; }

    /// <summary>Takes a street thing into care (its largest side is measured now).</summary>
    public void Add(MeshRenderer r, bool small)
    {
        _props ??= r.Node.Parent;
        var s = r.Bounds.Size;
        _entries.Add(new Entry { Renderer = r, Size = MathF.Max(s.X, MathF.Max(s.Y, s.Z)), Small = small });
    }

    /// <summary>Pixels that <paramref name="size"/> world units cover at <paramref name="distance"/> from the camera.</summary>
    public static float PixelSize(float size, float distance, float fieldOfView, float screenHeight)
        => size * screenHeight / (2f * DetMath.Tan(fieldOfView * MathEx.Deg2Rad / 2f) * MathF.Max(distance, 0.01f));

    protected override void LateUpdate()
    {
        // without a window nothing is drawn, so there is nothing to hide (headless matches skip the work)
        if (Application.Platform == RuntimePlatform.Headless) return;
        _wait -= Time.UnscaledDeltaTime;
        if (_wait > 0f) return;
        _wait = Interval;
        var cam = Camera.Main;
        if (cam == null) return;
        Refresh(cam.Node.Position, cam.FieldOfView, cam.PixelHeight);
    }

    private void Refresh(Vector3 eye, float fov, float screenHeight)
    {
        // pixels per world unit at distance 1
        float perUnit = PixelSize(1f, 1f, fov, screenHeight);
        float small2 = SmallDistance * SmallDistance, medium2 = MediumDistance * MediumDistance;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            var r = e.Renderer;
            // swallowed or destroyed things leave the town's care
            if (r.IsDestroyed || r.Node.Parent != _props)
            {
                if (e.Hidden) { if (!r.IsDestroyed) r.Enabled = true; HiddenCount--; }
                _entries.RemoveAt(i);
                continue;
            }
            if (!e.Hidden && !r.Enabled) continue;
            float d2 = Vector3.DistanceSquared(eye, r.Node.Position);
            bool on;
            // the distance limit has a little give too
            if (d2 > (e.Small ? small2 : medium2) * (e.Hidden ? 0.9f : 1f)) on = false;
            else
            {
                float pixels = e.Size * perUnit / MathF.Max(MathF.Sqrt(d2), 0.01f);
                on = e.Hidden ? pixels >= ShowPixels : pixels >= HidePixels;
            }
            if (e.Hidden != on) continue;
            e.Hidden = !on;
            _entries[i] = e;
            r.Enabled = on;
            HiddenCount += on ? -1 : 1;
        }
    }
}
