/*
 * Validates the game's content by walking it in a fixed order and stopping at the first fault,
 * which travels up as an InvalidDataException. Config assets and behaviour trees go through
 * LoadData, which tests text lengths and JSON shape before the object is built; a Check overload
 * or the tree's own validation then judges the values. CheckBeforeStart turns a fault into a
 * printed line and an exit code, while CheckOnce lets it reach the caller. Both record the folder
 * that passed in per-world state, and CheckOnce reads it to skip repeat work. The Swallowables
 * source must be set beforehand, because a null one skips that check.
 */
using System.Text.Json;
using BrantioFramework.Runtime;
using BrantioFramework.Runtime.Ads;
using BrantioFramework.Runtime.Market;
using Pellun.Engine;
using Pellun.Game.Standins.Ads;

namespace com.brantio.pellun;

/// <summary>
/// Refuses content the game cannot play through, naming the file and the entry. Every data file, behaviour tree
/// and dictionary the game reads is checked here before the first scene; a check of something new goes into
/// <see cref="CheckAll"/> and throws <see cref="Bad"/>.
/// </summary>
public static partial class GameDataCheck
{
    /// <summary>Highest level a rival can reach, whatever the player's limit says.</summary>
    public const int RivalMaxLevel = 20;

    /// <summary>Exit code of a game stopped by broken content.</summary>
    public const int BadContentExitCode = 3;

    /// <summary>The largest content file the game reads (the shipped ones are a few KB).</summary>
    public const long MaxFileBytes = 16L << 20;

    /// <summary>The longest text of a data file or dictionary, in UTF-16 units (the shipped ones are under a hundred).</summary>
    public const int MaxTextLength = 4096;

    /// <summary>The behaviour trees of the three difficulties.</summary>
    public static readonly string[] TreePaths = { "AI/SmpleBe", "AI/MidBe", "AI/HardBe" };

    /// <summary>Checks every asset in turn; throws InvalidDataException naming the first fault.</summary>
    public static void CheckAll(int skinCount)
    {
        // Sizes come first because the later steps read whole files into memory; an oversized file
        // is refused from its length alone.
        CheckSizes();
        Check(LoadData<PropConfig>("Config/PropConfig", everyField: true));
        // The skin count comes from the caller, so the name list is measured against the templates
        // the game really has.
        Check(LoadData<PellunProperty>("Config/PellunConfig", everyField: true), skinCount);
        Check(LoadData<NameDatabase>("Database/" + nameof(NameDatabase), everyField: true));
        Check(LoadData<TierDatabase>("Database/" + nameof(TierDatabase), everyField: true));
        Check(LoadData<BuildConfiguration>(BuildConfiguration.ResourcePath, everyField: true));
        // A missing framework setting or test-network timing keeps the default written in its class.
        Check(LoadData<FrameworkSettings>(FrameworkSettings.ResourcePath, everyField: false, optional: true));
        Check(LoadData<TestAdSettings>(TestAdSettings.ResourcePath, everyField: false, optional: true));
        Check(LoadData<ProfileSettings>(ProfileSettings.ResourcePath, everyField: true));
        // Platforms without a config path give null, which OfType drops, and Distinct keeps a path
        // shared by several platforms from being checked twice.
        foreach (var path in Enum.GetValues<MarketPlatform>().Select(AdConfig.PathFor).OfType<string>().Distinct())
            Check(path, LoadData<AdConfig>(path, everyField: true));
        foreach (var path in TreePaths) CheckTree(path);
        // This pass reads each XML file on its own, whatever its name; the next one needs the
        // fixed set of files and compares the languages with each other. The swallowables follow
        // because they look up kind names in the dictionary tables.
        CheckDictionaries();
        CheckDictionaries(Texts.Shipped);
        CheckSwallowables();
    }

    /// <summary>
    /// Held through WorldLocal, so one world's passed folder and swallowable source do not leak
    /// into another's.
    /// </summary>
    private sealed class State
    {
        /// <summary>
        /// Null until a full check has succeeded in this world; a failed check leaves it as it was.
        /// </summary>
        public string? PassedRoot;
        public Func<IEnumerable<SwallowableKind>>? Swallowables;
    }

    private static readonly WorldLocal<State> s_state = new();

    private static string? s_PassedRoot { get => s_state.Value.PassedRoot; set => s_state.Value.PassedRoot = value; }

    /// <summary>Checks the content once per content folder and world; the bootstrap of every world calls it.</summary>
    public static void CheckOnce(int skinCount)
    {
        // The folder is compared rather than a plain flag, so pointing the resources at another
        // folder makes the check run again.
        if (s_PassedRoot == Resources.RootDirectory) return;
        CheckAll(skinCount);
        // Recorded only after CheckAll returns. If it throws, the next call checks again instead
        // of accepting broken content.
        s_PassedRoot = Resources.RootDirectory;
    }

    /// <summary>
    /// Runs <see cref="CheckAll"/> before the first scene. On a fault writes one line naming it and returns
    /// <see cref="BadContentExitCode"/>; 0 when the content is sound.
    /// </summary>
    public static int CheckBeforeStart(int skinCount, TextWriter error)
    {
        try
        {
            // Runs without looking at the recorded folder, so this entry point does the full check
            // at each call.
            CheckAll(skinCount);
            // Spares the world a second full check: a later CheckOnce on the same folder returns
            // at once.
            s_PassedRoot = Resources.RootDirectory;
            return 0;
        }
        catch (InvalidDataException e)
        {
            // Only content faults become an exit code. Another exception type is a fault of the
            // program and passes through with its stack trace.
            return Report(e.Message, error);
        }
    }

    /// <summary>Writes a content fault as the one line the player sees and gives the exit code for it.</summary>
    public static int Report(string message, TextWriter error)
    {
        // Messages can carry line breaks from a parser or from the content itself; they become
        // spaces so that the fault stays on one line.
        error.WriteLine("[content] The game cannot start: " + message.ReplaceLineEndings(" "));
        error.Flush();
        return BadContentExitCode;
    }

    /// <summary>The fault of one entry of an asset: "file: entry what".</summary>
    public static InvalidDataException Bad(string asset, string entry, string what) => new($"{FileName(asset)}: {entry} {what}.");

    /// <summary>
    /// Reads a JSON data asset for the check: its shape first, then the object through the resource cache, so the
    /// game later uses the very object that passed.
    /// </summary>
    public static T LoadData<T>(string asset, bool everyField, bool optional = false) where T : class
    {
        string file = Path.Combine(Resources.RootDirectory, asset + ".json");
        if (!File.Exists(file))
        {
            // A missing optional file gives an object holding its class defaults, which then goes
            // through the same value checks as a loaded one. The true argument lets a non-public
            // constructor be used.
            if (optional) return (T)Activator.CreateInstance(typeof(T), true)!;
            throw new InvalidDataException($"{FileName(asset)} is missing.");
        }
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Access and disk errors are turned into the one exception type that CheckBeforeStart
            // handles; the cause is kept as the inner exception.
            throw new InvalidDataException($"{FileName(asset)} cannot be read: {e.Message}", e);
        }
        try
        {
            // Comments and trailing commas are accepted, so hand-edited files may contain them.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            CheckTexts(asset, doc.RootElement, "");
            // Compares the JSON with the members of T before deserialising, so a wrong entry is
            // reported by its place in the file. With everyField false, entries left out are
            // tolerated.
            DataAssetShape.Check(asset, doc.RootElement, typeof(T), everyField);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{FileName(asset)} is not valid JSON (line {e.LineNumber + 1}): {FirstSentence(e.Message)}", e);
        }
        try
        {
            // The null case throws an exception without an inner one, so the filter below lets it
            // pass with its message unchanged.
            return Resources.Load<T>(asset) ?? throw new InvalidDataException($"{FileName(asset)} is not a {typeof(T).Name}.");
        }
        catch (InvalidDataException e) when (e.InnerException is JsonException je)
        {
            // The loader wraps a value it cannot convert in an InvalidDataException; the inner
            // JsonException is unpacked here because its Path tells which entry is wrong.
            throw new InvalidDataException($"{FileName(asset)}: {je.Path} cannot be read: {FirstSentence(je.Message)}", e);
        }
    }

    /// <summary>Every file of the content is at most <see cref="MaxFileBytes"/>: one far larger could never be meant, and would stall the start.</summary>
    public static void CheckSizes()
    {
        string root = Resources.RootDirectory;
        // A missing root is not reported here; the first required asset that LoadData fails to
        // find names the problem.
        if (!Directory.Exists(root)) return;
        // Ordinal order makes the same file the first fault on every machine, whatever order the
        // file system lists them in.
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // The length comes from the file system without opening the file. A file of exactly
            // 16,777,216 bytes passes and one byte more is refused.
            long size = new FileInfo(file).Length;
            if (size > MaxFileBytes)
                throw new InvalidDataException($"{Path.GetRelativePath(root, file).Replace('\\', '/')} is {size} bytes long; a content file may have at most {MaxFileBytes} bytes.");
        }
    }

    /// <summary>Every text of a JSON asset, names of members included, is at most <see cref="MaxTextLength"/> long.</summary>
    private static void CheckTexts(string asset, JsonElement e, string path)
    {
        // Walks the tree recursively and builds the path on the way: a Name inside the first
        // element of Tiers is reported as "Tiers[0].Name". Numbers, booleans and nulls hold no
        // text and fall through.
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                int n = e.GetString()!.Length;
                if (n > MaxTextLength) throw Bad(asset, path.Length == 0 ? "the text" : path, $"is a text of {n} characters; a text may have at most {MaxTextLength}");
                break;
            case JsonValueKind.Object:
                foreach (var m in e.EnumerateObject())
                {
                    string at = path.Length == 0 ? m.Name : path + "." + m.Name;
                    // The name is tested before its value is visited, and only its first 40
                    // characters go into the message, which would otherwise repeat the whole
                    // oversized name.
                    if (m.Name.Length > MaxTextLength)
                        throw Bad(asset, (path.Length == 0 ? "" : path + ".") + m.Name[..40] + "…", $"is a member name of {m.Name.Length} characters; a text may have at most {MaxTextLength}");
                    CheckTexts(asset, m.Value, at);
                }
                break;
            case JsonValueKind.Array:
                int k = 0;
                foreach (var item in e.EnumerateArray()) CheckTexts(asset, item, $"{path}[{k++}]");
                break;
        }
    }

    public static void Check(PropConfig c)
    {
        const string a = "Config/PropConfig";
        if (c.maxLevel < 1) throw Bad(a, "maxLevel", $"is {c.maxLevel}; it must be at least 1");
        // The table needs an entry for each level from 0 to the highest one, hence the extra 1.
        // With maxLevel 15 the rivals' 20 decides and 21 entries are needed; with maxLevel 30 it
        // is 31.
        int speedNeed = Math.Max(RivalMaxLevel, c.maxLevel) + 1;
        if (c.SpeedChangedConfig.Count < speedNeed)
            throw Bad(a, "SpeedChangedConfig", $"has {c.SpeedChangedConfig.Count} entries; levels up to {speedNeed - 1} need {speedNeed}");
        // The camera table must reach the player's level cap, and also match the magnification
        // table as far as rival levels go. With maxLevel 15 and 18 magnifications, max(16, min(18,
        // 21)) asks for 18 entries; with 40 magnifications it asks for 21.
        int camNeed = Math.Max(c.maxLevel + 1, Math.Min(c.MagnificationConfig.Count, RivalMaxLevel + 1));
        if (c.CameraChangedConfig.Count < camNeed)
            throw Bad(a, "CameraChangedConfig", $"has {c.CameraChangedConfig.Count} entries; {camNeed} are needed");
        if (c.MagnificationConfig.Count == 0) throw Bad(a, "MagnificationConfig", "is empty");
        Positive(a, nameof(c.MagnificationConfig), c.MagnificationConfig);
        Positive(a, nameof(c.CameraChangedConfig), c.CameraChangedConfig);
        Positive(a, nameof(c.SpeedChangedConfig), c.SpeedChangedConfig);
        // Equal limits are allowed, which pins the value. With the minimum also required to be
        // above 0 further down, the maximum is above 0 as well.
        if (c.speed_min > c.speed_max) throw Bad(a, "speed_min", "is above speed_max");
        if (c.high_min > c.high_max) throw Bad(a, "high_min", "is above high_max");
        if (c.distance_min > c.distance_max) throw Bad(a, "distance_min", "is above distance_max");
        Positive(a, "speed_min", c.speed_min);
        Positive(a, "playerspeedChanged", c.playerspeedChanged);
        Positive(a, "speedChanged", c.speedChanged);
        Positive(a, "high_min", c.high_min);
        Positive(a, "distance_min", c.distance_min);
        Positive(a, "scale_min", c.scale_min);
        Positive(a, "eattime", c.eattime);
        Positive(a, "change_GradeMultiple", c.change_GradeMultiple);
        Positive(a, "change_high", c.change_high);
        Positive(a, "change_distance", c.change_distance);
        Positive(a, "CameraSpeed", c.CameraSpeed);
        // Damping may be 0, unlike the speeds, distances and scale above.
        NotNegative(a, "rotationDamping", c.rotationDamping);
        NotNegative(a, "heightDamping", c.heightDamping);
        foreach (var (key, v) in c.PellunOfConfig)
        {
            if (v.rank < 1) throw Bad(a, $"PellunOfConfig[\"{key}\"].rank", $"is {v.rank}; it must be at least 1");
            if (v.grade < 1) throw Bad(a, $"PellunOfConfig[\"{key}\"].grade", $"is {v.grade}; it must be at least 1");
            // Written as a negated comparison so that NaN is refused too; "scale_up <= 0" would
            // let it through.
            if (!(v.scale_up > 0f)) throw Bad(a, $"PellunOfConfig[\"{key}\"].scale_up", $"is {v.scale_up}; it must be above 0");
        }
    }

    public static void Check(PellunProperty p, int skinCount)
    {
        const string a = "Config/PellunConfig";
        // Extra names do no harm; only a list shorter than the skins is refused, since a skin
        // would then have no name.
        if (p.PellunName.Count < skinCount) throw Bad(a, "PellunName", $"has {p.PellunName.Count} names for {skinCount} skins");
        NoBlank(a, nameof(p.PellunName), p.PellunName);
    }

    public static void Check(NameDatabase n)
    {
        const string a = "Database/NameDatabase";
        if (n.ChineseSimplifiedValues.Count == 0) throw Bad(a, "ChineseSimplifiedValues", "is empty");
        NoBlank(a, nameof(n.ChineseSimplifiedValues), n.ChineseSimplifiedValues);
        // a composed name takes one word of each list
        foreach (var (entry, list) in new[] { ("FirstWord", n.FirstWord), ("SecondWord", n.SecondWord), ("ThirdWord", n.ThirdWord) })
        {
            // The rival name draw picks from these lists, so an empty one leaves nothing to
            // compose a name from.
            if (list.Count == 0) throw Bad(a, entry, "is empty");
            NoBlank(a, entry, list);
        }
    }

    public static void Check(TierDatabase t)
    {
        const string a = "Database/TierDatabase";
        if (t.Tiers.Count == 0) throw Bad(a, "Tiers", "is empty");
        for (int k = 0; k < t.Tiers.Count; k++)
        {
            var tier = t.Tiers[k];
            // Checked before the rest of the tier because the later messages quote the name.
            if (string.IsNullOrWhiteSpace(tier.Name)) throw Bad(a, $"Tiers[{k}].Name", "is blank");
            // The null test comes first because a null list would make the loop below crash
            // instead of naming the tier.
            if (tier.Divisions == null || tier.Divisions.Count == 0) throw Bad(a, $"Tiers[{k}] ({tier.Name}).Divisions", "is empty");
            for (int d = 0; d < tier.Divisions.Count; d++)
                if (tier.Divisions[d].PromotionRequire <= 0)
                    throw Bad(a, $"Tiers[{k}] ({tier.Name}).Divisions[{d}].PromotionRequire",
                        $"is {tier.Divisions[d].PromotionRequire}; it must be above 0");
        }
        // Images are tried in a second pass, so the structure of the whole ladder is sound before
        // a sprite is loaded.
        for (int k = 0; k < t.Tiers.Count; k++)
        {
            var tier = t.Tiers[k];
            // A blank path is caught before the load is attempted. Loading the sprite is the real
            // test: a path that looks right but finds nothing is refused.
            foreach (var (entry, sprite) in new[] { ("Icon", tier.Icon), ("Star", tier.Star) })
                if (string.IsNullOrWhiteSpace(sprite) || Resources.Load<Sprite>(sprite) == null)
                    throw Bad(a, $"Tiers[{k}] ({tier.Name}).{entry}", $"names the image \"{sprite}\", which the game does not have");
        }
    }

    public static void Check(BuildConfiguration b)
    {
        const string a = BuildConfiguration.ResourcePath;
        NotNegative(a, "MainVer", b.MainVer);
        NotNegative(a, "SubVer", b.SubVer);
        NotNegative(a, "BuildVer", b.BuildVer);
    }

    public static void Check(FrameworkSettings s)
    {
        const string a = FrameworkSettings.ResourcePath;
        if (s.SaveDirPath.Length == 0 || s.SaveDirPath.Contains(".."))
            throw Bad(a, "SaveDirPath", $"is \"{s.SaveDirPath}\"; it must name a folder inside the data folder");
        // A time limit or reply size of 0 would leave no room for an answer, so zero is refused
        // along with negatives.
        Positive(a, "NetworkTimeTimeoutSeconds", s.NetworkTimeTimeoutSeconds);
        Positive(a, "ServerTimeoutSeconds", s.ServerTimeoutSeconds);
        Positive(a, "NetworkReplyMaxBytes", s.NetworkReplyMaxBytes);
        WebAddress(a, "NetworkTimeServer", s.NetworkTimeServer);
        WebAddress(a, "ServerDomain", s.ServerDomain);
        // An empty port is accepted as not set. Otherwise the text must parse as a whole number in
        // range: "443" passes, while "0", "65536" and "http" do not.
        if (s.ServerPort.Length > 0 && !(int.TryParse(s.ServerPort, out int port) && port is > 0 and <= 65535))
            throw Bad(a, "ServerPort", $"is \"{s.ServerPort}\"; it must be a port number from 1 to 65535, or empty");
    }

    public static void Check(TestAdSettings s)
    {
        const string a = TestAdSettings.ResourcePath;
        // The delays and lengths may be 0, but the banner refresh below is an interval and must be
        // above 0.
        NotNegative(a, "LoadDelaySeconds", s.LoadDelaySeconds);
        NotNegative(a, "RewardedVideoSeconds", s.RewardedVideoSeconds);
        NotNegative(a, "InterstitialSeconds", s.InterstitialSeconds);
        NotNegative(a, "SplashSeconds", s.SplashSeconds);
        NotNegative(a, "FullScreenVideoSeconds", s.FullScreenVideoSeconds);
        Positive(a, "BannerRefreshSeconds", s.BannerRefreshSeconds);
    }

    public static void Check(ProfileSettings s)
    {
        // The length is counted in UTF-8 bytes, not characters: sixteen plain ASCII letters pass,
        // while sixteen "é" make 32 bytes and ten make 20, which fails. The message gives the
        // length only and leaves the key out.
        int bytes = System.Text.Encoding.UTF8.GetByteCount(s.Key);
        if (bytes is not (16 or 24 or 32))
            throw Bad(ProfileSettings.ResourcePath, "Key", $"is {bytes} bytes long; a key must be 16, 24 or 32 bytes");
    }

    /// <summary>
    /// Takes the asset path as an argument because several ad configs share this class, and a fault
    /// must name the one it sits in.
    /// </summary>
    public static void Check(string asset, AdConfig c)
    {
        if (string.IsNullOrWhiteSpace(c.AppId)) throw Bad(asset, "AppId", "is blank");
        if (string.IsNullOrWhiteSpace(c.RewardVideoId)) throw Bad(asset, "RewardVideoId", "is blank");
        // The splash id matters only while the splash is switched on, so a config without one may
        // leave it blank.
        if (c.ShowSplash && string.IsNullOrWhiteSpace(c.SplashId)) throw Bad(asset, "SplashId", "is blank while ShowSplash is on");
    }

    /// <summary>A behaviour tree must exist, read, and build: every task, variable and value known.</summary>
    public static void CheckTree(string asset)
    {
        // the shape first: a misspelt "children" would leave a task without them
        var tree = LoadData<BehaviorTreeAsset>(asset, everyField: false);
        try
        {
            tree.Validate(FileName(asset));
        }
        catch (InvalidDataException e)
        {
            // The validator is handed the file name and may already have put it in its message; it
            // is added only when absent, so that it is not printed twice.
            throw new InvalidDataException(e.Message.Contains(FileName(asset), StringComparison.Ordinal) ? e.Message : $"{FileName(asset)}: {e.Message}", e);
        }
    }

    /// <summary>Every dictionary of every language folder must read as a dictionary.</summary>
    public static void CheckDictionaries()
    {
        string root = Path.Combine(Resources.RootDirectory, "Localization");
        if (!Directory.Exists(root)) throw new InvalidDataException("Localization is missing.");
        foreach (var dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
        {
            // A folder whose name is not a Language value is passed over without a fault. The
            // match is case-sensitive.
            if (!Enum.TryParse<Language>(Path.GetFileName(dir), out var language)) continue;
            foreach (var file in Directory.GetFiles(dir, "*.xml").Order(StringComparer.Ordinal))
            {
                // Forward slashes make the message read the same on every platform.
                string asset = Path.GetRelativePath(Resources.RootDirectory, file).Replace('\\', '/');
                try
                {
                    // The returned keys are not used; the call is made for the exceptions it
                    // throws on bad XML or an overlong text.
                    Entries(File.ReadAllText(file), language);
                }
                catch (Exception e) when (e is System.Xml.XmlException or IOException or UnauthorizedAccessException or ArgumentException)
                {
                    throw new InvalidDataException($"{asset} is not a readable dictionary: {FirstSentence(e.Message)}", e);
                }
                catch (InvalidDataException e)
                {
                    // This fault comes from Entries and already says which key is wrong, so it
                    // only gets the file put in front.
                    throw new InvalidDataException($"{asset}: {e.Message}", e);
                }
            }
        }
    }

    private static void Positive(string a, string entry, float v)
    {
        // NaN fails every comparison, so testing for "not above 0" refuses it together with 0 and
        // negatives.
        if (!(v > 0f)) throw Bad(a, entry, $"is {v}; it must be above 0");
    }

    private static void Positive(string a, string entry, List<float> list)
    {
        // Stops at the first bad element and gives its zero-based index. An empty list passes, so
        // callers that need entries test the count themselves.
        for (int k = 0; k < list.Count; k++)
            if (!(list[k] > 0f)) throw Bad(a, $"{entry}[{k}]", $"is {list[k]}; it must be above 0");
    }

    private static void NotNegative(string a, string entry, float v)
    {
        // Same negated form as in Positive, so NaN is refused, but 0 is accepted.
        if (!(v >= 0f)) throw Bad(a, entry, $"is {v}; it must not be negative");
    }

    private static void NoBlank(string a, string entry, List<string> list)
    {
        for (int k = 0; k < list.Count; k++)
            if (string.IsNullOrWhiteSpace(list[k])) throw Bad(a, $"{entry}[{k}]", "is blank");
    }

    private static void WebAddress(string a, string entry, string value)
    {
        // Empty means that no address is set, and it passes.
        if (value.Length == 0) return;
        // Other kinds of address, such as file paths, can parse as absolute too, so the scheme is
        // tested after the parse succeeds.
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw Bad(a, entry, $"is \"{value}\"; it must be an http or https address, or empty");
    }

    /// <summary>
    /// Assets are named without an extension, as the resource loader takes them; JSON is assumed
    /// unless the name already ends in ".xml".
    /// </summary>
    private static string FileName(string asset) => asset.EndsWith(".xml", StringComparison.Ordinal) ? asset : asset + ".json";

    private static string FirstSentence(string message)
    {
        message = message.ReplaceLineEndings(" ");
        // Shortens by length, not by punctuation: up to 200 characters are returned whole, and a
        // longer message is cut there and marked with an ellipsis.
        return message.Length <= 200 ? message : message[..200] + "…";
    }
}
