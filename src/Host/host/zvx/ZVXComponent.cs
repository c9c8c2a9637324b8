using System.Diagnostics.CodeAnalysis;
using Engine;

namespace ZolVane.SDK.ZVX;

/// <summary>The bridge's scene object, which receives the native side's replies, and component helpers on it.</summary>
public static class ZVXComponent
{
    public const string DefaultName = "ZVXSceneObject";

    private static volatile SceneObject? s_sceneObject;
    private static volatile string s_name = DefaultName;
    private static int s_creationPosted;

    /// <summary>
    /// The bridge object, created as "ZVXSceneObject" on first access; may be set to another object, or to null so
    /// that the next access creates a new one. It is created on the main thread only.
    /// </summary>
    [AllowNull]
    public static SceneObject SceneObject
    {
        get
        {
            var current = s_sceneObject;
            if (current.IsAlive()) return current;
            lock (ZVXInternal.syslock)
            {
                current = s_sceneObject;
                if (!current.IsAlive())
                {
                    if (!MainThread.IsMainThread)
                        throw new InvalidOperationException("The ZVX scene object can only be created on the main thread.");
                    current = new SceneObject(DefaultName);
                    s_name = DefaultName;
                    s_sceneObject = current;
                }
                return current;
            }
        }
        set
        {
            lock (ZVXInternal.syslock)
            {
                s_sceneObject = value;
                s_name = value.IsAlive() ? value.Name : DefaultName;
            }
        }
    }

    /// <summary>
    /// The receiver's name for the native side, safe from any thread. On the main thread it is read from the object
    /// (created when needed); elsewhere the last name seen is used, and a missing object is created on the main thread later.
    /// </summary>
    internal static string ReceiverName
    {
        get
        {
            if (MainThread.IsMainThread)
            {
                var name = SceneObject.Name;
                s_name = name;
                return name;
            }
            if (!s_sceneObject.IsAlive() && Interlocked.Exchange(ref s_creationPosted, 1) == 0)
                MainThread.Post(CreateOnMainThread);
            return s_name;
        }
    }

    private static void CreateOnMainThread()
    {
        Interlocked.Exchange(ref s_creationPosted, 0);
        _ = SceneObject;
    }

    /// <summary>The component of type <typeparamref name="T"/> on the object (the bridge object when none is given), added when missing; null for a destroyed object.</summary>
    public static T? GetComponent<T>(SceneObject? obj = null) where T : Component
    {
        var target = obj ?? SceneObject;
        if (!target.IsAlive()) return null;
        return target.GetComponent<T>() ?? target.AddComponent<T>();
    }

    /// <summary>A new component of type <typeparamref name="T"/> on the object (the bridge object when none is given); null for a destroyed object.</summary>
    public static T? AddComponent<T>(SceneObject? obj = null) where T : Component
    {
        var target = obj ?? SceneObject;
        return target.IsAlive() ? target.AddComponent<T>() : null;
    }

    internal static void ResetForTests()
    {
        s_sceneObject = null;
        s_name = DefaultName;
        Interlocked.Exchange(ref s_creationPosted, 0);
    }
}
