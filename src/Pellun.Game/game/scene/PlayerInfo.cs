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
