/*
 * Ties each scene's build index and name to its Build method, handed over as a delegate and not
 * called here.
 */
using Pellun.Engine;

namespace Pellun.Content.Scenes;

/// <summary>Registers the two scenes of the game.</summary>
public sealed class ScenesContent : IContentModule
{
    public int Order => 100;

    public void Register()
    {
        SceneManager.Register(BootScene.BuildIndex, BootScene.Name, BootScene.Build);
        SceneManager.Register(GameplayScene.BuildIndex, GameplayScene.Name, GameplayScene.Build);
    }
}
