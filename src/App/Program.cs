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
    Console.Error.WriteLine($"error: {ex.Message}");
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(AppOptions.Usage);
    return 0;
}

var content = options.ContentPath
              ?? ContentFolder.FindInRepository(AppContext.BaseDirectory)
              ?? Application.ContentPath;
if (options.ContentPath is not null && !Directory.Exists(content))
{
    Console.Error.WriteLine($"error: the content folder '{content}' does not exist");
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}

Application.Platform = options.Platform;
Application.IsDebugBuild = options.Debug;
Application.ConfigureFolders(content, options.DataPath ?? Application.PersistentDataPath);

SampleInitScene.Register();
SceneManager.LoadScene(SampleInitScene.Name);

var window = new DesktopWindow(new DesktopWindowOptions
{
    MaxFrames = options.Frames,
    ScreenshotPath = options.ScreenshotPath,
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
