/*
 * Checks how an Animator writes poses to child nodes and how it restores them. Rig builds a root
 * with the Animator and a child "Body" whose rest pose is known; BobThenStill supplies a
 * controller with one posing state and one empty one. The tests switch between the states through
 * a bool, step the host and compare Body's transform with rest plus offset. The later tests run
 * the ready-made clips and a Sample function through the same rig.
 */
using System.Numerics;

namespace Pellun.Engine.Tests.Animation;

public class PoseTests : InFreshWorld
{
    private const float Step = 1f / 60f;

    private static (HeadlessHost host, Animator anim, Node body) Rig(AnimatorController c)
    {
        var host = new HeadlessHost(Step);
        var root = new Node("Lyme");
        // The name is what the clips look the child up by. The rest pose is neither zero nor unit
        // scale, so a clip that overwrote it instead of adding to it would show.
        var body = new Node("Body", root) { LocalPosition = new Vector3(0, 1, 0), LocalScale = new Vector3(2f) };
        var anim = root.AddComponent<Animator>();
        anim.Controller = c;
        return (host, anim, body);
    }

    /// <summary>
    /// The offset ignores the phase, so while Bob plays at full weight Body stands at Y 1 + 0.5 =
    /// 1.5 on any frame. Still has no clip and lets Body return to 1. A blend of 0 switches without
    /// a fade.
    /// </summary>
    private static AnimatorController BobThenStill(float blend)
    {
        var c = new AnimatorController();
        c.AddBool("Still");
        c.AddState("Bob", new AnimationClip("bob", 1f, loop: true)
        {
            Pose = (p, t) => p.Translate("Body", new Vector3(0, 0.5f, 0)),
        });
        c.AddState("Still");
        c.AddTransition("Bob", "Still").WhenTrue("Still").WithBlend(blend);
        return c;
    }

    [Theory]
    [InlineData(AnimatorCullingMode.AlwaysAnimate, true)]
    [InlineData(AnimatorCullingMode.CullUpdateTransforms, false)]
    public void Out_of_view_a_culled_animator_runs_on_without_writing_its_pose(AnimatorCullingMode mode, bool posedAway)
    {
        var (host, anim, body) = Rig(BobThenStill(0f));
        anim.CullingMode = mode;
        var eye = new Node("Main Camera") { Tag = Camera.MainCameraTag, Position = new Vector3(0, 1, -10) };
        eye.AddComponent<Camera>();
        eye.LookAt(new Vector3(0, 1, -30)); // facing away
        host.Step(3);
        // The camera at z -10 looks toward z -30, with the rig behind it. The culled animator has
        // written nothing yet, so Body is still at its rest height of 1.
        Assert.Equal(posedAway ? 1.5f : 1f, body.LocalPosition.Y, 4);
        eye.LookAt(Vector3.Zero);
        host.Step();
        Assert.Equal(1.5f, body.LocalPosition.Y, 4);

        eye.LookAt(new Vector3(0, 1, -30));
        anim.SetBool("Still", true);
        host.Step(2);
        Assert.Equal("Still", anim.CurrentStateName); // the machine goes on all the same
        // The culled animator leaves the last pose it wrote, 1.5, although its state has moved on.
        // One step in view brings the pose up to date.
        Assert.Equal(posedAway ? 1f : 1.5f, body.LocalPosition.Y, 4);
        eye.LookAt(Vector3.Zero);
        host.Step();
        Assert.Equal(1f, body.LocalPosition.Y, 4);
    }

    [Fact]
    public void Pose_offsets_sit_on_the_rest_pose_and_stop_with_their_state()
    {
        var (host, anim, body) = Rig(BobThenStill(0f));
        host.Step(3);
        Assert.Equal(1.5f, body.LocalPosition.Y, 4);
        anim.SetBool("Still", true);
        host.Step(2);
        Assert.Equal("Still", anim.CurrentStateName);
        Assert.Equal(1f, body.LocalPosition.Y, 4);
    }

    [Fact]
    public void Cross_fade_weighs_the_outgoing_pose_down()
    {
        var (host, anim, body) = Rig(BobThenStill(0.5f));
        host.Step(3);
        anim.SetBool("Still", true);
        // The fade takes 0.5 s, or 30 frames. After about half of it the offset of 0.5 weighs
        // roughly 0.25, which puts Y near 1.25.
        host.Step(16); // about half of the fade
        Assert.True(anim.IsInTransition);
        Assert.InRange(body.LocalPosition.Y, 1.2f, 1.3f);
        host.Step(30);
        Assert.False(anim.IsInTransition);
        Assert.Equal(1f, body.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_value_written_by_someone_else_becomes_the_new_rest()
    {
        var (host, anim, body) = Rig(BobThenStill(0f));
        host.Step(2);
        body.LocalPosition = new Vector3(3, 4, 5); // a tween or game code moves it
        host.Step();
        // The offset is added to the foreign value, 4 + 0.5 = 4.5, and leaving Bob then returns to
        // that value and not to the first rest pose.
        Assert.Equal(new Vector3(3, 4.5f, 5), body.LocalPosition);
        anim.SetBool("Still", true);
        host.Step(2);
        Assert.Equal(new Vector3(3, 4, 5), body.LocalPosition);
    }

    public static TheoryData<string> Clips() => new() { "Idle", "Squash", "Walk", "Pop", "Spin", "Open" };

    /// <summary>
    /// Open is the default arm, so a name added to Clips without an arm of its own here would test
    /// Open again.
    /// </summary>
    private static AnimationClip ClipNamed(string name) => name switch
    {
        "Idle" => ProceduralClips.Idle("Body"),
        "Squash" => ProceduralClips.Squash("Body"),
        "Walk" => ProceduralClips.Walk("Body"),
        "Pop" => ProceduralClips.Pop("Body"),
        "Spin" => ProceduralClips.Spin("Body", 360f),
        _ => ProceduralClips.Open("Body"),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Ready_clips_move_the_named_child_and_leave_its_rest_pose_when_they_stop(string name)
    {
        var c = new AnimatorController();
        var clip = ClipNamed(name);
        c.AddBool("Stop");
        c.AddState("Play", clip);
        c.AddState("Rest");
        c.AddTransition("Play", "Rest").WhenTrue("Stop");
        var (host, anim, body) = Rig(c);
        var restPos = body.LocalPosition;
        var restScale = body.LocalScale;
        var restRot = body.LocalRotation;
        bool moved = false;
        // Stops about two frames short of the clip's end, so that the bool is set while the clip
        // is still playing.
        int frames = (int)(clip.Length / Step) - 2;
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            // Gathered over all frames, since a clip may pass through the rest pose on some of
            // them. Position, scale and rotation all count, as clips differ in what they move.
            moved |= Vector3.Distance(restPos, body.LocalPosition) > 1e-3f
                  || Vector3.Distance(restScale, body.LocalScale) > 1e-3f
                  || MathEx.Angle(restRot, body.LocalRotation) > 0.5f;
        }
        Assert.True(moved, $"{name} did not pose the child");
        anim.SetBool("Stop", true);
        host.Step(2);
        Assert.Equal(restPos, body.LocalPosition);
        Assert.Equal(restScale, body.LocalScale);
        Assert.True(MathEx.Angle(restRot, body.LocalRotation) < 1e-3f);
    }

    [Fact]
    public void Squash_squashes_first_then_stretches()
    {
        var c = new AnimatorController();
        c.AddState("Gulp", ProceduralClips.Squash("Body", 0.3f, 0.6f));
        var (host, _, body) = Rig(c);
        // The starting values lie outside the expected scales, so the first frame replaces both
        // minY and maxY.
        float minY = 9f, maxY = 0f, firstY = 0f;
        // 36 frames are 0.6 s, the length passed to Squash. Body's rest scale is 2, and the limits
        // below are measured against it.
        for (int i = 0; i < 36; i++)
        {
            host.Step();
            if (i == 3) firstY = body.LocalScale.Y;
            minY = MathF.Min(minY, body.LocalScale.Y);
            maxY = MathF.Max(maxY, body.LocalScale.Y);
        }
        Assert.True(firstY < 2f);               // squashed down first
        Assert.True(minY < 1.8f && maxY > 2.1f); // then stretched tall
        host.Step(5);
        Assert.Equal(2f, body.LocalScale.Y, 3);  // and settled
    }

    [Fact]
    public void Sample_function_poses_for_the_current_state_only()
    {
        var c = new AnimatorController();
        var phases = new List<float>();
        c.AddState("Mouth", new AnimationClip("mouth", 0.5f) { Sample = (root, t) => phases.Add(t) });
        var (host, _, _) = Rig(c);
        host.Step(60);
        // Time advances before the first sample: one frame of 1/60 s in a 0.5 s clip is phase
        // 0.033.
        Assert.InRange(phases[0], 0.03f, 0.04f);
        Assert.Equal(1f, phases[^1]); // a one-shot clip holds its end
    }
}
