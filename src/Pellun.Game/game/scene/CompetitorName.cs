using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>
/// A competitor's name in each language. Its node is named in the current one; a language switch renames it
/// at once, and the label above it with it.
/// </summary>
public sealed class CompetitorName : Component, ILocalizedView
{
    public string Chinese = "";
    public string English = "";

    /// <summary>The player's name is the profile's, and its default name reads in the current language.</summary>
    public bool IsPlayer;

    public string Current
    {
        get
        {
            if (IsPlayer)
            {
                var profile = MonoSingleton<Init>.Instance().playerInfo;
                return profile != null ? Texts.PlayerName(profile.Name) : Node.Name;
            }
            string name = Texts.Language == Language.ChineseSimplified ? Chinese : English;
            return name.Length > 0 ? name : Node.Name;
        }
    }

    public void Relocalize()
    {
        string name = Current;
        if (name == Node.Name) return;
        Node.Name = name;
        var record = GetComponent<CharacterControl>();
        if (record?.playerName != null) record.playerName.Content = name;
    }
}
