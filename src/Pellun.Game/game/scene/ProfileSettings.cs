using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Deployment settings of the player profile file, from the data asset "Config/ProfileSettings".</summary>
public sealed class ProfileSettings
{
    public const string ResourcePath = "Config/ProfileSettings";

    /// <summary>AES key of the profile file; its UTF-8 form must be 16, 24 or 32 bytes. Never logged.</summary>
    public string Key = string.Empty;

    /// <summary>
    /// The loaded settings; without the asset, or with one that is not such settings, the key is empty and
    /// saves fail with a clear error (<see cref="LocalSave.KeyProblem"/> says which).
    /// </summary>
    public static ProfileSettings Current
    {
        get
        {
            try
            {
                return Resources.Load<ProfileSettings>(ResourcePath) ?? new ProfileSettings();
            }
            catch (InvalidDataException)
            {
                return new ProfileSettings();
            }
        }
    }
}
