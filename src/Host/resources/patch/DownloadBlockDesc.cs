using System.Globalization;

namespace Core.Patch;

/// <summary>One block in flight: the block as the scripts described it and, once verified, its bytes.</summary>
public class DownloadBlockDesc
{
    public FileBlock fBlock;

    /// <summary>The verified bytes; empty before the download and again after the writer has written them.</summary>
    public byte[] blockBytes = Array.Empty<byte>();

    public DownloadBlockDesc(FileBlock fBlock)
    {
        this.fBlock = fBlock;
    }

    /// <summary>The text messages name the block by; the URL goes without its query.</summary>
    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "BlockDesc url={0}, slice=({1}, {2})",
            PatchUrl.ForLog(fBlock?.downUrl), fBlock?.offset, fBlock?.size);
}
