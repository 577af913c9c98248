using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>
/// Names the tier and division the tier display shows, as in "黄金 II" (the last division is I), and
/// shows one empty star slot per division above the first of that tier.
/// </summary>
public class TierTitle : Component, ILocalizedView
{
    private static readonly string[] Numerals = { "I", "II", "III", "IV", "V", "VI", "VII", "VIII", "IX", "X" };

    public RankUI? Rank;
    public Text? Label;
    public List<Node> Slots = new();

    private int _tier = -1, _division = -1;

    protected override void LateUpdate() => Show(false);

    private void Show(bool always)
    {
        if (Rank == null || Label == null) return;
        if (!always && Rank.TierIndex == _tier && Rank.DivisionIndex == _division) return;
        var db = MonoSingleton<Init>.Instance().tierDatabase;
        if (db == null || db.Tiers.Count == 0) return;
        _tier = Rank.TierIndex;
        _division = Rank.DivisionIndex;
        Label.Content = Title(db, _tier, _division);
        int slots = db.GetTier(_tier).Divisions.Count - 1;
        for (int k = 0; k < Slots.Count; k++) Slots[k].SetActive(k < slots);
    }

    public void Relocalize() => Show(true);

    /// <summary>A tier's name in the current language; the table's name where the dictionary has none.</summary>
    public static string TierName(Tier tier, int tierIndex) => Texts.Data("Data.Tier." + tierIndex, tier.Name);

    public static string Title(TierDatabase db, int tierIndex, int divisionIndex)
    {
        var tier = db.GetTier(tierIndex);
        string name = TierName(tier, tierIndex < db.Tiers.Count ? tierIndex : 0);
        int count = tier.Divisions.Count;
        if (count <= 1) return name;
        int d = divisionIndex >= count || divisionIndex < 0 ? 0 : divisionIndex;
        int n = count - d;
        return name + " " + (n <= Numerals.Length ? Numerals[n - 1] : n.ToString());
    }
}
