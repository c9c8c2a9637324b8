/*
 * Checks what keeps objects alive across the border between host and Lua: host objects seen from
 * scripts, script functions held by host delegates, and userdata that the environment counts. The
 * fixture makes a LuaEnv with the engine assembly, CallbackHolder and Scheduler exposed, and the
 * tests hand host objects to script text as globals. Results depend on the order of destroying,
 * collecting and ticking, so those steps cannot be rearranged freely.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>Holds a script callback as the host's components do, and lets go of it when destroyed.</summary>
public sealed class CallbackHolder : Component
{
    public Action? Callback;

    /// <summary>
    /// Passing the field by ref lets Release clear it too, which is why Callback reads null once
    /// the component is destroyed.
    /// </summary>
    protected override void OnDestroy() => LuaEnv.Release(ref Callback);
}

public sealed class LuaLifetimeTests : EngineTest
{
    private readonly LuaEnv _env = new();

    public LuaLifetimeTests()
    {
        _env.Expose(typeof(EngineObject).Assembly, "Engine");
        _env.Expose(typeof(CallbackHolder));
        _env.Expose(typeof(Scheduler));
    }

    public override void Dispose()
    {
        // The environment closes first, before the base class tears down its own state.
        _env.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_host_object_destroyed_by_the_host_reads_as_dead_from_Lua()
    {
        var obj = new SceneObject("held");
        _env.SetGlobal("obj", obj);
        Assert.Equal(new object?[] { true, "held" }, _env.Run("return obj:IsAlive(), obj.Name"));
        EngineObject.DestroyImmediate(obj);
        // The name stays readable after the destroy, and IsAlive accepts nil through the static
        // extension class, where a method call on nil would be a Lua error.
        Assert.Equal(new object?[] { false, false, "held" }, _env.Run(
            "return obj:IsAlive(), CS.Engine.EngineObjectExtensions.IsAlive(nil), obj.Name"));
        Assert.Equal(false, _env.Run("return CS.Engine.SceneObject.Find('/held') ~= nil")[0]);
    }

    [Fact]
    public void Engine_types_are_scripted_through_the_same_binding()
    {
        var results = _env.Run("""
            local go = CS.Engine.SceneObject('made')
            local child = CS.Engine.SceneObject('child')
            child.Transform:SetParent(go.Transform)
            local holder = go:AddComponent(CS.Engine.Tests.Lua.CallbackHolder)
            return go.Name, child.Transform.Parent == go.Transform, go.Transform:GetChild(0).SceneObject.Name,
              rawequal(go:GetComponent(CS.Engine.Tests.Lua.CallbackHolder), holder)
            """);
        Assert.Equal(new object?[] { "made", true, "child", true }, results);
    }

    [Fact]
    public void A_destroyed_component_releases_the_script_function_it_held()
    {
        var holder = new SceneObject("holder").AddComponent<CallbackHolder>();
        var scheduler = new Scheduler();
        _env.SetGlobal("holder", holder);
        _env.SetGlobal("scheduler", scheduler);
        // Both functions are locals of a do block and the weak table does not keep its values, so
        // afterwards just the host holds them: one through holder.Callback, the other through the
        // scheduler.
        _env.Run("""
            weak = setmetatable({}, { __mode = 'v' })
            calls = 0
            do
              local only = function() end
              local shared = function() calls = calls + 1 end
              weak.only, weak.shared = only, shared
              holder.Callback = only
              scheduler:Add(shared)
            end
            """);
        var other = new SceneObject("other").AddComponent<CallbackHolder>();
        _env.SetGlobal("other", other);
        _env.Run("other.Callback = weak.shared");
        CallHeld(holder);

        EngineObject.Destroy(holder.SceneObject);
        EngineObject.Destroy(other.SceneObject);
        // One frame lets the requested destroys run OnDestroy before the field is read.
        Frames(1);
        Assert.Null(holder.Callback);
        // The order matters: the unreachable delegate is collected on the host side, Tick then
        // gives the environment its turn, and after that collectgarbage can empty the weak entry.
        LuaEnvTests.Collect();
        _env.Tick();
        Assert.Equal(new object?[] { true, false }, _env.Run("collectgarbage() return weak.only == nil, weak.shared == nil"));
        // The scheduler still holds the function the other component also had.
        scheduler.RunAll();
        Assert.Equal(1L, _env.Global<long>("calls"));
    }

    // Kept out of the test method, so no temporary of the test keeps the delegate alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void CallHeld(CallbackHolder holder) => holder.Callback!();

    [Fact]
    public void Userdata_that_Lua_collects_lets_go_of_its_host_object()
    {
        int before = _env.ObjectCount;
        _env.Run("do local x = CS.Engine.SceneObject('temporary') end");
        // The block has ended, so x is out of scope, yet the host object stays counted until Lua
        // collects its userdata.
        Assert.Equal(before + 1, _env.ObjectCount);
        _env.Run("collectgarbage() collectgarbage()");
        Assert.Equal(before, _env.ObjectCount);
    }
}
