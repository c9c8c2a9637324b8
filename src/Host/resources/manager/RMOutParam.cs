namespace Core;

/// <summary>Start-up parameters of <see cref="ResourceManager.Init"/>.</summary>
public class RMOutParam
{
    /// <summary>Folder of patch files below the persistent data folder.</summary>
    public string? PatchRootName;

    /// <summary>Folder of content-pack files below the persistent data folder.</summary>
    public string? DlcRootName;

    public RMOutParam()
    {
    }
}
