/*
 * Runs the start-up component's web routine against a small local server and checks what it logs.
 * Fetch starts the routine and steps frames until it ends, and the tests then search the log for
 * the "web:" label they passed in. Success is logged as plain text, HTTP and connection failures
 * as errors.
 */
using System.Text;
using Engine;
using Host.Tests.TestSupport;
using REzivod;

namespace Host.Tests.host;

/// <summary>The start-up component's development fetch.</summary>
public sealed class TestWebTests : HostTest
{
    private readonly RangeServer _server = new();

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    private void Fetch(string uri)
    {
        var init = new SceneObject("Init").AddComponent<Init>();
        var routine = init.StartRoutine(init._testweb(uri, "web:"));
        // The reply arrives in real time while the routine moves on by frames, hence the short
        // sleep. The limit of 2000 rounds turns a hanging request into a failed test.
        for (var i = 0; i < 2000 && routine.IsRunning; i++)
        {
            Frames(1);
            if (routine.IsRunning) Thread.Sleep(1);
        }
        Assert.False(routine.IsRunning, "the request did not finish");
    }

    [Fact]
    public void A_page_that_answers_is_logged_with_its_text()
    {
        _server.AddFile("hello.txt", Encoding.UTF8.GetBytes("hi there"));
        Fetch(_server.UrlOf("hello.txt"));
        Assert.Contains((LogType.Log, "web:hello.txt:\nReceived: hi there"), Logs.Entries);
    }

    [Fact]
    public void An_HTTP_error_status_is_logged_as_an_error()
    {
        Fetch(_server.UrlOf("missing.txt"));
        var (type, message) = Logs.Entries.Single(e => e.message.StartsWith("web:", StringComparison.Ordinal));
        Assert.Equal(LogType.Error, type);
        // The message names just the last part of the address, missing.txt, not the whole of it.
        Assert.StartsWith("web:missing.txt: HTTP Error: ", message);
        Assert.Contains("404", message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_connection_failure_or_a_refused_address_is_logged_as_an_error(bool refusedPort)
    {
        // Nothing is expected to listen on the free port. Both addresses end in "page", so one
        // expected prefix serves both cases.
        var uri = refusedPort ? $"http://127.0.0.1:{RangeServer.FreePort()}/page" : "file:///etc/page";
        Fetch(uri);
        var (type, message) = Logs.Entries.Single(e => e.message.StartsWith("web:", StringComparison.Ordinal));
        Assert.Equal(LogType.Error, type);
        Assert.StartsWith("web:page: Error: ", message);
    }
}
