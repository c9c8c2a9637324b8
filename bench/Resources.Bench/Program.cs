using System.Diagnostics;
using Core;

// File MD5 against md5sum on one 256 MiB file, and LZMA unpacking against xz on one 64 MiB archive.
// Usage: dotnet run -c Release --project bench/Resources.Bench [work folder]
const long HashFileSize = 256L << 20;
const long UnpackedSize = 64L << 20;
const int Runs = 5;

var work = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "resources-bench"));
var data = Path.Combine(work, "data");
Directory.CreateDirectory(Path.Combine(work, "content"));
Engine.Application.ConfigureFolders(Path.Combine(work, "content"), data);
Engine.EngineLog.ConsoleOutput = false;

var hashFile = Path.Combine(data, "hash.bin");
WriteRandomFile(hashFile, HashFileSize);

// ---- MD5 ----
string ours = "", theirs = "";
var md5Ours = Measure(() => { CommonUtility.CalFileMD5(hashFile, out ours); });
var md5Tool = Measure(() => { theirs = Run("md5sum", $"\"{hashFile}\"").Split(' ')[0]; });
if (ours != theirs) throw new InvalidOperationException($"MD5 differs: {ours} vs {theirs}");
Report("MD5 of 256 MiB", md5Ours, md5Tool, HashFileSize, "md5sum");

// ---- LZMA unpack ----
var plain = Path.Combine(data, "plain.bin");
WriteMixedFile(plain, UnpackedSize);
var archive = Path.Combine(data, "plain.lzma");
Run("sh", $"-c \"xz --format=lzma -z -c '{plain}' > '{archive}'\"");
var oursOut = Path.Combine(data, "ours.bin");
var toolOut = Path.Combine(data, "xz.bin");
var unpackOurs = Measure(() => ZipUtility.UnZipBySeven(archive, oursOut, null));
var unpackTool = Measure(() => Run("sh", $"-c \"xz --format=lzma -d -c '{archive}' > '{toolOut}'\""));
CommonUtility.CalFileMD5(oursOut, out var a);
CommonUtility.CalFileMD5(toolOut, out var b);
CommonUtility.CalFileMD5(plain, out var c);
if (a != c || b != c) throw new InvalidOperationException("unpacked files differ");
Console.WriteLine($"archive: {new FileInfo(archive).Length / (1024.0 * 1024):F1} MiB packed, {UnpackedSize >> 20} MiB unpacked");
Report("LZMA unpack to 64 MiB", unpackOurs, unpackTool, UnpackedSize, "xz -d");

Directory.Delete(work, recursive: true);

static double Measure(Action action)
{
    action(); // warm-up: page cache and JIT
    var times = new double[Runs];
    for (int i = 0; i < Runs; i++)
    {
        var sw = Stopwatch.StartNew();
        action();
        times[i] = sw.Elapsed.TotalSeconds;
    }
    Array.Sort(times);
    return times[Runs / 2];
}

static void Report(string what, double ours, double tool, long bytes, string toolName)
{
    double mib = bytes / (1024.0 * 1024);
    Console.WriteLine($"{what}: host {ours * 1000:F0} ms ({mib / ours:F0} MiB/s), {toolName} {tool * 1000:F0} ms ({mib / tool:F0} MiB/s), ratio host/{toolName} {ours / tool:F2}");
}

static string Run(string file, string arguments)
{
    var info = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, UseShellExecute = false };
    using var p = Process.Start(info)!;
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {arguments} failed: {p.ExitCode}");
    return output;
}

static void WriteRandomFile(string path, long size)
{
    if (File.Exists(path) && new FileInfo(path).Length == size) return;
    var random = new Random(1);
    var buffer = new byte[1 << 20];
    using var fs = File.Create(path);
    for (long done = 0; done < size; done += buffer.Length)
    {
        random.NextBytes(buffer);
        fs.Write(buffer, 0, (int)Math.Min(buffer.Length, size - done));
    }
}

// Text-like data with noise: packs to roughly a third, like script and table files.
static void WriteMixedFile(string path, long size)
{
    string[] words = ["bundle", "patch", "asset", "scene", "config", "lua", "texture", "material", "资源", "0x1F", "\n", " "];
    var random = new Random(2);
    using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
    long written = 0;
    var noise = new byte[16];
    while (written < size)
    {
        byte[] chunk;
        if (random.Next(10) == 0)
        {
            random.NextBytes(noise);
            chunk = noise;
        }
        else
        {
            chunk = System.Text.Encoding.UTF8.GetBytes(words[random.Next(words.Length)]);
        }
        int n = (int)Math.Min(chunk.Length, size - written);
        fs.Write(chunk, 0, n);
        written += n;
    }
}
