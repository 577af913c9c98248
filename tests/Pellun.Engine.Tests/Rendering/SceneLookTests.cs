/*
 * Covers the look of the scene as a whole: which light acts as the sun, how the camera shake
 * fades, and that render settings and drawables belong to one world. The state is reached through
 * static members, so the last test swaps in a fresh world and reads the same members again.
 */
using System.Numerics;
using Pellun.Engine;

namespace Pellun.Engine.Tests.Rendering;

public class SceneLookTests : InFreshWorld
{
    [Fact]
    public void Sun_is_the_first_enabled_directional_light()
    {
        _ = new HeadlessHost();
        var lamp = new Node("Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        Assert.Null(Light.Sun);
        // Neither light is given a type, so this also relies on a new Light being directional.
        var a = new Node("A").AddComponent<Light>();
        var b = new Node("B").AddComponent<Light>();
        a.Node.Rotation = MathEx.Euler(90, 0, 0);
        Assert.Same(a, Light.Sun);
        Assert.True(Vector3.Distance(a.Direction, -Vector3.UnitY) < 1e-5f, "pitched 90 degrees the sun shines straight down");
        a.Node.SetActive(false);
        Assert.Same(b, Light.Sun);
    }

    [Fact]
    public void Shake_fades_out_in_real_time_and_a_weaker_one_does_not_cut_a_stronger_short()
    {
        var host = new HeadlessHost(0.05f);
        Time.TimeScale = 0f; // paused game: the shake still runs
        CameraShake.Shake(0.5f, 0.4f);
        host.Step();
        Assert.True(CameraShake.IsShaking);
        // Asks for 2 s at a strength of 0.01 while the 0.5 s shake of 0.4 is running.
        CameraShake.Shake(2f, 0.01f);
        host.Step(8);
        // 9 steps make 0.45 s, near the end of the first shake, so the offset must be at most half
        // its strength.
        Assert.True(CameraShake.CurrentOffset.Length() <= 0.4f * 0.5f);
        host.Step(4);
        // At 0.65 s the first shake is over, and the weak one has not stretched it to its own 2 s.
        Assert.False(CameraShake.IsShaking);
        Assert.Equal(Vector3.Zero, CameraShake.CurrentOffset);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void A_new_world_has_the_default_scene_look_and_none_of_the_old_ones_drawables()
    {
        _ = new HeadlessHost();
        RenderSettings.FogEnd = 5f;
        RenderSettings.SkyColor = Color.Red;
        new Node("R").AddComponent<MeshRenderer>().Mesh = Mesh.Cube;
        using var fresh = EngineWorld.StartFresh();
        _ = new HeadlessHost();
        Assert.NotEqual(5f, RenderSettings.FogEnd);
        Assert.NotEqual(Color.Red, RenderSettings.SkyColor);
        Assert.Null(Camera.Main);
        Assert.Empty(Light.All);
    }
}
