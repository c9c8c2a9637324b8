/*
 * Exercises the discovery beacon and probe over real UDP and HTTP sockets on the loopback address.
 * StartBeacon creates and starts a beacon; Sender and Answers play a hand-made client that sends
 * raw datagrams and collects what comes back, while other tests use a real probe. Beacons share
 * the one discovery port, so a test has to destroy its beacon before the next can bind it, hence
 * the finally blocks. Set-up failures are read from the logged Messages and from the beacon's
 * state, since creating or starting a beacon doesn't throw.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace RemoteDebugger.Tests.Discovery;

public sealed class BeaconTests : RemoteDebugTest
{
    /// <summary>
    /// How long a socket must stay silent before the tests conclude that no further answer is
    /// coming. A longer value slows each test that collects answers; a shorter one could miss a
    /// late duplicate.
    /// </summary>
    private static readonly TimeSpan s_quiet = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// A serverPort of 0 means that a free port is picked. The logged messages serve as the failure
    /// text, because a failed start shows itself there and not as an exception.
    /// </summary>
    private NetworkDiscovery StartBeacon(int serverPort = 0, string name = "dev-box")
    {
        var beacon = NetworkDiscovery.CreateBeacon(serverPort == 0 ? FreeTcpPort() : serverPort, name);
        beacon.StartBeacon();
        Assert.True(beacon.IsRunning, string.Join("\n", Messages));
        return beacon;
    }

    /// <summary>
    /// Port 0 lets the system choose, so the sender's port differs from the discovery port and an
    /// answer must come back to the port it was sent from.
    /// </summary>
    private static UdpClient Sender() => new(new IPEndPoint(IPAddress.Loopback, 0));

    private static IPEndPoint BeaconAt => new(IPAddress.Loopback, RemoteDebugSettings.DiscoveryPort);

    // Every datagram that reaches the sender until it has been quiet for a while.
    private static List<(byte[] bytes, IPEndPoint from)> Answers(UdpClient sender, TimeSpan? first = null)
    {
        // The first datagram may take up to five seconds, or the given time. After each one the
        // wait drops to s_quiet, so the loop ends soon after the last answer. A timeout is the
        // normal way out; another socket error goes on to the test.
        var got = new List<(byte[], IPEndPoint)>();
        sender.Client.ReceiveTimeout = (int)(first ?? TimeSpan.FromSeconds(5)).TotalMilliseconds;
        try
        {
            while (true)
            {
                var from = new IPEndPoint(IPAddress.Any, 0);
                got.Add((sender.Receive(ref from), from));
                sender.Client.ReceiveTimeout = (int)s_quiet.TotalMilliseconds;
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
        {
        }
        return got;
    }

    [Fact]
    public void A_probe_with_the_own_signature_gets_one_answer_at_its_own_port_with_signature_port_and_host_name_in_order()
    {
        var serverPort = FreeTcpPort();
        var beacon = StartBeacon(serverPort);
        try
        {
            using var sender = Sender();
            var request = NetworkDiscovery.GetDiscoveryRequestData();
            sender.Send(request, request.Length, BeaconAt);

            // Single fails on a second answer as well as on none, which is why Answers keeps
            // listening after the first datagram.
            var (bytes, from) = Assert.Single(Answers(sender));
            // The answer leaves from the discovery port itself, not from a separate sending
            // socket.
            Assert.Equal(BeaconAt, from);
            Assert.True(Logs.Exceptions.Count == 0, string.Join("\n", Logs.Exceptions));
            Assert.Equal($"Signature: {NetworkDiscovery.GetCachedSignature()}\nPort: {serverPort}\nHostName: dev-box",
                NetworkDiscovery.ConvertPacketDataToString(bytes));
        }
        finally
        {
            beacon.Destroy();
        }
    }

    /// <summary>
    /// The cases are a foreign signature, a field without a signature, an empty datagram and text
    /// that yields no fields at all.
    /// </summary>
    [Theory]
    [InlineData("Signature: 1.2.3.")]
    [InlineData("Port: 1")]
    [InlineData("")]
    [InlineData("garbage without a separator")]
    public void A_datagram_without_the_own_signature_gets_no_answer_and_the_beacon_goes_on(string text)
    {
        var beacon = StartBeacon();
        try
        {
            using var sender = Sender();
            var bytes = NetworkDiscovery.ConvertStringToPacketData(text);
            sender.Send(bytes, bytes.Length, BeaconAt);
            Assert.Empty(Answers(sender, s_quiet));

            // A valid request after the bad datagram shows that the receive loop survived it;
            // silence alone would also fit a loop that had died.
            var request = NetworkDiscovery.GetDiscoveryRequestData();
            sender.Send(request, request.Length, BeaconAt);
            Assert.Single(Answers(sender));
        }
        finally
        {
            beacon.Destroy();
        }
    }

    [Fact]
    public void A_probe_finds_the_beacon_and_reads_its_port()
    {
        var serverPort = FreeTcpPort();
        var beacon = StartBeacon(serverPort);
        var probe = NetworkDiscovery.CreateProbe(BeaconAt);
        // A concurrent queue, because the event can be raised on a different thread from the one
        // that polls below.
        var found = new ConcurrentQueue<DiscoveryInfo>();
        // Subscribed before the probe starts, so that the first answer can't slip by unseen.
        probe.ONDiscoverBeacon += found.Enqueue;
        try
        {
            Assert.True(probe.IsProbe());
            Assert.False(probe.IsBeacon());
            probe.StartProbe(autoProbe: true, broadcast_span: 1);
            Eventually.Until(() => !found.IsEmpty, TimeSpan.FromSeconds(10), "no beacon was found");
            found.TryPeek(out var info);
            ushort port = 0;
            Assert.True(info.TryGetGameServerPort(ref port));
            Assert.Equal(serverPort, port);
            Assert.Equal("dev-box", info.KeyValuePairs["HostName"]);
            Assert.Equal(BeaconAt, info.EndPoint);
        }
        finally
        {
            probe.Destroy();
            beacon.Destroy();
        }
    }

    [Fact]
    public void Destroy_ends_the_receive_and_accept_loops_and_a_waiting_broadcast_within_one_wait()
    {
        var beacon = StartBeacon();
        // Read while the beacon still runs, as the address is needed after Destroy to show that
        // nobody accepts there.
        var prefix = beacon.Prefixes.Single();
        beacon.Destroy();
        Assert.False(beacon.IsRunning);
        // Both ports are free again: nothing receives or accepts on them.
        using (var rebound = new UdpClient(BeaconAt)) Assert.NotNull(rebound);
        using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) })
            Assert.ThrowsAny<HttpRequestException>(() => http.GetAsync(prefix).GetAwaiter().GetResult());

        // Nothing listens at this port, so the probe gets no answer and stays in its broadcast
        // loop.
        var probe = NetworkDiscovery.CreateProbe(new IPEndPoint(IPAddress.Loopback, FreeUdpPort()));
        probe.StartProbe(autoProbe: true, broadcast_span: 60);
        // Gives the loop time to send once and enter its 60-second wait. Ending within 10 seconds
        // then shows that Destroy cuts the wait short and doesn't sit it out.
        Thread.Sleep(100);
        var watch = Stopwatch.StartNew();
        probe.Destroy();
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the broadcast loop did not end when destroyed");
        Assert.False(probe.IsRunning);
    }

    [Fact]
    public void Without_a_free_port_the_answer_says_minus_one_and_the_prefix_has_no_port()
    {
        var beacon = NetworkDiscovery.CreateBeacon(-1, "dev-box");
        try
        {
            // With a port of -1 the prefix leaves the port out, while the response data still
            // carries "-1" as its text.
            Assert.Equal("http://127.0.0.1/", Assert.Single(beacon.Prefixes));
            Assert.Equal(new[] { "Signature", "Port", "HostName" }, beacon.ResponseData.Keys);
            Assert.Equal("-1", beacon.ResponseData["Port"]);
            Assert.Contains("init beacon at -1", Messages);
        }
        finally
        {
            beacon.Destroy();
        }
    }

    [Fact]
    public void A_taken_discovery_port_fails_the_set_up_and_the_start_and_the_beacon_answers_nothing()
    {
        // Holding the discovery port first makes the beacon's own bind fail. Set-up and start each
        // log an error, and the beacon ends up with no prefixes and not running.
        using var taken = new UdpClient(BeaconAt);
        var beacon = NetworkDiscovery.CreateBeacon(FreeTcpPort(), "dev-box");
        beacon.StartBeacon();
        Assert.False(beacon.IsRunning);
        Assert.Empty(beacon.Prefixes);
        Assert.Contains(Messages, m => m.StartsWith("init beacon at ", StringComparison.Ordinal) && m.Contains(" failed ", StringComparison.Ordinal));
        Assert.Contains(Messages, m => m.StartsWith("start beacon error ", StringComparison.Ordinal));
        beacon.Destroy();
    }

    [Fact]
    public void Without_an_address_of_its_own_the_set_up_fails_and_a_bind_address_that_is_not_allowed_is_refused()
    {
        // Without a configured bind address the service looks for one on the interfaces. The
        // single IPv6 loopback entry offers none, so the set-up fails.
        RemoteDebugSettings.BindAddress = null;
        LocalNetwork.Interfaces = () => new[] { new LocalAddress(IPAddress.IPv6Loopback, null, System.Net.NetworkInformation.OperationalStatus.Up, System.Net.NetworkInformation.NetworkInterfaceType.Loopback) };
        NetworkDiscovery.CreateBeacon(FreeTcpPort(), "dev-box").Destroy();
        Assert.Contains(Messages, m => m.Contains("failed", StringComparison.Ordinal) && m.Contains("无法获取本地ip", StringComparison.Ordinal));

        // Refused in turn: the unspecified address, a public one, a private one this device
        // doesn't have, and a host name, which is not an address at all.
        foreach (var address in new[] { "0.0.0.0", "8.8.8.8", "192.168.77.1", "localhost" })
        {
            RemoteDebugSettings.BindAddress = address;
            var beacon = NetworkDiscovery.CreateBeacon(FreeTcpPort(), "dev-box");
            Assert.Empty(beacon.Prefixes);
            beacon.Destroy();
            Assert.Contains(Messages, m => m.Contains($"the debug bind address {address} is not", StringComparison.Ordinal));
        }
    }
}
