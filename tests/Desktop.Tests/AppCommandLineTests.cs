/*
 * Runs the built App as its own process with arguments it must refuse, and checks the exit code
 * and the exact error text. RunApp returns stdout followed by stderr as one string, so a test sees
 * everything the process printed on either stream. No window is asked for, so these runs need no
 * display.
 */
using static Desktop.Tests.AppRunner;

namespace Desktop.Tests;

/// <summary>What the App says to a command line it cannot run with: one line, and a non-zero exit.</summary>
[Collection(AppRunsCollection.Name)]
public sealed class AppCommandLineTests
{
    [Theory]
    [InlineData(2, "error: --frames needs a whole number above 0, not 'ten' (usage: App [OPTION [VALUE]]...; --help lists the options)", "--frames", "ten")]
    [InlineData(2, "error: unknown option '--fps' (usage: App [OPTION [VALUE]]...; --help lists the options)", "--fps", "30")]
    [InlineData(2, "error: --image-store is given more than once (usage: App [OPTION [VALUE]]...; --help lists the options)", "--image-store", "http://a", "--image-store", "http://b")]
    [InlineData(2, "error: the content folder 'no/such/package' does not exist", "--content", "no/such/package")]
    public void A_bad_argument_is_one_line_of_error(int expectedExit, string expected, params string[] args)
    {
        var (exitCode, output) = RunApp(withWindow: false, args);
        // The exit code comes first; Assert.Single then fails on a second non-empty line, such as
        // a stack trace after the error.
        Assert.Equal(expectedExit, exitCode);
        Assert.Equal(expected, Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void A_content_source_folder_is_no_built_package_and_the_error_says_what_to_pass()
    {
        // Five steps up from src/App/bin/<configuration>/net10.0 reach the repository root. The
        // ".." parts stay in the path, and the expected message quotes it unchanged.
        var source = Path.Combine(Path.GetDirectoryName(AppDll())!, "..", "..", "..", "..", "..", "content", "game");
        Assert.True(Directory.Exists(source), source);
        var (exitCode, output) = RunApp(withWindow: false, "--content", source);
        Assert.Equal(2, exitCode);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"error: '{source}' is not a built package (it has no StreamingAssets/): pass a built one such as build/package, "
                     + "or leave --content out to run the sample game built from content/game", line);
    }
}
