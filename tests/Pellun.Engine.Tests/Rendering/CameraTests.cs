/*
 * Pins down how Camera maps between world and screen, how the main camera is picked and what the
 * view frustum keeps. MakeCamera puts a camera on a posed, tagged node, and the projection tests
 * fix the screen at 1280 by 720 first because the expected pixels depend on it. Screen x grows to
 * the right, y grows upwards, and z carries the depth in front of the camera.
 */
using System.Numerics;
using Pellun.Engine;

namespace Pellun.Engine.Tests.Rendering;

public class CameraTests : InFreshWorld
{
    /// <summary>
    /// The tag defaults to the main camera's, so a test that wants a camera Main must pass over has
    /// to give another tag.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Quaternion rotation, string tag = Camera.MainCameraTag)
    {
        var node = new Node("Cam") { Tag = tag };
        var cam = node.AddComponent<Camera>();
        node.Position = position;
        node.Rotation = rotation;
        return cam;
    }

    [Fact]
    public void Point_ahead_and_to_the_right_lands_right_of_centre_with_its_distance_as_z()
    {
        _ = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);

        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // The point lies on the view axis, so it lands at half the screen size: 1280 / 2 = 640 and
        // 720 / 2 = 360.
        Assert.Equal(640f, centre.X, 3);
        Assert.Equal(360f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 4);

        var right = cam.WorldToScreenPoint(new Vector3(2, 1, 10));
        Assert.True(right.X > 640f, "+x must show to the right of a camera looking along +z");
        Assert.True(right.Y > 360f, "+y must show above the centre (screen y is up)");

        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0, "points behind the camera have negative z");
    }

    [Fact]
    public void Top_edge_of_the_view_is_the_top_of_the_screen()
    {
        _ = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // FieldOfView is the vertical angle: half of 90 degrees has a tangent of 1, so the view
        // reaches 5 up at distance 5. The width follows the aspect ratio, 5 * 1280 / 720 = 8.89 to
        // the side.
        cam.FieldOfView = 90f;
        // at fov 90 a point at height d and distance d sits on the top edge
        var p = cam.WorldToScreenPoint(new Vector3(0, 5, 5));
        Assert.Equal(720f, p.Y, 2);
        var edge = cam.WorldToScreenPoint(new Vector3(5 * 1280f / 720f, 0, 5));
        Assert.Equal(1280f, edge.X, 2);
    }

    public static TheoryData<float, float, float, float, float> Poses => new()
    {
        // position x, y, z, pitch, yaw
        { 0, 0, 0, 0, 0 },
        { 3, 9, -10, 40, 0 },
        { -7, 12, 4, 55, 135 },
        { 20, 2, 30, -10, 270 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_point_and_ray_round_trip(float x, float y, float z, float pitch, float yaw)
    {
        _ = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var cam = MakeCamera(new Vector3(x, y, z), MathEx.Euler(pitch, yaw, 0));
        foreach (var px in new[] { new Vector2(0, 0), new Vector2(640, 360), new Vector2(1100, 80), new Vector2(200, 700) })
        {
            var ray = cam.ScreenPointToRay(px);
            // 17 is measured along the ray. The way back uses the z that WorldToScreenPoint
            // reported, so the two conversions must agree on what depth means.
            var world = ray.GetPoint(17f);
            var back = cam.WorldToScreenPoint(world);
            Assert.Equal(px.X, back.X, 2);
            Assert.Equal(px.Y, back.Y, 2);
            Assert.True(back.Z > 0);
            var again = cam.ScreenToWorldPoint(back);
            Assert.True(Vector3.Distance(world, again) < 1e-3f, $"{world} vs {again}");
        }
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_on_a_main_camera_node()
    {
        var host = new HeadlessHost();
        // Made first but not tagged, so coming first is not enough to be Main.
        var other = MakeCamera(Vector3.Zero, Quaternion.Identity, tag: "Untagged");
        var first = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var second = MakeCamera(Vector3.Zero, Quaternion.Identity);
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        second.Node.SetActive(false);
        // The untagged camera is still enabled here, yet Main is null and does not fall back to
        // it.
        Assert.Null(Camera.Main);
        Node.Destroy(other.Node);
        first.Enabled = true;
        host.Step();
        Assert.Same(first, Camera.Main);
    }

    [Fact]
    public void Frustum_keeps_what_is_in_view_and_drops_what_is_behind_or_aside()
    {
        _ = new HeadlessHost();
        Screen.SetSize(1280, 720);
        // Pitched 45 degrees down from (0, 10, -10), the camera looks straight at the origin,
        // about 14.1 away. The boxes at x = 80 and x = -80 lie at that same depth, so only the
        // side planes can reject them.
        var cam = MakeCamera(new Vector3(0, 10, -10), MathEx.Euler(45, 0, 0));
        var f = cam.Frustum;
        Assert.True(f.Intersects(new Bounds(Vector3.Zero, Vector3.One)));
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 10, -30), Vector3.One)), "behind");
        Assert.False(f.Intersects(new Bounds(new Vector3(80, 0, 0), Vector3.One)), "far to the right");
        Assert.False(f.Intersects(new Bounds(new Vector3(-80, 0, 0), Vector3.One)), "far to the left");
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, 2000), Vector3.One)), "beyond far");
        // a big box that straddles the edge is kept
        Assert.True(f.Intersects(new Bounds(new Vector3(30, 0, 0), new Vector3(40, 1, 40))));
    }
}
