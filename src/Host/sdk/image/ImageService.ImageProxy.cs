using Engine;
using Engine.Assets;

namespace REzivod;

public sealed partial class ImageService
{
    /// <summary>
    /// The shared state of one image key: its state, its downloaded texture, its watchers and a reference count.
    /// Pooled: taken by <see cref="Create"/>, given back by <see cref="Dispose"/>.
    /// </summary>
    /// <remarks>Main thread only.</remarks>
    public sealed class ImageProxy
    {
        /// <summary>Seconds of real time an unreferenced proxy stays cached.</summary>
        public static int CACHE_TIME = DefaultCacheTime;

        private const int DefaultCacheTime = 20;

        /// <summary>Free proxies, oldest first, shared by every service.</summary>
        internal static readonly Queue<ImageProxy> Pool = new();

        public string? imageKey;
        public ImageState state;

        /// <summary>The downloaded image; owned by the proxy and destroyed with it.</summary>
        public Texture2D? texture;

        public List<Action<ImageState, Texture2D?>> stateCallback = new();
        public List<Action<int>> errorCallback = new();

        /// <summary>Real time since start-up at which the count last fell to zero or below.</summary>
        public float expireTime;

        private int m_RefCount;
        private bool m_IsDispose;

        private ImageProxy()
        {
        }

        public int refCount => m_RefCount;

        public bool isDispose => m_IsDispose;

        /// <summary>
        /// Goes up at every disposal, so that a handle, a running request or a delayed callback made for one use of
        /// the proxy can tell that the pool has since handed it on.
        /// </summary>
        internal int Generation { get; private set; }

        /// <summary>The oldest free proxy, or a new one, for the key.</summary>
        public static ImageProxy Create(string imageKey)
        {
            var proxy = Pool.Count > 0 ? Pool.Dequeue() : new ImageProxy();
            proxy.imageKey = imageKey;
            proxy.m_IsDispose = false;
            return proxy;
        }

        public static void Recycle(ImageProxy proxy) => Pool.Enqueue(proxy);

        /// <summary>One more reference; refused (logged) while the count is below zero.</summary>
        public void AddRef()
        {
            if (m_RefCount < 0)
            {
                LogCountError();
                return;
            }
            m_RefCount++;
        }

        /// <summary>One reference less; the cache time starts when the count reaches zero. Refused (logged) below zero.</summary>
        public void ReduceRef()
        {
            if (m_RefCount < 0)
            {
                LogCountError();
                return;
            }
            if (m_RefCount <= 1) expireTime = Time.RealtimeSinceStartup;
            m_RefCount--;
        }

        /// <summary>
        /// Stores the state and tells the state watchers; <see cref="ImageState.ReviewFinish"/> over a finished
        /// download, or a finished download over <see cref="ImageState.ReviewFinish"/>, becomes
        /// <see cref="ImageState.DownLoadAndReviewFinish"/>.
        /// </summary>
        public void UpdateState(ImageState state)
        {
            if ((state == ImageState.ReviewFinish && this.state == ImageState.DownLoadFinish)
                || (state == ImageState.DownLoadFinish && this.state == ImageState.ReviewFinish))
                state = ImageState.DownLoadAndReviewFinish;
            SetState(state);
        }

        /// <summary>Calls the error watchers with the code.</summary>
        public void InvokeError(int errorCode) => NotifyError(errorCode);

        public void SetTexture(Texture2D? texture) => this.texture = texture;

        /// <summary>Back to the pool: no key, state <see cref="ImageState.None"/>, no watchers, count 0, texture destroyed.</summary>
        public void Dispose()
        {
            if (m_IsDispose)
            {
                EngineLog.LogError("Already Dispose");
                return;
            }
            m_IsDispose = true;
            Generation++;
            imageKey = null;
            state = ImageState.None;
            stateCallback.Clear();
            errorCallback.Clear();
            m_RefCount = 0;
            if (texture is not null)
            {
                EngineObject.Destroy(texture);
                texture = null;
            }
            Recycle(this);
        }

        /// <summary>Stores the state as it is and tells the state watchers.</summary>
        internal void SetState(ImageState newState)
        {
            state = newState;
            if (stateCallback.Count == 0) return;
            // Watchers may dispose their handles (and so unsubscribe) while they are told.
            var watchers = ListPool<Action<ImageState, Texture2D?>>.Get();
            watchers.AddRange(stateCallback);
            foreach (var watcher in watchers)
            {
                try
                {
                    watcher(newState, texture);
                }
                catch (Exception ex)
                {
                    EngineLog.LogException(ex);
                }
            }
            ListPool<Action<ImageState, Texture2D?>>.Release(watchers);
        }

        internal void NotifyError(int errorCode)
        {
            if (errorCallback.Count == 0) return;
            var watchers = ListPool<Action<int>>.Get();
            watchers.AddRange(errorCallback);
            foreach (var watcher in watchers)
            {
                try
                {
                    watcher(errorCode);
                }
                catch (Exception ex)
                {
                    EngineLog.LogException(ex);
                }
            }
            ListPool<Action<int>>.Release(watchers);
        }

        private void LogCountError()
            => EngineLog.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "refCount value error, {0} : {1}", imageKey, m_RefCount));

        internal static void ResetForTests()
        {
            CACHE_TIME = DefaultCacheTime;
            Pool.Clear();
        }
    }
}
