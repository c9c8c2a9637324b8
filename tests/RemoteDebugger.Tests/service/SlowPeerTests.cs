/*
 * Checks how the service treats an HTTP client whose announced body hardly ever arrives. Each test
 * opens a TricklingPeer, whose constructor connects, sends the request head and starts a
 * background task that feeds the body, while the test thread reads the answer from the same
 * socket. The first test expects a 403 when the token is absent or wrong; the second shortens the
 * body timeout and expects a 500 with a logged error. Both then have a second client run code
 * while the peer object is still alive, and check that no file was stored.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace RemoteDebugger.Tests.Service;

/// <summary>Peers on raw sockets that announce a large body and send it one byte every 300 ms.</summary>
public sealed class SlowPeerTests : DeviceServiceTest
{
    /// <summary>
    /// At 300 ms a byte the announced 1,000,000 bytes would take about 300,000 s, so an answer
    /// within this limit cannot have waited for the whole body.
    /// </summary>
    private static readonly TimeSpan s_prompt = TimeSpan.FromSeconds(5);

    [Theory]
    [InlineData("uploadfile&filepath=a.lua", null)]
    [InlineData("runHostCode", null)]
    [InlineData("uploadfile&filepath=a.lua", "bad-token")]
    public void A_request_without_the_token_is_refused_at_once_and_its_body_is_never_read(string gm, string? token)
    {
        using var peer = new TricklingPeer(Service.Discovery!.GameServerPort, gm, token);

        var (status, closed) = peer.ReadAnswer(s_prompt);
        Assert.Equal(403, status);
        Assert.True(closed, "the connection stays open after the refusal");
        // Bytes go out at roughly 0, 300, 600, 900 and 1200 ms, so a count below five puts the end
        // of the connection within little more than a second.
        Assert.True(peer.Sent < 5, $"{peer.Sent} bytes of the body were taken before the refusal");
        AnswersPromptly();
        Assert.False(File.Exists(Path.Combine(Overrides, "a.lua")));
    }

    [Theory]
    [InlineData("uploadfile&filepath=a.lua")]
    [InlineData("runHostCode")]
    public void A_body_that_does_not_arrive_in_time_is_answered_and_the_service_goes_on(string gm)
    {
        // Set before the peer connects, and well below the 5 s that ReadAnswer allows, so the
        // timeout's own answer arrives while the test is still reading.
        RemoteDebugSettings.BodyTimeout = TimeSpan.FromSeconds(1);
        using var peer = new TricklingPeer(Service.Discovery!.GameServerPort, gm, Token);

        var (status, closed) = peer.ReadAnswer(s_prompt);
        Assert.Equal(500, status);
        Assert.True(closed, "the connection stays open after the timeout");
        // The log names the command without its parameters: "uploadfile&filepath=a.lua" is looked
        // for as "handle gm uploadfile error ".
        Assert.Contains(Messages, m => m.StartsWith("handle gm " + gm.Split('&')[0] + " error ", StringComparison.Ordinal));
        AnswersPromptly();
        Assert.False(File.Exists(Path.Combine(Overrides, "a.lua")), "a partial upload was stored");
    }

    // Another client is served while the trickling peer is still connected.
    private void AnswersPromptly()
    {
        var watch = Stopwatch.StartNew();
        var answer = Client.RunHostCodeAsync("return 40+2");
        // Wait returns false when the limit passes, so a service stuck on the slow body fails the
        // test here instead of hanging it, and reading Result below cannot block.
        Assert.True(answer.Wait(s_prompt), $"no answer within {s_prompt.TotalSeconds} s");
        Assert.Equal((200, "42"), (answer.Result.Status, answer.Result.Text));
        Assert.True(watch.Elapsed < s_prompt);
    }

    /// <summary>
    /// Once constructed, the background task is the one writer of the stream and the test thread
    /// its one reader, a split NetworkStream supports without a lock. The byte count crosses
    /// threads, hence Interlocked and Volatile.
    /// </summary>
    private sealed class TricklingPeer : IDisposable
    {
        private readonly TcpClient _tcp = new();
        private readonly NetworkStream _stream;
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _trickle;
        private int _sent;

        public TricklingPeer(int port, string gm, string? token)
        {
            _tcp.Connect("127.0.0.1", port);
            _stream = _tcp.GetStream();
            // The blank line ends the headers, so whatever follows counts as body. A null token
            // leaves the header out altogether, which differs from sending a wrong one.
            var head = $"POST /?gm={gm} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nContent-Length: 1000000\r\n"
                       + (token is null ? "" : $"X-Debug-Token: {token}\r\n") + "\r\n";
            _stream.Write(Encoding.ASCII.GetBytes(head));
            _trickle = Task.Run(async () =>
            {
                // Swallowing these exceptions lets the task end normally; otherwise the Wait in
                // Dispose would rethrow them and fail a test that had passed.
                try
                {
                    while (!_stop.IsCancellationRequested)
                    {
                        await _stream.WriteAsync("x"u8.ToArray(), _stop.Token);
                        Interlocked.Increment(ref _sent);
                        await Task.Delay(300, _stop.Token);
                    }
                }
                catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
                {
                    // The service closed the connection, or the test ended.
                }
            });
        }

        public int Sent => Volatile.Read(ref _sent);

        /// <summary>The status of the answer, and whether the service then closed the connection.</summary>
        public (int status, bool closed) ReadAnswer(TimeSpan limit)
        {
            _tcp.ReceiveTimeout = (int)limit.TotalMilliseconds;
            var received = new MemoryStream();
            var buffer = new byte[4096];
            var watch = Stopwatch.StartNew();
            var closed = false;
            try
            {
                while (watch.Elapsed < limit)
                {
                    var n = _stream.Read(buffer);
                    // Zero bytes means the service ended its side of the stream. An answer alone
                    // does not leave the loop, which reads on to learn whether the close follows.
                    if (n == 0)
                    {
                        closed = true;
                        break;
                    }
                    received.Write(buffer, 0, n);
                }
            }
            catch (IOException)
            {
                // A reset after the answer closes the connection as well.
                closed = received.Length > 0;
            }
            var text = Encoding.ASCII.GetString(received.ToArray());
            // The prefix is nine characters long, so in "HTTP/1.1 403 ..." characters 9 to 11 are
            // the status. An empty answer fails here, before the parse.
            Assert.StartsWith("HTTP/1.1 ", text);
            return (int.Parse(text.AsSpan(9, 3)), closed);
        }

        public void Dispose()
        {
            // Cancelling ends the pause between bytes and disposing the socket breaks a pending
            // write, so the task can finish within the wait.
            _stop.Cancel();
            _tcp.Dispose();
            _trickle.Wait(TimeSpan.FromSeconds(2));
        }
    }
}
