namespace Engine;

/// <summary>The platforms the application can present itself as.</summary>
public enum PlatformKind
{
    WindowsPlayer,
    WindowsEditor,
    OSXEditor,
    Android,
    IPhonePlayer,
}

/// <summary>Whether and how the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Application services: folders, platform identity, build flags and frame-rate target.</summary>
public static class Application
{
    public const string StreamingAssetsFolderName = "StreamingAssets";
    public const string ResourcesFolderName = "Resources";

    private static string s_contentPath = Path.Combine(AppContext.BaseDirectory, "content");
    private static string s_persistentDataPath = DefaultPersistentDataPath();

    public static PlatformKind Platform { get; set; } = PlatformKind.WindowsPlayer;

    public static bool IsEditor => Platform is PlatformKind.WindowsEditor or PlatformKind.OSXEditor;

    public static bool IsMobilePlatform => Platform is PlatformKind.Android or PlatformKind.IPhonePlayer;

    /// <summary>
    /// The build kind, fixed when the application starts (its debug option; tests set it). Scripts only read it: the
    /// remote-debugging and debug-only start-up steps trust it.
    /// </summary>
    public static bool IsDebugBuild { get; [Lua.ScriptHidden] set; }

    public const string DefaultVersion = "1.0.0";
    public const string DefaultCompanyName = "DefaultCompany";
    public const string DefaultProductName = "GameHost";

    /// <summary>The maker's name as the application's settings give it.</summary>
    public static string CompanyName { get; set; } = DefaultCompanyName;

    /// <summary>The product's name as the application's settings give it.</summary>
    public static string ProductName { get; set; } = DefaultProductName;

    /// <summary>True when the application runs as a web (browser) player; never here.</summary>
    public static bool IsWebPlayer => false;

    /// <summary>The application's version text.</summary>
    public static string Version { get; set; } = DefaultVersion;

    /// <summary>How the device reaches the network; a desktop is on a local network unless told otherwise.</summary>
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>True while the frame loop runs.</summary>
    public static bool IsPlaying { get; internal set; }

    /// <summary>Frames per second the window aims for; -1 for the platform default.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>The application package: streaming assets and the resources folder, never written.</summary>
    public static string ContentPath => s_contentPath;

    public static string StreamingAssetsPath => Path.Combine(s_contentPath, StreamingAssetsFolderName);

    public static string ResourcesPath => Path.Combine(s_contentPath, ResourcesFolderName);

    /// <summary>Writable data that survives restarts.</summary>
    public static string PersistentDataPath => s_persistentDataPath;

    /// <summary>The application data folder: "Data" inside the persistent data folder.</summary>
    public static string DataPath => Path.Combine(s_persistentDataPath, "Data");

    public static string TemporaryCachePath => Path.Combine(s_persistentDataPath, "Cache");

    public static bool QuitRequested { get; private set; }

    /// <summary>Asks the window to stop after this frame and run the quit sequence.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Points the application at its package and its data folder, creating the writable folders.</summary>
    public static void ConfigureFolders(string contentPath, string persistentDataPath)
    {
        s_contentPath = Path.GetFullPath(contentPath);
        s_persistentDataPath = Path.GetFullPath(persistentDataPath);
        Directory.CreateDirectory(s_persistentDataPath);
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(TemporaryCachePath);
    }

    private static string DefaultPersistentDataPath()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, "GameHost");
    }

    internal static void ResetForTests()
    {
        Platform = PlatformKind.WindowsPlayer;
        IsDebugBuild = false;
        Version = DefaultVersion;
        CompanyName = DefaultCompanyName;
        ProductName = DefaultProductName;
        InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        IsPlaying = false;
        TargetFrameRate = -1;
        QuitRequested = false;
    }
}
