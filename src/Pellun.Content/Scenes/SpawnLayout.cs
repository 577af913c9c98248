using System.Numerics;
using Pellun.Content.Town;

namespace Pellun.Content.Scenes;

/// <summary>Where the competitors may start: the town's groups of open street spots.</summary>
public static class SpawnLayout
{
    public const int MinSpotsPerGroup = 7;

    public static IReadOnlyList<IReadOnlyList<Vector3>> Groups => TownBuilder.SpawnGroups;
}
