/*
 * Boots the host step by step, then ticks it for the rest of the run. OnStart sets up the log
 * writer, loads the persistent objects through the resource manager, and hands DoStart to
 * SDKHelper as the reply callback. If the UI root or one of its cameras is missing, the boot stops
 * before the SDK call and DoStart does not run. The frame callbacks do not wait for any of this:
 * they tick the schedulers and loaders even before DoStart has called Game.Init.
 */
using System.Collections;
using Core;
using Core.Patch;
using Engine;
using Engine.Audio;
using Engine.Automation;
using Engine.Crash;
using Engine.Debugging;
using Engine.Rendering;
using REzivod.Base;

namespace REzivod;

/// <summary>
/// The start-up component of the scene "Init". Its start brings the host up (log file, kept-alive objects and
/// resource manager, audio root, UI root, SDK handshake and crash client, launch parameters); the game starts when
/// the SDK answers its init call. Its frame, late-frame, fixed-step and quit callbacks drive the host's schedulers
/// and services for the whole run.
/// </summary>
public sealed class Init : Component
{
    public const string StartSceneName = "Init";
    public const string AudioRootName = "sonara_global";
    public const string UIRootName = "UIRoot";
    public const string MainCameraName = "Main Camera";
    public const string UIRootTemplatePath = "Assets/res/ui/zvui/template/UIRoot.template";
    public const string UIRootPureTemplatePath = "Assets/res/ui/zvui/template/UIRoot_Pure.template";

    /// <summary>
    /// Read and cleared by InitUIRoot, so it must be set before OnStart gets there.
    /// </summary>
    private bool isForUnitTest;

    /// <summary>The next UI root load takes the bare template.</summary>
    public void SetUnitTestFlag() => isForUnitTest = true;

    protected override void OnWake()
    {
        // There is no scene check here, so a debug build adds both helpers in whichever scene
        // holds this component.
        if (!Application.IsDebugBuild) return;
        SceneObject.AddComponent<DebugBuildServer>();
        SceneObject.AddComponent<UIAutomationAgent>();
    }

    protected override void OnStart()
    {
        // The host starts only in its own start-up scene.
        if (SceneManager.ActiveScene.Name != StartSceneName) return;
        // Comes first so that errors logged by the later steps, such as a missing template, find
        // the writer already set up.
        InitLogWriter();
        // A false result ends the boot here: the SDK is not called and the sleep timeout keeps its
        // value.
        if (!InitDontDestroy()) return;
        InitSdk();
        InitClipBuffer();
        Log.Info("REzivod.Init.Start");
        _debugOnStart();
        Screen.SleepTimeout = Screen.NeverSleep;
    }

    protected override void OnUpdate()
    {
        // The order is the same each frame: scheduled callbacks, then the two loaders, then the
        // script environment. An exception that escapes one call skips the ones after it for that
        // frame.
        Game.UpdateSystem.DoUpdate();
        Core.ResourceManager.Inst.Update();
        Game.AssetLoader.DoUpdate();
        REzivod.Base.LuaTool.Instance.GetEnv().Tick();
    }

    protected override void OnLateUpdate()
    {
        // The late callbacks run before the flush check, so what they log is already recorded when
        // the writer decides whether to flush.
        Game.LaterUpdateSystem.DoUpdate();
        LoggerWriter.instance.TryFlushLog(Time.DeltaTime);
    }

    protected override void OnFixedUpdate()
    {
        Game.FixedUpdateSystem.DoUpdate();
    }

    protected override void OnApplicationQuit()
    {
        // Quit subscribers run before Game.Close, while the game is still open. The logger is
        // resumed last, after anything logged during closing.
        Game.OnApplicationQuit?.Invoke();
        Game.Close();
        LoggerWriter.instance.ResumeLogger();
    }

    private static void InitLogWriter() => LoggerWriter.instance.InitWriter();

    /// <summary>Kept-alive objects, the resource manager, the audio root and the UI root; false when required content is missing.</summary>
    private bool InitDontDestroy()
    {
        // This object's callbacks drive the host, so it has to outlive the start-up scene.
        LuaUtils.DontDestroyOnLoad(SceneObject);
        // Must precede the two root set-ups below, since both load through the resource manager.
        ResourceManager.Inst.Init(SceneObject, new RMOutParam
        {
            PatchRootName = PatchConfig.PatchRootName,
            DlcRootName = PatchConfig.DLCRootName,
        });
        InitAudioRoot();
        // Only the UI root decides the result; without audio settings the boot goes on with the
        // audio root left inactive.
        return InitUIRoot();
    }

    private static void InitAudioRoot()
    {
        var audioRoot = new SceneObject(AudioRootName);
        // Kept inactive while it is assembled, so the initializer does not start before its
        // settings are assigned.
        audioRoot.SetActive(false);
        var initializer = audioRoot.AddComponent<AudioEngineInitializer>();
        var settings = ResourceManager.Inst.Load(AudioEngineInitializer.InitializationSettingsPath, EResourceType.AnyObject);
        if (settings == null) return;
        initializer.InitializationSettings = settings as Engine.Assets.TextAsset;
        audioRoot.SetActive(true);
    }

    private bool InitUIRoot()
    {
        var pure = isForUnitTest;
        // Cleared before the load, so a failed load uses up the flag too.
        isForUnitTest = false;
        var path = pure ? UIRootPureTemplatePath : UIRootTemplatePath;
        // The pattern rejects both null and an asset of another type.
        if (ResourceManager.Inst.Load(path, EResourceType.Template) is not SceneObject uiRoot)
        {
            Log.Error("Init: the UI root template did not load: " + path);
            return false;
        }
        uiRoot.Name = UIRootName;
        LuaUtils.DontDestroyOnLoad(uiRoot);
        var mainCameraObject = uiRoot.Transform.Find(MainCameraName)?.SceneObject;
        if (mainCameraObject == null)
        {
            Log.Error("Init: the UI root has no child \"" + MainCameraName + "\"");
            return false;
        }
        // The listener goes on the named child, while the camera stacked below is the one on the
        // root itself.
        mainCameraObject.AddComponent<AudioListener>();

        var rootCamera = uiRoot.GetComponent<Camera>();
        if (rootCamera == null)
        {
            Log.Error("Init: the UI root has no camera");
            return false;
        }
        var mainCamera = Camera.Main;
        if (mainCamera == null)
        {
            Log.Error("Init: there is no main camera to stack the UI camera on");
            return false;
        }
        // The check keeps the UI camera from being stacked twice when the stack already holds it.
        if (!mainCamera.Stack.Contains(rootCamera)) mainCamera.Stack.Add(rootCamera);
        return true;
    }

    private void InitSdk()
    {
        // SDKHelper posts a reply given inside this call to the next frame, so the crash client
        // below is set up before DoStart runs.
        SDKHelper.instance.Init(DoStart);
        CrashReporter.Init(CrashReporterSettings.AppId);
        CrashReporter.InstallExceptionHandler();
        CrashReporter.Log(CrashLogSeverity.Info, "Init the faultline sdk");
    }

    private static void InitClipBuffer() => ClipBufferParser.instance.Init();

    private static void _debugOnStart()
    {
        Log.Debug("---------- dataPath: " + Application.DataPath);
        Log.Debug("---------- streamingAssetsPath: " + Application.StreamingAssetsPath);
        Log.Debug("---------- persistentDataPath: " + Application.PersistentDataPath);
    }

    /// <summary>The game start, run by the SDK's first init reply.</summary>
    private void DoStart()
    {
        // SDKHelper invokes this in the middle of handling the reply. An exception escaping from
        // here would skip its activation tracking and the scripts' callback, so it is logged
        // instead.
        try
        {
            Log.Info("REzivod.Init.StartAsync");
            // A throw in any of these three steps skips the later ones, so the "Over" message
            // means that all three returned.
            Game.Init();
            ClientConfig.LoadConfig();
            LuaTool.Instance.StartGame();
            Log.Info("REzivod.Init.StartAsync Over");
        }
        catch (Exception e)
        {
            Log.Error(e);
        }
    }

    /// <summary>Fetches <paramref name="uri"/> over the next frames and logs the answer under <paramref name="logtag"/>.</summary>
    public IEnumerator _testweb(string uri, string logtag)
    {
        // The page is the text after the last slash: "a/b.txt" gives "b.txt", "a/b/" gives an
        // empty string, and a text without a slash is used whole.
        var slash = uri.LastIndexOf('/');
        var page = slash < 0 ? uri : uri[(slash + 1)..];
        // Stays alive across the yields and is disposed when the iterator ends or is itself
        // disposed.
        using var client = new HttpClient();
        Task<HttpResponseMessage>? request = null;
        // Carries the failure out of the try block: C# allows no yield return inside a try that
        // has a catch, so the waiting has to happen outside it.
        string? startError = null;
        try
        {
            var address = new Uri(uri, UriKind.Absolute);
            if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
                throw new NotSupportedException("unsupported scheme: " + address.Scheme);
            request = client.GetAsync(address, HttpCompletionOption.ResponseContentRead);
        }
        catch (Exception e) when (e is UriFormatException or NotSupportedException or InvalidOperationException)
        {
            startError = e.Message;
        }
        if (request == null)
        {
            Log.Error(logtag + page + ": Error: " + startError);
            yield break;
        }
        while (!request.IsCompleted) yield return null;

        if (request.IsFaulted || request.IsCanceled)
        {
            // A cancelled task has a null Exception, hence the fallback text; an HttpClient
            // timeout also ends this way.
            var error = request.Exception?.GetBaseException().Message ?? "the request was cancelled";
            Log.Error(logtag + page + ": Error: " + error);
            yield break;
        }
        using var response = request.CompletedResult();
        // Success means 200 to 299; a 404, for example, is logged with its status line and without
        // its body.
        if (!response.IsSuccessStatusCode)
        {
            Log.Error(logtag + page + ": HTTP Error: " + "HTTP/" + response.Version + " " + (int)response.StatusCode + " " + response.ReasonPhrase);
            yield break;
        }
        var read = response.Content.ReadAsStringAsync();
        while (!read.IsCompleted) yield return null;
        if (read.IsFaulted || read.IsCanceled)
        {
            Log.Error(logtag + page + ": Error: " + (read.Exception?.GetBaseException().Message ?? "the read was cancelled"));
            yield break;
        }
        Log.Info(logtag + page + ":\nReceived: " + read.CompletedResult());
    }
}
