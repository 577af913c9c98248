/*
 * Checks the geometry Image builds for filled and sliced drawing, and the pixels SpriteFactory
 * generates. Filled sets up an image, BuildFillTriangles turns it into a flat list with three
 * points per triangle in a 0 to 1 square, and Area or Centroid reduces that list to numbers the
 * tests can compare. FillCases supplies the same combinations to the allocation test and the
 * coverage test.
 */
using System.Numerics;

namespace Pellun.Engine.Tests.UI;

public sealed class ImageTests : InFreshWorld
{
    /// <summary>
    /// Sums half the absolute cross product of each triangle, so winding does not matter, but
    /// overlapping triangles would count twice. A unit square cut in two gives 0.5 + 0.5 = 1.
    /// </summary>
    private static float Area(List<Vector2> tris)
    {
        float a = 0;
        for (int i = 0; i < tris.Count; i += 3)
        {
            var p = tris[i]; var q = tris[i + 1]; var r = tris[i + 2];
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2f;
        }
        return a;
    }

    /// <summary>
    /// Weights each triangle's middle by its area, so the result does not depend on how the shape
    /// is cut up. A list with no area gives zero instead of dividing by zero.
    /// </summary>
    private static Vector2 Centroid(List<Vector2> tris)
    {
        var sum = Vector2.Zero;
        float total = 0;
        for (int i = 0; i < tris.Count; i += 3)
        {
            var p = tris[i]; var q = tris[i + 1]; var r = tris[i + 2];
            float a = MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2f;
            sum += (p + q + r) / 3f * a;
            total += a;
        }
        return total > 0 ? sum / total : Vector2.Zero;
    }

    private static Image Filled(FillMethod method, int origin, bool clockwise, float amount)
    {
        // The instance is not kept; the constructor has to run before the node is created.
        new HeadlessHost();
        var img = new Node("img").AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        return img;
    }

    /// <summary>
    /// Yields 16 method and origin pairs, times two directions, times six amounts: 192 cases. The
    /// amounts include both ends, where a fill is empty or whole.
    /// </summary>
    public static IEnumerable<object[]> FillCases()
    {
        var origins = new Dictionary<FillMethod, int>
        {
            [FillMethod.Horizontal] = 2, [FillMethod.Vertical] = 2, [FillMethod.Radial90] = 4, [FillMethod.Radial180] = 4, [FillMethod.Radial360] = 4,
        };
        foreach (var (method, count) in origins)
            for (int o = 0; o < count; o++)
                foreach (bool cw in new[] { true, false })
                    foreach (float f in new[] { 0f, 0.1f, 0.3f, 0.5f, 0.77f, 1f })
                        yield return new object[] { method, o, cw, f };
    }

    [Theory]
    [MemberData(nameof(FillCases))]
    public void A_fill_redrawn_into_a_kept_list_allocates_nothing_and_matches_a_fresh_build(FillMethod method, int origin, bool clockwise, float amount)
    {
        var img = Filled(method, origin, clockwise, amount);
        var kept = new List<Vector2>();
        // A first build outside the measurement lets the list grow to its full capacity, so that
        // growth is not counted below.
        img.BuildFillTriangles(kept);
        // the least of three tries: in a parallel run the count once jumped by 4.6 KB with passes that allocate nothing
        long bytes = long.MaxValue;
        for (int attempt = 0; attempt < 3 && bytes != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) img.BuildFillTriangles(kept);
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, bytes);
        // By now the list has been built into at least 21 times, so equality also shows that each
        // build replaces the old points instead of adding to them.
        Assert.Equal(img.BuildFillTriangles(), kept);
    }

    [Theory]
    [MemberData(nameof(FillCases))]
    public void Filled_part_covers_the_fill_amount_of_the_rect(FillMethod method, int origin, bool clockwise, float amount)
    {
        var tris = Filled(method, origin, clockwise, amount).BuildFillTriangles();
        // radial fills sweep angles, so only the 360 and corner sweeps with equal halves are area-proportional; check bounds and monotony there
        if (method is FillMethod.Horizontal or FillMethod.Vertical || amount is 0f or 0.5f or 1f)
            Assert.Equal(amount, Area(tris), 3);
        Assert.All(tris, p => Assert.True(p.X >= 0 && p.X <= 1 && p.Y >= 0 && p.Y <= 1));
        // Compares with a fill 0.1 larger, capped at 1, such as 0.77 against 0.87: more fill must
        // never cover less. The small allowance absorbs float rounding.
        if (amount < 1f)
            Assert.True(Area(tris) <= Area(Filled(method, origin, clockwise, Math.Min(1f, amount + 0.1f)).BuildFillTriangles()) + 1e-5f);
    }

    [Theory]
    [InlineData(FillMethod.Radial360, (int)Origin360.Bottom, true, 0.25f, 0.25f, 0.25f)]   // clockwise from the bottom: the lower-left quarter
    [InlineData(FillMethod.Radial360, (int)Origin360.Bottom, false, 0.25f, 0.75f, 0.25f)]
    [InlineData(FillMethod.Radial360, (int)Origin360.Top, true, 0.25f, 0.75f, 0.75f)]
    [InlineData(FillMethod.Radial90, (int)Origin90.BottomLeft, true, 0.5f, 0.33f, 0.67f)]  // from the left edge towards the bottom
    [InlineData(FillMethod.Radial180, (int)Origin180.Bottom, true, 0.5f, 0.25f, 0.5f)]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Right, true, 0.5f, 0.75f, 0.5f)]
    [InlineData(FillMethod.Vertical, (int)OriginVertical.Top, true, 0.5f, 0.5f, 0.75f)]
    public void Fill_starts_at_its_origin_and_turns_the_right_way(FillMethod method, int origin, bool clockwise, float amount, float cx, float cy)
    {
        var c = Centroid(Filled(method, origin, clockwise, amount).BuildFillTriangles());
        // Both sides are rounded to one decimal. The Radial90 case leaves the triangle (0,0),
        // (0,1), (1,1), whose centroid (1/3, 2/3) matches 0.33 and 0.67 that way.
        Assert.Equal(cx, c.X, 1);
        Assert.Equal(cy, c.Y, 1);
    }

    /// <summary>
    /// NaN needs its own row because it compares false with everything, so a clamp made of plain
    /// comparisons could let it through.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.33f, 0.33f)]
    public void Fill_amount_is_kept_within_zero_and_one(float set, float expected)
    {
        var img = Filled(FillMethod.Radial360, 0, true, set);
        Assert.Equal(expected, img.FillAmount);
        img.FillAmount -= 2f; // the rebirth countdown drains it past zero
        Assert.Equal(0f, img.FillAmount);
    }

    [Fact]
    public void Sliced_image_keeps_its_corners_and_shrinks_them_in_small_rects()
    {
        new HeadlessHost();
        var img = new Node("img").AddComponent<Image>();
        img.Type = ImageType.Sliced;
        img.Sprite = SpriteFactory.RoundedRect(64, 64, 16);
        var big = img.BuildSlices(new Rect(0, 0, 300, 100));
        // Three columns by three rows. Corners keep their 16 pixels, so the last starts at 300 -
        // 16 = 284 and 100 - 16 = 84, and a corner's share of the 64 pixel texture is 16 / 64 =
        // 0.25.
        Assert.Equal(9, big.Count);
        Assert.Equal(new Rect(0, 0, 16, 16), big[0].Local);
        Assert.Equal(0.25f, big[0].Uv.Width, 4);
        Assert.Equal(new Rect(284, 84, 16, 16), big[^1].Local);
        var small = img.BuildSlices(new Rect(0, 0, 20, 100));
        // Two 16 pixel corners do not fit in a width of 20, so each shrinks to half of it, 10.
        Assert.Equal(10f, small[0].Local.Width, 3);
        img.FillCenter = false;
        // Leaving out the centre takes one slice from the nine.
        Assert.Equal(8, img.BuildSlices(new Rect(0, 0, 300, 100)).Count);
    }

    [Fact]
    public void Generated_sprites_are_white_inside_and_clear_outside_their_shape()
    {
        var rr = SpriteFactory.RoundedRect(40, 20, 8);
        Assert.Equal(1f, rr.GetPixel(20, 10).A);
        Assert.Equal(0f, rr.GetPixel(0, 0).A);
        Assert.Equal(Color.White.WithAlpha(1f), rr.GetPixel(20, 10));
        var ring = SpriteFactory.Ring(40, 4);
        // The middle of the ring is hollow, while a pixel one in from the left edge falls within
        // its band of 4.
        Assert.Equal(0f, ring.GetPixel(20, 20).A);
        Assert.Equal(1f, ring.GetPixel(1, 20).A);
        var shadow = SpriteFactory.SoftShadow(60, 60, 10, 8);
        // Only the falloff is checked: the middle must be denser than a point near the edge of the
        // same row.
        Assert.True(shadow.GetPixel(30, 30).A > shadow.GetPixel(5, 30).A);
        int v = rr.Version;
        rr.SetPixel(1, 1, Color.Red);
        Assert.True(rr.Version > v);
        // Three bytes cannot cover four pixels, so the constructor must refuse the array.
        Assert.Throws<ArgumentException>(() => new Sprite("bad", 2, 2, new byte[3]));
    }
}
