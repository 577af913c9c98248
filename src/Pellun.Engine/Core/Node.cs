/*
 * A tree of nodes with cached world transforms, plus each node's components. Local position,
 * rotation and scale are the source of truth; a change to them runs through MarkDirty, which flags
 * and stamps the whole subtree, and the world matrix, world rotation and inverse are rebuilt on
 * the next read. A node is listed either in its parent's children or in its scene's root list, and
 * SetParent moves it between them. EngineCore hears of creation, tags, components and effective
 * activation; NodeCounters gives each world its own change counts.
 */
using System.Numerics;

namespace Pellun.Engine;

/// <summary>
/// A scene node: name, tag, layer, active flag, transform, children and components.
/// </summary>
public sealed class Node
{
    /// <summary>
    /// List order is sibling order, which path lookups and component searches follow.
    /// </summary>
    private readonly List<Node> _children = new();
    internal List<Component> ComponentList { get; } = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// Covers both _world and _worldRotation. If it is clear, the ancestors are clean too, because
    /// MarkDirtyTree flags downwards and UpdateWorld refreshes the parent first.
    /// </summary>
    private bool _worldDirty = true;
    /// <summary>
    /// Separate from _worldDirty because reading the world matrix does not compute the inverse.
    /// </summary>
    private bool _inverseDirty = true;
    private Matrix4x4 _worldInverse = Matrix4x4.Identity;
    private bool _activeSelf = true;
    private Node? _parent;
    internal Scene? RootScene { get; set; }          // set on roots only
    internal bool DestroyPending { get; set; }
    private readonly NodeCounters _counters;   // its world's counters, kept so that a move needs no lookup
    /// <summary>
    /// The counter value drawn when this node was created or when it or an ancestor last changed.
    /// </summary>
    private int _stamp;
    internal int ColliderCount { get; set; }      // registered colliders on this node: a move tells the physics world
    internal RectTransform? CachedRect { get; set; }   // found once by the UI

    public string Name { get; set; }
    private string _tag = "Untagged";
    internal int TagSlot { get; set; } = -1;   // place in the engine's list of nodes with this tag
    public string Tag
    {
        get => _tag;
        set
        {
            if (value == _tag) return;
            // Called before the field changes, so during the call Tag still returns the old value.
            EngineCore.OnRetag(this, _tag, value);
            _tag = value;
        }
    }
    public int Layer { get; set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Creates a node at the root of the active scene (or as an asset while a template is being built).</summary>
    public Node(string name = "Node")
    {
        // Counters, stamp and name are set before OnNodeCreated, so the engine receives a node
        // that can already be named and marked dirty.
        _counters = NodeCounters.Current;
        _stamp = ++_counters.Stamp;
        Name = name;
        EngineCore.OnNodeCreated(this);
    }

    public Node(string name, Node? parent) : this(name)
    {
        // The node exists as a parentless one first and is then moved. Passing false keeps its
        // identity local transform, so it starts exactly at the parent's pose.
        if (parent != null) SetParent(parent, false);
    }

    // ---------------------------------------------------------------- hierarchy

    public Node? Parent => _parent;
    /// <summary>The children in order; a foreach over them allocates nothing.</summary>
    public NodeChildren Children => new(_children);
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];
    /// <summary>
    /// Climbs the parents on each read. Scene and IsAsset depend on this climb, since only a root
    /// holds RootScene.
    /// </summary>
    public Node Root { get { var n = this; while (n._parent != null) n = n._parent; return n; } }

    /// <summary>The scene the node belongs to, or null for template assets and destroyed nodes.</summary>
    public Scene? Scene => Root.RootScene;

    public bool IsAsset => Scene == null && !IsDestroyed;

    public int SiblingIndex
    {
        // A parentless node without a scene is in no list and gives -1.
        get => _parent != null ? _parent._children.IndexOf(this) : Scene?.RootList.IndexOf(this) ?? -1;
        set
        {
            var list = _parent != null ? _parent._children : Scene?.RootList;
            if (list == null) return;
            list.Remove(this);
            // The clamp uses the list after removal, so value is the final index: among 4 siblings
            // int.MaxValue becomes 3, the last place.
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Checked before anything is changed, so a throw leaves the tree intact. A loop would make
        // Root, Path and the activity check run without end.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A node cannot become its own descendant.");
        // World pose, activity and scene are all derived by climbing the parents, so they must be
        // read before _parent changes.
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        bool wasActive = ActiveInHierarchy;
        var oldScene = Scene;
        if (_parent != null) _parent._children.RemoveReference(this);
        else oldScene?.RootList.RemoveReference(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            // Scene is read from the root, so a node that stops being a root gives up its own
            // reference.
            RootScene = null;
        }
        else
        {
            // A detached node stays in the scene it was in; one that had none gets the scene the
            // engine assigns to new nodes.
            RootScene = oldScene ?? EngineCore.SceneForNewNode();
            RootScene?.RootList.Add(this);
        }
        if (worldPositionStays)
        {
            // These setters convert through the new parent, so they must run after the relinking
            // above.
            Position = wp; Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Division per axis: a world scale of 2 under a parent scale of 4 becomes 0.5 locally.
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        _counters.HierarchyChanges++;
        // Needed even when the setters above ran: they skip equal values, _localScale was written
        // directly, and without worldPositionStays the local values are unchanged while the world
        // pose is not.
        MarkDirty();
        bool nowActive = ActiveInHierarchy;
        // An active node can enter a scene without its activity changing, for instance when a
        // template node is put under a live parent. That case gets its own notification.
        if (wasActive != nowActive) EngineCore.OnActiveChanged(this, nowActive);
        else if (oldScene == null && Scene != null && nowActive) EngineCore.OnEnteredScene(this);
    }

    /// <summary>
    /// A parent scale near zero can't be divided out, so the world scale is kept as the local one
    /// instead of growing huge or infinite.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    /// <summary>Finds a descendant by relative path ("A/B/C"), including inactive nodes.</summary>
    public Node? FindChild(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Node? cur = this;
        // walked segment by segment without cutting the path into strings
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            // Empty segments are skipped, so "A//B" equals "A/B" and "/" returns this node.
            if (part.Length == 0) continue;
            Node? next = null;
            // The first child with a matching name is taken and there is no backtracking: with two
            // children named A, "A/B" fails if only the second one has a B.
            foreach (var c in cur!._children)
                if (!c.IsDestroyed && part.SequenceEqual(c.Name)) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Depth-first search of the subtree (this included) for a node with the given name.</summary>
    public Node? FindDeep(string name)
    {
        // Parents are tested before their children and earlier siblings' subtrees before later
        // ones; the name alone decides, whatever the active state.
        if (Name == name) return this;
        foreach (var c in _children)
        {
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        // Each level walks a copy, so the caller may re-parent nodes during the loop. The copy is
        // taken after the node itself was handed out, so children added to it at that moment are
        // still visited.
        foreach (var c in _children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    public bool IsChildOf(Node other)
    {
        // The walk starts at this node, so a node counts as a child of itself.
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    // ---------------------------------------------------------------- activation

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && (_parent == null || _parent.ActiveInHierarchy);

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        bool now = ActiveInHierarchy;
        // Under an inactive parent the flag changes but the effective state does not, so the
        // engine is not told.
        if (was != now) EngineCore.OnActiveChanged(this, now);
    }

    // ---------------------------------------------------------------- components

    public IReadOnlyList<Component> Components => ComponentList;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        // The true argument admits a non-public parameterless constructor; a type without a
        // parameterless one throws.
        return AddComponent((Component)Activator.CreateInstance(type, true)!);
    }

    internal Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed node '{Name}'.");
        // The owner is set and the component listed before the engine is told, so code run by that
        // call can already find it through GetComponent.
        c.Node = this;
        ComponentList.Add(c);
        EngineCore.OnComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Returns the earliest added match. Destroyed components can still be in the list and are
    /// skipped. T may be a base class or an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// A component of a derived type satisfies the request, and then nothing is added.
    /// </summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node ends the search of its whole branch, since everything below it is
        // inactive too. The node's own components come before its children's.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in _children)
        {
            var r = ch.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// The recursion fills one shared list, in depth-first order, instead of merging a list per
    /// node.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in ComponentList)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        foreach (var ch in _children) ch.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this node and does not look at active state.
        for (var n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ---------------------------------------------------------------- transform

    public Vector3 LocalPosition
    {
        get => _localPosition;
        // Writing an equal value leaves caches, stamps and counters alone, so watchers see no
        // move.
        set { if (value != _localPosition) { _localPosition = value; MarkDirty(); } }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalized before the comparison, so (0, 0, 0, 2) equals a stored identity and
            // causes no change.
            value = Quaternion.Normalize(value);
            if (value != _localRotation) { _localRotation = value; MarkDirty(); }
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (value != _localScale) { _localScale = value; MarkDirty(); } }
    }

    /// <summary>Sets the world position and rotation together (one transform change).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // For a root, local and world are the same. Otherwise both values are brought into the
        // parent's space first: under a parent with yaw 90, world yaw 120 becomes local yaw 30.
        if (_parent == null) SetLocalTransform(position, rotation, _localScale);
        else SetLocalTransform(DetMath.Transform(position, _parent.WorldToLocal), DetMath.Multiply(Quaternion.Inverse(_parent.Rotation), rotation), _localScale);
    }

    /// <summary>Sets position, rotation and scale together: one change for everything that watches the transform.</summary>
    public void SetLocalTransform(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        rotation = Quaternion.Normalize(rotation);
        if (position == _localPosition && rotation == _localRotation && scale == _localScale) return;
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        MarkDirty();
    }

    public Vector3 LocalEulerAngles
    {
        // Angles read back lie in [0, 360), so a pitch set to -10 returns as about 350.
        get => MathEx.ToEuler(_localRotation);
        set => LocalRotation = MathEx.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.Euler(value);
    }

    public Matrix4x4 LocalToWorld { get { UpdateWorld(); return _world; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            if (_inverseDirty)
            {
                // Reading LocalToWorld refreshes the forward matrix first, so the inverse is never
                // taken from a stale one.
                DetMath.Invert(LocalToWorld, out _worldInverse);
                _inverseDirty = false;
            }
            return _worldInverse;
        }
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return _world.Translation; }
        set
        {
            if (_parent == null) LocalPosition = value;
            else LocalPosition = DetMath.Transform(value, _parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set
        {
            // World rotation is parent times local, so the parent's inverse goes on the left to
            // solve for local.
            if (_parent == null) LocalRotation = value;
            else LocalRotation = DetMath.Multiply(Quaternion.Inverse(_parent.Rotation), value);
        }
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies axis by axis and ignores rotations between the levels.
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward
    {
        get => DetMath.Transform(Vector3.UnitZ, Rotation);
        // Rebuilds the rotation with world y as up, so any roll is lost; a zero vector resets it
        // to identity.
        set => Rotation = MathEx.LookRotation(value);
    }

    public Vector3 Right => DetMath.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => DetMath.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => DetMath.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => DetMath.Transform(world, WorldToLocal);
    /// <summary>
    /// Directions pass through the rotation alone, so they keep their length; the point versions
    /// above also apply scale and translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 dir) => DetMath.Transform(dir, Rotation);
    public Vector3 InverseTransformDirection(Vector3 dir) => DetMath.Transform(dir, Quaternion.Inverse(Rotation));

    /// <summary>
    /// A local delta is rotated but not scaled, so its length is in world units.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, about local axes unless <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathEx.Euler(eulerDegrees);
        // A factor on the left turns about world axes, one on the right about the node's own.
        if (worldSpace) Rotation = DetMath.Multiply(q, Rotation);
        else LocalRotation = DetMath.Multiply(_localRotation, q);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        // When the point is practically at the node there is no direction, and the rotation is
        // kept; LookRotation would return identity.
        if (dir.LengthSquared() > 1e-12f) Rotation = MathEx.LookRotation(dir, up);
    }

    public void LookAt(Node target) => LookAt(target.Position);

    /// <summary>Counts transform changes of any node of this world (lets the physics world skip syncing when nothing moved).</summary>
    internal static int s_transformChanges => NodeCounters.Current.TransformChanges;

    /// <summary>Counts re-parentings of any node of this world (a collider re-checks which body it belongs to only after one).</summary>
    internal static int s_hierarchyChanges => NodeCounters.Current.HierarchyChanges;

    internal void MarkDirty()
    {
        var counters = _counters;
        // One count and one stamp per change, whatever the subtree's size: moving a node with
        // three children adds 1 to each, and all four nodes share the stamp.
        counters.TransformChanges++;
        MarkDirtyTree(++counters.Stamp);
    }

    // Every node below gets the same fresh stamp, so TransformVersion is one field read.
    private void MarkDirtyTree(int stamp)
    {
        _worldDirty = true;
        _inverseDirty = true;
        _stamp = stamp;
        // Called once this node's flags are set, so reading its pose recomputes it. Its children
        // are not flagged yet and may still hold old values.
        if (ColliderCount > 0) PhysicsWorld.NodeMoved(this);
        var kids = _children;
        // Goes on through nodes that are already dirty; stopping there would leave their
        // descendants with an old TransformVersion.
        for (int i = 0; i < kids.Count; i++) kids[i].MarkDirtyTree(stamp);
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        // scale, then rotation, then translation, built in place: rows of the rotation scaled per axis
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var sc = _localScale;
        local.M11 *= sc.X; local.M12 *= sc.X; local.M13 *= sc.X;
        local.M21 *= sc.Y; local.M22 *= sc.Y; local.M23 *= sc.Y;
        local.M31 *= sc.Z; local.M32 *= sc.Z; local.M33 *= sc.Z;
        // Translation sits in the fourth row, the row-vector layout, which is why local stands
        // left of the parent in the product below.
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        if (_parent != null)
        {
            // Reading the parent's matrix refreshes dirty ancestors first. With a parent at x = 10
            // and scale 2, a child at local x = 1 lands at 12.
            _world = DetMath.Multiply(local, _parent.LocalToWorld);
            // Tracked apart from the matrix, whose axes carry scale. Normalizing at each level
            // stops rounding error from growing with depth.
            _worldRotation = Quaternion.Normalize(DetMath.Multiply(_parent.Rotation, _localRotation));
        }
        else
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        _worldDirty = false;
    }

    /// <summary>Changes whenever this node's world transform may have changed.</summary>
    public int TransformVersion => _stamp;

    /// <summary>
    /// The live list: editing it directly skips the parent link, scene, activity and dirty marking
    /// that SetParent keeps in step.
    /// </summary>
    internal List<Node> ChildList => _children;

    // ---------------------------------------------------------------- lookup (scene-wide)

    /// <summary>Finds an active node by name, or by path from a root ("A/B").</summary>
    public static Node? Find(string nameOrPath) => EngineCore.FindActive(nameOrPath);

    public static Node? FindWithTag(string tag) => EngineCore.FindFirstWithTag(tag);

    /// <summary>
    /// The result is an array of its own, so the caller may retag nodes while walking it.
    /// </summary>
    public static Node[] FindAllWithTag(string tag) => EngineCore.HasTagged(tag) ? EngineCore.FindAllWithTag(tag).ToArray() : [];

    // ---------------------------------------------------------------- creation and destruction

    /// <summary>Clones a node (a template asset or a live node) into the active scene.</summary>
    public static Node Instantiate(Node original, Node? parent = null, bool worldPositionStays = false)
        => Cloner.Instantiate(original, parent, null, null, worldPositionStays);

    public static Node Instantiate(Node original, Vector3 position, Quaternion rotation, Node? parent = null)
        => Cloner.Instantiate(original, parent, position, rotation, false);

    /// <summary>Destroys the node and its subtree at the end of the frame (or after a delay in scaled seconds).</summary>
    public static void Destroy(Node? node, float delay = 0f) => EngineCore.Destroy(node, delay);

    public static void DestroyImmediate(Node? node) => EngineCore.DestroyNodeNow(node);

    /// <summary>Keeps the node's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Node node) => EngineCore.MakePersistent(node);

    public override string ToString() => $"Node({Name})";
}

/// <summary>A world's node counters: transform stamps, moves and re-parentings. They only ever count up.</summary>
internal sealed class NodeCounters
{
    private static readonly WorldLocal<NodeCounters> s_counters = new();

    /// <summary>
    /// Also advances when a node is created, unlike TransformChanges, which counts moves alone.
    /// </summary>
    public int Stamp;
    public int TransformChanges;
    public int HierarchyChanges;

    /// <summary>
    /// Looks up the current world's instance; a node keeps the one it got at creation.
    /// </summary>
    public static NodeCounters Current => s_counters.Value;
}
