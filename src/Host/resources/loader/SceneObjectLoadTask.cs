/*
 * Carries one instance request from LoadInstance to its callback, as a node of a singly linked
 * list headed by a blank task. It goes from None through Loading to Finish, or straight to Finish
 * when a pooled instance is at hand, and is then recycled for a later request.
 */
using Engine;

namespace REzivod.Base;

/// <summary>One instance request, linked into the loader's priority list or normal list.</summary>
public sealed class SceneObjectLoadTask
{
    public enum TaskState
    {
        None = 0,

        /// <summary>The task holds one reference on its path's template record.</summary>
        Loading = 1,

        /// <summary>The instance is set.</summary>
        Finish = 2,
    }

    private static readonly Queue<SceneObjectLoadTask> Pool = new();

    public int handle;
    public string addr = string.Empty;
    public int priority;
    public SceneObject? go;
    public Action<SceneObject?>? callback;
    /// <summary>
    /// Unload clears this and leaves the node linked; ServeList unlinks and recycles it when it
    /// next reaches it.
    /// </summary>
    public bool isValid;
    public SceneObjectLoadTask? next;
    private TaskState m_State;

    internal SceneObjectLoadTask()
    {
    }

    public TaskState State => m_State;

    public bool isBegin => m_State != TaskState.None;

    /// <summary>
    /// Sets only the state: the caller adds the record reference, which a task cancelled while
    /// Loading gives back.
    /// </summary>
    public void Begin() => m_State = TaskState.Loading;

    public void OnFinish(SceneObject obj)
    {
        go = obj;
        m_State = TaskState.Finish;
    }

    public void DoCallback() => callback?.Invoke(go);

    internal static SceneObjectLoadTask Create(int handle, string addr, Action<SceneObject?>? callback, int priority)
    {
        var task = Pool.Count > 0 ? Pool.Dequeue() : new SceneObjectLoadTask();
        task.handle = handle;
        task.addr = addr;
        task.callback = callback;
        task.priority = priority;
        task.isValid = true;
        task.m_State = TaskState.None;
        return task;
    }

    /// <summary>
    /// Call only after unlinking, as clearing next would cut off the tasks behind this one.
    /// </summary>
    internal void Recycle()
    {
        handle = 0;
        addr = string.Empty;
        priority = 0;
        go = null;
        callback = null;
        isValid = false;
        next = null;
        m_State = TaskState.None;
        Pool.Enqueue(this);
    }

    internal static void ResetForTests() => Pool.Clear();
}
