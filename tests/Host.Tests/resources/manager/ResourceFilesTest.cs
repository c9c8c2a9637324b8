/*
 * Gives each derived test its own folder tree under the system temp path and points Application at
 * it, so that file code under test works there. The constructor creates the folders and then
 * resets the static state of the resource classes; Dispose resets that state again, runs the base
 * clean-up and deletes the tree. Derived tests place input with WriteFile, look for logged errors
 * with LoggedError and run external programs through RunTool.
 */
using System.Diagnostics;
using Core;
using Engine;

namespace Host.Tests.resources;

/// <summary>A temporary package and data folder, and fresh statics of the resource file layer.</summary>
public abstract class ResourceFilesTest : HostTest
{
    protected readonly string Root;
    protected readonly string Content;
    protected readonly string Data;

    protected ResourceFilesTest()
    {
        Root = Path.Combine(Path.GetTempPath(), "resfiles-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Path.Combine(Content, Application.StreamingAssetsFolderName));
        Application.ConfigureFolders(Content, Data);
        ResetResourceStatics();
    }

    protected static string Streaming => Application.StreamingAssetsPath;

    public override void Dispose()
    {
        ResetResourceStatics();
        base.Dispose();
        try
        {
            // A folder that cannot be deleted, for example because a file is still open, is left
            // behind instead of failing the test.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void ResetResourceStatics()
    {
        ResourceUtility.ResetForTests();
        CommonConfig.ResetForTests();
        CommonUtility.ResetForTests();
        ZipUtility.ResetForTests();
    }

    protected static string WriteFile(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    protected bool LoggedError(string part)
        => Logs.Entries.Any(e => e.type == LogType.Error && e.message.Contains(part, StringComparison.Ordinal));

    /// <summary>Runs a command-line tool with bytes on its standard input; its output bytes and exit code.</summary>
    protected static (int exitCode, byte[] stdout, string stderr) RunTool(string fileName, string arguments, byte[]? stdin = null)
    {
        var info = new ProcessStartInfo(fileName, arguments)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + fileName);
        // Both outputs are drained while the input is written. Otherwise a tool that fills its
        // output pipe would stop reading, and the write below would block too.
        var stdoutTask = Task.Run(() =>
        {
            using var ms = new MemoryStream();
            process.StandardOutput.BaseStream.CopyTo(ms);
            return ms.ToArray();
        });
        var stderrTask = process.StandardError.ReadToEndAsync();
        if (stdin != null) process.StandardInput.BaseStream.Write(stdin);
        // Marks the end of input; a tool that reads to the end would otherwise wait until the
        // timeout.
        process.StandardInput.Close();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(fileName + " did not finish");
        }
        return (process.ExitCode, stdoutTask.Result, stderrTask.Result);
    }
}
