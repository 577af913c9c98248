using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Shows the frame counter and the test text while F3 is toggled on or the stored setting asks for it.</summary>
public class DebugHud : Component
{
    public const string SettingKey = "Setting.ShowFps";
    public const Key ToggleKey = Key.F3;

    public Node? Panel;

    protected override void Start()
    {
        Panel?.SetActive(Prefs.GetInt(SettingKey, 0) != 0);
    }

    protected override void Update()
    {
        if (Panel != null && Input.GetKeyDown(ToggleKey)) Panel.SetActive(!Panel.ActiveSelf);
    }
}
