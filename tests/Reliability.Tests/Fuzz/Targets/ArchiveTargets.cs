/*
 * Feeds damaged LZMA archives to ZipUtility through real files and checks what the callback and
 * the disk show afterwards. Open sets the paths and the size limit, Seeds packs small contents
 * with the same utility, and Run writes each input over the same archive path before unpacking it.
 */
using Core;

namespace Reliability.Fuzz.Targets;

/// <summary>
/// LZMA archives of one file (coder properties, unpacked length, stream): unpacked, or refused with the callback
/// told false and no part of the output left behind.
/// </summary>
public sealed class LzmaArchiveTarget : FuzzTarget
{
    private string _archive = "", _output = "";

    public override string Name => "LZMA archive";

    /// <summary>
    /// The CI run divides its 3000 inputs by this, which leaves 750.
    /// </summary>
    public override int Cost => 4;

    public override void Open(FuzzContext context)
    {
        _archive = Path.Combine(context.Data, "Patch", "in.lzma");
        _output = Path.Combine(context.Data, "Patch", "out", "file.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(_output)!);
        // Unpacking is bounded; a lie in the length can then not fill the disk.
        ZipUtility.MaxUnzipSize = 64L << 20;
    }

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        var plain = Path.Combine(Path.GetDirectoryName(_archive)!, "plain.bin");
        // The empty and one-byte contents give the shortest valid archives, next to a real script
        // and a PNG.
        foreach (var content in new[] { corpus.SampleFile("Lua/main.lua"), corpus.SampleFiles(".png").First(), [], "a"u8.ToArray() })
        {
            File.WriteAllBytes(plain, content);
            var ok = false;
            ZipUtility.ZipBySeven(plain, _archive, new Packed(r => ok = r));
            // The flag is read right after the call, so packing has to report before it returns.
            if (!ok) throw new InvalidOperationException("a seed archive could not be made");
            yield return File.ReadAllBytes(_archive);
        }
    }

    public override bool Run(byte[] input)
    {
        File.WriteAllBytes(_archive, input);
        // An output left by an earlier input would otherwise look like a leftover of this one.
        if (File.Exists(_output)) File.Delete(_output);
        var calls = 0;
        var result = false;
        ZipUtility.UnZipBySeven(_archive, _output, new Unpacked(r => (calls, result) = (calls + 1, r)));
        // Exactly one callback is required: none would leave a caller waiting, and two would
        // report one archive twice.
        if (calls != 1) throw new ContractViolation($"the callback was told {calls} times");
        if (!result && File.Exists(_output)) throw new ContractViolation("a failed unpacking left its output behind");
        if (result && new FileInfo(_output).Length > ZipUtility.MaxUnzipSize) throw new ContractViolation("the output is over the limit");
        return result;
    }

    private sealed class Packed(Action<bool> done) : ZipUtility.ZipCallback
    {
        public override void OnFinished(bool result, string[] fileOrDirectoryArray, string outputPathName) => done(result);
    }

    private sealed class Unpacked(Action<bool> done) : ZipUtility.UnzipCallback
    {
        public override void OnFinished(bool result, string fromPath, string toPath) => done(result);
    }
}
