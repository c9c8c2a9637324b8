using System.Reflection;

namespace Engine.Lua;

/// <summary>Reads its arguments from the stack (first at <c>first</c>, <c>argc</c> of them), calls, pushes results, returns their count.</summary>
internal delegate int LuaInvoker(LuaEnv env, IntPtr L, int first, int argc, object? self);

/// <summary>One method or constructor as scripts call it.</summary>
internal sealed class Overload
{
    public Overload(MethodBase method, bool selfOnStack)
    {
        Method = method;
        SelfOnStack = selfOnStack;
        Parameters = method.GetParameters();
        var stack = new List<Type>();
        int required = 0;
        foreach (var p in Parameters)
        {
            if (IsOutOnly(p)) continue;
            if (IsParamArray(p))
            {
                ParamArrayElement = p.ParameterType.GetElementType();
                continue;
            }
            stack.Add(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType);
            if (!p.HasDefaultValue && !p.IsOptional) required = stack.Count;
        }
        StackTypes = stack.ToArray();
        MinArgs = required;
        MaxArgs = ParamArrayElement is null ? stack.Count : int.MaxValue;
        int results = method is MethodInfo mi && mi.ReturnType != typeof(void) || method is ConstructorInfo ? 1 : 0;
        ResultCount = results + Parameters.Count(p => p.ParameterType.IsByRef && !p.IsIn);
        ExtensionRank = method.IsStatic ? ScriptExtensionRankAttribute.Of(method.DeclaringType) : 0;
    }

    public MethodBase Method { get; }

    /// <summary>An instance method called through an object: the object is the first stack value.</summary>
    public bool SelfOnStack { get; }

    public ParameterInfo[] Parameters { get; }

    /// <summary>Types of the values the script passes, in order (out parameters are not passed).</summary>
    public Type[] StackTypes { get; }

    public Type? ParamArrayElement { get; }

    public int MinArgs { get; }

    public int MaxArgs { get; }

    /// <summary>Return value (if any), then ref and out parameters.</summary>
    public int ResultCount { get; }

    private LuaInvoker? _invoker;

    public LuaInvoker Invoker => _invoker ??= InvokerCompiler.Compile(this);

    /// <summary>The rank of a static method's class (<see cref="ScriptExtensionRankAttribute"/>); 0 for instance methods.</summary>
    public int ExtensionRank { get; }

    public int FirstArg => SelfOnStack ? 2 : 1;

    public static bool IsOutOnly(ParameterInfo p) => p.IsOut && !p.IsIn && p.ParameterType.IsByRef;

    public static bool IsParamArray(ParameterInfo p) => p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false);

    /// <summary>Methods scripts can call: no pointers, spans or open generics anywhere in the signature.</summary>
    public static bool IsBindable(MethodBase method)
    {
        if (method.IsGenericMethodDefinition || method.ContainsGenericParameters) return false;
        if (method is MethodInfo mi && !IsBindableType(mi.ReturnType, allowVoid: true)) return false;
        return method.GetParameters().All(p => IsBindableType(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType, false));
    }

    private static bool IsBindableType(Type t, bool allowVoid)
        => (allowVoid || t != typeof(void)) && !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;
}
