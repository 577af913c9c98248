/*
 * Fills the banner once, in Start, from the tier that the profile's level selects, and removes it
 * when the button is pressed. The level must therefore be updated before Start runs.
 */
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>The promotion banner: the new tier's icon, star and name until "Yes" is pressed.</summary>
public class Tips : Component
{
    public Image? Icon;
    public Image? Star;
    public Button? Return;
    public Text? Informations;

    protected override void Start()
    {
        Icon = Node.FindChild("Icon")?.GetComponent<Image>();
        Star = Node.FindChild("Icon/Star")?.GetComponent<Image>();
        Return = Node.FindChild("Yes")?.GetComponent<Button>();
        Informations = Node.FindChild("Text")?.GetComponent<Text>();
        var init = MonoSingleton<Init>.Instance();
        // The level is used directly as an index, so it must lie within Tiers; the database and
        // profile must already be loaded.
        var tier = init.tierDatabase!.Tiers[init.playerInfo!.level];
        if (Icon != null) Icon.Sprite = Resources.Load<Sprite>(tier.Icon);
        if (Star != null) Star.Sprite = Resources.Load<Sprite>(tier.Star);
        if (Informations != null) Informations.Content = TierTitle.TierName(tier, init.playerInfo.level);
        Return?.OnClick.AddListener(closetips);
    }

    /// <summary>
    /// Destroys the whole banner node, so showing it again takes a new instance.
    /// </summary>
    public void closetips() => Node.Destroy(Node);
}
