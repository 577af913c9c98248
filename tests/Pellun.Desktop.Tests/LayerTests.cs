/*
 * Reads the project files under src and bench as XML, searches source text and inspects built
 * assemblies by reflection, to find dependencies that go where they must not. FindRoot locates the
 * repository once, All maps a folder's projects by name, and Closure walks that map to collect
 * what a project reaches through others. The tests share nothing but the root path and read the
 * files afresh. Projects and packages are matched by name, so renaming one means changing the
 * names here too.
 */
using System.Reflection;
using System.Xml.Linq;

namespace Pellun.Desktop.Tests;

/// <summary>
/// Keeps the layers as they are drawn: the engine stands alone, Raylib stays in the back end and the
/// executable, content never reaches the window, and dependencies point down only.
/// </summary>
public class LayerTests : InFreshWorld
{
    private static readonly string Root = FindRoot();

    private static string FindRoot()
    {
        // Climbs from the test's output folder until a parent holds Pellun.slnx; above the topmost
        // folder dir becomes null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Pellun.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Pellun.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Projects holds bare names, not paths, so each can be looked up in the dictionary that All
    /// returns.
    /// </summary>
    private sealed record Project(string Name, string Dir, string[] Projects, string[] Packages);

    private static Project Read(string csproj)
    {
        var xml = XDocument.Load(csproj);
        string dir = Path.GetDirectoryName(csproj)!;
        // Searches the whole file, whichever item group an element is in. The cast gives null for
        // an element without Include, and OfType drops it.
        string[] Items(string kind) => xml.Descendants(kind)
            .Select(e => (string?)e.Attribute("Include")).OfType<string>().ToArray();
        // A reference such as ../Pellun.Net/Pellun.Net.csproj is cut down to Pellun.Net, the same
        // form as the project's own Name.
        return new Project(
            Path.GetFileNameWithoutExtension(csproj),
            dir,
            Items("ProjectReference").Select(p => Path.GetFileNameWithoutExtension(p)).ToArray(),
            Items("PackageReference"));
    }

    /// <summary>
    /// Project files under obj are left out as build products. Names must be unique within the
    /// folder, or ToDictionary throws.
    /// </summary>
    private static Dictionary<string, Project> All(string folder) =>
        Directory.GetFiles(Path.Combine(Root, folder), "*.csproj", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .Select(Read).ToDictionary(p => p.Name);

    /// <summary>
    /// Gives the direct and indirect references of a project. The project itself is not included
    /// unless a cycle leads back to it, and a name missing from the map throws.
    /// </summary>
    private static HashSet<string> Closure(Dictionary<string, Project> projects, string name)
    {
        var seen = new HashSet<string>();
        var todo = new Stack<string>(projects[name].Projects);
        while (todo.Count > 0)
        {
            string next = todo.Pop();
            // Add is false for a name already visited, which keeps shared references from being
            // walked twice and ends cycles. A reference outside the folder still counts as reached
            // but has nothing further to follow.
            if (!seen.Add(next) || !projects.TryGetValue(next, out var p)) continue;
            foreach (var r in p.Projects) todo.Push(r);
        }
        return seen;
    }

    // what each layer may reach, directly or through others
    [Theory]
    [InlineData("Pellun.Engine", "")]
    [InlineData("Pellun.Net", "")]
    [InlineData("Pellun.Game", "Pellun.Engine Pellun.Net")]
    [InlineData("Pellun.Content", "Pellun.Engine Pellun.Game Pellun.Net")]
    [InlineData("Pellun.Render", "Pellun.Engine")]
    [InlineData("Pellun.Desktop", "Pellun.Engine Pellun.Game Pellun.Content Pellun.Render Pellun.Net")]
    // the server plays matches with the game's own engine and content, and never draws
    [InlineData("Pellun.Server", "Pellun.Engine Pellun.Game Pellun.Content Pellun.Net")]
    public void Each_layer_reaches_only_the_layers_below_it(string layer, string allowed)
    {
        // The allowed list is an upper bound: a layer may reach less than it names. An empty
        // string splits into no names, so for Pellun.Engine any reference at all is extra.
        var src = All("src");
        var reached = Closure(src, layer);
        var extra = reached.Except(allowed.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        Assert.True(extra.Length == 0, $"{layer} reaches {string.Join(", ", extra)}");
    }

    [Fact]
    public void The_engine_takes_no_packages()
    {
        Assert.Empty(All("src")["Pellun.Engine"].Packages);
    }

    // the rooms' transport is a library made for game networking, and nothing else comes into the network layer
    [Fact]
    public void The_network_layer_takes_only_its_transport()
    {
        // Compares the whole list, so a second package fails the test just as a missing LiteNetLib
        // does.
        Assert.Equal(new[] { "LiteNetLib" }, All("src")["Pellun.Net"].Packages);
    }

    // the back ends and benches read the engine through its public drawing and audio views only
    [Fact]
    public void The_engine_shows_its_internals_only_to_its_own_tests()
    {
        // The attribute may hold a public key after a comma, so only the simple name before it is
        // compared.
        string[] granted = typeof(Pellun.Engine.Node).Assembly
            .GetCustomAttributes<System.Runtime.CompilerServices.InternalsVisibleToAttribute>()
            .Select(a => a.AssemblyName.Split(',')[0].Trim()).ToArray();
        Assert.Equal(["Pellun.Engine.Tests"], granted);
        // The project file must agree with the built assembly. An element without Include becomes
        // an empty string instead of being dropped, so it makes the comparison fail.
        var listed = XDocument.Load(Path.Combine(All("src")["Pellun.Engine"].Dir, "Pellun.Engine.csproj"))
            .Descendants("InternalsVisibleTo").Select(e => (string?)e.Attribute("Include") ?? "").ToArray();
        Assert.Equal(["Pellun.Engine.Tests"], listed);
    }

    [Fact]
    public void Raylib_lives_only_in_the_back_end_and_the_executable()
    {
        // Pellun.Render and Pellun.Desktop are not listed because they are the two allowed to use
        // Raylib.
        string[] free = ["Pellun.Engine", "Pellun.Game", "Pellun.Content"];
        var src = All("src");
        foreach (var name in free)
        {
            Assert.DoesNotContain("Raylib-cs", src[name].Packages);
            // The package is spelled Raylib-cs but its namespace Raylib_cs. Searching the sources
            // also finds a use that reaches the project without a package entry of its own; a
            // mention in a comment counts too.
            var offending = Directory.GetFiles(src[name].Dir, "*.cs", SearchOption.AllDirectories)
                .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                            && File.ReadAllText(f).Contains("Raylib_cs", StringComparison.Ordinal))
                .Select(f => Path.GetRelativePath(Root, f)).ToArray();
            Assert.True(offending.Length == 0, "Raylib named in " + string.Join(", ", offending));
        }
        // the built assemblies agree with the project files
        foreach (var asm in new[] { typeof(Pellun.Engine.Node).Assembly, typeof(BrantioFramework.Runtime.Game).Assembly })
        {
            // The compiler records the assemblies the code really uses, so this looks at the
            // result of the build and not at its text.
            var refs = asm.GetReferencedAssemblies().Select(a => a.Name).ToArray();
            Assert.DoesNotContain("Raylib-cs", refs);
            Assert.DoesNotContain("Pellun.Render", refs);
        }
    }

    // benches measure the game's own code: no test file compiled in, no test project referenced
    [Fact]
    public void Benches_never_compile_test_files()
    {
        // The closing separator keeps a sibling folder whose name merely begins with "tests" from
        // matching.
        string tests = Path.Combine(Root, "tests") + Path.DirectorySeparatorChar;
        var benches = Directory.GetFiles(Path.Combine(Root, "bench"), "*.csproj", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")).ToArray();
        // With no benches found the loop below would check nothing and still pass.
        Assert.NotEmpty(benches);
        foreach (var csproj in benches)
        {
            string dir = Path.GetDirectoryName(csproj)!;
            // Include paths are relative to the project file, and GetFullPath resolves the dots:
            // ../../tests/A/B.cs seen from bench/X becomes tests/A/B.cs under the root, which the
            // prefix test then catches.
            var taken = XDocument.Load(csproj).Descendants()
                .Where(e => e.Name.LocalName is "Compile" or "ProjectReference")
                .Select(e => (string?)e.Attribute("Include")).OfType<string>()
                .Select(i => Path.GetFullPath(Path.Combine(dir, i.Replace('\\', Path.DirectorySeparatorChar))))
                .Where(f => f.StartsWith(tests, StringComparison.Ordinal))
                .Select(f => Path.GetRelativePath(Root, f)).ToArray();
            Assert.True(taken.Length == 0, $"{Path.GetFileName(csproj)} compiles {string.Join(", ", taken)}");
        }
    }
}
