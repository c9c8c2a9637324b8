/*
 * Exercises the LZMA packing and unpacking of ZipUtility on real files: round trips, exchange with
 * the xz tool, limits on size and free space, and failures. Pack and Unpack call the utility with
 * a recording callback and assert that it ran exactly once with the paths it was given; Unpack
 * returns the callback so that a test can read the outcome. Failures are reported as false through
 * the callback and as a log entry, so tests look at both. The limits are static members of
 * ZipUtility, so a value set in a test also governs its later calls.
 */
using System.Buffers.Binary;
using Core;
using Engine;

namespace Host.Tests.resources;

public sealed class ZipUtilityTests : ResourceFilesTest
{
    private sealed class ZipResult : ZipUtility.ZipCallback
    {
        /// <summary>
        /// Kept as a list rather than a last value, so that Single() fails when the callback was
        /// skipped as well as when it ran twice.
        /// </summary>
        public List<(bool ok, string[] inputs, string output)> Calls { get; } = new();
        public override void OnFinished(bool result, string[] fileOrDirectoryArray, string outputPathName)
            => Calls.Add((result, fileOrDirectoryArray, outputPathName));
    }

    private sealed class UnzipResult : ZipUtility.UnzipCallback
    {
        public List<(bool ok, string from, string to)> Calls { get; } = new();
        /// <summary>
        /// The call is recorded before the exception is raised, so a test can still inspect it
        /// afterwards.
        /// </summary>
        public bool Throw { get; init; }
        public override void OnFinished(bool result, string fromPath, string toPath)
        {
            Calls.Add((result, fromPath, toPath));
            if (Throw) throw new InvalidOperationException("UnZip from " + fromPath + " to " + toPath + " failed.");
        }
    }

    private static byte[] SampleData(int size)
    {
        // Compressible but not trivial: words with random gaps.
        var random = new Random(11);
        // The fixed seed gives the same bytes on each call for a size. About one byte in four is
        // random, the others repeat a nine-letter word: index 9 yields 'p' again. Size 0 gives an
        // empty array.
        var data = new byte[size];
        for (int i = 0; i < size; i++) data[i] = random.Next(4) == 0 ? (byte)random.Next(256) : (byte)("patchfile"[i % 9]);
        return data;
    }

    private string PatchPath(string name) => Path.Combine(Data, "Patch", name);

    private string Pack(byte[] data, string name = "a.bin")
    {
        // The default name sends each Pack in a test to the same a.bin and a.bin.lzma, so a second
        // call replaces the first archive.
        var input = PatchPath(name);
        Directory.CreateDirectory(Path.GetDirectoryName(input)!);
        File.WriteAllBytes(input, data);
        var output = input + ".lzma";
        var cb = new ZipResult();
        ZipUtility.ZipBySeven(input, output, cb);
        Assert.Equal((true, input, output), (cb.Calls.Single().ok, cb.Calls.Single().inputs.Single(), cb.Calls.Single().output));
        return output;
    }

    private UnzipResult Unpack(string archive, string output)
    {
        var cb = new UnzipResult();
        ZipUtility.UnZipBySeven(archive, output, cb);
        Assert.Equal(archive, cb.Calls.Single().from);
        Assert.Equal(output, cb.Calls.Single().to);
        return cb;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(300_000)]
    public void Pack_writes_the_alone_header_and_unpacks_into_a_new_folder(int size)
    {
        var data = SampleData(size);
        var archive = Pack(data);
        // The first header byte is (pb * 5 + lp) * 9 + lc, here (2 * 5 + 0) * 9 + 3 = 93 = 0x5D.
        // With four dictionary bytes and eight length bytes the header takes 13 bytes.
        var bytes = File.ReadAllBytes(archive);
        // lc 3, lp 0, pb 2 → 0x5D; dictionary 2^23 little-endian; then the length.
        Assert.Equal(new byte[] { 0x5D, 0x00, 0x00, 0x80, 0x00 }, bytes[..5]);
        Assert.Equal(size, BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(5, 8)));

        // The test does not create these folders; unpacking has to make them before it can write.
        var output = Path.Combine(Data, "DLC", "new", "folder", "a.bin");
        Assert.True(Unpack(archive, output).Calls.Single().ok);
        Assert.Equal(data, File.ReadAllBytes(output));
    }

    [Fact]
    public void Archive_packed_here_unpacks_with_xz()
    {
        var data = SampleData(2_000_000);
        var archive = Pack(data);
        // The archive is decoded by an independent tool, which catches an encoder and a decoder
        // that agree with each other but not with the format.
        var (code, stdout, stderr) = RunTool("xz", $"--format=lzma -d -c \"{archive}\"");
        Assert.True(code == 0, stderr);
        Assert.Equal(data, stdout);
    }

    [Fact]
    public void Archive_packed_by_xz_unpacks_here()
    {
        var data = SampleData(1_500_000);
        // xz reads the data from its standard input and so cannot know the length in advance; it
        // writes -1 in the length field. This round trip therefore also covers archives that end
        // by a marker.
        var (code, stdout, stderr) = RunTool("xz", "--format=lzma -z -c", data);
        Assert.True(code == 0, stderr);
        var archive = PatchPath("xz.lzma");
        Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
        File.WriteAllBytes(archive, stdout);

        var output = PatchPath("xz.bin");
        Assert.True(Unpack(archive, output).Calls.Single().ok);
        Assert.Equal(data, File.ReadAllBytes(output));
    }

    /// <summary>
    /// The 13 header bytes are read in two steps. Contents of 0 and 4 bytes fall short of the five
    /// property bytes; 8 bytes complete those but leave three of the eight length bytes, which
    /// gives the other message.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { }, "input .lzma is too short")]
    [InlineData(new byte[] { 0x5D, 0, 0, 0x80 }, "input .lzma is too short")]
    [InlineData(new byte[] { 0x5D, 0, 0, 0x80, 0, 1, 2, 3 }, "Can't Read 1")]
    public void Short_archives_fail_with_their_messages(byte[] content, string message)
    {
        var archive = PatchPath("short.lzma");
        Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
        File.WriteAllBytes(archive, content);
        Assert.False(Unpack(archive, PatchPath("short.bin")).Calls.Single().ok);
        Assert.Contains(Logs.Entries, e => e.type == LogType.Log && e.message.StartsWith("Unzip:", StringComparison.Ordinal) && e.message.Contains(message));
    }

    [Fact]
    public void Announced_size_above_the_limit_is_refused_before_unpacking()
    {
        var archive = Pack(SampleData(10_000));
        // One byte below the 10,000 the archive announces, so the boundary itself is tested.
        ZipUtility.MaxUnzipSize = 9_999;
        var output = PatchPath("limited.bin");
        Assert.False(Unpack(archive, output).Calls.Single().ok);
        Assert.False(File.Exists(output));
        Assert.Contains(Logs.Entries, e => e.message.Contains("exceeds the limit of 9999 bytes"));

        // A forged header announcing more than the default limit.
        var bytes = File.ReadAllBytes(archive);
        // Overwrites the length field at bytes 5 to 12 with 3,221,225,472 while the packed data
        // stays at 10,000 bytes, so a refusal can come from the announced size alone.
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(5, 8), 3L << 30);
        File.WriteAllBytes(archive, bytes);
        ZipUtility.MaxUnzipSize = ZipUtility.DefaultMaxUnzipSize;
        Assert.False(Unpack(archive, output).Calls.Single().ok);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void Unknown_size_archive_is_held_to_the_limit_while_unpacking()
    {
        var data = SampleData(200_000);
        var (_, stdout, _) = RunTool("xz", "--format=lzma -z -c", data);
        // Makes sure the archive really carries no length; otherwise the check made before
        // unpacking would answer and the one made during it would go untested.
        Assert.Equal(-1L, BinaryPrimitives.ReadInt64LittleEndian(stdout.AsSpan(5, 8)));
        var archive = PatchPath("unknown.lzma");
        Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
        File.WriteAllBytes(archive, stdout);

        // Half of the real size: the limit is reached in the middle of decoding, and the partly
        // written output must be gone afterwards.
        ZipUtility.MaxUnzipSize = 100_000;
        var output = PatchPath("unknown.bin");
        Assert.False(Unpack(archive, output).Calls.Single().ok);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void Unpacking_is_held_to_the_free_space_where_it_lands()
    {
        var data = SampleData(200_000);
        var known = Pack(data);
        var (_, stdout, _) = RunTool("xz", "--format=lzma -z -c", data);
        var unknown = PatchPath("unknown.lzma");
        File.WriteAllBytes(unknown, stdout);
        var output = PatchPath("free.bin");
        // Replaces the free-space query by a fixed answer for any path, so the result does not
        // depend on the disk of the machine.
        ZipUtility.FreeSpace = _ => 150_000;

        // A known length is refused before anything is written, an unknown one when it reaches the free space.
        Assert.False(Unpack(known, output).Calls.Single().ok);
        Assert.Contains(Logs.Entries, e => e.message.Contains("Unpacked size 200000 exceeds the free space of 150000 bytes"));
        Assert.False(Unpack(unknown, output).Calls.Single().ok);
        Assert.Contains(Logs.Entries, e => e.message.Contains("Unpacked data exceeds the free space of 150000 bytes"));
        Assert.False(File.Exists(output));

        // The file being replaced gives its space back.
        File.WriteAllBytes(output, new byte[60_000]);
        // 150,000 free plus the 60,000 of the old file make 210,000, enough for 200,000 bytes, so
        // the same archive refused above now succeeds.
        Assert.True(Unpack(known, output).Calls.Single().ok);
        Assert.Equal(data, File.ReadAllBytes(output));
    }

    [Fact]
    public void Truncated_archive_fails_and_leaves_no_output()
    {
        var archive = Pack(SampleData(300_000));
        var bytes = File.ReadAllBytes(archive);
        // The header survives whole with its length of 300,000, so the failure arises in the data,
        // after unpacking has begun.
        File.WriteAllBytes(archive, bytes[..(bytes.Length / 2)]);
        var output = PatchPath("cut.bin");
        Assert.False(Unpack(archive, output).Calls.Single().ok);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void Missing_input_and_paths_outside_the_data_folders_report_false()
    {
        var zip = new ZipResult();
        ZipUtility.ZipBySeven(PatchPath("none.bin"), PatchPath("none.lzma"), zip);
        Assert.False(zip.Calls.Single().ok);
        Assert.Contains(Logs.Entries, e => e.message.StartsWith("Zip:", StringComparison.Ordinal));

        var archive = Pack(SampleData(1000));
        // A sibling of the data folder under the test root: the archive is valid, so the target
        // path is the sole reason to refuse.
        var outside = Path.Combine(Root, "outside", "x.bin");
        Assert.False(Unpack(archive, outside).Calls.Single().ok);
        Assert.False(File.Exists(outside));
        Assert.True(LoggedError("UnZipBySeven: refused path outside the data folders"));

        // No callback: still no exception.
        ZipUtility.UnZipBySeven(PatchPath("none.lzma"), PatchPath("x"), null);
    }

    [Fact]
    public void Error_raised_by_the_callback_leaves_the_call()
    {
        var archive = Pack(SampleData(1000));
        var cb = new UnzipResult { Throw = true };
        // The exception must reach the caller unchanged. If the utility caught it as a failure of
        // its own, the callback would run a second time with false, and Single() below would fail.
        var e = Assert.Throws<InvalidOperationException>(() => ZipUtility.UnZipBySeven(archive, PatchPath("cb.bin"), cb));
        Assert.StartsWith("UnZip from ", e.Message);
        Assert.True(cb.Calls.Single().ok);
    }
}
