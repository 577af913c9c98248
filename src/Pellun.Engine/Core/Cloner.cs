/*
 * Duplicates a node tree in two passes that share one map from each original to its copy.
 * CloneTree first builds the nodes and shallow component copies and fills the map; FixFields then
 * walks the component fields and swaps references through it. The second pass must wait for the
 * whole map, since a component may refer to a node that is cloned later. Both passes run inside
 * the EngineCore.Construction scope, and each component's OnCloned comes after its own fields are
 * fixed.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Pellun.Engine;

/// <summary>
/// Copies a node tree with its components. References that point inside the copied tree are
/// redirected to the copies; lists and arrays are copied; other objects are shared.
/// </summary>
internal static class Cloner
{
    // the fields to copy by type: facts about the type, so every world shares them
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    private static readonly MethodInfo s_memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Node Instantiate(Node original, Node? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("Cannot instantiate a destroyed node.", nameof(original));
        // Keys are compared by identity, so a component type that overrides Equals cannot be taken
        // for another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Node copy;
        using (EngineCore.Construction())
        {
            copy = CloneTree(original, null, map);
            // Parenting comes first, so a given position or rotation replaces whatever SetParent
            // left.
            if (parent != null) copy.SetParent(parent, worldPositionStays);
            if (position.HasValue) copy.Position = position.Value;
            if (rotation.HasValue) copy.Rotation = rotation.Value;
            // An object outside the copied tree is not in the map and comes back unchanged, so the
            // copy keeps pointing at it.
            object? Remap(object? o) => o != null && map.TryGetValue(o, out var m) ? m : o;
            foreach (var (src, dst) in map.ToArray())
                if (src is Component sc && dst is Component dc)
                {
                    // Fields are redirected before OnCloned, which therefore sees references to
                    // the copies already in place.
                    FixFields(dc, Remap);
                    dc.OnCloned(sc, Remap);
                }
        }
        return copy;
    }

    /// <summary>
    /// Copies one node, then its children recursively. Destroyed components and children are
    /// skipped and never enter the map, so a reference to one still leads to the original.
    /// </summary>
    private static Node CloneTree(Node src, Node? newParent, Dictionary<object, object> map)
    {
        var n = new Node(src.Name) { Tag = src.Tag, Layer = src.Layer };
        map[src] = n;
        if (newParent != null) n.SetParent(newParent, false);
        n.LocalPosition = src.LocalPosition;
        n.LocalRotation = src.LocalRotation;
        n.LocalScale = src.LocalScale;
        if (!src.ActiveSelf) n.SetActive(false);
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            // MemberwiseClone runs no constructor and copies the lifecycle state as well, so the
            // flags and slots are put back to their starting values below. Otherwise the copy
            // would pass for already awake and hold the source's update slots.
            var cc = (Component)s_memberwise.Invoke(c, null)!;
            cc.IsDestroyed = false;
            cc.Awoken = cc.Started = cc.EnableCalled = cc.DestroyPending = cc.InStartQueue = false;
            cc.UpdateSlot = cc.LateUpdateSlot = cc.FixedUpdateSlot = -1;
            map[c] = cc;
            n.AddComponent(cc);
        }
        foreach (var ch in src.Children)
            if (!ch.IsDestroyed) CloneTree(ch, n, map);
        return n;
    }

    /// <summary>
    /// Walks up the base classes one at a time because GetFields on a derived type leaves out
    /// private fields of its bases. It stops before Component, whose own fields are not remapped.
    /// Non-generic value types are filtered out, as the memberwise copy already carries them.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type t)
    {
        if (s_fields.TryGetValue(t, out var f)) return f;
        var list = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(fi => !fi.FieldType.IsValueType || fi.FieldType.IsGenericType));
        f = list.ToArray();
        s_fields[t] = f;
        return f;
    }

    private static void FixFields(Component c, Func<object?, object?> remap)
    {
        foreach (var fi in FieldsOf(c.GetType()))
        {
            if (fi.IsInitOnly && fi.FieldType.IsValueType) continue;
            var v = fi.GetValue(c);
            if (v == null) continue;
            var nv = CopyValue(v, remap);
            // An unchanged reference needs no write; a field naming a node outside the tree ends
            // here.
            if (!ReferenceEquals(nv, v)) fi.SetValue(c, nv);
        }
    }

    /// <summary>
    /// Collections are copied one level deep: in a list of lists, the inner lists stay shared.
    /// Copies are not recorded in the map, so two fields that share one list end up with a list
    /// each.
    /// </summary>
    private static object? CopyValue(object v, Func<object?, object?> remap)
    {
        switch (v)
        {
            case Node or Component:
                return remap(v);
            case string or Delegate:
                return v;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e is Node or Component) copy.SetValue(remap(e), i);
                    }
                return copy;
            }
            // Only List<> itself matches, as with Dictionary<,> below; a class derived from either
            // falls to the default case and is shared.
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var e in list) copy.Add(e is Node or Component ? remap(e) : e);
                return copy;
            }
            case IDictionary dict when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>):
            {
                var copy = (IDictionary)Activator.CreateInstance(v.GetType())!;
                // Keys are redirected as well as values, so looking up a copied node finds its
                // entry.
                foreach (DictionaryEntry e in dict)
                    copy[e.Key is Node or Component ? remap(e.Key)! : e.Key] = e.Value is Node or Component ? remap(e.Value) : e.Value;
                return copy;
            }
            default:
                return v;
        }
    }
}
