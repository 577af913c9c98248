using System.Collections;
using BrantioFramework;
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>
/// The tier, division and experience on the start screen. Shows a state at once, or animates to it
/// division by division: the bar fills once per promotion and a banner goes up on each new tier.
/// </summary>
public class RankUI : Component
{
    /// <summary>Seconds for filling the whole bar.</summary>
    public const float FullFillSeconds = 3f;

    public Text? Progress;
    public Text? Division;
    public Image? Fill;
    public Image? Icon;
    public List<Image> star = new();
    public int TierIndex;
    public int DivisionIndex;
    /// <summary>
    /// Experience of the latest animated target; DoTargetTier sets it on request, before the bar
    /// has moved.
    /// </summary>
    public int CurrentExp;
    public Slider? Exp_Slider;

    /// <summary>How many promotion banners this display has put up.</summary>
    public int BannersShown { get; private set; }

    protected override void Start()
    {
        Exp_Slider = Node.FindChild("ExpSlider")?.GetComponent<Slider>();
        Progress = Node.FindChild("Text")?.GetComponent<Text>();
        Icon = Node.FindChild("BG/TierInco")?.GetComponent<Image>();
        star = Icon != null ? Icon.Node.GetComponentsInChildren<Image>() : new List<Image>();
        var p = Profile;
        SetTier(p.level, p.currentSmallRank, p.exp);
    }

    private static PlayerInfo Profile => MonoSingleton<Init>.Instance().playerInfo!;
    private static TierDatabase Tiers => MonoSingleton<Init>.Instance().tierDatabase!;

    public void SetTier(int tierIndex, int divisionIndex, int currentExp)
    {
        TierIndex = tierIndex;
        DivisionIndex = divisionIndex;
        int req = Tiers.GetPromotionRequire(tierIndex, divisionIndex);
        ShowIcon(TierIndex);
        // The cast keeps the fraction: 30 of 100 gives 0.3, where integer division would give 0.
        SetBar(currentExp / (float)req);
        if (Progress != null) Progress.Content = string.Format("{0}/{1}", currentExp, req);
        UpdateStars();
    }

    // a target asked for while the card is hidden, run when it shows
    private (int Tier, int Division, int Exp)? _pending;

    public void DoTargetTier(int tierIndex, int divisionIndex, int currentExp)
    {
        if (tierIndex == TierIndex && divisionIndex == DivisionIndex && currentExp == CurrentExp) return;
        CurrentExp = currentExp;
        // a hidden card cannot run the animation: it runs as soon as the card shows
        if (!Node.ActiveInHierarchy)
        {
            _pending = (tierIndex, divisionIndex, currentExp);
            return;
        }
        _pending = null;
        StartRoutine(DoTargetTierCo(tierIndex, divisionIndex, currentExp));
    }

    protected override void OnEnable()
    {
        if (_pending is not { } p) return;
        _pending = null;
        StartRoutine(DoTargetTierCo(p.Tier, p.Division, p.Exp));
    }

    private IEnumerator DoTargetTierCo(int t, int d, int e)
    {
        var db = Tiers;
        while (true)
        {
            if (t == TierIndex && d == DivisionIndex)
            {
                int req = db.GetPromotionRequire(TierIndex, DivisionIndex);
                ShowIcon(TierIndex);
                Log.Error("011111111");
                float v = e / (float)req;
                // The last fill stops at the share earned in this division, and its time scales
                // with that share: 30 of 100 takes 0.3 * 3 = 0.9 seconds.
                var fill = TweenBar(v, v * FullFillSeconds, req);
                yield return new WaitWhile(() => fill.IsPlaying);
                Log.Error("022222222");
                // The text written during the tween is truncated from a float, so the exact count
                // replaces it once the tween has stopped.
                if (Progress != null) Progress.Content = string.Format("{0}/{1}", e, req);
                UpdateStars();
                yield break;
            }
            // The routine climbs, so a target tier below the current one ends it here.
            if (t < TierIndex) yield break;

            // Read before the indexes advance, because the text of this fill still counts against
            // the division being left. The icon is also set first: a new tier's icon appears on
            // the next pass, after the bar has filled.
            int leaving = db.GetPromotionRequire(TierIndex, DivisionIndex);
            ShowIcon(TierIndex);
            var tier = db.GetTier(TierIndex);
            if (DivisionIndex + 1 < tier.Divisions.Count)
            {
                DivisionIndex++;
            }
            else if (TierIndex + 1 < db.Tiers.Count)
            {
                TierIndex++;
                DivisionIndex = 0;
                ShowBanner();
            }
            Log.Error("0333333333");
            float from = Fill != null ? Fill.FillAmount : BarValue;
            // Time covers just the part still empty: from 0.4 it is (1 - 0.4) * 3 = 1.8 seconds.
            var up = TweenBar(1f, (1f - from) * FullFillSeconds, leaving);
            yield return new WaitWhile(() => up.IsPlaying);
            Log.Error("04444444444");
            UpdateStars();
            // Only the fill image empties; the bar's value stays full, so the next fill runs down from 1.
            if (Fill != null) Fill.FillAmount = 0f;
        }
    }

    private float BarValue => Exp_Slider?.Value ?? 0f;

    /// <summary>What the card shows now: tier, division, experience, the bar's value and its fill.</summary>
    public TierShown Shown => new(TierIndex, DivisionIndex, CurrentExp, BarValue, Fill?.FillAmount ?? 0f);

    /// <summary>Shows <paramref name="shown"/> at once (a match played again from its record starts where its card stood).</summary>
    public void Show(TierShown shown)
    {
        TierIndex = shown.Tier;
        DivisionIndex = shown.Division;
        CurrentExp = shown.Exp;
        ShowIcon(TierIndex);
        if (Exp_Slider != null) Exp_Slider.Value = shown.Bar;
        if (Fill != null) Fill.FillAmount = shown.Fill;
        int req = Tiers.GetPromotionRequire(TierIndex, DivisionIndex);
        if (Progress != null) Progress.Content = string.Format("{0}/{1}", (int)(shown.Bar * req), req);
        UpdateStars();
    }

    private void SetBar(float v)
    {
        // The slider takes precedence; the image is written here when there is no slider.
        if (Exp_Slider != null) Exp_Slider.Value = v;
        else if (Fill != null) Fill.FillAmount = v;
    }

    private Tween TweenBar(float to, float seconds, int req)
    {
        // A start above 1 would make the promotion fill's time negative, so it is cut to 0.
        var tween = Tweens.To(() => BarValue, SetBar, to, Math.Max(0f, seconds)).SetEase(Ease.Linear);
        tween.OnUpdate(() =>
        {
            // The cast drops the fraction: half of 25 shows as 12/25.
            if (Progress != null) Progress.Content = string.Format("{0}/{1}", (int)(BarValue * req), req);
        });
        return tween;
    }

    private void ShowIcon(int tierIndex)
    {
        if (Icon == null) return;
        var sprite = Resources.Load<Sprite>(Tiers.GetTier(tierIndex).Icon);
        // A sprite that fails to load leaves the previous icon in place.
        if (sprite != null) Icon.Sprite = sprite;
    }

    private void ShowBanner()
    {
        var ui = MonoSingleton<UIBase>.Instance();
        // With no template or no parent, no banner goes up and the count stays as it is.
        if (ui.LevelUpTemplate == null || ui.UI == null) return;
        var banner = Node.Instantiate(ui.LevelUpTemplate, ui.UI);
        banner.TweenScale(1.2f, 1f);
        BannersShown++;
    }

    /// <summary>Lights one star per division reached in the profile's tier.</summary>
    private void UpdateStars()
    {
        var p = Profile;
        var tiers = Tiers.Tiers;
        // A level outside the table leaves the sprite null; stars are then still switched on or
        // off but keep their picture.
        Sprite? sprite = p.level >= 0 && p.level < tiers.Count ? Resources.Load<Sprite>(tiers[p.level].Star) : null;
        // Counting starts at 1, so star[0] is left alone: a small rank of 2 enables star[1] and
        // star[2] and disables those after them.
        for (int k = 1; k < star.Count; k++)
        {
            if (k <= p.currentSmallRank)
            {
                star[k].Enabled = true;
                if (sprite != null) star[k].Sprite = sprite;
            }
            else
            {
                star[k].Enabled = false;
            }
        }
    }
}

/// <summary>What a tier card shows: its animation to the profile's tier starts from here.</summary>
public readonly record struct TierShown(int Tier, int Division, int Exp, float Bar, float Fill);
