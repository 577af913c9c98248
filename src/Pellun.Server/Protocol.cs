namespace Pellun.Server;

/// <summary>What every answer carries.</summary>
public static class Protocol
{
    /// <summary>The version of the answers' JSON; a client reads "version" first.</summary>
    public const int Version = 1;

    /// <summary>The device id the game falls back to when it has no data folder: shared by many devices, so never a credential.</summary>
    public const string FallbackId = "unknown";

    public static readonly string[] Platforms = { "None", "IOS", "AndroidDomestic", "Vivo", "Oppo", "AndroidForeign", "Mi" };

    public static readonly string[] RankTypes = { "daily", "weekly", "all" };
}

/// <summary>A refusal: status, a short code for programs and a sentence for people.</summary>
public sealed class ApiError(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
    /// <summary>Seconds to wait before trying again (429, 503).</summary>
    public int? RetryAfter { get; init; }
}
