/*
 * Checks how require finds a module: through the host loaders in the order they were added, then
 * through files under the search roots. Tests that need files write them below a temporary
 * directory that Dispose deletes, and they build their own LuaEnv because the roots are
 * constructor options. A loader answers with a chunk or raw bytes, or with null to leave the name
 * to the next one. Other tests fix the error texts and the limits on names, paths and native
 * libraries.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

public sealed class LuaRequireTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's script
    /// files.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("lua-roots").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private string Root(string name)
    {
        string dir = Path.Combine(_root, name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void Write(string root, string relative, string text)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Require_consults_the_loaders_in_order_then_the_search_roots()
    {
        string first = Root("first"), second = Root("second");
        // ui/panel.lua is in both roots, so the answer 'first' shows that the earlier root wins.
        // The module common exists just as an init.lua in the second root, which covers the other
        // file pattern.
        Write(first, "ui/panel.lua", "return { from = 'first' }");
        Write(second, "ui/panel.lua", "return { from = 'second' }");
        Write(second, "common/init.lua", "return { from = 'init' }");
        using var env = new LuaEnv(new LuaEnvOptions { SearchRoots = new[] { first, second } });
        var asked = new List<string>();
        env.AddLoader(name =>
        {
            asked.Add(name);
            return name == "main" ? LuaChunk.FromText("local name, chunk = ... return { start = function() return name, chunk end }", "@main.lua") : null;
        });
        env.AddLoader(name => name == "bytes" ? "return 'from bytes'"u8.ToArray() : null);

        Assert.Equal(new object?[] { true, "@main.lua", null, "main", "@main.lua", "from bytes", "first", "init" }, env.Run("""
            local main, data = require('main')
            local again, none = require('main')
            local name, chunk = main.start()
            return rawequal(main, again), data, none, name, chunk, require('bytes'), require('ui.panel').from, require('common').from
            """));
        Assert.Equal(1, asked.Count(n => n == "main"));
    }

    [Fact]
    public void A_module_error_names_its_chunk_and_a_missing_module_lists_every_searcher()
    {
        using var env = new LuaEnv();
        // Covers text that does not compile, a body that raises an error when run, a loader that
        // throws, and null for a name it does not know.
        env.AddLoader(name => name switch
        {
            "bad" => LuaChunk.FromText("local x = ", "@bad.lua"),
            "fails" => LuaChunk.FromText("\nerror('module body failed')", "@fails.lua"),
            "throws" => throw new IOException("disk gone"),
            _ => null,
        });
        Assert.Contains("error loading module 'bad' from the host loader:\n\tbad.lua:1:", Assert.Throws<ScriptException>(() => env.Run("require('bad')")).Message);
        Assert.StartsWith("fails.lua:2: module body failed", Assert.Throws<ScriptException>(() => env.Run("require('fails')")).Message);
        Assert.Contains("IOException: disk gone", Assert.Throws<ScriptException>(() => env.Run("require('throws')")).Message);
        var missing = Assert.Throws<ScriptException>(() => env.Run("require('ui.nothing')")).Message;
        Assert.Contains("module 'ui.nothing' not found:", missing);
        Assert.Contains("no module 'ui.nothing' in the host loaders", missing);
    }

    [Fact]
    public void Native_code_and_the_working_directory_are_out_of_reach()
    {
        string root = Root("scripts");
        using var env = new LuaEnv(new LuaEnvOptions { SearchRoots = new[] { root } });
        var results = env.Run("return package.cpath, package.loadlib, #package.searchers, package.path");
        Assert.Equal("", results[0]);
        Assert.Null(results[1]);
        // Standard Lua has four searchers, two of them for C libraries; here three are expected.
        Assert.Equal(3L, results[2]);
        // The path holds two patterns for the root and nothing else, so Lua's usual entry for the
        // current directory is absent.
        Assert.Equal($"{root}/?.lua;{root}/?/init.lua", results[3]);

        // The file really exists in the working directory, so a failed require shows that the
        // directory is not searched. It lies outside the temporary root, so the finally block must
        // delete it.
        string cwdModule = Path.Combine(Environment.CurrentDirectory, "cwd_probe_module.lua");
        File.WriteAllText(cwdModule, "return 1");
        try
        {
            Assert.Contains("module 'cwd_probe_module' not found", Assert.Throws<ScriptException>(() => env.Run("require('cwd_probe_module')")).Message);
        }
        finally
        {
            File.Delete(cwdModule);
        }
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("ui/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("\\\\server\\share")]
    [InlineData("C:secret")]
    public void Names_that_climb_or_are_rooted_are_refused_as_not_found(string name)
    {
        string root = Root("scripts");
        // Sits one level above the search root, exactly where '../secret' would lead.
        Write(_root, "secret.lua", "return 'leaked'");
        using var env = new LuaEnv(new LuaEnvOptions { SearchRoots = new[] { root } });
        var asked = new List<string>();
        env.AddLoader(n =>
        {
            asked.Add(n);
            // This loader would answer any name, so an empty asked list shows that the refusal
            // comes before the loaders are consulted.
            return LuaChunk.FromText("return 'loaded'", n);
        });
        // Handed over as a global, not pasted into the script, so that backslashes are not read as
        // Lua escapes.
        env.SetGlobal("name", name);
        var message = Assert.Throws<ScriptException>(() => env.Run("return require(name)")).Message;
        Assert.Contains($"module '{name}' not found", message);
        Assert.Contains("(the name is refused)", message);
        Assert.Empty(asked);
    }

    [Fact]
    public void Search_roots_with_path_syntax_are_rejected()
    {
        // In a Lua path ';' separates entries and '?' marks where the module name goes, so a root
        // containing either would change the patterns. The constructor throws before any script
        // can run.
        Assert.Throws<ArgumentException>(() => new LuaEnv(new LuaEnvOptions { SearchRoots = new[] { "a;b" } }));
        Assert.Throws<ArgumentException>(() => new LuaEnv(new LuaEnvOptions { SearchRoots = new[] { "a/?" } }));
    }
}
