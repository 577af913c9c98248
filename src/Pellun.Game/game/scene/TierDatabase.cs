using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Experience needed to leave one division.</summary>
public struct Division
{
    public int PromotionRequire;
}

/// <summary>One tier of the ladder with its divisions, lowest first.</summary>
public struct Tier
{
    public string Name;
    /// <summary>Sprite resource path of the tier's icon.</summary>
    public string Icon;
    /// <summary>Sprite resource path of the division star.</summary>
    public string Star;
    public List<Division> Divisions;
}

/// <summary>The tier ladder, lowest first. An index past the end of a list means index 0.</summary>
public class TierDatabase
{
    public List<Tier> Tiers = new();

    public Tier GetTier(int tierIndex) => tierIndex >= Tiers.Count ? Tiers[0] : Tiers[tierIndex];

    public int GetPromotionRequire(int tierIndex, int divisionIndex)
        => GetTier(tierIndex).GetDivision(divisionIndex).PromotionRequire;

    public bool TryPromotion(int tierIndex, int divisionIndex, out int tierResult, out int divisionResult)
    {
        if (tierIndex >= Tiers.Count) tierIndex = 0;
        var tier = Tiers[tierIndex];
        if (divisionIndex >= tier.Divisions.Count) divisionIndex = 0;
        tierResult = tierIndex;
        divisionResult = divisionIndex;
        if (divisionIndex + 1 < tier.Divisions.Count)
        {
            divisionResult = divisionIndex + 1;
            return true;
        }
        if (tierIndex + 1 < Tiers.Count)
        {
            tierResult = tierIndex + 1;
            divisionResult = 0;
            return true;
        }
        return false;
    }
}

public static class TierExtend
{
    public static Division GetDivision(this Tier tier, int divisionIndex)
        => divisionIndex >= tier.Divisions.Count ? tier.Divisions[0] : tier.Divisions[divisionIndex];
}
