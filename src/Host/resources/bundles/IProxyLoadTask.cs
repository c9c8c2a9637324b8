namespace Core.AssetBundleInternal;

/// <summary>A load that the bundle back-end or a proxy polls once per frame until it is done.</summary>
public interface IProxyLoadTask
{
    bool IsDone { get; }

    void Init();

    void Start();

    void Update();

    void OnRecycle();

    void Clear();
}
