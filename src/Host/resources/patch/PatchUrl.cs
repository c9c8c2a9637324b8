namespace Core.Patch;

/// <summary>URLs as the patch engine may log them: scheme, host, port and path only.</summary>
internal static class PatchUrl
{
    /// <summary>Drops user information, query and fragment, which may carry tokens.</summary>
    public static string ForLog(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && !uri.IsFile)
            return uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        var cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }
}
