/*
 * Walks the static fields of five game assemblies by reflection and fails when one could hold
 * changing state without being listed. Fits gives the verdict on a field: it looks at how the
 * field is declared, then follows the value it holds, or only its type where no value can be read,
 * down to the base cases in Plain. Along the way Listed notes which shared types were relied on,
 * and the first test reads that record after its loop to find stale entries. A second test renders
 * the listed tables to text before and after a played match and compares the two. The theory over
 * Samples pins the rule itself, so a change to Fits or its helpers shows up there first.
 */
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Pellun.Engine;

namespace Pellun.Desktop.Tests;

/// <summary>
/// Keeps per-run state in the world of the current thread. Every static field of the game's assemblies
/// is a constant, a <c>static readonly</c> <see cref="WorldLocal{T}"/>, <c>static readonly</c> of a value that
/// cannot change, or one of the fields below, each shared on purpose for the reason given.
/// </summary>
public class StaticStateTests : InFreshWorld
{
    /// <summary>
    /// This text is also a selector: A_match_leaves_every_shared_table_as_it_was picks the fields
    /// whose reason equals Table or Once. A table listed with its own wording is not compared
    /// there.
    /// </summary>
    private const string Table = "a table filled in the type initialiser and only read after";
    private const string Counter = "one id count for the process, taken with Interlocked";
    private const string Locked = "pure data made once on first use, under a lock";
    private const string Concurrent = "facts about types, kept in a concurrent dictionary";
    /// <summary>
    /// Fields with this reason are compared before and after a match too; rendering one reads its
    /// Value and so makes it, if it was not made yet.
    /// </summary>
    private const string Once = "pure data made once on first use (Lazy) and only read after";
    private const string Json = "serializer options: read-only from their first use, safe from any thread";
    private const string Http = "one HTTP client for the process, safe from any thread";
    private const string Window = "one window per process: used on the window's thread only";

    // Shared on purpose. An entry names a field as "Namespace.Type.field" (nested types with '.', an
    // auto-property or event by its own name), or a type whose values every world may share, and says why
    // one copy per process is right and safe from several threads at once.
    private static readonly Dictionary<string, string> Allowed = new()
    {
        // types
        ["Pellun.Engine.Mesh"] = "never changes once built (it keeps private copies of its arrays)",
        ["Pellun.Content.Town.PropKind"] = "builds each variant's mesh once, the first one in wins (Interlocked)",

        // engine
        ["Pellun.Engine.EngineWorld.t_current"] = "which world this thread runs ([ThreadStatic])",
        ["Pellun.Engine.EngineWorld.s_slots"] = "the count of world slots, taken with Interlocked",
        ["Pellun.Engine.EngineWorld.s_sideBySide"] = "whether the process runs several worlds at once: a fact of the process (volatile)",
        ["Pellun.Engine.Mesh.s_nextId"] = Counter,
        ["Pellun.Engine.AudioClip.s_nextId"] = Counter,
        ["Pellun.Engine.AtomicFile.s_noDirectorySync"] = "a fact about the machine's file system, volatile",
        ["Pellun.Engine.FileKind.s_noStat"] = "whether the C library has the stat calls: a fact of the process, volatile",
        ["Pellun.Engine.Animator.s_eventMethods"] = Locked,
        ["Pellun.Engine.BehaviorTreeAsset.s_types"] = Locked,
        ["Pellun.Engine.Cloner.s_fields"] = Concurrent,
        ["Pellun.Engine.EngineCore.s_overrides"] = Concurrent,
        ["Pellun.Engine.EngineProfiler.s_names"] = "profiler names by type and phase, in a concurrent dictionary",
        ["Pellun.Engine.CodeWarmup.s_oneByte"] = Table,
        ["Pellun.Engine.CodeWarmup.s_twoByte"] = Table,
        ["Pellun.Engine.Resources.s_dataExtensions"] = Table,
        ["Pellun.Engine.Resources.s_textExtensions"] = Table,
        ["Pellun.Engine.Resources.JsonOptions"] = Json,
        ["Pellun.Engine.Prefs.s_floatOptions"] = Json,

        // content
        ["Pellun.Content.Audio.SoundLibrary.Builders"] = Table,
        ["Pellun.Content.Characters.CharacterTemplates.Skins"] = Table,
        ["Pellun.Content.Characters.CharacterTemplates.s_bodies"] = Locked,
        ["Pellun.Content.Park.AnimalLife.s_methods"] = Concurrent,
        ["Pellun.Content.Park.AnimalLife.s_states"] = Concurrent,
        ["Pellun.Content.Park.FarmCorner.KindNames"] = Table,
        ["Pellun.Content.Park.FarmModels.s_animals"] = Locked,
        ["Pellun.Content.Park.FarmModels.s_meshes"] = Locked,
        ["Pellun.Content.Town.Palette.CarBodies"] = Table,
        ["Pellun.Content.Town.Palette.Clothes"] = Table,
        ["Pellun.Content.Town.Palette.Leaves"] = Table,
        ["Pellun.Content.Town.Palette.Petals"] = Table,
        ["Pellun.Content.Town.Palette.Roofs"] = Table,
        ["Pellun.Content.Town.Palette.Towers"] = Table,
        ["Pellun.Content.Town.Palette.Walls"] = Table,
        ["Pellun.Content.Town.PropKinds.All"] = Table,
        ["Pellun.Content.Town.TownBuilder.s_lanes"] = Once,
        ["Pellun.Content.Town.TownBuilder.s_spawns"] = Once,
        ["Pellun.Content.Traffic.StreetPaths.s_all"] = Once,
        ["Pellun.Content.Traffic.CarTemplates.s_kinds"] = Table,
        ["Pellun.Content.Traffic.CarTemplates.s_meshes"] = Locked,
        ["Pellun.Content.UI.GameUiBuilder.SkinColours"] = Table,
        ["Pellun.Content.UI.Tier.TierArt.Looks"] = Table,

        // game
        ["BrantioFramework.Runtime.AudioAsset.AssetPath"] = Table,
        ["BrantioFramework.Runtime.DialogComponent.s_Results"] = Table,
        ["BrantioFramework.Runtime.LocalizationComponent.s_DictionaryKinds"] = Table,
        ["BrantioFramework.Runtime.LocalizationComponent.s_DictionarySuffixes"] = Table,
        ["BrantioFramework.Runtime.ServerComponent.s_Client"] = Http,
        ["BrantioFramework.Runtime.Utility.NetworkDateTime.s_Client"] = Http,
        ["BrantioFramework.Runtime.Singleton.mLock"] = "the lock that makes a world's one instance of each singleton type",
        ["BrantioFramework.Runtime.Utility.Json.s_Options"] = Json,
        ["BrantioFramework.Runtime.Utility.MD5.Md5"] = "one hasher, used under its own lock",
        ["BrantioFramework.Runtime.Utility.Random.s_FourOrigins"] = Table,
        ["BrantioFramework.Runtime.Utility.Random.s_TwoOrigins"] = Table,
        ["BrantioFramework.Runtime.Utility.Text.s_CachedStringBuilder"] = "a scratch buffer per thread ([ThreadStatic]), emptied at each use and never held across calls",
        ["Pellun.Game.Hosting.GameBuild.s_version"] = "the hash of the build's own files, the same for every world (a race only computes it twice)",
        ["Pellun.Game.Hosting.GameBuild.s_content"] = "the hash of the content files, the same for every world (a race only computes it twice)",
        ["Pellun.Game.Hosting.PngEncoder.s_CrcTable"] = Table,
        ["Pellun.Game.Hosting.ReplayData.GameFiles"] = Table,
        ["Pellun.Game.Hosting.ReplayFile.Magic"] = Table,
        ["Pellun.Game.Standins.Ads.DesktopAdsNativeClass.s_Platforms"] = Table,
        ["Pellun.Game.Standins.DeviceLanguage.s_Codes"] = Table,
        ["Pellun.Game.Startup.DemoButtons.s_Captions"] = Table,
        ["com.brantio.pellun.AIDataBase.SpawnDelay"] = Table,
        ["com.brantio.pellun.AIDataBase.SpawnLimit"] = Table,
        ["com.brantio.pellun.CharacterBase.Templates"] = Table,
        ["com.brantio.pellun.CharacterControl.s_colours"] = "each mesh's main colours, worked out once (a mesh's colours never change), in a thread-safe weak table",
        ["com.brantio.pellun.CharacterControl.s_plain"] = Table,
        ["com.brantio.pellun.CharacterControl.s_shares"] = Table,
        ["com.brantio.pellun.DataAssetShape.s_Nullability"] = "a reflection reader, used under its own lock",
        ["com.brantio.pellun.GameDataCheck.DictionaryFiles"] = Table,
        ["com.brantio.pellun.GameDataCheck.TreePaths"] = Table,
        ["com.brantio.pellun.GameSounds.s_sounds"] = Table,
        ["com.brantio.pellun.IndicatorLayout.HudParts"] = Table,
        ["com.brantio.pellun.Serialize.s_options"] = Json,
        ["com.brantio.pellun.Texts.Shipped"] = Table,
        ["com.brantio.pellun.Texts.s_Hashes"] = Locked,
        ["com.brantio.pellun.TierTitle.Numerals"] = Table,
        ["com.brantio.pellun.UIShow.MedalColors"] = Table,
        ["com.brantio.pellun.UIShow.MedalScales"] = Table,

        // back end and executable
        ["Pellun.Render.Platform.InputBridge.s_keys"] = Table,
        ["Pellun.Render.Rendering.MeshLod.s_lods"] = "stand-ins of meshes, which never change, in a thread-safe weak table",
        ["Pellun.Render.Text.FontCache.s_shared"] = "the one font of the process, made under a lock; measuring is safe from any thread",
        ["Pellun.Render.Text.FontLocator.ProbeCodepoints"] = Table,
        ["Pellun.Render.Text.FontLocator.s_fontconfigPatterns"] = Table,
        ["Pellun.Render.Ui.UiRenderer.s_textures"] = Window,
        ["Pellun.Render.Ui.UiRenderer.s_failed"] = Window,
        ["Pellun.Render.Ui.UiRenderer.s_tris"] = Window,
        ["Pellun.Render.Ui.UiRenderer.s_slices"] = Window,
        ["Pellun.Render.Ui.UiRenderer.LastDrawnCount"] = Window,
        ["Pellun.Desktop.DemoBlob.s_route"] = Table,
    };

    /// <summary>
    /// Static initialisers run in textual order and SharedTypes reads both Allowed and this array,
    /// so SharedTypes has to stay below the two. Moved above them, it would meet null and the class
    /// would fail to initialise.
    /// </summary>
    private static readonly Assembly[] GameAssemblies =
    [
        typeof(EngineWorld).Assembly,                      // Pellun.Engine
        typeof(BrantioFramework.Runtime.Game).Assembly,    // Pellun.Game
        Assembly.Load("Pellun.Content"),
        Assembly.Load("Pellun.Render"),
        Assembly.Load("Pellun.Desktop"),
    ];

    // listed types: a value of one may sit in a static readonly field
    private static readonly HashSet<Type> SharedTypes = GameAssemblies.SelectMany(a => a.GetTypes())
        .Where(t => Allowed.ContainsKey(TypeName(t))).ToHashSet();

    /// <summary>
    /// Filled as a side effect of Listed while fields are judged. xUnit makes a new instance of the
    /// class per test, so the set starts empty and holds only what the current test reached.
    /// </summary>
    private readonly HashSet<Type> _typesUsed = [];

    /// <summary>
    /// Checks the list in both directions: a changeable field without an entry fails, and so does
    /// an entry that no longer excuses anything.
    /// </summary>
    [Fact]
    public void Every_static_field_is_per_world_unchangeable_or_listed_with_its_reason()
    {
        var rejected = new List<string>();
        var seen = new HashSet<string>();
        foreach (var field in StaticFields())
        {
            // A field that passes is not added to seen. If a listed field is later made
            // unchangeable, its entry therefore counts as stale and has to be removed.
            if (Fits(field)) continue;
            string name = NameOf(field);
            seen.Add(name);
            if (!Allowed.ContainsKey(name)) rejected.Add($"{name} ({Describe(field)})");
        }

        Assert.True(rejected.Count == 0,
            "Static fields that can hold per-run state:\n  " + string.Join("\n  ", rejected.Order()) +
            "\nMove each into the world (a state class behind a static readonly WorldLocal<T>, as Time does), or, if one copy per " +
            "process is right and safe from several threads, add it to " + nameof(StaticStateTests) + "." +
            nameof(Allowed) + " with the reason.");
        // Has to come after the loop, because Fits is what fills _typesUsed. A type entry such as
        // Pellun.Engine.Mesh counts as used only if judging some static field came upon that type.
        seen.UnionWith(_typesUsed.Select(TypeName));
        var stale = Allowed.Keys.Where(k => !seen.Contains(k)).Order().ToArray();
        Assert.True(stale.Length == 0,
            "Listed but no longer a shared static field (take them off the list):\n  " + string.Join("\n  ", stale));
    }

    // the shared tables are only read: a real match from the boot scene leaves every one as it found it
    [Fact]
    public void A_match_leaves_every_shared_table_as_it_was()
    {
        // An unlisted field gives null here, which matches neither constant, so it is left out.
        var tables = StaticFields().Where(f => Allowed.GetValueOrDefault(NameOf(f)) is Table or Once).ToArray();
        // Guards the selection: if an entry names no existing field, or two fields share one name,
        // the counts differ and the test stops instead of comparing the wrong set.
        Assert.Equal(Allowed.Count(e => e.Value is Table or Once), tables.Length);
        // Reading a field runs its type initialiser, so the table is filled before the match
        // begins. The snapshot is text, because a kept reference would show later writes in both
        // copies. Collections and structs are rendered by content, while an object of an ordinary
        // class is rendered by type name and identity hash, so for those only a replacement shows.
        var before = tables.Select(f => Render(f.GetValue(null))).ToArray();

        WorldThread.Run("tables", _ =>
        {
            // The run gets a new directory of its own for its data, so it neither reads nor leaves
            // anything in another run's files.
            string data = Directory.CreateTempSubdirectory("pellun-tables-").FullName;
            try
            {
                var host = new HeadlessHost();
                Application.UseDataPath(data);
                Pellun.Content.ContentRoot.RegisterAll();
                com.brantio.pellun.RunSeed.Apply(3);
                Pellun.Game.Hosting.RunOptions.Use(new Pellun.Game.Hosting.RunOptions { Seed = 3, Autoplay = true });
                SceneManager.LoadScene(0);
                // The match must reach its end screen within the limit of 60 * 150 = 9000. Without
                // this check a run that stalled early would leave the tables unchanged and prove
                // nothing.
                Assert.True(host.RunUntil(() => com.brantio.pellun.UIShow.IsEndUIShow, 60 * 150), "the match never ended");
            }
            finally
            {
                // Runs even when the assertion above throws. The data path is reset before its
                // directory goes, and an IOException from the delete is dropped so that it cannot
                // replace the real test result.
                Application.UseDataPath(null);
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        });

        // Index i pairs a field with its snapshot, which works because tables was made into an
        // array once and keeps its order.
        var changed = tables.Where((f, i) => Render(f.GetValue(null)) != before[i]).Select(NameOf).ToArray();
        Assert.True(changed.Length == 0, "A match changed these shared tables (give each world its own copy):\n  " + string.Join("\n  ", changed));
    }

    // the contents, deeply: what a write into a table would change
    private static string Render(object? v) => v switch
    {
        null => "null",
        string text => '"' + text + '"',
        Delegate d => d.Method.DeclaringType + "." + d.Method.Name,
        System.Collections.IDictionary map => "{" + string.Join(", ", map.Keys.Cast<object>().Select(k => Render(k) + ": " + Render(map[k]))) + "}",
        System.Collections.IEnumerable items => "[" + string.Join(", ", items.Cast<object?>().Select(Render)) + "]",
        _ when IsLazy(v.GetType()) => Render(v.GetType().GetProperty("Value")!.GetValue(v)),
        _ when v.GetType().IsPrimitive || v.GetType().IsEnum => v.ToString()!,
        _ when v.GetType().IsValueType => "(" + string.Join(", ", InstanceFields(v.GetType()).Select(f => Render(f.GetValue(v)))) + ")",
        _ => v.GetType().Name + "#" + RuntimeHelpers.GetHashCode(v),
    };

    /// <summary>
    /// GetTypes also returns nested and compiler-made types, so the backing fields of
    /// auto-properties and events and the caches of lambdas come through here as well. DeclaredOnly
    /// ties a field to the type that declares it, which is the name the list uses.
    /// </summary>
    private static IEnumerable<FieldInfo> StaticFields() =>
        GameAssemblies.SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));

    // the rule itself, on fields of each kind
    [Theory]
    [InlineData(nameof(Samples.Constant), true)]
    [InlineData(nameof(Samples.Number), true)]
    [InlineData(nameof(Samples.Name), true)]
    [InlineData(nameof(Samples.Colour), true)]
    [InlineData(nameof(Samples.Pure), true)]
    [InlineData(nameof(Samples.MethodGroup), true)]
    [InlineData(nameof(Samples.Pattern), true)]
    [InlineData(nameof(Samples.InWorld), true)]
    [InlineData(nameof(Samples.Gate), true)]
    [InlineData(nameof(Samples.Once), true)]
    [InlineData(nameof(Samples.Frozen), true)]
    [InlineData(nameof(Samples.Settled), true)]
    [InlineData(nameof(Samples.Count), false)]
    [InlineData(nameof(Samples.Setting), false)]
    [InlineData(nameof(Samples.Changed), false)]
    [InlineData(nameof(Samples.PerThread), false)]
    [InlineData(nameof(Samples.Items), false)]
    [InlineData(nameof(Samples.Digits), false)]
    [InlineData(nameof(Samples.Captures), false)]
    [InlineData(nameof(Samples.Holder), false)]
    [InlineData(nameof(Samples.Wrapped), false)]
    [InlineData(nameof(Samples.OnceList), false)]
    [InlineData(nameof(Samples.Sequence), false)]
    public void The_rule_tells_fields_that_can_change_from_those_that_cannot(string member, bool fits)
    {
        // Looked up through NameOf, not GetField, because the field behind Setting is really
        // called <Setting>k__BackingField. The leading dot makes the whole member name match and
        // not just its ending, and Single throws if none or several match.
        var field = typeof(Samples).GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            .Single(f => NameOf(f).EndsWith("." + member, StringComparison.Ordinal));
        Assert.Equal(fits, Fits(field));
    }

    /// <summary>
    /// State and Box have the same writable field on purpose. State passes because it sits behind a
    /// WorldLocal, Box fails because it sits directly in a static field.
    /// </summary>
    private sealed class State { public int Value = 1; }
    private sealed class Box { public int Value = 1; }
    /// <summary>
    /// The positional properties of a record class are init-only, so their backing fields are
    /// readonly and the walk over the value accepts them.
    /// </summary>
    private sealed record Settings(string Name, int Size);
    /// <summary>
    /// Readonly on the outside does not help here: the walk goes on into the List&lt;int&gt;, whose
    /// own fields are not readonly.
    /// </summary>
    private readonly record struct Wrapper(List<int> Items);

    /// <summary>
    /// The members down to Settled have to pass and those from Count to Sequence have to fail. A
    /// new sample also needs its InlineData line above, or nothing checks it.
    /// </summary>
    private static class Samples
    {
        public const int Constant = 1;
        public static readonly int Number = 2;
        public static readonly string Name = "blob";
        public static readonly Color Colour = new(1f, 0.5f, 0f, 1f);
        /// <summary>
        /// A lambda that captures nothing still has a target, the single instance of the compiler's
        /// &lt;&gt;c class, so a test for a null target alone would refuse it.
        /// </summary>
        public static readonly Func<int, int> Pure = static x => x + 1;
        /// <summary>
        /// A delegate to a static method has a null Target, the other way for a delegate to pass.
        /// </summary>
        public static readonly Func<int, int> MethodGroup = Math.Abs;
        public static readonly Regex Pattern = new("^a+$");
        /// <summary>
        /// Accepted for its wrapper alone: the rule does not look into State, which can change.
        /// </summary>
        public static readonly WorldLocal<State> InWorld = new();
        /// <summary>
        /// An instance of exactly object has no fields, so it passes by value. Judged by type alone
        /// it would fail, since a field of type object can hold anything.
        /// </summary>
        public static readonly object Gate = new();
        /// <summary>
        /// Judged by the string in Lazy&lt;string&gt;; the factory is not run by the rule.
        /// </summary>
        public static readonly Lazy<string> Once = new(() => "made");
        public static readonly FrozenSet<string> Frozen = new[] { "a", "b" }.ToFrozenSet();
        public static readonly Settings Settled = new("small", 3);

        public static int Count;
        public static int Setting { get; set; }
        /// <summary>
        /// The compiler keeps the subscribers in a private field with the event's name. It is not
        /// readonly, so the event fails like a plain static field.
        /// </summary>
        public static event Action? Changed;
        [ThreadStatic] public static int PerThread;
        public static readonly List<int> Items = [];
        /// <summary>
        /// Readonly fixes the reference, not the elements: Digits[0] = 9 would still work. Arrays
        /// are refused whatever their element type.
        /// </summary>
        public static readonly int[] Digits = [1, 2, 3];
        public static readonly Func<int> Captures = Counter();
        public static readonly Box Holder = new();
        public static readonly Wrapper Wrapped = new([]);
        /// <summary>
        /// The Lazy is no obstacle here, its argument is: List&lt;int&gt; can change after it was
        /// made.
        /// </summary>
        public static readonly Lazy<List<int>> OnceList = new(() => []);
        /// <summary>
        /// The declared interface tells nothing about the contents. The field is judged by the
        /// List&lt;int&gt; it really holds.
        /// </summary>
        public static readonly IEnumerable<int> Sequence = new List<int>();

        private static Func<int> Counter()
        {
            // The returned lambda captures n, so n lives in a DisplayClass object that the
            // delegate keeps as its target. Calls give 1, 2, 3, which is state hidden behind a
            // readonly field.
            int n = 0;
            return () => ++n;
        }

        public static void Touch()
        {
            Count++;
            PerThread++;
            Changed?.Invoke();
        }
    }

    // the one rule
    private bool Fits(FieldInfo field)
    {
        // Has to come before the IsInitOnly test: a const is literal and not init-only, so it
        // would be refused there.
        if (field.IsLiteral) return true;
        // This comes before the readonly test as well, because the cached delegates are stored on
        // first use and their fields are not readonly.
        var owner = field.DeclaringType!;
        // the compiler's caches of lambdas that capture nothing and of static method groups
        if (IsCompilerCache(owner) && (field.Name == "<>9" || typeof(Delegate).IsAssignableFrom(field.FieldType)))
            return true;
        // From here on the field itself cannot be reassigned, so the remaining question is whether
        // what it holds can change.
        if (!field.IsInitOnly) return false;
        var t = field.FieldType;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(WorldLocal<>)) return true;
        // The field of an open generic type has no single value and GetValue would throw, so only
        // the declared type can be judged. That is stricter: a lock declared as object passes in
        // an ordinary class but is refused here and needs an entry.
        if (owner.ContainsGenericParameters) return Unchangeable(t);
        // Judging the actual value lets a field declared as an interface or base class pass when
        // its object qualifies. The set compares by reference, since records and other types with
        // their own Equals could make two different objects look like one already visited.
        return Unchangeable(field.GetValue(null), new HashSet<object>(ReferenceEqualityComparer.Instance));
    }

    // a value that cannot change once made, judged by what it holds: every field of a class readonly (a struct
    // in a readonly field cannot be changed in place, so its own fields need not be), down to values such as
    // numbers, strings, delegates to lambdas that capture nothing, a lock object or a listed shared type
    private bool Unchangeable(object? value, HashSet<object> seen)
    {
        // Reached only through readonly fields or structs inside them, so a null found here stays
        // null.
        if (value == null) return true;
        var t = value.GetType();
        if (t == typeof(object) || Plain(t)) return true;
        // A delegate can chain several methods, and one of them with a target that holds state is
        // enough to refuse it.
        if (value is Delegate d) return d.GetInvocationList().All(x => x.Target == null || IsCompilerCache(x.Target.GetType()));
        // These go to the check by type. A Lazy changes its own private fields when it makes its
        // value, so walking them would refuse it although what callers see stays the same; an
        // array is refused there outright.
        if (t.IsArray || IsLazy(t) || ImmutableCollection(t) != null) return Unchangeable(t);
        // Ends cycles: an object met again adds nothing, since its first visit already decides the
        // outcome. Structs are left out because reflection boxes them anew on each read, so their
        // reference would never repeat.
        if (!t.IsValueType && !seen.Add(value)) return true;
        // For Settled the fields hold "small" and 3, both readonly and plain, so it passes. For
        // Holder the field Value is not readonly, so it fails before its value is read.
        return InstanceFields(t).All(f => (t.IsValueType || f.IsInitOnly) && Unchangeable(f.GetValue(value), seen));
    }

    // the same, judged by the type alone
    private bool Unchangeable(Type t) => Unchangeable(t, []);

    /// <summary>
    /// Has to hold for whatever a field of this type could contain, so it refuses types that the
    /// check by value might accept after seeing the object.
    /// </summary>
    private bool Unchangeable(Type t, HashSet<Type> visiting)
    {
        if (Plain(t)) return true;
        // Lets a type that contains itself, such as a linked node, come to an end. Answering true
        // is sound because a refusal on the first visit has already made the whole walk false.
        if (!visiting.Add(t)) return true;
        // The collection is fixed, but its elements may not be: ImmutableArray<string> passes and
        // ImmutableArray<List<int>> fails. A dictionary has both its key and its value type
        // checked.
        if (ImmutableCollection(t) is { } c) return c.GetGenericArguments().All(a => Unchangeable(a, visiting));
        // made once on first use, safely from any thread
        if (IsLazy(t)) return Unchangeable(t.GetGenericArguments()[0], visiting);
        // A variable of one of these types can refer to something changeable that the type does
        // not reveal, and array elements can be overwritten.
        if (t.IsArray || t.IsGenericParameter || t.IsInterface || t == typeof(object) || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (!t.IsValueType && !t.IsSealed) return false;    // a subclass could add what changes
        return InstanceFields(t).All(f => (t.IsValueType || f.IsInitOnly) && Unchangeable(f.FieldType, visiting));
    }

    /// <summary>
    /// The base cases of both walks, accepted without looking at fields. MemberInfo and Regex are
    /// matched with subclasses, since the runtime's Type objects and generated patterns are
    /// subclasses. Listed comes last because it records its hit, so it is asked only when nothing
    /// else accepts the type.
    /// </summary>
    private bool Plain(Type t) =>
        t.IsPrimitive || t.IsEnum || t.IsPointer || t == typeof(string) || t == typeof(decimal) || t == typeof(DateTime)
        || t == typeof(TimeSpan) || t == typeof(Guid) || typeof(MemberInfo).IsAssignableFrom(t) || typeof(Regex).IsAssignableFrom(t)
        || Derives(t, typeof(System.Buffers.SearchValues<>)) || Listed(t);

    private static bool IsLazy(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Lazy<>);

    // the immutable and frozen collections (a frozen one is often a non-generic subclass)
    private static Type? ImmutableCollection(Type t)
    {
        // Climbs the base classes and returns the closed generic type it finds first, such as
        // FrozenSet<string>, because the caller needs its type arguments. Null means not such a
        // collection.
        for (var k = t; k != null; k = k.BaseType)
            if (k.IsGenericType && (k.Namespace == typeof(ImmutableArray).Namespace || k.Namespace == typeof(FrozenSet).Namespace)) return k;
        return null;
    }

    /// <summary>
    /// Not a pure query: a hit is remembered in _typesUsed, which keeps the type's entry from being
    /// reported as stale.
    /// </summary>
    private bool Listed(Type t)
    {
        if (!SharedTypes.Contains(t)) return false;
        _typesUsed.Add(t);
        return true;
    }

    /// <summary>
    /// SearchValues&lt;char&gt; is not equal to SearchValues&lt;&gt;, so each generic base is
    /// reduced to its definition before comparing. The climb is needed because the objects in use
    /// are instances of subclasses.
    /// </summary>
    private static bool Derives(Type t, Type generic)
    {
        for (var k = t; k != null; k = k.BaseType)
            if (k.IsGenericType && k.GetGenericTypeDefinition() == generic) return true;
        return false;
    }

    /// <summary>
    /// Both &lt;&gt;c and &lt;&gt;c__DisplayClass0_0 start the same way, but the second holds
    /// captured variables and must not pass. &lt;&gt;O holds the cached delegates to static
    /// methods. The attribute is required for either name, as &amp;&amp; applies to the whole
    /// bracket.
    /// </summary>
    private static bool IsCompilerCache(Type t) =>
        (t.Name.StartsWith("<>c", StringComparison.Ordinal) && !t.Name.Contains("DisplayClass", StringComparison.Ordinal) || t.Name == "<>O")
        && t.IsDefined(typeof(CompilerGeneratedAttribute));

    /// <summary>
    /// GetFields on a subclass does not return the private fields of its bases, so the chain is
    /// climbed level by level. Otherwise a writable private field in a base class would go unseen.
    /// </summary>
    private static IEnumerable<FieldInfo> InstanceFields(Type t)
    {
        for (var k = t; k != null && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    /// <summary>
    /// Gives the spelling used by the keys of Allowed: &lt;LastDrawnCount&gt;k__BackingField
    /// becomes LastDrawnCount. The field of an event already has the event's name.
    /// </summary>
    private static string NameOf(FieldInfo field)
    {
        string member = field.Name;
        if (member.StartsWith('<') && member.EndsWith(">k__BackingField", StringComparison.Ordinal)) member = member[1..member.IndexOf('>')];
        return TypeName(field.DeclaringType!) + "." + member;
    }

    /// <summary>
    /// Drops the generic arity and turns nesting into dots, so Ns.Outer`1+Inner becomes
    /// Ns.Outer.Inner. FullName can be null for some generic types, hence the fallback to Name.
    /// </summary>
    private static string TypeName(Type t) =>
        Regex.Replace(t.FullName ?? t.Name, "`[0-9]+", "").Replace('+', '.');

    private static string Describe(FieldInfo field)
    {
        // Only words the failure message. An event is recognised by asking the type for an event
        // with the field's name, since the field itself looks like any other delegate field.
        string kind = field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal) ? "auto-property"
            : field.DeclaringType!.GetEvent(field.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic) != null ? "event"
            : "field";
        return $"{(field.IsInitOnly ? "readonly " : "")}{kind} of {field.FieldType.Name}";
    }
}
