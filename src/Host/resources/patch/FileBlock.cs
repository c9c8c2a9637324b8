namespace Core.Patch;

/// <summary>One ranged block of one file to download; built by the scripts.</summary>
public class FileBlock
{
    /// <summary>URL of the whole remote file.</summary>
    public string? downUrl;

    /// <summary>Full local path of the file that the block belongs to.</summary>
    public string? savePath;

    /// <summary>First byte of the block in the file.</summary>
    public int offset;

    /// <summary>Length of the block in bytes.</summary>
    public int size;

    /// <summary>MD5 of the block's bytes as 32 hexadecimal digits, compared case-insensitively.</summary>
    public string? md5;
}
