using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>Puts the localized text (or picture) of one key into a label or image on its node.</summary>
public sealed class StaticLocalizer : Component
{
    public Component? Target;
    public string Key = string.Empty;

    protected override void Start()
    {
        var localization = Game.GetComponent<LocalizationComponent>();
        if (localization == null)
        {
            Log.Error("Localization component is missing.");
            return;
        }
        localization.AppendToLocalizationCollection(this);
        DoLocalize();
    }

    public void DoLocalize()
    {
        if (!Target.IsAlive())
        {
            Log.Error("{0} has a null Target Localization.", Node);
            return;
        }
        var localization = Game.GetComponent<LocalizationComponent>();
        if (localization == null) return;
        string text = localization.GetString(Key);
        LocalizedTargets.Apply(Target!, text);
    }

    /// <summary>The components on this node a localizer can drive, as "Type ID:n".</summary>
    public IEnumerable<string> CandidateTargets()
    {
        foreach (var c in Node.Components)
            if (LocalizedTargets.IsTarget(c)) yield return c.GetType().Name + " ID:" + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c);
    }
}
