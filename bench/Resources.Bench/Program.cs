/*
 * Times two library calls against command-line tools doing the same job on generated files, then
 * checks that both gave the same answer. It hashes a random file both ways and compares the
 * digests, then packs a compressible file with xz and unpacks it both ways. Each Row.Next declares
 * the row that the following Paired.Report fills. A mismatch or a failing tool throws and ends the
 * run.
 */
using System.Diagnostics;
using Bench;
using Core;

// File MD5 against md5sum on one 256 MiB file, and LZMA unpacking against xz on one 64 MiB archive, each pair
// measured in one run, interleaved (needs md5sum and xz).
// Usage: dotnet run -c Release --project bench/Resources.Bench [work folder]
// The short mode takes small files: packing the 64 MiB one with xz alone takes a minute.
var hashFileSize = Row.Short ? 16L << 20 : 256L << 20;
var unpackedSize = Row.Short ? 4L << 20 : 64L << 20;
const int Runs = 7;

var work = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "resources-bench-" + Environment.ProcessId));
var data = Path.Combine(work, "data");
Directory.CreateDirectory(Path.Combine(work, "content"));
Engine.Application.ConfigureFolders(Path.Combine(work, "content"), data);
Engine.EngineLog.ConsoleOutput = false;

var hashFile = Path.Combine(data, "hash.bin");
WriteRandomFile(hashFile, hashFileSize);

// ---- MD5 ----
string ours = "", theirs = "";
Console.WriteLine("MD5 of a 256 MiB file");
Row.Next($"MD5 of a {hashFileSize >> 20} MiB file", Goal.Within(1.2, "`md5sum`"));
// Outside the short mode, a 1 ms warm-up still runs one untimed pass of each side, since the clock
// is checked again only after both. The tool's time includes starting its process.
Paired.Report(new Side("CommonUtility.CalFileMD5", () => CommonUtility.CalFileMD5(hashFile, out ours)),
    new Side("md5sum", () => theirs = Run("md5sum", $"\"{hashFile}\"").Split(' ')[0]), passesPerRound: 1, rounds: Runs, warmupMs: 1);
// Both variables hold the digests of the last pass. The comparison is case-sensitive, so
// CalFileMD5 has to give lowercase hex, as md5sum prints.
if (ours != theirs) throw new InvalidOperationException($"MD5 differs: {ours} vs {theirs}");

// ---- LZMA unpack ----
var plain = Path.Combine(data, "plain.bin");
WriteMixedFile(plain, unpackedSize);
var archive = Path.Combine(data, "plain.lzma");
// The shell does the redirection, so the packed bytes go straight to the file and not through Run,
// which decodes output as text.
Run("sh", $"-c \"xz --format=lzma -z -c '{plain}' > '{archive}'\"");
var oursOut = Path.Combine(data, "ours.bin");
var toolOut = Path.Combine(data, "xz.bin");
Console.WriteLine($"LZMA unpack of a {new FileInfo(archive).Length / (1024.0 * 1024):F1} MiB archive to {unpackedSize >> 20} MiB");
Row.Next($"LZMA unpack of a {unpackedSize >> 20} MiB file from its {new FileInfo(archive).Length / (1024.0 * 1024):F1} MiB archive", Goal.Report());
Paired.Report(new Side("ZipUtility.UnZipBySeven", () => ZipUtility.UnZipBySeven(archive, oursOut, null)),
    new Side("xz --format=lzma -d", () => Run("sh", $"-c \"xz --format=lzma -d -c '{archive}' > '{toolOut}'\"")), passesPerRound: 1, rounds: Runs, warmupMs: 1);
CommonUtility.CalFileMD5(oursOut, out var a);
CommonUtility.CalFileMD5(toolOut, out var b);
CommonUtility.CalFileMD5(plain, out var c);
if (a != c || b != c) throw new InvalidOperationException("unpacked files differ");

// Reached only when the checks pass; a throw leaves the files in place.
Directory.Delete(work, recursive: true);

static string Run(string file, string arguments)
{
    var info = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, UseShellExecute = false };
    using var p = Process.Start(info)!;
    // Reading to the end comes before waiting: a child that fills the pipe would block, and
    // WaitForExit would not return.
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {arguments} failed: {p.ExitCode}");
    return output;
}

static void WriteRandomFile(string path, long size)
{
    // Length alone decides reuse; the fixed seed makes a rewritten file come out the same.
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
        // The last chunk is cut so the file ends exactly at size: with 4 bytes left, "bundle"
        // gives n = 4.
        int n = (int)Math.Min(chunk.Length, size - written);
        fs.Write(chunk, 0, n);
        written += n;
    }
}
