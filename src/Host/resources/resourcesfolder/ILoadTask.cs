using Engine;

namespace Core.ResourcesInternal;

public enum ELoadState
{
    Idle = 0,
    Ready = 1,
    Loading = 2,
    ToInst = 3,
    Completed = 4,
}

/// <summary>One load request of the resources-folder back-end; recycled by kind.</summary>
public class ILoadTask
{
    public ELoadState LoadState;
    public EResourceType ResType;
    public string ResName = string.Empty;
    public EngineObject? GameObj;
    public EngineObject? Asset;
    public OnCompletedAction? OnCompleted;
    public OnProgressAction? OnPregress;

    /// <summary>The engine's scene-load mode: single 0, additive 1.</summary>
    public int SceneMode;

    /// <summary>Starts the engine work when the task can; a task that cannot start stays <see cref="ELoadState.Ready"/>.</summary>
    public virtual void DoWork()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void Instance()
    {
    }

    public virtual void InvokeComplted() => OnCompleted?.Invoke(GameObj);

    public virtual bool validCheck() => !string.IsNullOrEmpty(ResName) && LoadState == ELoadState.Ready;

    public virtual void Clear()
    {
        LoadState = ELoadState.Idle;
        ResType = EResourceType.Unknow;
        ResName = string.Empty;
        GameObj = null;
        Asset = null;
        OnCompleted = null;
        OnPregress = null;
    }

    /// <summary>Records one reference on the loaded object with the back-end.</summary>
    public void AddResourceRef()
    {
        if (GameObj == null)
        {
            REzivod.Log.Error("ILoadTask: Invalid Add Ref Operation: " + ResName);
            return;
        }
        ResourceManager.Inst.AddResourceRef(ResName, ResType, GameObj);
    }
}
