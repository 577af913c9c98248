using BrantioFramework.Runtime;
using Pellun.Content.Scenes;
using Pellun.Engine;

namespace Pellun.Content.Framework;

/// <summary>
/// The framework's built-in components on the "BrantioFramework" root of the boot scene, with the values
/// this game's scene gives them.
/// </summary>
public static class FrameworkContent
{
    public static void AddTo(Node framework)
    {
        var setting = framework.AddComponent<SettingComponent>();
        setting.FrameRate = 60;
        setting.GameSpeed = 1f;
        // a desktop game stands still while the player is in another window
        setting.RunInBackground = false;
        setting.NeverSleep = true;
        setting.SyncCount = 1;
        setting.AntiAliasing = 0;
        setting.ShadowQuality = ShadowQuality.HardOnly; // the blob shadows under everything

        var localization = framework.AddComponent<LocalizationComponent>();
        localization.DefaultSupportLanguage = Language.ChineseSimplified;
        localization.SupportLanguages = com.brantio.pellun.Texts.Shipped.ToList();
        localization.UseSystemLanguageForFirstLaunch = false; // Chinese unless the player picks English

        var audio = framework.AddComponent<AudioComponent>();
        audio.AddSoundGroup(SoundModuleType.Sound, 1f);
        audio.AddSoundGroup(SoundModuleType.UISound, 1f);

        // dialogs and toasts draw on canvases of their own, so they sit on their own nodes
        new Node("Dialog", framework).AddComponent<DialogComponent>();
        new Node("Toast", framework).AddComponent<BrantioFramework.Runtime.ToastComponent>();
        new Node("GameToast", framework).AddComponent<global::ToastComponent>();
        framework.AddComponent<SaveComponent>();
        framework.AddComponent<ServerComponent>();
        framework.AddComponent<NotificationComponent>();
        framework.AddComponent<DebugComponent>();
        framework.AddComponent<com.brantio.pellun.GameSounds>();
    }
}
