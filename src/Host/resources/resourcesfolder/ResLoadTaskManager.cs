using Engine;
using REzivod;

namespace Core.ResourcesInternal;

/// <summary>
/// The load-task runner of the resources-folder back-end, a component of the start-up object. Its step runs as the
/// component's per-frame callback and again from the back-end's update.
/// </summary>
public class ResLoadTaskManager : Component
{
    private List<ILoadTask>? mLoadTaskLists;
    private Dictionary<EResourceType, Queue<ILoadTask>>? mPools;
    private bool mIsRun;

    /// <summary>The back-end whose start limit applies.</summary>
    internal ResourceManager? Owner;

    /// <summary>Listed tasks, for tests.</summary>
    internal int TaskCount => mLoadTaskLists?.Count ?? 0;

    internal int CountInState(ELoadState state) => mLoadTaskLists?.Count(t => t.LoadState == state) ?? 0;

    public void Init()
    {
        mLoadTaskLists = new List<ILoadTask>();
        mPools = new Dictionary<EResourceType, Queue<ILoadTask>>();
        mIsRun = true;
    }

    public void Close()
    {
        mIsRun = false;
        if (mLoadTaskLists != null)
        {
            foreach (var task in mLoadTaskLists) task.Clear();
            mLoadTaskLists.Clear();
        }
        mLoadTaskLists = null;
        mPools?.Clear();
        mPools = null;
    }

    protected override void OnUpdate() => Update();

    public void Update()
    {
        var list = mLoadTaskLists;
        if (!mIsRun || list == null) return;

        for (var i = 0; i < list.Count; i++) list[i].Update();

        // Only tasks that started count against the limit; one that could not start stays Ready for the next step.
        var limit = (Owner ?? ResourceManager.Inst).MaxLoadCountPerFrame;
        var started = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var task = list[i];
            if (task.LoadState == ELoadState.Ready)
            {
                task.DoWork();
                if (task.LoadState != ELoadState.Ready) started++;
            }
            if (started >= limit) break;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].LoadState == ELoadState.ToInst) list[i].Instance();
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            var task = list[i];
            if (task.LoadState != ELoadState.Completed) continue;
            list.RemoveAt(i);
            try
            {
                task.InvokeComplted();
            }
            catch (Exception ex)
            {
                Log.Error(ex);
            }
            RecyleTask(task);
            // A callback that closed the runner ends the sweep.
            if (list != mLoadTaskLists) return;
        }
    }

    /// <summary>A task of the kind from its queue, or a new one; null (logged) for a kind without load task.</summary>
    public ILoadTask? GetTask(EResourceType rt, string resName)
    {
        if (mPools != null && mPools.TryGetValue(rt, out var queue) && queue.Count > 0) return queue.Dequeue();
        return CreateTask(rt, resName);
    }

    public ILoadTask? GetTask(EResourceType rt) => GetTask(rt, string.Empty);

    private static ILoadTask? CreateTask(EResourceType rt, string resName)
    {
        switch (rt)
        {
            case EResourceType.Template:
                return new TemplateLoadTask();
            case EResourceType.Scene:
                return new SceneLoadTask();
            case EResourceType.Image:
            case EResourceType.Texture2D:
            case EResourceType.Text:
            case EResourceType.Audio:
            case EResourceType.Json:
            case EResourceType.Font:
            case EResourceType.Material:
            case EResourceType.AnimationController:
            case EResourceType.AnyObject:
                return new CommonLoadTask { assetType = ResourceUtility.GetAssetType(rt, resName) };
            default:
                Log.Error("CreateTask: resource type  Not Implement{0}", rt);
                return null;
        }
    }

    public void AddTask(ILoadTask t) => mLoadTaskLists?.Add(t);

    /// <summary>Clears the task and files it under the kind it had.</summary>
    public void RecyleTask(ILoadTask t)
    {
        var kind = t.ResType;
        t.Clear();
        if (mPools == null) return;
        if (!mPools.TryGetValue(kind, out var queue))
        {
            queue = new Queue<ILoadTask>();
            mPools[kind] = queue;
        }
        queue.Enqueue(t);
    }

    public void CancelAllTask()
    {
        if (mLoadTaskLists == null) return;
        foreach (var task in mLoadTaskLists) RecyleTask(task);
        mLoadTaskLists.Clear();
    }
}
