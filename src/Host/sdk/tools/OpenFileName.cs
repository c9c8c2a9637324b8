/*
 * Carries the dialog's settings in and the chosen path out; the sequential layout makes field
 * order and types the native memory layout, so moving, adding or resizing a field breaks the
 * Windows call.
 */
using System.Runtime.InteropServices;

namespace ZolVane.SDK.ZVC;

/// <summary>The Windows OPENFILENAME structure, field by field, passed in and out of the file-open dialog.</summary>
[StructLayout(LayoutKind.Sequential, CharSet = CharSet.Auto)]
public sealed class OpenFileName
{
    public int structSize;
    public nint dlgOwner;
    public nint instance;
    public string? filter;
    public string? customFilter;
    public int maxCustFilter;
    public int filterIndex;
    /// <summary>
    /// On Windows this is the buffer for the path, so the caller fills it with maxFile characters
    /// first.
    /// </summary>
    public string? file;
    public int maxFile;
    public string? fileTitle;
    public int maxFileTitle;
    public string? initialDir;
    public string? title;
    public int flags;
    public short fileOffset;
    public short fileExtension;
    public string? defExt;
    public nint custData;
    public nint hook;
    public string? templateName;
    public nint reservedPtr;
    public int reservedInt;
    public int flagsEx;
}
