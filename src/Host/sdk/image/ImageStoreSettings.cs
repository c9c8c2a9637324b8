using Engine.Lua;

namespace REzivod;

/// <summary>Where the image service's object store is; set by the App from its command line, out of scripts' reach.</summary>
[ScriptHidden]
public static class ImageStoreSettings
{
    /// <summary>
    /// The store's service URL, addressed path-style (bucket in the path); null or empty for the region's own
    /// endpoint. Read when a service makes its client, at its first upload.
    /// </summary>
    public static string? ServiceUrl { get; set; }

    /// <summary>
    /// How long an upload waits for the store at <see cref="ServiceUrl"/> to take a connection before it is sent, while
    /// the store has not answered yet (one started beside the game); zero, the default, sends at once.
    /// </summary>
    public static TimeSpan AnswerWait { get; set; }

    internal static void ResetForTests()
    {
        ServiceUrl = null;
        AnswerWait = TimeSpan.Zero;
    }
}
