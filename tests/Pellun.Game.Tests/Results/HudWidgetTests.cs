/*
 * Drives the widgets drawn over the match, and the settings panel, through real frames without a
 * window. The tests build a few nodes on a HeadlessHost or take a whole ResultsWorld, change
 * something, and read back positions, colours, sprites and stored values. What a component does in
 * its update shows only after Host.Step, while pointer handlers, OnClick.Invoke and slider values
 * act at once. Input, Screen and EngineLog are static, so keys and buttons pressed here are
 * released again and listeners taken off.
 */
using BrantioFramework.Runtime;
using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Results;

public class LocationIndicatorTests : InFreshWorld
{
    /// <summary>
    /// The smallest scene an indicator works in: a camera at the origin looking along +z, a player,
    /// a rival and the indicator's own nodes.
    /// </summary>
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly Node Player, Target;
        public readonly LocationIndicator Indicator;
        public readonly Node Stational, Rotational;

        public Rig(Vector3 player, Vector3 target)
        {
            // The expected arrow positions rest on this size: the middle is (640, 360), the right
            // edge 1280 and the top edge 720.
            Screen.SetSize(1280, 720);
            var cam = new Node("Main Camera") { Tag = Camera.MainCameraTag };
            var camera = cam.AddComponent<Camera>();
            camera.FieldOfView = 60f;
            Player = new Node("Me") { Tag = "Player", Position = player };
            Target = new Node("Rival") { Tag = "Monster", Position = target };
            var n = new Node("AILocation");
            Stational = new Node("Stational", n);
            Rotational = new Node("Rotational", n);
            var arrow = new Node("Arrow", Rotational);
            // The label hangs under the arrow, so hiding the arrow hides the name with it.
            var label = new Node("Name", arrow);
            Indicator = n.AddComponent<LocationIndicator>();
            // All references are set before the first step, so the indicator finds them in its
            // first frame.
            Indicator.UiStational = Stational;
            Indicator.UiRotational = Rotational;
            Indicator.Arrow = arrow.AddComponent<Image>();
            Indicator.Name = label.AddComponent<Text>();
            Indicator.TargetToIndicate = Target;
            Indicator.color = new Color32(10, 200, 30, 255);
            Host.Step();
        }

        public bool ArrowShown => Indicator.Arrow!.Node.ActiveSelf;
    }

    /// <summary>
    /// The pairs at 119 and 121 enclose the range limit, once behind the camera and once beside it.
    /// The rival at (110, 0, 40) is about 117 away, so in range, and about 70 degrees off the
    /// camera's axis, so out of view.
    /// </summary>
    [Theory]
    // target position relative to a camera at the origin looking along +z; the player stands at the camera
    [InlineData(0f, 0f, 60f, false)]     // in view
    [InlineData(0f, 0f, -119f, true)]    // behind, in range
    [InlineData(0f, 0f, -121f, false)]   // behind, out of range
    [InlineData(110f, 0f, 40f, true)]    // far to the right, in range
    [InlineData(119f, 0f, 0f, true)]     // beside the camera plane
    [InlineData(121f, 0f, 0f, false)]
    public void An_arrow_shows_only_for_a_near_rival_out_of_view(float x, float y, float z, bool shown)
    {
        var rig = new Rig(Vector3.Zero, new Vector3(x, y, z));
        rig.Host.Step();
        Assert.Equal(shown, rig.ArrowShown);
        if (shown)
        {
            Assert.Equal("Rival", rig.Indicator.Name!.Content);
            Assert.Equal((Color)new Color32(10, 200, 30, 255), rig.Indicator.Arrow!.Color);
            // The name takes the arrow's colour, which in turn comes from the indicator's color
            // field.
            Assert.Equal(rig.Indicator.Arrow.Color, rig.Indicator.Name.Color);
            Assert.False(rig.Indicator.IsOnScreen);
        }
    }

    [Fact]
    public void A_rival_far_to_the_right_puts_the_arrow_on_the_right_edge_pointing_right()
    {
        var rig = new Rig(Vector3.Zero, new Vector3(110f, 0f, 40f));
        rig.Host.Step();
        var at = rig.Stational.Position;
        // The rival is level with the camera, so the arrow stays at half height, 360, and only
        // moves across to the edge.
        Assert.Equal(1280f, at.X, 1);
        Assert.Equal(360f, at.Y, 1);
        Assert.Equal(at, rig.Rotational.Position);
        // The arrow's own up is the way it points, so pointing right means that up has turned into
        // +X.
        var up = Vector3.Transform(Vector3.UnitY, rig.Rotational.Rotation);
        Assert.Equal(1f, up.X, 3);
    }

    /// <summary>
    /// Worked for the diagonal case: the target lies (10000, 10000) from the middle. Along that
    /// line the top edge is reached after 360 pixels, before the side edge at 640, so the arrow
    /// lands at x = 640 + 360 = 1000, y = 720. With a negative depth the direction is turned round,
    /// so a point above gives the bottom edge.
    /// </summary>
    [Theory]
    // screen point of the target (pixels, z depth), where the arrow lands
    [InlineData(640f, 5000f, 10f, 640f, 720f)]       // straight above: top edge, middle
    [InlineData(640f, -5000f, 10f, 640f, 0f)]        // straight below
    [InlineData(640f, 5000f, -10f, 640f, 0f)]        // above but behind the camera: mirrored
    [InlineData(10640f, 10360f, 10f, 1000f, 720f)]   // up and right at 45 degrees: on the top edge
    [InlineData(-5000f, 360f, 10f, 0f, 360f)]        // left edge
    public void The_arrow_is_placed_on_the_edge_towards_the_target(float tx, float ty, float tz, float x, float y)
    {
        var rig = new Rig(Vector3.Zero, new Vector3(0, 0, 60));
        rig.Indicator.OffScreenPositionOffset = 1f;
        // Called directly with a screen point and with no frame stepped afterwards, so the rig's
        // own target has no say in where the arrow lands.
        rig.Indicator.UpdateOffScreen(new Vector3(tx, ty, tz));
        Assert.Equal(x, rig.Stational.Position.X, 1);
        Assert.Equal(y, rig.Stational.Position.Y, 1);
    }

    [Fact]
    public void An_indicator_whose_rival_is_gone_keeps_its_last_state()
    {
        var rig = new Rig(Vector3.Zero, new Vector3(0f, 0f, -50f));
        rig.Host.Step();
        Assert.True(rig.ArrowShown);
        var at = rig.Stational.Position;
        // Destroys the target at once, so each of the three frames that follow runs without it.
        Node.DestroyImmediate(rig.Target);
        rig.Host.Step(3);
        Assert.True(rig.ArrowShown);
        Assert.Equal(at, rig.Stational.Position);
    }
}

public class HudTests : InFreshWorld
{
    [Fact]
    public void The_sorter_draws_nearer_labels_last_and_keeps_level_ones_in_order()
    {
        var host = new HeadlessHost();
        var hud = new Node("Hud");
        hud.AddComponent<SortHud>();
        var a = new Node("a", hud) { Position = new Vector3(0, 0, 5f) };
        var b = new Node("b", hud) { Position = new Vector3(0, 0, 0.5f) };
        var c = new Node("c", hud) { Position = new Vector3(0, 0, 10f) };
        var d = new Node("d", hud) { Position = new Vector3(0, 0, 0f) };
        host.Step();
        // Farthest first: depths 10, 5, 0.5 and 0 give c, a, b, d. Later children are drawn over
        // earlier ones, so the nearest ends on top.
        Assert.Equal("c a b d", string.Join(" ", hud.Children.Select(n => n.Name)));
    }

    [Fact]
    public void The_press_effect_moves_the_face_down_and_back_once()
    {
        var host = new HeadlessHost();
        var button = new Node("Button");
        button.AddComponent<Image>();
        var face = new Node("Face", button) { Position = new Vector3(0, 100, 0) };
        var fx = button.AddComponent<BtnControl>();
        host.Step();
        Assert.Equal(0.01f, button.GetComponent<Image>()!.AlphaHitTestMinimumThreshold);
        var e = new PointerEventData();
        fx.OnPointerDown(e);
        // A second press without a release must not push the face down again: it stands at 100 - 7
        // = 93, not at 86, and a single release brings it back to 100.
        fx.OnPointerDown(e);
        Assert.Equal(93f, face.Position.Y, 3);
        fx.OnPointerUp(e);
        Assert.Equal(100f, face.Position.Y, 3);
    }

    [Fact]
    public void The_frame_counter_reads_zero_until_half_a_second_has_passed()
    {
        var host = new HeadlessHost();
        var n = new Node("FPS");
        var text = n.AddComponent<Text>();
        n.AddComponent<FPSShow>();
        // At 60 frames a second, 20 steps are a third of a second, too short for a first reading;
        // the next 20 bring it to two thirds.
        host.Step(20);
        Assert.Equal("0", text.Content);
        host.Step(20);
        Assert.InRange(float.Parse(text.Content), 55f, 65f);
    }

    [Fact]
    public void A_camera_facing_label_turns_with_the_camera_and_reports_a_missing_one()
    {
        var host = new HeadlessHost();
        var errors = new List<string>();
        // Keeps errors only, so other log messages cannot satisfy the check.
        void Listen(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
        EngineLog.MessageLogged += Listen;
        try
        {
            // Made while the scene has no camera yet, which is what brings up the error; the
            // camera comes only afterwards.
            var lonely = new Node("Lonely").AddComponent<UIFaceTo>();
            host.Step();
            Assert.Contains("摄像机是空的", errors);

            var cam = new Node("Main Camera") { Tag = Camera.MainCameraTag, Rotation = MathEx.Euler(30, 45, 0) };
            var label = new Node("Label");
            label.AddComponent<UIFaceTo>();
            host.Step(2);
            // The dot product of two unit quaternions is 1 for equal rotations; 0.9999 allows a
            // difference of about 1.6 degrees.
            Assert.True(Quaternion.Dot(cam.Rotation, label.Rotation) > 0.9999f);
        }
        finally
        {
            // The event is static, so a listener left on would go on collecting messages after
            // this test.
            EngineLog.MessageLogged -= Listen;
        }
    }

    [Fact]
    public void The_test_text_rises_and_fades_in_a_loop()
    {
        var host = new HeadlessHost();
        var n = new Node("Test");
        var text = n.AddComponent<Text>();
        n.AddComponent<TestText>();
        host.Run(5f);
        // The rise is even, 100 units a second, and with no decimals compared the position may be
        // off by about half a unit.
        Assert.Equal(500f, n.Position.Y, 0);
        host.Run(5f);
        Assert.Equal(1000f, n.Position.Y, 0);
        Assert.Equal(0f, text.Color.A, 2);
        // The loop starts again from where the text is: back down towards 500.
        host.Run(2.5f);
        Assert.InRange(n.Position.Y, 500.5f, 999.5f);
        Assert.True(text.Color.A > 0.1f);
    }
}

public class SettingsPanelTests : InFreshWorld
{
    [Fact]
    public void F3_shows_and_hides_the_frame_counter()
    {
        using var w = new ResultsWorld();
        var panel = w.UI.UI!.FindChild("Debug/Panel")!;
        Assert.False(panel.ActiveSelf);
        // Holds the key for one frame and releases it for another. Without the released frame, the
        // second press would look like the same key still held down.
        void Press()
        {
            Input.SetKey(Key.F3, true);
            w.Host.Step();
            Input.SetKey(Key.F3, false);
            w.Host.Step();
        }
        Press();
        Assert.True(panel.ActiveSelf);
        Assert.NotNull(panel.FindChild("FPS")!.GetComponent<FPSShow>());
        Press();
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// Looks the panel up afresh on each call, so after a restart it gives the new world's panel.
    /// </summary>
    private static SoundControl Panel(ResultsWorld w) => w.UI.Settings!.GetComponent<SoundControl>()!;

    [Fact]
    public void The_vibration_button_shows_the_stored_setting_from_the_start()
    {
        using var w = new ResultsWorld();
        var panel = Panel(w);
        // The panel is still hidden here, yet its switch already shows the closed sprite: it is
        // set up without having been opened.
        Assert.False(w.UI.Settings!.ActiveSelf);
        Assert.Same(panel.close, panel.img!.Sprite);

        // As after a restart with vibration on: a freshly started panel shows the open switch.
        w.Init.playerInfo!.hasVibration = true;
        w.UI.OpenSettings();
        // A second SoundControl on the same node has to go through its start again, and so reads
        // the vibration setting just stored.
        var again = w.UI.Settings!.AddComponent<SoundControl>();
        w.Host.Step();
        Assert.True(SoundControl.IsHaveVibration);
        Assert.NotNull(again.open);
        Assert.Same(again.open, again.img!.Sprite);
        // Starting the new control hides the settings that were opened above.
        Assert.False(w.UI.Settings.ActiveSelf);
    }

    [Fact]
    public void Switching_vibration_on_buzzes_once_and_off_stays_quiet()
    {
        using var w = new ResultsWorld();
        var panel = Panel(w);
        w.UI.OpenSettings();
        // The counter is static and may not be at zero, so the checks compare with its value
        // before the click.
        int before = Helper.VibrationCount;
        panel.vibration!.OnClick.Invoke();
        Assert.True(SoundControl.IsHaveVibration);
        Assert.True(w.Init.playerInfo!.hasVibration);
        Assert.Same(panel.open, panel.img!.Sprite);
        Assert.Equal(before + 1, Helper.VibrationCount);

        panel.vibration.OnClick.Invoke();
        Assert.False(SoundControl.IsHaveVibration);
        Assert.False(w.Init.playerInfo!.hasVibration);
        Assert.Same(panel.close, panel.img.Sprite);
        // Still one more than at the beginning: switching off added nothing.
        Assert.Equal(before + 1, Helper.VibrationCount);
    }

    [Fact]
    public void The_music_slider_sets_the_music_volume_and_the_profile()
    {
        using var w = new ResultsWorld();
        var panel = Panel(w);
        Assert.NotNull(panel.BGM);
        Assert.Equal(w.Init.playerInfo!.backgroundMusic, panel.sound!.Value);
        // One direction: moving the slider sets both the playing volume and the profile.
        panel.sound.Value = 0.3f;
        Assert.Equal(0.3f, panel.BGM!.Volume, 4);
        Assert.Equal(0.3f, w.Init.playerInfo.backgroundMusic, 4);
        w.Init.playerInfo.backgroundMusic = 0.8f;
        // The other direction: a value changed in the profile reaches the slider and the music
        // once InitSound reads it.
        panel.InitSound();
        Assert.Equal(0.8f, panel.sound.Value, 4);
        Assert.Equal(0.8f, panel.BGM.Volume, 4);
    }

    /// <summary>
    /// Both numbers are fractions of the track's rectangle. An up value below 0 or above 1 is a
    /// press outside the track itself, which must still count because the knob is taller than the
    /// track.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.5f)]    // on the track
    [InlineData(0.8f, -0.3f)]    // a little below it, on the knob's height
    [InlineData(0.05f, 1.3f)]    // a little above it
    public void A_press_on_a_volume_track_moves_the_knob_there(float along, float up)
    {
        using var w = new ResultsWorld();
        // the splash goes first
        w.Host.Run(2.5f);
        w.UI.OpenSettings();
        w.Host.Step();
        var panel = Panel(w);
        foreach (var slider in new[] { panel.sound!, panel.effect! })
        {
            var track = slider.RectTransform.ScreenRect;
            var at = new System.Numerics.Vector2(track.X + along * track.Width, track.Y + up * track.Height);
            Input.SetMouse(at, true);
            w.Host.Step();
            // The button is released for a frame before the next slider, so that each slider gets
            // a press of its own.
            Input.SetMouse(at, false);
            w.Host.Step();
            // Compared to two decimals, since the value comes from a pixel position.
            Assert.Equal(along, slider.Value, 2);
        }
        Assert.Equal(panel.sound!.Value, w.Init.playerInfo!.backgroundMusic, 4);
    }

    [Fact]
    public void Volumes_and_vibration_set_in_the_panel_are_there_after_a_restart()
    {
        using var w = new ResultsWorld();
        var panel = Panel(w);
        var audio = BrantioFramework.Runtime.Game.GetComponent<AudioComponent>()!;
        Assert.Equal(1f, panel.effect!.Value, 4);
        Assert.Equal(1f, audio[SoundModuleType.Sound], 4);

        w.UI.OpenSettings();
        panel.sound!.Value = 0.35f;
        panel.effect.Value = 0.25f;
        panel.vibration!.OnClick.Invoke();
        Assert.Equal(0.25f, w.Init.playerInfo!.effectSound, 4);
        // The one effects slider drives two sound modules, the game's sounds and those of the
        // interface.
        Assert.Equal(0.25f, audio[SoundModuleType.Sound], 4);
        Assert.Equal(0.25f, audio[SoundModuleType.UISound], 4);
        w.UI.settingreturn!.OnClick.Invoke();

        w.Restart();
        // The panel and the audio component from before belong to the world that was closed, so
        // both have to be fetched again.
        panel = Panel(w);
        audio = BrantioFramework.Runtime.Game.GetComponent<AudioComponent>()!;
        Assert.Equal(0.35f, panel.sound!.Value, 4);
        Assert.Equal(0.35f, panel.BGM!.Volume, 4);
        Assert.Equal(0.25f, panel.effect!.Value, 4);
        Assert.Equal(0.25f, audio[SoundModuleType.Sound], 4);
        Assert.Equal(0.25f, audio[SoundModuleType.UISound], 4);
        Assert.True(SoundControl.IsHaveVibration);
    }

    [Fact]
    public void The_full_screen_switch_asks_the_window_and_follows_its_state()
    {
        using var w = new ResultsWorld();
        var panel = Panel(w);
        var img = panel.fullScreen!.Node.GetComponent<Image>()!;
        w.UI.OpenSettings();
        w.Host.Step();
        Assert.Same(panel.close, img.Sprite);

        panel.fullScreen.OnClick.Invoke();
        // The switch only leaves a request for the window: null means none, true asks for full
        // screen and false asks to leave it.
        Assert.True(Screen.FullScreenRequest);
        w.Host.Step();
        // The window has not acted yet, so the switch follows the pending request.
        Assert.Same(panel.open, img.Sprite);
        // a second press before the window got to it takes the request back
        panel.fullScreen.OnClick.Invoke();
        Assert.False(Screen.FullScreenRequest);

        // the window went full screen by F11: the switch shows it
        Screen.FullScreenRequest = null;
        Screen.FullScreen = true;
        w.Host.Step();
        Assert.Same(panel.open, img.Sprite);
        panel.fullScreen.OnClick.Invoke();
        Assert.False(Screen.FullScreenRequest);
        // Screen is static, so the window state set above is put back.
        Screen.FullScreen = false;
    }

    [Fact]
    public void Quit_saves_the_profile_and_asks_to_close()
    {
        using var w = new ResultsWorld();
        var panel = Panel(w);
        // Changed in memory only, so finding the name in a newly loaded profile proves that the
        // click saved it.
        w.Init.playerInfo!.Name = "小明";
        panel.quitGame!.OnClick.Invoke();
        // Quitting only raises a flag, so the test can go on and read the profile.
        Assert.True(EngineCore.QuitRequested);
        Assert.Equal("小明", Init.LoadProfile().Name);
    }
}
