using BrantioFramework.Runtime.Market;
using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>Talks to the game server: every call is a form POST whose answer goes to the caller's callback.</summary>
public sealed class ServerComponent : BrantioFrameworkComponent
{
    private static readonly HttpClient s_Client = HttpReply.NewClient();

    // filled and emptied on the world's own thread
    private readonly Queue<(int Frame, Action Completion)> m_Completions = new();
    private int m_Pending;

    public bool UseLocalHost;
    public string Port;
    public string Domain;

    /// <summary>Seconds a request may take, its reply included, before it fails.</summary>
    public float TimeoutSeconds;

    /// <summary>Largest reply body read, in bytes; a larger reply fails.</summary>
    public long MaxReplyBytes;

    /// <summary>The session token of a logged-in player, sent as a bearer token with every request when set; never logged.</summary>
    public string? SessionToken;

    public ServerComponent()
    {
        var settings = FrameworkSettings.Current;
        Domain = settings.ServerDomain;
        Port = settings.ServerPort;
        TimeoutSeconds = settings.ServerTimeoutSeconds;
        MaxReplyBytes = settings.NetworkReplyMaxBytes;
    }

    public string Url => UseLocalHost ? "http://127.0.0.1:" + Port : Domain + ":" + Port;

    /// <summary>Requests started and not yet handed back.</summary>
    public int PendingCount => Volatile.Read(ref m_Pending);

    public void LogIn(MarketPlatform platform, string id)
        => Post("/logIn", null, ("platform", platform.ToString()), ("id", id));

    public void LogOut(MarketPlatform platform, string id)
        => Post("/logOut", null, ("platform", platform.ToString()), ("id", id));

    public void UploadData(string str) => Post("/uploadData", null, ("uploadData", str));

    public void GetRankInfo(string rankType, Action<ServerRequest, string>? completed)
        => Post("/getRankInfo", completed == null ? null : r => completed(r, rankType), ("rankType", rankType));

    public void ModifyName(string playerName, string id, Action<ServerRequest>? completed)
        => Post("/modifyName", completed, ("id", id), ("playerName", playerName));

    // The calls below add what a configured server reads besides the fields above: answers for log-in, log-out
    // and upload, the build a log-in asks tickets for, the ticket an upload was played on, the length of a board.

    public void LogIn(MarketPlatform platform, string id, string build, Action<ServerRequest>? completed)
        => Post("/logIn", completed, ("platform", platform.ToString()), ("id", id), ("build", build));

    public void LogOut(MarketPlatform platform, string id, Action<ServerRequest>? completed)
        => Post("/logOut", completed, ("platform", platform.ToString()), ("id", id));

    public void UploadData(string str, string ticket, Action<ServerRequest>? completed)
        => Post("/uploadData", completed, ("uploadData", str), ("ticket", ticket));

    public void GetRankInfo(string rankType, int top, Action<ServerRequest, string>? completed)
        => Post("/getRankInfo", completed == null ? null : r => completed(r, rankType), ("rankType", rankType),
            ("top", top.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>Asks for unused match tickets of <paramref name="build"/> (the server fills up to its number).</summary>
    public void GetTicket(string build, Action<ServerRequest>? completed)
        => Post("/getTicket", completed, ("build", build));

    /// <summary>Joins the online queue (the server answers how many were found so far and how long the wait is).</summary>
    public void FindMatch(string id, string build, int skin, int tier, Action<ServerRequest>? completed)
        => Post("/findMatch", completed, ("id", id), ("build", build),
            ("skin", skin.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("tier", tier.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>Where the queue stands: still waiting, a seat in a room, or not queued.</summary>
    public void MatchStatus(string id, Action<ServerRequest>? completed) => Post("/matchStatus", completed, ("id", id));

    /// <summary>Leaves the queue (a seat already given goes to a bot).</summary>
    public void CancelMatch(string id, Action<ServerRequest>? completed) => Post("/cancelMatch", completed, ("id", id));

    protected override void Update() => DrainCompletions();

    /// <summary>
    /// Hands finished requests to their callbacks, on the main thread: an answer reaches the world at the
    /// start of the frame after it came, stamped with that frame, and its callback runs in that frame's update.
    /// </summary>
    internal void DrainCompletions()
    {
        int frame = Time.FrameCount;
        int count = m_Completions.Count;
        for (int i = 0; i < count; i++)
        {
            if (!m_Completions.TryPeek(out var item) || item.Frame > frame) break;
            m_Completions.TryDequeue(out _);
            Interlocked.Decrement(ref m_Pending);
            try
            {
                item.Completion();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    private void Post(string path, Action<ServerRequest>? completed, params (string Name, string Value)[] fields)
    {
        var form = fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value ?? string.Empty)).ToArray();
        var request = new ServerRequest(Url + path, form);
        Interlocked.Increment(ref m_Pending);
        _ = SendAsync(request, SessionToken, completed);
    }

    private async Task SendAsync(ServerRequest request, string? token, Action<ServerRequest>? completed)
    {
        // The reply comes back on a pool thread, which hands it to the world; the world's own thread stamps it
        // with its frame and fills the request's fields.
        var world = EngineWorld.Current;
        HttpOutcome outcome;
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            outcome = new HttpOutcome(0, "Invalid server address '" + request.Url + "'.", string.Empty, false);
        else
            outcome = await HttpReply.SendAsync(s_Client, () =>
            {
                var message = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new FormUrlEncodedContent(request.Form) };
                if (!string.IsNullOrEmpty(token)) message.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
                return message;
            }, TimeoutSeconds, MaxReplyBytes).ConfigureAwait(false);
        // a world that has ended takes no answer
        if (!world.Post(() => m_Completions.Enqueue((Time.FrameCount, () =>
            {
                request.ResponseCode = outcome.Code;
                request.Error = outcome.Error;
                request.Text = outcome.Text;
                request.RetryAfter = outcome.RetryAfter;
                request.IsDone = true;
                completed?.Invoke(request);
            }))))
            Interlocked.Decrement(ref m_Pending);
    }
}
