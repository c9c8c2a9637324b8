namespace RemoteDebugger;

/// <summary>How the device debug service is reached; set by the App from its command line before the scripts start it.</summary>
public static class RemoteDebugSettings
{
    /// <summary>
    /// The one address the HTTP debug service listens on: loopback, or a private or link-local IPv4 address of an up
    /// interface. Null: the device's first such private or link-local address, else loopback.
    /// </summary>
    public static string? BindAddress { get; set; }

    /// <summary>The session token every debug request must carry; null: 128 random bits, made once per process.</summary>
    public static string? Token { get; set; }

    /// <summary>The UDP port the beacon listens on and probes send to.</summary>
    public static int DiscoveryPort { get; set; } = NetworkDiscovery.kDefaultDiscoveryPort;

    /// <summary>How long a request's whole body may take to arrive; a slower body fails the command.</summary>
    internal static TimeSpan BodyTimeout { get; set; } = DefaultBodyTimeout;

    internal static readonly TimeSpan DefaultBodyTimeout = TimeSpan.FromSeconds(10);

    internal static void ResetForTests()
    {
        BindAddress = null;
        Token = null;
        DiscoveryPort = NetworkDiscovery.kDefaultDiscoveryPort;
        BodyTimeout = DefaultBodyTimeout;
    }
}
