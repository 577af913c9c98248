/*
 * Start finds the effect child and hides it, after which OpenEffect and CloseEffect toggle it;
 * without that child both do nothing.
 */
using Pellun.Engine;

/// <summary>Switches the attraction effect, the child "AdsorbFX", on and off (for scene-bound events).</summary>
public class EffectControl : Component
{
    public const string EffectName = "AdsorbFX";

    public Node? adsorb;

    protected override void Start()
    {
        adsorb = Node.FindChild(EffectName);
        if (adsorb == null)
        {
            EngineLog.Warning($"EffectControl on '{Node.Path}' has no child '{EffectName}'.");
            return;
        }
        adsorb.SetActive(false);
    }

    public void OpenEffect()
    {
        // The ActiveSelf test makes repeated calls harmless: an effect already on is not activated
        // again.
        if (adsorb != null && !adsorb.ActiveSelf) adsorb.SetActive(true);
    }

    public void CloseEffect()
    {
        if (adsorb != null && adsorb.ActiveSelf) adsorb.SetActive(false);
    }
}
