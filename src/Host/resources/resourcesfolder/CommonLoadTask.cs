using Engine.Assets;
using REzivod;

namespace Core.ResourcesInternal;

/// <summary>A plain asset loaded asynchronously from the resources folder as its engine type.</summary>
public class CommonLoadTask : ILoadTask
{
    public ResourceRequest? mResRequest;

    /// <summary>The engine type to load; set when the task is created.</summary>
    public Type? assetType;

    public override void DoWork()
    {
        if (!validCheck() || ResourceManager.IsDatabaseMode || assetType == null) return;
        mResRequest = Resources.LoadAsync(ResName, assetType);
        LoadState = ELoadState.Loading;
    }

    public override void Update()
    {
        if (mResRequest == null || !mResRequest.IsDone) return;
        var asset = mResRequest.Asset;
        if (asset == null)
        {
            Log.Error("load failed: " + ResName);
        }
        else
        {
            GameObj = asset;
            AddResourceRef();
        }
        LoadState = ELoadState.Completed;
        mResRequest = null;
    }

    public override void Clear()
    {
        base.Clear();
        mResRequest = null;
    }
}
