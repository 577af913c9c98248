using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Pellun.Render.Rendering;

/// <summary>One opaque batch of a drawn frame: the mesh's GPU parts, the instance matrices as the world shader reads them, the shading set.</summary>
public readonly record struct DrawBatch(string Name, RlMesh[] Parts, Matrix4x4[] Instances, float Rim, float Emission, bool Shadow = false);

// Benchmarks hand the last frame's draw list to a bare Raylib loop with the same shader, camera and lights.
public sealed unsafe partial class SceneRenderer
{
    private Vector3 _lastEye;
    private Matrix4x4 _lastView, _lastProj;

    /// <summary>The world shader (its model-matrix slot names the per-instance matrix attribute).</summary>
    public Shader WorldShader => _shader;

    /// <summary>A copy of the last frame's draw list: the opaque batches, then the blob shadows (unlit, blended, no depth writes).</summary>
    public List<DrawBatch> CaptureDrawList()
    {
        var list = new List<DrawBatch>();
        // in the order drawn: what is drawn after the rest last
        foreach (var (key, (mesh, inst)) in _opaque.OrderBy(e => _afterOpaque.Contains(e.Key)))
            if (inst.Count > 0) list.Add(new DrawBatch(mesh.Name, _meshes.Get(mesh), inst.ToArray(), key.Rim, key.Emission));
        if (_shadowList.Count > 0) list.Add(new DrawBatch("shadows", _meshes.Get(_shadowMesh), _shadowList.ToArray(), 0f, 0f, Shadow: true));
        return list;
    }

    /// <summary>Sets the last frame's camera, depth and culling state and the world shader's lights, as a bare loop would.</summary>
    public void BeginBare()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_lastProj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_lastView));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        SetFrameUniforms(_lastEye);
        _rim = _emission = float.NaN;
    }

    /// <summary>The shading set of the next bare draws, through Raylib's own uniform setter.</summary>
    public void SetBareMaterial(float rim, float emission, bool unlit = false)
    {
        Raylib.SetShaderValue(_shader, _locRim, rim, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locEmission, emission, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locUnlit, unlit ? 1 : 0, ShaderUniformDataType.Int);
    }

    public static void EndBare()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }
}
