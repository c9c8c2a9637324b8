using Engine;

namespace ZolVane.SDK.ZVC;

/// <summary>The game's entry for choosing a picture file; forwards to the platform's chooser.</summary>
/// <remarks>Main thread only. On the Windows player it installs the Windows chooser when it wakes.</remarks>
public sealed class ZVCTools : Component
{
    public static ZVCTools? Instance { get; private set; }

    private IZVCTools? _zvcToolsImpl;
    internal Action<string>? _toolsCallBack;

    protected override void OnWake()
    {
        SceneManager.KeepAlive(SceneObject);
        Instance = this;
        if (Application.Platform != PlatformKind.WindowsPlayer) return;
        // The chooser's results read the callback when they arrive, so a callback set later still gets them.
        var impl = new ZVCToolsWindowsImpl();
        impl.SetToolsCallBack(path => _toolsCallBack?.Invoke(path));
        _zvcToolsImpl = impl;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void SetToolsCallBack(Action<string>? callback) => _toolsCallBack = callback;

    public bool InitPlatform() => _zvcToolsImpl is not null;

    /// <summary>Sets the chooser; tests and other platforms use it.</summary>
    internal void SetImplementation(IZVCTools? impl) => _zvcToolsImpl = impl;

    public void selectPicture(int type, int width, int height)
    {
        EngineLog.Log("[ZVCTools] selectedPicture ");
        if (_zvcToolsImpl is null)
        {
            ZVCDebug.LogError("[ZVCTools] selectPicture: no picture chooser on this platform");
            return;
        }
        _zvcToolsImpl.selectPicture(type, width, height);
    }

    internal static void ResetForTests() => Instance = null;
}
