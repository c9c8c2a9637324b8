using System.Globalization;
using System.Net;
using Engine;

namespace RemoteDebugger;

/// <summary>Handles one request of the beacon's HTTP server: answers and closes its response.</summary>
public delegate void ServerReqHandler(HttpListenerContext context);

/// <summary>Receives one valid beacon answer.</summary>
public delegate void DiscoveryEventHandler(DiscoveryInfo info);

/// <summary>One beacon answer as a probe received it.</summary>
public readonly struct DiscoveryInfo
{
    /// <summary>The time of arrival in UTC.</summary>
    public readonly DateTime m_timeWhenReceived;

    public DiscoveryInfo(IPEndPoint endPoint, IReadOnlyDictionary<string, string> keyValuePairs)
    {
        EndPoint = endPoint;
        KeyValuePairs = keyValuePairs;
        m_timeWhenReceived = Time.UtcNow;
    }

    /// <summary>The sender's address and port.</summary>
    public IPEndPoint EndPoint { get; }

    /// <summary>The decoded datagram.</summary>
    public IReadOnlyDictionary<string, string> KeyValuePairs { get; }

    public TimeSpan TimeSinceReceived => Time.UtcNow - m_timeWhenReceived;

    /// <summary>"Port" as an unsigned 16-bit number; white space around it and a sign are allowed.</summary>
    /// <exception cref="KeyNotFoundException">There is no "Port".</exception>
    /// <exception cref="FormatException">The value is not a number.</exception>
    /// <exception cref="OverflowException">The value is outside 0 to 65535.</exception>
    public ushort GetGameServerPort()
        => ushort.Parse(KeyValuePairs[NetworkDiscovery.kPortKey], NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>"Port" made of digits only, from 0 to 65535; false, with <paramref name="port"/> 0, otherwise.</summary>
    public bool TryGetGameServerPort(ref ushort port)
    {
        port = 0;
        if (!KeyValuePairs.TryGetValue(NetworkDiscovery.kPortKey, out var value)) return false;
        return ushort.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port);
    }
}
