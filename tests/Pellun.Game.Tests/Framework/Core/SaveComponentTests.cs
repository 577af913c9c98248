/*
 * Checks that objects are saved as encrypted files and loaded back. Saving turns the object into
 * JSON, encrypts it, and writes the result as base64 text below the data directory; loading goes
 * the other way. The constructor sets up a temporary data directory, a host and a settings
 * override holding directory and key, and this must happen before NewComponent, whose component
 * takes its values from those settings. Tests of the shipped settings clear the override first,
 * and Dispose undoes it in the end.
 */
using System.Security.Cryptography;
using Rijndael = BrantioFramework.Runtime.Rijndael;
using System.Text;
using BrantioFramework.Runtime;
using Pellun.Engine;
using Registry = BrantioFramework.Runtime.Game;

namespace Pellun.Game.Tests.Framework.Core;

public class SaveComponentTests : InFreshWorld
{
    public sealed class Profile
    {
        public string Name = "";
        public int Level;
        public int[] Scores = Array.Empty<int>();
        public float Ratio;
        /// <summary>
        /// A computed property, so it must not reach the file: the expected JSON below holds the
        /// four fields and nothing else.
        /// </summary>
        public int Ignored => Level * 2;
    }

    /// <summary>
    /// 32 ASCII characters make 32 bytes, the key size of AES-256.
    /// </summary>
    private const string Key32 = "fedcba9876543210FEDCBA9876543210";

    private readonly TempDataDir m_Data;

    public SaveComponentTests()
    {
        m_Data = new();
        _ = new HeadlessHost();
        FrameworkSettings.OverrideForTests(new FrameworkSettings { SaveDirPath = "/Save/", SaveKey = Key32 });
    }

    public override void Dispose()
    {
        FrameworkSettings.OverrideForTests(null);
        m_Data.Dispose();
        base.Dispose();
    }

    private static SaveComponent NewComponent() => new Node("Framework").AddComponent<SaveComponent>();

    [Fact]
    public void The_file_holds_exactly_the_base64_of_the_encrypted_json()
    {
        var save = NewComponent();
        // The configured part is simply appended to the data path; its closing slash lets tests
        // add a file name directly to DirPath.
        Assert.Equal(m_Data.Path + "/Save/", save.DirPath);
        save.Save("PlayerInfo", new Profile { Name = "Pellun", Level = 3, Scores = new[] { 1, 2 }, Ratio = 0.5f });

        // {"Name":"Pellun","Level":3,"Scores":[1,2],"Ratio":0.5} under AES-256-ECB with the key above
        const string expected = "Zsf2PAnC8qOXVZBE6anXZJzCX5WT3E/S7WO70clZg9zKxLlgUzjQYizYu6e37ZEFldDKetN1rry6Mj//QKutmA==";
        // Comparing raw bytes also rules out a byte order mark or a line end around the text.
        byte[] bytes = File.ReadAllBytes(Path.Combine(m_Data.Path, "Save", "PlayerInfo.json"));
        Assert.Equal(Encoding.ASCII.GetBytes(expected), bytes);
        // A single file means that no temporary file stays behind after a successful save.
        Assert.Single(Directory.GetFiles(Path.Combine(m_Data.Path, "Save")));
    }

    /// <summary>
    /// The first text has 15 bytes and fits one block with its padding, giving 24 base64
    /// characters. The second has exactly 16 and needs a further block, giving 44.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"b\":\"x\"}", "s6xcBwssc33YDyqyYVedNQ==")]
    [InlineData("{\"n\":1234567890}", "Ai4HdMAD3vIafopNEVctizdyIuBhqSTFkc2cJ+oWPtQ=")]
    public void Cipher_matches_known_vectors(string plain, string expected)
    {
        const string key16 = "0123456789abcdef";
        Assert.Equal(expected, Rijndael.RijndaelEncrypt(plain, key16));
        Assert.Equal(plain, Rijndael.RijndaelDecrypt(expected, key16));
    }

    [Fact]
    public void Sixteen_bytes_of_text_gain_a_full_block_of_padding()
    {
        string cipher = Rijndael.RijndaelEncrypt("0123456789ABCDEF", "0123456789abcdef01234567");
        // 16 bytes of text plus 16 of padding make 32, and base64 turns 32 bytes into 44
        // characters. The key has 24 bytes, the middle AES size.
        Assert.Equal(44, cipher.Length);
        Assert.Equal(32, Convert.FromBase64String(cipher).Length);
    }

    [Fact]
    public void Saved_objects_load_back_and_a_second_save_replaces_the_first()
    {
        var save = NewComponent();
        save.Save("p", new Profile { Name = "first", Level = 1 });
        save.Save("p", new Profile { Name = "二号", Level = 2, Scores = new[] { 9 } });
        var back = Assert.IsType<Profile>(save.Load("p", typeof(Profile)));
        Assert.Equal(("二号", 2), (back.Name, back.Level));
        Assert.Equal(new[] { 9 }, back.Scores);
    }

    /// <summary>
    /// A missing file gives null, not an exception.
    /// </summary>
    [Fact]
    public void A_name_never_saved_loads_as_nothing()
        => Assert.Null(NewComponent().Load("never", typeof(Profile)));

    [Fact]
    public void Another_key_fails_with_the_padding_error()
    {
        var save = NewComponent();
        save.Save("p", new Profile { Name = "x" });
        // This key also has a valid length, so the cipher accepts it and the failure only shows
        // when the decrypted bytes don't end in proper padding.
        save.Key = "another key, 32 bytes long here!";
        Assert.ThrowsAny<CryptographicException>(() => save.Load("p", typeof(Profile)));
    }

    /// <summary>
    /// These keys have 0, 5 and 17 bytes, while AES takes 16, 24 or 32.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("seventeen bytes!!")]
    public void A_key_of_the_wrong_length_is_refused_by_the_cipher(string key)
    {
        var save = NewComponent();
        save.Key = key;
        Assert.ThrowsAny<CryptographicException>(() => save.Save("p", new Profile()));
        Assert.False(File.Exists(save.DirPath + "p.json"));
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_whole()
    {
        var save = NewComponent();
        save.Save("p", new Profile { Name = "kept", Level = 4 });
        string path = save.DirPath + "p.json";
        byte[] before = File.ReadAllBytes(path);

        // block the temporary file beside the target so the new write cannot complete
        string blocker = path + "." + Environment.ProcessId + ".tmp";
        Directory.CreateDirectory(blocker);
        try
        {
            var e = Assert.ThrowsAny<Exception>(() => save.Save("p", new Profile { Name = "lost", Level = 5 }));
            Assert.True(e is IOException or UnauthorizedAccessException, e.ToString());
        }
        finally
        {
            Directory.Delete(blocker);
        }
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal("kept", ((Profile)save.Load("p", typeof(Profile))!).Name);
    }

    [Fact]
    public void Defaults_come_from_the_settings_asset()
    {
        // Without an override the settings come from the shipped asset.
        FrameworkSettings.OverrideForTests(null);
        var settings = FrameworkSettings.Current;
        Assert.Equal("/Save/", settings.SaveDirPath);
        Assert.Equal("", settings.NetworkTimeServer);
        Assert.Equal(10f, settings.NetworkTimeTimeoutSeconds);
        Assert.True(File.Exists(Path.Combine(Resources.RootDirectory, "Config", "FrameworkSettings.json")));
    }

    [Fact]
    public void The_key_is_never_logged()
    {
        // Capturing starts before the component exists, so messages written during its creation
        // are checked too.
        using var log = new LogCapture();
        var save = NewComponent();
        save.Save("p", new Profile { Name = "x" });
        save.Load("p", typeof(Profile));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Key32));
    }

    [Fact]
    public void The_shipped_settings_carry_a_usable_key()
    {
        FrameworkSettings.OverrideForTests(null);
        var save = NewComponent();
        // The key length counts in UTF-8 bytes, not in characters.
        Assert.Contains(Encoding.UTF8.GetByteCount(save.Key), new[] { 16, 24, 32 });
        save.Save("p", new Profile { Name = "shipped" });
        Assert.Equal("shipped", ((Profile)save.Load("p", typeof(Profile))!).Name);
    }

    [Theory]
    [InlineData("", "missing")]
    [InlineData("short", "5 bytes long")]
    public void An_unusable_key_is_a_clear_logged_error_and_saves_nothing(string key, string said)
    {
        using var log = new LogCapture();
        var save = NewComponent();
        save.Key = key;
        Assert.ThrowsAny<CryptographicException>(() => save.Save("p", new Profile()));
        // The key is checked before anything touches the disk, so not even the save directory
        // appears.
        Assert.False(Directory.Exists(save.DirPath));
        Assert.Contains(log.At(LogLevel.Error), l => l.Contains("Config/FrameworkSettings") && l.Contains(said) && l.Contains("'p' is not saved"));
    }
}
