/*
 * Pins down the address arithmetic and address choices that discovery and the debug service rest
 * on. Pure cases pass addresses straight to NetworkDiscovery. The others replace the
 * LocalNetwork.Interfaces and LocalNetwork.HostAddresses delegates with fixed lists, so the
 * results don't depend on the machine running the tests. Those delegates are static, so a test has
 * to set them before it calls the code that reads them. The order of the lists matters, because
 * the broadcast results are compared in sequence.
 */
using System.Net;
using System.Net.NetworkInformation;

namespace RemoteDebugger.Tests.Discovery;

public sealed class AddressTests : RemoteDebugTest
{
    private const OperationalStatus Up = OperationalStatus.Up;
    private const OperationalStatus Down = OperationalStatus.Down;
    private const NetworkInterfaceType Ethernet = NetworkInterfaceType.Ethernet;
    private const NetworkInterfaceType Wireless = NetworkInterfaceType.Wireless80211;
    private const NetworkInterfaceType Loopback = NetworkInterfaceType.Loopback;

    /// <summary>
    /// A null mask stands for an address without an IPv4 mask, as the IPv6 entries have.
    /// </summary>
    private static LocalAddress At(string address, string? mask, OperationalStatus status, NetworkInterfaceType type)
        => new(IPAddress.Parse(address), mask is null ? null : IPAddress.Parse(mask), status, type);

    [Theory]
    [InlineData("192.168.1.20", "255.255.255.0", "192.168.1.255")]
    [InlineData("10.1.2.3", "255.0.0.0", "10.255.255.255")]
    [InlineData("172.16.5.4", "255.255.240.0", "172.16.15.255")]
    [InlineData("1.2.3.4", "255.255.255.255", "1.2.3.4")]
    [InlineData("1.2.3.4", "0.0.0.0", "255.255.255.255")]
    public void The_broadcast_address_sets_every_bit_outside_the_mask(string ip, string mask, string expected)
    {
        var address = IPAddress.Parse(ip);
        Assert.True(NetworkDiscovery.ToBroadcastAddress(ref address, IPAddress.Parse(mask)));
        Assert.Equal(expected, address.ToString());
        Assert.Equal(expected, NetworkDiscovery.CalculateBroadcastAddress(IPAddress.Parse(ip), IPAddress.Parse(mask)).ToString());
    }

    [Fact]
    public void Addresses_of_other_families_stay_and_mismatched_lengths_fail()
    {
        var v6 = IPAddress.IPv6Loopback;
        // An IPv4 mask can't apply to an IPv6 address, so the call returns false and leaves the
        // ref argument as it was; callers must check the result before using the address.
        Assert.False(NetworkDiscovery.ToBroadcastAddress(ref v6, IPAddress.Parse("255.0.0.0")));
        Assert.Equal(IPAddress.IPv6Loopback, v6);
        var v4 = IPAddress.Parse("10.0.0.1");
        Assert.False(NetworkDiscovery.ToBroadcastAddress(ref v4, IPAddress.IPv6Any));
        Assert.Equal("10.0.0.1", v4.ToString());
        // The same mismatch makes CalculateBroadcastAddress throw, where ToBroadcastAddress just
        // returns false.
        var e = Assert.Throws<ArgumentException>(() => NetworkDiscovery.CalculateBroadcastAddress(IPAddress.Loopback, IPAddress.IPv6Any));
        Assert.Equal("Network address and subnet mask lengths do not match.", e.Message);
    }

    [Theory]
    [InlineData("0.1.2.3", "255.0.0.0")]
    [InlineData("127.0.0.1", "255.0.0.0")]
    [InlineData("128.0.0.1", "255.255.0.0")]
    [InlineData("191.255.0.1", "255.255.0.0")]
    [InlineData("192.0.0.1", "255.255.255.0")]
    [InlineData("223.1.1.1", "255.255.255.0")]
    [InlineData("224.0.0.1", null)]
    [InlineData("255.255.255.255", null)]
    [InlineData("::1", null)]
    public void The_class_mask_goes_by_the_first_byte(string ip, string? expected)
        => Assert.Equal(expected, NetworkDiscovery.GetDefaultSubnetMask(IPAddress.Parse(ip))?.ToString());

    [Fact]
    public void Broadcasts_go_to_each_up_ethernet_and_wireless_network_in_order_duplicates_kept()
    {
        LocalNetwork.Interfaces = () => new[]
        {
            At("127.0.0.1", "255.0.0.0", Up, Loopback),
            At("192.168.1.20", "255.255.255.0", Up, Ethernet),
            At("fe80::1", null, Up, Ethernet),
            At("10.9.8.7", "255.255.0.0", Down, Ethernet),
            At("10.1.2.3", "255.0.0.0", Up, Wireless),
            At("192.168.1.21", "255.255.255.0", Up, Ethernet),
        };
        Assert.Equal(new[] { "192.168.1.255", "10.255.255.255", "192.168.1.255" },
            NetworkDiscovery.GetBroadcastAdresses().Select(a => a.ToString()));
    }

    [Fact]
    public void Without_up_ethernet_or_wireless_the_host_addresses_class_broadcasts_and_the_limited_broadcast_are_used()
    {
        // Neither interface qualifies, one being loopback and the other down, which forces the
        // fallback to the host addresses.
        LocalNetwork.Interfaces = () => new[] { At("127.0.0.1", "255.0.0.0", Up, Loopback), At("10.0.0.2", "255.0.0.0", Down, Ethernet) };
        LocalNetwork.HostAddresses = () => new[] { IPAddress.Parse("192.168.5.6"), IPAddress.IPv6Loopback, IPAddress.Parse("172.20.1.1"), IPAddress.Parse("224.0.0.1") };
        Assert.Equal(new[] { "192.168.5.255", "172.20.255.255", "255.255.255.255" },
            NetworkDiscovery.GetBroadcastAdresses().Select(a => a.ToString()));
    }

    [Fact]
    public void When_both_sources_fail_or_give_nothing_only_the_limited_broadcast_is_left()
    {
        // A failing lookup must not reach the caller; it counts as a source without addresses.
        LocalNetwork.Interfaces = () => throw new NetworkInformationException();
        LocalNetwork.HostAddresses = () => throw new System.Net.Sockets.SocketException();
        Assert.Equal(new[] { IPAddress.Broadcast }, NetworkDiscovery.GetBroadcastAdresses());
        LocalNetwork.Interfaces = Array.Empty<LocalAddress>;
        LocalNetwork.HostAddresses = () => new[] { IPAddress.IPv6Loopback };
        Assert.Equal(new[] { IPAddress.Broadcast }, NetworkDiscovery.GetBroadcastAdresses());
    }

    // Interfaces' addresses as "address mask status type", separated by ";"; the list's order is the platform's.
    [Theory]
    [InlineData("127.0.0.1 255.0.0.0 up lo; 8.8.4.4 255.255.255.0 up eth; 192.168.0.9 255.255.255.0 up eth", "192.168.0.9")]
    [InlineData("127.0.0.1 255.0.0.0 up lo; 10.0.0.5 255.0.0.0 down eth; 169.254.3.4 255.255.0.0 up eth", "169.254.3.4")]
    [InlineData("169.254.3.4 255.255.0.0 up eth; 172.31.0.2 255.255.0.0 up wifi", "172.31.0.2")]
    [InlineData("127.0.0.1 255.0.0.0 up lo; 8.8.4.4 255.255.255.0 up eth", "127.0.0.1")]
    [InlineData("8.8.4.4 255.255.255.0 up eth; ::1 - up lo", null)]
    [InlineData("", null)]
    public void The_service_address_is_an_up_private_then_link_local_address_else_loopback(string list, string? expected)
    {
        LocalNetwork.Interfaces = () => Parse(list);
        Assert.Equal(expected, NetworkDiscovery.GetLocalIpAddress());
    }

    /// <summary>
    /// Splits each entry into address, mask, status and type. A "-" becomes a null mask, a status
    /// other than "up" counts as down, and a type other than "lo" or "wifi" counts as Ethernet.
    /// Empty entries are removed, so an empty text gives an empty array.
    /// </summary>
    private static LocalAddress[] Parse(string list)
        => list.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(entry => entry.Split(' '))
            .Select(p => At(p[0], p[1] == "-" ? null : p[1], p[2] == "up" ? Up : Down,
                p[3] switch { "lo" => Loopback, "wifi" => Wireless, _ => Ethernet }))
            .ToArray();

    [Theory]
    [InlineData("127.0.0.1", true, true)]
    [InlineData("127.5.6.7", true, true)]
    [InlineData("192.168.1.20", true, true)]
    [InlineData("192.168.1.21", true, false)]
    [InlineData("10.9.8.7", true, false)]
    [InlineData("169.254.1.1", true, false)]
    [InlineData("172.15.0.1", false, false)]
    [InlineData("172.32.0.1", false, false)]
    [InlineData("8.8.8.8", false, false)]
    [InlineData("0.0.0.0", false, false)]
    [InlineData("255.255.255.255", false, false)]
    [InlineData("::1", false, false)]
    public void Peers_and_bind_addresses_are_loopback_private_or_link_local_and_a_bind_address_is_the_devices_own(
        string address, bool peer, bool bindable)
    {
        // 10.9.8.7 is the device's but its interface is down; 192.168.1.21 is not the device's.
        LocalNetwork.Interfaces = () => new[] { At("192.168.1.20", "255.255.255.0", Up, Ethernet), At("10.9.8.7", "255.0.0.0", Down, Ethernet) };
        Assert.Equal(peer, LocalNetwork.IsLocalPeer(IPAddress.Parse(address)));
        Assert.Equal(bindable, LocalNetwork.IsServiceAddress(IPAddress.Parse(address)));
    }
}
