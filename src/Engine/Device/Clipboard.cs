namespace Engine.Device;

/// <summary>Where the clipboard's text lives when it is not kept in the process (the desktop window's OS clipboard).</summary>
public interface IClipboardBackend
{
    string? GetText();
    void SetText(string text);
}

/// <summary>
/// The system clipboard's text. Kept in the process unless a back-end is bound; never null.
/// Safe from any thread.
/// </summary>
public static class Clipboard
{
    private static readonly object s_lock = new();
    private static IClipboardBackend? s_backend;
    private static string s_text = "";

    public static string Text
    {
        get
        {
            var backend = s_backend;
            if (backend is not null) return backend.GetText() ?? "";
            lock (s_lock) return s_text;
        }
        set
        {
            var text = value ?? "";
            var backend = s_backend;
            if (backend is not null)
            {
                backend.SetText(text);
                return;
            }
            lock (s_lock) s_text = text;
        }
    }

    /// <summary>Routes the clipboard to a back-end; null goes back to the in-process text.</summary>
    public static void Bind(IClipboardBackend? backend) => s_backend = backend;

    internal static void ResetForTests()
    {
        s_backend = null;
        lock (s_lock) s_text = "";
    }
}
