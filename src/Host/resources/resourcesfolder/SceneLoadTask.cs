/*
 * Runs one scene load through the engine's asynchronous operation. DoWork starts it, and the end
 * is noticed by the operation's Completed event or by polling in Update, whichever comes first.
 * Progress goes to OnPregress if set. GameObj is never filled here, which is why the completion
 * gets null.
 */
using System.Globalization;
using Engine;
using Engine.Assets;
using REzivod;
using AsyncOperation = Engine.Assets.AsyncOperation;

namespace Core.ResourcesInternal;

/// <summary>An asynchronous scene load; its completion gets null once the load has ended.</summary>
public class SceneLoadTask : ILoadTask
{
    public AsyncOperation? mResRequest;
    /// <summary>
    /// One stored delegate, so that Clear removes the same handler that DoWork added.
    /// </summary>
    private readonly Action<AsyncOperation> m_OnCompleted;

    public SceneLoadTask()
    {
        m_OnCompleted = onCompleted;
    }

    public override void DoWork()
    {
        if (!validCheck()) return;
        var op = SceneLoader.LoadSceneAsync(ResName, (LoadSceneMode)SceneMode);
        if (op == null)
        {
            Log.Warning("mResRequest is null");
            // The task stays Ready, so the runner tries again in its next step.
            return;
        }
        mResRequest = op;
        // Set before the handler is added, so that it cannot overwrite a Completed set by that
        // handler.
        LoadState = ELoadState.Loading;
        op.Completed += m_OnCompleted;
    }

    private void onCompleted(AsyncOperation op)
    {
        // A task cleared and reused since it started ignores its old operation.
        if (op != mResRequest) return;
        LoadState = ELoadState.Completed;
        if (OnPregress == null) return;
        Log.Info("SceneLoadTask: onCompleted: scene progress" + Text(op.Progress));
        OnPregress(op.Progress);
    }

    public override void Update()
    {
        var op = mResRequest;
        if (op == null) return;
        if (op.IsDone)
        {
            LoadState = ELoadState.Completed;
            if (OnPregress != null)
            {
                Log.Info("SceneLoadTask: Update isDone True: scene progress" + Text(op.Progress));
                OnPregress(op.Progress);
            }
            // An event arriving after this no longer matches in onCompleted, so it reports no
            // further progress.
            mResRequest = null;
        }
        else if (OnPregress != null)
        {
            Log.Info("SceneLoadTask: Update isDone False: scene progress" + Text(op.Progress));
            OnPregress(op.Progress);
        }
    }

    public override bool validCheck() => base.validCheck() && ResType == EResourceType.Scene;

    public override void Clear()
    {
        base.Clear();
        if (mResRequest != null) mResRequest.Completed -= m_OnCompleted;
        mResRequest = null;
    }

    internal static string Text(float progress) => progress.ToString(CultureInfo.InvariantCulture);
}
