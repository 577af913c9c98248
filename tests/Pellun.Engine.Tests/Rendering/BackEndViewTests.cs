/*
 * Exercises the read-only views through which materials, meshes, drawable components and sounds
 * reach a back end. The tests change an object through its ordinary API and then read the matching
 * view: a material's Version, a mesh's data spans, the SceneDrawList lists or the AudioPlayback
 * queues. Several read the view both straight after a change and after host.Step(), because some
 * effects are checked at once and others only once a frame has run. The last two drive
 * Physics.Simulate directly instead of through the host.
 */
using System.Numerics;
using Pellun.Engine;
using Pellun.Engine.Tests.Physics;

namespace Pellun.Engine.Tests.Rendering;

/// <summary>The public views the window's back end draws and plays from.</summary>
public class BackEndViewTests : InFreshWorld
{
    /// <summary>
    /// Each name must have a case in Change. One without a case would leave the material untouched,
    /// and the test would fail because Version did not rise.
    /// </summary>
    public static TheoryData<string> DrawnChanges => new() { "Color", "SetColor", "SetFloat", "RenderMode", "Rim" };

    private static void Change(Material m, string what)
    {
        switch (what)
        {
            case "Color": m.Color = Color.Red; break;
            case "SetColor": m.SetColor("_Tint", Color.Blue); break;
            case "SetFloat": m.SetFloat("_Emission", 0.5f); break;
            case "RenderMode": m.RenderMode = RenderMode.Transparent; break;
            case "Rim": m.SetFloat("_Rim", 0.3f); break;
        }
    }

    [Theory]
    [MemberData(nameof(DrawnChanges))]
    public void A_material_stamps_every_change_the_renderer_reads(string what)
    {
        var m = new Material("M", Color.Green);
        int before = m.Version;
        // A new name is not a drawn change, so it must leave Version alone.
        m.Name = "Renamed";
        Assert.Equal(before, m.Version);
        Change(m, what);
        Assert.True(m.Version > before, what + " left the version as it was");
        var copy = new Material(m);
        // Read again after the changes above, so the last assertion shows that editing the copy
        // does not stamp the material it came from.
        int original = m.Version;
        Change(copy, what);
        Assert.Equal(original, m.Version);
    }

    [Fact]
    public void Rim_and_emission_fall_back_until_set()
    {
        var m = new Material("M", Color.Green);
        Assert.Equal(0.25f, m.RimOr(0.25f));
        Assert.Equal(0f, m.Emission);
        m.SetFloat("_Rim", 0.4f);
        m.SetFloat("_Emission", 0.7f);
        Assert.Equal(0.4f, m.RimOr(0.25f));
        Assert.Equal(0.7f, m.Emission);
        var copy = new Material(m);
        Assert.Equal(0.4f, copy.RimOr(0.25f));
        Assert.Equal(0.7f, copy.Emission);
        // NaN counts as unset, so RimOr goes back to the caller's 0.25 although 0.4 was stored
        // before.
        m.SetFloat("_Rim", float.NaN);
        Assert.Equal(0.25f, m.RimOr(0.25f));
    }

    [Fact]
    public void Mesh_views_match_the_mesh_with_and_without_colours()
    {
        var plain = Mesh.Cube;
        Assert.False(plain.HasColors);
        Assert.True(plain.ColorData.IsEmpty);
        Assert.Equal(plain.Vertices, plain.VertexData.ToArray());
        Assert.Equal(plain.Normals, plain.NormalData.ToArray());
        Assert.Equal(plain.Indices, plain.IndexData.ToArray());

        // The unit cube is centred on the origin, so moving it by 2 along x puts the built mesh's
        // centre at x = 2.
        var built = new MeshBuilder().Add(Mesh.Cube, Matrix4x4.CreateTranslation(2, 0, 0), Color.Red).Build("Red cube");
        Assert.True(built.HasColors);
        Assert.Equal(built.VertexCount, built.ColorData.Length);
        Assert.All(built.ColorData.ToArray(), c => Assert.Equal(Color.Red, c));
        Assert.Equal(2f, built.Bounds.Center.X, 4);
    }

    [Fact]
    public void The_draw_list_shows_enabled_lights_cameras_shadows_and_bursts_only()
    {
        var host = new HeadlessHost();
        var n = new Node("Thing");
        var light = n.AddComponent<Light>();
        var cam = n.AddComponent<Camera>();
        var shadow = n.AddComponent<BlobShadow>();
        var burst = n.AddComponent<ParticleBurst>();
        burst.Emit(5);
        Assert.Equal([light], SceneDrawList.Lights.ToArray());
        Assert.Equal([cam], SceneDrawList.Cameras.ToArray());
        Assert.Equal([shadow], SceneDrawList.Shadows.ToArray());
        Assert.Equal([burst], SceneDrawList.Bursts.ToArray());
        Assert.Equal(5, burst.LiveParticles.Length);

        // Switching the node off empties all four lists at once, with no step in between.
        n.SetActive(false);
        Assert.True(SceneDrawList.Lights.IsEmpty && SceneDrawList.Cameras.IsEmpty && SceneDrawList.Shadows.IsEmpty && SceneDrawList.Bursts.IsEmpty);
        // Switched on again so that the lists are filled before Destroy; otherwise they would be
        // empty already and the last check would prove nothing.
        n.SetActive(true);
        Node.Destroy(n);
        host.Step();
        Assert.True(SceneDrawList.Lights.IsEmpty && SceneDrawList.Cameras.IsEmpty && SceneDrawList.Shadows.IsEmpty && SceneDrawList.Bursts.IsEmpty);
    }

    [Fact]
    public void One_shots_wait_for_an_output_and_leave_once_taken()
    {
        var host = new HeadlessHost();
        var src = new Node("S").AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Volume = 0.5f;
        var clip = AudioClip.Create("click", new float[] { 0.1f, -0.2f, 0.3f }, 1, 8000);
        Assert.Equal([0.1f, -0.2f, 0.3f], clip.SampleData.ToArray());
        try
        {
            src.PlayOneShot(clip, 0.5f);
            // The queued volume is the source's volume times the call's: 0.5 * 0.5 = 0.25.
            Assert.Equal([new OneShot(clip, 0.25f, 1f)], AudioPlayback.PendingOneShots.ToArray());
            host.Step();
            Assert.True(AudioPlayback.PendingOneShots.IsEmpty, "with nothing to play them, one-shots are dropped each frame");

            // With an output present the one-shot outlives the step and stays queued until
            // ClearOneShots takes it.
            AudioPlayback.HasOutput = true;
            src.PlayOneShot(clip);
            host.Step();
            Assert.Equal(1, AudioPlayback.PendingOneShots.Length);
            AudioPlayback.ClearOneShots();
            // Runs even when an assertion fails, so that the output flag does not stay on after
            // this test.
            Assert.True(AudioPlayback.PendingOneShots.IsEmpty);
        }
        finally { AudioPlayback.HasOutput = false; }
    }

    [Fact]
    public void Sources_are_tracked_while_enabled_and_count_each_play()
    {
        var host = new HeadlessHost();
        var src = new Node("S").AddComponent<AudioSource>();
        src.Clip = AudioClip.Create("tone", new float[8000], 1, 8000);
        Assert.True(AudioPlayback.IsTracked(src));
        // Counts from the present value, as the source may already have played on its own; the two
        // Play calls then add one each, even with no step between them.
        int first = src.PlayCount;
        src.Play();
        src.Play();
        Assert.Equal(first + 2, src.PlayCount);
        src.Enabled = false;
        Assert.False(AudioPlayback.IsTracked(src));
        src.Enabled = true;
        Assert.True(AudioPlayback.IsTracked(src));
        Node.Destroy(src.Node);
        host.Step();
        Assert.False(AudioPlayback.IsTracked(src));
        Assert.DoesNotContain(src, AudioPlayback.Sources.ToArray());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Simulate_refuses_a_step_that_is_not_a_positive_time(float step)
    {
        _ = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Physics.Simulate(step));
    }

    [Fact]
    public void Simulate_steps_the_world_outside_the_frame_loop()
    {
        _ = new HeadlessHost();
        var ball = World.Sphere("Ball", Vector3.Zero, 0.5f);
        var rb = World.Body(ball, gravity: true);
        Engine.Physics.Simulate(0.5f);
        // One step of 0.5 s from rest gives -9.81 * 0.5 = -4.905, and the next assertion shows
        // that the position moves within that same step.
        Assert.Equal(-9.81f * 0.5f, rb.Velocity.Y, 3);
        Assert.True(ball.Position.Y < 0f);
    }
}
