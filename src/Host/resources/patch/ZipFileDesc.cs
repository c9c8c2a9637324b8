using System.Globalization;

namespace Core.Patch;

/// <summary>One archive job, built by the scripts: pack the first entry of <see cref="fileOrDirectory"/>, or unpack <see cref="srcPath"/>.</summary>
public class ZipFileDesc
{
    /// <summary>The archive to unpack; used when <see cref="fileOrDirectory"/> is absent.</summary>
    public string? srcPath;

    /// <summary>The file to write: the archive when packing, the unpacked file when unpacking.</summary>
    public string? destPath;

    /// <summary>Present: pack. Only the first entry is packed and it must name one file.</summary>
    public List<string>? fileOrDirectory;

    /// <summary>Whether this job packs.</summary>
    internal bool IsZip => fileOrDirectory != null;

    public override string ToString()
        => IsZip
            ? string.Format(CultureInfo.InvariantCulture, "ZipFileDesc src={0}, dest=({1}) ", string.Join(",", fileOrDirectory!), destPath)
            : string.Format(CultureInfo.InvariantCulture, "UnzipFileDesc src={0}, dest=({1}) ", srcPath, destPath);
}
