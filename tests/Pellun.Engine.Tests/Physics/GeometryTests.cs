/*
 * Compares Geometry.Touch with Geometry.Contact on 4000 random spheres, capsules and boxes around
 * one flat, axis-aligned floor box. The random seed is fixed, so a failure repeats on the next
 * run.
 */
using System.Numerics;

namespace Pellun.Engine.Tests.Physics;

public sealed class GeometryTests : InFreshWorld
{
    // The trigger test's shortcut (an unturned box holding the other's ground plan) must never disagree
    // with the full contact test on whether two shapes touch.
    [Fact]
    public void Touch_agrees_with_the_full_contact_test_on_every_shape_near_an_unturned_box()
    {
        var rnd = new Random(12);
        float R(float lo, float hi) => lo + (float)rnd.NextDouble() * (hi - lo);
        var floor = WorldShape.Box(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(10, 0.5f, 10));
        int held = 0;
        for (int i = 0; i < 4000; i++)
        {
            var c = new Vector3(R(-11, 11), R(-2, 2), R(-11, 11));
            var turn = Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)));
            var other = (i % 3) switch
            {
                0 => WorldShape.Sphere(c, R(0.1f, 1.5f)),
                1 => WorldShape.Capsule(c, c + Vector3.Transform(new Vector3(0, R(0.2f, 2f), 0), turn), R(0.1f, 0.8f)),
                _ => WorldShape.Box(c, i % 2 == 0 ? turn : Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(0, 3)), new Vector3(R(0.1f, 1), R(0.1f, 1), R(0.1f, 1))),
            };
            // The margin and the shape cycle separately: i = 8 is a freely turned box with margin
            // 0.01, i = 5 a box turned about Y alone with margin 0.
            float margin = i % 4 == 0 ? 0.01f : 0f;
            bool full = Geometry.Contact(floor, other, margin, out _, out _, out _);
            Assert.Equal(full, Geometry.Touch(floor, other, margin, out _, out _, out _));
            Assert.Equal(full, Geometry.Touch(other, floor, margin, out _, out _, out _));
            // Counts touching shapes whose bounds lie within the floor's plan of -10 to 10, so the
            // final assertion can reject a run that barely reached that case.
            if (full && other.Min.X >= -10 && other.Max.X <= 10 && other.Min.Z >= -10 && other.Max.Z <= 10) held++;
        }
        Assert.True(held > 100, "the shortcut was hardly tried");
    }
}
