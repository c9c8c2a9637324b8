/*
 * Drives unload tasks from request to callback. GetTask hands out a pooled or new task, the
 * back-end fills it and passes it to AddTask, and each Update polls the running tasks, starts the
 * Ready ones and sweeps out the Completed ones. Init must come first, since Update and AddTask do
 * nothing without the list.
 */
using REzivod;

namespace Core.ResourcesInternal;

/// <summary>The unload-task runner of the resources-folder back-end, stepped by the back-end's update.</summary>
public class ResUnLoadTaskManager
{
    /// <summary>
    /// The kinds that can be unloaded; GetTask gives null for a kind without an entry here.
    /// </summary>
    private readonly Dictionary<EResourceType, Func<IUnLoadTask>> mCreateMap = new()
    {
        [EResourceType.Scene] = () => new SceneUnLoadTask(),
    };

    private List<IUnLoadTask>? mUnLoadTaskLists;
    private Dictionary<EResourceType, Queue<IUnLoadTask>>? mPools;
    private bool mIsRun;

    internal int TaskCount => mUnLoadTaskLists?.Count ?? 0;

    public void Init()
    {
        mUnLoadTaskLists = new List<IUnLoadTask>();
        mPools = new Dictionary<EResourceType, Queue<IUnLoadTask>>();
        mIsRun = true;
    }

    public void Close()
    {
        mIsRun = false;
        if (mUnLoadTaskLists != null)
        {
            foreach (var task in mUnLoadTaskLists) task.Clear();
            mUnLoadTaskLists.Clear();
        }
        mUnLoadTaskLists = null;
        mPools?.Clear();
        mPools = null;
    }

    public void Update()
    {
        // Kept in a local so that the sweep can notice a callback that closed or re-initialised
        // the runner.
        var list = mUnLoadTaskLists;
        if (!mIsRun || list == null) return;

        // Polling comes before starting, so an operation started in this step is first polled in
        // the next one.
        for (var i = 0; i < list.Count; i++) list[i].Update();
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].UnLoadState == EUnLoadState.Ready) list[i].DoWork();
        }
        for (var i = list.Count - 1; i >= 0; i--)
        {
            // A callback may have shortened the list, for example through CancelAllTask.
            if (i >= list.Count) continue;
            var task = list[i];
            if (task.UnLoadState != EUnLoadState.Completed) continue;
            // Removed before its callback runs, so that a CancelAllTask made there cannot put the
            // same task into the pool twice.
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
            if (list != mUnLoadTaskLists) return;
        }
    }

    /// <summary>A task of the kind from its queue, or a new one; null for a kind without unload task.</summary>
    public IUnLoadTask? GetTask(EResourceType rt, string resName)
    {
        if (mPools != null && mPools.TryGetValue(rt, out var queue) && queue.Count > 0) return queue.Dequeue();
        return mCreateMap.TryGetValue(rt, out var create) ? create() : null;
    }

    public IUnLoadTask? GetTask(EResourceType rt) => GetTask(rt, string.Empty);

    public void AddTask(IUnLoadTask t) => mUnLoadTaskLists?.Add(t);

    public void RecyleTask(IUnLoadTask t)
    {
        // Read before Clear, which resets the kind to Unknow.
        var kind = t.ResType;
        t.Clear();
        if (mPools == null) return;
        if (!mPools.TryGetValue(kind, out var queue))
        {
            queue = new Queue<IUnLoadTask>();
            mPools[kind] = queue;
        }
        queue.Enqueue(t);
    }

    /// <summary>
    /// Listed tasks return to the pool without their callbacks being called.
    /// </summary>
    public void CancelAllTask()
    {
        if (mUnLoadTaskLists == null) return;
        foreach (var task in mUnLoadTaskLists) RecyleTask(task);
        mUnLoadTaskLists.Clear();
    }
}
