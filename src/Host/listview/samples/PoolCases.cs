/*
 * Exercises the creation, recycling and cancelling calls of SceneObjectHelper and
 * PoolSceneObjectHelper from components that act on their own Transform. Enabling a case first
 * recycles what is under that Transform and then issues a fixed series of synchronous or
 * asynchronous creations, so enabling it again starts the series over. After that, OnUpdate polls
 * a public bool and runs the recycling or cancelling step once per setting. The cases share no
 * state, and only the cancelling case keeps what its requests returned.
 */
using Engine;
using ZvListView;

namespace Glimmerfox;

/// <summary>Pool cases: each runs its creations when enabled and recycles once when its flag is set.</summary>
public abstract class PoolCaseBase : Component
{
    public bool isRecyle;

    protected override void OnEnable() => Setup();

    protected override void OnUpdate()
    {
        if (!isRecyle) return;
        // Cleared before the call, so one setting gives one recycle even if Recycle throws.
        isRecyle = false;
        Recycle();
    }

    protected abstract void Setup();

    /// <summary>
    /// Fits the cases that create through the pool helper; CaseAsyncCreateChild, which uses
    /// SceneObjectHelper alone, overrides it.
    /// </summary>
    protected virtual void Recycle() => PoolSceneObjectHelper.RecycleAll(Transform, true, true);
}

/// <summary>
/// Requests each path in three ways: pooled synchronous, pooled asynchronous and SceneObjectHelper
/// asynchronous. child_1 gets them in that order and child_2 in reverse, so the synchronous
/// creation comes once before and once after the asynchronous ones.
/// </summary>
public class CaseAllCreateChild : PoolCaseBase
{
    protected override void Setup()
    {
        PoolSceneObjectHelper.RecycleAll(Transform, true, true);
        PoolSceneObjectHelper.CreateSceneObject("child_1", Transform, true, true);
        PoolSceneObjectHelper.CreateSceneObjectAsync("child_1", Transform, null, true, true);
        SceneObjectHelper.CreateSceneObjectAsync("child_1", Transform, null, true);
        SceneObjectHelper.CreateSceneObjectAsync("child_2", Transform, null, true);
        PoolSceneObjectHelper.CreateSceneObjectAsync("child_2", Transform, null, true, true);
        PoolSceneObjectHelper.CreateSceneObject("child_2", Transform, true, true);
    }
}

public class CaseAsyncCreateChild : PoolCaseBase
{
    protected override void Setup()
    {
        SceneObjectHelper.RecycleAll(Transform, true);
        foreach (var path in new[] { "child_1", "child_2", "child_1", "child_2", "child_1", "child_2", "child_3", "child_3", "child_3" })
            SceneObjectHelper.CreateSceneObjectAsync(path, Transform, null, true);
    }

    protected override void Recycle()
    {
        // The call limited to child_3 comes first, because the unlimited one after it would leave
        // it nothing to match.
        SceneObjectHelper.RecycleAll(Transform, "child_3", true);
        SceneObjectHelper.RecycleAll(Transform, true);
    }
}

public class CaseCancelAsyncCreate : Component
{
    /// <summary>
    /// The three ids hold -1 until OnEnable stores new ones, and they keep their values after a
    /// cancel.
    /// </summary>
    public int poolAsyncCreateId = -1;
    public int asyncCreateId = -1;
    public int asyncCreateId3 = -1;
    public bool isCancel;

    protected override void OnEnable()
    {
        SceneObjectHelper.RecycleAll(Transform, true);
        asyncCreateId = SceneObjectHelper.CreateSceneObjectAsync("child_1", Transform, null, true);
        asyncCreateId3 = SceneObjectHelper.CreateSceneObjectAsync("child_3", Transform, null, true);
        poolAsyncCreateId = PoolSceneObjectHelper.CreateSceneObjectAsync("child_2", Transform, null, true, true);
    }

    protected override void OnUpdate()
    {
        if (!isCancel) return;
        isCancel = false;
        // Each id must go back to the helper that issued it: two to SceneObjectHelper, the pooled
        // one to PoolSceneObjectHelper.
        SceneObjectHelper.CancelAsyncCreate(asyncCreateId, "");
        SceneObjectHelper.CancelAsyncCreate(asyncCreateId3, "child_3");
        PoolSceneObjectHelper.CancelAsyncCreate(poolAsyncCreateId, "");
    }
}

public class CasePoolAsyncAndCreateChild : PoolCaseBase
{
    protected override void Setup()
    {
        PoolSceneObjectHelper.RecycleAll(Transform, true, true);
        PoolSceneObjectHelper.CreateSceneObject("child_1", Transform, true, true);
        PoolSceneObjectHelper.CreateSceneObjectAsync("child_1", Transform, null, true, true);
        PoolSceneObjectHelper.CreateSceneObjectAsync("child_2", Transform, null, true, true);
        PoolSceneObjectHelper.CreateSceneObject("child_2", Transform, true, true);
    }
}

public class CasePoolAsyncCreateChild : PoolCaseBase
{
    protected override void Setup()
    {
        PoolSceneObjectHelper.RecycleAll(Transform, true, true);
        // Two rounds interleave the paths: child_1, child_2, child_1, child_2.
        for (var i = 0; i < 2; i++)
        {
            PoolSceneObjectHelper.CreateSceneObjectAsync("child_1", Transform, null, true, true);
            PoolSceneObjectHelper.CreateSceneObjectAsync("child_2", Transform, null, true, true);
        }
    }
}

public class CasePoolCreatedChild : PoolCaseBase
{
    protected override void Setup()
    {
        PoolSceneObjectHelper.RecycleAll(Transform, true, true);
        // child_1 is requested twice with no recycle in between.
        foreach (var path in new[] { "child_1", "child_2", "child_1" }) PoolSceneObjectHelper.CreateSceneObject(path, Transform, true, true);
    }
}

public class CasePoolTemplateCreateChild : PoolCaseBase
{
    public SceneObject? template;

    protected override void Setup()
    {
        PoolSceneObjectHelper.RecycleAll(Transform, true, true);
        PoolSceneObjectHelper.CreateSceneObject(template, Transform);
        PoolSceneObjectHelper.CreateSceneObject(template, Transform);
    }
}

/// <summary>An empty component.</summary>
public class DebugPoolSceneObject : Component
{
}
