using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace RemoteDebugger;

/// <summary>One unicast address of a network interface, with what the discovery code asks of its interface.</summary>
internal readonly record struct LocalAddress(IPAddress Address, IPAddress? Mask, OperationalStatus Status, NetworkInterfaceType Type);

/// <summary>
/// The device's interface addresses and host-name addresses (replaceable by tests), and the address classes the
/// debug service trusts: loopback, private (10/8, 172.16/12, 192.168/16) and link-local (169.254/16) IPv4.
/// </summary>
internal static class LocalNetwork
{
    /// <summary>Every unicast address of every interface, interfaces and addresses in the order the platform lists them.</summary>
    internal static Func<IReadOnlyList<LocalAddress>> Interfaces = ReadInterfaces;

    /// <summary>The addresses that name resolution gives for the device's own host name.</summary>
    internal static Func<IReadOnlyList<IPAddress>> HostAddresses = ReadHostAddresses;

    public static bool IsLoopback(IPAddress address)
        => address.AddressFamily == AddressFamily.InterNetwork && address.GetAddressBytes()[0] == 127;

    public static bool IsPrivate(IPAddress address)
    {
        if (address.AddressFamily != AddressFamily.InterNetwork) return false;
        var b = address.GetAddressBytes();
        return b[0] == 10 || (b[0] == 172 && b[1] >= 16 && b[1] <= 31) || (b[0] == 192 && b[1] == 168);
    }

    public static bool IsLinkLocal(IPAddress address)
    {
        if (address.AddressFamily != AddressFamily.InterNetwork) return false;
        var b = address.GetAddressBytes();
        return b[0] == 169 && b[1] == 254;
    }

    /// <summary>A sender the beacon answers: a loopback, private or link-local IPv4 address.</summary>
    public static bool IsLocalPeer(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        return IsLoopback(address) || IsPrivate(address) || IsLinkLocal(address);
    }

    /// <summary>
    /// The address the debug service listens on: the first private, then the first link-local IPv4 address of an
    /// interface that is up, else loopback when the device lists one; null when it lists no IPv4 address of these kinds.
    /// </summary>
    public static IPAddress? ServiceAddress()
    {
        var addresses = Interfaces();
        foreach (var a in addresses)
            if (a.Status == OperationalStatus.Up && IsPrivate(a.Address)) return a.Address;
        foreach (var a in addresses)
            if (a.Status == OperationalStatus.Up && IsLinkLocal(a.Address)) return a.Address;
        foreach (var a in addresses)
            if (IsLoopback(a.Address)) return IPAddress.Loopback;
        return null;
    }

    /// <summary>
    /// Whether <paramref name="address"/> may be the service's address: loopback, or a private or link-local
    /// address of an interface that is up. Wildcards and public addresses never are.
    /// </summary>
    public static bool IsServiceAddress(IPAddress address)
    {
        if (IsLoopback(address)) return true;
        if (!IsPrivate(address) && !IsLinkLocal(address)) return false;
        foreach (var a in Interfaces())
            if (a.Status == OperationalStatus.Up && a.Address.Equals(address)) return true;
        return false;
    }

    private static IReadOnlyList<LocalAddress> ReadInterfaces()
    {
        var list = new List<LocalAddress>();
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            var status = nic.OperationalStatus;
            // A loopback interface that reports Unknown is up for every purpose here.
            if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback && status == OperationalStatus.Unknown) status = OperationalStatus.Up;
            foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
            {
                IPAddress? mask = null;
                if (unicast.Address.AddressFamily == AddressFamily.InterNetwork)
                {
                    try
                    {
                        mask = unicast.IPv4Mask;
                    }
                    catch (NotImplementedException)
                    {
                    }
                }
                list.Add(new LocalAddress(unicast.Address, mask, status, nic.NetworkInterfaceType));
            }
        }
        return list;
    }

    private static IReadOnlyList<IPAddress> ReadHostAddresses() => Dns.GetHostEntry(Dns.GetHostName()).AddressList;

    internal static void ResetForTests()
    {
        Interfaces = ReadInterfaces;
        HostAddresses = ReadHostAddresses;
    }
}
