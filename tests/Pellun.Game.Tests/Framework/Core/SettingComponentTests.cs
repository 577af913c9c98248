/*
 * Checks the setting component in its two roles. Its properties write frame rate, sleep, quality
 * and game speed through to the engine's static values, so those tests compare both sides. Its get
 * and set methods work on a key and value store whose changes last only after Save; Prefs.Reload
 * plays the restart by going back to what was saved. The constructor prepares a temporary data
 * directory and a host before it adds the component.
 */
using BrantioFramework.Runtime;
using Pellun.Engine;
using Registry = BrantioFramework.Runtime.Game;

namespace Pellun.Game.Tests.Framework.Core;

public class SettingComponentTests : InFreshWorld
{
    /// <summary>
    /// The field names appear unchanged in the stored JSON, so renaming them breaks the text
    /// expected in the restart test.
    /// </summary>
    private sealed class Probe
    {
        public int a;
        public string b = "";
    }

    private readonly TempDataDir m_Data;
    private readonly SettingComponent m_Setting;

    public SettingComponentTests()
    {
        m_Data = new();
        _ = new HeadlessHost();
        m_Setting = new Node("Framework").AddComponent<SettingComponent>();
    }

    public override void Dispose()
    {
        m_Data.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Creation_registers_and_applies_the_run_time_settings()
    {
        Assert.Same(m_Setting, Registry.GetComponent<SettingComponent>());
        // Nothing has been set by the test yet, so these engine values come from creating the
        // component.
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Application.RunInBackground);
        Assert.Equal(-1, Screen.SleepTimeout);
        Assert.Equal(0, QualitySettings.AntiAliasing);
        Assert.Equal(0, QualitySettings.VSyncCount);
        Assert.Equal(0, QualitySettings.ShadowQuality);
    }

    [Fact]
    public void Setters_store_and_apply()
    {
        m_Setting.FrameRate = 45;
        m_Setting.NeverSleep = false;
        m_Setting.RunInBackground = false;
        m_Setting.SyncCount = 1;
        m_Setting.AntiAliasing = 4;
        m_Setting.ShadowQuality = ShadowQuality.All;
        // The engine holds plain numbers: NeverSleep = false arrives as -2, where the default gave
        // -1, and ShadowQuality.All arrives as 2.
        Assert.Equal((45, -2, false, 1, 4, 2),
            (Application.TargetFrameRate, Screen.SleepTimeout, Application.RunInBackground, QualitySettings.VSyncCount, QualitySettings.AntiAliasing, QualitySettings.ShadowQuality));
        Assert.Equal((45, false, false, 1, 4, ShadowQuality.All),
            (m_Setting.FrameRate, m_Setting.NeverSleep, m_Setting.RunInBackground, m_Setting.SyncCount, m_Setting.AntiAliasing, m_Setting.ShadowQuality));
    }

    [Fact]
    public void Pause_and_resume_return_to_the_speed_before_the_pause()
    {
        m_Setting.GameSpeed = 1.5f;
        Assert.False(m_Setting.IsNormalGameSpeed);
        m_Setting.PauseGame();
        Assert.True(m_Setting.IsGamePaused);
        Assert.Equal(0f, Time.TimeScale);
        // A second pause must not store the current speed of 0 as the one to return to, or
        // ResumeGame would leave the game standing still.
        m_Setting.PauseGame(); // already paused: changes nothing
        m_Setting.ResumeGame();
        Assert.Equal(1.5f, Time.TimeScale);
        Assert.Equal(1.5f, m_Setting.GameSpeed);
        Assert.False(m_Setting.IsGamePaused);
        Assert.False(m_Setting.IsNormalGameSpeed);
    }

    [Fact]
    public void Resume_without_a_pause_changes_nothing()
    {
        m_Setting.GameSpeed = 0.5f;
        // No speed has been stored by a pause here, so resuming has to leave the current 0.5
        // alone.
        m_Setting.ResumeGame();
        Assert.Equal(0.5f, Time.TimeScale);
    }

    [Fact]
    public void Paused_time_stops_scaled_routines()
    {
        var host = new HeadlessHost(0.05f);
        bool fired = false;
        m_Setting.StartRoutine(Wait());
        m_Setting.PauseGame();
        // 40 frames of 0.05 s make 2 s, twice the wait, so the routine would have fired if it
        // ignored the time scale.
        host.Step(40);
        Assert.False(fired);
        m_Setting.ResumeGame();
        // 21 frames make 1.05 s; the extra frame takes the sum clearly past 1 s despite float
        // rounding.
        host.Step(21);
        Assert.True(fired);

        System.Collections.IEnumerator Wait()
        {
            yield return new WaitForSeconds(1f);
            fired = true;
        }
    }

    /// <summary>
    /// Speeds below zero are raised to 0, and a speed of 0 counts as paused even without a call to
    /// PauseGame.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(2.5f, 2.5f)]
    public void Negative_speeds_become_zero(float set, float expected)
    {
        m_Setting.GameSpeed = set;
        Assert.Equal(expected, m_Setting.GameSpeed);
        Assert.Equal(expected, Time.TimeScale);
        Assert.Equal(expected <= 0f, m_Setting.IsGamePaused);
    }

    [Fact]
    public void Reset_normal_game_speed_keeps_the_speed_before_pause()
    {
        m_Setting.GameSpeed = 2f;
        m_Setting.PauseGame();
        // The reset ends the pause at speed 1. The next pause then stores 1, so resuming gives 1
        // and not the earlier 2.
        m_Setting.ResetNormalGameSpeed();
        Assert.True(m_Setting.IsNormalGameSpeed);
        m_Setting.PauseGame();
        m_Setting.ResumeGame();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_fresh_store_gives_the_defaults_the_launcher_asks_for()
    {
        Assert.Equal(0.1f, m_Setting.GetFloat(Constant.Setting.MusicVolume, 0.1f));
        Assert.Equal(1f, m_Setting.GetFloat(Constant.Setting.SoundVolume, 1f));
        Assert.True(m_Setting.GetBool(Constant.Setting.Vibration, true));
        Assert.False(m_Setting.GetBool("Setting.Absent"));
        Assert.Equal(0, m_Setting.GetInt("Setting.Absent"));
        Assert.Equal(0f, m_Setting.GetFloat("Setting.Absent"));
        Assert.Equal("", m_Setting.GetString("Setting.Absent"));
        Assert.Equal("d", m_Setting.GetString("Setting.Absent", "d"));
        var fallback = new Probe();
        // The fallback comes back as the same instance, not as a copy made through JSON.
        Assert.Same(fallback, m_Setting.GetObject(typeof(Probe), "Setting.Absent", fallback));
        Assert.Same(fallback, m_Setting.GetObject("Setting.Absent", fallback));
    }

    [Fact]
    public void Booleans_are_stored_as_one_or_zero()
    {
        m_Setting.SetBool("k", true);
        Assert.Equal(1, m_Setting.GetInt("k"));
        m_Setting.SetBool("k", false);
        Assert.Equal(0, m_Setting.GetInt("k"));
        // Any other whole number can sit under the key as well; 5 isn't zero, so it reads as true.
        // The default of false below plays no part because the key exists.
        m_Setting.SetInt("k", 5);
        Assert.True(m_Setting.GetBool("k"));
        Assert.True(m_Setting.GetBool("k", false));
    }

    [Fact]
    public void Saved_values_survive_a_restart()
    {
        m_Setting.SetInt("i", 7);
        m_Setting.SetFloat("f", 0.25f);
        m_Setting.SetString("s", "文字");
        m_Setting.SetObject("o", new Probe { a = 3, b = "x" });
        m_Setting.SetString("gone", "1");
        // Removed before the save, so the key must also be absent after the reload.
        m_Setting.RemoveSetting("gone");
        Assert.True(m_Setting.Save());

        Prefs.Reload();
        Assert.Equal(7, m_Setting.GetInt("i"));
        Assert.Equal(0.25f, m_Setting.GetFloat("f"));
        Assert.Equal("文字", m_Setting.GetString("s"));
        Assert.Equal("{\"a\":3,\"b\":\"x\"}", m_Setting.GetString("o"));
        var o = m_Setting.GetObject<Probe>("o")!;
        Assert.Equal((3, "x"), (o.a, o.b));
        Assert.False(m_Setting.HasSetting("gone"));
        Assert.True(m_Setting.HasSetting("i"));

        m_Setting.RemoveAllSettings();
        // Removal needs a save as well; without it the reload would bring the old values back.
        m_Setting.Save();
        Prefs.Reload();
        Assert.False(m_Setting.HasSetting("i"));
    }

    [Fact]
    public void Unsaved_values_are_lost_on_restart()
    {
        m_Setting.SetInt("i", 7);
        Prefs.Reload();
        Assert.False(m_Setting.HasSetting("i"));
    }

    [Fact]
    public void Malformed_object_text_fails_at_the_read()
    {
        m_Setting.SetString("o", "{not json");
        // SetString stores text unchecked, so the bad JSON only shows when it is read as an
        // object.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => m_Setting.GetObject<Probe>("o"));
        // An absent key without a fallback throws too, unlike the calls with a fallback, which
        // return it.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => m_Setting.GetObject(typeof(Probe), "absent"));
    }

    private sealed class Ratios
    {
        public float a;
        public double b;
    }

    private sealed class Loop
    {
        public Loop? next;
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Na_n_and_the_infinities_are_stored_and_come_back_after_a_restart(float value)
    {
        m_Setting.SetFloat("f", value);
        // Plain JSON has no number form for NaN or the infinities, so the object path needs its
        // own check beside SetFloat, for float and double fields alike.
        m_Setting.SetObject("o", new Ratios { a = value, b = value });
        Assert.True(m_Setting.Save());
        Prefs.Reload();
        // The fallback of 0.5 differs from each tested value, so a lost entry can't pass
        // unnoticed. Assert.Equal treats NaN as equal to NaN.
        Assert.Equal(value, m_Setting.GetFloat("f", 0.5f));
        var o = m_Setting.GetObject<Ratios>("o")!;
        Assert.Equal(value, o.a);
        Assert.Equal((double)value, o.b);
    }

    [Fact]
    public void Setters_never_throw_and_a_refused_value_keeps_the_old_one()
    {
        using var log = new LogCapture();
        m_Setting.SetObject("o", new Probe { a = 1 });
        var loop = new Loop();
        // An object that refers to itself has no finite JSON form, so storing it must fail.
        loop.next = loop;
        m_Setting.SetObject("o", loop);
        m_Setting.SetObject<Loop>("o", loop);
        // Both SetObject overloads log the failure and leave the earlier entry as it was.
        Assert.Equal(1, m_Setting.GetObject<Probe>("o")!.a);
        Assert.Contains(log.At(LogLevel.Error), l => l.Contains("'o'") && l.Contains("Loop"));

        // A null key is logged rather than thrown, and saving still succeeds afterwards.
        m_Setting.SetInt(null!, 1);
        m_Setting.SetFloat(null!, 1f);
        m_Setting.SetString(null!, "x");
        Assert.Contains(log.At(LogLevel.Error), l => l.Contains("without a key"));
        Assert.True(m_Setting.Save());
    }
}
