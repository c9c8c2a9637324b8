namespace Core.Patch;

/// <summary>Progress handle of one patch job; written by its worker on the main thread, read by the scripts.</summary>
public class ProgressiveAsyncHandler
{
    public bool IsFinished;
    public bool HasError;
    public string? ErrStr;

    /// <summary>Progress so far, in the job's unit (bytes, files or tasks).</summary>
    public double CurrentValue;

    public double MaxValue;

    /// <summary>Progress units per second.</summary>
    public float ValueChangeSpeed;
}
