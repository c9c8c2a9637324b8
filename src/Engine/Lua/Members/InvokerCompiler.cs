/*
 * Builds expression trees and compiles them into delegates that move values between the Lua stack
 * and .NET members. Compile covers a whole call: read the arguments, invoke, write tables back,
 * push the results, return their count. CompileGetter and CompileSetter move a single value for
 * Accessor, which keeps the delegate for later calls. They all rely on Read and Push, which pick a
 * conversion from the declared type while the tree is being built, so that choice isn't repeated
 * on each call.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Lua;

/// <summary>
/// Compiles, per method, the code that reads its arguments straight off the Lua stack, calls it and pushes its
/// results, so a call boxes nothing for numbers, booleans and strings.
/// </summary>
internal static class InvokerCompiler
{
    /// <summary>
    /// Expression trees match parameters by reference, not by name. Read, Push and the lambdas must
    /// therefore share these very instances; a second parameter named "env" would be unbound in the
    /// compiled body.
    /// </summary>
    private static readonly ParameterExpression Env = Expression.Parameter(typeof(LuaEnv), "env");
    private static readonly ParameterExpression State = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression First = Expression.Parameter(typeof(int), "first");
    private static readonly ParameterExpression Argc = Expression.Parameter(typeof(int), "argc");
    private static readonly ParameterExpression Self = Expression.Parameter(typeof(object), "self");
    private static readonly ParameterExpression Index = Expression.Parameter(typeof(int), "idx");

    public static LuaInvoker Compile(Overload overload)
    {
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var callArgs = new Expression[overload.Parameters.Length];
        var byRefLocals = new List<ParameterExpression>();
        var writeBacks = new List<Expression>();
        // Counts the arguments the script passes, so it falls behind i once an out parameter is
        // skipped. For M(int a, out int b, int c), a is read at first + 0 and c at first + 1,
        // where errors call it argument 2.
        int k = 0;
        for (int i = 0; i < overload.Parameters.Length; i++)
        {
            var p = overload.Parameters[i];
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (Overload.IsOutOnly(p))
            {
                // Nothing is read for an out parameter: the local starts at its type's default, is
                // passed by reference, and is pushed as an extra result afterwards.
                var v = Expression.Variable(type, p.Name);
                locals.Add(v);
                byRefLocals.Add(v);
                callArgs[i] = v;
                continue;
            }
            Expression value;
            if (Overload.IsParamArray(p))
            {
                // Whatever follows the fixed arguments goes into the array: with argc 5 and k 2,
                // three values starting at first + 2.
                var rest = Expression.Subtract(Argc, Expression.Constant(k));
                value = Expression.Call(typeof(LuaValues).GetMethod(nameof(LuaValues.ReadParams))!.MakeGenericMethod(type.GetElementType()!),
                    Env, State, Expression.Add(First, Expression.Constant(k)), rest, Expression.Constant(k + 1));
            }
            else
            {
                value = Read(type, Expression.Add(First, Expression.Constant(k)), k + 1);
                // Only the chosen branch runs, so an omitted argument's slot is never read. With
                // MinArgs 1 and argc 1, the parameter at k = 1 gets its default, while an explicit
                // nil counts towards argc and goes through the normal read.
                if (k >= overload.MinArgs)
                    value = Expression.Condition(Expression.GreaterThan(Argc, Expression.Constant(k)), value, DefaultOf(p, type));
            }
            k++;
            if (p.ParameterType.IsByRef)
            {
                var v = Expression.Variable(type, p.Name);
                locals.Add(v);
                body.Add(Expression.Assign(v, value));
                // A ref parameter is both read and returned; one marked in is only read, so it
                // adds no result.
                if (!p.IsIn) byRefLocals.Add(v);
                callArgs[i] = v;
            }
            else if (!Overload.IsParamArray(p) && TableTargets.WritesBack(type))
            {
                // An array or list made from a table goes back into it after the call.
                var v = Expression.Variable(type, p.Name);
                locals.Add(v);
                // The local keeps the very instance the method receives, so the write-back sees
                // what the method did to it. Reads assigned to locals run before the call
                // expression, ahead of those inlined in it; with several bad arguments, the first
                // error need not concern the leftmost.
                body.Add(Expression.Assign(v, value));
                callArgs[i] = v;
                var at = Expression.Add(First, Expression.Constant(k - 1));
                // k has already moved on, so k - 1 is this argument. The test skips the write-back
                // when the argument was omitted and there is no table in that slot.
                writeBacks.Add(Expression.IfThen(Expression.GreaterThan(Argc, Expression.Constant(k - 1)),
                    Expression.Call(typeof(LuaValues), nameof(LuaValues.WriteBack), null, Env, State, at,
                        Expression.TypeAs(v, typeof(System.Collections.IList)))));
            }
            else
            {
                callArgs[i] = value;
            }
        }

        // Static methods ignore Self; an extension method gets its object as an ordinary stack
        // argument through callArgs.
        Expression call = overload.Method switch
        {
            ConstructorInfo ctor => Expression.New(ctor, callArgs),
            MethodInfo { IsStatic: true } m => Expression.Call(m, callArgs),
            MethodInfo m => Expression.Call(Expression.Convert(Self, m.DeclaringType!), m, callArgs),
            _ => throw new NotSupportedException(overload.Method.ToString()),
        };
        // Counted while building and returned as a constant. For bool TryGet(string key, out int
        // v) it is 2: the return value first, then v, as by-ref values follow in declaration
        // order.
        int count = 0;
        if (call.Type == typeof(void))
        {
            body.Add(call);
            body.AddRange(writeBacks);
        }
        else
        {
            var result = Expression.Variable(call.Type, "result");
            locals.Add(result);
            // Holding the result in a local lets the write-backs run between the call and the
            // pushes, so the results are pushed last.
            body.Add(Expression.Assign(result, call));
            body.AddRange(writeBacks);
            body.Add(Push(result));
            count++;
        }
        foreach (var v in byRefLocals)
        {
            body.Add(Push(v));
            count++;
        }
        // A block's value is its last expression, so this constant must stay at the end.
        body.Add(Expression.Constant(count));
        var lambda = Expression.Lambda<LuaInvoker>(Expression.Block(typeof(int), locals, body), Env, State, First, Argc, Self);
        return lambda.Compile();
    }

    /// <summary>Pushes the member's value; returns 1.</summary>
    public static Func<LuaEnv, IntPtr, object?, int> CompileGetter(MemberInfo member)
    {
        Expression? target = IsStatic(member) ? null : Expression.Convert(Self, member.DeclaringType!);
        Expression value = member is PropertyInfo p ? Expression.Property(target, p) : Expression.Field(target, (FieldInfo)member);
        var body = Expression.Block(Push(value), Expression.Constant(1));
        return Expression.Lambda<Func<LuaEnv, IntPtr, object?, int>>(body, Env, State, Self).Compile();
    }

    /// <summary>Sets the member from the stack value at idx.</summary>
    public static Action<LuaEnv, IntPtr, int, object?> CompileSetter(MemberInfo member)
    {
        var type = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        if (!IsStatic(member) && member.DeclaringType!.IsValueType)
        {
            // A boxed struct is changed in place through reflection; a compiled setter would change a copy.
            return (env, L, idx, self) =>
            {
                // Runs on every set, unlike the tree building around it. Boxing is needed here
                // anyway, since SetValue takes an object.
                object? v = LuaValues.ReadAs(env, L, idx, type, 1);
                if (member is PropertyInfo pi) pi.SetValue(self, v);
                else ((FieldInfo)member).SetValue(self, v);
            };
        }
        Expression? target = IsStatic(member) ? null : Expression.Convert(Self, member.DeclaringType!);
        Expression slot = member is PropertyInfo prop ? Expression.Property(target, prop) : Expression.Field(target, (FieldInfo)member);
        var body = Expression.Assign(slot, Read(type, Index, 1));
        return Expression.Lambda<Action<LuaEnv, IntPtr, int, object?>>(body, Env, State, Index, Self).Compile();
    }

    /// <summary>
    /// A property has no static flag of its own, so whichever accessor exists answers for it.
    /// </summary>
    private static bool IsStatic(MemberInfo m) => m is PropertyInfo p ? (p.GetMethod ?? p.SetMethod)!.IsStatic : ((FieldInfo)m).IsStatic;

    /// <summary>
    /// Types are compared exactly, so an enum or short isn't caught by the int case and takes the
    /// boxed path at the end. The stack index is an expression evaluated per call, whereas arg is
    /// fixed and serves as the argument number handed to the reader.
    /// </summary>
    private static Expression Read(Type type, Expression idx, int arg)
    {
        var argNo = Expression.Constant(arg);
        if (type == typeof(double)) return Expression.Call(typeof(LuaValues), nameof(LuaValues.ReadNumber), null, State, idx, argNo);
        if (type == typeof(float))
            return Expression.Convert(Expression.Call(typeof(LuaValues), nameof(LuaValues.ReadNumber), null, State, idx, argNo), type);
        if (type == typeof(int)) return Expression.Call(typeof(LuaValues), nameof(LuaValues.ReadInt32), null, State, idx, argNo);
        if (type == typeof(long)) return Expression.Call(typeof(LuaValues), nameof(LuaValues.ReadInt64), null, State, idx, argNo);
        if (type == typeof(bool)) return Expression.Call(typeof(LuaValues), nameof(LuaValues.ReadBoolean), null, State, idx);
        if (type == typeof(string)) return Expression.Call(typeof(LuaValues), nameof(LuaValues.ReadString), null, State, idx, argNo);
        // The reader is looked up by name as the tree is built, so a kind lacking a matching Read
        // method fails during compilation, not when a script calls. Push does the same with its
        // own prefix.
        if (ValueTypes.KindOf(type) is var kind and not ValueKind.None)
            return Expression.Call(Expression.Field(Env, nameof(LuaEnv.Values)), "Read" + ValueTypes.NameOf(kind), null, State, idx, argNo);
        var boxed = Expression.Call(typeof(LuaValues), nameof(LuaValues.ReadAs), null, Env, State, idx, Expression.Constant(type), argNo);
        return Expression.Convert(boxed, type);
    }

    /// <summary>
    /// Goes by the declared type, not the runtime one: an int held in an object property is pushed
    /// through PushAny.
    /// </summary>
    private static Expression Push(Expression value)
    {
        var t = value.Type;
        if (t == typeof(bool))
            return Expression.Call(typeof(LuaNative), nameof(LuaNative.lua_pushboolean), null, State,
                Expression.Condition(value, Expression.Constant(1), Expression.Constant(0)));
        // A char goes out as its code, so 'A' arrives in Lua as the integer 65.
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(ushort) || t == typeof(uint)
            || t == typeof(byte) || t == typeof(sbyte) || t == typeof(char) || t == typeof(ulong))
            return Expression.Call(typeof(LuaNative), nameof(LuaNative.lua_pushinteger), null, State, Expression.Convert(value, typeof(long)));
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal))
            return Expression.Call(typeof(LuaNative), nameof(LuaNative.lua_pushnumber), null, State, Expression.Convert(value, typeof(double)));
        if (t == typeof(string)) return Expression.Call(typeof(LuaValues), nameof(LuaValues.PushNullableString), null, State, value);
        if (ValueTypes.KindOf(t) is var kind and not ValueKind.None)
            return Expression.Call(Expression.Field(Env, nameof(LuaEnv.Values)), "Push" + ValueTypes.NameOf(kind), null, State, value);
        // Enums reach scripts as plain integers, converted to the underlying type and then to
        // long.
        if (t.IsEnum)
            return Expression.Call(typeof(LuaNative), nameof(LuaNative.lua_pushinteger), null, State,
                Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(long)));
        return Expression.Call(typeof(LuaValues), nameof(LuaValues.PushAny), null, Env, State, Expression.Convert(value, typeof(object)));
    }

    /// <summary>
    /// Worked out once and embedded as a constant, which must already have exactly the target type.
    /// For int? x = 5, the constant is an int 5 and the final conversion lifts it to int?.
    /// </summary>
    private static Expression DefaultOf(ParameterInfo p, Type type)
    {
        object? value = p.HasDefaultValue ? p.DefaultValue : null;
        if (value is null or DBNull or Missing) return Expression.Default(type);
        var target = Nullable.GetUnderlyingType(type) ?? type;
        // An enum default may come as its underlying number and is turned back into the enum.
        // Other mismatches convert with the invariant culture, so the machine's regional settings
        // don't affect the value.
        if (target.IsEnum && value.GetType() != target) value = Enum.ToObject(target, value);
        else if (!target.IsInstanceOfType(value)) value = Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        return Expression.Convert(Expression.Constant(value, target), type);
    }
}
