/*
 * Holds the preference key names in one place, so that code reading a setting and code writing it
 * use the same text.
 */
namespace BrantioFramework.Runtime;

public static partial class Constant
{
    /// <summary>Well-known preference keys.</summary>
    public static class Setting
    {
        /// <summary>
        /// Changing a key's text leaves values already saved under the old text unread.
        /// </summary>
        public const string Language = "Setting.Language";
        public const string QualityLevel = "Setting.QualityLevel";
        public const string MusicMuted = "Setting.MusicMuted";
        public const string MusicVolume = "Setting.MusicVolume";
        public const string SoundMuted = "Setting.SoundMuted";
        public const string SoundVolume = "Setting.SoundVolume";
        public const string UISoundMuted = "Setting.UISoundMuted";
        public const string UISoundVolume = "Setting.UISoundVolume";
        public const string Vibration = "Setting.Vibration";
    }
}
