using System.Numerics;
using Pellun.Content.Town;
using Pellun.Engine;

namespace Pellun.Content.Scenes;

/// <summary>Build index 1: the town, the skin showcase stage, the light rig.</summary>
public static class GameplayScene
{
    public const int BuildIndex = 1;
    public const string Name = "Gameplay";

    public static void Build()
    {
        BuildTown();
        BuildShowcase();
        BuildLights();
    }

    private static void BuildTown() => TownBuilder.Build(null);

    /// <summary>Where the showcase model stands on its stage: in the view of both showcase camera poses.</summary>
    public static readonly Vector3 Spot = new(-9.2f, 0f, 29.5f);

    /// <summary>Size of the showcase stand-in relative to a creature in the town.</summary>
    public const float ModelScale = 2.6f;

    /// <summary>Height of the stand: both showcase camera poses see the model on it.</summary>
    public const float StandHeight = 3.4f;

    /// <summary>The stage the start screen looks at: a pedestal and its own camera.</summary>
    private static void BuildShowcase()
    {
        var stage = new Node("PlayerBorn") { LocalPosition = new Vector3(0, 0, 300) };
        var pedestal = new Node("Pedestal", stage) { LocalScale = new Vector3(5f, StandHeight, 5f), LocalPosition = Spot + new Vector3(0, StandHeight / 2f, 0) };
        var pr = pedestal.AddComponent<MeshRenderer>();
        pr.Mesh = Mesh.CreateCylinder(40, 0.5f, 0.46f);
        pr.SharedMaterial = new Material("Pedestal", Color.FromBytes(255, 214, 120));
        var ring = new Node("Ring", stage) { LocalScale = new Vector3(9f, 0.2f, 9f), LocalPosition = Spot + new Vector3(0, 0.1f, 0) };
        var rr = ring.AddComponent<MeshRenderer>();
        rr.Mesh = Mesh.CreateCylinder(40, 0.5f, 0.5f);
        rr.SharedMaterial = new Material("PedestalRing", Color.FromBytes(255, 150, 90));
        var floor = new Node("Floor", stage) { LocalScale = new Vector3(160f, 1f, 160f), LocalPosition = Spot };
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.Plane;
        fr.SharedMaterial = new Material("ShowcaseFloor", Color.FromBytes(120, 200, 110));
        var model = new Node("Model", stage) { LocalPosition = Spot + new Vector3(0, StandHeight, 0), LocalScale = new Vector3(ModelScale), LocalRotation = MathEx.Euler(0, 240f, 0) };
        model.AddComponent<com.brantio.pellun.ShowModel>();

        var cam = new Node("Camera", stage)
        {
            LocalPosition = new Vector3(-22.53f, 6.15f, 22.68f),
            LocalRotation = MathEx.Euler(8.433f, 62.963f, 0f),
        };
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 50f;
        c.BackgroundColor = Color.FromBytes(150, 210, 255);
    }

    /// <summary>
    /// The rig: its first light is the sun for spots facing +z; the next three serve spots turned by
    /// 90, 180 and 270 degrees, so the sun always falls from behind the follow camera.
    /// </summary>
    private static void BuildLights()
    {
        var rig = new Node("MainLights");
        var yaws = new[] { 0f, 90f, 180f, 270f };
        for (int k = 0; k < yaws.Length; k++)
        {
            var sun = new Node(k == 0 ? "Sun" : "Sun" + (int)yaws[k], rig) { LocalRotation = MathEx.Euler(50f, 30f + yaws[k], 0f) };
            var l = sun.AddComponent<Light>();
            l.Intensity = 1.05f;
            l.Color = Color.FromBytes(255, 244, 222);
            sun.SetActive(k == 0);
        }
        RenderSettings.AmbientSkyColor = Color.FromBytes(150, 185, 235);
        RenderSettings.AmbientGroundColor = Color.FromBytes(120, 130, 80);
    }
}
