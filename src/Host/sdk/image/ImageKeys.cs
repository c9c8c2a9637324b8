using System.Text;

namespace REzivod;

/// <summary>Image keys as object keys and URL paths: the keys the service accepts, and where they lead.</summary>
internal static class ImageKeys
{
    /// <summary>
    /// False, with the reason, for a key that is empty, holds a backslash or a control character, starts with "/" or
    /// has a "." or ".." segment: such keys would name other objects or paths than the one they spell.
    /// </summary>
    public static bool Check(string? key, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(key))
            reason = "the key is empty";
        else if (key.Contains('\\'))
            reason = "a key holds no backslash";
        else if (key.Any(char.IsControl))
            reason = "a key holds no control character";
        else if (key[0] == '/')
            reason = "a key does not start with \"/\"";
        else if (key.Split('/').Any(segment => segment is "." or ".."))
            reason = "a key has no \".\" or \"..\" segment";
        return reason.Length == 0;
    }

    /// <summary>The object key: the image key, after the catalog and a slash when there is a catalog.</summary>
    public static string ObjectKey(string catalog, string key) => string.IsNullOrEmpty(catalog) ? key : catalog + "/" + key;

    /// <summary>The base URL, then the catalog and the key, each path segment escaped.</summary>
    public static string DownloadUrl(string remoteUrl, string catalog, string key)
    {
        var url = new StringBuilder(remoteUrl);
        if (!string.IsNullOrEmpty(catalog)) url.Append('/').Append(EscapeSegments(catalog));
        return url.Append('/').Append(EscapeSegments(key)).ToString();
    }

    /// <summary>The key quoted for a log line, control characters written as escapes.</summary>
    public static string Printable(string? key)
    {
        if (key is null) return "(none)";
        var text = new StringBuilder("\"");
        foreach (var c in key)
        {
            if (char.IsControl(c)) text.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else text.Append(c);
        }
        return text.Append('"').ToString();
    }

    private static string EscapeSegments(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));
}
