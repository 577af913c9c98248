using System.Globalization;
using BrantioFramework;
using BrantioFramework.Runtime;

namespace com.brantio.pellun;

/// <summary>What the game remembers between launches. Member order is the stored JSON order.</summary>
public class PlayerInfo
{
    /// <summary>A new profile's name; shown in the current language until the player types one.</summary>
    public const string DefaultName = "玩家";

    public string Name = DefaultName;
    public int level;
    public int exp;
    public float backgroundMusic = 1.0f;
    public float effectSound = 1.0f;
    public bool hasVibration;
    public int currentSmallRank;
    public int Id;
    public int MaxGrade;


    /// <summary>A profile of the same values that changes apart from this one.</summary>
    public PlayerInfo Copy() => (PlayerInfo)MemberwiseClone();

    /// <summary>Most characters (as shown: text elements) of a name.</summary>
    public const int NameLimit = 6;

    /// <summary>
    /// Puts every field back in its range: control characters leave the name, a missing or blank name becomes the default name and a long one is cut
    /// to <see cref="NameLimit"/> characters; tier, division and skin go to the nearest valid index (the tier table
    /// and the skin count, when given, bound them from above); experience and best score are at least 0; a volume
    /// is clamped to 0..1, and one that is not a number becomes 1. Each change is logged; gives how many there were.
    /// </summary>
    public int CheckValues(TierDatabase? tiers, int skinCount)
    {
        int changes = 0;
        void Changed(string field, object was, object now)
        {
            changes++;
            Log.Warning("Profile value '{0}' was {1}; {2} is used.", field, was, now);
        }

        // a stored name may hold what typing never lets in: NUL, a bell, a line break
        if (Name != null && Name.Any(char.IsControl))
        {
            Changed(nameof(Name), "a text with control characters", "the same text without them");
            Name = new string(Name.Where(c => !char.IsControl(c)).ToArray());
        }
        if (Name == null || string.IsNullOrWhiteSpace(Name))
        {
            Changed(nameof(Name), Name == null ? "missing" : "blank", "'" + DefaultName + "'");
            Name = DefaultName;
        }
        else
        {
            string cut = CutName(Name);
            if (cut.Length != Name.Length)
            {
                Changed(nameof(Name), "a text of " + Name.Length + " UTF-16 units", "its first " + NameLimit + " characters");
                Name = cut;
            }
        }

        int tierCount = tiers?.Tiers.Count ?? 0;
        int maxTier = tierCount > 0 ? tierCount - 1 : int.MaxValue;
        if (level < 0 || level > maxTier)
        {
            int now = Math.Clamp(level, 0, maxTier);
            Changed(nameof(level), level, now);
            level = now;
        }
        int divisions = tierCount > 0 ? tiers!.Tiers[level].Divisions?.Count ?? 0 : 0;
        int maxDivision = divisions > 0 ? divisions - 1 : int.MaxValue;
        if (currentSmallRank < 0 || currentSmallRank > maxDivision)
        {
            int now = Math.Clamp(currentSmallRank, 0, maxDivision);
            Changed(nameof(currentSmallRank), currentSmallRank, now);
            currentSmallRank = now;
        }
        int maxSkin = skinCount > 0 ? skinCount - 1 : int.MaxValue;
        if (Id < 0 || Id > maxSkin)
        {
            int now = Math.Clamp(Id, 0, maxSkin);
            Changed(nameof(Id), Id, now);
            Id = now;
        }
        if (exp < 0)
        {
            Changed(nameof(exp), exp, 0);
            exp = 0;
        }
        if (MaxGrade < 0)
        {
            Changed(nameof(MaxGrade), MaxGrade, 0);
            MaxGrade = 0;
        }
        backgroundMusic = CheckVolume(nameof(backgroundMusic), backgroundMusic, Changed);
        effectSound = CheckVolume(nameof(effectSound), effectSound, Changed);
        return changes;
    }

    private static float CheckVolume(string field, float v, Action<string, object, object> changed)
    {
        float now = float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);
        if (now.Equals(v)) return v;
        changed(field, v.ToString(CultureInfo.InvariantCulture), now.ToString(CultureInfo.InvariantCulture));
        return now;
    }

    /// <summary>The name's first <see cref="NameLimit"/> characters, never splitting one (an emoji, a letter with its marks).</summary>
    public static string CutName(string name)
    {
        int at = 0;
        for (int k = 0; k < NameLimit && at < name.Length; k++)
            at += StringInfo.GetNextTextElementLength(name, at);
        return at >= name.Length ? name : name[..at];
    }

    /// <summary>Adds experience and promotes through divisions and tiers while it covers the requirement.</summary>
    public void AddExp(int tempExp)
    {
        exp += tempExp;
        var tiers = Database.Get<TierDatabase>();
        if (tiers == null || tiers.Tiers.Count == 0) return;
        while (true)
        {
            int req = tiers.GetPromotionRequire(level, currentSmallRank);
            if (req <= 0)
            {
                // The content check refuses such tables; never spin on one.
                Log.Error("Tier '{0}' division '{1}' has no promotion requirement.", level, currentSmallRank);
                return;
            }
            if (exp < req) return;
            exp -= req;
            Promotion();
        }
    }

    /// <summary>One step up the ladder; at the very top nothing changes.</summary>
    public void Promotion()
    {
        var tiers = Database.Get<TierDatabase>();
        if (tiers == null || tiers.Tiers.Count == 0) return;
        if (tiers.TryPromotion(level, currentSmallRank, out int t, out int d))
        {
            level = t;
            currentSmallRank = d;
        }
    }
}
