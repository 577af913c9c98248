using Pellun.Engine;

namespace Pellun.Game.Standins.Ads;

/// <summary>The kinds of placement the test network serves.</summary>
public enum TestAdKind
{
    RewardedVideo,
    Interstitial,
    Banner,
    Splash,
    FullScreenVideo,
}

/// <summary>Timings of the test network, from the data asset "Config/Ad/TestNetwork" (defaults without it).</summary>
public sealed class TestAdSettings
{
    public const string ResourcePath = "Config/Ad/TestNetwork";

    public float LoadDelaySeconds = 1f;
    public float RewardedVideoSeconds = 6f;
    public float InterstitialSeconds = 3f;
    public float SplashSeconds = 3f;
    public float FullScreenVideoSeconds = 5f;
    public float BannerRefreshSeconds = 30f;

    /// <summary>Placements that never fill, to try the failure paths.</summary>
    public List<string> NoFillPlacements = new();

    public static TestAdSettings LoadOrDefault() => Resources.Load<TestAdSettings>(ResourcePath) ?? new TestAdSettings();

    public float SecondsFor(TestAdKind kind) => kind switch
    {
        TestAdKind.RewardedVideo => RewardedVideoSeconds,
        TestAdKind.Interstitial => InterstitialSeconds,
        TestAdKind.Splash => SplashSeconds,
        TestAdKind.FullScreenVideo => FullScreenVideoSeconds,
        _ => 0f,
    };
}

/// <summary>What a full-screen ad tells whoever showed it. Every call comes on the main thread.</summary>
public sealed class TestAdSessionEvents
{
    public Action? Started;
    public Action? Finished;
    public Action? Clicked;
    /// <summary>Closed, with whether it had been watched to the end.</summary>
    public Action<bool>? Closed;
}

/// <summary>One full-screen ad on the screen: a countdown and a close button.</summary>
public sealed class TestAdSession
{
    private readonly TestAdNetwork m_Network;
    private readonly TestAdSessionEvents m_Events;

    internal TestAdSession(TestAdNetwork network, TestAdKind kind, string placementId, float seconds, TestAdSessionEvents events,
        string title = "", string detail = "")
    {
        m_Network = network;
        m_Events = events;
        Kind = kind;
        PlacementId = placementId;
        Duration = MathF.Max(0f, seconds);
        Remaining = Duration;
        Title = title;
        Detail = detail;
    }

    public TestAdKind Kind { get; }
    public string PlacementId { get; }
    public float Duration { get; }
    public float Remaining { get; private set; }
    public string Title { get; }
    public string Detail { get; }

    /// <summary>The countdown reached zero: the ad was watched to the end.</summary>
    public bool Finished { get; private set; }

    public bool IsOpen { get; private set; } = true;

    /// <summary>Whole seconds left, as the countdown shows them.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(Remaining - 1e-4f);

    /// <summary>The close button. Closing a rewarded video before its end gives no reward.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        bool finished = Finished;
        m_Network.OnSessionClosed(this);
        m_Network.Post(() => m_Events.Closed?.Invoke(finished));
    }

    /// <summary>The ad itself was clicked.</summary>
    public void Click()
    {
        if (IsOpen) m_Network.Post(() => m_Events.Clicked?.Invoke());
    }

    internal void Begin() => m_Network.Post(() => m_Events.Started?.Invoke());

    internal void Advance(float seconds)
    {
        if (!IsOpen || Finished) return;
        Remaining = MathF.Max(0f, Remaining - seconds);
        if (Remaining > 0f) return;
        Finished = true;
        m_Network.Post(() => m_Events.Finished?.Invoke());
    }
}

/// <summary>A banner on the screen, placed in pixels from the top-left corner like the phone's views.</summary>
public sealed class TestBanner
{
    internal TestBanner(string placementId, int x, int y, int width, int height)
    {
        PlacementId = placementId;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        ShownOn = (Screen.Width, Screen.Height);
    }

    public string PlacementId { get; }
    /// <summary>The window size when the banner was placed.</summary>
    public (int Width, int Height) ShownOn { get; }

    /// <summary>
    /// Where the banner is now, in pixels from the top-left corner. The window may have changed size since it was
    /// placed: a banner along the bottom edge stays along it, one across the full width stays across it, a centred
    /// one stays centred.
    /// </summary>
    public (int X, int Y, int Width, int Height) Placed(int screenWidth, int screenHeight)
    {
        int x = X, y = Y, w = Width;
        if (X <= 0 && X + Width >= ShownOn.Width) { x = 0; w = screenWidth; }
        else if (Math.Abs(2 * X + Width - ShownOn.Width) <= 1) x = (screenWidth - Width) / 2;
        if (Y > 0 && Y + Height >= ShownOn.Height) y = screenHeight - Height;
        return (x, y, w, Height);
    }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    internal float SinceRefresh;
    internal Action? Refreshed;
    internal Action? Clicked;
    internal Action? Closed;
}

/// <summary>
/// A local ad network for the desktop: placements load after a short delay, full-screen ads show a labelled
/// placeholder with a countdown and a close button, banners sit where they are asked to. Every event reaches its
/// listener from the network's own per-frame update, on the main thread, never from inside the call that caused it.
/// </summary>
public sealed class TestAdNetwork
{
    private sealed class State { public TestAdNetwork? Shared; }
    private static readonly WorldLocal<State> s_state = new();

    private readonly Dictionary<(TestAdKind, string), bool> m_Ready = new();
    private readonly List<PendingLoad> m_Loads = new();
    private readonly Queue<Action> m_Events = new();
    private Node? m_Driver;

    public TestAdNetwork(TestAdSettings? settings = null) => Settings = settings ?? TestAdSettings.LoadOrDefault();

    /// <summary>The network the desktop's SDK stand-ins share.</summary>
    public static TestAdNetwork Shared { get { var s = s_state.Value; return s.Shared ??= new TestAdNetwork(); } }

    public TestAdSettings Settings { get; }

    /// <summary>Closes every full-screen ad as soon as it has run to its end (the self-playing mode).</summary>
    public bool AutoClose { get; set; }

    /// <summary>The full-screen ad on the screen, if any.</summary>
    public TestAdSession? Showing { get; private set; }

    /// <summary>The banner on the screen, if any.</summary>
    public TestBanner? Banner { get; private set; }

    /// <summary>Raised when a full-screen ad opens or closes, or the banner changes (the placeholder view listens).</summary>
    public event Action? Changed;

    /// <summary>Requests a placement. <paramref name="loaded"/> or <paramref name="failed"/> (id, code, message) follow later.</summary>
    public void Load(TestAdKind kind, string placementId, Action<string>? loaded, Action<string, string, string>? failed)
    {
        EnsureDriver();
        placementId ??= string.Empty;
        m_Loads.Add(new PendingLoad(kind, placementId, Settings.LoadDelaySeconds, loaded, failed));
    }

    public bool IsReady(TestAdKind kind, string placementId) => m_Ready.ContainsKey((kind, placementId ?? string.Empty));

    public bool IsLoading(TestAdKind kind, string placementId) => m_Loads.Any(l => l.Kind == kind && l.PlacementId == placementId);

    /// <summary>Forgets a loaded placement.</summary>
    public void Discard(TestAdKind kind, string placementId) => m_Ready.Remove((kind, placementId ?? string.Empty));

    /// <summary>
    /// Puts a loaded full-screen ad on the screen and uses it up. Null when the placement is not loaded or another
    /// full-screen ad is already showing.
    /// </summary>
    public TestAdSession? Show(TestAdKind kind, string placementId, TestAdSessionEvents events, string title = "", string detail = "")
    {
        EnsureDriver();
        placementId ??= string.Empty;
        if (Showing != null || !m_Ready.Remove((kind, placementId))) return null;
        var session = new TestAdSession(this, kind, placementId, Settings.SecondsFor(kind), events, title, detail);
        Showing = session;
        session.Begin();
        Changed?.Invoke();
        return session;
    }

    /// <summary>Shows a loaded banner at a rectangle (pixels from the top-left corner); replaces any banner shown.</summary>
    public TestBanner? ShowBanner(string placementId, int x, int y, int width, int height, Action? impressed = null,
        Action? refreshed = null, Action? clicked = null, Action? closed = null)
    {
        EnsureDriver();
        placementId ??= string.Empty;
        if (!m_Ready.Remove((TestAdKind.Banner, placementId))) return null;
        Banner = new TestBanner(placementId, x, y, Math.Max(0, width), Math.Max(0, height))
        {
            Refreshed = refreshed,
            Clicked = clicked,
            Closed = closed,
        };
        if (impressed != null) Post(impressed);
        Changed?.Invoke();
        return Banner;
    }

    /// <summary>Takes the banner off the screen without telling anyone (the game hid it).</summary>
    public void HideBanner()
    {
        if (Banner == null) return;
        Banner = null;
        Changed?.Invoke();
    }

    /// <summary>The banner's own close mark.</summary>
    public void CloseBanner()
    {
        var b = Banner;
        if (b == null) return;
        Banner = null;
        if (b.Closed != null) Post(b.Closed);
        Changed?.Invoke();
    }

    public void ClickBanner()
    {
        if (Banner?.Clicked is { } clicked) Post(clicked);
    }

    /// <summary>Queues an event for the next update.</summary>
    public void Post(Action action)
    {
        EnsureDriver();
        m_Events.Enqueue(action);
    }

    /// <summary>Advances loads, the countdown and the banner refresh, then delivers the queued events.</summary>
    public void Tick(float seconds)
    {
        if (seconds < 0f) seconds = 0f;
        for (int i = 0; i < m_Loads.Count; i++)
        {
            var l = m_Loads[i];
            l.Remaining -= seconds;
            if (l.Remaining > 0f) continue;
            m_Loads.RemoveAt(i--);
            if (Settings.NoFillPlacements.Contains(l.PlacementId))
            {
                var failed = l.Failed;
                if (failed != null) m_Events.Enqueue(() => failed(l.PlacementId, "3001", "no fill"));
                continue;
            }
            m_Ready[(l.Kind, l.PlacementId)] = true;
            var loaded = l.Loaded;
            if (loaded != null) m_Events.Enqueue(() => loaded(l.PlacementId));
        }
        var showing = Showing;
        showing?.Advance(seconds);
        if (AutoClose && showing is { Finished: true, IsOpen: true }) showing.Close();
        if (Banner is { } banner && Settings.BannerRefreshSeconds > 0f)
        {
            banner.SinceRefresh += seconds;
            if (banner.SinceRefresh >= Settings.BannerRefreshSeconds)
            {
                banner.SinceRefresh = 0f;
                if (banner.Refreshed != null) m_Events.Enqueue(banner.Refreshed);
            }
        }
        int n = m_Events.Count;
        while (n-- > 0 && m_Events.TryDequeue(out var e))
        {
            try
            {
                e();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    internal void OnSessionClosed(TestAdSession session)
    {
        if (Showing != session) return;
        Showing = null;
        Changed?.Invoke();
    }

    private void EnsureDriver()
    {
        if (m_Driver.IsAlive()) return;
        if (m_Driver != null)
        {
            // The network's node was destroyed under it: what was on the screen or on its way went with it.
            m_Ready.Clear();
            m_Loads.Clear();
            m_Events.Clear();
            Showing = null;
            Banner = null;
        }
        m_Driver = new Node("TestAdNetwork");
        Node.DontDestroyOnLoad(m_Driver);
        m_Driver.AddComponent<Driver>().Network = this;
        Overlay = m_Driver.AddComponent<TestAdOverlay>();
        Overlay.Attach(this);
    }

    /// <summary>The placeholders on the screen, made with the network's node.</summary>
    public TestAdOverlay? Overlay { get; private set; }


    private sealed class PendingLoad
    {
        public PendingLoad(TestAdKind kind, string placementId, float seconds, Action<string>? loaded, Action<string, string, string>? failed)
        {
            Kind = kind;
            PlacementId = placementId;
            Remaining = seconds;
            Loaded = loaded;
            Failed = failed;
        }

        public TestAdKind Kind { get; }
        public string PlacementId { get; }
        public float Remaining { get; set; }
        public Action<string>? Loaded { get; }
        public Action<string, string, string>? Failed { get; }
    }

    /// <summary>Runs the network in real (unscaled) time: ads play on while the game is paused.</summary>
    private sealed class Driver : Component
    {
        public TestAdNetwork? Network;

        protected override void Update() => Network?.Tick(Time.UnscaledDeltaTime);
    }
}
