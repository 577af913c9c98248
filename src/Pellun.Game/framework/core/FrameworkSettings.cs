using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>
/// Deployment settings of the framework, from the data asset "Config/FrameworkSettings".
/// A missing asset or field keeps the default written here.
/// </summary>
public sealed class FrameworkSettings
{
    public const string ResourcePath = "Config/FrameworkSettings";

    private sealed class State { public FrameworkSettings? Override; }
    private static readonly WorldLocal<State> s_state = new();

    /// <summary>Folder of the save component's files, relative to the data folder; starts and ends with a separator.</summary>
    public string SaveDirPath = "/Save/";

    /// <summary>AES key of the save component: its UTF-8 form must be 16, 24 or 32 bytes. A deployment secret; never logged.</summary>
    public string SaveKey = string.Empty;

    /// <summary>Scheme and host (and port) of the network time service; empty means none is configured.</summary>
    public string NetworkTimeServer = string.Empty;

    /// <summary>Seconds before a network time request counts as failed.</summary>
    public float NetworkTimeTimeoutSeconds = 10f;

    /// <summary>Largest reply body, in bytes, that a network time or game server request reads; a larger one fails.</summary>
    public int NetworkReplyMaxBytes = 1 << 20;

    /// <summary>Seconds before a game server request, its reply included, counts as failed.</summary>
    public float ServerTimeoutSeconds = 10f;

    /// <summary>The analytics SDK's app key (24 hexadecimal digits); empty leaves analytics off. Never logged.</summary>
    public string AnalyticsAppKey = string.Empty;

    /// <summary>The game server's scheme and host, without port or trailing slash; empty means none is configured.</summary>
    public string ServerDomain = string.Empty;

    /// <summary>The game server's port, as text.</summary>
    public string ServerPort = string.Empty;

    /// <summary>The loaded settings, or the defaults when the asset is missing.</summary>
    public static FrameworkSettings Current => s_state.Value.Override ?? Resources.Load<FrameworkSettings>(ResourcePath) ?? new FrameworkSettings();

    /// <summary>Replaces the asset (tests); null goes back to it.</summary>
    internal static void OverrideForTests(FrameworkSettings? settings) => s_state.Value.Override = settings;
}
