using Pellun.Engine;

namespace Pellun.Content;

/// <summary>A piece of authored content that registers its scenes, templates and assets.</summary>
public interface IContentModule
{
    /// <summary>Lower runs first.</summary>
    int Order => 0;

    void Register();
}

/// <summary>Registers every content module of this assembly, in order.</summary>
public static class ContentRoot
{
    // registrations go to the world's scenes and resources, so each world registers once
    private sealed class State { public bool Registered; }
    private static readonly WorldLocal<State> s_state = new();

    /// <summary>Folder of the file resources shipped beside the program.</summary>
    public static string ResourceDirectory => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static void RegisterAll()
    {
        var s = s_state.Value;
        if (s.Registered) return;
        s.Registered = true;
        RegisterModules();
    }

    private static void RegisterModules()
    {
        Resources.RootDirectory = ResourceDirectory;
        var modules = typeof(ContentRoot).Assembly.GetTypes()
            .Where(t => typeof(IContentModule).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IContentModule)Activator.CreateInstance(t)!)
            .OrderBy(m => m.Order).ThenBy(m => m.GetType().FullName, StringComparer.Ordinal);
        foreach (var m in modules) m.Register();
    }
}
