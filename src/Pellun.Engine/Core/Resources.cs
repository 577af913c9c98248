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
    private static readonly Dictionary<string, Func<object>> s_factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<Node>> s_templates = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> s_cache = new(StringComparer.Ordinal);
    private static readonly string[] s_dataExtensions = { ".json" };
    private static readonly string[] s_textExtensions = { ".xml", ".txt", ".json", ".bytes", ".csv" };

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
    public static string RootDirectory { get; set; } = System.IO.Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Registers an object built on first load (and cached) under a path.</summary>
    public static void Register(string path, Func<object> factory) => s_factories[Norm(path)] = factory;

    /// <summary>Registers a template: the builder makes its node tree once, as an asset; clones come from Instantiate.</summary>
    public static void RegisterTemplate(string path, Func<Node> build) => s_templates[Norm(path)] = build;

    public static bool Exists(string path)
    {
        path = Norm(path);
        return s_cache.ContainsKey(path) || s_factories.ContainsKey(path) || s_templates.ContainsKey(path) || FindFile(path, s_textExtensions) != null;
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
        if (s_cache.TryGetValue(path, out var cached) && type.IsInstanceOfType(cached)) return cached;
        object? made = null;
        if (type.IsAssignableFrom(typeof(Node)) && s_templates.TryGetValue(path, out var tb))
        {
            using (EngineCore.AssetScope())
                made = tb();
        }
        else if (s_factories.TryGetValue(path, out var f))
        {
            made = f();
            if (!type.IsInstanceOfType(made)) return null;
        }
        else if (type == typeof(TextAsset))
        {
            var file = FindFile(path, s_textExtensions);
            if (file != null) made = new TextAsset(System.IO.Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        }
        else
        {
            var file = FindFile(path, s_dataExtensions);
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
        s_cache[path] = made;
        return made;
    }

    /// <summary>Every resource of type T directly or deeper under a folder, in ordinal path order.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        folder = Norm(folder);
        string prefix = folder.Length == 0 ? "" : folder + "/";
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var k in s_factories.Keys) if (k.StartsWith(prefix, StringComparison.Ordinal)) paths.Add(k);
        foreach (var k in s_templates.Keys) if (k.StartsWith(prefix, StringComparison.Ordinal)) paths.Add(k);
        var dir = System.IO.Path.Combine(RootDirectory, folder);
        if (Directory.Exists(dir))
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                var rel = System.IO.Path.GetRelativePath(RootDirectory, file).Replace('\\', '/');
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
    public static void ClearCache() => s_cache.Clear();

    /// <summary>Forgets registrations and loaded objects.</summary>
    public static void ClearRegistrations()
    {
        s_factories.Clear();
        s_templates.Clear();
        s_cache.Clear();
    }

    public static IEnumerable<string> RegisteredPaths => s_factories.Keys.Concat(s_templates.Keys);

    private static string? FindFile(string path, string[] extensions)
    {
        foreach (var ext in extensions)
        {
            var f = System.IO.Path.Combine(RootDirectory, path + ext);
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
