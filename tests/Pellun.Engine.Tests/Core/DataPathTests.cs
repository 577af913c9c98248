namespace Pellun.Engine.Tests.Core;

/// <summary>Which folder the game keeps its files in: a folder chosen in code, else the environment's.</summary>
[Collection(ProcessWide.Name)]
public class DataPathTests : InFreshWorld
{
    private readonly string? m_Before = Environment.GetEnvironmentVariable("PELLUN_DATA_DIR");
    private readonly string m_Root = Directory.CreateTempSubdirectory("pellun-datapath-").FullName;

    public override void Dispose()
    {
        Environment.SetEnvironmentVariable("PELLUN_DATA_DIR", m_Before);
        Application.UseDataPath(null);
        try { Directory.Delete(m_Root, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>the environment's folder; the folders chosen in code one after another; the folder in use at the end.</summary>
    public static TheoryData<string, string?[], string> Cases => new()
    {
        { "env", new string?[0], "env" },
        { "env", new[] { "mine" }, "mine" },
        { "env", new[] { "mine", null }, "env" },
        { "env", new[] { "mine", "  " }, "env" },
        { "env", new[] { "mine", "other" }, "other" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_chosen_folder_wins_over_the_environment_until_the_choice_is_dropped(string env, string?[] chosen, string expected)
    {
        string In(string name) => Path.Combine(m_Root, name);
        Environment.SetEnvironmentVariable("PELLUN_DATA_DIR", In(env));
        Application.UseDataPath(null);
        Assert.Equal(In(env), Application.PersistentDataPath);
        foreach (var c in chosen)
        {
            Assert.Equal(DataFolderState.Owned, DataFolder.Open());
            string held = Application.PersistentDataPath;
            Application.UseDataPath(c == null || string.IsNullOrWhiteSpace(c) ? c : In(c));
            // the lock on the folder left behind is given back
            using (new FileStream(Path.Combine(held, DataFolder.LockFileName), FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
        }
        Assert.Equal(In(expected), Application.PersistentDataPath);
        Assert.Equal(expected == env ? null : In(expected), Application.ChosenDataPath);
        Assert.Equal(DataFolderState.Owned, DataFolder.Open());
        Assert.True(File.Exists(Path.Combine(In(expected), DataFolder.LockFileName)));
    }
}
