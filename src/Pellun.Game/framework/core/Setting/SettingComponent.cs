using BrantioFramework.Runtime.Market;
using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>
/// Applies the run-time settings (frame rate, game speed, background running, screen sleep, vertical sync,
/// anti-aliasing, shadows) when created, and is the typed front of the preference store.
/// </summary>
public sealed class SettingComponent : BrantioFrameworkComponent
{
    private float m_GameSpeedBeforePause = 1f;
    private int m_FrameRate = 30;
    private float m_GameSpeed = 1f;
    private bool m_RunInBackground = true;
    private bool m_NeverSleep = true;
    private int m_SyncCount;
    private int m_AntiAliasing;
    private ShadowQuality m_ShadowQuality = ShadowQuality.Disable;
#pragma warning disable CS0414 // set by the scene's author, read by nobody here
    private MarketPlatform m_MarketPlatform = MarketPlatform.None;
#pragma warning restore CS0414

    protected override void Awake()
    {
        base.Awake();
        Application.TargetFrameRate = m_FrameRate;
        Time.TimeScale = m_GameSpeed;
        Application.RunInBackground = m_RunInBackground;
        Screen.SleepTimeout = m_NeverSleep ? -1 : -2;
        QualitySettings.AntiAliasing = m_AntiAliasing;
        QualitySettings.VSyncCount = m_SyncCount;
        QualitySettings.ShadowQuality = (int)m_ShadowQuality;
    }

    public int FrameRate
    {
        get => m_FrameRate;
        set => Application.TargetFrameRate = m_FrameRate = value;
    }

    /// <summary>The global time scale; a negative value becomes 0.</summary>
    public float GameSpeed
    {
        get => m_GameSpeed;
        set => Time.TimeScale = m_GameSpeed = value >= 0f ? value : 0f;
    }

    public bool IsGamePaused => m_GameSpeed <= 0f;

    public bool IsNormalGameSpeed => m_GameSpeed == 1f;

    public bool RunInBackground
    {
        get => m_RunInBackground;
        set => Application.RunInBackground = m_RunInBackground = value;
    }

    public bool NeverSleep
    {
        get => m_NeverSleep;
        set
        {
            m_NeverSleep = value;
            Screen.SleepTimeout = value ? -1 : -2;
        }
    }

    public int SyncCount
    {
        get => m_SyncCount;
        set => QualitySettings.VSyncCount = m_SyncCount = value;
    }

    public int AntiAliasing
    {
        get => m_AntiAliasing;
        set => QualitySettings.AntiAliasing = m_AntiAliasing = value;
    }

    public ShadowQuality ShadowQuality
    {
        get => m_ShadowQuality;
        set
        {
            m_ShadowQuality = value;
            QualitySettings.ShadowQuality = (int)value;
        }
    }

    /// <summary>Sets the speed to 0, remembering the speed to resume at; does nothing while paused.</summary>
    public void PauseGame()
    {
        if (IsGamePaused) return;
        m_GameSpeedBeforePause = GameSpeed;
        GameSpeed = 0f;
    }

    /// <summary>Returns to the speed before the pause; does nothing while not paused.</summary>
    public void ResumeGame()
    {
        if (IsGamePaused) GameSpeed = m_GameSpeedBeforePause;
    }

    public void ResetNormalGameSpeed()
    {
        if (!IsNormalGameSpeed) GameSpeed = 1f;
    }

    public void OnFrameRateChanged() => Application.TargetFrameRate = m_FrameRate;

    public void OnGameSpeedChanged()
    {
        if (m_GameSpeed < 0f) m_GameSpeed = 0f;
        Time.TimeScale = m_GameSpeed;
    }

    // ------------------------------------------------------------ preferences

    /// <summary>Writes pending preference changes to disk; false (logged) when they could not be written and stay in memory.</summary>
    public bool Save() => Prefs.Save();

    public bool HasSetting(string settingName) => Prefs.HasKey(settingName);

    public void RemoveSetting(string settingName) => Prefs.DeleteKey(settingName);

    public void RemoveAllSettings() => Prefs.DeleteAll();

    public bool GetBool(string settingName) => Prefs.GetInt(settingName) != 0;

    public bool GetBool(string settingName, bool defaultValue) => Prefs.GetInt(settingName, defaultValue ? 1 : 0) != 0;

    public void SetBool(string settingName, bool value) => Prefs.SetInt(settingName, value ? 1 : 0);

    public int GetInt(string settingName) => Prefs.GetInt(settingName);

    public int GetInt(string settingName, int defaultValue) => Prefs.GetInt(settingName, defaultValue);

    public void SetInt(string settingName, int value) => Prefs.SetInt(settingName, value);

    public float GetFloat(string settingName) => Prefs.GetFloat(settingName);

    public float GetFloat(string settingName, float defaultValue) => Prefs.GetFloat(settingName, defaultValue);

    public void SetFloat(string settingName, float value) => Prefs.SetFloat(settingName, value);

    public string GetString(string settingName) => Prefs.GetString(settingName);

    public string GetString(string settingName, string defaultValue) => Prefs.GetString(settingName, defaultValue);

    public void SetString(string settingName, string value) => Prefs.SetString(settingName, value);

    /// <summary>The stored text read as JSON; an absent key reads as the empty text, which fails to parse.</summary>
    public T? GetObject<T>(string settingName) => Utility.Json.ToObject<T>(Prefs.GetString(settingName));

    public object? GetObject(Type objectType, string settingName) => Utility.Json.ToObject(objectType, Prefs.GetString(settingName));

    public T? GetObject<T>(string settingName, T defaultObj)
        => Prefs.HasKey(settingName) ? Utility.Json.ToObject<T>(Prefs.GetString(settingName)) : defaultObj;

    public object? GetObject(Type objectType, string settingName, object? defaultObj)
        => Prefs.HasKey(settingName) ? Utility.Json.ToObject(objectType, Prefs.GetString(settingName)) : defaultObj;

    public void SetObject<T>(string settingName, T obj) => SetObject(settingName, (object?)obj);

    /// <summary>Stores the object's JSON text; an object that cannot be written as JSON is refused with an error and the old value stays.</summary>
    public void SetObject(string settingName, object? obj)
    {
        string json;
        try
        {
            json = Utility.Json.ToJson(obj);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException or System.Text.Json.JsonException)
        {
            Log.Error("Setting '{0}' is not stored: a '{1}' cannot be written as JSON ({2}).", settingName, obj?.GetType().Name ?? "null", e.Message);
            return;
        }
        Prefs.SetString(settingName, json);
    }
}
