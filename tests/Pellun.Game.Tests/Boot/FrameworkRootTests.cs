/*
 * Boots a whole match world and checks in one pass that the launcher's component properties are
 * filled, that the splash hides on time, and that start-up ends with a language, a loaded
 * dictionary and no logged exception.
 */
using BrantioFramework.Runtime;
using Pellun.Engine;
using Pellun.Game.Tests.Match;
using Launcher = BrantioGame.Game;

namespace Pellun.Game.Tests.Boot;

/// <summary>The boot scene's framework root as the launcher finds it.</summary>
public sealed class FrameworkRootTests : InFreshWorld
{
    [Fact]
    public void The_launcher_finds_every_built_in_component_and_the_splash_goes_after_a_second_and_a_half()
    {
        using var world = new MatchWorld();
        Assert.NotNull(Launcher.Setting);
        Assert.NotNull(Launcher.Localization);
        Assert.NotNull(Launcher.ObjectPool);
        Assert.NotNull(Launcher.Ads);
        Assert.NotNull(Launcher.Dialog);
        Assert.NotNull(Launcher.Save);
        Assert.NotNull(Launcher.Audio);
        Assert.NotNull(Launcher.Server);
        Assert.NotNull(Launcher.Splash);
        Assert.NotNull(Launcher.Notification);
        Assert.NotNull(Launcher.Toast);
        Assert.NotNull(BrantioFramework.Runtime.Game.GetComponent<BrantioFramework.Runtime.ToastComponent>());

        Assert.True(Launcher.Splash!.IsShowing);
        // Running 1.6 s ends just past the second and a half the splash may last, so a splash that
        // stays longer than that fails the next check.
        world.Host.Run(1.6f);
        Assert.False(Launcher.Splash.IsShowing);
        // a canvas above the splash would go on drawing its pictures after the splash hid itself
        Assert.NotNull(Launcher.Splash.Node.GetComponentInParent<Canvas>());
        // The lookup from the splash node finds a canvas and the one from its parent finds none,
        // so the canvas sits on the splash node itself.
        Assert.Null(Launcher.Splash.Node.Parent!.GetComponentInParent<Canvas>());
        Assert.Equal(Language.ChineseSimplified, Launcher.Localization!.Language);
        Assert.True(Launcher.Localization.DictionaryCount > 0);
        Assert.Equal(0, EngineLog.ExceptionCount);
    }
}
