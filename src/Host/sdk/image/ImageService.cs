using Engine;
using Engine.Assets;

namespace REzivod;

/// <summary>
/// Uploads image files to the object store and downloads images into textures for the scripts. All requests for one
/// image key share one <see cref="ImageProxy"/>; each request gets its own <see cref="ImageHandle"/>.
/// </summary>
/// <remarks>
/// Main thread only; an upload's reply arrives on a worker and is handed back through
/// <see cref="StagehostSynchronizationContext"/>. The scripts add the component and dispose every handle they get.
/// </remarks>
public sealed partial class ImageService : Component
{
    /// <summary>The states scripts receive and pass (as numbers).</summary>
    public enum ImageState
    {
        None = 0,
        Uploading = 1,
        UploadFinish = 2,
        Review = 3,
        ReviewFail = 4,
        ReviewFinish = 5,
        Downloading = 6,
        DownLoadFinish = 7,
        DownLoadAndReviewFinish = 8,
        Error = 9,
    }

    public const int ERROR_FILE_NO_EXIST = 1000;
    public const int ERROR_FILE_TOO_LARGE = 1001;
    public const int ERROR_CODE_UPLOAD_FAIL = 1002;
    public const int ERROR_CODE_DOWNLOAD_FAIL = 1003;

    /// <summary>An upload that got no reply from the store: no connection, or no client because a key is empty.</summary>
    public const int ERROR_SDK_FAIL = 1004;

    /// <summary>Upload size limit in bytes: a file this long or longer is refused; 0 or less turns the check off.</summary>
    public static long FILE_MAX_SIZE = DefaultFileMaxSize;

    private const long DefaultFileMaxSize = 1048576;

    private readonly Dictionary<string, ImageProxy> m_ImageProxys = new(StringComparer.Ordinal);
    private readonly Dictionary<int, ImageHandle> m_DelayCallbackHandls = new();
    private string m_Catalog = "";
    private string m_RemoteURL = "";

    // The code of the last error reported, so that a request refused inside Upload still tells its handle.
    private int _lastErrorCode;

    /// <summary>The main thread's synchronisation context, taken when the program loads; null before.</summary>
    public static SynchronizationContext? StagehostSynchronizationContext { get; private set; }

    /// <summary>Takes the calling thread's synchronisation context as the main thread's; the engine runs it at load.</summary>
    [RunOnCodeLoad]
    public static void Init() => StagehostSynchronizationContext = SynchronizationContext.Current;

    /// <summary>Stores the folder prefix of object keys and download paths; empty for none.</summary>
    public void SetCatalog(string cataLog) => m_Catalog = cataLog ?? "";

    /// <summary>Stores the base URL of downloads by key.</summary>
    public void SetGetRemoteURL(string remoteURL) => m_RemoteURL = remoteURL ?? "";

    /// <summary>
    /// Uploads the local file <paramref name="imageURL"/> as the image <paramref name="imageKey"/>; a request for a
    /// key that is already busy or done joins it. The state function hears (state, texture), the error function the
    /// error code. A refused key gets a handle that hears nothing.
    /// </summary>
    public ImageHandle Upload(string imageURL, string imageKey, Action<ImageState, Texture2D?>? stateCallback, Action<int>? errorCallback = null)
        => Request(imageKey, stateCallback, errorCallback, proxy => TryUpload(proxy, imageURL));

    /// <summary>
    /// Downloads the image <paramref name="imageKey"/> from the base URL, or from <paramref name="imageUrl"/> as it
    /// stands when that is not empty; a key already downloading or downloaded is not fetched again.
    /// </summary>
    public ImageHandle DownLoad(string imageKey, Action<ImageState, Texture2D?>? stateCallback, Action<int>? errorCallback = null, string imageUrl = "")
        => Request(imageKey, stateCallback, errorCallback, proxy => TryDownload(proxy, imageUrl));

    /// <summary>Sets the state of the key's proxy (merging review and download states); nothing when the key has none.</summary>
    public void UpdateProxyState(string imageKey, ImageState state)
    {
        if (imageKey is not null && m_ImageProxys.TryGetValue(imageKey, out var proxy)) proxy.UpdateState(state);
    }

    /// <summary>Disposes every proxy, destroying their textures; delayed callbacks and the client stay.</summary>
    public void Dispose()
    {
        if (m_ImageProxys.Count == 0) return;
        foreach (var proxy in m_ImageProxys.Values) proxy.Dispose();
        m_ImageProxys.Clear();
    }

    private ImageHandle Request(string imageKey, Action<ImageState, Texture2D?>? stateCallback, Action<int>? errorCallback, Action<ImageProxy> start)
    {
        if (!ImageKeys.Check(imageKey, out var reason))
        {
            EngineLog.LogError($"ImageService: image key {ImageKeys.Printable(imageKey)} refused: {reason}");
            return ImageHandle.Create(null, stateCallback, errorCallback);
        }
        var proxy = GetOrCreateProxy(imageKey);
        var generation = proxy.Generation;
        start(proxy);
        if (proxy.Generation != generation)
        {
            // Refused at once (missing file, too large, no client): the proxy is gone before a handle could watch it,
            // so the handle hears the error in the next frame instead.
            var refused = ImageHandle.Create(null, stateCallback, errorCallback);
            refused.PendingError = _lastErrorCode;
            m_DelayCallbackHandls[refused.version] = refused;
            return refused;
        }
        var handle = ImageHandle.Create(proxy, stateCallback, errorCallback);
        if (proxy.state != ImageState.None) m_DelayCallbackHandls[handle.version] = handle;
        return handle;
    }

    /// <summary>The key's proxy, for tests.</summary>
    internal bool TryGetProxy(string imageKey, out ImageProxy proxy) => m_ImageProxys.TryGetValue(imageKey, out proxy!);

    private ImageProxy GetOrCreateProxy(string imageKey)
    {
        if (!m_ImageProxys.TryGetValue(imageKey, out var proxy))
        {
            proxy = ImageProxy.Create(imageKey);
            m_ImageProxys[imageKey] = proxy;
        }
        return proxy;
    }

    /// <summary>Logs the error, forgets the key, tells the watchers (state 9, then the code) and disposes the proxy.</summary>
    private void OnImageProxyError(ImageProxy proxy, int errorCode, string? errorMsg = null)
    {
        EngineLog.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "ImageProxy Error, code: {0}, errorMsg:{1}", errorCode, errorMsg ?? "Nothing"));
        if (proxy.imageKey is { } key && m_ImageProxys.TryGetValue(key, out var keyed) && ReferenceEquals(keyed, proxy))
            m_ImageProxys.Remove(key);
        _lastErrorCode = errorCode;
        // A watcher may dispose the proxy, and the pool may hand it to another key, before this is through.
        var generation = proxy.Generation;
        proxy.SetState(ImageState.Error);
        if (proxy.Generation == generation) proxy.NotifyError(errorCode);
        if (proxy.Generation == generation) proxy.Dispose();
    }

    /// <summary>Runs the action now when called on the main thread's context, else posts it there.</summary>
    private static void RunOnStagehostScheduler(Action action)
    {
        // Before the load step there is no captured context: the engine's main-thread queue stands in.
        var context = StagehostSynchronizationContext ?? MainThreadContext.Instance;
        if (ReferenceEquals(SynchronizationContext.Current, context)) action();
        else context.Post(static state => ((Action)state!)(), action);
    }

    protected override void OnUpdate()
    {
        if (m_ImageProxys.Count > 0) ExpireProxies();
        if (m_DelayCallbackHandls.Count > 0) RunDelayedCallbacks();
    }

    protected override void OnDestroy()
    {
        Dispose();
        DisposeStoreClient();
    }

    private void ExpireProxies()
    {
        List<string>? expired = null;
        var now = Time.RealtimeSinceStartup;
        var cacheTime = ImageProxy.CACHE_TIME;
        foreach (var (key, proxy) in m_ImageProxys)
        {
            if (proxy.refCount > 0 || now - proxy.expireTime < cacheTime) continue;
            proxy.Dispose();
            (expired ??= Engine.ListPool<string>.Get()).Add(key);
        }
        if (expired is null) return;
        foreach (var key in expired) m_ImageProxys.Remove(key);
        Engine.ListPool<string>.Release(expired);
    }

    private void RunDelayedCallbacks()
    {
        var versions = Engine.ListPool<int>.Get();
        versions.AddRange(m_DelayCallbackHandls.Keys);
        foreach (var version in versions)
        {
            if (!m_DelayCallbackHandls.Remove(version, out var handle) || handle.version != version) continue;
            try
            {
                if (handle.PendingError != 0)
                {
                    if (!handle.IsDisposed) handle.TellRefused();
                }
                else if (handle.IsBound && handle.state != ImageState.None)
                {
                    handle.StateCallback(handle.state, handle.texture);
                }
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex, this);
            }
        }
        Engine.ListPool<int>.Release(versions);
    }

    internal static void ResetForTests()
    {
        FILE_MAX_SIZE = DefaultFileMaxSize;
        StagehostSynchronizationContext = null;
    }
}
