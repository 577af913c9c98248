using Pellun.Content.Town;
using Pellun.Engine;

namespace Pellun.Content.Park;

/// <summary>Adds the farm to the town each time the gameplay scene loads.</summary>
public sealed class FarmModule : IContentModule
{
    public const int GameplayBuildIndex = 1;

    public int Order => 110;

    public void Register() => Attach();


    /// <summary>Subscribes to scene loads (once per world: each world keeps its own subscriptions).</summary>
    public static void Attach()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    private static void OnSceneLoaded(Scene scene)
    {
        if (scene.BuildIndex != GameplayBuildIndex) return;
        Node? town = null;
        foreach (var r in scene.RootNodes)
            if (r.Name == TownBuilder.RootName) { town = r; break; }
        if (town == null)
        {
            EngineLog.Warning($"The gameplay scene has no '{TownBuilder.RootName}'; the farm is left out.");
            return;
        }
        if (town.FindChild(FarmCorner.RootName) != null) return;
        using (EngineCore.Construction())
            FarmCorner.Build(town);
    }
}
