using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace RemoteDebugger;

/// <summary>
/// Both ends of the local-network discovery: a beacon answers probes carrying the same signature with the port of
/// its HTTP debug service and hands that service's requests, one at a time, to <see cref="ONHandleGMReq"/>; a probe
/// sends requests every few seconds and raises <see cref="ONDiscoverBeacon"/> for each valid answer.
/// </summary>
/// <remarks>
/// Datagrams and requests are handled on socket and pool threads, one receive and one accept outstanding at a time.
/// The beacon answers only loopback, private and link-local senders, and its HTTP service listens on one such
/// address of the device (<see cref="RemoteDebugSettings.BindAddress"/>), never on every address.
/// </remarks>
public sealed partial class NetworkDiscovery
{
    public const string kSignatureKey = "Signature";
    public const string kPortKey = "Port";
    public const string kHostNameKey = "HostName";
    public const int kDefaultDiscoveryPort = 18418;

    private static string? s_cachedSignature;

    private readonly OrderedDictionary<string, string> m_responseData = new(StringComparer.Ordinal);
    private int broadcast_span = 3;
    private int gameServerPortNumber = 7777;
    private readonly int m_DiscoveryPort;
    private UdpClient? m_beaconUdpCl;
    private readonly UdpClient? m_probeUdpCl;
    private HttpListener? m_httpCl;
    private readonly AutoResetEvent? m_waitHandle;
    private volatile bool m_isStart;
    private Task? m_backgroudTask;

    /// <summary>Raised by a probe, on a socket thread, for every valid answer.</summary>
    public event DiscoveryEventHandler? ONDiscoverBeacon;

    /// <summary>Raised by a beacon, on a pool thread, for every HTTP request.</summary>
    public event ServerReqHandler? ONHandleGMReq;

    /// <summary>A probe's only target when set; otherwise it broadcasts.</summary>
    public IPEndPoint? tgtSubNet { get; }

    /// <summary>The HTTP service port a beacon announces.</summary>
    public int GameServerPort => gameServerPortNumber;

    /// <summary>The UDP port beacons listen on.</summary>
    public int DiscoveryPort => m_DiscoveryPort;

    // Beacon: set-up failures are logged and leave the object as far as it got.
    private NetworkDiscovery(int serverport)
    {
        m_DiscoveryPort = RemoteDebugSettings.DiscoveryPort;
        gameServerPortNumber = serverport;
        try
        {
            var local = ServiceAddress();
            var udp = new UdpClient(AddressFamily.InterNetwork);
            m_beaconUdpCl = udp;
            ConfigureSocket(udp);
            // A service on loopback is reachable from this machine only: so is its beacon. Elsewhere the beacon
            // listens on every address, as broadcasts reach no socket bound to one.
            udp.Client.Bind(new IPEndPoint(LocalNetwork.IsLoopback(local) ? IPAddress.Loopback : IPAddress.Any, m_DiscoveryPort));
            var listener = new HttpListener();
            listener.Prefixes.Add(serverport == -1 ? $"http://{local}/" : $"http://{local}:{serverport.ToString(CultureInfo.InvariantCulture)}/");
            m_httpCl = listener;
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "init beacon at {0}", serverport));
        }
        catch (Exception ex)
        {
            EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "init beacon at {0} failed {1}", serverport, ex));
        }
    }

    // Probe: failures reach the caller.
    private NetworkDiscovery(IPEndPoint? target)
    {
        m_DiscoveryPort = RemoteDebugSettings.DiscoveryPort;
        tgtSubNet = target;
        m_waitHandle = new AutoResetEvent(false);
        var udp = new UdpClient(AddressFamily.InterNetwork);
        m_probeUdpCl = udp;
        ConfigureSocket(udp);
        udp.Client.Bind(new IPEndPoint(IPAddress.Any, 0));
    }

    /// <summary>A beacon for the HTTP service on <paramref name="serverport"/>, answering with its port and <paramref name="beaconName"/>.</summary>
    public static NetworkDiscovery CreateBeacon(int serverport, string beaconName)
    {
        var beacon = new NetworkDiscovery(serverport);
        beacon.RegisterResponseData(kSignatureKey, GetCachedSignature());
        beacon.RegisterResponseData(kPortKey, serverport.ToString(CultureInfo.InvariantCulture));
        beacon.RegisterResponseData(kHostNameKey, beaconName);
        return beacon;
    }

    /// <summary>A probe that sends to <paramref name="tgtSubNet"/> only, or broadcasts when it is null.</summary>
    /// <exception cref="SocketException">The probe's socket could not be opened.</exception>
    public static NetworkDiscovery CreateProbe(IPEndPoint? tgtSubNet = null)
    {
        var probe = new NetworkDiscovery(tgtSubNet);
        probe.RegisterResponseData(kSignatureKey, GetCachedSignature());
        return probe;
    }

    public bool IsProbe() => m_probeUdpCl is not null;

    public bool IsBeacon() => m_beaconUdpCl is not null;

    /// <summary>True while the beacon or probe runs.</summary>
    public bool IsRunning => m_isStart;

    /// <summary>The HTTP service's prefixes; empty when the beacon has no server.</summary>
    public IReadOnlyList<string> Prefixes => m_httpCl is null ? Array.Empty<string>() : m_httpCl.Prefixes.ToArray();

    /// <summary>What the beacon answers, or the probe's own signature entry.</summary>
    internal IReadOnlyDictionary<string, string> ResponseData => m_responseData;

    public void RegisterResponseData(string key, string value) => m_responseData[key] = value;

    public void UnRegisterResponseData(string key) => m_responseData.Remove(key);

    /// <summary>Starts answering probes and serving HTTP requests; nothing when it already runs.</summary>
    public void StartBeacon()
    {
        if (m_isStart) return;
        m_isStart = true;
        try
        {
            if (m_beaconUdpCl is not { Client.IsBound: true } || m_httpCl is null)
                throw new InvalidOperationException("the beacon was not set up");
            m_beaconUdpCl.BeginReceive(OnReceivedProbe, null);
            m_httpCl.Start();
            m_httpCl.BeginGetContext(OnProcessRequests, null);
            foreach (var prefix in m_httpCl.Prefixes)
                EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "start http listen at {0}    {1}", prefix, m_httpCl.IsListening));
        }
        catch (Exception ex)
        {
            m_isStart = false;
            EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "start beacon error {0}", ex));
        }
    }

    /// <summary>Starts receiving answers and, with <paramref name="autoProbe"/>, sending requests every <paramref name="broadcast_span"/> seconds.</summary>
    public void StartProbe(bool autoProbe = true, int broadcast_span = 1)
    {
        if (m_isStart) return;
        try
        {
            m_isStart = true;
            if (autoProbe)
            {
                this.broadcast_span = broadcast_span;
                m_backgroudTask = Task.Run(BackgroundBroadcast);
            }
            m_probeUdpCl!.BeginReceive(OnReceivedBeaconResponse, null);
        }
        catch (Exception ex)
        {
            m_isStart = false;
            EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "start probe error {0}", ex));
        }
    }

    /// <summary>Stops and releases everything; callbacks that arrive later start no further receive or accept.</summary>
    public void Destroy()
    {
        m_isStart = false;
        m_waitHandle?.Set();
        if (m_backgroudTask is not null)
        {
#pragma warning disable RS0030 // the broadcast loop ends within one wait once the flag is clear and the event is set
            m_backgroudTask.Wait();
#pragma warning restore RS0030
            m_backgroudTask = null;
        }
        m_beaconUdpCl?.Close();
        m_probeUdpCl?.Close();
        if (m_httpCl is not null) RunSafe(m_httpCl.Close, logException: false);
    }

    /// <summary>Sends one probe request to <paramref name="endPoint"/>.</summary>
    public void SendDiscoveryRequest(IPEndPoint endPoint) => SendDiscoveryRequest(endPoint, GetDiscoveryRequestData());

    /// <summary>Sends prepared bytes; nothing without a probe socket; an unreachable network is ignored.</summary>
    public void SendDiscoveryRequest(IPEndPoint endPoint, byte[] bytes)
    {
        if (m_probeUdpCl is null) return;
        try
        {
            m_probeUdpCl.Send(bytes, bytes.Length, endPoint);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.NetworkUnreachable)
        {
        }
    }

    private static void ConfigureSocket(UdpClient udp)
    {
        RunSafe(() => udp.EnableBroadcast = true);
        RunSafe(() => udp.MulticastLoopback = false);
        RunSafe(() => udp.ExclusiveAddressUse = false);
    }

    // The configured bind address when it is one the service may use, else the device's own choice.
    private static IPAddress ServiceAddress()
    {
        var configured = RemoteDebugSettings.BindAddress;
        if (!string.IsNullOrEmpty(configured))
        {
            if (!IPAddress.TryParse(configured, out var address) || !LocalNetwork.IsServiceAddress(address))
                throw new InvalidOperationException(
                    $"the debug bind address {configured} is not loopback or a private or link-local address of an up interface");
            return address;
        }
        return LocalNetwork.ServiceAddress() ?? throw new InvalidOperationException("无法获取本地ip");
    }

    private void OnReceivedProbe(IAsyncResult ar)
    {
        if (!m_isStart) return;
        var udp = m_beaconUdpCl!;
        try
        {
            IPEndPoint? sender = null;
            var bytes = udp.EndReceive(ar, ref sender);
            if (bytes.Length > 0 && sender is not null && LocalNetwork.IsLocalPeer(sender.Address))
            {
                var request = ConvertByteArrayToDictionary(bytes);
                if (request.TryGetValue(kSignatureKey, out var signature)
                    && string.Equals(signature, GetCachedSignature(), StringComparison.Ordinal))
                {
                    var answer = ConvertDictionaryToByteArray(m_responseData);
                    udp.Send(answer, answer.Length, sender);
                }
            }
        }
        catch (Exception ex)
        {
            // One datagram is lost; the beacon goes on receiving.
            if (m_isStart) EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "OnReceivedProbe error {0}", ex.Message));
        }
        if (m_isStart) RunSafe(() => udp.BeginReceive(OnReceivedProbe, null));
    }

    private void OnProcessRequests(IAsyncResult ar)
    {
        if (!m_isStart) return;
        var listener = m_httpCl!;
        try
        {
            var context = listener.EndGetContext(ar);
            ONHandleGMReq?.Invoke(context);
        }
        catch (Exception ex)
        {
            if (m_isStart) EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "OnProcessRequests error  {0}", ex));
        }
        if (m_isStart) RunSafe(() => listener.BeginGetContext(OnProcessRequests, null));
    }

    private void BackgroundBroadcast()
    {
        while (m_isStart)
        {
            try
            {
                BroadcastProbe();
            }
            catch (Exception ex)
            {
                EngineLog.LogError(ex.Message);
            }
            m_waitHandle!.WaitOne(broadcast_span * 1000);
        }
    }

    private void BroadcastProbe()
    {
        var bytes = GetDiscoveryRequestData();
        if (tgtSubNet is not null)
        {
            SendDiscoveryRequest(tgtSubNet, bytes);
            return;
        }
        foreach (var address in GetBroadcastAdresses()) SendDiscoveryRequest(new IPEndPoint(address, m_DiscoveryPort), bytes);
    }

    private void OnReceivedBeaconResponse(IAsyncResult ar)
    {
        if (!m_isStart) return;
        var udp = m_probeUdpCl!;
        try
        {
            IPEndPoint? sender = null;
            var bytes = udp.EndReceive(ar, ref sender);
            if (bytes.Length > 0 && sender is not null)
            {
                var info = new DiscoveryInfo(sender, new System.Collections.ObjectModel.ReadOnlyDictionary<string, string>(ConvertByteArrayToDictionary(bytes)));
                if (IsDataValid(info)) ONDiscoverBeacon?.Invoke(info);
            }
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.NetworkUnreachable)
        {
        }
        catch (Exception ex)
        {
            if (m_isStart) EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "OnReceivedBeaconResponse error, {0}", ex));
        }
        if (m_isStart) RunSafe(() => udp.BeginReceive(OnReceivedBeaconResponse, null));
    }

    internal static void ResetForTests() => s_cachedSignature = null;
}
