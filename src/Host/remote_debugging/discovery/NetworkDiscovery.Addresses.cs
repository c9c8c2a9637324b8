using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Engine;

namespace RemoteDebugger;

public sealed partial class NetworkDiscovery
{
    /// <summary>
    /// The device address for the HTTP service: an up, private (then link-local) IPv4 address, else loopback;
    /// null when the device lists none of these.
    /// </summary>
    public static string? GetLocalIpAddress() => LocalNetwork.ServiceAddress()?.ToString();

    /// <summary>A free TCP port, taken from a listener on port 0 that is closed at once; -1 on a socket failure.</summary>
    public static int FindAvailablePort()
    {
        try
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            return port;
        }
        catch (SocketException)
        {
            return -1;
        }
    }

    /// <summary>
    /// Where a probe broadcasts: the broadcast address of every IPv4 address of the up Ethernet and wireless
    /// interfaces; failing that, the class broadcast of each host-name address and 255.255.255.255; failing that,
    /// 255.255.255.255 alone.
    /// </summary>
    public static List<IPAddress> GetBroadcastAdresses()
    {
        var found = new List<IPAddress>();
        RunSafe(() => found = GetBroadcastAdressesFromNetworkInterfaces(), logException: false);
        if (found.Count == 0) RunSafe(() => found = GetBroadcastAdressesFromHostEntry(), logException: false);
        if (found.Count == 0) found = new List<IPAddress> { IPAddress.Broadcast };
        return found;
    }

    public static List<IPAddress> GetBroadcastAdressesFromNetworkInterfaces()
    {
        var found = new List<IPAddress>();
        foreach (var a in LocalNetwork.Interfaces())
        {
            if (a.Status != OperationalStatus.Up) continue;
            if (a.Type is not (NetworkInterfaceType.Ethernet or NetworkInterfaceType.Wireless80211)) continue;
            if (a.Address.AddressFamily != AddressFamily.InterNetwork || a.Mask is null) continue;
            var ip = a.Address;
            if (ToBroadcastAddress(ref ip, a.Mask)) found.Add(ip);
        }
        return found;
    }

    public static List<IPAddress> GetBroadcastAdressesFromHostEntry()
    {
        var found = new List<IPAddress>();
        foreach (var address in LocalNetwork.HostAddresses())
        {
            var mask = GetDefaultSubnetMask(address);
            if (mask is null) continue;
            var ip = address;
            if (ToBroadcastAddress(ref ip, mask)) found.Add(ip);
        }
        if (found.Count > 0) found.Add(IPAddress.Broadcast);
        return found;
    }

    /// <summary>Replaces <paramref name="ip"/> with <c>ip | ~mask</c> when both are IPv4; otherwise false and the address stays.</summary>
    public static bool ToBroadcastAddress(ref IPAddress ip, IPAddress subnetMask)
    {
        if (ip.AddressFamily != AddressFamily.InterNetwork || subnetMask.AddressFamily != AddressFamily.InterNetwork) return false;
        var bytes = ip.GetAddressBytes();
        var mask = subnetMask.GetAddressBytes();
        for (var i = 0; i < 4; i++) bytes[i] = (byte)(bytes[i] | ~mask[i]);
        ip = new IPAddress(bytes);
        return true;
    }

    /// <summary>The class mask of an IPv4 address by its first byte; null for class D and E and for other families.</summary>
    public static IPAddress? GetDefaultSubnetMask(IPAddress ip)
    {
        if (ip.AddressFamily != AddressFamily.InterNetwork) return null;
        var first = ip.GetAddressBytes()[0];
        return first switch
        {
            <= 127 => IPAddress.Parse("255.0.0.0"),
            <= 191 => IPAddress.Parse("255.255.0.0"),
            <= 223 => IPAddress.Parse("255.255.255.0"),
            _ => null,
        };
    }

    /// <exception cref="ArgumentException">The two addresses are of different lengths.</exception>
    public static IPAddress CalculateBroadcastAddress(IPAddress networkAddr, IPAddress subnetMask)
    {
        var address = networkAddr.GetAddressBytes();
        var mask = subnetMask.GetAddressBytes();
        if (address.Length != mask.Length) throw new ArgumentException("Network address and subnet mask lengths do not match.");
        var result = new byte[address.Length];
        for (var i = 0; i < result.Length; i++) result[i] = (byte)(~mask[i] | address[i]);
        return new IPAddress(result);
    }

    /// <summary>False when the action failed, after logging the failure when asked; true otherwise.</summary>
    public static bool RunSafe(Action action, bool logException = true)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception ex)
        {
            if (logException) EngineLog.LogException(ex);
            return false;
        }
    }

    /// <summary>False only in a web (browser) player.</summary>
    public static bool SupportedOnThisPlatform => !Application.IsWebPlayer;
}
