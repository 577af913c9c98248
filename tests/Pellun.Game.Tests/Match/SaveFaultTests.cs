/*
 * Boots the game over a data folder spoiled beforehand, plays one match through to the next start
 * screen, then compares notices, memory and files with what a table row expects. Three theories
 * share this path: one for faults around the profile file, one for single bad values inside a
 * readable profile, one for the preferences file. A fault row's Before step runs ahead of the boot
 * and may return a lock, which has to be let go before the files are read back. Frames are stepped
 * through Until, which lets ToastWatch look after each.
 */
using System.Text.Json.Nodes;
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Engine;
using Pellun.Game.Tests.Framework.Core;
using Rijndael = com.brantio.pellun.Rijndael;
using Launcher = BrantioGame.Game;
using Pellun.Testing;

namespace Pellun.Game.Tests.Match;

/// <summary>
/// The disk and the stored files at fault, tried on the real game: it boots, a match starts and ends, the restart
/// brings the start screen back, the player is told once what could not be done, and nothing stored gets worse.
/// </summary>
public class SaveFaultTests : InFreshWorld
{
    /// <summary>A profile with progress worth keeping.</summary>
    private static PlayerInfo Good() => new() { Name = "阿呆", level = 1, currentSmallRank = 1, exp = 40, backgroundMusic = 0.5f, Id = 2, MaxGrade = 300 };

    /// <summary>
    /// NoticesSeen recognises a toast only by the keys listed here, so a notice added to Init has
    /// to be added here too, or the rows would pass without noticing it.
    /// </summary>
    private static readonly string[] Notices =
    {
        Init.SaveFailedMessage, Init.FolderInUseMessage, Init.FolderUnusableMessage, Init.SetupErrorMessage,
        Init.ProfileResetMessage, Init.ProfileKeptMessage,
    };

    /// <summary>Every toast that rose, by text, each toast once.</summary>
    private sealed class ToastWatch
    {
        /// <summary>
        /// Keyed by node and not by text: the same notice raised on two nodes then counts twice and
        /// fails the told-once check.
        /// </summary>
        private readonly HashSet<Node> m_Seen = new();
        /// <summary>
        /// The name hides the game's Texts class inside ToastWatch, which is why the look-ups below
        /// spell out com.brantio.pellun.Texts.
        /// </summary>
        public readonly List<string> Texts = new();
        // when each toast was first and last seen up, in unscaled game seconds
        private readonly Dictionary<Node, (string Text, float First, float Last)> m_Times = new();

        public void Look()
        {
            // the real boot root carries the toast component: without it no notice could be seen
            var toast = BrantioFramework.Runtime.Game.GetComponent<global::ToastComponent>()
                ?? throw new InvalidOperationException("the boot root has no toast component");
            foreach (var t in toast.ToastDataList)
            {
                if (m_Seen.Add(t.Node)) Texts.Add(t.Value);
                if (!t.Node.IsAlive() || !t.Node.ActiveInHierarchy) continue;
                // First stays as it was and only Last moves on: a toast seen from 12.0 to 14.5
                // counts as 2.5 seconds, and one seen in a single look as 0.
                m_Times[t.Node] = m_Times.TryGetValue(t.Node, out var was) ? was with { Last = Time.UnscaledTime } : (t.Value, Time.UnscaledTime, Time.UnscaledTime);
            }
        }

        /// <summary>Seconds each toast of this notice was up.</summary>
        public float[] SecondsUp(string key)
            => m_Times.Values.Where(v => v.Text == com.brantio.pellun.Texts.Script(key)).Select(v => v.Last - v.First).ToArray();

        /// <summary>The notices among them, as their text keys.</summary>
        public string[] NoticesSeen => Texts.SelectMany(t => Notices.Where(k => com.brantio.pellun.Texts.Script(k) == t)).ToArray();
    }

    /// <summary>
    /// Steps until the condition holds or the frames run out, looking at the toasts after each
    /// step. A condition that is never true makes it a plain wait of that many frames, with the
    /// toasts still watched.
    /// </summary>
    private static bool Until(MatchWorld w, ToastWatch seen, Func<bool> condition, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            w.Host.Step();
            seen.Look();
        }
        return condition();
    }

    private static bool StartScreenUp(MatchWorld w)
        => w.UI.StartUI!.ActiveSelf && !UIShow.IsGameUIShow && !UIShow.IsEndUIShow && w.Flow.StartGame!.Interactable;

    /// <summary>Start, a match wound to its last second, the end screen, restart, the next start screen; gives the reward.</summary>
    private static int PlayOneMatch(MatchWorld w, ToastWatch seen, Action? beforeRestart = null)
    {
        Assert.True(Until(w, seen, () => StartScreenUp(w), 600), "no start screen");
        w.PressStart();
        Assert.True(Until(w, seen, () => UIShow.IsStart, 2000), "the match clock never started");
        Assert.Equal(7, CharacterBase.pellun.Count);
        Until(w, seen, () => false, 90);
        w.Flow.i = 1;
        Assert.True(Until(w, seen, () => UIShow.IsEndUIShow && w.Flow.IsRun, 300), "no end screen");
        // Read while the end screen is up, before the restart, so that it is the reward of the
        // match just played.
        int reward = UIShow.cutexp;
        // A Heal step runs here, with the fault in force for the whole match and gone before the
        // restart, which is when the kept progress has to reach the disk.
        beforeRestart?.Invoke();
        w.Flow.reStart!.OnClick.Invoke();
        Assert.True(Until(w, seen, () => StartScreenUp(w), 600), "no start screen after the restart");
        // the notices wait for the splash screen; give a late one the time to rise
        Until(w, seen, () => false, 150);
        return reward;
    }

    /// <summary>The data folder of one run, as the rows see it.</summary>
    public sealed record Folder(string Root)
    {
        public string SaveDir => Path.Combine(Root, "Save");
    }

    private static string ProfilePath(Folder d) => Path.Combine(d.SaveDir, "PlayerInfo.json");

    private static void Store(Folder d, PlayerInfo p)
    {
        // Writes through the game's own save code, so key and data folder are those of the run;
        // the check below catches a ProfilePath that no longer matches where LocalSave puts the
        // file.
        LocalSave.Save(Init.ProfileFile, p);
        Assert.True(File.Exists(ProfilePath(d)));
    }

    /// <summary>
    /// Depends on the current LocalSave.Key, so the rows that spoil the key compare raw bytes
    /// instead.
    /// </summary>
    private static PlayerInfo? OnDisk() => LocalSave.Load<PlayerInfo>(Init.ProfileFile);

    private static string Json(PlayerInfo p) => Serialize.SerializeObject(p);

    /// <summary>A file held with an exclusive lock, as another program would; reading it fails until it is let go.</summary>
    private static FileStream Hold(string path) => new(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

    /// <summary>A file held by another process (flock -x) that lets it go after <paramref name="time"/>; disposing ends that process.</summary>
    private static IDisposable HoldFor(string path, TimeSpan time) => FlockHolder.Start(path, time);

    /// <summary>
    /// Before runs ahead of the boot and returns what is to be held during play, or null. Disk runs
    /// last, with the folder, the profile in memory and the file's bytes from just before the boot.
    /// Told is the one notice expected, null for none. StartsFromStored says which name the booted
    /// profile has, Good's or the default. InPlay changes the live profile after the boot, and Heal
    /// ends the fault while the end screen is up.
    /// </summary>
    public sealed record ProfileFault(
        string Fault,
        Func<Folder, IDisposable?> Before,
        string? Told,
        Action<Folder, PlayerInfo, byte[]?> Disk,
        bool StartsFromStored = false,
        Action<Folder>? Heal = null,
        Action<PlayerInfo>? InPlay = null)
    {
        public override string ToString() => Fault;
    }

    /// <summary>The profile file's bytes; null when there is none or it cannot be read.</summary>
    private static byte[]? Bytes(Folder d)
    {
        try
        {
            return File.ReadAllBytes(ProfilePath(d));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A locked file, a missing one and a folder at the path all end here, the folder as
            // UnauthorizedAccessException. Rows that start so get null for before and compare by
            // content.
            return null;
        }
    }

    private static string[] Aside(Folder d) => Directory.Exists(d.SaveDir) ? Directory.GetFiles(d.SaveDir, "PlayerInfo.json.damaged-*") : Array.Empty<string>();

    /// <summary>
    /// Building the table touches no disk: Store, Hold and the rest sit in lambdas that run later,
    /// inside the world of the row under test, where LocalSave points at that row's folder.
    /// </summary>
    public static TheoryData<ProfileFault> ProfileFaults => new()
    {
        new ProfileFault("the Save folder is a file: told progress cannot be saved; the file is left as it was",
            d => { Directory.CreateDirectory(d.Root); File.WriteAllText(d.SaveDir, "not a folder"); return null; },
            Init.SaveFailedMessage,
            (d, mem, before) => Assert.Equal("not a folder", File.ReadAllText(d.SaveDir))),

        new ProfileFault("the Save folder is a file until the match ends: told once; the restart writes everything kept since",
            d => { Directory.CreateDirectory(d.Root); File.WriteAllText(d.SaveDir, "not a folder"); return null; },
            Init.SaveFailedMessage,
            (d, mem, before) => Assert.Equal(Json(mem), Json(OnDisk()!)),
            Heal: d => File.Delete(d.SaveDir)),

        new ProfileFault("a folder stands where the profile file goes: told progress cannot be saved; the folder is left as it was",
            d => { Store(d, Good()); File.Delete(ProfilePath(d)); Directory.CreateDirectory(Path.Combine(ProfilePath(d), "kept")); return null; },
            Init.SaveFailedMessage,
            (d, mem, before) =>
            {
                Assert.True(Directory.Exists(Path.Combine(ProfilePath(d), "kept")));
                Assert.Empty(Directory.GetFiles(d.SaveDir, "*.tmp"));
            }),

        new ProfileFault("another copy of the game holds the data folder: told the game already runs; its profile stays as it was",
            d => { Store(d, Good()); Directory.CreateDirectory(d.Root); return Hold(Path.Combine(d.Root, DataFolder.LockFileName)); },
            Init.FolderInUseMessage,
            (d, mem, before) => Assert.Equal(before, Bytes(d)),
            StartsFromStored: true),

        new ProfileFault("the data folder is a file: told the folder cannot be used; the file is left as it was",
            d => { if (Directory.Exists(d.Root)) Directory.Delete(d.Root, true); File.WriteAllText(d.Root, "mine"); Application.ResetDataPath(); return null; },
            Init.FolderUnusableMessage,
            (d, mem, before) => Assert.Equal("mine", File.ReadAllText(d.Root))),

        new ProfileFault("the profile cannot be read (another program holds it past the wait): told progress is not saved; the file stays where it is, as it was",
            d => { Store(d, Good()); return Hold(ProfilePath(d)); },
            Init.ProfileKeptMessage,
            (d, mem, before) =>
            {
                Assert.Empty(Aside(d));
                // Compared by value and not with before, which is null here: Bytes ran while the
                // lock was already held.
                Assert.Equal(Json(Good()), Json(OnDisk()!));
            }),

        new ProfileFault("the profile is held for a moment by another program: the wait outlasts it and the stored profile is played",
            d => { Store(d, Good()); return HoldFor(ProfilePath(d), TimeSpan.FromSeconds(1.2)); },
            null,
            (d, mem, before) => { Assert.Empty(Aside(d)); Assert.Equal(Json(mem), Json(OnDisk()!)); },
            StartsFromStored: true),

        new ProfileFault("the profile is damaged: told it was set aside; the damaged text is kept",
            d => { Directory.CreateDirectory(d.SaveDir); File.WriteAllText(ProfilePath(d), "~~ not a save ~~"); return null; },
            Init.ProfileResetMessage,
            (d, mem, before) =>
            {
                Assert.Equal("~~ not a save ~~", File.ReadAllText(Assert.Single(Aside(d))));
                Assert.Equal(Json(mem), Json(OnDisk()!));
            }),

        new ProfileFault("the profile key is of the wrong length: told of a setup error; the good profile is neither renamed nor written",
            d => { Store(d, Good()); LocalSave.Key = "short key"; return null; },
            Init.SetupErrorMessage,
            (d, mem, before) => { Assert.Equal(before, Bytes(d)); Assert.Empty(Aside(d)); }),

        new ProfileFault("the profile key is missing: told of a setup error; the good profile is neither renamed nor written",
            d => { Store(d, Good()); LocalSave.Key = ""; return null; },
            Init.SetupErrorMessage,
            (d, mem, before) => { Assert.Equal(before, Bytes(d)); Assert.Empty(Aside(d)); }),

        new ProfileFault("a volume that JSON cannot hold is set in play: nothing to tell; the save holds the nearest valid volume",
            d => { Store(d, Good()); return null; },
            null,
            (d, mem, before) => { Assert.Equal(1f, OnDisk()!.backgroundMusic); Assert.Equal(Good().Name, OnDisk()!.Name); },
            StartsFromStored: true,
            InPlay: p => p.backgroundMusic = float.PositiveInfinity),
    };

    [Theory]
    [MemberData(nameof(ProfileFaults))]
    public void A_profile_fault_never_stops_play_and_never_loses_the_stored_profile(ProfileFault row)
    {
        IDisposable? held = null;
        byte[]? before = null;
        Folder folder = new("");
        using var log = new LogCapture();
        try
        {
            using var w = new MatchWorld(beforeBoot: d =>
            {
                folder = new Folder(d.Root);
                held = row.Before(folder);
                // Taken after the fault is made and before the game can touch the file, so a row
                // that expects no change compares with exactly this state.
                before = Bytes(folder);
            });
            var seen = new ToastWatch();
            // A copy made by a JSON round trip before InPlay runs; the row that sets an infinite
            // volume would leave a live profile that JSON cannot hold.
            var start = Serialize.DeserializeObject<PlayerInfo>(Json(w.Init.playerInfo!))!;
            Assert.Equal(row.StartsFromStored ? Good().Name : PlayerInfo.DefaultName, start.Name);
            row.InPlay?.Invoke(w.Init.playerInfo!);

            int reward = PlayOneMatch(w, seen, row.Heal == null ? null : () => row.Heal(folder));

            // the progress of the match is in memory whatever the disk did
            var mem = w.Init.playerInfo!;
            // The expected progress comes from a second copy of the start that is given the same
            // reward, so the check holds whatever the reward was and however many divisions it
            // crossed.
            var shadow = Serialize.DeserializeObject<PlayerInfo>(Json(start))!;
            shadow.AddExp(reward);
            Assert.Equal((shadow.level, shadow.currentSmallRank, shadow.exp), (mem.level, mem.currentSmallRank, mem.exp));
            // Whole lists are compared: a second toast of the same notice or a notice of another
            // kind fails the row as well as a missing one.
            Assert.Equal(row.Told == null ? Array.Empty<string>() : new[] { row.Told }, seen.NoticesSeen);
            // up long enough to be read, not the one second of other toasts
            if (row.Told != null)
            {
                var up = seen.SecondsUp(row.Told);
                // Assert.All passes on an empty list, and a toast can be noted without ever having
                // been active, so a time must exist first.
                Assert.NotEmpty(up);
                // Toasts are sampled once a step, so the measured time falls a little short of the
                // real one; the 0.1 s allows for that.
                Assert.All(up, u => Assert.True(u >= Init.NoticeSeconds - 0.1f, $"the notice was up {u:0.00} s"));
            }
            Assert.DoesNotContain(seen.Texts, t => t.StartsWith("<NoKey>"));
            if (row.Told != null) Assert.NotEmpty(log.At(LogLevel.Error));
            Assert.Equal(0, EngineLog.ExceptionCount);

            // The disk check opens the same files the lock covers, so the lock goes first; held is
            // cleared to keep the finally from disposing it twice.
            held?.Dispose();
            held = null;
            row.Disk(folder, mem, before);
        }
        finally
        {
            // Still set only when something failed before the disk check. The world is already
            // disposed by now, as w belongs to the try block.
            held?.Dispose();
            // One row puts a file where the data folder belongs; for a folder File.Exists is false
            // and this does nothing.
            if (File.Exists(folder.Root)) File.Delete(folder.Root);
        }
    }

    // ------------------------------------------------------------ loaded values

    public sealed record LoadedValue(string Fault, string Member, string Json, Func<PlayerInfo, object> Field, object Expected)
    {
        public override string ToString() => Fault;
    }

    private static readonly string LongName = new('长', 1_000_000);

    /// <summary>
    /// Json is raw JSON text, so a row can hold what no PlayerInfo field could: 99999999999 is past
    /// int.MaxValue, 2147483647, and 1e39 is past the largest float, about 3.4e38. Expected is
    /// written in the field's own type, 1f for a volume and 0 for a count. The emoji row shows that
    /// the name limit of six counts whole characters: each emoji takes two UTF-16 chars, so twelve
    /// chars are kept, where a cut at six chars would keep three emoji.
    /// </summary>
    public static TheoryData<LoadedValue> LoadedValues => new()
    {
        new LoadedValue("a negative tier would crash the tier look-up: the lowest tier", "level", "-3", p => p.level, 0),
        new LoadedValue("a tier no whole number holds once sent the whole profile aside: the highest tier", "level", "99999999999", p => p.level, TopTier()),
        new LoadedValue("experience no whole number holds: the most there can be", "exp", "99999999999", p => p.exp, int.MaxValue),
        new LoadedValue("a best score below what a whole number holds: none", "MaxGrade", "-1e30", p => p.MaxGrade, 0),
        new LoadedValue("a best score with a fraction: its whole part", "MaxGrade", "12.75", p => p.MaxGrade, 12),
        new LoadedValue("control characters in a stored name (NUL, a bell, a line break) are not drawn: the name without them", "Name", "\"阿\\u0000呆\\u0007\\n\"", p => p.Name, "阿呆"),
        new LoadedValue("a name of control characters only: the default name", "Name", "\"\\r\\n\\t\"", p => p.Name, PlayerInfo.DefaultName),
        new LoadedValue("a tier past the table: the highest tier", "level", "999", p => p.level, TopTier()),
        new LoadedValue("a negative division: the first division", "currentSmallRank", "-1", p => p.currentSmallRank, 0),
        new LoadedValue("a division past its tier: the tier's last division", "currentSmallRank", "50", p => p.currentSmallRank, LastDivision(1)),
        new LoadedValue("a negative skin would crash the skin look-up: the first skin", "Id", "-2", p => p.Id, 0),
        new LoadedValue("a skin past the templates: the last skin", "Id", "40", p => p.Id, CharacterBase.SkinCount - 1),
        new LoadedValue("a volume of 1e39 reads as infinity and could never be written back: full volume", "backgroundMusic", "1e39", p => p.backgroundMusic, 1f),
        new LoadedValue("a negative volume: silent", "effectSound", "-0.5", p => p.effectSound, 0f),
        new LoadedValue("negative experience: none", "exp", "-10", p => p.exp, 0),
        new LoadedValue("a negative best score: none", "MaxGrade", "-7", p => p.MaxGrade, 0),
        new LoadedValue("a name of a million characters would take seconds a frame: its first six", "Name", "\"" + LongName + "\"", p => p.Name, LongName[..6]),
        new LoadedValue("a blank name: the default name", "Name", "\"   \"", p => p.Name, PlayerInfo.DefaultName),
        new LoadedValue("no name at all: the default name", "Name", "null", p => p.Name, PlayerInfo.DefaultName),
        new LoadedValue("a long name of emoji is cut between them, never inside one", "Name", "\"\U0001F600\U0001F601\U0001F602\U0001F603\U0001F604\U0001F605\U0001F606\"", p => p.Name, "\U0001F600\U0001F601\U0001F602\U0001F603\U0001F604\U0001F605"),
    };

    // the cases are listed before any test's world exists: the tier table is read in a world of its own
    private static int TopTier() => WorldThread.RunHere("tiers", _ => Resources.Load<TierDatabase>("Database/TierDatabase")!.Tiers.Count - 1);

    /// <summary>
    /// The row with division 50 keeps Good's level of 1, so it asks for tier 1. A tier of three
    /// divisions gives 2, since divisions count from 0.
    /// </summary>
    private static int LastDivision(int tier) => WorldThread.RunHere("tiers", _ => Resources.Load<TierDatabase>("Database/TierDatabase")!.Tiers[tier].Divisions.Count - 1);

    [Theory]
    [MemberData(nameof(LoadedValues))]
    public void A_loaded_value_out_of_range_is_put_back_in_range_logged_and_saved_so(LoadedValue row)
    {
        using var log = new LogCapture();
        // Edited as a JSON tree, since a typed PlayerInfo could not take a value out of its
        // field's range.
        var stored = JsonNode.Parse(Json(Good()))!.AsObject();
        stored[row.Member] = JsonNode.Parse(row.Json);
        using var w = new MatchWorld(beforeBoot: d =>
        {
            Directory.CreateDirectory(d.SaveDir);
            // Encrypted by hand with the game's key, so that the file reads as a sound save and
            // only the one value is at fault.
            File.WriteAllText(ProfilePath(new Folder(d.Root)), Rijndael.RijndaelEncrypt(stored.ToJsonString(), LocalSave.Key));
        });

        var p = w.Init.playerInfo!;
        Assert.Equal(row.Expected, row.Field(p));
        Assert.Contains(log.At(LogLevel.Warning), l => l.Contains("'" + row.Member + "'"));
        // A warning may name the member but not write out its value: the first hundred characters
        // of the million-character name must be in no line.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(LongName[..100]));
        // every other value came through as stored
        var good = JsonNode.Parse(Json(Good()))!.AsObject();
        var now = JsonNode.Parse(Json(p))!.AsObject();
        // Done before the match, which changes the experience. The rows that alter the tier also
        // need Good's division, 1, to exist in the lowest and highest tiers, because a division
        // past its tier would be moved too.
        foreach (var (member, value) in good)
            if (member != row.Member) Assert.Equal(value!.ToJsonString(), now[member]!.ToJsonString());
        Assert.Equal(Texts.PlayerName(p.Name), w.Flow.inputText!.Text);

        var seen = new ToastWatch();
        PlayOneMatch(w, seen);
        Assert.Empty(seen.NoticesSeen);
        Assert.Equal(0, EngineLog.ExceptionCount);
        // The whole profile is compared, so the mended value has replaced the bad one on disk.
        Assert.Equal(Json(w.Init.playerInfo!), Json(OnDisk()!));
    }

    // ------------------------------------------------------------ preferences

    public sealed record PrefsFault(string Fault, Func<Folder, IDisposable?> Before, float MusicRead, bool SaveWorks, Action<Folder> Disk, string? Told = null)
    {
        public override string ToString() => Fault;
    }

    private static string PrefsPath(Folder d) => Path.Combine(d.Root, "prefs.json");

    /// <summary>
    /// Ordinal order puts prefs.json.bad ahead of any longer name that begins with it, so the
    /// earlier copy comes first in the list.
    /// </summary>
    private static string[] BadCopies(Folder d) => Directory.GetFiles(d.Root, "prefs.json.bad*").Order(StringComparer.Ordinal).ToArray();

    private const string StoredPrefs = "{\"Setting.MusicVolume\": 0.3}";

    /// <summary>
    /// Gives the folder back so that a row can write the file and pass its path to Hold in one
    /// expression; the file has to exist before it is locked, as Hold would create an empty one.
    /// </summary>
    private static Folder WithPrefs(Folder d, string text)
    {
        Directory.CreateDirectory(d.Root);
        File.WriteAllText(PrefsPath(d), text);
        return d;
    }

    /// <summary>
    /// MusicRead is the volume expected after the boot and SaveWorks what Setting.Save must return.
    /// Saving works in the two rows where the bad file was moved aside and left the path free. It
    /// must fail where a folder blocks the path, where prefs.json could not be read, and where
    /// another copy holds the data folder, or a stored file would be written over.
    /// </summary>
    public static TheoryData<PrefsFault> PrefsFaults => new()
    {
        new PrefsFault("prefs.json is not JSON: the game plays with the default volumes; the bad file is kept aside",
            d => { WithPrefs(d, "{ oops"); return null; }, Launcher.DefaultMusicVolume, true,
            d => Assert.Equal("{ oops", File.ReadAllText(Assert.Single(BadCopies(d))))),

        new PrefsFault("a second bad prefs.json: the default volumes again; the earlier bad copy is not written over",
            d => { WithPrefs(d, "second"); File.WriteAllText(PrefsPath(d) + ".bad", "first"); return null; }, Launcher.DefaultMusicVolume, true,
            d =>
            {
                var copies = BadCopies(d);
                Assert.Equal(2, copies.Length);
                Assert.Equal(new[] { "first", "second" }, copies.Select(File.ReadAllText));
            }),

        new PrefsFault("prefs.json cannot be read (another program holds it past the wait): the default volumes; the file stays as it was and is not written over",
            d => Hold(WithPrefs(d, StoredPrefs) is var f ? PrefsPath(f) : ""), Launcher.DefaultMusicVolume, false,
            d => { Assert.Equal(StoredPrefs, File.ReadAllText(PrefsPath(d))); Assert.Empty(BadCopies(d)); }),

        new PrefsFault("a folder stands where prefs.json goes: the default volumes; saving fails and the folder is left alone",
            d => { Directory.CreateDirectory(Path.Combine(PrefsPath(d), "kept")); return null; }, Launcher.DefaultMusicVolume, false,
            d =>
            {
                Assert.True(Directory.Exists(Path.Combine(PrefsPath(d), "kept")));
                Assert.Empty(Directory.GetFiles(d.Root, "*.tmp"));
            }),

        new PrefsFault("another copy of the game holds the data folder: its volumes are read, told the game already runs; prefs.json is left as it was",
            d => { WithPrefs(d, StoredPrefs); return Hold(Path.Combine(d.Root, DataFolder.LockFileName)); }, 0.3f, false,
            d => Assert.Equal(StoredPrefs, File.ReadAllText(PrefsPath(d))),
            Told: Init.FolderInUseMessage),

        new PrefsFault("another copy holds the data folder and its prefs.json is not JSON: the default volumes; that file is not moved",
            d => { WithPrefs(d, "{ theirs"); return Hold(Path.Combine(d.Root, DataFolder.LockFileName)); }, Launcher.DefaultMusicVolume, false,
            d => { Assert.Equal("{ theirs", File.ReadAllText(PrefsPath(d))); Assert.Empty(BadCopies(d)); },
            Told: Init.FolderInUseMessage),
    };

    [Theory]
    [MemberData(nameof(PrefsFaults))]
    public void A_preferences_fault_never_stops_play_and_never_loses_a_stored_file(PrefsFault row)
    {
        IDisposable? held = null;
        Folder folder = new("");
        try
        {
            using var w = new MatchWorld(beforeBoot: d =>
            {
                folder = new Folder(d.Root);
                held = row.Before(folder);
            });
            var seen = new ToastWatch();
            // Setting is used from the next line on, so up to ten frames are given for it to be
            // set.
            Assert.True(Until(w, seen, () => Launcher.Setting != null, 10));
            Assert.Equal(row.MusicRead, Launcher.Setting!.GetFloat(Constant.Setting.MusicVolume, Launcher.DefaultMusicVolume));

            PlayOneMatch(w, seen);
            Assert.Equal(row.Told == null ? Array.Empty<string>() : new[] { row.Told }, seen.NoticesSeen);
            Assert.Equal(0, EngineLog.ExceptionCount);

            // a setting changed in play is kept when the store can be written, and stays in memory when not
            Launcher.Setting.SetFloat(Constant.Setting.SoundVolume, 0.75f);
            Assert.Equal(row.SaveWorks, Launcher.Setting.Save());
            Assert.Equal(0.75f, Launcher.Setting.GetFloat(Constant.Setting.SoundVolume));
            // Let go only after Save, which has to meet the lock, and before the disk check, which
            // has to read the file.
            held?.Dispose();
            held = null;
            if (row.SaveWorks)
            {
                // Reads the store afresh, so the 0.75 below comes from the file and not from
                // memory.
                Prefs.Reload();
                Assert.Equal(0.75f, Prefs.GetFloat(Constant.Setting.SoundVolume));
            }
            row.Disk(folder);
        }
        finally
        {
            held?.Dispose();
        }
    }
}
