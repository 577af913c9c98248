/*
 * Stores the rank values as plain fields and draws nothing; DoTargetTier passes tier and division
 * through SetTier, then records the experience itself.
 */
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>The tier, division and experience on the start screen.</summary>
public class RankUI : Component
{
    public int TierIndex;
    public int DivisionIndex;
    public int CurrentExp;

    public void SetTier(int tierIndex, int divisionIndex, int currentExp)
    {
        TierIndex = tierIndex;
        DivisionIndex = divisionIndex;
    }

    public void DoTargetTier(int tierIndex, int divisionIndex, int currentExp)
    {
        SetTier(tierIndex, divisionIndex, currentExp);
        CurrentExp = currentExp;
    }
}
