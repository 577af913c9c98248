/*
 * Builds a small playable scene in code and holds the two components that drive it. Build creates
 * the nodes in one pass and wires them by reference: DemoBlob gets its body, sound source and
 * clip, DemoFollow gets the blob as its target, and DemoUi receives the finished mover last. After
 * that the components do the work: DemoBlob turns input into a velocity relative to the camera,
 * and DemoFollow eases the camera towards the blob. The scenery is made from simple shapes and
 * placed by a random generator with a fixed seed.
 */
using System.Numerics;
using Pellun.Engine;
using Pellun.Render;
using Color = Pellun.Engine.Color;

namespace Pellun.Desktop;

/// <summary>
/// A small scene that exercises the desktop layer: a blob steered with the mouse-drag joystick or
/// WASD/arrows over grass among boxes that stop it, a follow camera, lights, shadows, particles,
/// a see-through wall and Chinese text.
/// </summary>
internal sealed class DemoScene
{
    public const string BestScoreLabel = "最高得分：";
    public const string FirstBloodLabel = "一血！加5分！";

    public static DemoScene Build(GameWindow window, bool autoplay)
    {
        RenderSettings.Reset();
        var grass = Color.FromBytes(110, 200, 95);

        var sun = new Node("Sun");
        sun.AddComponent<Light>();
        sun.Rotation = MathEx.Euler(50f, -35f, 0f);

        var ground = new Node("Ground");
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Grass", grass);
        ground.GetComponent<MeshRenderer>()!.Mesh = Mesh.Plane;
        ground.LocalScale = new Vector3(400, 1, 400);

        // a road across the field with a dashed centre line
        var road = new MeshBuilder();
        road.AddBox(new Vector3(0, 0.01f, 0), new Vector3(6, 0.02f, 400), Color.FromBytes(80, 85, 95));
        road.AddBox(new Vector3(-3.6f, 0.06f, 0), new Vector3(1.2f, 0.12f, 400), Color.FromBytes(215, 210, 200));
        road.AddBox(new Vector3(3.6f, 0.06f, 0), new Vector3(1.2f, 0.12f, 400), Color.FromBytes(215, 210, 200));
        // The dashes are centred at 0.025, which puts their top at 0.035, above the road's top at
        // 0.02, so the road does not hide them. Each is 1.6 long on a step of 3.3, leaving gaps of
        // 1.7.
        for (int i = -60; i < 60; i++) road.AddBox(new Vector3(0, 0.025f, i * 3.3f), new Vector3(0.18f, 0.02f, 1.6f), Color.FromBytes(250, 220, 80));
        Prop("Road", road.Build("Road"), new Vector3(-9, 0, 0), shadow: false);

        var crate = Crate();
        // The fixed seed gives the same layout on each run. Crates and trees draw from this one
        // sequence, so an added, removed or reordered call moves what is placed after it.
        var rng = new Random(7);
        var colors = new[] { Color.FromBytes(255, 125, 105), Color.FromBytes(80, 190, 190), Color.FromBytes(240, 190, 70), Color.FromBytes(185, 150, 220) };
        for (int i = 0; i < 26; i++)
        {
            var p = new Vector3(rng.Next(-24, 26), 0, rng.Next(-6, 50));
            // Keeps centres at least 5 from the road's middle at x = -9, whose kerbs reach 4.2
            // out, and at least 4 from the blob's start at the origin. Skipped positions are not
            // drawn again, so fewer than 26 crates may appear.
            if (MathF.Abs(p.X + 9) < 5 || p.Length() < 4) continue;
            float s = 1f + (float)rng.NextDouble() * 1.2f;
            // The crate mesh is centred on its origin, so it is raised by half its scale to stand
            // on the ground: a crate of scale 1.5 sits at 0.75.
            var n = Prop("Crate" + i, crate, p + new Vector3(0, s / 2, 0), shadow: false, colors[i % colors.Length]);
            n.LocalScale = new Vector3(s);
            n.Rotation = MathEx.Euler(0, rng.Next(0, 90), 0);
            n.AddComponent<BoxCollider>();
        }
        var tree = Tree();
        for (int i = 0; i < 40; i++)
        {
            var p = new Vector3(rng.Next(-40, 40), 0, rng.Next(-20, 90));
            if (MathF.Abs(p.X + 9) < 5 || p.Length() < 5) continue;
            var n = Prop("Tree" + i, tree, p, shadow: true);
            n.LocalScale = new Vector3(0.8f + (float)rng.NextDouble() * 0.6f);
            // Covers only a trunk-sized column from the ground to height 2, so the blob can walk
            // under the wider crown until it meets the trunk.
            var trunk = n.AddComponent<BoxCollider>();
            trunk.Center = new Vector3(0, 1, 0);
            trunk.Size = new Vector3(0.6f, 2, 0.6f);
        }
        var house = House();
        var houseNode = Prop("House", house, new Vector3(10, 0, 14), shadow: false);
        var walls = houseNode.AddComponent<BoxCollider>();
        // Repeats the centre and size of the wall box in House; change the two together, or the
        // blob stops at a place that does not match the picture.
        walls.Center = new Vector3(0, 1.75f, 0);
        walls.Size = new Vector3(6, 3.5f, 6);
        // a see-through wall the blob can hide behind
        var glass = new Node("SeeThrough");
        var gr = glass.AddComponent<MeshRenderer>();
        gr.Mesh = Mesh.Cube;
        gr.SharedMaterial = new Material("Fade", Color.FromBytes(250, 235, 215, 80), RenderMode.Transparent);
        // Spans x from -3.5 to 3.5 and z from 8.5 to 9.5. The autoplay route in DemoBlob passes it
        // at x = 5 and x = -5, so moving or widening it means checking that route.
        glass.Position = new Vector3(0, 2, 9);
        glass.LocalScale = new Vector3(7, 4, 1);
        glass.AddComponent<BoxCollider>();

        var blob = new Node("Player") { Tag = "Player" };
        // The visible mesh sits on a child node, so the bob and squash in DemoBlob change the
        // picture without scaling the rigidbody and collider on the parent.
        var body = new Node("Body", blob);
        var br = body.AddComponent<MeshRenderer>();
        br.Mesh = Blob(Color.FromBytes(120, 200, 255));
        br.SharedMaterial = new Material("Skin", Color.White);
        br.SharedMaterial.SetFloat("_Rim", 0.45f);
        blob.AddComponent<BlobShadow>().Size = 1.5f;
        var body3 = blob.AddComponent<Rigidbody>();
        body3.UseGravity = false;
        // Movement stays on the ground plane, with gravity off and height frozen. Rotation is
        // frozen too, because DemoBlob sets the heading itself and a collision should not turn the
        // blob.
        body3.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        var bodyShape = blob.AddComponent<SphereCollider>();
        bodyShape.Center = new Vector3(0, 0.5f, 0);
        bodyShape.Radius = 0.55f;
        var burst = blob.AddComponent<ParticleBurst>();
        burst.Color = Color.FromBytes(255, 220, 90);
        burst.Offset = new Vector3(0, 0.7f, 0);
        var mover = blob.AddComponent<DemoBlob>();
        mover.Body = body;
        mover.Autoplay = autoplay;
        blob.Position = new Vector3(0, 0, 0);

        var camNode = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camNode.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        camNode.AddComponent<AudioListener>();
        camNode.AddComponent<DemoFollow>().Target = blob;

        var lamp = new Node("Lamp");
        var pl = lamp.AddComponent<Light>();
        pl.Type = LightType.Point;
        pl.Color = Color.FromBytes(255, 190, 120);
        pl.Range = 8f;
        pl.Intensity = 0.35f;
        lamp.Position = new Vector3(10, 3, 9);

        var sfx = camNode.AddComponent<AudioSource>();
        // This source has no clip of its own; DemoBlob.Pop plays the blip through it as a
        // one-shot.
        sfx.PlayOnAwake = false;
        mover.Sfx = sfx;
        mover.PopClip = PopSound();
        // a soft looping hum keeps a playing source alive for the audio output
        var hum = lamp.AddComponent<AudioSource>();
        hum.Clip = HumSound();
        hum.Loop = true;
        hum.Volume = 0.15f;
        hum.Play();
        // Runs once the mover exists, since the interface reads its Speed for the slider and binds
        // its Pop to the button.
        DemoUi.Build(mover);
        return new DemoScene();
    }

    private static AudioClip HumSound()
    {
        const int rate = 22050;
        var s = new float[rate];
        // The buffer is exactly one second long, and 110 Hz and 165 Hz both fit whole cycles into
        // it, so the end meets the start without a click when looped. The two amplitudes add up to
        // at most 0.3.
        for (int i = 0; i < s.Length; i++) s[i] = (float)(Math.Sin(2 * Math.PI * 110 * i / rate) * 0.2 + Math.Sin(2 * Math.PI * 165 * i / rate) * 0.1);
        return AudioClip.Create("hum", s, 1, rate);
    }

    /// <summary>A short rising blip.</summary>
    private static AudioClip PopSound()
    {
        const int rate = 22050;
        var s = new float[rate / 6];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / s.Length;
            // Adds up the phase step by step while the pitch climbs from 420 towards 1320 Hz.
            // Computing it directly from the current frequency and time would give a different
            // sweep.
            phase += 2 * Math.PI * (420 + 900 * t) / rate;
            // The (1 - t) factor fades the blip out, and the ramp over the first 200 samples,
            // about 9 ms, avoids a click at the start.
            s[i] = (float)Math.Sin(phase) * 0.5f * (1 - t) * MathF.Min(1, i / 200f);
        }
        return AudioClip.Create("pop", s, 1, rate);
    }

    private static Node Prop(string name, Mesh mesh, Vector3 at, bool shadow, Color? tint = null)
    {
        var n = new Node(name);
        var r = n.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(name, tint ?? Color.White);
        r.CastsBlobShadow = shadow;
        n.Position = at;
        return n;
    }

    private static Mesh Crate()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(1, 1, 1), Color.White);
        // darker bands on each side read as planks
        var band = new Color(0.8f, 0.8f, 0.8f);
        // At 1.04 wide, the bands stand 0.02 proud of the unit box on each side, so their faces do
        // not coincide with the crate's and flicker.
        b.AddBox(new Vector3(0, 0.3f, 0), new Vector3(1.04f, 0.12f, 1.04f), band);
        b.AddBox(new Vector3(0, -0.3f, 0), new Vector3(1.04f, 0.12f, 1.04f), band);
        return b.Build("Crate");
    }

    private static Mesh Tree()
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 0.6f, 0), 0.35f, 1.2f, Color.FromBytes(140, 95, 60));
        b.AddSphere(new Vector3(0, 1.7f, 0), new Vector3(1.8f, 1.6f, 1.8f), Color.FromBytes(70, 170, 80));
        b.AddSphere(new Vector3(0.3f, 2.4f, 0.1f), new Vector3(1.2f, 1.1f, 1.2f), Color.FromBytes(95, 195, 90));
        return b.Build("Tree");
    }

    private static Mesh House()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 1.75f, 0), new Vector3(6, 3.5f, 6), Color.FromBytes(250, 235, 205));
        b.Add(Mesh.Cone, new Vector3(0, 4.6f, 0), new Vector3(8.4f, 2.2f, 8.4f), Color.FromBytes(255, 125, 105), MathEx.Euler(0, 45, 0));
        // The wall's front face is at z = -3, so the door's front at -3.06 stands just clear of
        // it. The front looks towards negative z, the side the follow camera views from.
        b.AddBox(new Vector3(0, 0.9f, -3.01f), new Vector3(1.2f, 1.8f, 0.1f), Color.FromBytes(150, 95, 70));
        foreach (float x in new[] { -1.9f, 1.9f })
            b.AddBox(new Vector3(x, 2.2f, -3.01f), new Vector3(1.1f, 0.9f, 0.1f), Color.FromBytes(90, 140, 190));
        b.AddBox(new Vector3(0, 2.05f, -3.3f), new Vector3(2f, 0.12f, 0.7f), Color.FromBytes(80, 190, 190));
        return b.Build("House");
    }

    internal static Mesh Blob(Color skin)
    {
        var b = new MeshBuilder();
        var belly = Color.Lerp(skin, Color.White, 0.45f);
        b.AddSphere(new Vector3(0, 0.5f, 0), new Vector3(1.25f, 1.0f, 1.25f), skin);
        b.AddSphere(new Vector3(0, 0.42f, 0.22f), new Vector3(0.95f, 0.72f, 0.85f), belly);
        // The eye layers are centred further forward in turn, at z 0.5, 0.59 and 0.63, so that
        // pupil and highlight show in front of the white. The highlight's 0.03 shift is not
        // mirrored, so both eyes catch the light on the same side.
        foreach (float x in new[] { -0.22f, 0.22f })
        {
            b.AddSphere(new Vector3(x, 0.72f, 0.5f), new Vector3(0.34f, 0.4f, 0.2f), Color.White);
            b.AddSphere(new Vector3(x * 1.05f, 0.72f, 0.59f), new Vector3(0.16f, 0.2f, 0.08f), Color.FromBytes(25, 25, 35));
            b.AddSphere(new Vector3(x * 1.05f + 0.03f, 0.78f, 0.63f), new Vector3(0.05f, 0.06f, 0.02f), Color.White);
        }
        b.AddSphere(new Vector3(0.3f, 0.85f, 0.3f), new Vector3(0.18f, 0.1f, 0.12f), Color.Lerp(skin, Color.White, 0.8f));
        return b.Build("Blob");
    }
}

/// <summary>Steers the demo blob: bob, squash while moving, stops at obstacles, pops on Space.</summary>
internal sealed class DemoBlob : Component
{
    public Node? Body;
    public float Speed = 6f;
    private float _phase;
    private float _yaw;
    private int _waypoint;
    public bool Autoplay;
    public AudioSource? Sfx;
    public AudioClip? PopClip;

    /// <summary>Confetti, a blip and a little shake.</summary>
    public void Pop()
    {
        GetComponent<ParticleBurst>()?.Emit(40);
        // PopClip is passed as it is; DemoScene.Build sets it together with Sfx.
        Sfx?.PlayOneShot(PopClip);
        CameraShake.Shake(0.2f, 0.1f);
    }

    // a walk around the see-through wall and back, for unattended runs
    private static readonly Vector3[] s_route = { new(5, 0, 4), new(5, 0, 12), new(0, 0, 12.5f), new(-5, 0, 12), new(-5, 0, 3), new(0, 0, 0) };

    /// <summary>
    /// Gives a unit direction on the ground towards the current waypoint. Within 0.6 of it, the
    /// index moves on, wrapping from the last to the first, and the blob gets no movement for that
    /// frame; the early return also keeps a zero vector away from Normalize.
    /// </summary>
    private Vector3 AutoplayMove()
    {
        var to = s_route[_waypoint] - Node.Position;
        to.Y = 0;
        if (to.Length() < 0.6f) { _waypoint = (_waypoint + 1) % s_route.Length; return Vector3.Zero; }
        return Vector3.Normalize(to);
    }

    protected override void Update()
    {
        var axis = Input.AxisVector();
        var cam = Camera.Main;
        var fwd = cam != null ? cam.Node.Forward : Vector3.UnitZ;
        fwd.Y = 0;
        // A camera looking straight down leaves almost nothing once its height part is dropped, so
        // world Z stands in and Normalize never gets a near-zero vector.
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        // A quarter turn of fwd on the ground: fwd (0, 0, 1) gives right (1, 0, 0).
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var move = right * axis.X + fwd * axis.Y;
        // The route applies only while there is no input, so a player can take over and the walk
        // resumes on release towards the same waypoint.
        if (Autoplay && move == Vector3.Zero) move = AutoplayMove();
        float dt = Time.DeltaTime;
        var rb = GetComponent<Rigidbody>();
        // Speed is in units per second, so it is not multiplied by dt. It is set on frames without
        // movement too, which is what stops the blob on release.
        if (rb != null) rb.Velocity = move * Speed; // the physics step stops it at whatever it hits
        // The heading changes only while moving, so an idle blob keeps facing the way it last
        // went. At 60 frames a second the factor is 0.2, a fifth of the remaining turn per frame.
        if (move.LengthSquared() > 1e-4f)
        {
            _yaw = MathEx.LerpAngle(_yaw, MathEx.YawOf(move), 12f * dt);
            Node.Rotation = MathEx.Euler(0, _yaw, 0);
        }
        // Advancing a stored phase lets the rate switch between 11 and 3 without a jump in the
        // wave. A bob takes about 0.57 s when moving and 2.1 s at rest.
        _phase += dt * (move.LengthSquared() > 1e-4f ? 11f : 3f);
        if (Body != null)
        {
            float k = move.LengthSquared() > 1e-4f ? 0.09f : 0.04f;
            float s = MathF.Sin(_phase) * k;
            // Height and width change in opposite ways: at the moving peak s is 0.09, so the body
            // is 0.91 high and 1.054 wide. The lift below uses only the positive half of the wave,
            // up to 0.135, so the body never sinks into the ground.
            Body.LocalScale = new Vector3(1 + s * 0.6f, 1 - s, 1 + s * 0.6f);
            Body.LocalPosition = new Vector3(0, MathF.Max(0, MathF.Sin(_phase)) * k * 1.5f, 0);
        }
        // Besides Space, one pop happens by itself on frame 2, so a run without input shows the
        // effect as well.
        if (Input.GetKeyDown(Key.Space) || Time.FrameCount == 2) Pop();
    }
}

/// <summary>Keeps the camera behind and above its target, looking down at it.</summary>
internal sealed class DemoFollow : Component
{
    public Node? Target;
    /// <summary>
    /// A world-space offset that is not turned with the target, so the camera does not swing round
    /// when the blob changes heading.
    /// </summary>
    public Vector3 Offset = new(0, 9f, -10f);

    protected override void LateUpdate()
    {
        if (Target == null) return;
        var want = Target.Position + Offset;
        // Jumps straight to the target on the first frame, then closes a share that depends on
        // elapsed time: about 0.095 for 1/60 s. Two such steps cover as much as one of 1/30 s, so
        // the easing does not vary with the frame rate.
        float k = Time.FrameCount <= 1 ? 1f : 1f - MathF.Exp(-6f * Time.DeltaTime);
        Node.Position = Vector3.Lerp(Node.Position, want, k);
        Node.LookAt(Target.Position + new Vector3(0, 0.8f, 0));
    }
}
