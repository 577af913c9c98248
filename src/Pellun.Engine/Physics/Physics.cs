/*
 * Answers ray, sphere-cast and overlap queries against the colliders in PhysicsWorld, and keeps
 * the gravity and contact offset settings. The cast overloads funnel into Cast, which keeps the
 * nearest hit, or CastAll, which gathers and sorts the hits; a ray is a cast with radius 0. Both
 * validate through NormalizeRay, take the grid and its stamp from PhysicsWorld.QueryGrid, and let
 * the grid walk offer candidates to a callback that filters with Passes before testing the exact
 * shape. Overlap works the same way from a box query. Stepping and layer-pair rules are handed on
 * to PhysicsWorld.
 */
using System.Numerics;

namespace Pellun.Engine;

/// <summary>World settings and scene queries: ray casts, sphere casts and overlap tests.</summary>
public static class Physics
{
    /// <summary>
    /// All 32 bits set, so layers 0 to 31 pass the mask test in Passes.
    /// </summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// Static fields initialise in textual order, so this must stay above s_settings: a Settings
    /// object copies it when constructed.
    /// </summary>
    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private sealed class Settings
    {
        public Vector3 Gravity = DefaultGravity;
        public float ContactOffset = 0.01f;
    }

    private static readonly WorldLocal<Settings> s_settings = new();
    private static Settings P => s_settings.Value;

    /// <summary>Acceleration applied to bodies that use gravity.</summary>
    public static Vector3 Gravity { get => P.Gravity; set => P.Gravity = value; }

    /// <summary>Colliders closer than this count as touching (keeps resting contacts steady).</summary>
    public static float ContactOffset
    {
        get => P.ContactOffset;
        set
        {
            // NaN fails the comparison and infinity fails IsFinite; zero is accepted.
            if (!(value >= 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Contact offset must be finite and not negative.");
            P.ContactOffset = value;
        }
    }

    /// <summary>Stops (or restarts) contacts and blocking between two layers. Ray casts are not affected.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => PhysicsWorld.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => PhysicsWorld.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Brings colliders up to date with nodes moved since the last step. Queries do this by themselves.</summary>
    public static void SyncTransforms() => PhysicsWorld.SyncForQuery();

    /// <summary>
    /// Runs one physics step of <paramref name="step"/> seconds now, outside the engine's fixed-update
    /// loop (for tools and benchmarks; the frame loop steps the world by itself). No FixedUpdate runs.
    /// </summary>
    public static void Simulate(float step)
    {
        // Zero, negative, NaN and infinite steps throw before the world is touched.
        if (!float.IsFinite(step) || step <= 0f)
            throw new ArgumentOutOfRangeException(nameof(step), step, "A physics step takes a positive number of seconds.");
        PhysicsWorld.Step(step);
    }

    // ------------------------------------------------------------------ ray casts

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = false)
        => Raycast(origin, direction, out _, maxDistance, layerMask, includeTriggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = false)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, includeTriggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = false)
        => Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, includeTriggers);

    /// <summary>The nearest collider along the ray. Colliders that contain the origin are not hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = false)
        => Cast(origin, direction, 0f, out hit, maxDistance, layerMask, includeTriggers);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = false)
        => RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, includeTriggers);

    /// <summary>Every collider along the ray, nearest first (ties in registration order).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = false)
        => CastAll(origin, direction, 0f, maxDistance, layerMask, includeTriggers);

    /// <summary>Fills <paramref name="results"/> with the nearest hits, nearest first; returns how many.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        // The full sorted array is built first and its head copied, so the cost follows the number
        // of colliders hit, not the length of results. With 5 hits and room for 3, the 3 nearest
        // are copied and 3 is returned; slots past the returned count keep their old contents.
        var all = RaycastAll(ray, maxDistance, layerMask, includeTriggers);
        int n = Math.Min(all.Length, results.Length);
        Array.Copy(all, results, n);
        return n;
    }

    /// <summary>Sweeps a sphere along the ray; colliders it overlaps at the start are not hit.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = false)
    {
        // A bad radius throws, while a bad ray just yields false. Radius 0 is accepted and behaves
        // exactly like Raycast.
        CheckRadius(radius);
        return Cast(origin, direction, radius, out hit, maxDistance, layerMask, includeTriggers);
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = false)
        => SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, includeTriggers);

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = false)
    {
        CheckRadius(radius);
        return CastAll(origin, direction, radius, maxDistance, layerMask, includeTriggers);
    }

    // ------------------------------------------------------------------ overlaps

    /// <summary>Colliders that overlap the sphere, in registration order.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool includeTriggers = false)
    {
        CheckRadius(radius);
        var list = new List<Collider>();
        Overlap(center, radius, layerMask, includeTriggers, list, firstOnly: false);
        // Sorting by Serial makes the result independent of the order in which the grid lists its
        // candidates.
        list.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));
        return list.ToArray();
    }

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers, bool includeTriggers = false)
    {
        CheckRadius(radius);
        // One slot is enough because Overlap stops at the first match; no sort is needed as the
        // collider itself is not reported.
        var list = new List<Collider>(1);
        Overlap(center, radius, layerMask, includeTriggers, list, firstOnly: true);
        return list.Count > 0;
    }

    // ------------------------------------------------------------------ internals

    private static void CheckRadius(float radius)
    {
        if (!(radius >= 0f) || !float.IsFinite(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "Radius must be finite and not negative.");
    }

    /// <summary>
    /// Rejects unusable rays with false instead of throwing, and yields a unit direction so that
    /// hit distances are in world units: direction (0, 0, 2) with maxDistance 5 reaches 5 units,
    /// not 10. An infinite maxDistance is allowed.
    /// </summary>
    internal static bool NormalizeRay(Vector3 origin, Vector3 direction, ref float maxDistance, out Vector3 dir)
    {
        dir = default;
        // A NaN or infinite component makes the sum non-finite, so one check covers all three.
        if (!float.IsFinite(origin.X + origin.Y + origin.Z) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        float len = direction.Length();
        // A near-zero direction cannot be normalised; the negated comparison also catches a NaN
        // length.
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        dir = direction / len;
        return true;
    }

    private static bool Passes(Collider c, int layerMask, bool includeTriggers)
    {
        if (!c.Registered || (!includeTriggers && c.IsTrigger)) return false;
        int layer = c.Node.Layer;
        // The unsigned cast turns negative layers into huge numbers, so one comparison bounds both
        // ends. The bound matters because C# takes shift counts modulo 32: layer 32 would
        // otherwise test bit 0. Compare with != 0, since bit 31 makes the result negative.
        return (uint)layer <= 31 && (layerMask & (1 << layer)) != 0;
    }

    private static bool Cast(Vector3 origin, Vector3 direction, float radius, out RaycastHit hit, float maxDistance, int layerMask, bool includeTriggers)
    {
        hit = default;
        if (!NormalizeRay(origin, direction, ref maxDistance, out var dir)) return false;
        // The callback reads WorldShape as stored, not through CurrentShape, so shapes have to be
        // current once the grid is handed out.
        var grid = PhysicsWorld.QueryGrid(out int stamp);
        Collider? best = null;
        float bestT = float.PositiveInfinity;
        Vector3 bestN = default;
        grid.WalkRay(origin, dir, maxDistance, radius, stamp, c =>
        {
            if (!Passes(c, layerMask, includeTriggers)) return float.PositiveInfinity;
            // A sphere already touching the collider at the start has no entry point, so it is
            // skipped. For radius 0 the decision is left to Geometry.Ray.
            if (radius > 0f && Geometry.SphereOverlaps(c.WorldShape, origin, radius)) return float.PositiveInfinity;
            if (!Geometry.Ray(c.WorldShape, origin, dir, maxDistance, radius, out float t, out var n)) return float.PositiveInfinity;
            // Equal distances go to the lower Serial, so the winner does not depend on the order
            // of the walk.
            if (t < bestT || (t == bestT && best != null && c.Serial < best.Serial)) { bestT = t; best = c; bestN = n; }
            return bestT;
        });
        if (best == null) return false;
        // The sphere's centre stops at origin + dir * bestT; stepping back along the normal by the
        // radius gives the contact point. A sphere of radius 0.5 moving along +x from 0 to a wall
        // at x = 10 has distance 9.5, normal (-1, 0, 0) and point x = 10.
        hit = new RaycastHit(best, origin + dir * bestT - bestN * radius, bestN, bestT);
        return true;
    }

    private static RaycastHit[] CastAll(Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask, bool includeTriggers)
    {
        if (!NormalizeRay(origin, direction, ref maxDistance, out var dir)) return Array.Empty<RaycastHit>();
        var grid = PhysicsWorld.QueryGrid(out int stamp);
        var hits = new List<RaycastHit>();
        grid.WalkRay(origin, dir, maxDistance, radius, stamp, c =>
        {
            if (!Passes(c, layerMask, includeTriggers)) return float.PositiveInfinity;
            if (radius > 0f && Geometry.SphereOverlaps(c.WorldShape, origin, radius)) return float.PositiveInfinity;
            if (Geometry.Ray(c.WorldShape, origin, dir, maxDistance, radius, out float t, out var n))
                hits.Add(new RaycastHit(c, origin + dir * t - n * radius, n, t));
            // Unlike Cast, no hit distance is handed back to the walk, because farther hits are
            // wanted too.
            return float.PositiveInfinity;
        });
        hits.Sort(static (a, b) =>
        {
            int k = a.Distance.CompareTo(b.Distance);
            // List.Sort is not stable, so ties need this explicit order.
            return k != 0 ? k : a.Collider.Serial.CompareTo(b.Collider.Serial);
        });
        return hits.ToArray();
    }

    private static void Overlap(Vector3 center, float radius, int layerMask, bool includeTriggers, List<Collider> result, bool firstOnly)
    {
        // A non-finite centre finds nothing, without an exception.
        if (!float.IsFinite(center.X + center.Y + center.Z)) return;
        var grid = PhysicsWorld.QueryGrid(out int stamp);
        var candidates = new List<Collider>();
        var r = new Vector3(radius);
        // The box enclosing the sphere gives a coarse candidate list. Its corners lie outside the
        // sphere (about 3.46 from the centre for radius 2), hence the exact test below.
        grid.Query(center - r, center + r, candidates, stamp);
        foreach (var c in candidates)
        {
            if (!Passes(c, layerMask, includeTriggers)) continue;
            if (!Geometry.SphereOverlaps(c.WorldShape, center, radius)) continue;
            result.Add(c);
            if (firstOnly) return;
        }
    }
}
