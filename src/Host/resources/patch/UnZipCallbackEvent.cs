namespace Core.Patch;

/// <summary>Unpack callback of the archive worker: the base hook, then the worker's finish action.</summary>
public class UnZipCallbackEvent : ZipUtility.UnzipCallback
{
    /// <summary>(result, archive path, output path); runs on the archive thread inside the unpacking call.</summary>
    public Action<bool, string, string>? OnUnZipFinish;

    public UnZipCallbackEvent(Action<bool, string, string>? onUnZipFinish = null)
    {
        OnUnZipFinish = onUnZipFinish;
    }

    public override void OnFinished(bool _result, string _fromPath, string _toPath)
    {
        base.OnFinished(_result, _fromPath, _toPath);
        OnUnZipFinish?.Invoke(_result, _fromPath, _toPath);
    }
}
