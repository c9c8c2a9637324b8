/*
 * Checks requests that download an image and turn it into a texture, against a small HTTP server
 * run by the class itself. The constructor starts the server loop on a pool thread; a test
 * registers a body under a path, gets its URL back and sends a request to it. The tests cover
 * decoding, size limits, damaged images, refused schemes, error statuses and the moment completion
 * is raised. Waiting for a request runs no frames, which the completion test relies on.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Assets;
using Engine.Networking;
using WebRequest = Engine.Networking.WebRequest;

namespace Engine.Tests.Networking;

public sealed class TextureRequestTests : EngineTest, IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Bodies by absolute path, with the leading slash. Tests write it while the server loop reads
    /// it, so each access takes the lock on it.
    /// </summary>
    private readonly Dictionary<string, (int status, byte[] body)> _files = new();
    private readonly int _port;

    public TextureRequestTests()
    {
        // HttpListener needs a definite port, so a socket bound to port 0 lets the system pick a
        // free one and is closed before the listener takes it over.
        using (var socket = new TcpListener(IPAddress.Loopback, 0))
        {
            socket.Start();
            _port = ((IPEndPoint)socket.LocalEndpoint).Port;
        }
        _listener.Prefixes.Add($"http://127.0.0.1:{_port}/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public override void Dispose()
    {
        // Closing makes the pending wait for a request throw, which is how the server loop ends.
        _listener.Close();
        base.Dispose();
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            (int status, byte[] body) file;
            // A path nobody registered is answered with 404 and a short body.
            lock (_files) file = _files.TryGetValue(ctx.Request.Url!.AbsolutePath, out var f) ? f : (404, "missing"u8.ToArray());
            ctx.Response.StatusCode = file.status;
            try
            {
                // A client may be gone before its answer is written, as with a disposed request;
                // the error is swallowed so that the loop goes on to serve the next one.
                await ctx.Response.OutputStream.WriteAsync(file.body);
                ctx.Response.Close();
            }
            catch (HttpListenerException)
            {
            }
        }
    }

    /// <summary>
    /// Registers the body before handing out its URL, so a request cannot arrive too early. Using a
    /// path again replaces its answer.
    /// </summary>
    private string Serve(string path, byte[] body, int status = 200)
    {
        lock (_files) _files["/" + path] = (status, body);
        return $"http://127.0.0.1:{_port}/{path}";
    }

    /// <summary>
    /// Polls only for the end of the request and runs no frames, so completion handlers have not
    /// yet been called when it returns.
    /// </summary>
    private static WebRequest Finish(WebRequest request)
    {
        Eventually.Until(() => request.IsDone, TimeSpan.FromSeconds(10), sleepMs: 5);
        return request;
    }

    /// <summary>Top rows red, bottom rows blue, as a file stores them (top first).</summary>
    private static byte[] RedOverBluePng(int width, int height)
    {
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            // Four bytes make a pixel, so i / 4 / width is the row. With height 8, rows 0 to 3 are
            // red and 4 to 7 blue.
            var top = i / 4 / width < height / 2;
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = top ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255);
        }
        return TestMedia.Png(width, height, px);
    }

    public static TheoryData<string> ImageKinds => new() { "png", "jpeg" };

    [Theory]
    [MemberData(nameof(ImageKinds))]
    public void A_png_or_jpeg_body_becomes_a_texture_with_its_rows_from_the_bottom_up(string kind)
    {
        var body = kind == "png" ? RedOverBluePng(16, 8) : TestJpeg.TwoBands(16, 8, (255, 0, 0), (0, 0, 255));
        using var request = Finish(WebRequest.GetTexture(Serve("image", body)).SendWebRequest());

        Assert.Equal(WebRequestResult.Success, request.Result);
        var texture = Assert.IsType<Texture2D>(request.Texture);
        Assert.Equal((16, 8), (texture.Width, texture.Height));
        // Row 0 of a texture is the bottom one, so it must be blue although the file stores red
        // first.
        var bottom = texture.GetPixel(3, 0);
        var top = texture.GetPixel(3, 7);
        // Limits of 0.9 and 0.1 and not exact values, because JPEG is lossy.
        Assert.True(bottom.B > 0.9f && bottom.R < 0.1f, $"bottom row {bottom}");
        Assert.True(top.R > 0.9f && top.B < 0.1f, $"top row {top}");
    }

    /// <summary>
    /// Case name, body, largest side allowed, expected result and part of the error text. The size
    /// cases sit just above 8192 and above a limit of 16, and their errors must name the real
    /// dimensions.
    /// </summary>
    public static TheoryData<string, byte[], int, WebRequestResult, string> Failures => new()
    {
        { "not an image", "<html>hello</html>"u8.ToArray(), 8192, WebRequestResult.DataProcessingError, "no PNG or JPEG" },
        { "a broken png", RedOverBluePng(4, 4)[..40], 8192, WebRequestResult.DataProcessingError, "truncated" },
        { "a broken jpeg", TestJpeg.TwoBands(8, 8, (1, 2, 3), (4, 5, 6))[..30], 8192, WebRequestResult.DataProcessingError, "JPEG" },
        { "a png one pixel too wide", TestMedia.Png(8193, 1, 9, 9, 9), 8192, WebRequestResult.DataProcessingError, "8193 x 1 pixels, more than 8192 a side" },
        { "a jpeg above the limit set", TestJpeg.TwoBands(32, 8, (1, 2, 3), (4, 5, 6)), 16, WebRequestResult.DataProcessingError, "32 x 8 pixels, more than 16 a side" },
        { "a jpeg whose first segment runs past its end", SegmentPastTheEnd(TestJpeg.TwoBands(16, 16, (1, 2, 3), (4, 5, 6))), 8192, WebRequestResult.DataProcessingError, "JPEG" },
    };

    /// <summary>The image with the length of the segment after its start marker set to 61,200 bytes.</summary>
    private static byte[] SegmentPastTheEnd(byte[] jpeg)
    {
        // Two bytes of start marker and two of segment marker come first, so the big-endian length
        // is at offset 4. 0xEF10 is 61,200, far more than the small image holds.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(4), 0xEF10);
        return jpeg;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_body_that_is_no_readable_image_or_too_large_fails_without_a_texture(string what, byte[] body, int maxSize, WebRequestResult result, string error)
    {
        using var request = Finish(WebRequest.GetTexture(Serve("bad", body), maxSize).SendWebRequest());
        // The case name serves only as the failure message.
        Assert.True(request.Result == result, what);
        Assert.Contains(error, request.Error);
        Assert.Null(request.Texture);
        Assert.Null(request.Data);
    }

    [Fact]
    public void A_texture_get_takes_http_only_and_reports_an_error_status()
    {
        var file = Path.Combine(Path.GetTempPath(), "texture-" + Guid.NewGuid().ToString("N") + ".png");
        // The file is a real, readable PNG, so the failure can only come from its scheme.
        File.WriteAllBytes(file, RedOverBluePng(2, 2));
        try
        {
            using var local = Finish(WebRequest.GetTexture(new Uri(file).AbsoluteUri).SendWebRequest());
            Assert.Equal(WebRequestResult.ConnectionError, local.Result);
            Assert.Equal("Unsupported protocol: file", local.Error);
        }
        finally
        {
            File.Delete(file);
        }
        using var missing = Finish(WebRequest.GetTexture($"http://127.0.0.1:{_port}/nothing").SendWebRequest());
        Assert.Equal(WebRequestResult.ProtocolError, missing.Result);
        Assert.Equal(404, missing.ResponseCode);
        // The 404 answer does carry a body, but it must not be decoded.
        Assert.Null(missing.Texture);
    }

    [Fact]
    public void Completion_is_raised_once_on_the_main_thread_in_the_frame_after_the_end_and_never_for_a_disposed_request()
    {
        var url = Serve("image", RedOverBluePng(2, 2));
        var mainThread = Environment.CurrentManagedThreadId;
        var heard = new List<(string who, int thread, bool done)>();
        var request = WebRequest.GetTexture(url);
        request.Completed += r => heard.Add(("first", Environment.CurrentManagedThreadId, r.IsDone));
        request.SendWebRequest();
        var disposed = WebRequest.GetTexture(url);
        disposed.Completed += _ => heard.Add(("disposed", 0, false));
        disposed.SendWebRequest();
        // Disposed right after sending; its handler would add an entry to the list and break the
        // comparison below.
        disposed.Dispose();

        Finish(request);
        // The request is done, but no frame has run since, so no handler may have been called.
        Assert.Empty(heard);
        Eventually.Until(() => heard.Count > 0, TimeSpan.FromSeconds(10), each: () => Frames(1));
        // Two more frames give a repeated completion, or one from the disposed request, the chance
        // to show up.
        Frames(2);
        Assert.Equal(new[] { ("first", mainThread, true) }, heard);

        // A handler added after the completion hears it at once.
        request.Completed += r => heard.Add(("late", Environment.CurrentManagedThreadId, r.IsDone));
        // Checked without running a frame: the handler has to be called while it is being added.
        Assert.Equal(("late", mainThread, true), heard[^1]);
        request.Dispose();
    }
}
