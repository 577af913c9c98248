/*
 * Checks the signed tokens that grant a player a seat in a room. JoinTokens.Write turns a claim
 * into a dotted string, and Read must give back an equal claim or a reason for refusal. One good
 * token is written first, then each case alters it or replaces it and is read at a moment passed
 * in by the test.
 */
using Pellun.Server.Online;
using Pellun.Server.Storage;

namespace Pellun.Server.Tests;

public class JoinTokenTests
{
    private static readonly byte[] Key = System.Text.Encoding.ASCII.GetBytes("a test key of thirty-two bytes!!");
    private const long Now = 1_800_000_000_000;

    [Fact]
    public void Only_an_unexpired_token_of_this_servers_key_grants_its_seat()
    {
        var tokens = new JoinTokens(Key);
        // The claim ends 60 seconds after Now. Reading at exactly Now + 60_000 gives Expired, so
        // the end itself no longer counts.
        var grant = new JoinClaim(41, 3, 1234, Now + 60_000);
        string good = tokens.Write(grant);
        Assert.Equal(JoinRefusal.None, tokens.Read(good, Now, out var read));
        Assert.Equal(grant, read);

        // Swaps one dotted field and keeps the others, the signature in field 5 included. Seat "4"
        // is well formed and fails on the signature, while "03" and "-3" are Malformed, so the
        // form is judged first.
        string Edit(int field, string value)
        {
            var p = good.Split('.');
            p[field] = value;
            return string.Join('.', p);
        }
        var sig = good.Split('.')[5];
        string ticket = new TicketSigner(Key).Write(TicketSigner.New(1234, "b", DateTimeOffset.FromUnixTimeMilliseconds(Now), TimeSpan.FromHours(1)));
        var cases = new (string Why, string? Token, long At, JoinRefusal Refusal)[]
        {
            ("a changed signature", Edit(5, (sig[0] == 'A' ? "B" : "A") + sig[1..]), Now, JoinRefusal.Signature),
            ("another seat", Edit(2, "4"), Now, JoinRefusal.Signature),
            ("another room", Edit(1, "42"), Now, JoinRefusal.Signature),
            ("another player", Edit(3, "1235"), Now, JoinRefusal.Signature),
            ("a later expiry", Edit(4, (Now + 3_600_000).ToString()), Now, JoinRefusal.Signature),
            ("signed under another key", new JoinTokens(Key.Reverse().ToArray()).Write(grant), Now, JoinRefusal.Signature),
            ("expired", good, Now + 60_000, JoinRefusal.Expired),
            ("a seat with a leading zero", Edit(2, "03"), Now, JoinRefusal.Malformed),
            ("a negative seat", Edit(2, "-3"), Now, JoinRefusal.Malformed),
            ("a ticket of the same key", ticket, Now, JoinRefusal.Malformed),
            ("nothing", null, Now, JoinRefusal.Malformed),
            ("too long", good + new string('x', 300), Now, JoinRefusal.Malformed),
            ("SQL", "j1.1' OR '1'='1.0.1.9999999999999.x", Now, JoinRefusal.Malformed),
        };
        foreach (var c in cases)
        {
            Assert.True(c.Refusal == tokens.Read(c.Token, c.At, out var g), c.Why);
            // A refusal must leave no claim behind for a caller to use.
            Assert.Null(g);
        }
    }
}
