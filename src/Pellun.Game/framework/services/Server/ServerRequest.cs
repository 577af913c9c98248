namespace BrantioFramework.Runtime;

/// <summary>One form POST to the game server and, once done, its outcome.</summary>
public sealed class ServerRequest
{
    internal ServerRequest(string url, IReadOnlyList<KeyValuePair<string, string>> form)
    {
        Url = url;
        Form = form;
    }

    public string Url { get; }
    public string Method => "POST";
    public IReadOnlyList<KeyValuePair<string, string>> Form { get; }

    /// <summary>True once the request has finished, well or not.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The HTTP status code, or 0 when no answer came.</summary>
    public long ResponseCode { get; internal set; }

    /// <summary>The network or HTTP error, or null on success.</summary>
    public string? Error { get; internal set; }

    /// <summary>The response body as text (empty when none came).</summary>
    public string Text { get; internal set; } = string.Empty;

    /// <summary>How long the server asked to wait before the next try (its Retry-After), or null when it did not say.</summary>
    public TimeSpan? RetryAfter { get; internal set; }

    public bool IsSuccess => IsDone && Error == null;
}
