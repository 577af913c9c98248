using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pellun.Engine;

/// <summary>Text content loaded from a resource (.xml, .txt, .json, .bytes).</summary>
public sealed class TextAsset
{
    public string Name { get; }
    public string Text { get; }
    public byte[] Bytes { get; }

    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
        Bytes = System.Text.Encoding.UTF8.GetBytes(text);
    }
}

/// <summary>
/// Resources by path. Code registers builders (templates, sprites, clips, materials) under a path;
/// data assets and text assets are read from files under <see cref="RootDirectory"/>.
/// Paths have no extension: "Config/PropConfig".
/// </summary>
public static class Resources
{
    private sealed class State
    {
        public readonly Dictionary<string, Func<object>> Factories = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Func<Node>> Templates = new(StringComparer.Ordinal);
        // loaded objects: templates are node trees of this world, so the cache is the world's own
        public readonly Dictionary<string, object> Cache = new(StringComparer.Ordinal);
        public string RootDirectory = System.IO.Path.Combine(AppContext.BaseDirectory, "Resources");
    }

    private static readonly WorldLocal<State> s_state = new();
    private static State S => s_state.Value;

    private static readonly string[] s_dataExtensions = { ".json" };
    private static readonly string[] s_textExtensions = { ".xml", ".txt", ".json", ".bytes", ".csv" };

    // shared by every world: the options are never changed, and are safe on many threads once in use
    public static JsonSerializerOptions JsonOptions { get; } = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Folder of file resources; defaults to "Resources" beside the program.</summary>
    public static string RootDirectory { get => S.RootDirectory; set => S.RootDirectory = value; }

    /// <summary>Registers an object built on first load (and cached) under a path.</summary>
    public static void Register(string path, Func<object> factory) => S.Factories[Norm(path)] = factory;

    /// <summary>Registers a template: the builder makes its node tree once, as an asset; clones come from Instantiate.</summary>
    public static void RegisterTemplate(string path, Func<Node> build) => S.Templates[Norm(path)] = build;

    public static bool Exists(string path)
    {
        path = Norm(path);
        var s = S;
        return s.Cache.ContainsKey(path) || s.Factories.ContainsKey(path) || s.Templates.ContainsKey(path) || FindFile(s, path, s_textExtensions) != null;
    }

    /// <summary>Loads the resource at a path as T, or null when there is none of that kind.</summary>
    public static T? Load<T>(string path) where T : class
    {
        var o = Load(path, typeof(T));
        return o as T;
    }

    public static object? Load(string path, Type type)
    {
        path = Norm(path);
        var s = S;
        if (s.Cache.TryGetValue(path, out var cached) && type.IsInstanceOfType(cached)) return cached;
        object? made = null;
        if (type.IsAssignableFrom(typeof(Node)) && s.Templates.TryGetValue(path, out var tb))
        {
            using (EngineCore.AssetScope())
                made = tb();
        }
        else if (s.Factories.TryGetValue(path, out var f))
        {
            made = f();
            if (!type.IsInstanceOfType(made)) return null;
        }
        else if (type == typeof(TextAsset))
        {
            var file = FindFile(s, path, s_textExtensions);
            if (file != null) made = new TextAsset(System.IO.Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        }
        else
        {
            var file = FindFile(s, path, s_dataExtensions);
            if (file != null)
            {
                try
                {
                    made = JsonSerializer.Deserialize(File.ReadAllText(file), type, JsonOptions);
                }
                catch (JsonException e)
                {
                    throw new InvalidDataException($"Resource '{path}' ({file}) is not a valid {type.Name}: {e.Message}", e);
                }
            }
        }
        if (made == null) return null;
        s.Cache[path] = made;
        return made;
    }

    /// <summary>Every resource of type T directly or deeper under a folder, in ordinal path order.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        folder = Norm(folder);
        string prefix = folder.Length == 0 ? "" : folder + "/";
        var s = S;
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var k in s.Factories.Keys) if (k.StartsWith(prefix, StringComparison.Ordinal)) paths.Add(k);
        foreach (var k in s.Templates.Keys) if (k.StartsWith(prefix, StringComparison.Ordinal)) paths.Add(k);
        var dir = System.IO.Path.Combine(s.RootDirectory, folder);
        if (Directory.Exists(dir))
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                var rel = System.IO.Path.GetRelativePath(s.RootDirectory, file).Replace('\\', '/');
                int dot = rel.LastIndexOf('.');
                paths.Add(dot > 0 ? rel[..dot] : rel);
            }
        var list = new List<T>();
        foreach (var p in paths)
        {
            var o = Load<T>(p);
            if (o != null) list.Add(o);
        }
        return list.ToArray();
    }

    /// <summary>Forgets loaded objects (registrations stay).</summary>
    public static void ClearCache() => S.Cache.Clear();

    /// <summary>Forgets registrations and loaded objects.</summary>
    public static void ClearRegistrations()
    {
        var s = S;
        s.Factories.Clear();
        s.Templates.Clear();
        s.Cache.Clear();
    }

    public static IEnumerable<string> RegisteredPaths
    {
        get
        {
            var s = S;
            return s.Factories.Keys.Concat(s.Templates.Keys);
        }
    }

    private static string? FindFile(State s, string path, string[] extensions)
    {
        foreach (var ext in extensions)
        {
            var f = System.IO.Path.Combine(s.RootDirectory, path + ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    private static string Norm(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace('\\', '/').Trim('/');
    }
}
