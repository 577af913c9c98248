/*
 * Draws every tier badge and division star as pixels, with no image files behind them. Icon,
 * DivisionStar and EmptyStar each start a new Canvas2, paint shapes onto it and turn it into a
 * sprite. Every shape hands Paint a signed distance, a fill and a bounding box; Paint turns
 * distance into coverage and Blend mixes it over what is there. The order of the shape calls is
 * therefore the order of the layers. Y grows upwards here, and nothing is cached, so a repeated
 * call draws again.
 */
using System.Numerics;
using Pellun.Engine;

namespace Pellun.Content.UI.Tier;

/// <summary>
/// The tier badges and division stars, drawn in code. Each rung up the ladder adds something to the
/// badge: a rim, a ribbon, wings, bigger wings, a ring of stars, a crown.
/// </summary>
public static class TierArt
{
    /// <summary>
    /// Key ends up in the resource paths under "UI/Tiers/" and in the sprite names, and TierCard
    /// loads the "Bronze" pictures by literal path, so a renamed key must change there too.
    /// </summary>
    public readonly record struct Look(string Key, Color Main, Color Light, Color Dark);

    /// <summary>
    /// The index is the rung, 0 to 6. Icon compares rungs with fixed numbers, so a row inserted or
    /// moved shifts which tier gets wings, stars or crown.
    /// </summary>
    public static readonly Look[] Looks =
    {
        new("Bronze", Color.FromBytes(196, 120, 66), Color.FromBytes(246, 192, 140), Color.FromBytes(110, 60, 30)),
        new("Silver", Color.FromBytes(150, 168, 190), Color.FromBytes(236, 242, 250), Color.FromBytes(80, 92, 112)),
        new("Gold", Color.FromBytes(242, 184, 36), Color.FromBytes(255, 240, 150), Color.FromBytes(150, 96, 10)),
        new("Platinum", Color.FromBytes(56, 196, 184), Color.FromBytes(196, 252, 242), Color.FromBytes(20, 110, 110)),
        new("Diamond", Color.FromBytes(80, 140, 255), Color.FromBytes(206, 228, 255), Color.FromBytes(30, 60, 160)),
        new("Star", Color.FromBytes(160, 92, 250), Color.FromBytes(234, 208, 255), Color.FromBytes(80, 30, 150)),
        new("King", Color.FromBytes(245, 76, 96), Color.FromBytes(255, 220, 130), Color.FromBytes(130, 20, 40)),
    };

    /// <summary>
    /// Icon's radii and offsets are plain pixels chosen for 192; another size would move the centre
    /// but not scale the shapes.
    /// </summary>
    public const int IconSize = 192;
    public const int StarSize = 64;

    /// <summary>
    /// Shared by the star ring, the crown and the division stars, so these keep one gold whatever
    /// the tier's own colours.
    /// </summary>
    private static readonly Color Gold = Color.FromBytes(255, 214, 64);
    private static readonly Color GoldDark = Color.FromBytes(176, 112, 20);

    /// <summary>The badge of tier <paramref name="rung"/> (0 = lowest).</summary>
    public static Sprite Icon(int rung)
    {
        // Only the colours are clamped; the tests below use the raw rung. Rung 9 gets King colours
        // with all the decorations, and -1 gets plain Bronze.
        var look = Looks[Math.Clamp(rung, 0, Looks.Length - 1)];
        var c = new Canvas2(IconSize);
        float s = IconSize;
        var centre = new Vector2(s / 2f, s / 2f - 4f);

        // Wings behind the shield from the third rung.
        if (rung >= 2)
        {
            // Rungs 2 and 3 get three short feathers a side, rung 4 and up four longer ones.
            float span = rung >= 4 ? 0.8f : 0.62f;
            foreach (float side in new[] { -1f, 1f })
                for (int f = 0; f < (rung >= 4 ? 4 : 3); f++)
                {
                    // Feathers step down 17 pixels and lengthen by 9 before scaling. The lowest of
                    // four is 61 * 0.8 = 48.8 long and ends, round cap included, at about x =
                    // 191.4, so longer wings would be cropped at 192.
                    float y = centre.Y + 30f - f * 17f;
                    float len = (34f + f * 9f) * span;
                    // The root lies 40 from the centre, inside the shield's half-width, so the
                    // shield painted later hides it.
                    var a = new Vector2(centre.X + side * 40f, y);
                    var b = new Vector2(centre.X + side * (40f + len), y + 14f + f * 4f);
                    c.Capsule(a, b, 9f - f * 0.8f, Color.Lerp(look.Light, Color.White, 0.35f), look.Dark, 2.5f);
                }
        }

        // A ring of small stars above the badge on the sixth rung and up.
        if (rung >= 5)
            for (int k = -2; k <= 2; k++)
            {
                // the crown takes the middle on the top rung
                if (rung >= 6 && Math.Abs(k) < 2) continue;
                // Stars fan out from straight up in steps of 0.42 radians, about 24 degrees, on a
                // circle of radius 78.
                float ang = MathF.PI / 2f + k * 0.42f;
                var p = centre + new Vector2(DetMath.Cos(ang), DetMath.Sin(ang)) * 78f;
                c.Star(p, 11f, 0.45f, Gold, GoldDark, 2f);
            }

        // The shield: rim, face with a light top, inner bevel.
        c.Shield(centre, 62f, look.Dark, 0f);
        // Painted over the dark shield of 62, this one of 56 leaves a dark border showing. The
        // badge's outline comes from this stacking, so the three calls must stay in order.
        c.Shield(centre, 56f, look.Main, 0f, look.Light);
        c.Shield(centre + new Vector2(0, 2f), 42f, Color.Lerp(look.Main, look.Dark, 0.25f), 0f, Color.Lerp(look.Light, look.Main, 0.35f));

        // The emblem: one star, two from the fourth rung (a big one and a gem).
        c.Star(centre + new Vector2(0, 4f), 26f, 0.46f, Color.White, look.Dark, 2.5f);
        // The gem fills the gap between star and ribbon: it spans 23 to 37 below the centre, while
        // the star's lowest points end near 17 and the ribbon begins at 39.
        if (rung >= 3) c.Disc(centre + new Vector2(0, -30f), 7f, look.Light, look.Dark, 2f);

        // A ribbon across the bottom from the second rung.
        if (rung >= 1)
        {
            // The tier's darkened colour is pulled towards red, by a fifth on most rungs and by
            // four fifths on the top one.
            var ribbonCol = Color.Lerp(Color.Lerp(look.Main, look.Dark, 0.45f), Color.FromBytes(220, 50, 70), rung >= 6 ? 0.8f : 0.2f);
            c.Capsule(centre + new Vector2(-52f, -50f), centre + new Vector2(52f, -50f), 11f, ribbonCol, Color.Lerp(ribbonCol, Color.Black, 0.4f), 2.5f);
        }

        // The crown on top of the highest rung.
        if (rung >= 6) c.Crown(centre + new Vector2(0, 70f), 34f, Gold, GoldDark);

        return c.ToSprite("tier." + look.Key);
    }

    /// <summary>The division star of tier <paramref name="rung"/>.</summary>
    public static Sprite DivisionStar(int rung)
    {
        var look = Looks[Math.Clamp(rung, 0, Looks.Length - 1)];
        var c = new Canvas2(StarSize);
        var centre = new Vector2(StarSize / 2f, StarSize / 2f);
        c.Star(centre, 29f, 0.48f, Gold, look.Dark, 3f);
        // A paler, rimless star set 3 pixels higher acts as a highlight on the gold.
        c.Star(centre + new Vector2(0, 3f), 14f, 0.48f, Color.Lerp(Gold, Color.White, 0.6f), null, 0f);
        return c.ToSprite("star." + look.Key);
    }

    /// <summary>An unlit star slot.</summary>
    public static Sprite EmptyStar()
    {
        var c = new Canvas2(StarSize);
        var centre = new Vector2(StarSize / 2f, StarSize / 2f);
        // Same radius and inner ratio as DivisionStar, so lit and unlit stars have one outline;
        // change them together.
        c.Star(centre, 29f, 0.48f, Color.FromBytes(214, 208, 230), Color.FromBytes(170, 160, 196), 3f);
        return c.ToSprite("star.empty");
    }

    /// <summary>A small software raster with coverage from signed distances, drawn back to front.</summary>
    private sealed class Canvas2
    {
        private readonly int _n;
        /// <summary>
        /// Row by row, index y * _n + x. Pixels start with zero alpha, so the first shape blends
        /// onto nothing.
        /// </summary>
        private readonly Color[] _px;

        public Canvas2(int size)
        {
            _n = size;
            _px = new Color[size * size];
        }

        public Sprite ToSprite(string name)
        {
            var s = new Sprite(name, _n, _n);
            for (int y = 0; y < _n; y++)
                for (int x = 0; x < _n; x++)
                    s.SetPixel(x, y, _px[y * _n + x]);
            // Comes after the last SetPixel, since it reports the finished pixels as changed.
            s.MarkChanged();
            return s;
        }

        /// <summary>
        /// Shapes give a distance that is negative inside. The box from min to max must hold the
        /// whole shape, because pixels beyond it and its 2 pixel margin are not tested.
        /// </summary>
        private void Paint(Func<Vector2, float> sdf, Func<Vector2, Color> fill, Color? rim, float rimWidth, Vector2 min, Vector2 max)
        {
            // Clamped to the canvas, so a shape that overhangs the edge is cropped instead of
            // indexing outside the array.
            int x0 = Math.Max(0, (int)min.X - 2), x1 = Math.Min(_n - 1, (int)max.X + 2);
            int y0 = Math.Max(0, (int)min.Y - 2), y1 = Math.Min(_n - 1, (int)max.Y + 2);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float d = sdf(p);
                    // The edge is softened over one pixel: distance -0.5 gives full coverage, 0
                    // gives half, 0.5 gives none.
                    float a = Math.Clamp(0.5f - d, 0f, 1f);
                    if (a <= 0f) continue;
                    var col = fill(p);
                    // The rim grows inwards, so it does not enlarge the shape. With width 2.5 it
                    // is absent at distance -3, half mixed at -2.5 and full from -2 outwards.
                    if (rim is Color r && rimWidth > 0f)
                        col = Color.Lerp(col, r, Math.Clamp(d + rimWidth + 0.5f, 0f, 1f));
                    Blend(x, y, col, a);
                }
        }

        private void Blend(int x, int y, Color c, float a)
        {
            ref var dst = ref _px[y * _n + x];
            float sa = c.A * a;
            // Source-over with colours not multiplied by alpha, hence the division by oa. White at
            // 0.5 over an empty pixel gives oa 0.5 and stays pure white.
            float oa = sa + dst.A * (1f - sa);
            // Two fully transparent colours would divide by zero below.
            if (oa <= 0f) return;
            dst = new Color(
                (c.R * sa + dst.R * dst.A * (1f - sa)) / oa,
                (c.G * sa + dst.G * dst.A * (1f - sa)) / oa,
                (c.B * sa + dst.B * dst.A * (1f - sa)) / oa,
                oa);
        }

        public void Disc(Vector2 c, float r, Color fill, Color? rim, float rimWidth)
            => Paint(p => Vector2.Distance(p, c) - r, _ => fill, rim, rimWidth, c - new Vector2(r), c + new Vector2(r));

        public void Capsule(Vector2 a, Vector2 b, float r, Color fill, Color? rim, float rimWidth)
        {
            var min = Vector2.Min(a, b) - new Vector2(r);
            var max = Vector2.Max(a, b) + new Vector2(r);
            Paint(p =>
            {
                var pa = p - a; var ba = b - a;
                // Finds the nearest point of the segment as a fraction from a to b, clamped so the
                // ends are round. The two points must differ, or this is 0/0.
                float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
                return (pa - ba * h).Length() - r;
            }, _ => fill, rim, rimWidth, min, max);
        }

        /// <summary>A shield of half-width <paramref name="r"/>: flat top with round corners, pointed bottom.</summary>
        public void Shield(Vector2 c, float r, Color fill, float rimWidth, Color? top = null)
        {
            var pts = new List<Vector2>();
            // For the badge's outer shield (centre 92, r 62) these are about 150.9, 82.7 and 20.7.
            float topY = c.Y + r * 0.95f, midY = c.Y - r * 0.15f, tipY = c.Y - r * 1.15f;
            int steps = 14;
            for (int k = 0; k <= steps; k++)
            {
                float t = k / (float)steps;
                // right side: from the top corner down a gentle curve to the tip
                float y = topY + (tipY - topY) * t;
                // Full width down to midY, then a square root that narrows slowly at first and
                // quickly at the tip: halfway down the lower part it is still 0.71 r.
                float w = y > midY ? r : r * MathF.Sqrt(Math.Clamp((y - tipY) / (midY - tipY), 0f, 1f));
                pts.Add(new Vector2(c.X + w, y));
            }
            // Walks back up the mirrored left side, so the points run once round the outline. The
            // tip occurs twice; PolyDistance tolerates that edge of practically no length.
            for (int k = steps; k >= 0; k--) pts.Add(new Vector2(2 * c.X - pts[k].X, pts[k].Y));
            var poly = pts.ToArray();
            Paint(p => PolyDistance(poly, p) - 0f, p =>
            {
                if (top is not Color t) return fill;
                // Height within the shield, 0 at r below the centre and 1 at r above. Squaring
                // keeps the light near the top: at the centre only a quarter of it is mixed in.
                float k = Math.Clamp((p.Y - (c.Y - r)) / (2f * r), 0f, 1f);
                return Color.Lerp(fill, t, k * k);
            }, null, rimWidth, c - new Vector2(r + 2, r * 1.2f), c + new Vector2(r + 2, r));
        }

        public void Star(Vector2 c, float r, float inner, Color fill, Color? rim, float rimWidth)
        {
            var pts = new Vector2[10];
            for (int k = 0; k < 10; k++)
            {
                // Starts straight up and turns 36 degrees a step; even points are tips, odd ones
                // the notches at r * inner.
                float ang = MathF.PI / 2f + k * MathF.PI / 5f;
                float rr = k % 2 == 0 ? r : r * inner;
                pts[k] = c + new Vector2(DetMath.Cos(ang), DetMath.Sin(ang)) * rr;
            }
            Paint(p => PolyDistance(pts, p), _ => fill, rim, rimWidth, c - new Vector2(r), c + new Vector2(r));
        }

        public void Crown(Vector2 c, float w, Color fill, Color rim)
        {
            // Base corners first, then right tip, notch, middle tip, notch, left tip. The discs
            // below pick the tips by index 2, 4 and 6, so the order matters.
            var pts = new[]
            {
                c + new Vector2(-w, -w * 0.45f), c + new Vector2(w, -w * 0.45f), c + new Vector2(w, w * 0.25f),
                c + new Vector2(w * 0.5f, -w * 0.05f), c + new Vector2(0, w * 0.5f), c + new Vector2(-w * 0.5f, -w * 0.05f),
                c + new Vector2(-w, w * 0.25f),
            };
            Paint(p => PolyDistance(pts, p), _ => fill, rim, 2.5f, c - new Vector2(w, w * 0.5f), c + new Vector2(w, w * 0.6f));
            foreach (var tip in new[] { pts[2], pts[4], pts[6] }) Disc(tip, 5f, fill, rim, 2f);
            Disc(c + new Vector2(0, -w * 0.12f), 5f, Color.FromBytes(255, 80, 100), rim, 1.5f);
        }

        /// <summary>Signed distance to a closed polygon (negative inside).</summary>
        private static float PolyDistance(Vector2[] v, Vector2 p)
        {
            // Kept squared through the loop, so only one root is taken at the end.
            float d = Vector2.DistanceSquared(p, v[0]);
            bool inside = false;
            // j trails i by one and starts at the last point, which makes the closing edge part of
            // the loop.
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                // The floor on the divisor keeps an edge of zero length from giving 0/0.
                float h = Math.Clamp(Vector2.Dot(w, e) / Math.Max(1e-6f, Vector2.Dot(e, e)), 0f, 1f);
                d = MathF.Min(d, (w - e * h).LengthSquared());
                // Even-odd rule: each edge crossed to the right of p flips the result. The strict
                // test on both ends counts a shared corner once and skips level edges, which would
                // divide by zero.
                if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < e.X * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
            }
            return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
        }
    }
}
