/*
 * Runs one command per process and turns its outcome into the exit code: 0 for success, 1 for a
 * failure, 2 for a command line that matches no command. The token option is taken out of the
 * arguments first, so the switch can choose by command name and argument count alone. Device
 * commands build a DeviceClient, await one DeviceAnswer and usually hand it to Print, while serve
 * and find parse their own address text and then block until input ends or the probing time is
 * over. The exception types listed at the catch become a one-line error.
 */
using System.Globalization;
using System.Net;
using RemoteDebugger;
using RemoteDebugTool;

// The other end of the remote-debugging protocols: a debug server, a discovery probe and the device service's commands.
const string usage = """
    usage: RemoteDebugTool COMMAND ...
      serve PORT [ADDRESS]                  a debug server on ADDRESS (default 127.0.0.1) and PORT: prints each
                                            registration and log batch; every line typed is sent to the devices as a command
      find ADDRESS[:PORT]                   sends discovery probes to ADDRESS (port 18418 unless given) for 3 s and
                                            prints each beacon's answer
      logs HOST:PORT --token T              lists the device's log files
      get HOST:PORT NAME [FILE] --token T   fetches a log file into FILE (default: standard output)
      upload HOST:PORT PATH FILE --token T  stores FILE on the device as the script override tmp/lua/PATH
      clear HOST:PORT --token T             deletes the device's script overrides
      run HOST:PORT CODE --token T          compiles and runs a snippet of host code on the device, prints its result
    """;

var arguments = args.ToList();
string? token = null;
// The option may stand anywhere, because it and its value are removed before positions are
// counted: "logs --token T host:1" leaves "logs host:1". Just the first occurrence is taken; a
// second stays in the list and counts as ordinary arguments.
var tokenAt = arguments.IndexOf("--token");
if (tokenAt >= 0)
{
    if (tokenAt + 1 >= arguments.Count) return Fail("--token needs a value");
    token = arguments[tokenAt + 1];
    arguments.RemoveRange(tokenAt, 2);
}
if (arguments.Count == 0 || arguments[0] is "--help" or "-h") return Usage(arguments.Count == 0 ? 2 : 0);

try
{
    switch (arguments[0])
    {
        case "serve" when arguments.Count is 2 or 3:
            return Serve(arguments[1], arguments.Count == 3 ? arguments[2] : "127.0.0.1");
        case "find" when arguments.Count == 2:
            return Find(arguments[1]);
        case "logs" when arguments.Count == 2:
            return Print(await Client(arguments[1]).LogListAsync());
        case "get" when arguments.Count is 3 or 4:
        {
            var answer = await Client(arguments[1]).LogFileAsync(arguments[2]);
            // With a file argument the body is saved as raw bytes, and only on status 200, so an
            // error answer does not overwrite an existing file.
            if (answer.Status != 200 || arguments.Count == 3) return Print(answer);
            await File.WriteAllBytesAsync(arguments[3], answer.Body);
            Console.WriteLine($"{answer.Body.Length} bytes written to {arguments[3]}");
            return 0;
        }
        case "upload" when arguments.Count == 4:
            return Print(await Client(arguments[1]).UploadAsync(arguments[2], await File.ReadAllBytesAsync(arguments[3])));
        case "clear" when arguments.Count == 2:
            return Print(await Client(arguments[1]).ClearLuaFilesAsync());
        case "run" when arguments.Count == 3:
            return Print(await Client(arguments[1]).RunHostCodeAsync(arguments[2]));
        default:
            return Usage(2);
    }
}
catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException or HttpListenerException
                               or System.Net.Sockets.SocketException or FormatException)
{
    return Fail(ex.Message);
}

// Reads the token captured from the top level, so the option must be parsed before this is called.
// A missing token only warns; the request is still made.
DeviceClient Client(string hostAndPort)
{
    if (token is null) Console.Error.WriteLine("warning: no --token; the device answers 403");
    return new DeviceClient(hostAndPort, token);
}

static int Print(DeviceAnswer answer)
{
    // The status goes to standard error and the body to standard output, so redirected output
    // holds the body alone.
    if (answer.Status != 200) Console.Error.WriteLine($"HTTP {answer.Status}");
    if (answer.Body.Length > 0) Console.WriteLine(answer.Text);
    return answer.Status == 200 ? 0 : 1;
}

static int Serve(string portText, string addressText)
{
    // NumberStyles.None admits digits only, so "+80" and " 80" are refused, as are 0 and 65536.
    if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        return Fail($"not a port: '{portText}'");
    if (!IPAddress.TryParse(addressText, out var address)) return Fail($"not an address: '{addressText}'");
    using var server = new DebugServer(address, port);
    server.Registered += text => Console.WriteLine("register: " + text);
    server.BatchReceived += text => Console.WriteLine("log batch:\n" + text);
    server.DeviceConnected += id => Console.WriteLine("device connected: " + id);
    // Each send is waited for before the next line is read, which keeps commands in typed order.
    // End of input gives null, which ends the loop and disposes the server.
    Console.WriteLine($"serving on {address}:{port}; type a line to send it as a command, end with Ctrl-D");
    while (Console.ReadLine() is { } line) server.SendAsync(line).GetAwaiter().GetResult();
    return 0;
}

static int Find(string target)
{
    if (!IPEndPoint.TryParse(target, out var endPoint)) return Fail($"not an address: '{target}'");
    // IPEndPoint.TryParse leaves port 0 when the text names none.
    if (endPoint.Port == 0) endPoint.Port = NetworkDiscovery.kDefaultDiscoveryPort;
    var probe = NetworkDiscovery.CreateProbe(endPoint);
    // TryAdd tests and inserts in one atomic step, so handler calls on different threads cannot
    // both print one beacon. The set also decides the exit code.
    var seen = new System.Collections.Concurrent.ConcurrentDictionary<IPEndPoint, bool>();
    probe.ONDiscoverBeacon += info =>
    {
        // Each beacon answers every probe: print it once.
        if (!seen.TryAdd(info.EndPoint, true)) return;
        var name = info.KeyValuePairs.TryGetValue(NetworkDiscovery.kHostNameKey, out var n) ? n : "";
        Console.WriteLine($"{info.EndPoint.Address} port {info.KeyValuePairs[NetworkDiscovery.kPortKey]} {name}");
    };
    // The handler is attached before probing starts, so an early answer is not missed; the sleep
    // is the whole time allowed for answers.
    probe.StartProbe(autoProbe: true, broadcast_span: 1);
    Thread.Sleep(TimeSpan.FromSeconds(3));
    probe.Destroy();
    if (seen.IsEmpty) Console.Error.WriteLine("no beacon answered");
    return seen.IsEmpty ? 1 : 0;
}

int Usage(int code)
{
    (code == 0 ? Console.Out : Console.Error).WriteLine(usage);
    return code;
}

static int Fail(string message)
{
    Console.Error.WriteLine("error: " + message);
    return 1;
}
