/*
 * Passes snippets to HostCodeRunner.Run and compares the returned status and text: 200 with the
 * result when the snippet compiles and runs, 409 with the compiler's errors when it does not.
 */
namespace RemoteDebugger.Tests.Service;

/// <summary>The snippet forms docs/remote-debugging.md and the README show, and where compiler errors are placed.</summary>
public sealed class SnippetFormTests : RemoteDebugTest
{
    [Theory]
    [InlineData("REzivod.Log.Info(\"x\");", "")]
    [InlineData("var x = 1; return x + 1", "2")]
    [InlineData("var x = 1;\nreturn x", "1")]
    [InlineData("Engine.MainThread.Post(() => REzivod.Log.Info(\"on the main thread\")); return 1", "1")]
    [InlineData("return Engine.Application.ProductName", "{product}")]
    public void The_documented_forms_compile_and_answer_their_result(string snippet, string result)
    {
        var (status, body) = HostCodeRunner.Run(snippet);
        Assert.Equal(200, status);
        // Attribute arguments must be constants, so "{product}" stands in the table for a name
        // known only at run time.
        Assert.Equal(result.Replace("{product}", Engine.Application.ProductName, StringComparison.Ordinal), body);
    }

    /// <summary>
    /// Columns count from 1: "var x = 1" has nine characters, so its missing semicolon is reported
    /// at column 10. "\r\n" counts as one line break, and CS0161 carries no position.
    /// </summary>
    [Theory]
    [InlineData("var x = 1", "(1,10): error CS1002: ; expected")]
    [InlineData("REzivod.Log.Info(\"x\")", "(1,22): error CS1002: ; expected")]
    [InlineData("var a = 1;\n  var b = ;\nreturn a", "(2,11): error CS1525: Invalid expression term ';'")]
    [InlineData("var a = 1;\r\nreturn b", "(2,8): error CS0103: The name 'b' does not exist in the current context")]
    [InlineData("return 1 +", "(1,11): error CS1525: Invalid expression term ';'")]
    [InlineData("if (Engine.Application.IsDebugBuild) return 1", "error CS0161: 'DynamicCodeClass.Execute()': not all code paths return a value")]
    public void Compiler_errors_are_placed_in_the_snippets_own_lines_and_columns(string snippet, string error)
    {
        var (status, body) = HostCodeRunner.Run(snippet);
        Assert.Equal(409, status);
        Assert.Equal(error, body.Split('\n')[0]);
    }
}
