using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Desktop.Tests;

/// <summary>Runs the built App to its end, in a window under a virtual screen when there is no display.</summary>
internal static class AppRunner
{
    /// <summary>The window's size, which the virtual screen matches.</summary>
    public const int WindowWidth = 1280;

    public const int WindowHeight = 720;

    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);

    public static (int exitCode, string output) RunApp(bool withWindow, params string[] appArgs) => RunApp(withWindow, null, appArgs);

    /// <summary>Runs the App to its end with the arguments and, added to this process's, the environment variables.</summary>
    public static (int exitCode, string output) RunApp(bool withWindow, IReadOnlyDictionary<string, string>? environment, params string[] appArgs)
    {
        var app = AppDll();
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetDirectoryName(app)! };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        var needsVirtualScreen = withWindow && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (needsVirtualScreen)
        {
            Assert.True(OnPath("xvfb-run"), "there is no display and xvfb-run is missing (apt-get install xvfb)");
            start.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", $"-screen 0 {WindowWidth}x{WindowHeight}x24", "dotnet" }) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = "dotnet";
        }
        start.ArgumentList.Add(app);
        foreach (var a in appArgs) start.ArgumentList.Add(a);

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(s_timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the App did not finish within {s_timeout.TotalSeconds} s");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Runs the App in a window for <paramref name="frames"/> frames of 1/60 s, playing <paramref name="input"/> (an
    /// input script; none when empty), and returns its log and the screenshot of the last frame, both under
    /// <paramref name="temp"/> by <paramref name="name"/>.
    /// </summary>
    public static (string log, string shot) RunScreen(TempFolder temp, string name, int frames, string input, params string[] appArgs)
    {
        var data = Path.Combine(temp.Dir, name);
        var shot = Path.Combine(temp.Dir, name + ".png");
        var args = new List<string> { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--data", data };
        if (input.Length > 0)
        {
            var file = Path.Combine(temp.Dir, name + ".txt");
            File.WriteAllText(file, input);
            args.AddRange(["--input", file]);
        }
        args.AddRange(appArgs);
        var (exitCode, output) = RunApp(withWindow: true, args.ToArray());
        Assert.True(exitCode == 0, $"the App exited with {exitCode}:\n{output}");
        Assert.True(File.Exists(shot), $"no screenshot was written:\n{output}");
        return (ReadLog(data), shot);
    }

    /// <summary>The one log file the App wrote under its data folder.</summary>
    public static string ReadLog(string data)
        => File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(data, "ClientLogs"), "*.log")));

    /// <summary>The App built beside these tests, in the same configuration.</summary>
    public static string AppDll()
    {
        var configuration = typeof(AppRunner).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        var dll = Path.Combine(RepositoryRoot(), "src", "App", "bin", configuration, "net10.0", "App.dll");
        Assert.True(File.Exists(dll), $"the App is not built at {dll}");
        return dll;
    }

    /// <summary>The folder of GameHost.slnx above these tests.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("the repository root (GameHost.slnx) was not found above " + AppContext.BaseDirectory);
    }

    public static bool OnPath(string program)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));
}
