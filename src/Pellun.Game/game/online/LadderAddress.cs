using BrantioFramework.Runtime;

namespace com.brantio.pellun;

/// <summary>Where the game server is: a deployment setting, or an address given for one run.</summary>
public static class LadderAddress
{
    /// <summary>The configured server's base address ("scheme://host:port"), or null when the settings name none.</summary>
    public static string? FromSettings(FrameworkSettings settings)
    {
        if (string.IsNullOrWhiteSpace(settings.ServerDomain) || string.IsNullOrWhiteSpace(settings.ServerPort)) return null;
        return Parse(settings.ServerDomain.TrimEnd('/') + ":" + settings.ServerPort.Trim(), out _);
    }

    /// <summary>
    /// The base address an address names ("http://127.0.0.1:5080", a trailing slash allowed), or null and why: only
    /// http and https, a host, no path, query or user part.
    /// </summary>
    public static string? Parse(string? text, out string? error)
    {
        error = null;
        if (!Uri.TryCreate(text?.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            error = $"A server address is http:// or https://, a host and a port, such as http://127.0.0.1:5080, not '{text}'.";
            return null;
        }
        if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            error = $"A server address names no path, query or user, such as http://127.0.0.1:5080, not '{text}'.";
            return null;
        }
        return uri.Scheme + "://" + uri.Host + ":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Points the server component at <paramref name="address"/> (a base address from <see cref="Parse"/>).</summary>
    public static void Apply(ServerComponent server, string address)
    {
        int colon = address.LastIndexOf(':');
        server.UseLocalHost = false;
        server.Domain = address[..colon];
        server.Port = address[(colon + 1)..];
    }
}
