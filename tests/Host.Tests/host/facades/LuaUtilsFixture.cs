using Engine;
using Engine.Lua;
using REzivod;

namespace Host.Tests.host;

/// <summary>
/// A Lua environment that sees the host and the engine, for calling the facades as scripts do. A script runs as
/// the body of a function; its results come back as text ("1, 2.5, true, nil, Name": numbers to three decimals,
/// engine objects by name), or "error: ..." when it fails.
/// </summary>
public abstract class LuaFacadeTest : HostTest
{
    private const string Formatter = """
        LuaUtils = CS.REzivod.LuaUtils
        function __fmt(ok, ...)
          if not ok then return "error: " .. tostring((...)) end
          local parts = {}
          for i = 1, select('#', ...) do
            local v = select(i, ...)
            if type(v) == "number" then
              local r = math.floor(v * 1000 + 0.5) / 1000
              if r == math.floor(r) then parts[i] = string.format("%d", r) else parts[i] = tostring(r) end
            elseif type(v) == "userdata" then
              local ok2, name = pcall(function() return v.Name end)
              parts[i] = ok2 and name or tostring(v)
            else
              parts[i] = tostring(v)
            end
          end
          return table.concat(parts, ", ")
        end
        """;

    protected readonly LuaEnv Lua = new();

    protected LuaFacadeTest()
    {
        Lua.Expose(typeof(LuaUtils).Assembly, "REzivod", "");
        Lua.Expose(typeof(SceneObject).Assembly, "Engine");
        Lua.Run(Formatter, "formatter");
    }

    public override void Dispose()
    {
        Lua.Dispose();
        base.Dispose();
    }

    /// <summary>Runs <paramref name="body"/> as a function body and formats what it returns.</summary>
    protected string Eval(string body) => (string)Lua.Run($"return __fmt(pcall(function() {body} end))", "test")[0]!;

    protected void Set(string name, object? value) => Lua.SetGlobal(name, value);
}
