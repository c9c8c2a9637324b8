using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using RemoteDebugger;

namespace Reliability.Fuzz.Targets;

/// <summary>
/// The device debug service of a debug build on 127.0.0.1, with its discovery beacon: the pieces both targets
/// below send their inputs to.
/// </summary>
internal sealed class DebugDevice : IDisposable
{
    public const string Token = "f00dfeed-fuzz-token";

    private readonly NetworkDiscoveryBeacon _service;

    public DebugDevice()
    {
        Application.IsDebugBuild = true;
        RemoteDebugSettings.BindAddress = "127.0.0.1";
        RemoteDebugSettings.Token = Token;
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) RemoteDebugSettings.DiscoveryPort = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var logs = Path.Combine(Application.PersistentDataPath, NetworkDiscoveryBeacon.LogFolderName);
        Directory.CreateDirectory(logs);
        File.WriteAllText(Path.Combine(logs, "1_2_3_4_5.log"), "a log line\n");
        _service = new SceneObject("debug service").AddComponent<NetworkDiscoveryBeacon>();
        if (_service.Discovery?.IsRunning != true) throw new InvalidOperationException("the debug service did not start");
    }

    public int HttpPort => _service.Discovery!.GameServerPort;

    public static IPEndPoint BeaconAt => new(IPAddress.Loopback, RemoteDebugSettings.DiscoveryPort);

    /// <summary>Whether the beacon answers a probe with its own signature.</summary>
    public static bool BeaconAnswers()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var request = NetworkDiscovery.GetDiscoveryRequestData();
        probe.Send(request, request.Length, BeaconAt);
        probe.Client.ReceiveTimeout = 5000;
        try
        {
            var from = new IPEndPoint(IPAddress.Any, 0);
            var answer = NetworkDiscovery.ConvertByteArrayToDictionary(probe.Receive(ref from));
            return answer.ContainsKey(NetworkDiscovery.kPortKey);
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Sends a raw request and reads the answer until the service closes it; null when none came in time.</summary>
    public string? Send(byte[] request)
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, HttpPort);
        client.ReceiveTimeout = 5000;
        client.SendTimeout = 5000;
        var stream = client.GetStream();
        try
        {
            stream.Write(request);
            client.Client.Shutdown(SocketShutdown.Send);
        }
        catch (IOException)
        {
            // The service may answer and close before it read everything.
        }
        var answer = new MemoryStream();
        var buffer = new byte[8192];
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0) answer.Write(buffer, 0, read);
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut })
        {
            return null;
        }
        catch (IOException)
        {
            // Reset by the service: what came before counts.
        }
        return Encoding.Latin1.GetString(answer.ToArray());
    }

    public string Request(string method, string query, string? body = null, bool token = true)
    {
        var bytes = body is null ? 0 : Encoding.UTF8.GetByteCount(body);
        return $"{method} /?{query} HTTP/1.1\r\nHost: 127.0.0.1:{HttpPort}\r\n" + (token ? $"X-Debug-Token: {Token}\r\n" : "")
            + (body is null ? "" : $"Content-Length: {bytes}\r\n") + "\r\n" + body;
    }

    /// <summary>Whether the service still answers a plain request.</summary>
    public bool Serves() => Send(Encoding.UTF8.GetBytes(Request("GET", "gm=getloglist")))?.StartsWith("HTTP/1.1 200", StringComparison.Ordinal) == true;

    public void Dispose() => EngineObject.DestroyImmediate(_service.SceneObject);
}

/// <summary>
/// Discovery datagrams: decoded into lines of keys and values, whatever the bytes; sent to the beacon, which
/// keeps answering probes afterwards.
/// </summary>
public sealed class DiscoveryDatagramTarget : FuzzTarget
{
    private DebugDevice _device = null!;
    private UdpClient _sender = null!;

    public override string Name => "discovery datagrams";

    public override int Cost => 4;

    public override void Open(FuzzContext context)
    {
        _device = new DebugDevice();
        _sender = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
    }

    public override void Close()
    {
        _sender.Dispose();
        _device.Dispose();
    }

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        yield return NetworkDiscovery.GetDiscoveryRequestData();
        yield return NetworkDiscovery.ConvertDictionaryToByteArray(new Dictionary<string, string>
        {
            [NetworkDiscovery.kSignatureKey] = NetworkDiscovery.GetCachedSignature(), [NetworkDiscovery.kPortKey] = "40123", ["HostName"] = "dev-box",
        });
        yield return NetworkDiscovery.ConvertStringToPacketData("Port:  65536\nPort: +12\n\nno separator\nHostName: 名字: x");
    }

    public override bool Run(byte[] input)
    {
        var map = NetworkDiscovery.ConvertByteArrayToDictionary(input);
        var info = new DiscoveryInfo(new IPEndPoint(IPAddress.Loopback, 1), new System.Collections.ObjectModel.ReadOnlyDictionary<string, string>(map));
        ushort port = 0;
        info.TryGetGameServerPort(ref port);
        var valid = NetworkDiscovery.IsDataValid(info);
        if (input.Length > 0 && input.Length <= 8192)
        {
            _sender.Send(input, input.Length, DebugDevice.BeaconAt);
            // The beacon's own answers to probes in the input are not read: only that it answers a new probe.
            if (!DebugDevice.BeaconAnswers()) throw new ContractViolation("the beacon stopped answering probes");
        }
        return valid || map.ContainsKey(NetworkDiscovery.kSignatureKey);
    }
}

/// <summary>
/// Requests to the device debug service, as raw bytes from a peer on the local network: every one is answered or
/// closed, the service goes on serving, and nothing is written outside its override folder.
/// </summary>
public sealed class DebugServiceRequestTarget : FuzzTarget
{
    private DebugDevice _device = null!;
    private string _data = "";

    public override string Name => "debug service requests";

    public override int Cost => 20;

    public override void Open(FuzzContext context)
    {
        _data = context.Data;
        _device = new DebugDevice();
    }

    public override void Close() => _device.Dispose();

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        foreach (var request in new[]
        {
            _device.Request("GET", "gm=getloglist"),
            _device.Request("GET", "gm=getlogfile&logname=1_2_3_4_5.log"),
            _device.Request("POST", "gm=uploadfile&filepath=logic/fuzz.lua", "return { fuzz = true }\n"),
            _device.Request("GET", "gm=clearluafiles"),
            _device.Request("GET", "gm=unknown&logname=%2e%2e%2fx&token=" + DebugDevice.Token, token: false),
            _device.Request("POST", "gm=runHostCode", "return 1 + 1;"),
        })
        {
            yield return Encoding.UTF8.GetBytes(request);
        }
    }

    public override bool Run(byte[] input)
    {
        var before = FilesOutsideOverrides();
        var answer = _device.Send(input);
        if (answer is null) throw new ContractViolation("the service neither answered nor closed the request in 5 s");
        if (!_device.Serves()) throw new ContractViolation("the service stopped serving after the request");
        var after = FilesOutsideOverrides();
        after.ExceptWith(before);
        if (after.Count > 0) throw new ContractViolation("a request wrote outside the override folder: " + string.Join(", ", after));
        return answer.StartsWith("HTTP/1.1 200", StringComparison.Ordinal);
    }

    private HashSet<string> FilesOutsideOverrides()
    {
        var overrides = Path.Combine(_data, NetworkDiscoveryBeacon.OverrideFolderName) + Path.DirectorySeparatorChar;
        var parent = Path.GetDirectoryName(_data)!;
        return Directory.EnumerateFiles(parent, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(overrides, StringComparison.Ordinal))
            .ToHashSet(StringComparer.Ordinal);
    }
}
