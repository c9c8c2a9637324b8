/*
 * Runs the built campaign tool in a child process and judges it only by its exit code, stdout and
 * stderr. Each test passes its arguments to Run, which takes the path of the tool's assembly from
 * ToolDll, starts it with dotnet and hands back the three results. The last test also compares the
 * tool's list with the targets in code and with the table in README.md, so a target added to the
 * list needs a row there.
 */
using System.Diagnostics;
using System.Reflection;
using Reliability.Fuzz;

namespace Reliability.Tests.Campaign;

/// <summary>The campaign tool's command line, run as the README shows it, and the README's table of its targets.</summary>
public sealed class CampaignArgumentsTests
{
    /// <summary>
    /// In each row the first string is the expected message and the rest become the tool's
    /// arguments, so the row ending in "--inputs" alone tests an option without its value.
    /// </summary>
    [Theory]
    [InlineData("unknown target 'nope'", "--target", "nope")]
    [InlineData("unknown target 'bundle files'", "--target", "bundle files")]
    [InlineData("--inputs needs a whole number above 0, not 'abc'", "--inputs", "abc")]
    [InlineData("--inputs needs a whole number above 0, not '0'", "--inputs", "0")]
    [InlineData("--inputs needs a value", "--inputs")]
    [InlineData("--seed needs a value", "--seed")]
    [InlineData("unknown argument '--bogus'", "--bogus")]
    [InlineData("replay takes one --target, not 0", "replay", "Campaign/no-such-input.bin")]
    [InlineData("the replay file 'no-such-input.bin' does not exist", "replay", "no-such-input.bin", "--target", "PNG decoder")]
    [InlineData("replay needs a value", "replay")]
    public void A_bad_argument_is_one_line_of_error_and_exit_2(string message, params string[] args)
    {
        var (exitCode, stdout, stderr) = Run(args);
        Assert.Equal(2, exitCode);
        Assert.Equal("", stdout);
        // Single fails on no line as well as on two, so a stack trace or usage text after the
        // error breaks the test.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: " + message, line);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("a seed of any length, spaces and all: ✓")]
    [InlineData(CampaignSeedOfCsCheck)]
    public void Any_seed_text_runs_and_names_its_target_case_blind(string seed)
    {
        var (exitCode, stdout, stderr) = Run("--inputs", "20", "--seed", seed, "--target", "png DECODER");
        Assert.True(exitCode == 0, stdout + stderr);
        // The taken column is left open as it varies with the seed, while inputs must be 20 and
        // findings 0. The name must come back in the target's own casing.
        Assert.Matches(@"\| PNG decoder \| 20 \| \d+ \| 0 \|", stdout);
        Assert.Contains("1 readers, 0 with findings", stdout);
    }

    private const string CampaignSeedOfCsCheck = "0000campaign1";

    [Fact]
    public void The_readme_campaign_table_names_exactly_the_targets_the_list_prints()
    {
        var (exitCode, listed, _) = Run("--list");
        Assert.Equal(0, exitCode);
        var names = FuzzTargets.All().Select(t => t.Name).ToList();
        Assert.Equal(names, listed.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        var readme = File.ReadAllText(Path.Combine(Corpus.FindRepository().Root, "README.md"));
        // Skip(2) drops the heading and the separator below it, and the table ends at the first
        // line not starting with a pipe. A row such as "| PNG decoder | 20 |" splits into "", "
        // PNG decoder ", and so on, hence index 1. If the heading text changes, no rows are found
        // and the comparison fails.
        var rows = readme.Split('\n')
            .SkipWhile(l => l.Trim() != "| reader | inputs | taken | findings | time |").Skip(2)
            .TakeWhile(l => l.TrimStart().StartsWith('|'))
            .Select(l => l.Trim().Split('|')[1].Trim()).ToList();
        // Both sides are sorted, so the table may use its own order, but a missing or doubled row
        // still fails.
        Assert.Equal(names.Order(StringComparer.Ordinal), rows.Order(StringComparer.Ordinal));
    }

    private static (int exitCode, string stdout, string stderr) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ToolDll());
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the campaign did not start");
        // Both pipes are drained while the tool runs; a child that fills an unread pipe would
        // block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the campaign did not finish within 120 s");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The campaign built beside these tests, in the same configuration.</summary>
    private static string ToolDll()
    {
        // Tests built as Release look in bin/Release; without the attribute the path falls back to
        // Debug.
        var configuration = typeof(CampaignArgumentsTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        var dll = Path.Combine(Corpus.FindRepository().Root, "tools", "FuzzCampaign", "bin", configuration, "net10.0", "FuzzCampaign.dll");
        Assert.True(File.Exists(dll), $"the campaign is not built at {dll}");
        return dll;
    }
}
