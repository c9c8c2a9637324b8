/*
 * Wraps a Lua function so that host code can call it as a delegate of a requested type.
 * CreateDelegate inspects the signature: simple ones bind to the InvokeN or CallN method with that
 * number of parameters, others get a compiled lambda that goes through InvokeTyped. Every call
 * follows the same order: BeginCall with the function's reference, one push per argument from left
 * to right, EndCall with the argument and result counts, then reading the results. The top that
 * BeginCall gives must be passed on to the later steps, as it locates the results on the stack.
 */
using System.Linq.Expressions;
using System.Reflection;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// The target of every delegate made from one Lua function. Delegates of the common shapes bind straight to one of
/// the generic methods below, so the delegate's target is this object and its function is found again when the
/// delegate goes back to Lua.
/// </summary>
internal sealed class ScriptFunction
{
    /// <summary>
    /// Must match the highest numbered InvokeN and CallN pair; a larger value would make the lookup
    /// by name in CreateDelegate find no method.
    /// </summary>
    private const int MaxDirectParameters = 6;

    internal readonly EnvLuaFunction Function;

    public ScriptFunction(EnvLuaFunction function) => Function = function;

    private LuaEnv Env => Function.Env;

    /// <summary>
    /// Reports through targetIsThis whether the delegate's Target is this object, which tells the
    /// caller if the Lua function can be found again from the delegate alone.
    /// </summary>
    public Delegate CreateDelegate(Type delegateType, out bool targetIsThis)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var parameters = invoke.GetParameters();
        var returnType = invoke.ReturnType;
        // By-ref parameters rule out the direct path, since the generic methods take their
        // arguments by value and return at most one result.
        bool direct = parameters.Length <= MaxDirectParameters
            && parameters.All(p => IsPlain(p.ParameterType))
            && (returnType == typeof(void) || IsPlain(returnType));
        if (direct)
        {
            var types = parameters.Select(p => p.ParameterType).ToList();
            // Func<int, string> gives Call1 and Action<int> gives Invoke1. The methods are found
            // by these names, so they must stay public and must not be overloaded.
            string name = (returnType == typeof(void) ? "Invoke" : "Call") + parameters.Length;
            // The return type goes last because TR is the last type parameter of each CallN.
            if (returnType != typeof(void)) types.Add(returnType);
            var method = typeof(ScriptFunction).GetMethod(name)!;
            // Invoke0 is not generic, and MakeGenericMethod would throw on it.
            if (types.Count > 0) method = method.MakeGenericMethod(types.ToArray());
            targetIsThis = true;
            return Delegate.CreateDelegate(delegateType, this, method);
        }
        // A compiled lambda has a closure object of the expression library as its target, not this
        // one.
        targetIsThis = false;
        return CreateGeneralDelegate(delegateType, parameters, returnType);
    }

    /// <summary>
    /// Type arguments cannot be by-ref, pointer, by-ref-like or open types, so MakeGenericMethod
    /// needs this check first.
    /// </summary>
    private static bool IsPlain(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;

    /// <summary>Any other signature: arguments boxed, results (return value, then ref and out parameters) converted by type.</summary>
    private Delegate CreateGeneralDelegate(Type delegateType, ParameterInfo[] parameters, Type returnType)
    {
        // Such values cannot be boxed into the object array that carries the arguments, so the
        // signature is refused before anything is built.
        foreach (var p in parameters)
        {
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (t.IsPointer || t.IsByRefLike) throw new NotSupportedException($"a script function cannot be a {delegateType}");
        }
        var args = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        // Out-only parameters hold no value yet and are left out, so the Lua function does not see
        // them as arguments.
        var inputs = parameters.Select((p, i) => (p, i)).Where(x => !(x.p.IsOut && !x.p.IsIn))
            .Select(x => (Expression)Expression.Convert(args[x.i], typeof(object)));
        // Holds ref and out parameters; those marked as in are passed to Lua but never written
        // back.
        var byRef = parameters.Select((p, i) => (p, i)).Where(x => x.p.ParameterType.IsByRef && !x.p.IsIn).ToList();
        var resultTypes = new List<Type>();
        if (returnType != typeof(void)) resultTypes.Add(returnType);
        // This order fixes which Lua result goes where. For bool F(string s, out int n) the types
        // are bool, int: the first result is returned and the second is stored in n.
        resultTypes.AddRange(byRef.Select(x => x.p.ParameterType.GetElementType()!));

        var results = Expression.Variable(typeof(object[]), "results");
        // The call comes first in the body, as the assignments after it read from its results
        // array.
        var body = new List<Expression>
        {
            Expression.Assign(results, Expression.Call(Expression.Constant(this),
                typeof(ScriptFunction).GetMethod(nameof(InvokeTyped))!,
                Expression.NewArrayInit(typeof(object), inputs), Expression.Constant(resultTypes.ToArray()))),
        };
        // Index 0 belongs to the return value if there is one, so the by-ref results start at 1
        // then and at 0 otherwise.
        int k = returnType == typeof(void) ? 0 : 1;
        foreach (var (p, i) in byRef)
        {
            var t = p.ParameterType.GetElementType()!;
            body.Add(Expression.Assign(args[i], Expression.Convert(Expression.ArrayIndex(results, Expression.Constant(k++)), t)));
        }
        // Has to be the last expression, because a block's value is that of its last expression.
        if (returnType != typeof(void))
            body.Add(Expression.Convert(Expression.ArrayIndex(results, Expression.Constant(0)), returnType));
        return Expression.Lambda(delegateType, Expression.Block(returnType, new[] { results }, body), args).Compile();
    }

    /// <summary>Calls with boxed arguments and reads one result per type (nil and missing results give the type's default).</summary>
    public object?[] InvokeTyped(object?[] args, Type[] resultTypes)
    {
        var env = Env;
        // The count given here, the number of pushes and the count given to EndCall must agree;
        // the fixed-size methods below keep the same rule.
        IntPtr L = env.BeginCall(Function.Ref, args.Length, out int top);
        foreach (var a in args) LuaValues.PushAny(env, L, a);
        env.EndCall(L, top, args.Length, resultTypes.Length);
        try
        {
            var results = new object?[resultTypes.Length];
            for (int i = 0; i < results.Length; i++)
            {
                // Results begin two slots above top: with top 5, two results are in slots 7 and 8.
                int idx = top + 2 + i;
                var t = resultTypes[i];
                // A missing result has type none, which is below nil, so one comparison covers
                // both. Value types get a default instance because the lambda could not unbox null
                // to, say, an int.
                results[i] = lua_type(L, idx) <= TNil && t.IsValueType ? Activator.CreateInstance(t) : LuaValues.ReadAs(env, L, idx, t, i + 1);
            }
            return results;
        }
        finally
        {
            // Runs after the values are converted, and also when a conversion throws, so the
            // results do not stay on the stack.
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// The InvokeN methods ask EndCall for 0 results, so whatever the Lua function returns is
    /// dropped and there is nothing to read.
    /// </summary>
    public void Invoke0()
    {
        var env = Env;
        IntPtr L = env.BeginCall(Function.Ref, 0, out int top);
        env.EndCall(L, top, 0, 0);
    }

    /// <summary>
    /// The argument reaches Push with its static type T1, so this method does not box it as the
    /// general path does.
    /// </summary>
    public void Invoke1<T1>(T1 a1)
    {
        var env = Env;
        IntPtr L = env.BeginCall(Function.Ref, 1, out int top);
        LuaValues.Push(env, L, a1);
        env.EndCall(L, top, 1, 0);
    }

    public void Invoke2<T1, T2>(T1 a1, T2 a2)
    {
        var env = Env;
        IntPtr L = env.BeginCall(Function.Ref, 2, out int top);
        LuaValues.Push(env, L, a1);
        LuaValues.Push(env, L, a2);
        env.EndCall(L, top, 2, 0);
    }

    /// <summary>
    /// The pushes follow the parameter order, which becomes the argument order in Lua; swapping two
    /// would still compile.
    /// </summary>
    public void Invoke3<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var env = Env;
        IntPtr L = env.BeginCall(Function.Ref, 3, out int top);
        LuaValues.Push(env, L, a1);
        LuaValues.Push(env, L, a2);
        LuaValues.Push(env, L, a3);
        env.EndCall(L, top, 3, 0);
    }

    public void Invoke4<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var env = Env;
        IntPtr L = env.BeginCall(Function.Ref, 4, out int top);
        LuaValues.Push(env, L, a1);
        LuaValues.Push(env, L, a2);
        LuaValues.Push(env, L, a3);
        LuaValues.Push(env, L, a4);
        env.EndCall(L, top, 4, 0);
    }

    public void Invoke5<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var env = Env;
        IntPtr L = env.BeginCall(Function.Ref, 5, out int top);
        LuaValues.Push(env, L, a1);
        LuaValues.Push(env, L, a2);
        LuaValues.Push(env, L, a3);
        LuaValues.Push(env, L, a4);
        LuaValues.Push(env, L, a5);
        env.EndCall(L, top, 5, 0);
    }

    /// <summary>
    /// The largest void shape; an Action with seven parameters goes through CreateGeneralDelegate
    /// instead.
    /// </summary>
    public void Invoke6<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var env = Env;
        IntPtr L = env.BeginCall(Function.Ref, 6, out int top);
        LuaValues.Push(env, L, a1);
        LuaValues.Push(env, L, a2);
        LuaValues.Push(env, L, a3);
        LuaValues.Push(env, L, a4);
        LuaValues.Push(env, L, a5);
        LuaValues.Push(env, L, a6);
        env.EndCall(L, top, 6, 0);
    }

    /// <summary>
    /// The CallN methods ask for exactly one result; extra values returned by Lua are dropped and a
    /// missing one arrives as nil.
    /// </summary>
    public TR Call0<TR>()
    {
        var env = Env;
        IntPtr L = env.BeginCall(Function.Ref, 0, out int top);
        env.EndCall(L, top, 0, 1);
        // Takes the same top as EndCall, from which the result's slot is found.
        return env.TakeResult<TR>(L, top);
    }

    public TR Call1<T1, TR>(T1 a1)
    {
        var env = Env;
        IntPtr L = env.BeginCall(Function.Ref, 1, out int top);
        LuaValues.Push(env, L, a1);
        env.EndCall(L, top, 1, 1);
        return env.TakeResult<TR>(L, top);
    }

    /// <summary>
    /// Comparison&lt;string&gt; binds here as Call2&lt;string, string, int&gt;.
    /// </summary>
    public TR Call2<T1, T2, TR>(T1 a1, T2 a2)
    {
        var env = Env;
        IntPtr L = env.BeginCall(Function.Ref, 2, out int top);
        LuaValues.Push(env, L, a1);
        LuaValues.Push(env, L, a2);
        env.EndCall(L, top, 2, 1);
        return env.TakeResult<TR>(L, top);
    }

    public TR Call3<T1, T2, T3, TR>(T1 a1, T2 a2, T3 a3)
    {
        var env = Env;
        IntPtr L = env.BeginCall(Function.Ref, 3, out int top);
        LuaValues.Push(env, L, a1);
        LuaValues.Push(env, L, a2);
        LuaValues.Push(env, L, a3);
        env.EndCall(L, top, 3, 1);
        return env.TakeResult<TR>(L, top);
    }

    public TR Call4<T1, T2, T3, T4, TR>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var env = Env;
        IntPtr L = env.BeginCall(Function.Ref, 4, out int top);
        LuaValues.Push(env, L, a1);
        LuaValues.Push(env, L, a2);
        LuaValues.Push(env, L, a3);
        LuaValues.Push(env, L, a4);
        env.EndCall(L, top, 4, 1);
        return env.TakeResult<TR>(L, top);
    }

    public TR Call5<T1, T2, T3, T4, T5, TR>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var env = Env;
        IntPtr L = env.BeginCall(Function.Ref, 5, out int top);
        LuaValues.Push(env, L, a1);
        LuaValues.Push(env, L, a2);
        LuaValues.Push(env, L, a3);
        LuaValues.Push(env, L, a4);
        LuaValues.Push(env, L, a5);
        env.EndCall(L, top, 5, 1);
        return env.TakeResult<TR>(L, top);
    }

    /// <summary>
    /// Takes seven type arguments, six for the parameters and one for the result, in the order
    /// CreateDelegate lists them.
    /// </summary>
    public TR Call6<T1, T2, T3, T4, T5, T6, TR>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var env = Env;
        IntPtr L = env.BeginCall(Function.Ref, 6, out int top);
        LuaValues.Push(env, L, a1);
        LuaValues.Push(env, L, a2);
        LuaValues.Push(env, L, a3);
        LuaValues.Push(env, L, a4);
        LuaValues.Push(env, L, a5);
        LuaValues.Push(env, L, a6);
        env.EndCall(L, top, 6, 1);
        return env.TakeResult<TR>(L, top);
    }
}
