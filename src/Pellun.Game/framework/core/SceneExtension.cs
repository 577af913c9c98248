/*
 * Adds extension methods to nodes, components and vectors, so that common scene edits take one
 * call. The component overloads go through the component's own node and end in the node overloads,
 * which look a component up before adding one. The axis setters and adders share one pattern: read
 * the whole vector, change one axis, write the vector back. The class holds no state; the effects
 * land on the node passed in.
 */
using System.Numerics;
using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>Shorthands on scene nodes and their components.</summary>
public static class SceneExtension
{
    /// <summary>
    /// The add runs only when the lookup gives null, so a repeated call returns the component
    /// already there instead of stacking a second one. AddComponent is handed a Type, hence the
    /// cast back to T.
    /// </summary>
    public static T GetOrAddComponent<T>(this Node node) where T : Component
        => node.GetComponent<T>() ?? (T)node.AddComponent(typeof(T));

    public static Component GetOrAddComponent(this Node node, Type type)
        => node.GetComponent(type) ?? node.AddComponent(type);

    public static T GetOrAddComponent<T>(this Component component) where T : Component => component.Node.GetOrAddComponent<T>();

    public static Component GetOrAddComponent(this Component component, Type type) => component.Node.GetOrAddComponent(type);

    /// <summary>Whether the node belongs to a loaded scene (templates do not).</summary>
    public static bool InScene(this Node node) => node.IsAlive() && node.Scene != null && EngineCore.LoadedScenes.Contains(node.Scene);

    /// <summary>Sets the layer of the node and every descendant, active or not.</summary>
    public static void SetLayerRecursively(this Node node, int layer)
    {
        foreach (var n in node.SelfAndDescendants()) n.Layer = layer;
    }

    /// <summary>
    /// Vector3 is a value type, so p is a copy: the node does not move until p is assigned back.
    /// The other two axes are rewritten with the values just read.
    /// </summary>
    public static void SetPositionX(this Node n, float v) { var p = n.Position; p.X = v; n.Position = p; }
    public static void SetPositionY(this Node n, float v) { var p = n.Position; p.Y = v; n.Position = p; }
    public static void SetPositionZ(this Node n, float v) { var p = n.Position; p.Z = v; n.Position = p; }
    public static void AddPositionX(this Node n, float d) { var p = n.Position; p.X += d; n.Position = p; }
    public static void AddPositionY(this Node n, float d) { var p = n.Position; p.Y += d; n.Position = p; }
    public static void AddPositionZ(this Node n, float d) { var p = n.Position; p.Z += d; n.Position = p; }

    /// <summary>
    /// Same pattern on LocalPosition instead of Position.
    /// </summary>
    public static void SetLocalPositionX(this Node n, float v) { var p = n.LocalPosition; p.X = v; n.LocalPosition = p; }
    public static void SetLocalPositionY(this Node n, float v) { var p = n.LocalPosition; p.Y = v; n.LocalPosition = p; }
    public static void SetLocalPositionZ(this Node n, float v) { var p = n.LocalPosition; p.Z = v; n.LocalPosition = p; }
    public static void AddLocalPositionX(this Node n, float d) { var p = n.LocalPosition; p.X += d; n.LocalPosition = p; }
    public static void AddLocalPositionY(this Node n, float d) { var p = n.LocalPosition; p.Y += d; n.LocalPosition = p; }
    public static void AddLocalPositionZ(this Node n, float d) { var p = n.LocalPosition; p.Z += d; n.LocalPosition = p; }

    public static void SetLocalScaleX(this Node n, float v) { var s = n.LocalScale; s.X = v; n.LocalScale = s; }
    public static void SetLocalScaleY(this Node n, float v) { var s = n.LocalScale; s.Y = v; n.LocalScale = s; }
    public static void SetLocalScaleZ(this Node n, float v) { var s = n.LocalScale; s.Z = v; n.LocalScale = s; }
    /// <summary>
    /// The amount is added, not multiplied: a scale of 2 with d = 0.5 becomes 2.5, not 1.
    /// </summary>
    public static void AddLocalScaleX(this Node n, float d) { var s = n.LocalScale; s.X += d; n.LocalScale = s; }
    public static void AddLocalScaleY(this Node n, float d) { var s = n.LocalScale; s.Y += d; n.LocalScale = s; }
    public static void AddLocalScaleZ(this Node n, float d) { var s = n.LocalScale; s.Z += d; n.LocalScale = s; }

    /// <summary>The node's UI rectangle, or null when it has none.</summary>
    public static RectTransform? UiRect(this Component component) => component.Node.GetComponent<RectTransform>();

    public static RectTransform? UiRect(this Node node) => node.GetComponent<RectTransform>();

    /// <summary>
    /// Drops z, so a round trip through ToVector3 loses it: (1, 2, 3) comes back as (1, 2, 0).
    /// </summary>
    public static Vector2 ToVector2(this Vector3 v) => new(v.X, v.Y);

    public static Vector3 ToVector3(this Vector2 v) => new(v.X, v.Y, 0f);

    public static Vector3 ToVector3(this Vector2 v, float z) => new(v.X, v.Y, z);

    /// <summary>Turns the node about its z axis so that its +x axis points at a point of the x-y plane.</summary>
    public static void LookAt2D(this Node node, Vector2 point)
    {
        var d = point - node.Position.ToVector2();
        // A point exactly at the node gives no direction, so the present rotation stays.
        if (d == Vector2.Zero) return;
        // Replaces the whole rotation, so any tilt about x or y is lost. From (1, 1) to (1, 3), d
        // is (0, 2) and the node gets a quarter turn about z.
        node.Rotation = DetMath.AxisAngle(Vector3.UnitZ, DetMath.Atan2(d.Y, d.X));
    }
}
