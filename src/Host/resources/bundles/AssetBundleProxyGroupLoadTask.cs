namespace Core.AssetBundleInternal;

/// <summary>Waits for a list of bundles to open: done when all are open or as soon as one fails.</summary>
public class AssetBundleProxyGroupLoadTask : IProxyLoadTask
{
    /// <summary>The bundles of the group in the order of the path list; null for a path without a file.</summary>
    public readonly List<BundleProxy?> bundleProxyList = new();

    public bool IsDone { get; private set; }

    /// <summary>Every bundle of the group is open.</summary>
    public bool Succ { get; private set; }

    public float Progress { get; private set; }

    public void Init() => Reset();

    public void OnRecycle() => Reset();

    public void Clear() => Reset();

    private void Reset()
    {
        bundleProxyList.Clear();
        IsDone = false;
        Succ = false;
        Progress = 0;
    }

    public void Start()
    {
        foreach (var proxy in bundleProxyList) proxy?.LoadAsync();
    }

    public void Update()
    {
        if (IsDone) return;
        var loading = false;
        var sum = 0f;
        foreach (var proxy in bundleProxyList)
        {
            if (proxy == null)
            {
                End(false, 1);
                return;
            }
            var state = proxy.UpdateState();
            sum += proxy.Progress;
            switch (state)
            {
                case AssetBundleState.Loading:
                    loading = true;
                    break;
                case AssetBundleState.Fail:
                    End(false, 1);
                    return;
                case AssetBundleState.Empty:
                    End(false, 0);
                    return;
            }
        }
        if (!loading)
        {
            End(true, 1);
            return;
        }
        Progress = sum / bundleProxyList.Count;
    }

    /// <summary>Stops waiting; the bundles go on opening and keep their references. An aborted task is not recycled.</summary>
    public void Abort()
    {
        if (IsDone) return;
        bundleProxyList.Clear();
        IsDone = true;
        Succ = false;
    }

    private void End(bool succ, float progress)
    {
        IsDone = true;
        Succ = succ;
        Progress = progress;
    }
}
