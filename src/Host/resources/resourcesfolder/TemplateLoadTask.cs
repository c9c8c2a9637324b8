/*
 * Loads a template, records a reference to it and hands the callback a fresh instance. Update
 * moves a loaded task to ToInst, and the runner calls Instance later in the same step, before its
 * completion sweep.
 */
using Engine;
using Engine.Assets;
using REzivod;

namespace Core.ResourcesInternal;

/// <summary>A template loaded asynchronously from the resources folder; its callback gets a new instance.</summary>
public class TemplateLoadTask : ILoadTask
{
    public ResourceRequest? mResRequest;

    public override void DoWork()
    {
        if (!validCheck() || ResourceManager.IsDatabaseMode) return;
        mResRequest = Resources.LoadAsync(ResName, typeof(SceneObject));
        LoadState = ELoadState.Loading;
    }

    public override void Update()
    {
        if (mResRequest == null || !mResRequest.IsDone) return;
        var template = mResRequest.Asset;
        // Dropped at once, so that a later Update cannot count the same load twice.
        mResRequest = null;
        if (template == null)
        {
            Log.Info("load failed: " + ResName);
            LoadState = ELoadState.Completed;
            return;
        }
        // The reference is to the template, passed directly because GameObj is still null here.
        ResourceManager.Inst.AddResourceRef(ResName, ResType, template);
        Asset = template;
        LoadState = ELoadState.ToInst;
    }

    public override void Instance()
    {
        if (LoadState != ELoadState.ToInst) return;
        // If the template is no longer alive, GameObj stays null and the callback gets null.
        if (Asset is SceneObject template && template.IsAlive()) GameObj = EngineObject.Instantiate(template);
        LoadState = ELoadState.Completed;
    }

    public override bool validCheck() => base.validCheck() && ResType == EResourceType.Template;

    public override void Clear()
    {
        base.Clear();
        mResRequest = null;
    }
}
