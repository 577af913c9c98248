/*
 * Draws one frame of the 3D scene and leaves Raylib's 2D state ready for the interface. Draw picks
 * a camera, paints the sky, derives the view and projection, then lets CollectRenderers sort the
 * visible renderers into instanced opaque batches and a see-through list. Opaque batches, blob
 * shadows, particles and see-through meshes follow in that order, and all reach the GPU through
 * DrawInstances, which appends their matrices to one shared instance buffer. The draws must lie
 * between BeginInstancing, which makes the world shader current and rewinds that buffer, and
 * EndInstancing. SetMaterialUniforms remembers the last shading values it sent, so code that sets
 * those uniforms another way has to reset that memory.
 */
using System.Numerics;
using Pellun.Engine;
using Raylib_cs;
using EngineColor = Pellun.Engine.Color;
using EngineMesh = Pellun.Engine.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Pellun.Render.Rendering;

/// <summary>Statistics of the last drawn frame.</summary>
public readonly record struct FrameStats(int Renderers, int Culled, int DrawCalls, int Transparent, int Shadows, int Particles, int Triangles);

/// <summary>
/// Draws the engine's scene from the main camera: sky, opaque meshes instanced by mesh, blob shadows,
/// particles, then see-through meshes back to front.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    private readonly Shader _shader;
    private RlMaterial _material;
    private readonly GpuMeshCache _meshes = new();
    private readonly EngineMesh _shadowMesh = BuildShadowMesh();
    private readonly EngineMesh _particleMesh = EngineMesh.CreateSphere(6, 4);
    /// <summary>
    /// Batches by mesh id and shading set. The lists outlive the frame: CollectRenderers empties
    /// them and fills them again, so an entry with no instances is normal. The strong mesh
    /// reference here also keeps GpuMeshCache from freeing the mesh.
    /// </summary>
    private readonly Dictionary<(int Mesh, float Rim, float Emission), (EngineMesh Mesh, List<Matrix4x4> Instances)> _opaque = new();
    private readonly List<(float Distance, EngineMesh Mesh, Matrix4x4 M, float Rim, float Emission)> _transparent = new();
    /// <summary>
    /// Shared working list: DrawParticles fills it first, then the see-through pass clears it for
    /// each mesh. DrawInstances has copied the contents to the GPU by the time it returns, so reuse
    /// does no harm.
    /// </summary>
    private readonly List<Matrix4x4> _scratch = new();
    private readonly List<Matrix4x4> _shadowList = new();
    private readonly HashSet<(int Mesh, float Rim, float Emission)> _afterOpaque = new();
    private readonly int _locViewPos, _locToSun, _locSunColor, _locAmbSky, _locAmbGround, _locFogColor, _locFogRange,
        _locRim, _locEmission, _locUnlit, _locPointCount, _locPointPos, _locPointColor;
    /// <summary>
    /// Stopwatch ticks spent submitting a batch, by mesh id.
    /// </summary>
    private readonly Dictionary<int, long> _batchTicks = new();
    /// <summary>
    /// NaN equals nothing, itself included, so the first SetMaterialUniforms call cannot take its
    /// early return and does send the values. BeginBare goes back to NaN for the same reason, since
    /// SetBareMaterial changes the uniforms without updating these fields.
    /// </summary>
    private float _rim = float.NaN, _emission = float.NaN;
    private bool _unlit;
    private int _drawCalls;
    private int _triangles;

    public FrameStats LastFrame { get; private set; }

    /// <summary>Time of the last frame's culling and instance list building (CPU only).</summary>
    public double CollectMilliseconds { get; private set; }
    /// <summary>Time of the last frame's opaque draw calls (on a software renderer this includes vertex work).</summary>
    public double OpaqueMilliseconds { get; private set; }

    /// <summary>
    /// Dense meshes smaller than this many pixels on screen are drawn with a coarser stand-in
    /// (0 never does).
    /// </summary>
    public float LodPixels { get; set; } = 40f;

    /// <summary>Turns frustum culling off (to compare in benchmarks).</summary>
    public bool Culling { get; set; } = true;

    /// <summary>
    /// Needs a live GL context, so the window must be open before this runs. The locations are
    /// looked up once here and used by every later frame.
    /// </summary>
    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("The world shader did not compile (GLSL 330 is needed).");
        _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
        // instanced draws take the per-instance matrix attribute from the model-matrix slot
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(_shader, "colDiffuse");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locToSun = Raylib.GetShaderLocation(_shader, "toSun");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _locAmbSky = Raylib.GetShaderLocation(_shader, "ambientSky");
        _locAmbGround = Raylib.GetShaderLocation(_shader, "ambientGround");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locRim = Raylib.GetShaderLocation(_shader, "rim");
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _locPointCount = Raylib.GetShaderLocation(_shader, "pointCount");
        _locPointPos = Raylib.GetShaderLocation(_shader, "pointPos");
        _locPointColor = Raylib.GetShaderLocation(_shader, "pointColor");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;
    }

    /// <summary>The last frame's opaque batches, most triangles first (for benchmarks).</summary>
    public List<(string Mesh, int Instances, int Triangles, double Milliseconds)> DescribeLastFrame()
    {
        var list = new List<(string, int, int, double)>();
        foreach (var (mesh, inst) in _opaque.Values)
            if (inst.Count > 0) list.Add((mesh.Name, inst.Count, inst.Count * mesh.TriangleCount, _batchTicks.GetValueOrDefault(mesh.Id) * 1000.0 / System.Diagnostics.Stopwatch.Frequency));
        list.Sort(static (a, b) => b.Item3.CompareTo(a.Item3));
        return list;
    }

    /// <summary>Draws the scene into the current frame (call between BeginDrawing and EndDrawing).</summary>
    public void Draw()
    {
        // Counts down once per Draw, so the cache looks for collected meshes on every 600th call.
        _meshes.Sweep();
        _drawCalls = 0;
        _triangles = 0;
        var cam = Engine.Camera.Main ?? FirstEnabledCamera();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (cam == null)
        {
            Raylib.ClearBackground(ToRl(RenderSettings.HorizonColor));
            LastFrame = default;
            return;
        }

        var eye = cam.Node.Position + SceneDrawList.ViewLead;
        var rot = cam.Node.Rotation;
        var shake = CameraShake.CurrentOffset;
        // The shake offset is in the camera's own axes, so it is turned by the camera's rotation
        // before it moves the eye in world space.
        if (shake != Vector3.Zero) eye += Vector3.Transform(shake, rot);
        // Has to come before the projection is replaced, because the gradient is drawn in screen
        // pixels.
        DrawSky(cam, w, h);

        // Our world is left-handed; GL is right-handed. Looking along -z in view space with x kept
        // mirrors the picture back, so +x shows on the right of a camera looking along +z.
        var camWorld = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(eye);
        // The inverse takes world space to camera space, where a point 5 units ahead has z = +5.
        // The scale turns that into -5, the side that CreatePerspectiveFieldOfView treats as in
        // front.
        Matrix4x4.Invert(camWorld, out var view);
        view *= Matrix4x4.CreateScale(1, 1, -1);
        // A window of height 0 counts as height 1, which avoids a division by zero.
        float aspect = (float)w / Math.Max(1, h);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(cam.FieldOfView * MathEx.Deg2Rad, aspect, cam.Near, cam.Far);
        // Kept so that BeginBare can repeat this frame's camera.
        _lastEye = eye; _lastView = view; _lastProj = proj;

        // Flushes the sky still waiting in Raylib's batch; otherwise it would be drawn later with
        // the 3D matrices set below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        // System.Numerics keeps translation in the fourth row and Raylib in the fourth column,
        // hence the transpose here and for the view.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        SetFrameUniforms(eye);
        // Must follow the matrix setup above, because it reads both matrices back from Rlgl to
        // build the shader's mvp.
        BeginInstancing();
        var frustum = cam.Frustum;
        int total = 0, culled = 0, shadows = 0, particles = 0;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Pixels covered by one world unit at distance 1. With a height of 1080 and a 60 degree
        // field of view this is 1080 / (2 * 0.577), about 935, so a 1 unit object 25 units away
        // spans about 37 pixels and falls under the default LodPixels of 40.
        float perUnit = h / (2f * MathF.Tan(cam.FieldOfView * MathEx.Deg2Rad / 2f));
        CollectRenderers(frustum, eye, perUnit, ref total, ref culled);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();

        // opaque, one instanced call per mesh and shading set; the ground after the rest, where what stands on
        // it has already taken its hidden pixels
        for (int pass = 0; pass < 2; pass++)
            foreach (var (key, (mesh, list)) in _opaque)
            {
                // Pass 0 takes the keys that are not in _afterOpaque and pass 1 those that are, so
                // each filled batch is drawn exactly once.
                if (list.Count == 0 || _afterOpaque.Contains(key) != (pass == 1)) continue;
                SetMaterialUniforms(key.Rim, key.Emission, false);
                long b0 = System.Diagnostics.Stopwatch.GetTimestamp();
                DrawInstances(mesh, list);
                _batchTicks[mesh.Id] = System.Diagnostics.Stopwatch.GetTimestamp() - b0;
            }
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        CollectMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        OpaqueMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;

        // blob shadows and particles
        Rlgl.DisableDepthMask();
        // Shadows are drawn with depth writes off, so overlapping discs blend instead of cutting
        // each other out, while solid geometry in front still hides them.
        shadows = QualitySettings.ShadowQuality > 0 ? DrawShadows(frustum) : 0;
        Rlgl.EnableDepthMask();
        // Particles are made opaque, so they write depth and can hide the see-through meshes drawn
        // after them.
        particles = DrawParticles(frustum);

        // see-through: back to front, blended, no depth writes
        if (_transparent.Count > 0)
        {
            // The distances are squared, which gives the same order as true distances without a
            // square root. Farthest goes first because blending needs what lies behind to be on
            // screen already, and that is also why these meshes are drawn one by one.
            _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            foreach (var t in _transparent)
            {
                SetMaterialUniforms(t.Rim, t.Emission, false);
                _scratch.Clear();
                _scratch.Add(t.M);
                DrawInstances(t.Mesh, _scratch);
            }
            Rlgl.EnableDepthMask();
        }

        EndInstancing();
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity(); // back to the 2D view for the interface
        Rlgl.DisableDepthTest();
        LastFrame = new FrameStats(total, culled, _drawCalls, _transparent.Count, shadows, particles, _triangles);
    }

    private static Engine.Camera? FirstEnabledCamera()
    {
        foreach (var c in SceneDrawList.Cameras)
            if (c.IsActiveAndEnabled) return c;
        return null;
    }

    /// <summary>
    /// Fills _opaque, _afterOpaque and _transparent for this frame. Renderers without a mesh,
    /// destroyed or inactive are not counted; culled ones count in both total and culled. Blob
    /// shadows are gathered separately in DrawShadows, so a caster that is culled here can still
    /// show its shadow.
    /// </summary>
    private void CollectRenderers(Frustum frustum, Vector3 eye, float perUnit, ref int total, ref int culled)
    {
        // Only the lists are emptied, which keeps their memory for the next frame.
        foreach (var v in _opaque.Values) v.Instances.Clear();
        _afterOpaque.Clear();
        _transparent.Clear();
        var lead = SceneDrawList.ViewLead;
        foreach (var r in SceneDrawList.Renderers)
        {
            var mesh = r.Mesh;
            if (mesh == null || r.IsDestroyed || !r.Node.ActiveInHierarchy) continue;
            total++;
            var world = r.Node.LocalToWorld;
            if (lead != Vector3.Zero) world.Translation += SceneDrawList.LeadOf(r.Node);
            var bounds = mesh.Bounds.Transform(world);
            if (Culling && (!frustum.Intersects(bounds) || FullyFogged(bounds, eye))) { culled++; continue; }
            var mat = r.SharedMaterial;
            var color = mat?.Color ?? EngineColor.White;
            if (mat != null && mat.IsTransparent)
            {
                float d = Vector3.DistanceSquared(bounds.Center, eye);
                _transparent.Add((d, mesh, Pack(world, color), Rim(mat), mat.Emission));
                continue;
            }
            // Opaque instances get full alpha whatever the material's colour says.
            color.A = 1f;
            if (mesh.TriangleCount >= MeshLod.MinTriangles && LodPixels > 0f)
            {
                float size = 2f * MathF.Max(bounds.Extents.X, MathF.Max(bounds.Extents.Y, bounds.Extents.Z));
                // The lower bound of 0.01 avoids dividing by zero when the eye sits at the centre
                // of the bounds.
                float d = MathF.Max(Vector3.Distance(bounds.Center, eye), 0.01f);
                if (size * perUnit / d < LodPixels) mesh = MeshLod.For(mesh);
            }
            var key = (mesh.Id, Rim(mat), mat?.Emission ?? 0f);
            // Marks the whole batch: one renderer with this flag moves every instance that shares
            // its mesh and shading set to the second pass.
            if (r.DrawAfterOpaque) _afterOpaque.Add(key);
            if (!_opaque.TryGetValue(key, out var entry))
            {
                entry = (mesh, new List<Matrix4x4>());
                _opaque[key] = entry;
            }
            entry.Instances.Add(Pack(world, color));
        }
        // forget meshes that drew nothing for a while, so the table does not keep dead meshes alive
        if (Time.FrameCount % 600 == 0)
        {
            // Looks at this frame's lists alone, so a mesh that is merely out of view now is
            // dropped too and gets a new entry when it is next drawn. Letting go of the reference
            // here is what allows GpuMeshCache to free a dead mesh.
            foreach (var (id, e) in _opaque.ToArray())
                if (e.Instances.Count == 0) _opaque.Remove(id);
            _batchTicks.Clear();
        }
    }

    // wholly past the end of the fog it would come out in the fog colour alone: skip it
    private static bool FullyFogged(Bounds b, Vector3 eye)
    {
        if (!RenderSettings.Fog) return false;
        // The point of the box nearest to the eye; with the eye inside it is the eye itself, at
        // distance 0. With FogEnd 100 and a box reaching from 90 to 130 units ahead, the nearest
        // point is at 90, so the box is still drawn.
        var closest = Vector3.Clamp(eye, b.Min, b.Max);
        return Vector3.DistanceSquared(closest, eye) > RenderSettings.FogEnd * RenderSettings.FogEnd;
    }

    private static float Rim(Engine.Material? m) => m == null ? RenderSettings.RimStrength : m.RimOr(RenderSettings.RimStrength);

    /// <summary>
    /// The instance matrix as the shader reads it: each row of the world matrix is one column of the
    /// shader's mat4, so the tint goes in the fourth column, which an affine transform leaves free.
    /// </summary>
    private static Matrix4x4 Pack(Matrix4x4 world, EngineColor tint)
    {
        // An affine matrix holds 0, 0, 0, 1 in these four places, so nothing is lost, but the
        // result can no longer be used as an ordinary transform.
        world.M14 = tint.R; world.M24 = tint.G; world.M34 = tint.B; world.M44 = tint.A;
        return world;
    }

    private const int GlFloat = 0x1406;
    /// <summary>
    /// Sixteen floats of 4 bytes, the size of one Matrix4x4.
    /// </summary>
    private const int InstanceBytes = 64;

    // All instance matrices of a frame go into one buffer at increasing offsets, and each mesh's
    // vertex array points its instance attributes at its slice: no buffer made and freed per draw call,
    // no shader switch between calls.
    private uint _instanceVbo;
    /// <summary>
    /// Both count matrices, not bytes.
    /// </summary>
    private int _instanceCapacity, _instanceCursor;

    private void BeginInstancing()
    {
        _instanceCursor = 0;
        Rlgl.EnableShader(_shader.Id);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(_shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        // The diffuse colour is set to white so that it leaves the instance tints unchanged. A
        // location of -1 means the shader has no such active uniform, and it is skipped.
        var white = Vector4.One;
        int colLoc = _shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colLoc >= 0) Rlgl.SetUniform(colLoc, &white, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static void EndInstancing()
    {
        // The vertex array is released first: the element buffer binding belongs to the bound
        // vertex array, so clearing it earlier would strip the last mesh of its indices.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Draws all instances of one mesh, with one call for each GPU part. Expects the world shader
    /// to be current and SetMaterialUniforms to have been called for this batch.
    /// </summary>
    private void DrawInstances(EngineMesh mesh, List<Matrix4x4> instances)
    {
        int n = instances.Count;
        if (n == 0) return;
        // Fetched before anything is bound, because the first use of a mesh uploads it and that
        // changes the bound vertex array.
        var parts = _meshes.Get(mesh);
        if (_instanceCursor + n > _instanceCapacity)
        {
            // a new, larger buffer; draws already made keep the old one until they are done with it
            if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
            // At least doubles, so growth soon stops. With a capacity of 4096, a cursor at 4000
            // and 200 new instances, 4200 does not fit, so the new buffer holds 8192 and filling
            // starts again at 0.
            _instanceCapacity = Math.Max(4096, Math.Max(n, _instanceCapacity * 2));
            _instanceVbo = Rlgl.LoadVertexBuffer(null, _instanceCapacity * InstanceBytes, true);
            _instanceCursor = 0;
        }
        // A view of the list's own storage without a copy; the list must not change until the
        // upload below is done.
        var data = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(instances);
        int offset = _instanceCursor * InstanceBytes;
        fixed (Matrix4x4* p = data)
            Rlgl.UpdateVertexBuffer(_instanceVbo, p, n * InstanceBytes, offset);
        // Moves past this slice so that the next batch does not overwrite matrices a queued draw
        // still reads.
        _instanceCursor += n;
        _triangles += mesh.TriangleCount * n;
        uint loc = (uint)_shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        foreach (var part in parts)
        {
            if (!Rlgl.EnableVertexArray(part.VaoId)) continue;
            // Must be bound before the attributes are set, since each attribute remembers the
            // buffer bound at that moment.
            Rlgl.EnableVertexBuffer(_instanceVbo);
            for (uint i = 0; i < 4; i++)
            {
                Rlgl.EnableVertexAttribute(loc + i);
                // A mat4 attribute takes four consecutive locations of 16 bytes each. For a batch
                // starting at instance 10 the offsets are 640, 656, 672 and 688. They are set
                // again for every draw because the slice moves.
                Rlgl.SetVertexAttribute(loc + i, 4, GlFloat, false, InstanceBytes, offset + (int)i * 16);
                // Divisor 1 advances the matrix once per instance instead of once per vertex.
                Rlgl.SetVertexAttributeDivisor(loc + i, 1);
            }
            Rlgl.DrawVertexArrayElementsInstanced(0, part.TriangleCount * 3, null, n);
            _drawCalls++;
        }
    }

    private int DrawShadows(Frustum frustum)
    {
        _shadowList.Clear();
        foreach (var r in SceneDrawList.Renderers)
        {
            if (!r.CastsBlobShadow || r.IsDestroyed || !r.Node.ActiveInHierarchy || r.Mesh == null) continue;
            var b = r.Bounds;
            // Placed under the middle of the bounds at their lowest point, so the height used for
            // fading is measured from the caster's underside.
            var centre = new Vector3(b.Center.X, b.Min.Y, b.Center.Z) + SceneDrawList.LeadOf(r.Node);
            if (r.ShadowSize > 0) { AddShadow(centre, r.ShadowSize, r.ShadowSize, 0f, 0.45f, 0f, frustum); continue; }
            // an oval under the mesh's own footprint, turned with the node (cars are long, not round)
            var local = r.Mesh.Bounds.Size * Vector3.Abs(r.Node.LossyScale);
            // A node facing +z gives 0 and one facing +x a quarter turn. The footprint comes from
            // the unrotated mesh bounds, so this yaw is what lines the oval up with the node; a 2
            // by 4 mesh gets an oval of 2.3 by 4.6.
            float yaw = MathF.Atan2(r.Node.Forward.X, r.Node.Forward.Z);
            AddShadow(centre, local.X * 1.15f, local.Z * 1.15f, yaw, 0.45f, 0f, frustum);
        }
        foreach (var s in SceneDrawList.Shadows)
        {
            if (s.IsDestroyed || !s.IsActiveAndEnabled) continue;
            AddShadow(s.Node.Position + SceneDrawList.LeadOf(s.Node), s.WorldSize, s.WorldSize, 0f, s.Opacity, s.GroundHeight, frustum);
        }
        if (_shadowList.Count == 0) return 0;
        SetMaterialUniforms(0, 0, true);
        // The disc is flat, so culling is turned off for it to show from either side, then
        // restored for the passes that follow.
        Rlgl.DisableBackfaceCulling();
        DrawInstances(_shadowMesh, _shadowList);
        Rlgl.EnableBackfaceCulling();
        SetMaterialUniforms(RenderSettings.RimStrength, 0, false);
        return _shadowList.Count;
    }

    private void AddShadow(Vector3 pos, float sizeX, float sizeZ, float yaw, float opacity, float ground, Frustum frustum)
    {
        float size = MathF.Max(sizeX, sizeZ);
        if (size <= 0) return;
        // A caster below the ground counts as standing on it.
        float height = MathF.Max(0, pos.Y - ground);
        // fades and spreads as the caster rises
        float k = MathEx.Clamp01(1f - height / (size * 3f + 2f));
        // Size 1 at height 1 gives k = 1 - 1/5 = 0.8, so the disc is 1.08 times as wide with 0.8
        // of its opacity. At a height of about 4.9 it is faint enough to be left out.
        if (k <= 0.02f) return;
        // Lifted slightly so the disc does not flicker against the ground at the same depth.
        var c = new Vector3(pos.X, ground + 0.03f, pos.Z);
        float spread = 1f + (1f - k) * 0.4f;
        if (!frustum.Intersects(new Bounds(c, new Vector3(size * spread, 0.1f, size * spread)))) return;
        var world = Matrix4x4.CreateScale(sizeX * spread, 1, sizeZ * spread) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(c);
        _shadowList.Add(Pack(world, new EngineColor(1, 1, 1, opacity * k)));
    }

    /// <summary>
    /// Gathers the live particles of all active bursts into one instanced batch and returns how
    /// many were drawn. A particle is tested against the frustum by its centre.
    /// </summary>
    private int DrawParticles(Frustum frustum)
    {
        _scratch.Clear();
        foreach (var b in SceneDrawList.Bursts)
        {
            if (b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            foreach (var p in b.LiveParticles)
            {
                float s = p.CurrentSize;
                if (s <= 0.001f || !frustum.Contains(p.Position)) continue;
                var world = Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(p.Position);
                var c = p.Color; c.A = 1f;
                _scratch.Add(Pack(world, c));
            }
        }
        if (_scratch.Count == 0) return 0;
        SetMaterialUniforms(0.2f, 0.35f, false);
        DrawInstances(_particleMesh, _scratch);
        SetMaterialUniforms(RenderSettings.RimStrength, 0, false);
        return _scratch.Count;
    }

    private void SetFrameUniforms(Vector3 eye)
    {
        var sun = Light.Sun;
        Vector3 dir = sun != null ? sun.Direction : RenderSettings.SunDirection;
        // Normalizing a zero vector would give NaN, so a missing direction becomes straight down,
        // which puts the sun overhead.
        if (dir.LengthSquared() < 1e-8f) dir = -Vector3.UnitY;
        var toSun = -Vector3.Normalize(dir);
        var sc = sun != null ? sun.Color * sun.Intensity : RenderSettings.SunColor * RenderSettings.SunIntensity;
        SetVec3(_locViewPos, eye);
        SetVec3(_locToSun, toSun);
        SetVec3(_locSunColor, new Vector3(sc.R, sc.G, sc.B));
        SetColor3(_locAmbSky, RenderSettings.AmbientSkyColor);
        SetColor3(_locAmbGround, RenderSettings.AmbientGroundColor);
        SetColor3(_locFogColor, RenderSettings.FogColor);
        // With fog off the range starts a billion units away, so the shader needs no separate
        // switch.
        var fog = RenderSettings.Fog ? new Vector2(RenderSettings.FogStart, RenderSettings.FogEnd) : new Vector2(1e9f, 2e9f);
        Raylib.SetShaderValue(_shader, _locFogRange, fog, ShaderUniformDataType.Vec2);

        Span<Vector4> pos = stackalloc Vector4[4];
        Span<Vector4> col = stackalloc Vector4[4];
        int n = 0;
        foreach (var l in SceneDrawList.Lights)
        {
            // Takes the first four active point lights in list order, whatever their distance; the
            // spans above have room for exactly that many.
            if (n >= 4) break;
            if (l.Type != LightType.Point || l.IsDestroyed || !l.IsActiveAndEnabled) continue;
            // The range travels in w and is kept above zero.
            pos[n] = new Vector4(l.Node.Position, MathF.Max(0.01f, l.Range));
            col[n] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, 1);
            n++;
        }
        Raylib.SetShaderValue(_shader, _locPointCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            Raylib.SetShaderValueV(_shader, _locPointPos, pos, ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(_shader, _locPointColor, col, ShaderUniformDataType.Vec4, n);
        }
    }

    /// <summary>
    /// Sends the shading set only when it differs from the last one sent. Unlike the Raylib setters
    /// in SetFrameUniforms, the calls here write to whichever shader is current.
    /// </summary>
    private void SetMaterialUniforms(float rim, float emission, bool unlit)
    {
        if (rim == _rim && emission == _emission && unlit == _unlit) return;
        _rim = rim; _emission = emission; _unlit = unlit;
        // the world shader is current from BeginInstancing on
        int u = unlit ? 1 : 0;
        Rlgl.SetUniform(_locRim, &rim, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_locEmission, &emission, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_locUnlit, &u, (int)ShaderUniformDataType.Int, 1);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);
    private void SetColor3(int loc, EngineColor c) => SetVec3(loc, new Vector3(c.R, c.G, c.B));

    private static void DrawSky(Engine.Camera cam, int w, int h)
    {
        var sky = ToRl(RenderSettings.SkyColor);
        var horizon = ToRl(RenderSettings.HorizonColor);
        // The whole screen starts in the horizon colour, so only the part above the horizon needs
        // the gradient, and each early return below leaves a plain background.
        Raylib.ClearBackground(cam.ClearWithSky ? horizon : ToRl(cam.BackgroundColor));
        if (!cam.ClearWithSky) return;
        // where the horizon crosses the screen, from the camera's pitch
        var f = cam.Node.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        // Looking straight up or down leaves no horizontal direction to normalize.
        if (flat.LengthSquared() < 1e-6f) return;
        flat = Vector3.Normalize(flat);
        var up = cam.Node.Up;
        float t = MathF.Tan(cam.FieldOfView * MathEx.Deg2Rad / 2f);
        float cz = Vector3.Dot(flat, f), cy = Vector3.Dot(flat, up);
        if (cz <= 0.01f) return;
        // A level camera has cy = 0, so the horizon falls at half the height. Pitched 15 degrees
        // down with a 60 degree field of view, ny is 0.268 / 0.577 = 0.46 and the horizon rises to
        // about 0.27 of the height from the top.
        float ny = cy / (cz * t);                    // -1 bottom .. 1 top
        float horizonY = (1f - (ny * 0.5f + 0.5f)) * h; // y down
        if (horizonY <= 0) return;
        Raylib.DrawRectangleGradientV(0, 0, w, (int)MathF.Ceiling(MathF.Min(horizonY, h)), sky, horizon);
    }

    private static EngineMesh BuildShadowMesh()
    {
        // a disc dark at the centre fading to nothing at the rim
        const int seg = 24;
        var v = new List<Vector3> { Vector3.Zero };
        var c = new List<EngineColor> { new(0.05f, 0.07f, 0.12f, 1f) };
        // Two rings of 24 vertices follow the centre at index 0. The outer radius of 0.5 makes the
        // disc 1 unit wide, so the scale in AddShadow is directly its width and length.
        foreach (var (r, a) in new[] { (0.3f, 0.9f), (0.5f, 0f) })
            for (int i = 0; i < seg; i++)
            {
                float th = 2f * MathF.PI * i / seg;
                v.Add(new Vector3(MathF.Cos(th) * r, 0, MathF.Sin(th) * r));
                c.Add(new EngineColor(0.05f, 0.07f, 0.12f, a));
            }
        var idx = new List<int>();
        for (int i = 0; i < seg; i++)
        {
            // The remainder closes the ring: for i = 23, a is 24 and b is 1 again. The same
            // position in the outer ring lies seg indices further on.
            int a = 1 + i, b = 1 + (i + 1) % seg;
            idx.AddRange(new[] { 0, b, a });
            int oa = a + seg, ob = b + seg;
            idx.AddRange(new[] { a, b, ob, a, ob, oa });
        }
        var n = Enumerable.Repeat(Vector3.UnitY, v.Count).ToList();
        return new EngineMesh("BlobShadow", v, n, idx, c);
    }

    /// <summary>
    /// Adding 0.5 rounds to the nearest step, so 0.5 becomes 128, and values outside 0 to 1 are
    /// clamped instead of wrapping in the byte cast.
    /// </summary>
    internal static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    /// <summary>
    /// Frees GPU objects, so it must run while the GL context still exists, before the window is
    /// closed.
    /// </summary>
    public void Dispose()
    {
        _meshes.Dispose();
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        _instanceVbo = 0;
        Raylib.UnloadShader(_shader);
    }
}
