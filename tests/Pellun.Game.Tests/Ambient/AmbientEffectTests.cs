/*
 * Checks the decorative behaviour around the farm and the town: pet poses, the swirl on props that
 * attract, the click-driven texture transition, spinning parts and labels that follow a node on
 * screen. Each case builds a few bare nodes, adds the component and steps a headless host, because
 * the components look up their partners and do their work while the host runs. `TexScene` holds
 * the camera, box and material that the transition tests share, and `After` runs a spinner in a
 * world of its own so that two frame rates can be compared.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Content.Park;
using Pellun.Engine;

namespace Pellun.Game.Tests.Ambient;

public class AmbientEffectTests : InFreshWorld
{
    [Theory]
    [InlineData(AnimatorType.Idle)]
    [InlineData(AnimatorType.Eat)]
    [InlineData(AnimatorType.Run)]
    [InlineData(AnimatorType.Walk)]
    public void Pet_starts_in_the_pose_set_in_the_scene(AnimatorType pose)
    {
        var host = new HeadlessHost();
        var n = new Node("Dog");
        new Node("Body", n).AddChild("Head");
        var anim = n.AddComponent<Animator>();
        anim.Controller = FarmAnimations.For("Dog", 0.8f);
        var pet = n.AddComponent<PetsControl>();
        pet.AnimatorType = pose;
        host.Step(3);
        Assert.Same(anim, pet.anim);
        Assert.Equal(pose.ToString(), anim.CurrentStateName);
        // Another 300 steps are five seconds at 60 steps a second, so a pose that fell back to a
        // default state after a while would show here.
        host.Step(300);
        Assert.Equal(pose.ToString(), anim.CurrentStateName);
    }

    [Fact]
    public void Attraction_effect_starts_off_and_switches_on_and_off()
    {
        var host = new HeadlessHost();
        var n = new Node("Stack");
        var fx = new Node("AdsorbFX", n);
        var effect = n.AddComponent<EffectControl>();
        host.Step();
        Assert.Same(fx, effect.adsorb);
        Assert.False(fx.ActiveSelf);
        effect.OpenEffect();
        // Opening twice and closing twice must equal doing it once; a toggle would fail on the
        // second call.
        effect.OpenEffect();
        Assert.True(fx.ActiveSelf);
        effect.CloseEffect();
        Assert.False(fx.ActiveSelf);
        effect.CloseEffect();
        Assert.False(fx.ActiveSelf);
    }

    [Fact]
    public void Attraction_effect_without_its_child_warns_and_its_switches_do_nothing()
    {
        var host = new HeadlessHost();
        var logs = new List<string>();
        EngineLog.MessageLogged += (_, m) => logs.Add(m);
        var effect = new Node("Bare").AddComponent<EffectControl>();
        host.Step();
        effect.OpenEffect();
        effect.CloseEffect();
        // The lookup found no child, so the field stays null and both switches above had to pass
        // over it without throwing; the logged warning must name the child that was looked for.
        Assert.Null(effect.adsorb);
        Assert.Contains(logs, m => m.Contains("AdsorbFX"));
    }

    [Fact]
    public void Farm_swirl_follows_the_player_coming_near_and_leaving()
    {
        var host = new HeadlessHost();
        var stack = new Node("HayStack");
        var fx = new Node("AdsorbFX", stack);
        stack.AddComponent<EffectControl>();
        // With a radius of 10 the player starts outside at distance 30, comes in to 5 and leaves
        // again to 25, so both crossings of the edge are tried.
        stack.AddComponent<AttractionZone>().Radius = 10f;
        var player = new Node("Blob") { Tag = "Player", Position = new Vector3(30, 0, 0) };
        host.Step(3);
        Assert.False(fx.ActiveSelf);
        player.Position = new Vector3(5, 0, 0);
        host.Step();
        Assert.True(fx.ActiveSelf);
        player.Position = new Vector3(0, 0, 25);
        host.Step();
        Assert.False(fx.ActiveSelf);
    }

    // ------------------------------------------------------------------ texture transition

    private sealed class TexScene
    {
        public HeadlessHost Host = new();
        public ChangeTexEffect Effect;
        public MeshRenderer Target;
        public Material Shared = new("Farm", Color.White);

        public TexScene()
        {
            var cam = new Node("Cam") { Position = new Vector3(0, 0, -10) };
            cam.AddComponent<Camera>();
            Effect = cam.AddComponent<ChangeTexEffect>();
            var box = new Node("Box");
            Target = box.AddComponent<MeshRenderer>();
            Target.Mesh = Mesh.Cube;
            Target.SharedMaterial = Shared;
            box.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
            // The pointer rests on the box with the button up for one step, so that the first
            // Click arrives as a fresh press and not as a button already held.
            Input.SetMouse(new Vector2(Screen.Width / 2f, Screen.Height / 2f), false);
            Host.Step();
        }

        /// <summary>
        /// Presses, runs one step and releases without stepping. The caller's next step is
        /// therefore the first to see the button up, and at least one step must pass between two
        /// clicks for the second to count as a new press. With no position given it clicks the
        /// screen centre, where the box lies in front of the camera.
        /// </summary>
        public void Click(Vector2? at = null)
        {
            Input.SetMouse(at ?? new Vector2(Screen.Width / 2f, Screen.Height / 2f), true);
            Host.Step();
            Input.SetMouse(at ?? new Vector2(Screen.Width / 2f, Screen.Height / 2f), false);
        }

        /// <summary>
        /// The fallback of -1 lies outside the 0 to 1 range of the progress, so a property that was
        /// never set cannot be mistaken for a transition at its start.
        /// </summary>
        public float Offset => Target.Material.GetFloat(ChangeTexEffect.ChangeOffsetProperty, -1f);
    }

    [Fact]
    public void Click_starts_a_two_second_transition_from_the_clicked_point()
    {
        var s = new TexScene();
        Assert.Same(s.Target.Node, s.Effect.getChangeTexObj);
        Assert.False(s.Shared.HasProperty(ChangeTexEffect.StartPositionProperty));
        s.Click();
        Assert.True(s.Effect.changeBool);
        // The clicked world point is stored as a colour, with x in R and z in B. The box collider
        // is 1 deep and centred on the origin, so the face towards the camera at z = -10 lies at z
        // = -0.5.
        var start = s.Shared.GetColor(ChangeTexEffect.StartPositionProperty);
        Assert.Equal(-0.5f, start.B, 3);   // the box's near face
        Assert.Equal(0f, start.R, 3);
        Assert.Equal(1f, start.A);
        // Progress grows by 0.5 a second, which gives the two seconds. The step inside Click has
        // already added one frame's share, 0.5 / 60 or about 0.0083, and 60 more steps bring it to
        // about 0.508.
        Assert.Equal(0.5f / 60f, s.Offset, 4);
        Assert.False(s.Shared.HasProperty(ChangeTexEffect.ChangeOffsetProperty)); // progress goes on the renderer's own copy

        s.Host.Step(60);
        Assert.Equal(0.5f + 0.5f / 60f, s.Offset, 3);
        // One step, 60 steps and 0.98 seconds come to just under two seconds, so the transition
        // must still be running. Up to three more steps are allowed for the end, because summed
        // fractions of 1/60 need not land exactly on 1.
        s.Host.Run(0.98f);
        Assert.True(s.Effect.changeBool);
        Assert.True(s.Host.RunUntil(() => !s.Effect.changeBool, 3));
        // The effect's own counter goes back to 0, ready for another click, while the material
        // keeps its final value of 1; resetting both would undo the finished look.
        Assert.Equal(0f, s.Effect.changeoffset);
        Assert.True(s.Effect.changeOK);
        Assert.Equal(1f, s.Offset);
    }

    [Fact]
    public void Click_during_a_transition_is_ignored_and_one_after_it_starts_anew()
    {
        var s = new TexScene();
        s.Click();
        var first = s.Shared.GetColor(ChangeTexEffect.StartPositionProperty);
        s.Host.Step(30);
        // Off centre, so that an accepted click would store a different start point, yet still on
        // the box, as the click after the transition shows by starting one.
        var aside = new Vector2(Screen.Width / 2f + 60f, Screen.Height / 2f + 40f);
        // Moves the pointer with the button up and steps once, so that the click that follows is a
        // real new press and is refused because of the running transition, not for lack of a
        // press.
        Input.SetMouse(aside, false);
        s.Host.Step();
        s.Click(aside);
        Assert.Equal(first, s.Target.SharedMaterial!.GetColor(ChangeTexEffect.StartPositionProperty));
        Assert.False(s.Effect.changeOK);
        Assert.True(s.Host.RunUntil(() => !s.Effect.changeBool, 200));

        s.Click(aside);
        Assert.True(s.Effect.changeBool);
        var second = s.Target.SharedMaterial!.GetColor(ChangeTexEffect.StartPositionProperty);
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void Transition_switched_off_does_nothing()
    {
        var s = new TexScene();
        s.Effect.changeTexEffectBool = false;
        s.Click();
        s.Host.Step(10);
        Assert.False(s.Effect.changeBool);
        Assert.Equal(0f, s.Effect.changeoffset);
    }

    // ------------------------------------------------------------------ spinners

    public static IEnumerable<object[]> Spinners() => new[] { new object[] { typeof(global::Rotation) }, new object[] { typeof(com.brantio.pellun.Rotation) } };

    /// <summary>
    /// Runs one spinner for the given time at the given frame rate and returns its rotation. The
    /// fresh world is disposed on return, so two calls in one test leave no nodes behind for each
    /// other.
    /// </summary>
    private static Quaternion After(Type spinner, float fps, float seconds)
    {
        using var world = EngineWorld.StartFresh();
        var host = new HeadlessHost(1f / fps);
        var n = new Node("Vane");
        n.AddComponent(spinner);
        host.Run(seconds);
        return n.LocalRotation;
    }

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the sign of W is dropped, which
    /// gives an angle from 0 to 180 degrees. The clamp keeps rounding from pushing W above 1, where
    /// Acos returns NaN.
    /// </summary>
    private static float AngleOf(Quaternion q) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * MathEx.Rad2Deg;

    [Theory]
    [MemberData(nameof(Spinners))]
    public void Spinner_turns_a_fixed_step_per_frame_whatever_the_frame_rate(Type spinner)
    {
        var step = MathEx.Euler(0.3f, 0.3f, 0.3f);
        var expected = Quaternion.Identity;
        for (int i = 0; i < 60; i++) expected *= step;
        var at60 = After(spinner, 60f, 1f);
        // A dot product above 0.99999 means the two rotations differ by less than about 0.5
        // degrees, roughly a single step of this spinner.
        Assert.True(Quaternion.Dot(expected, at60) > 0.99999f);

        // one wall-clock second: 60 steps against 30
        float a60 = AngleOf(at60), a30 = AngleOf(After(spinner, 30f, 1f));
        // A turn of about 0.52 degrees per frame gives some 31 degrees after 60 steps and 15.6
        // after 30, hence the ratio of 2. A spinner scaled by elapsed time would give 1.
        Assert.Equal(2f, a60 / a30, 2);
    }

    [Fact]
    public void Windmill_sails_turn_about_their_hub()
    {
        var host = new HeadlessHost();
        var axis = FarmCorner.SpinAxis;
        // The mill is turned by 30 degrees so that its forward direction matches no world axis;
        // sails that spun about a world axis would then leave their plane.
        var mill = new Node("Mill") { Rotation = MathEx.Euler(0, 30, 0) };
        var sails = new Node("Sails", mill) { LocalRotation = FarmCorner.FromTo(axis, Vector3.UnitZ) };
        sails.AddComponent<com.brantio.pellun.Rotation>();
        // Carries Z onto the spin axis, and with it Y onto a direction at right angles to that
        // axis, which is what makes the blade vector lie in the sails' plane.
        var hub = FarmCorner.FromTo(Vector3.UnitZ, axis);
        var blade = Vector3.Transform(Vector3.UnitY, hub); // a blade's direction in the sails' own space
        var before = Vector3.Transform(blade, sails.Rotation);
        host.Step(100);
        var hubWorld = Vector3.Transform(axis, sails.Rotation);
        Assert.True(Vector3.Distance(mill.Forward, hubWorld) < 1e-3f);
        var after = Vector3.Transform(blade, sails.Rotation);
        Assert.True(Vector3.Distance(before, after) > 0.3f);          // it did turn
        Assert.Equal(0f, Vector3.Dot(after, mill.Forward), 3);         // and the blade stays in the sails' plane
    }

    // ------------------------------------------------------------------ screen labels

    [Fact]
    public void Label_sits_at_the_screen_point_above_the_node_it_follows()
    {
        var host = new HeadlessHost();
        var cam = new Node("Main Camera") { Tag = "MainCamera", Position = new Vector3(0, 5, -20) };
        var camera = cam.AddComponent<Camera>();
        var barn = new Node("Barn") { Position = new Vector3(4, 0, 10) };
        var label = new Node("Label");
        var follow = label.AddComponent<com.brantio.pellun.PosByWorld>();
        follow._objTrans = barn;
        Assert.Equal(new Vector3(0, 3, 0), follow._offset);
        host.Step();
        Assert.Same(camera, follow._camera);
        var want = camera.WorldToScreenPoint(new Vector3(4, 3, 10));
        Assert.True(Vector3.Distance(want, label.Position) < 1e-3f);
        // The barn stands to the right of the camera, so its label falls in the right half of the
        // screen. Z is the distance in front of the camera, here 10 - (-20) = 30.
        Assert.True(want.X > Screen.Width / 2f && want.Z > 20f);
        barn.Position = new Vector3(-6, 1, 30);
        host.Step();
        Assert.True(Vector3.Distance(camera.WorldToScreenPoint(new Vector3(-6, 4, 30)), label.Position) < 1e-3f);
    }

    [Fact]
    public void Body_label_finds_the_scene_camera_and_body_by_path()
    {
        var host = new HeadlessHost();
        var scene = new Node("_Scene");
        var cam = new Node("Camera", scene) { Position = new Vector3(0, 2, -8) };
        var camera = cam.AddComponent<Camera>();
        var body = new Node("Lyme", scene) { Position = new Vector3(1, 0, 2) };
        // `global::` picks the class outside any namespace; the label test above uses another
        // class of the same name. This one is given no references and must find `_Scene/Camera`
        // and `_Scene/Lyme` itself, then aim 3 units above the body.
        var label = new Node("Name").AddComponent<global::PosByWorld>();
        host.Step();
        Assert.Same(camera, label.camera);
        Assert.Same(body, label.objTrans);
        Assert.True(Vector3.Distance(camera.WorldToScreenPoint(new Vector3(1, 3, 2)), label.Node.Position) < 1e-3f);
    }

    [Fact]
    public void Body_label_without_its_scene_nodes_stays_put()
    {
        var host = new HeadlessHost();
        var label = new Node("Name") { Position = new Vector3(7, 7, 0) };
        label.AddComponent<global::PosByWorld>();
        host.Step(3);
        Assert.Equal(new Vector3(7, 7, 0), label.Position);
    }
}
