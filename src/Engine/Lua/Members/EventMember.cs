/*
 * Handles a script's add and remove calls on one C# event. Call takes the object (for instance
 * events), the operator and the function from consecutive Lua stack slots, has LuaValues turn the
 * function into the event's delegate type, and invokes the matching accessor by reflection. It
 * pushes no results, and bad input ends in an exception before the event is touched.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// A C# event as scripts use it: <c>obj:Changed('+', f)</c> adds the function's handler, <c>obj:Changed('-', f)</c>
/// removes it (static events: <c>Class.Changed('+', f)</c>). One function gives one handler delegate, so removal
/// finds what was added.
/// </summary>
internal sealed class EventMember
{
    private readonly EventInfo _event;
    private readonly bool _isStatic;

    public EventMember(LuaEnv env, EventInfo info)
    {
        Env = env;
        _event = info;
        _isStatic = (info.AddMethod ?? info.RemoveMethod)!.IsStatic;
        Handle = env.Pin(this);
    }

    public LuaEnv Env { get; }

    public string Name => _event.Name;

    public GCHandle Handle { get; }

    public int Call(IntPtr L)
    {
        int first = 1;
        object? self = null;
        if (!_isStatic)
        {
            self = LuaValues.HostObject(Env, L, 1);
            if (self is null || !_event.DeclaringType!.IsInstanceOfType(self))
                throw new LuaBindingError($"'{Name}' needs a {_event.DeclaringType!.Name} before its arguments (call it with ':')");
            first = 2;
        }
        // Slots and reported numbers differ for instance events: in obj:Changed('+', f) the
        // operator sits in slot 2 but is reported as argument 1, since the object isn't counted.
        string? op = lua_type(L, first) == TString ? ToStr(L, first) : null;
        if (op is not ("+" or "-")) throw new LuaArgumentError(1, $"'+' or '-' expected, got {TypeName(L, first)}");
        if (lua_type(L, first + 1) <= TNil) throw new LuaArgumentError(2, "function expected, got no value");
        var handler = (Delegate)LuaValues.ReadAs(Env, L, first + 1, _event.EventHandlerType!, 2)!;
        try
        {
            (op == "+" ? _event.AddMethod! : _event.RemoveMethod!).Invoke(self, new object[] { handler });
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps whatever the accessor throws; this rethrows the inner exception
            // with its stack trace intact.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
        }
        return 0;
    }
}
