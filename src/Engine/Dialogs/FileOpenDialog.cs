using System.Diagnostics;

namespace Engine.Dialogs;

/// <summary>What an open-file dialog is asked for.</summary>
/// <param name="Patterns">File patterns such as "*.JPG", matched without regard to letter case; empty for any file.</param>
/// <param name="InitialDirectory">The folder the dialog starts in; null for the current one.</param>
/// <param name="DefaultExtension">Added, with a dot, to a chosen name that has no extension; null for none.</param>
/// <param name="MaxLength">Characters the caller's buffer holds, its terminating zero included.</param>
public sealed record FileOpenRequest(
    IReadOnlyList<string> Patterns,
    string? InitialDirectory,
    string? DefaultExtension,
    bool FileMustExist,
    bool PathMustExist,
    int MaxLength);

/// <summary>
/// The desktop's open-file dialog. A chooser proposes a path (the default asks <c>zenity --file-selection</c> when
/// the desktop has it, else cancels); the dialog then keeps the request's rules: the pattern, the default
/// extension, an existing file and folder, and a path that fits the buffer. Anything else is a cancel.
/// </summary>
/// <remarks>Modal: it blocks the calling thread until the choice is made.</remarks>
public static class FileOpenDialog
{
    private static readonly Func<FileOpenRequest, string?> s_zenity = ChooseWithZenity;

    /// <summary>Proposes a path for a request, or null for a cancel; tests script the choice here.</summary>
    public static Func<FileOpenRequest, string?> Chooser { get; set; } = s_zenity;

    /// <summary>The chosen full path, or null when the user cancelled or the choice breaks the request's rules.</summary>
    public static string? Show(FileOpenRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var chosen = Chooser(request);
        if (string.IsNullOrEmpty(chosen)) return null;
        var path = Path.GetFullPath(chosen, request.InitialDirectory ?? Directory.GetCurrentDirectory());
        if (!string.IsNullOrEmpty(request.DefaultExtension) && !Path.HasExtension(path)) path += "." + request.DefaultExtension;
        if (path.Length + 1 > request.MaxLength) return null;
        if (request.PathMustExist && !Directory.Exists(Path.GetDirectoryName(path))) return null;
        if (request.FileMustExist && !File.Exists(path)) return null;
        if (request.Patterns.Count > 0 && !request.Patterns.Any(p => Matches(Path.GetFileName(path), p))) return null;
        return path;
    }

    /// <summary>Whether a file name matches a pattern of "*" and "?", without regard to letter case.</summary>
    public static bool Matches(string fileName, string pattern)
        => System.IO.Enumeration.FileSystemName.MatchesSimpleExpression(pattern, fileName, ignoreCase: true);

    private static string? ChooseWithZenity(FileOpenRequest request)
    {
        var start = new ProcessStartInfo("zenity") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("--file-selection");
        if (request.InitialDirectory is { } dir) start.ArgumentList.Add("--filename=" + Path.TrimEndingDirectorySeparator(dir) + Path.DirectorySeparatorChar);
        if (request.Patterns.Count > 0) start.ArgumentList.Add("--file-filter=" + string.Join(' ', request.Patterns.SelectMany(p => new[] { p, p.ToLowerInvariant() }).Distinct()));
        try
        {
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? output.TrimEnd('\r', '\n') : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No zenity on this desktop: the dialog cancels.
            return null;
        }
    }

    internal static void ResetForTests() => Chooser = s_zenity;
}
