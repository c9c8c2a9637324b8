namespace Core.Patch;

/// <summary>Pack callback of the archive worker: the base hook, then the worker's finish action.</summary>
public class ZipCallbackEvent : ZipUtility.ZipCallback
{
    /// <summary>(result, packed paths, output path); runs on the archive thread inside the packing call.</summary>
    public Action<bool, string[], string>? OnZipFinish;

    public ZipCallbackEvent(Action<bool, string[], string>? onZipFinish = null)
    {
        OnZipFinish = onZipFinish;
    }

    public override void OnFinished(bool _result, string[] _fileOrDirectoryArray, string _outputPathName)
    {
        base.OnFinished(_result, _fileOrDirectoryArray, _outputPathName);
        OnZipFinish?.Invoke(_result, _fileOrDirectoryArray, _outputPathName);
    }
}
