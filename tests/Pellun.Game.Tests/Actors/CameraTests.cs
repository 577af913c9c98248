/*
 * Checks CameraSmoothFollow in three respects: where it comes to rest, how it moves to new
 * settings, and how it fades buildings that block the view. The tests start from Follow(), which
 * hangs the component on the main camera with a target at the origin. Most then run 20 seconds so
 * the camera is at rest before they change one thing and watch the reaction. The fading tests
 * compare shared materials and the showInCamera list, which has to agree with them.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Content.Materials;
using Pellun.Engine;

namespace Pellun.Game.Tests.Actors;

public class CameraTests : InFreshWorld
{
    /// <summary>
    /// Takes the damping values from the config and registers the component as Init.floow before
    /// the target is set. The single step lets the component run once, so callers get a camera that
    /// is already following but not yet settled.
    /// </summary>
    private static (ActorWorld w, CameraSmoothFollow follow, Node target) Follow()
    {
        var w = new ActorWorld();
        var follow = Camera.Main!.Node.AddComponent<CameraSmoothFollow>();
        follow.rotationDamping = w.Config.rotationDamping;
        follow.heightDamping = w.Config.heightDamping;
        w.Init.floow = follow;
        var target = new Node("Target") { Position = new Vector3(0, 0, 0) };
        follow.target = target;
        w.Host.Step();
        return (w, follow, target);
    }

    [Fact]
    public void The_camera_settles_behind_and_above_a_still_target_and_looks_at_it()
    {
        var (w, follow, target) = Follow();
        w.Host.Run(20f);
        var cam = follow.Node.Position;
        Assert.Equal(w.Config.distance_min, follow.distance, 3);
        Assert.Equal(w.Config.high_min, follow.height, 3);
        Assert.Equal(0f, cam.X, 2);
        Assert.Equal(follow.height, cam.Y, 2);
        // The target is unrotated and looks along +Z, so behind it means negative Z.
        Assert.Equal(-follow.distance, cam.Z, 2);
        var toTarget = Vector3.Normalize(target.Position - cam);
        Assert.True(Vector3.Dot(follow.Node.Forward, toTarget) > 0.999f);
    }

    [Fact]
    public void Distance_and_height_move_to_a_new_setting_at_the_camera_speed()
    {
        var (w, follow, _) = Follow();
        w.Host.Run(20f);
        float d0 = follow.distance, h0 = follow.height;
        follow.SetDistance(d0 + 10f, h0 + 5f);
        w.Host.Run(0.5f);
        float step = w.Config.CameraSpeed * 0.5f;
        // Half a second covers CameraSpeed * 0.5 units. The Min handles a speed high enough to
        // finish the whole change of 10 (or 5) in that time, because the camera must stop at the
        // setting and not overshoot. One decimal leaves room for the length of a frame.
        Assert.Equal(MathF.Min(d0 + 10f, d0 + step), follow.distance, 1);
        Assert.Equal(MathF.Min(h0 + 5f, h0 + step), follow.height, 1);
        w.Host.Run(3f);
        Assert.Equal(d0 + 10f, follow.distance, 3);
        Assert.Equal(h0 + 5f, follow.height, 3);
    }

    [Fact]
    public void Without_a_target_it_logs_and_stays_put()
    {
        var (w, follow, target) = Follow();
        var errors = new List<string>();
        // The event is static and would keep calling this handler after the test, so the finally
        // block must detach it even when an assertion fails.
        EngineLog.MessageLogged += Collect;
        try
        {
            // Only the target node goes; follow.target is not cleared, so the component has to
            // notice by itself that its target was destroyed.
            Node.DestroyImmediate(target);
            var at = follow.Node.Position;
            w.Host.Step(3);
            Assert.Equal(at, follow.Node.Position);
            // One error for each of the three steps: the missing target is reported per frame, not
            // just once.
            Assert.Equal(3, errors.Count(e => e.Contains("Target丢失")));
        }
        finally { EngineLog.MessageLogged -= Collect; }

        void Collect(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
    }

    private static Material Colors => Resources.Load<Material>(MaterialsModule.ColorsPath)!;
    private static Material Change => Resources.Load<Material>(MaterialsModule.ChangePath)!;

    /// <summary>
    /// Makes a prop that can be faded: tagged "Building", with a collider for the line of sight to
    /// hit and a renderer whose material can be swapped. It starts with the Colors material, so a
    /// later comparison with Change or Colors tells whether it is faded.
    /// </summary>
    private static Prop Building(ActorWorld w, string name, Vector3 at)
    {
        var n = new Node(name) { Tag = "Building", Position = at };
        var r = n.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.SharedMaterial = Colors;
        var c = n.AddComponent<BoxCollider>();
        c.Size = new Vector3(4, 8, 2);
        var p = n.AddComponent<Prop>();
        return p;
    }

    [Fact]
    public void Buildings_between_camera_and_player_fade_and_come_back_when_no_longer_hit()
    {
        var (w, follow, target) = Follow();
        w.Host.Run(20f);
        // two buildings side by side on the line of sight, one to the side of it
        var a = Building(w, "A", new Vector3(0, 4, -5));
        var b = Building(w, "B", new Vector3(0, 4, -8));
        var off = Building(w, "Off", new Vector3(30, 4, -5));
        w.Host.Run(0.6f);
        Assert.Same(Change, a.mesh!.SharedMaterial);
        Assert.Same(Change, b.mesh!.SharedMaterial);
        Assert.Same(Colors, off.mesh!.SharedMaterial);
        Assert.Equal(2, follow.showInCamera.Count);

        // the player steps out sideways: both are restored in one pass
        target.Position = new Vector3(40, 0, 40);
        w.Host.Run(0.1f);
        // The camera is put 12 units behind the moved target by hand, so the line of sight is far
        // from both buildings at x = 0 without waiting for the damping to bring it there.
        follow.Node.Position = new Vector3(40, 12, 28);
        w.Host.Run(0.6f);
        Assert.Same(Colors, a.mesh.SharedMaterial);
        Assert.Same(Colors, b.mesh.SharedMaterial);
        Assert.Empty(follow.showInCamera);
    }

    [Fact]
    public void A_faded_building_swallowed_meanwhile_is_dropped_without_a_call()
    {
        var (w, follow, _) = Follow();
        w.Host.Run(20f);
        var a = Building(w, "A", new Vector3(0, 4, -5));
        w.Host.Run(0.6f);
        Assert.Single(follow.showInCamera);
        // The list still holds the destroyed building at this point. The next pass has to drop the
        // entry without trying to restore its material.
        Node.DestroyImmediate(a.Node);
        w.Host.Run(0.6f);
        Assert.Empty(follow.showInCamera);
    }
}
