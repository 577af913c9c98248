using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>
/// One kind of swallowable thing the content makes: where it comes from (for the message), its node name (the
/// prop-table key) and a sample node to measure when the tuning asset has no entry for it.
/// </summary>
public sealed record SwallowableKind(string Source, string Name, Func<Node>? Sample);

public static partial class GameDataCheck
{
    /// <summary>Every kind of swallowable thing the content makes: town props, traffic, walkers, farm life.</summary>
    public static Func<IEnumerable<SwallowableKind>>? Swallowables { get => s_state.Value.Swallowables; set => s_state.Value.Swallowables = value; }

    /// <summary>The shipped tuning against every swallowable kind the content lists.</summary>
    public static void CheckSwallowables()
    {
        if (Swallowables == null) return;
        var config = Resources.Load<PropConfig>("Config/PropConfig") ?? throw new InvalidDataException($"{FileName("Config/PropConfig")} is missing.");
        var kinds = Swallowables().ToList();
        CheckSwallowables(config, kinds);
        CheckKindNames(kinds, Texts.Shipped, Texts.Table);
    }

    /// <summary>The dictionary key of a swallowable kind's name (the end screen names the biggest thing swallowed).</summary>
    public static string KindNameKey(string kind) => "Data.Kind." + kind;

    /// <summary>Every swallowable kind has its name in every shipped language; throws naming the first that lacks one.</summary>
    public static void CheckKindNames(IEnumerable<SwallowableKind> kinds, IEnumerable<Language> languages, Func<Language, Dictionary<string, string>> table)
    {
        foreach (var language in languages)
        {
            var texts = table(language);
            foreach (var k in kinds)
                if (!texts.ContainsKey(KindNameKey(k.Name)))
                    throw new InvalidDataException($"{k.Source} '{k.Name}' has no name in the {language} dictionaries; add '{KindNameKey(k.Name)}' to its DataDictionary.");
        }
    }

    /// <summary>
    /// A thing no creature can ever swallow is broken content: its rank, from the table or measured from its
    /// size as the prop itself does, must be within the highest level any creature reaches, and it must be
    /// worth points. Throws naming the first kind that is not.
    /// </summary>
    public static void CheckSwallowables(PropConfig config, IEnumerable<SwallowableKind> kinds)
    {
        var list = kinds.ToList();
        var table = config.PellunOfConfig;
        int top = Math.Max(config.maxLevel, RivalMaxLevel);
        string asset = FileName("Config/PropConfig");
        foreach (var k in list)
        {
            string how;
            PropConfigValue v;
            if (table.TryGetValue(k.Name, out var entry))
            {
                v = entry;
                how = $"has rank {v.rank} in the prop table";
            }
            else
            {
                if (k.Sample == null)
                    throw new InvalidDataException($"{k.Source} '{k.Name}' has no entry in {asset} and nothing to measure.");
                v = Measure(k.Sample);
                how = $"measures to rank {v.rank}";
            }
            if (v.rank > top)
                throw new InvalidDataException(
                    $"{k.Source} '{k.Name}' {how}, above level {top}, the highest any creature reaches, so it can never be swallowed; " +
                    $"give '{k.Name}' an entry in {asset} with a rank of {top} or less.");
            if (v.grade < 1)
                throw new InvalidDataException($"{k.Source} '{k.Name}' {how} but is worth no points; give '{k.Name}' an entry with a grade in {asset}.");
        }
    }

    // The prop's own measuring, on a sample made outside every scene so it never registers or runs.
    private static PropConfigValue Measure(Func<Node> make)
    {
        using var _ = EngineCore.AssetScope();
        var sample = make();
        var prop = sample.GetComponent<Prop>() ?? sample.AddComponent<Prop>();
        prop.Reset();
        return prop.value;
    }
}
