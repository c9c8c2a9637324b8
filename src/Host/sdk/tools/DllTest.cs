using System.Runtime.InteropServices;
using Engine.Dialogs;

namespace ZolVane.SDK.ZVC;

/// <summary>
/// The file-open dialog: the Windows common dialog on Windows, elsewhere the engine's dialog with the same
/// contract (filter patterns, start folder, default extension, file and path that must exist, the buffer's length).
/// </summary>
public static class DllTest
{
    public const int OFN_PATHMUSTEXIST = 0x800;
    public const int OFN_FILEMUSTEXIST = 0x1000;
    public const int OFN_EXPLORER = 0x80000;

    [DllImport("Comdlg32.dll", CharSet = CharSet.Auto, SetLastError = true, EntryPoint = "GetOpenFileName")]
    private static extern bool NativeGetOpenFileName([In, Out] OpenFileName ofn);

    /// <summary>True with the chosen path in <c>ofn.file</c>; false when the user cancels or the dialog fails.</summary>
    public static bool GetOpenFileName([In, Out] OpenFileName ofn)
    {
        ArgumentNullException.ThrowIfNull(ofn);
        if (OperatingSystem.IsWindows()) return NativeGetOpenFileName(ofn);
        var request = new FileOpenRequest(Patterns(ofn.filter), ofn.initialDir, ofn.defExt, (ofn.flags & OFN_FILEMUSTEXIST) != 0,
            (ofn.flags & OFN_PATHMUSTEXIST) != 0, ofn.maxFile);
        var path = FileOpenDialog.Show(request);
        if (path is null) return false;
        ofn.file = path;
        return true;
    }

    public static bool GetOpenFileName1([In, Out] OpenFileName ofn) => GetOpenFileName(ofn);

    /// <summary>The patterns of a Windows filter text: pairs of label and pattern separated by zeros.</summary>
    private static string[] Patterns(string? filter)
    {
        if (string.IsNullOrEmpty(filter)) return Array.Empty<string>();
        var parts = filter.Split('\0');
        var patterns = new List<string>();
        for (var i = 1; i < parts.Length; i += 2)
        {
            if (parts[i].Length > 0) patterns.AddRange(parts[i].Split(';', StringSplitOptions.RemoveEmptyEntries));
        }
        return patterns.ToArray();
    }
}
