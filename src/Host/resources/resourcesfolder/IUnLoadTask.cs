/*
 * Holds the data and default behaviour of an unload request. The back-end fills the fields and
 * sets Ready, a subclass's DoWork and Update move the state to Completed, and the runner then
 * calls InvokeComplted and Clear.
 */
using Engine;

namespace Core.ResourcesInternal;

public enum EUnLoadState
{
    Idle = 0,
    Ready = 1,
    UnLoading = 2,
    Completed = 3,
}

/// <summary>One unload request of the resources-folder back-end; recycled by kind.</summary>
public class IUnLoadTask
{
    public EUnLoadState UnLoadState;
    public EResourceType ResType;
    public string ResName = string.Empty;
    public EngineObject? GameObj;
    public EngineObject? Asset;
    public OnCompletedAction? OnCompleted;
    public OnProgressAction? OnPregress;

    public virtual void DoWork()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void InvokeComplted() => OnCompleted?.Invoke(GameObj);

    /// <summary>
    /// A cleared task is Idle with an empty name, so it fails here until it is filled again.
    /// </summary>
    public virtual bool validCheck() => !string.IsNullOrEmpty(ResName) && UnLoadState == EUnLoadState.Ready;

    public virtual void Clear()
    {
        UnLoadState = EUnLoadState.Idle;
        ResType = EResourceType.Unknow;
        ResName = string.Empty;
        OnCompleted = null;
        GameObj = null;
        Asset = null;
    }
}
