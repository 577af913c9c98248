using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Refuses tuning and table assets the game cannot play through, naming the asset and entry.</summary>
public static class GameDataCheck
{
    /// <summary>Highest level a rival can reach, whatever the player's limit says.</summary>
    public const int RivalMaxLevel = 20;

    /// <summary>Loads and checks every table the bootstrap uses; throws InvalidDataException on the first fault.</summary>
    public static void CheckAll(int skinCount)
    {
        Check(Resources.Load<PropConfig>("Config/PropConfig") ?? throw Missing("Config/PropConfig"));
        Check(Resources.Load<PellunProperty>("Config/PellunConfig") ?? throw Missing("Config/PellunConfig"), skinCount);
        Check(Database.Get<NameDatabase>() ?? throw Missing("Database/NameDatabase"));
        Check(Database.Get<TierDatabase>() ?? throw Missing("Database/TierDatabase"));
    }

    public static void Check(PropConfig c)
    {
        const string a = "Config/PropConfig";
        if (c.maxLevel < 1) throw Bad(a, "maxLevel", $"is {c.maxLevel}; it must be at least 1");
        int speedNeed = Math.Max(RivalMaxLevel, c.maxLevel) + 1;
        if (c.SpeedChangedConfig.Count < speedNeed)
            throw Bad(a, "SpeedChangedConfig", $"has {c.SpeedChangedConfig.Count} entries; levels up to {speedNeed - 1} need {speedNeed}");
        int camNeed = Math.Max(c.maxLevel + 1, Math.Min(c.MagnificationConfig.Count, RivalMaxLevel + 1));
        if (c.CameraChangedConfig.Count < camNeed)
            throw Bad(a, "CameraChangedConfig", $"has {c.CameraChangedConfig.Count} entries; {camNeed} are needed");
        if (c.speed_min > c.speed_max) throw Bad(a, "speed_min", "is above speed_max");
        if (c.high_min > c.high_max) throw Bad(a, "high_min", "is above high_max");
        if (c.distance_min > c.distance_max) throw Bad(a, "distance_min", "is above distance_max");
        if (c.scale_min <= 0f) throw Bad(a, "scale_min", "must be above 0");
        if (c.eattime <= 0f) throw Bad(a, "eattime", "must be above 0");
        foreach (var (key, v) in c.PellunOfConfig)
        {
            if (v.rank < 1) throw Bad(a, $"PellunOfConfig[\"{key}\"].rank", $"is {v.rank}; it must be at least 1");
            if (v.grade < 1) throw Bad(a, $"PellunOfConfig[\"{key}\"].grade", $"is {v.grade}; it must be at least 1");
        }
    }

    public static void Check(PellunProperty p, int skinCount)
    {
        if (p.PellunName.Count < skinCount)
            throw Bad("Config/PellunConfig", "PellunName", $"has {p.PellunName.Count} names for {skinCount} skins");
    }

    public static void Check(NameDatabase n)
    {
        if (n.ChineseSimplifiedValues.Count == 0) throw Bad("Database/NameDatabase", "ChineseSimplifiedValues", "is empty");
        for (int k = 0; k < n.ChineseSimplifiedValues.Count; k++)
            if (string.IsNullOrWhiteSpace(n.ChineseSimplifiedValues[k]))
                throw Bad("Database/NameDatabase", $"ChineseSimplifiedValues[{k}]", "is blank");
    }

    public static void Check(TierDatabase t)
    {
        const string a = "Database/TierDatabase";
        if (t.Tiers.Count == 0) throw Bad(a, "Tiers", "is empty");
        for (int k = 0; k < t.Tiers.Count; k++)
        {
            var tier = t.Tiers[k];
            if (tier.Divisions == null || tier.Divisions.Count == 0) throw Bad(a, $"Tiers[{k}] ({tier.Name}).Divisions", "is empty");
            for (int d = 0; d < tier.Divisions.Count; d++)
                if (tier.Divisions[d].PromotionRequire <= 0)
                    throw Bad(a, $"Tiers[{k}] ({tier.Name}).Divisions[{d}].PromotionRequire",
                        $"is {tier.Divisions[d].PromotionRequire}; it must be above 0");
        }
    }

    private static InvalidDataException Missing(string asset) => new($"Data asset '{asset}' is missing.");

    private static InvalidDataException Bad(string asset, string entry, string what) => new($"Data asset '{asset}': {entry} {what}.");
}
