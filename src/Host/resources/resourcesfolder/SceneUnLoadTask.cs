/*
 * Runs one scene unload through the engine's asynchronous operation. The runner calls DoWork while
 * the task is Ready, then Update in each step; either the Completed event or that polling marks
 * the end. The runner then calls the completion and clears the task for reuse.
 */
using Engine.Assets;
using REzivod;
using AsyncOperation = Engine.Assets.AsyncOperation;

namespace Core.ResourcesInternal;

/// <summary>An asynchronous scene unload; its completion gets null once, when the engine has finished.</summary>
public class SceneUnLoadTask : IUnLoadTask
{
    public AsyncOperation? mAsyncOp;
    /// <summary>
    /// Kept in a field so that adding and removing the handler use the same delegate.
    /// </summary>
    private readonly Action<AsyncOperation> m_OnCompleted;

    public SceneUnLoadTask()
    {
        m_OnCompleted = onCompleted;
    }

    public override void DoWork()
    {
        if (!validCheck()) return;
        var op = SceneLoader.UnloadSceneAsync(ResName, UnloadSceneOptions.UnloadAllEmbeddedSceneObjects);
        if (op == null)
        {
            // Tried again next step; the completion waits for an unload that has finished.
            Log.Error("mAsyncOp is null");
            return;
        }
        mAsyncOp = op;
        // Comes before the handler is added, because the handler may set Completed and that must
        // not be overwritten.
        UnLoadState = EUnLoadState.UnLoading;
        op.Completed += m_OnCompleted;
    }

    private void onCompleted(AsyncOperation op)
    {
        // The task is pooled, so an operation from an earlier use, or one that Update has already
        // dropped, is ignored.
        if (op != mAsyncOp) return;
        UnLoadState = EUnLoadState.Completed;
        if (OnPregress == null) return;
        Log.Info("SceneUnLoadTask: onCompleted: scene progress" + SceneLoadTask.Text(op.Progress));
        OnPregress(op.Progress);
    }

    public override void Update()
    {
        var op = mAsyncOp;
        if (op == null) return;
        if (op.IsDone)
        {
            UnLoadState = EUnLoadState.Completed;
            if (OnPregress != null)
            {
                Log.Info("SceneUnLoadTask: Update: isDone True: scene progress" + SceneLoadTask.Text(op.Progress));
                OnPregress(op.Progress);
            }
            mAsyncOp = null;
        }
        else if (OnPregress != null)
        {
            Log.Info("SceneUnLoadTask: Update: isDone False: scene progress" + SceneLoadTask.Text(op.Progress));
            OnPregress(op.Progress);
        }
    }

    public override bool validCheck() => base.validCheck() && ResType == EResourceType.Scene;

    public override void Clear()
    {
        base.Clear();
        // Detached before the reference is dropped, so a pooled task is not called by an operation
        // it no longer follows.
        if (mAsyncOp != null) mAsyncOp.Completed -= m_OnCompleted;
        mAsyncOp = null;
    }
}
