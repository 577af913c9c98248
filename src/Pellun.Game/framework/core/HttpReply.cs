using System.Net.Http.Headers;
using System.Text;

namespace BrantioFramework.Runtime;

/// <summary>
/// What an HTTP request came to: the status (0 without an answer), the error if any, the body's text, and how long a
/// refusing server asked to wait before the next try (its Retry-After), if it said.
/// </summary>
internal readonly record struct HttpOutcome(long Code, string? Error, string Text, bool Success, TimeSpan? RetryAfter = null);

/// <summary>
/// Sends one request and reads its reply off the main thread, within a time limit and a size limit. Never throws:
/// every way a request can fail ends as an outcome whose error says what happened.
/// </summary>
internal static class HttpReply
{
    /// <summary>A client without a time limit of its own; each request brings its own.</summary>
    public static HttpClient NewClient() => new() { Timeout = Timeout.InfiniteTimeSpan };

    public static async Task<HttpOutcome> SendAsync(HttpClient client, Func<HttpRequestMessage> makeRequest, float timeoutSeconds, long maxBytes)
    {
        var limit = TimeSpan.FromSeconds(float.IsFinite(timeoutSeconds) && timeoutSeconds > 0 ? timeoutSeconds : 10f);
        using var cts = new CancellationTokenSource(limit);
        try
        {
            using var request = makeRequest();
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            long code = (long)response.StatusCode;
            var (text, bodyError) = await ReadTextAsync(response.Content, maxBytes, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return new HttpOutcome(code, "HTTP/" + response.Version + " " + code + " " + response.ReasonPhrase, text, false, RetryAfterOf(response));
            return new HttpOutcome(code, bodyError, text, bodyError == null);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return Failed($"The request timed out after {limit.TotalSeconds:0.###} s.");
        }
        catch (HttpRequestException e)
        {
            return Failed(e.InnerException != null && !e.Message.Contains(e.InnerException.Message, StringComparison.Ordinal)
                ? e.Message + " (" + e.InnerException.Message + ")"
                : e.Message);
        }
        catch (Exception e)
        {
            return Failed(e.GetType().Name + ": " + e.Message);
        }
    }

    private static HttpOutcome Failed(string error) => new(0, error, string.Empty, false);

    /// <summary>The wait a Retry-After header asks for, in seconds or as a date; none for a date gone by or a header that does not read.</summary>
    private static TimeSpan? RetryAfterOf(HttpResponseMessage response)
    {
        var after = response.Headers.RetryAfter;
        if (after?.Delta is TimeSpan delta) return delta;
        if (after?.Date is DateTimeOffset date) return date > DateTimeOffset.UtcNow ? date - DateTimeOffset.UtcNow : TimeSpan.Zero;
        return null;
    }

    /// <summary>The body as text in its declared character set, or an error when it is too large or cannot be decoded.</summary>
    private static async Task<(string Text, string? Error)> ReadTextAsync(HttpContent content, long maxBytes, CancellationToken token)
    {
        if (content.Headers.ContentLength is long declared && declared > maxBytes)
            return (string.Empty, $"The reply of {declared} bytes is larger than the limit of {maxBytes} bytes.");
        Encoding encoding;
        try
        {
            encoding = EncodingOf(content.Headers.ContentType);
        }
        catch (ArgumentException)
        {
            return (string.Empty, $"The reply's character set '{content.Headers.ContentType?.CharSet}' is unknown.");
        }
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var bytes = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            if (bytes.Length + n > maxBytes)
                return (string.Empty, $"The reply is larger than the limit of {maxBytes} bytes.");
            bytes.Write(buffer, 0, n);
        }
        string text = encoding.GetString(bytes.GetBuffer(), 0, (int)bytes.Length);
        // a byte order mark is not part of the text
        return (text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text, null);
    }

    private static Encoding EncodingOf(MediaTypeHeaderValue? type)
    {
        string? charset = type?.CharSet?.Trim().Trim('"');
        return string.IsNullOrEmpty(charset) ? Encoding.UTF8 : Encoding.GetEncoding(charset);
    }
}
