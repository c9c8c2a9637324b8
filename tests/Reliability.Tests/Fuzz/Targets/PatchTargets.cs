/*
 * Feeds arbitrary bytes to two parts of the patch code: the reader of the enciphered MD5 cache,
 * and the HTTP poster that takes header strings from scripts. Open has to run before Seeds and
 * Run, as it sets the paths, server and poster they use. The cache target overwrites one file with
 * each input and reads it back. The header target posts to its own loopback server, whose thread
 * hands the request head back through a volatile field for Run to check. A broken rule is thrown
 * as a ContractViolation, while the returned bool tells whether the input got through.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Core;
using Core.Patch;

namespace Reliability.Fuzz.Targets;

/// <summary>
/// The patch MD5 cache file, as the scripts read it back through the enciphered-file reader: its text, or a
/// failure with its error text, never an exception.
/// </summary>
public sealed class PatchMd5CacheTarget : FuzzTarget
{
    private string _path = "";
    private FuzzContext _context = null!;

    public override string Name => "patch MD5 cache";

    public override void Open(FuzzContext context)
    {
        _context = context;
        _path = Path.Combine(context.Data, "Patch", "md5_cache.txt");
    }

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        var folder = Path.Combine(_context.Data, "Patch", "files");
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        File.WriteAllBytes(Path.Combine(folder, "main.lua"), corpus.SampleFile("Lua/main.lua"));
        File.WriteAllText(Path.Combine(folder, "sub", "名字.txt"), "text");
        // Both passes write to the same path, so each result is read and yielded before the next
        // pass replaces it.
        foreach (var blocks in new[] { true, false })
        {
            var generator = new AsyncMD5CacheGenerator();
            var handle = generator.AsyncGenMD5Cache(folder, _path, blocks);
            var until = Environment.TickCount64 + 10_000;
            while (!handle.IsFinished && Environment.TickCount64 < until)
            {
                generator.Poll();
                Thread.Sleep(1);
            }
            generator.Stop();
            // The loop above gives up after ten seconds, so an unfinished handle is possible here
            // and counts as a failure just like an error.
            if (!handle.IsFinished || handle.HasError) throw new InvalidOperationException("a seed cache could not be made");
            yield return File.ReadAllBytes(_path);
        }
    }

    public override bool Run(byte[] input)
    {
        File.WriteAllBytes(_path, input);
        var read = CommonUtility.DecodeFileByAes(_path, CommonConfig.AesKey);
        if (!read.IsOK && read.ErrStr is null && read.RetStr is { Length: > 0 })
            throw new ContractViolation("a failed read has no error text");
        return read.IsOK;
    }
}

/// <summary>
/// The scripts' header strings of a POST ("name:value" entries separated by semicolons), sent to a loopback
/// server: every request ends in the script's callback, and no header reaches the wire that the script did not
/// name (no injection through line breaks).
/// </summary>
public sealed class HttpHeaderTarget : FuzzTarget
{
    /// <summary>Headers the client adds of its own.</summary>
    private static readonly HashSet<string> s_standard = new(StringComparer.OrdinalIgnoreCase)
    {
        "Host", "Cache-Control", "Pragma", "Connection", "Accept", "Content-Length", "Content-Type", "Expect", "Transfer-Encoding",
    };

    private TcpListener _server = null!;
    private Thread _serving = null!;
    /// <summary>
    /// Written by the server thread and read by the thread in Run, hence volatile. Null means that
    /// no head has arrived since Run last cleared it.
    /// </summary>
    private volatile string? _lastHead;
    private volatile bool _stop;
    private AsyncHttpPoster _poster = null!;
    private string _url = "";

    public override string Name => "HTTP header strings";

    public override int Cost => 10;

    public override void Open(FuzzContext context)
    {
        // These settings are static, so they hold for the whole process and not only for this
        // target.
        PatchConfig.DownloadRetryNum = 1;
        PatchConfig.DownloadRetryTimeSpan = 0;
        PatchConfig.ThreadSleepTime = 1;
        PatchConfig.RequestTimeOutWait = 5000;
        // Port 0 lets the system pick a free port, which is known only after Start; the URL is
        // therefore built afterwards.
        _server = new TcpListener(IPAddress.Loopback, 0);
        _server.Start();
        _url = $"http://127.0.0.1:{((IPEndPoint)_server.LocalEndpoint).Port}/post?x=1";
        _serving = new Thread(Serve) { IsBackground = true, Name = "fuzz-http" };
        _serving.Start();
        _poster = new AsyncHttpPoster();
    }

    public override void Close()
    {
        // The order matters: stopping the listener ends a blocked accept, which lets Serve return.
        // Joining before that could wait forever.
        _stop = true;
        _poster.Stop();
        _server.Stop();
        _serving.Join();
    }

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        yield return "Authorization:Bearer abc;X-Game:1"u8.ToArray();
        yield return "Content-Encoding:identity;X-Trace-Id:7f3a;User-Agent:game/1.0 (desktop)"u8.ToArray();
        // Covers a value outside ASCII, an empty value and a value that itself holds a colon.
        yield return "X-Name:值;X-Empty:;X-Colon:a:b"u8.ToArray();
    }

    public override bool Run(byte[] input)
    {
        var header = Encoding.UTF8.GetString(input);
        // Without this reset, a POST that never reaches the server would be judged by the head of
        // the previous input.
        _lastHead = null;
        var done = false;
        _poster.AsyncPost(_url, header, "{}", (_, _, _, _) => done = true, "application/json");
        var until = Environment.TickCount64 + 10_000;
        while (!done)
        {
            if (Environment.TickCount64 > until) throw new ContractViolation("a POST never reached its callback");
            _poster.Poll();
            Thread.Sleep(0);
        }
        // The callback came but no request reached the server, so the header string counts as
        // refused.
        if (_lastHead is not { } head) return false;
        CheckHead(head, header);
        return true;
    }

    private static void CheckHead(string head, string header)
    {
        var named = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // Only the text before the first colon of an entry is its name: "X-Colon:a:b" names
        // X-Colon. If a value held a line break followed by "Evil:1", Evil would arrive as a line
        // of its own, be missing from this set and raise the violation.
        foreach (var entry in header.Split(';')) named.Add(entry.Split(':')[0].Trim());
        // The first line is the request line, not a header.
        foreach (var line in head.Split("\r\n").Skip(1))
        {
            if (line.Length == 0) continue;
            var colon = line.IndexOf(':');
            // A line without a colon is taken whole as a name, so stray text is caught too.
            var name = colon < 0 ? line : line[..colon];
            if (!s_standard.Contains(name) && !named.Contains(name))
                throw new ContractViolation($"the header line '{line}' reached the server, which the script never named");
        }
    }

    private void Serve()
    {
        while (!_stop)
        {
            TcpClient client;
            try
            {
                client = _server.AcceptTcpClient();
            }
            catch (SocketException)
            {
                // Close stopped the listener while the accept was waiting, or before it began; the
                // thread ends here.
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            using (client)
            {
                try
                {
                    // A client that stalls for five seconds makes the read throw an IOException,
                    // which is swallowed below so that the loop can take the next connection.
                    client.ReceiveTimeout = 5000;
                    var stream = client.GetStream();
                    var head = new StringBuilder();
                    var buffer = new byte[4096];
                    // The head may come in several reads and its closing blank line may be split
                    // between two, so the whole text is searched each time.
                    while (head.ToString().IndexOf("\r\n\r\n", StringComparison.Ordinal) < 0)
                    {
                        var read = stream.Read(buffer, 0, buffer.Length);
                        if (read == 0) break;
                        head.Append(Encoding.Latin1.GetString(buffer, 0, read));
                    }
                    var text = head.ToString();
                    var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                    // Stored before the reply is written, so a callback caused by that reply finds
                    // the head in place. If the peer closed early, the partial text is kept.
                    _lastHead = end < 0 ? text : text[..end];
                    stream.Write("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8);
                }
                catch (IOException)
                {
                }
            }
        }
    }
}
