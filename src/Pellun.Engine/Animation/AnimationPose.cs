using System.Numerics;

namespace Pellun.Engine;

/// <summary>
/// Collects weighted offsets from the clips of one animator for one frame and lays them over each node's
/// own (rest) transform. A node no clip touches any more goes back to its rest transform. When something
/// else writes a node's transform, that value becomes the node's new rest.
/// </summary>
public sealed class AnimationPose
{
    private sealed class Channel
    {
        public Vector3 Move, Grow, Turn;
        public bool Touched, Written;
        public Vector3 BasePos, BaseScale, WrittenPos, WrittenScale;
        public Quaternion BaseRot, WrittenRot;
    }

    private readonly Dictionary<Node, Channel> _channels = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Node?> _paths = new();
    private readonly List<Node> _drop = new();

    internal AnimationPose(Node root) => Root = root;

    /// <summary>The animator's node.</summary>
    public Node Root { get; }

    /// <summary>Weight of the clip now posing (1 outside cross-fades).</summary>
    public float Weight { get; internal set; } = 1f;

    /// <summary>A node below the root by path ("" or null is the root itself); null when missing.</summary>
    public Node? Find(string? path)
    {
        if (string.IsNullOrEmpty(path)) return Root;
        if (_paths.TryGetValue(path, out var n) && n != null && !n.IsDestroyed && n.IsChildOf(Root)) return n;
        n = Root.FindChild(path);
        _paths[path] = n;
        return n;
    }

    /// <summary>Offsets the local position (weighted).</summary>
    public void Translate(Node? node, Vector3 delta)
    {
        if (node == null || node.IsDestroyed) return;
        Get(node).Move += delta * Weight;
    }

    /// <summary>Grows the local scale by a fraction per axis: (0.2, -0.1, 0) makes x 20% wider (weighted).</summary>
    public void Scale(Node? node, Vector3 fraction)
    {
        if (node == null || node.IsDestroyed) return;
        Get(node).Grow += fraction * Weight;
    }

    /// <summary>Turns the node about its local axes by Euler degrees (weighted).</summary>
    public void Rotate(Node? node, Vector3 eulerDegrees)
    {
        if (node == null || node.IsDestroyed) return;
        Get(node).Turn += eulerDegrees * Weight;
    }

    public void Translate(string? path, Vector3 delta) => Translate(Find(path), delta);
    public void Scale(string? path, Vector3 fraction) => Scale(Find(path), fraction);
    public void Rotate(string? path, Vector3 eulerDegrees) => Rotate(Find(path), eulerDegrees);

    private Channel Get(Node node)
    {
        if (!_channels.TryGetValue(node, out var c))
        {
            c = new Channel();
            _channels.Add(node, c);
        }
        c.Touched = true;
        return c;
    }

    internal void Begin()
    {
        Weight = 1f;
        foreach (var c in _channels.Values)
        {
            c.Touched = false;
            c.Move = c.Grow = c.Turn = Vector3.Zero;
        }
    }

    internal void Apply()
    {
        foreach (var (node, c) in _channels)
        {
            if (node.IsDestroyed) { _drop.Add(node); continue; }
            // Rest values: ours if the node still holds what we wrote, else whatever was written since.
            Vector3 pos = node.LocalPosition, scale = node.LocalScale;
            Quaternion rot = node.LocalRotation;
            if (!c.Written || pos != c.WrittenPos) c.BasePos = pos;
            if (!c.Written || scale != c.WrittenScale) c.BaseScale = scale;
            if (!c.Written || rot != c.WrittenRot) c.BaseRot = rot;
            if (!c.Touched)
            {
                node.SetLocalTransform(pos == c.WrittenPos ? c.BasePos : pos, rot == c.WrittenRot ? c.BaseRot : rot,
                    scale == c.WrittenScale ? c.BaseScale : scale);
                _drop.Add(node);
                continue;
            }
            var factor = Vector3.Max(Vector3.One + c.Grow, new Vector3(0.01f));
            node.SetLocalTransform(c.BasePos + c.Move, c.Turn == Vector3.Zero ? c.BaseRot : DetMath.Multiply(c.BaseRot, MathEx.Euler(c.Turn)), c.BaseScale * factor);
            c.WrittenPos = node.LocalPosition;
            c.WrittenScale = node.LocalScale;
            c.WrittenRot = node.LocalRotation;
            c.Written = true;
        }
        foreach (var n in _drop) _channels.Remove(n);
        _drop.Clear();
    }

    /// <summary>Puts every posed node back to its rest transform.</summary>
    internal void Release()
    {
        Begin();
        Apply();
    }
}
