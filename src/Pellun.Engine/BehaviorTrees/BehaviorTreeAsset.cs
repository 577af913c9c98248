/*
 * Holds a behaviour tree as plain data and turns it into live tasks. Parse reads the JSON and
 * calls Validate, which checks names and then makes a trial build, so bad data is reported at load
 * time. Build creates the variables first and then the tasks, recursively and by reflection, with
 * all of them sharing one variable dictionary. Every build makes new tasks and variables, so
 * runners using the same asset do not share them. Bad data surfaces as InvalidDataException, to
 * which the callers add the tree's name.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Pellun.Engine;

/// <summary>A variable declared by a tree asset.</summary>
public sealed class BtVariableDef
{
    public string name = "";
    /// <summary>"Object", "Vector3", "Float" or "Bool".</summary>
    public string type = "Object";
    /// <summary>
    /// When this is missing or a JSON null, the variable keeps its type's default, such as 0 for
    /// Float.
    /// </summary>
    public JsonElement? value;
}

/// <summary>One task of a tree asset: its class name, settings and children.</summary>
public sealed class BtTaskDef
{
    /// <summary>
    /// Compared with the class name exactly, case included and without the namespace.
    /// </summary>
    public string task = "";
    public string? name;
    /// <summary>Field values; a string "$Var" binds a shared field to the tree variable Var.</summary>
    public Dictionary<string, JsonElement> fields = new();
    /// <summary>
    /// Order matters, since composites such as Sequence run their children in this order. Only
    /// tasks derived from ParentTask may have any.
    /// </summary>
    public List<BtTaskDef> children = new();
}

/// <summary>A behaviour tree as a data file: variables and a root task.</summary>
public sealed class BehaviorTreeAsset
{
    // task classes by simple name: the same for every world, shared under the lock
    private static readonly Dictionary<string, Type> s_types = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    public string name = "";
    public List<BtVariableDef> variables = new();
    public BtTaskDef? root;

    /// <summary>Reads a tree from its JSON text; a clear error names what is wrong.</summary>
    public static BehaviorTreeAsset Parse(string json, string sourceName = "tree")
    {
        BehaviorTreeAsset? asset;
        try
        {
            asset = JsonSerializer.Deserialize<BehaviorTreeAsset>(json, Resources.JsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Behaviour tree '{sourceName}' is not valid JSON: {e.Message}", e);
        }
        // The JSON text "null" parses without error but gives no asset, hence the null test on the
        // asset as well as the root.
        if (asset?.root == null) throw new InvalidDataException($"Behaviour tree '{sourceName}' has no root task.");
        asset.Validate(sourceName);
        return asset;
    }

    /// <summary>
    /// Checks that the tree builds: every task class and field exists, every variable has a known type and a
    /// value of that type, every field value fits its field. The message names the tree.
    /// </summary>
    public void Validate(string sourceName)
    {
        if (root == null) throw new InvalidDataException($"Behaviour tree '{sourceName}' has no root task.");
        foreach (var def in All(root))
        {
            // All reads a task's children only when asked for the next item, so these checks run
            // before the iterator would fail on a null task or null list.
            if (def == null) throw new InvalidDataException($"Behaviour tree '{sourceName}': a task is null.");
            var t = ResolveType(def.task ?? "") ?? throw new InvalidDataException($"Behaviour tree '{sourceName}': unknown task '{def.task}'.");
            if (def.fields == null || def.children == null)
                throw new InvalidDataException($"Behaviour tree '{sourceName}': task '{def.task}' has null fields or children.");
            foreach (var f in def.fields.Keys)
                if (t.GetField(f, BindingFlags.Instance | BindingFlags.Public) == null)
                    throw new InvalidDataException($"Behaviour tree '{sourceName}': task '{def.task}' has no public field '{f}'.");
        }
        if (variables == null) throw new InvalidDataException($"Behaviour tree '{sourceName}': variables is null.");
        try
        {
            // The result is thrown away; the build is run for its errors, such as a value that
            // does not fit or a variable bound to the wrong type. A null owner will do because
            // building only stores it and does not call OnAwake.
            Build(null!, new Dictionary<string, SharedVariable>(StringComparer.Ordinal));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"Behaviour tree '{sourceName}': {e.Message}", e);
        }
    }

    private static IEnumerable<BtTaskDef> All(BtTaskDef d)
    {
        yield return d;
        foreach (var c in d.children)
            foreach (var x in All(c))
                yield return x;
    }

    /// <summary>Finds a task class by its simple name among the loaded assemblies.</summary>
    public static Type? ResolveType(string simpleName)
    {
        // The lock covers both the lookup and the scan, so s_types is never read while another
        // thread adds to it.
        lock (s_lock)
        {
            if (s_types.TryGetValue(simpleName, out var t)) return t;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                Type[] types;
                // An assembly with some unloadable types still offers the ones that did load; the
                // failed ones appear as null and are filtered out.
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
                foreach (var ty in types)
                    if (!ty.IsAbstract && typeof(BtTask).IsAssignableFrom(ty) && ty.Name == simpleName)
                    {
                        // The first match wins and is remembered, so two task classes with the
                        // same simple name in different namespaces cannot be told apart.
                        s_types[simpleName] = ty;
                        return ty;
                    }
            }
            // Misses are not remembered, so a class from an assembly loaded later can still be
            // found.
            return null;
        }
    }

    /// <summary>Builds a fresh task tree with its variables for one runner.</summary>
    internal BtTask Build(BehaviorTree owner, Dictionary<string, SharedVariable> vars)
    {
        // Variables come before tasks so that a "$" field finds the declared variable, with its
        // declared type and value. If a name is declared twice, the later one replaces the
        // earlier.
        foreach (var v in variables)
        {
            if (v == null || string.IsNullOrEmpty(v.name)) throw new InvalidDataException("A variable has no name.");
            var sv = MakeVariable(v.type);
            sv.Name = v.name;
            if (v.value is JsonElement je && je.ValueKind != JsonValueKind.Null && je.ValueKind != JsonValueKind.Undefined)
                sv.BoxedValue = Read(() => ReadValue(je, sv), $"Variable '{v.name}'", je);
            vars[v.name] = sv;
        }
        return BuildTask(root!, owner, vars);
    }

    /// <summary>Reads a value, turning the reader's own errors into one that says what was being read.</summary>
    private static object? Read(Func<object?> read, string what, JsonElement je)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or JsonException or NotSupportedException)
        {
            // Long values are left out of the message. A Float variable speed given "fast" reports
            // that Variable 'speed' cannot take the value "fast", while raw text over 40
            // characters is replaced by the word given.
            string raw = je.GetRawText();
            throw new InvalidDataException($"{what} cannot take the value {(raw.Length <= 40 ? raw : "given")}.", e);
        }
    }

    private static SharedVariable MakeVariable(string type) => type switch
    {
        "Object" => new SharedObject(),
        "Vector3" => new SharedVector3(),
        "Float" => new SharedFloat(),
        "Bool" => new SharedBool(),
        _ => throw new InvalidDataException($"Unknown shared variable type '{type}'."),
    };

    /// <summary>
    /// An Object variable ignores its JSON value and starts as null, because a node reference has
    /// to be set at run time. The other types throw on a mismatched value, which Read turns into a
    /// readable error.
    /// </summary>
    private static object? ReadValue(JsonElement je, SharedVariable sv) => sv switch
    {
        SharedVector3 => ReadVector(je),
        SharedFloat => je.GetSingle(),
        SharedBool => je.GetBoolean(),
        _ => null,
    };

    private static Vector3 ReadVector(JsonElement je)
    {
        if (je.ValueKind == JsonValueKind.Array)
        {
            // Missing elements become 0 and those past the third are ignored, so [1, 2] gives (1,
            // 2, 0). The object form needs x, y and z to be present.
            var a = je.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            return new Vector3(a.ElementAtOrDefault(0), a.ElementAtOrDefault(1), a.ElementAtOrDefault(2));
        }
        return new Vector3(je.GetProperty("x").GetSingle(), je.GetProperty("y").GetSingle(), je.GetProperty("z").GetSingle());
    }

    private static BtTask BuildTask(BtTaskDef def, BehaviorTree owner, Dictionary<string, SharedVariable> vars)
    {
        var type = ResolveType(def.task) ?? throw new InvalidDataException($"Unknown behaviour tree task '{def.task}'.");
        // A task class needs a parameterless constructor; the true argument allows it to be
        // non-public.
        var task = (BtTask)Activator.CreateInstance(type, true)!;
        task.Owner = owner;
        task.FriendlyName = def.name ?? def.task;
        foreach (var fi in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (!typeof(SharedVariable).IsAssignableFrom(fi.FieldType)) continue;
            // Gives an unset shared field its own empty variable, so the task can use the field
            // without a null check even when the asset does not mention it.
            if (fi.GetValue(task) == null) fi.SetValue(task, Activator.CreateInstance(fi.FieldType));
        }
        foreach (var (fname, je) in def.fields)
        {
            var fi = type.GetField(fname, BindingFlags.Instance | BindingFlags.Public)
                ?? throw new InvalidDataException($"Task '{def.task}' has no public field '{fname}'.");
            if (typeof(SharedVariable).IsAssignableFrom(fi.FieldType))
            {
                if (je.ValueKind == JsonValueKind.String && je.GetString()!.StartsWith('$'))
                {
                    string vn = je.GetString()![1..];
                    // An undeclared name creates the variable with this field's type. Storing it
                    // lets later tasks naming it share the same object, and makes it visible
                    // through the runner's Variables.
                    if (!vars.TryGetValue(vn, out var sv))
                    {
                        sv = (SharedVariable)Activator.CreateInstance(fi.FieldType)!;
                        sv.Name = vn;
                        vars[vn] = sv;
                    }
                    // If "$Target" was first used by a SharedObject field, a SharedVector3 field
                    // naming it fails here.
                    if (!fi.FieldType.IsInstanceOfType(sv))
                        throw new InvalidDataException($"Task '{def.task}' field '{fname}' cannot bind variable '{vn}' of another type.");
                    fi.SetValue(task, sv);
                }
                else
                {
                    // A literal gets an unnamed variable private to this field, outside the
                    // dictionary. Unlike in a variable declaration, a JSON null is not skipped
                    // here, so a Float field rejects it.
                    var sv = (SharedVariable)Activator.CreateInstance(fi.FieldType)!;
                    sv.BoxedValue = Read(() => ReadValue(je, sv), $"Task '{def.task}' field '{fname}'", je);
                    fi.SetValue(task, sv);
                }
            }
            else
            {
                // Ordinary fields have no "$" binding; such a string is read as plain text.
                fi.SetValue(task, Read(() => je.Deserialize(fi.FieldType, Resources.JsonOptions), $"Task '{def.task}' field '{fname}'", je));
            }
        }
        // Children receive the same dictionary, so a variable created in one branch can be bound
        // in branches built after it.
        if (task is ParentTask parent)
            foreach (var c in def.children) parent.Children.Add(BuildTask(c, owner, vars));
        else if (def.children.Count > 0)
            throw new InvalidDataException($"Task '{def.task}' is a leaf and cannot have children.");
        return task;
    }
}
