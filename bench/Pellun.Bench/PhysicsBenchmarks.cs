/*
 * Measures a physics step and a ray query in a generated town. Setup starts a world, places the
 * ground, the static colliders and the moving bodies from one seeded generator, then runs 30 steps
 * before anything is timed. StepOnce moves the bodies by writing their positions and then
 * simulates; PhysicsStep times just that, so the scene keeps evolving from call to call.
 * PhysicsRaycastAll does not step, so its calls all query the same scene.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pellun.Engine;

namespace Pellun.Bench;

/// <summary>
/// A town: 2,000 static colliders (boxes, trees as capsules, posts as spheres) on a ground slab, and
/// 50 moving bodies: creatures walked by code with a trigger child, and trigger cars driven along streets.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// The velocity is kept here and not given to the Rigidbody; StepOnce reads it and writes it
    /// back.
    /// </summary>
    private readonly List<(Node Node, Vector3 Velocity)> _walkers = new();
    private EngineWorld _world = null!;
    private HeadlessHost _host = null!;
    private Vector3 _rayFrom, _rayTo;

    [Params(2000)]
    public int StaticColliders { get; set; }

    [Params(50)]
    public int MovingBodies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = EngineWorld.StartFresh("physics bench");
        _host = new HeadlessHost(Dt);
        var rng = new Random(12345);
        var ground = new Node("Ground") { Position = new Vector3(0, -0.5f, 0) };
        // The slab is 1 thick and centred at y = -0.5, which puts its top at y = 0. The heights
        // below count from there.
        ground.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 600);

        for (int i = 0; i < StaticColliders; i++)
        {
            var n = new Node("Static" + i) { Position = new Vector3(rng.Next(-280, 280), 0, rng.Next(-280, 280)) };
            // With 2,000 colliders this gives 1,000 boxes, 500 capsules and 500 spheres.
            switch (i % 4)
            {
                case 0:
                case 1:
                    var size = new Vector3(2 + rng.Next(10), 2 + rng.Next(12), 2 + rng.Next(10));
                    // Half the height lifts the box so that it stands on the ground: a height of 8
                    // puts the centre at y = 4. The capsules and spheres are raised in the same
                    // way.
                    n.Position += new Vector3(0, size.Y * 0.5f, 0);
                    n.Rotation = MathEx.Euler(0, rng.Next(0, 4) * 15, 0);
                    n.AddComponent<BoxCollider>().Size = size;
                    break;
                case 2:
                    n.Position += new Vector3(0, 2, 0);
                    var trunk = n.AddComponent<CapsuleCollider>();
                    trunk.Radius = 0.6f;
                    trunk.Height = 4f;
                    break;
                default:
                    n.Position += new Vector3(0, 0.5f, 0);
                    n.AddComponent<SphereCollider>().Radius = 0.5f;
                    break;
            }
        }

        for (int i = 0; i < MovingBodies; i++)
        {
            // Odd indices are cars, so 50 bodies split into 25 cars and 25 creatures.
            bool car = i % 2 == 1;
            var n = new Node((car ? "Car" : "Creature") + i) { Position = new Vector3(rng.Next(-250, 250), 1f, rng.Next(-250, 250)) };
            var rb = n.AddComponent<Rigidbody>();
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
            if (car)
            {
                // The car's only collider is a trigger, so with gravity on nothing solid would
                // hold it up.
                rb.UseGravity = false;
                var box = n.AddComponent<BoxCollider>();
                box.Size = new Vector3(2, 1.5f, 4);
                box.IsTrigger = true;
            }
            else
            {
                var body = n.AddComponent<CapsuleCollider>();
                body.Radius = 0.8f;
                body.Height = 2f;
                var mouth = new Node("Trigger", n) { LocalPosition = new Vector3(0, 0, 0.8f) };
                var t = mouth.AddComponent<SphereCollider>();
                t.Radius = 1f;
                t.IsTrigger = true;
            }
            float angle = rng.NextSingle() * MathF.Tau;
            float speed = car ? 15f : 6f;
            // Sine and cosine give a unit direction in the XZ plane, so the vector's length is the
            // speed. At 60 steps a second a car covers 0.25 units per step and a creature 0.1.
            _walkers.Add((n, new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * speed));
        }
        _rayFrom = new Vector3(0, 12, -20);
        _rayTo = Vector3.Zero;
        // settle onto the ground and wake-up costs out of the way
        for (int i = 0; i < 30; i++) StepOnce();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    private void StepOnce()
    {
        for (int i = 0; i < _walkers.Count; i++)
        {
            var (n, v) = _walkers[i];
            // Looks one step ahead so that a body turns before it crosses the edge. At X = 279.9
            // with v.X = 15 the next X would be 280.15, so v.X becomes -15 and the body moves to
            // 279.65.
            var p = n.Position + v * Dt;
            if (MathF.Abs(p.X) > 280) v.X = -v.X;
            if (MathF.Abs(p.Z) > 280) v.Z = -v.Z;
            // The tuple was copied out of the list, so without this write a reversal would be lost
            // and the body would jitter at the edge.
            _walkers[i] = (n, v);
            n.Position = n.Position + v * Dt;
        }
        Physics.Simulate(Dt);
    }

    /// <summary>One fixed step with every moving body moved by code first.</summary>
    [Benchmark]
    public void PhysicsStep() => StepOnce();

    /// <summary>The camera's occlusion ray: all hits over about 23 units.</summary>
    [Benchmark]
    public int PhysicsRaycastAll()
    {
        // The direction is not normalized; its length, the square root of 544 or about 23.3, is
        // passed separately as the distance.
        var d = _rayTo - _rayFrom;
        return Physics.RaycastAll(_rayFrom, d, d.Length()).Length;
    }
}
