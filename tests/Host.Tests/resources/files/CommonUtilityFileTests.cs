/*
 * Covers the CommonUtility helpers that read, write, copy and delete files, along with JSON
 * export, command line parameters, a polygon test, host names, clock values and free disk size.
 * The file helpers share one rule that many tests probe: writing is confined to places below the
 * data folders, reading may also use the package folder Streaming, and other paths are refused
 * with a logged error. Refusals and failures come back as a result, false or null, not as
 * exceptions. Some tests replace static settings such as CommandLineArgs, the clock or the
 * platform before they call the helper.
 */
using System.Numerics;
using System.Text.Json;
using Core;
using Engine;
using static Core.ExchangeDefine;

namespace Host.Tests.resources;

public sealed class CommonUtilityFileTests : ResourceFilesTest
{
    /// <summary>
    /// Lies under Root but not under Data, so the file helpers must refuse it.
    /// </summary>
    private string Outside => Path.Combine(Root, "outside");

    [Fact]
    public void ReadFile_gives_the_text_and_a_missing_file_is_OK_without_text()
    {
        var path = WriteFile(Path.Combine(Data, "a", "t.txt"), "第一行\nline2");
        var read = CommonUtility.ReadFile(path);
        Assert.True(read.IsOK);
        Assert.Equal("第一行\nline2", read.RetStr);

        var missing = CommonUtility.ReadFile(Path.Combine(Data, "none.txt"));
        Assert.True(missing.IsOK);
        Assert.Null(missing.RetStr);

        // A file URI is accepted as well as a plain path.
        var viaUri = CommonUtility.ReadFile(new Uri(path).AbsoluteUri);
        Assert.Equal("第一行\nline2", viaUri.RetStr);

        var package = WriteFile(Path.Combine(Streaming, "in-package.txt"), "packaged");
        Assert.Equal("packaged", CommonUtility.ReadFile(package).RetStr);
    }

    [Fact]
    public void OpenFile_writes_from_offset_zero_without_truncating_and_creates_folders()
    {
        var path = WriteFile(Path.Combine(Data, "Patch", "f.bin"), "0123456789");
        // The file is opened without being cut: writing "ab" over "0123456789" gives "ab23456789".
        // Shorter content therefore leaves the old tail in place unless the caller also sets the
        // length.
        using (var fs = CommonUtility.OpenFile(path))
        {
            Assert.NotNull(fs);
            Assert.Equal(0, fs.Position);
            fs.Write("ab"u8);
        }
        Assert.Equal("ab23456789", File.ReadAllText(path));

        var fresh = Path.Combine(Data, "DLC", "deep", "er", "new.bin");
        using (var fs = CommonUtility.OpenFile(fresh))
        {
            Assert.NotNull(fs);
            fs.Write("x"u8);
        }
        Assert.Equal("x", File.ReadAllText(fresh));
    }

    [Fact]
    public void CopyDir_copies_every_depth_over_read_only_targets_and_a_missing_source_is_success()
    {
        var from = Path.Combine(Data, "from");
        WriteFile(Path.Combine(from, "a.txt"), "A");
        WriteFile(Path.Combine(from, "sub", "deeper", "b.txt"), "B");
        var to = Path.Combine(Data, "to");
        var locked = WriteFile(Path.Combine(to, "a.txt"), "old");
        // A plain overwriting copy is normally refused on a read-only target, so the helper has to
        // deal with the attribute itself.
        File.SetAttributes(locked, FileAttributes.ReadOnly);

        var result = CommonUtility.CopyDir(from, to);
        Assert.True(result.IsOK, result.ErrStr);
        Assert.Equal("A", File.ReadAllText(Path.Combine(to, "a.txt")));
        Assert.Equal("B", File.ReadAllText(Path.Combine(to, "sub", "deeper", "b.txt")));

        // A missing source counts as nothing to copy: the result is OK and the target folder is
        // not created.
        var none = CommonUtility.CopyDir(Path.Combine(Data, "no-such"), Path.Combine(Data, "to2"));
        Assert.True(none.IsOK);
        Assert.False(Directory.Exists(Path.Combine(Data, "to2")));
    }

    [Fact]
    public void DeleteDir_removes_read_only_files_CreateDirectory_and_DirectoryExists_follow()
    {
        var dir = Path.Combine(Data, "Patch", "old");
        Assert.True(CommonUtility.CreateDirectory(Path.Combine(dir, "x")).IsOK);
        Assert.True(CommonUtility.DirectoryExists(dir));
        var file = WriteFile(Path.Combine(dir, "x", "r.txt"), "r");
        File.SetAttributes(file, FileAttributes.ReadOnly);

        Assert.True(CommonUtility.DeleteDir(dir).IsOK);
        Assert.False(Directory.Exists(dir));
        // Deleting a folder that is already gone is OK, so callers need not check for it first.
        Assert.True(CommonUtility.DeleteDir(dir).IsOK);
        Assert.False(CommonUtility.DirectoryExists(dir));
    }

    [Fact]
    public void TruncateFile_sets_the_length_and_reports_a_missing_file()
    {
        var path = WriteFile(Path.Combine(Data, "Patch", "t.bin"), "0123456789");
        Assert.True(CommonUtility.TruncateFile(path, 4).IsOK);
        Assert.Equal("0123", File.ReadAllText(path));
        // The length can grow as well as shrink: 10 bytes are cut to 4, then extended to 6.
        Assert.True(CommonUtility.TruncateFile(path, 6).IsOK);
        Assert.Equal(6, new FileInfo(path).Length);

        var missing = CommonUtility.TruncateFile(Path.Combine(Data, "none.bin"), 1);
        Assert.False(missing.IsOK);
        Assert.EndsWith(" Truncate file failed", missing.ErrStr);
    }

    /// <summary>
    /// Gives the helpers one shape, target path and source folder, of which only CopyDir needs the
    /// second. The name must equal the helper's own, because the test uses it to choose the target
    /// and to find the log entry.
    /// </summary>
    public static TheoryData<string, Func<string, string, CSFuncResult>> WritingHelpers => new()
    {
        { "EncodeToFileByAes", (p, _) => CommonUtility.EncodeToFileByAes("x", p, CommonConfig.AesKey) },
        { "CreateDirectory", (p, _) => CommonUtility.CreateDirectory(p) },
        { "DeleteDir", (p, _) => CommonUtility.DeleteDir(p) },
        { "TruncateFile", (p, _) => CommonUtility.TruncateFile(p, 0) },
        { "CopyDir", (p, inside) => CommonUtility.CopyDir(inside, p) },
    };

    [Theory]
    [MemberData(nameof(WritingHelpers))]
    public void Writing_helpers_refuse_paths_outside_the_data_folders(string name, Func<string, string, CSFuncResult> call)
    {
        var victim = WriteFile(Path.Combine(Outside, "victim", "v.txt"), "keep");
        var source = Path.Combine(Data, "src");
        WriteFile(Path.Combine(source, "v.txt"), "overwrite");
        // Three forbidden targets: a folder plainly outside, the same folder reached by climbing
        // out of Patch with "..", and the data root itself. The second fails if only the start of
        // the unresolved path is compared, the third if the root counts as lying inside itself.
        foreach (var path in new[]
                 {
                     Path.Combine(Outside, "victim"),
                     Path.Combine(Data, "Patch", "..", "..", "outside", "victim"),
                     Data,
                 })
        {
            // The word "or" belongs to the pattern, so the condition on Data applies to both
            // names: the two file helpers get v.txt inside the folder, except for Data, which is
            // passed as it is.
            var target = name is "TruncateFile" or "EncodeToFileByAes" && path != Data ? Path.Combine(path, "v.txt") : path;
            var result = call(target, source);
            Assert.False(result.IsOK);
            Assert.Contains("outside the data folders", result.ErrStr);
        }
        // A refusal must come before any effect: the outside file keeps its text and the data root
        // still exists after DeleteDir was called on it.
        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.True(Directory.Exists(Data));
        Assert.True(LoggedError(name + ": refused path outside the data folders"));
    }

    [Fact]
    public void Reading_and_opening_helpers_refuse_paths_outside_and_read_the_package()
    {
        var secret = WriteFile(Path.Combine(Outside, "secret.txt"), "secret");
        Assert.False(CommonUtility.ReadFile(secret).IsOK);
        Assert.False(CommonUtility.DecodeFileByAes(secret, CommonConfig.AesKey).IsOK);
        Assert.False(CommonUtility.CalFileMD5(secret, out _));
        Assert.False(CommonUtility.DirectoryExists(Outside));
        Assert.Null(CommonUtility.OpenFile(secret));
        // The package can be read but not opened for writing.
        Assert.Null(CommonUtility.OpenFile(Path.Combine(Streaming, "package-is-read-only.bin")));
        // CopyDir checks its source too: the target here is allowed, yet nothing is copied and no
        // folder is made.
        Assert.False(CommonUtility.CopyDir(Outside, Path.Combine(Data, "stolen")).IsOK);
        Assert.False(Directory.Exists(Path.Combine(Data, "stolen")));
        Assert.True(LoggedError("ReadFile: refused path outside the data folders"));
        Assert.True(LoggedError("OpenFile: refused path outside the data folders"));
    }

    [Fact]
    public void ExportJson_writes_four_blank_indents_to_the_given_or_command_line_path()
    {
        var target = Path.Combine(Data, "export.json");
        CommonUtility.ExportJson(new Dictionary<string, int> { ["a"] = 1 }, target);
        Assert.Equal("{\n    \"a\": 1\n}", File.ReadAllText(target).ReplaceLineEndings("\n"));

        // This file lies directly in Root, not under Data, and is written all the same because its
        // path comes from the command line; the x.json below, passed as an argument, is not
        // written.
        var fromArgs = Path.Combine(Root, "args.json");
        CommonUtility.CommandLineArgs = () => ["game", "-other#x", "jsonpath#" + fromArgs];
        CommonUtility.ExportJson(new[] { 1 }, null);
        Assert.True(File.Exists(fromArgs));
        Assert.Equal(JsonValueKind.Array, JsonDocument.Parse(File.ReadAllText(fromArgs)).RootElement.ValueKind);

        // With neither a path nor a matching argument the call does nothing and does not throw.
        CommonUtility.CommandLineArgs = () => ["game"];
        CommonUtility.ExportJson(new[] { 1 }, null);
        CommonUtility.ExportJson(new[] { 1 }, Path.Combine(Outside, "x.json"));
        Assert.False(File.Exists(Path.Combine(Outside, "x.json")));
    }

    [Theory]
    [InlineData("jsonpath", "#", "/a")]
    [InlineData("-mode", "=", "fast")]
    [InlineData("-flag", "=", null)]
    [InlineData("missing", "#", null)]
    public void GetParam_takes_the_second_part_of_the_first_matching_argument(string name, string sep, string? expected)
    {
        // "jsonpath#/a#b" splits into three parts and only the second, "/a", is returned. The
        // first of two -mode entries wins, and -flag has no separator, so its answer is null, just
        // as for an absent name.
        CommonUtility.CommandLineArgs = () => ["game", "jsonpath#/a#b", "-mode=fast", "-mode=slow", "-flag"];
        Assert.Equal(expected, CommonUtility.GetParam(name, sep));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(1.5f, 0.5f, true)]
    [InlineData(1.5f, 2.0f, false)] // the notch of the U
    [InlineData(2.5f, 2.5f, true)]
    [InlineData(0.5f, 2.5f, true)]
    [InlineData(0.5f, 4.0f, false)]
    [InlineData(-0.1f, 0.5f, false)]
    [InlineData(3.5f, 1.0f, false)]
    public void Point_in_polygon_uses_even_odd_crossings(float x, float y, bool inside)
    {
        // A U made of two legs joined at the bottom. A ray to the right from (1.5, 2) crosses the
        // edges at x = 2 and x = 3, an even count, so the point is outside; from (0.5, 2.5) it
        // crosses x = 1, 2 and 3, an odd count, so it is inside.
        var u = new List<Vector2>
        {
            new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3),
        };
        Assert.Equal(inside, CommonUtility.IsPointInsidePolygon(new Vector2(x, y), u));
        Assert.False(CommonUtility.IsPointInsidePolygon(new Vector2(x, y), null));
    }

    [Fact]
    public void Hostname2IP_keeps_literals_and_resolves_names()
    {
        Assert.Equal("127.0.0.1", CommonUtility.Hostname2IP("127.0.0.1").RetStr);
        Assert.Equal("::1", CommonUtility.Hostname2IP("::1").RetStr);
        var local = CommonUtility.Hostname2IP("localhost");
        Assert.True(local.IsOK, local.ErrStr);
        // The name may resolve to an IPv4 or an IPv6 address depending on the machine, so only the
        // loopback property is checked.
        Assert.True(System.Net.IPAddress.IsLoopback(System.Net.IPAddress.Parse(local.RetStr!)));
        var bad = CommonUtility.Hostname2IP("");
        Assert.False(bad.IsOK);
        Assert.EndsWith(" Get IP Address Error", bad.ErrStr);
    }

    [Fact]
    public void Times_come_from_the_engine_clock()
    {
        Clock.SetLocalNow(new DateTime(2026, 3, 4, 5, 6, 7, 890, DateTimeKind.Local));
        // 5 hours, 6 minutes and 7 seconds make 18367; the 890 milliseconds are dropped.
        Assert.Equal(5 * 3600 + 6 * 60 + 7, CommonUtility.GetTotalSecondsOfDay());
        Assert.Equal(new DateTimeOffset(Time.Now).ToUnixTimeMilliseconds(), CommonUtility.Timestamp());
        // Date and time down to the second are followed by four digits of the fraction, so 890
        // milliseconds appear as 8900.
        Assert.Equal("202603040506078900", CommonUtility.GetTimestamp(Time.Now));
    }

    [Fact]
    public void Free_disk_size_is_reported_on_Android_only()
    {
        // On other platforms the text is null, so callers must check it before parsing; the
        // platform is switched only after this check.
        Assert.Null(CommonUtility.GetCurrentFreeDiskSize().RetStr);
        Application.Platform = PlatformKind.Android;
        var result = CommonUtility.GetCurrentFreeDiskSize();
        Assert.True(result.IsOK, result.ErrStr);
        Assert.True(long.Parse(result.RetStr!) > 0);
    }
}
