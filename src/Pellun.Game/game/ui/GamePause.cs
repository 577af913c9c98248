using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Why the game stands still; several can hold at once.</summary>
[Flags]
public enum PauseReason
{
    None = 0,
    /// <summary>The settings panel is open during a match (Esc or the gear).</summary>
    Menu = 1,
    /// <summary>The window went to the background and the game does not run there.</summary>
    Background = 2,
}

/// <summary>
/// The one pause of the game. While any reason holds, game time stands (the settings component's
/// pause: the match clock, competitors, tweens and traffic stop); in the background the sound stops too.
/// Esc opens and closes the settings panel; open during a match, the panel pauses the match and says so.
/// A room's match is never paused: it goes on for the other seats.
/// </summary>
public sealed class GamePause : Component
{
    /// <summary>The panel's note that the match is paused.</summary>
    public const string PausedLabelPath = "BG/Paused";

    private PauseReason m_Reasons;
    // game time stands (the settings component's pause is on)
    private bool m_Stopped;
    private Node? m_Label;

    /// <summary>The pause of this world, or null before the boot scene made it.</summary>
    public static GamePause? Current { get => s_state.Value.Current; private set => s_state.Value.Current = value; }

    private sealed class State { public GamePause? Current; }
    private static readonly WorldLocal<State> s_state = new();

    public PauseReason Reasons => m_Reasons;

    public static bool IsPaused { get { var c = Current; return c.IsAlive() && c!.Stops; } }

    // a room's match goes on for everyone whatever one screen does: its reasons hold, but time never stands
    private bool Stops => m_Reasons != PauseReason.None && !RoomMatch.IsOnline;

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    /// <summary>Adds or lifts one reason; the game stops with the first and goes on when none is left.</summary>
    public void Set(PauseReason reason, bool on)
    {
        var before = m_Reasons;
        m_Reasons = on ? m_Reasons | reason : m_Reasons & ~reason;
        if (before == m_Reasons) return;
        bool background = (m_Reasons & PauseReason.Background) != 0;
        if (background != ((before & PauseReason.Background) != 0)) AudioListener.Pause = background;
        Refresh();
    }

    /// <summary>Stops or starts game time as the reasons and the kind of match say (a room's match began or ended).</summary>
    public void Refresh()
    {
        bool stop = Stops;
        if (stop == m_Stopped) return;
        var setting = BrantioFramework.Runtime.Game.GetComponent<SettingComponent>();
        if (!setting.IsAlive()) return;
        m_Stopped = stop;
        if (stop) setting!.PauseGame();
        else setting!.ResumeGame();
    }

    /// <summary>The window went away (paused) or came back; the game stops there unless it runs in the background.</summary>
    protected override void OnApplicationPause(bool paused) => Set(PauseReason.Background, paused && !Application.RunInBackground);

    protected override void Update()
    {
        var ui = MonoSingleton<UIBase>.Instance();
        var panel = ui.Settings;
        if (panel == null) return;
        if (Input.GetKeyDown(Key.Escape) && (m_Reasons & PauseReason.Background) == 0)
        {
            if (panel.ActiveSelf) ui.CloseSettings();
            else ui.OpenSettings();
        }
        bool menu = panel.ActiveInHierarchy && InMatch;
        Set(PauseReason.Menu, menu);
        Refresh();
        bool label = menu && Stops;
        m_Label ??= panel.FindChild(PausedLabelPath);
        if (m_Label != null && m_Label.ActiveSelf != label) m_Label.SetActive(label);
    }

    /// <summary>From the countdown to the last second: the stretch of a match that a pause stops.</summary>
    private static bool InMatch => UIShow.IsGameUIShow && !UIShow.IsEndUIShow;
}
