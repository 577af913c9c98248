using System.Numerics;

namespace Pellun.Content.Scenes;

/// <summary>Where the competitors may start: groups of at least seven open spots.</summary>
public static class SpawnLayout
{
    public const int MinSpotsPerGroup = 7;

    public static IReadOnlyList<IReadOnlyList<Vector3>> Groups => s_groups.Value;

    private static readonly Lazy<IReadOnlyList<IReadOnlyList<Vector3>>> s_groups = new(Build);

    private static IReadOnlyList<IReadOnlyList<Vector3>> Build()
    {
        // Four quarters of the open ground; eight spots on a ring in each.
        var groups = new List<IReadOnlyList<Vector3>>();
        foreach (var (cx, cz) in new[] { (-40f, -40f), (40f, -40f), (-40f, 40f), (40f, 40f) })
        {
            var spots = new List<Vector3>();
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                spots.Add(new Vector3(cx + MathF.Cos(a) * 14f, 0f, cz + MathF.Sin(a) * 14f));
            }
            groups.Add(spots);
        }
        return groups;
    }
}
