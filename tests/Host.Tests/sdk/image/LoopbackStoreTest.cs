/*
 * Base for image service tests that need control over when and how the store answers. The
 * constructor sends the service's uploads and downloads to a loopback server, whose requests all
 * pass through Answer. A test fills the pictures with Publish, may close the gate to keep a
 * transfer pending, and reads Puts and Gets to see what was asked for.
 */
using Host.Tests.resources.patch;
using REzivod;

namespace Host.Tests.sdk.image;

/// <summary>
/// The service against one loopback HTTP server that answers the store's PUTs and serves downloads from
/// <see cref="Images"/> below "/pics", holding every answer back while <see cref="Gate"/> is closed.
/// </summary>
public abstract class LoopbackStoreTest : ImageServiceTest
{
    protected readonly LoopbackHttpServer Server = new();
    protected readonly ManualResetEventSlim Gate = new(initialState: true);
    protected readonly Dictionary<string, byte[]> Images = new(StringComparer.Ordinal);

    protected LoopbackStoreTest()
    {
        Server.Handler = Answer;
        ImageStoreSettings.ServiceUrl = Server.Url("");
        Service.Init("AKLOOPBACK", "loopback-secret", Bucket);
        Service.SetGetRemoteURL(Server.Url(Bucket));
    }

    public override void Dispose()
    {
        // The gate opens first, so an answer still waiting on it can finish at once instead of
        // holding up the shutdown.
        Gate.Set();
        Server.Dispose();
        base.Dispose();
    }

    protected IEnumerable<LoopbackHttpServer.Request> Puts => Server.Requests.Where(r => r.Method == "PUT");

    protected IEnumerable<string> Gets => Server.Requests.Where(r => r.Method == "GET").Select(r => r.Path);

    private LoopbackHttpServer.Reply Answer(LoopbackHttpServer.Request request)
    {
        // The result of the wait is ignored: a gate left closed delays an answer by at most 30
        // seconds, after which it is sent anyway.
        Gate.Wait(TimeSpan.FromSeconds(30));
        if (request.Method == "PUT")
        {
            return new LoopbackHttpServer.Reply(200, Array.Empty<byte>(), new Dictionary<string, string> { ["ETag"] = "\"0\"" });
        }
        lock (Images)
        {
            // Pictures are stored under plain names, so a request for "a%20b.png" has to be
            // unescaped to find "a b.png".
            var path = Uri.UnescapeDataString(request.Path);
            return Images.TryGetValue(path, out var body) ? new LoopbackHttpServer.Reply(200, body) : LoopbackHttpServer.Reply.Text("no such image", 404);
        }
    }

    protected void Publish(string path, byte[] body)
    {
        lock (Images) Images["/" + Bucket + "/" + path] = body;
    }
}
