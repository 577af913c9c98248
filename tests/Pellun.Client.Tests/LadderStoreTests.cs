/*
 * Exercises the client side of the ladder that outlives a run: the server address taken from
 * settings, the book of match tickets and the queue of uploads. The two stores write into a
 * temporary folder, and a restart is played by building a second TicketBook or UploadQueue on the
 * same folder, so what it reports must have come from disk.
 */
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Client.Tests;

/// <summary>The ladder's address, its kept tickets and its queue on disk.</summary>
public sealed class LadderStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// files.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("pellun-client-store-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// An accepted address comes back normalised: the trailing slash goes and a default port is
    /// written out, as 443 for https. A path, query, user name, other scheme or missing scheme
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080")]
    [InlineData("http://127.0.0.1:5080/", "http://127.0.0.1:5080")]
    [InlineData("https://ladder.example", "https://ladder.example:443")]
    [InlineData("http://[::1]:9000", "http://[::1]:9000")]
    [InlineData("ftp://127.0.0.1:21", null)]
    [InlineData("127.0.0.1:5080", null)]
    [InlineData("http://127.0.0.1:5080/api", null)]
    [InlineData("http://user:pw@127.0.0.1:5080", null)]
    [InlineData("http://127.0.0.1:5080/?a=1", null)]
    [InlineData("", null)]
    public void A_server_address_is_a_scheme_a_host_and_a_port_and_nothing_else(string text, string? expected)
    {
        Assert.Equal(expected, LadderAddress.Parse(text, out string? error));
        // An error text is given exactly when there is no address.
        Assert.Equal(expected == null, error != null);
    }

    [Fact]
    public void The_shipped_settings_name_no_server_and_a_deployment_that_sets_one_points_the_component_at_it()
    {
        using var entered = EngineWorld.Enter(new EngineWorld());
        string json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Config", "FrameworkSettings.json"));
        // System.Text.Json skips public fields unless IncludeFields is set, and the settings would
        // then keep their defaults.
        var shipped = System.Text.Json.JsonSerializer.Deserialize<FrameworkSettings>(json, new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
        Assert.Null(LadderAddress.FromSettings(shipped));
        // A domain without a port does not count as a server.
        Assert.Null(LadderAddress.FromSettings(new FrameworkSettings { ServerDomain = "http://10.0.0.2" }));
        string? address = LadderAddress.FromSettings(new FrameworkSettings { ServerDomain = "http://10.0.0.2/", ServerPort = "7000" });
        Assert.Equal("http://10.0.0.2:7000", address);
        var server = new ServerComponent();
        LadderAddress.Apply(server, address!);
        Assert.Equal("http://10.0.0.2:7000", server.Url);
    }

    /// <summary>
    /// Negative hours make a ticket that has already expired.
    /// </summary>
    private static LadderTicket T(string id, int seed, double hours) => new("t1." + id, seed, DateTimeOffset.UtcNow.AddHours(hours));

    [Fact]
    public void Kept_tickets_survive_a_restart_are_taken_once_and_are_not_given_again_by_the_servers_list()
    {
        using var entered = EngineWorld.Enter(new EngineWorld());
        var now = DateTimeOffset.UtcNow;
        var book = new TicketBook(_folder, "http://a:1", "b1");
        // The ticket named gone ran out an hour ago, so two of the three count.
        book.Replace(new[] { T("late", 2, 20), T("soon", 1, 2), T("gone", 3, -1) }, now);
        Assert.Equal(2, book.UnusedCount(now));

        // a match that never reached its end gives its ticket back at the next start
        Assert.Equal(1, book.Take(now)!.Seed);
        var again = new TicketBook(_folder, "http://a:1", "b1");
        Assert.Equal(2, again.UnusedCount(now));
        var played = again.Take(now)!;
        Assert.Equal(1, played.Seed);
        // Taking alone does not use a ticket up for good; Played does, which is why the next
        // Replace cannot bring seed 1 back.
        again.Played(played);
        // the server still lists the ticket played on until the upload reaches it
        again.Replace(new[] { T("soon", 1, 2), T("late", 2, 20), T("new", 4, 24) }, now);
        // Sorted, so the check does not depend on which of the two is handed out first.
        Assert.Equal(new[] { 2, 4 }, new[] { again.Take(now)!.Seed, again.Take(now)!.Seed }.Order());
        Assert.Null(again.Take(now));
        // Seeds 2 and 4 were taken but not played, so a new book offers both again.
        Assert.Equal(2, new TicketBook(_folder, "http://a:1", "b1").UnusedCount(now));

        // another server's or build's tickets are of no use
        Assert.Equal(0, new TicketBook(_folder, "http://other:1", "b1").UnusedCount(now));
        Assert.Equal(0, new TicketBook(_folder, "http://a:1", "b2").UnusedCount(now));
        // An unreadable file counts as an empty book and does not throw.
        File.WriteAllText(Path.Combine(_folder, TicketBook.FileName), "{not json");
        Assert.Equal(0, new TicketBook(_folder, "http://a:1", "b1").UnusedCount(now));
    }

    [Fact]
    public void The_queue_sends_the_oldest_first_keeps_at_most_its_bound_and_drops_damaged_files()
    {
        using var entered = EngineWorld.Enter(new EngineWorld());
        var q = new UploadQueue(_folder);
        // Odd numbers go to server b and even ones to a. Three entries over the bound push out 1,
        // 2 and 3, which leaves 5 as the oldest for b and 4 as the oldest for a.
        for (int i = 1; i <= UploadQueue.MaxEntries + 3; i++) Assert.True(q.Add(i % 2 == 0 ? "http://a:1" : "http://b:1", "t" + i, i, new byte[] { (byte)i, 1, 2 }));
        Assert.Equal(UploadQueue.MaxEntries, q.Count);
        var oldest = q.Oldest("http://b:1")!;
        Assert.Equal(5, oldest.Number);
        Assert.Equal("t5", oldest.Ticket);
        Assert.Equal(new byte[] { 5, 1, 2 }, oldest.Record);
        q.Remove(oldest);
        Assert.Equal(7, q.Oldest("http://b:1")!.Number);
        Assert.Equal(4, new UploadQueue(_folder).Oldest("http://a:1")!.Number);

        // File names sort in queue order, so the first file holds entry 4. Once it is damaged,
        // Oldest deletes it and moves on to a's next entry, 6.
        var files = Directory.GetFiles(q.Folder).Order(StringComparer.Ordinal).ToArray();
        File.WriteAllBytes(files[0], new byte[] { 1, 2, 3 });
        Assert.Equal(6, q.Oldest("http://a:1")!.Number);
        Assert.False(File.Exists(files[0]));
        // One byte over the limit is refused, and no temporary file is left behind.
        Assert.False(q.Add("http://a:1", "t", 99, new byte[UploadQueue.MaxRecordBytes + 1]));
        Assert.Empty(Directory.GetFiles(q.Folder, "*.tmp"));
    }
}
