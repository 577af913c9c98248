using System.Numerics;
using com.brantio.pellun;
using Pellun.Content.Materials;
using Pellun.Content.Park;
using Pellun.Content.Town;
using Pellun.Content.Traffic;
using Pellun.Engine;

namespace Pellun.Content;

/// <summary>
/// Every kind of thing a creature can swallow, for the content check before the first scene: each look of
/// each town prop, each traffic template, each walker look and the farm's table kinds.
/// </summary>
public sealed class SwallowableCatalogue : IContentModule
{
    public void Register() => GameDataCheck.Swallowables = All;

    public static IEnumerable<SwallowableKind> All()
    {
        foreach (var kind in PropKinds.All)
            for (int v = 0; v < kind.VariantCount; v++)
            {
                var (k, variant) = (kind, v);
                yield return new SwallowableKind("town prop", k.Name, () => TownSample(k, variant));
            }
        for (int j = 0; j < CarTemplates.Count; j++)
        {
            string path = $"{TrafficContent.CarsFolder}/Car{j}";
            var template = Resources.Load<Node>(path);
            if (template == null) continue;
            yield return new SwallowableKind($"traffic template '{path}'", template.Name, () => Node.Instantiate(template));
        }
        for (int v = 0; v < PropKinds.Pedestrian.VariantCount; v++)
        {
            int variant = v;
            yield return new SwallowableKind("walker", PropKinds.Pedestrian.Name, () => Walkers.Sample(variant));
        }
        // the farm's own kinds are in the table only; its trees and bushes are town kinds
        foreach (var name in FarmCorner.KindNames)
            yield return new SwallowableKind("farm prop", name, null);
    }

    private static Node TownSample(PropKind kind, int variant)
        => TownBuilder.MeshNode(kind.Name, null, kind.Mesh(variant),
            Resources.Load<Material>(MaterialsModule.ColorsPath) ?? MaterialsModule.CreateColors(), Vector3.Zero, 0f, kind.Tag).Node;
}
