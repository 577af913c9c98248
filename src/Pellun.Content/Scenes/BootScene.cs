/*
 * Assembles the boot scene as a set of root nodes: the framework root, the event system, the main
 * camera, the interface, the spawn places and the Init node. Build makes the interface before the
 * Init node, because Init is handed the rank panel found in it. The autoplay option is read once
 * and decides both how the start-up content is added and whether AutoPilot joins Init.
 */
using System.Numerics;
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Content.Framework;
using Pellun.Content.Startup;
using Pellun.Content.UI;
using Pellun.Engine;

namespace Pellun.Content.Scenes;

/// <summary>Build index 0: the bootstrap, the main camera, the framework root, the interface and the spawn places.</summary>
public static class BootScene
{
    public const int BuildIndex = 0;
    public const string Name = "Boot";

    public static void Build()
    {
        bool autoplay = Pellun.Game.Hosting.RunOptions.Current.Autoplay;
        var framework = new Node("BrantioFramework");
        framework.AddComponent<ObjectPoolComponent>();
        // the framework's own components first: the launcher looks them up when it starts
        FrameworkContent.AddTo(framework);
        StartupContent.AddTo(framework, autoplay);

        new Node("EventSystem");

        var cam = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        cam.LocalPosition = new Vector3(0, 14, -14);
        cam.LocalRotation = MathEx.Euler(40, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.Far = 600f;
        cam.AddComponent<AudioListener>();

        var scene = new Node("_Scene");
        var ui = GameUiBuilder.Build(scene);

        BuildBirthplace();

        var boot = new Node("Init");
        var init = boot.AddComponent<Init>();
        init.PlayerRankPanel = ui.RankPanel.GetComponent<PlayerRankPanel>();
        if (autoplay) boot.AddComponent<AutoPilot>();
    }

    /// <summary>Spawn groups of street spots, each spot turned towards the town's centre.</summary>
    private static void BuildBirthplace()
    {
        var root = new Node("Birthplace");
        var groups = SpawnLayout.Groups;
        for (int g = 0; g < groups.Count; g++)
        {
            var group = new Node("Group" + g, root);
            for (int s = 0; s < groups[g].Count; s++)
            {
                var p = groups[g][s];
                var spot = new Node("Spot" + s, group) { LocalPosition = p };
                // Yaw 0 faces +z, so Atan2 of the negated x and z points from the spot to the
                // origin. Rounding leaves quarter turns only, which the four suns of GameplayScene
                // match. A spot at (10, 0, 3) gives about -107 degrees, rounded to -90, so it
                // faces -x.
                float yaw = DetMath.Atan2(-p.X, -p.Z) * MathEx.Rad2Deg;
                spot.LocalRotation = MathEx.Euler(0, MathF.Round(yaw / 90f) * 90f, 0);
            }
        }
    }
}
