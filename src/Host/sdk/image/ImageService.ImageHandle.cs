using Engine;
using Engine.Assets;
using Engine.Lua;

namespace REzivod;

public sealed partial class ImageService
{
    /// <summary>
    /// One script request: holds a reference on its proxy and passes the proxy's state changes and errors to the two
    /// script functions given with the request. Pooled: the script gives it back with <see cref="Dispose"/>.
    /// </summary>
    /// <remarks>Main thread only.</remarks>
    public sealed class ImageHandle
    {
        /// <summary>The version the next initialised handle gets.</summary>
        internal static int Version;

        /// <summary>Free handles, oldest first.</summary>
        internal static readonly Queue<ImageHandle> Pool = new();

        public int version;

        private readonly Action<ImageState, Texture2D?> _onState;
        private readonly Action<int> _onError;
        private ImageProxy? m_Proxy;
        private int m_ProxyGeneration;
        private Action<ImageState, Texture2D?>? m_StateCallback;
        private Action<int>? m_ErrorCallback;
        private bool m_IsDispose;

        private ImageHandle()
        {
            // One delegate each for the handle's life, so that unsubscribing finds the subscription.
            _onState = StateCallback;
            _onError = ErrorCallback;
        }

        /// <summary>The bound proxy's state; <see cref="ImageState.None"/> when bound to none.</summary>
        public ImageState state => IsBound ? m_Proxy!.state : ImageState.None;

        /// <summary>The bound proxy's texture; null when bound to none.</summary>
        public Texture2D? texture => IsBound ? m_Proxy!.texture : null;

        /// <summary>Bound to a proxy that still serves the use it was bound for.</summary>
        internal bool IsBound => m_Proxy is not null && m_Proxy.Generation == m_ProxyGeneration;

        internal bool IsDisposed => m_IsDispose;

        /// <summary>An error of a request refused before the handle could watch its proxy; told in the next frame.</summary>
        internal int PendingError { get; set; }

        /// <summary>The oldest free handle, or a new one, initialised for the proxy (none: a handle that hears nothing).</summary>
        public static ImageHandle Create(ImageProxy? proxy, Action<ImageState, Texture2D?>? stateCallback, Action<int>? errorCallback)
        {
            var handle = Pool.Count > 0 ? Pool.Dequeue() : new ImageHandle();
            handle.Init(proxy, stateCallback, errorCallback);
            return handle;
        }

        public static void Recycle(ImageHandle handle) => Pool.Enqueue(handle);

        /// <summary>A new version, the proxy bound with one reference, the script functions kept, one subscription each.</summary>
        public void Init(ImageProxy? proxy, Action<ImageState, Texture2D?>? updateCallback, Action<int>? errorCallback)
        {
            version = Version;
            Version = unchecked(Version + 1);
            m_Proxy = proxy;
            m_ProxyGeneration = proxy?.Generation ?? 0;
            m_IsDispose = false;
            PendingError = 0;
            m_StateCallback = updateCallback;
            m_ErrorCallback = errorCallback;
            if (proxy is null) return;
            proxy.AddRef();
            proxy.stateCallback.Remove(_onState);
            proxy.stateCallback.Add(_onState);
            proxy.errorCallback.Remove(_onError);
            proxy.errorCallback.Add(_onError);
        }

        /// <summary>Calls the script's state function, when there is one.</summary>
        public void StateCallback(ImageState state, Texture2D? texture) => m_StateCallback?.Invoke(state, texture);

        /// <summary>Calls the script's error function, when there is one.</summary>
        public void ErrorCallback(int error) => m_ErrorCallback?.Invoke(error);

        /// <summary>
        /// Releases the proxy's reference and the script functions and goes back to the pool; a second call is
        /// logged and ignored. A proxy disposed since the handle was bound is left alone.
        /// </summary>
        public void Dispose()
        {
            if (m_IsDispose)
            {
                EngineLog.LogError("already dispose");
                return;
            }
            m_IsDispose = true;
            if (IsBound)
            {
                m_Proxy!.ReduceRef();
                m_Proxy.stateCallback.Remove(_onState);
                m_Proxy.errorCallback.Remove(_onError);
            }
            m_Proxy = null;
            PendingError = 0;
            LuaEnv.Release(ref m_StateCallback);
            LuaEnv.Release(ref m_ErrorCallback);
            Recycle(this);
        }

        /// <summary>Tells the script of a request refused before the handle was bound: state 9, then the code.</summary>
        internal void TellRefused()
        {
            var code = PendingError;
            var told = version;
            PendingError = 0;
            StateCallback(ImageState.Error, null);
            // The state function may have disposed the handle, and the pool may have handed it to another request.
            if (version == told && !m_IsDispose) ErrorCallback(code);
        }

        internal static void ResetForTests()
        {
            Version = 0;
            Pool.Clear();
        }
    }
}
