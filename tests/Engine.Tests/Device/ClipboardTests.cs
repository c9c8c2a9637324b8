/*
 * Checks the static clipboard in its two modes: text held in the process, and a bound backend that
 * takes over reads and writes. A reset before and after each test keeps bindings and text from
 * leaking into others.
 */
using Engine.Device;

namespace Engine.Tests.Device;

/// <summary>
/// This class does not derive from EngineTest, so it joins the collection itself to avoid running
/// in parallel with other users of the statics.
/// </summary>
[Collection("Statics")]
public sealed class ClipboardTests : IDisposable
{
    private sealed class FakeSystemClipboard : IClipboardBackend
    {
        public string? Stored;
        public string? GetText() => Stored;
        public void SetText(string text) => Stored = text;
    }

    public ClipboardTests() => Clipboard.ResetForTests();

    public void Dispose() => Clipboard.ResetForTests();

    [Fact]
    public void Keeps_text_in_the_process_and_never_answers_null()
    {
        Assert.Equal("", Clipboard.Text);
        Clipboard.Text = "launch";
        Assert.Equal("launch", Clipboard.Text);
        Clipboard.Text = null!;
        Assert.Equal("", Clipboard.Text);
    }

    [Fact]
    public void A_bound_backend_serves_reads_and_writes_until_unbound()
    {
        Clipboard.Text = "in process";
        var system = new FakeSystemClipboard();
        Clipboard.Bind(system);

        Assert.Equal("", Clipboard.Text); // the backend's null reads as empty
        Clipboard.Text = "copied";
        Assert.Equal("copied", system.Stored);
        system.Stored = "from elsewhere";
        Assert.Equal("from elsewhere", Clipboard.Text);

        Clipboard.Bind(null);
        // Writes made while bound went only to the backend, so the earlier in-process text is
        // still there.
        Assert.Equal("in process", Clipboard.Text);
    }

    [Fact]
    public void Reset_unbinds_and_clears()
    {
        Clipboard.Text = "old";
        Clipboard.Bind(new FakeSystemClipboard { Stored = "system" });
        Clipboard.ResetForTests();
        // Both steps are needed: unbinding alone would give "old", and clearing alone would give
        // "system".
        Assert.Equal("", Clipboard.Text);
    }
}
