using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>Deployment settings of the services, from the data asset "Config/ServiceSettings".</summary>
public sealed class ServiceSettings
{
    private static ServiceSettings? s_Override;

    /// <summary>The analytics SDK's app key (24 hexadecimal digits); empty leaves analytics off.</summary>
    public string AnalyticsAppKey = string.Empty;

    /// <summary>The game server's scheme and host, without port or trailing slash.</summary>
    public string ServerDomain = string.Empty;

    /// <summary>The game server's port, as text.</summary>
    public string ServerPort = string.Empty;

    /// <summary>The loaded settings, or defaults when the asset is missing.</summary>
    public static ServiceSettings Current => s_Override ?? Resources.Load<ServiceSettings>("Config/ServiceSettings") ?? new ServiceSettings();

    /// <summary>Replaces the asset (tests); null goes back to it.</summary>
    internal static void OverrideForTests(ServiceSettings? settings) => s_Override = settings;
}
