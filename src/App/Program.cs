using App;
using Engine;
using Engine.Desktop;

AppOptions options;
try
{
    options = AppOptions.Parse(args);
}
catch (AppOptionsException ex)
{
    Console.Error.WriteLine($"error: {ex.Message} ({AppOptions.ShortUsage})");
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(AppOptions.Usage);
    return 0;
}
if (options.ContentPath is not null && !Directory.Exists(options.ContentPath))
{
    Console.Error.WriteLine($"error: the content folder '{options.ContentPath}' does not exist");
    return 2;
}
if (options.ContentPath is not null && !Directory.Exists(Path.Combine(options.ContentPath, Application.StreamingAssetsFolderName)))
{
    Console.Error.WriteLine($"error: '{options.ContentPath}' is not a built package (it has no {Application.StreamingAssetsFolderName}/): "
                            + "pass a built one such as build/package, or leave --content out to run the sample game built from content/game");
    return 2;
}

Engine.Input.InputScript? inputScript = null;
if (options.InputPath is not null)
{
    try
    {
        inputScript = Engine.Input.InputScript.Load(options.InputPath);
    }
    catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"error: {ex.Message}");
        return 2;
    }
}

Application.Platform = options.Platform;
Engine.Input.Input.SimulateTouchWithMouse = options.Touch;
if (options.SafeArea is { } safeArea) Screen.SafeArea = safeArea;
// A counted run's clock follows its frames, so held presses, double clicks and delays play back alike; and each of
// its frames first waits for the replies other threads owe it, so they land on the same frame on every run.
if (options.Frames is not null)
{
    Time.Clock = new SteppedClock();
    BackgroundWork.FramesWait = true;
}
Application.IsDebugBuild = options.Debug;
RemoteDebugger.RemoteDebugSettings.BindAddress = options.DebugBind;
RemoteDebugger.RemoteDebugSettings.Token = options.DebugToken;
if (options.DebugDiscoveryPort is { } discoveryPort) RemoteDebugger.RemoteDebugSettings.DiscoveryPort = discoveryPort;
REzivod.ImageStoreSettings.ServiceUrl = options.ImageStore;
// A store started beside the App may not listen yet when the scripts' first upload goes.
if (options.ImageStore is not null) REzivod.ImageStoreSettings.AnswerWait = TimeSpan.FromSeconds(10);
// Of the remote-debugging assembly, scripts reach the switch and nothing else.
REzivod.Base.LuaTool.ExposeToScripts(typeof(RemoteDebugger.Utils));
var data = options.DataPath ?? Application.PersistentDataPath;

try
{
    var content = options.ContentPath;
    if (content is null && ContentFolder.FindRepository(AppContext.BaseDirectory) is { } repository)
    {
        // The sample game is built from its source into the repository's build folder when that is out of date.
        var source = ContentFolder.Source(repository);
        content = ContentFolder.Package(repository);
        GamePackage.EnsureBuilt(source, content, data);
    }
    Application.ConfigureFolders(content ?? Application.ContentPath, data);
    var missing = PlatformFiles.Missing(Application.StreamingAssetsPath, options.Platform);
    if (missing.Count > 0)
        throw new GamePackageException($"the package '{content ?? Application.ContentPath}' lacks what --platform {options.Platform} reads: {string.Join(", ", missing)}");

    // The start-up scene names its component by type, which only loaded assemblies resolve.
    System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(REzivod.Init).TypeHandle);
    // This thread runs the frames: it becomes the main thread, with its context, before the first scene and the load hooks.
    MainThreadContext.Install();
    StartScene.Load(Application.StreamingAssetsPath);
    CodeLoadHooks.Run(typeof(REzivod.Init).Assembly);
    App.DesktopGame.Install();
}
catch (Exception ex) when (ex is GamePackageException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"error: {ex.Message}");
    return 1;
}

var window = new DesktopWindow(new DesktopWindowOptions
{
    MaxFrames = options.Frames,
    // A counted run steps frames of 1/60 s back to back, so it ends the same way on every machine.
    FixedFrameTime = options.Frames is null ? null : 1.0 / DesktopWindow.DefaultFrameRate,
    ScreenshotPath = options.ScreenshotPath,
    Input = inputScript is null ? null : new Engine.Input.InputScriptPlayer(inputScript),
});
try
{
    window.Run();
}
catch (Exception ex) when (ex is IOException or InvalidOperationException)
{
    Console.Error.WriteLine($"error: {ex.Message}");
    return 1;
}
return 0;
