/*
 * Runs AsyncFileCopier on real files below the test's data folder and checks the outcome on disk,
 * in the returned handle and in the log. Most tests hand a list of source and destination pairs to
 * AsyncCopy, then let RunToEnd call Poll until the handle reports its end; files and counters are
 * checked after that. The last test calls the static CopySingleFile directly, with no handle and
 * no polling.
 */
using System.Diagnostics;
using Core.Patch;
using static Core.ExchangeDefine;

namespace Host.Tests.resources.patch;

public sealed class AsyncFileCopierTests : ResourceFilesTest
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    private readonly AsyncFileCopier _copier = new();

    public override void Dispose()
    {
        // The copier is told to stop before the base class is disposed, so a test that failed
        // halfway does not leave its job running into that step.
        _copier.Stop();
        base.Dispose();
    }

    private string Patch(string name) => Path.Combine(Data, "Patch", name);

    private void RunToEnd(ProgressiveAsyncHandler handle)
    {
        // The end is checked before each poll, so a handle that is already finished is not polled
        // again. The 30 second limit turns a job that hangs into a failed assertion instead of a
        // blocked test run.
        var watch = Stopwatch.StartNew();
        while (!handle.IsFinished)
        {
            Assert.True(watch.Elapsed < Wait, "the copy did not end");
            _copier.Poll();
            Thread.Sleep(2);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_pair_is_copied_or_moved_in_order_and_replaces_what_was_there(bool move)
    {
        var a = WriteFile(Patch("a.bin"), "first");
        var b = WriteFile(Patch("b.bin"), "second");
        // The old text is longer than its replacement on purpose: written over it without
        // truncation, "second" would leave "seconder and longer text".
        var existing = WriteFile(Path.Combine(Data, "DLC", "b.bin"), "an older and longer text");
        // The folders new/deep are not created by the test, so the job has to make them.
        var pairs = new List<StringPair> { new(a, Path.Combine(Data, "DLC", "new", "deep", "a.bin")), new(b, existing) };

        var handle = _copier.AsyncCopy(pairs, move);
        Assert.Equal(2, handle.MaxValue);
        // The job works on its own copy of the list.
        pairs[0].secondStr = Patch("elsewhere.bin");
        pairs.Add(new StringPair(a, Patch("added.bin")));
        RunToEnd(handle);

        Assert.False(handle.HasError, handle.ErrStr);
        Assert.Equal(2, handle.CurrentValue);
        Assert.Equal("first", File.ReadAllText(Path.Combine(Data, "DLC", "new", "deep", "a.bin")));
        Assert.Equal("second", File.ReadAllText(existing));
        Assert.Equal(!move, File.Exists(a));
        Assert.Equal(!move, File.Exists(b));
        Assert.False(File.Exists(Patch("elsewhere.bin")));
        Assert.False(File.Exists(Patch("added.bin")));
        // No temporary copy is left beside the destination.
        Assert.Equal(new[] { existing }, Directory.GetFiles(Path.Combine(Data, "DLC")));
    }

    /// <summary>
    /// Pairs are handled in list order and the job ends at the first failure. Of three pairs the
    /// first is copied, the second has no source and the third is not reached, so CurrentValue
    /// stays at 1 while MaxValue remains 3.
    /// </summary>
    [Fact]
    public void A_missing_source_fails_the_job_with_its_description_after_the_pairs_before_it()
    {
        var a = WriteFile(Patch("a.bin"), "first");
        var c = WriteFile(Patch("c.bin"), "third");
        var pairs = new List<StringPair> { new(a, Patch("out/a.bin")), new(Patch("gone.bin"), Patch("out/b.bin")), new(c, Patch("out/c.bin")) };

        var handle = _copier.AsyncCopy(pairs, false);
        RunToEnd(handle);

        Assert.True(handle.HasError);
        // Just the start is compared, because the stack trace that follows varies.
        Assert.StartsWith("\nMessage:Cannot find from path in copySingleFile: " + Patch("gone.bin") + " \nStackTrace:", handle.ErrStr);
        Assert.Equal(1, handle.CurrentValue);
        Assert.Equal(3, handle.MaxValue);
        Assert.True(File.Exists(Patch("out/a.bin")));
        Assert.False(File.Exists(Patch("out/c.bin")));
    }

    [Fact]
    public void An_empty_or_missing_list_succeeds_with_nothing_to_do()
    {
        // One copier takes both lists in turn; the second run begins after the first handle has
        // finished.
        foreach (var list in new[] { new List<StringPair>(), null })
        {
            var handle = _copier.AsyncCopy(list, true);
            Assert.Equal(0, handle.MaxValue);
            RunToEnd(handle);
            Assert.False(handle.HasError);
            Assert.Equal(0, handle.CurrentValue);
        }
    }

    /// <summary>
    /// Every case asks for a move, so a pair accepted by mistake would also remove its source,
    /// which the File.Exists checks at the end would catch.
    /// </summary>
    [Theory]
    [InlineData("to outside")]
    [InlineData("to climbing out")]
    [InlineData("from outside")]
    [InlineData("from package")]
    [InlineData("missing pair")]
    public void A_pair_outside_the_data_folders_is_refused_and_nothing_moves(string kind)
    {
        var outside = Path.Combine(Root, "outside");
        var source = WriteFile(Patch("a.bin"), "data");
        var foreign = WriteFile(Path.Combine(outside, "f.bin"), "foreign");
        var packaged = WriteFile(Path.Combine(Streaming, "p.bin"), "packaged");
        StringPair pair = kind switch
        {
            "to outside" => new(source, Path.Combine(outside, "a.bin")),
            "to climbing out" => new(source, Path.Combine(Data, "Patch", "..", "..", "outside", "a.bin")),
            "from outside" => new(foreign, Patch("f.bin")),
            "from package" => new(packaged, Patch("p.bin")),
            _ => null!,
        };

        var handle = _copier.AsyncCopy(new List<StringPair> { pair }, true);
        RunToEnd(handle);

        Assert.True(handle.HasError);
        // The reason for the refusal is looked up in the log, not in ErrStr. A null pair is
        // reported as an empty path.
        Assert.Contains(kind == "missing pair" ? "refused an empty path" : "refused path outside the data folders", string.Join("\n", Logs.Entries.Select(e => e.message)));
        Assert.True(File.Exists(source));
        Assert.True(File.Exists(foreign));
        Assert.True(File.Exists(packaged));
        Assert.False(File.Exists(Path.Combine(outside, "a.bin")));
        Assert.False(File.Exists(Patch("f.bin")));
        Assert.False(File.Exists(Patch("p.bin")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_copied_or_moved_onto_itself_stays(bool move)
    {
        var path = WriteFile(Patch("same.bin"), "keep me");
        // The "." segment spells the same file differently, so comparing the two strings would not
        // reveal it. Deleting the destination before copying would destroy the sole copy.
        AsyncFileCopier.CopySingleFile(path, Path.Combine(Data, "Patch", ".", "same.bin"), move);
        Assert.Equal("keep me", File.ReadAllText(path));
    }
}
