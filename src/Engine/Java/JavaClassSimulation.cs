namespace Engine.Java;

/// <summary>
/// A Java class simulated on the desktop: its constructors, static methods, static fields and instance methods,
/// each with parameter and result types. A call reaches a method only when its name, argument types and result type
/// all match, as through JNI.
/// </summary>
public class JavaClassSimulation
{
    private sealed record Method(string Name, Type ReturnType, Type[] ParameterTypes, Func<object?[], object?> Body);

    private sealed record InstanceMethod(string Name, Type ReturnType, Type[] ParameterTypes, Func<JavaObject, object?[], object?> Body);

    private sealed record StaticField(string Name, Type Type, Func<object?> Read);

    private readonly List<Method> _statics = new();
    private readonly List<InstanceMethod> _methods = new();
    private readonly List<StaticField> _fields = new();
    private readonly List<Type[]> _constructors = new();

    public JavaClassSimulation(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The fully qualified class name, as "com.example.Name".</summary>
    public string Name { get; }

    /// <summary>Declares a constructor; a class that declares none has the implicit one without arguments.</summary>
    public JavaClassSimulation AddConstructor(params Type[] parameterTypes)
    {
        lock (_constructors) _constructors.Add(parameterTypes);
        return this;
    }

    /// <summary>Declares a static method; <paramref name="returnType"/> is typeof(void) for a method without result.</summary>
    public JavaClassSimulation AddStaticMethod(string name, Type returnType, Type[] parameterTypes, Func<object?[], object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        lock (_statics) _statics.Add(new Method(name, returnType, parameterTypes, body));
        return this;
    }

    /// <summary>Declares an instance method; its body gets the object it is called on.</summary>
    public JavaClassSimulation AddMethod(string name, Type returnType, Type[] parameterTypes, Func<JavaObject, object?[], object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        lock (_methods) _methods.Add(new InstanceMethod(name, returnType, parameterTypes, body));
        return this;
    }

    /// <summary>Declares a static field, read through <paramref name="read"/> at every access.</summary>
    public JavaClassSimulation AddStaticField(string name, Type type, Func<object?> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        lock (_fields) _fields.Add(new StaticField(name, type, read));
        return this;
    }

    /// <summary>An object of this class as a Java method hands it out, without a constructor call.</summary>
    public JavaObject NewObject() => new(this);

    internal void Construct(object?[] args)
    {
        bool found;
        lock (_constructors) found = _constructors.Count == 0 ? args.Length == 0 : _constructors.Any(p => Accepts(p, args));
        if (!found) throw new JavaMethodNotFoundException(Name, JavaCall.Constructor, Signature(args, typeof(void)), isStatic: false);
        JavaCallLog.Add(new JavaCall(Name, JavaCall.Constructor, (object?[])args.Clone()));
    }

    internal object? InvokeStatic(string name, Type returnType, object?[] args)
    {
        Method? method;
        lock (_statics) method = _statics.FirstOrDefault(m => m.Name == name && m.ReturnType == returnType && Accepts(m.ParameterTypes, args));
        if (method is null) throw new JavaMethodNotFoundException(Name, name, Signature(args, returnType), isStatic: true);
        JavaCallLog.Add(new JavaCall(Name, name, (object?[])args.Clone()));
        try
        {
            return method.Body(args);
        }
        catch (JavaException)
        {
            throw;
        }
        catch (Exception ex)
        {
            throw new JavaException($"java.lang.RuntimeException: {ex.Message}", ex);
        }
    }

    internal object? InvokeInstance(JavaObject target, string name, Type returnType, object?[] args)
    {
        InstanceMethod? method;
        lock (_methods) method = _methods.FirstOrDefault(m => m.Name == name && m.ReturnType == returnType && Accepts(m.ParameterTypes, args));
        if (method is null) throw new JavaMethodNotFoundException(Name, name, Signature(args, returnType), isStatic: false);
        JavaCallLog.Add(new JavaCall(Name, name, (object?[])args.Clone()));
        try
        {
            return method.Body(target, args);
        }
        catch (JavaException)
        {
            throw;
        }
        catch (Exception ex)
        {
            throw new JavaException($"java.lang.RuntimeException: {ex.Message}", ex);
        }
    }

    internal object? GetStaticField(string name, Type type)
    {
        StaticField? field;
        lock (_fields) field = _fields.FirstOrDefault(f => f.Name == name && f.Type == type);
        if (field is null) throw new JavaFieldNotFoundException(Name, name, Descriptor(type));
        return field.Read();
    }

    private static bool Accepts(Type[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length) return false;
        for (var i = 0; i < args.Length; i++)
        {
            var p = parameters[i];
            var a = args[i];
            if (a is null)
            {
                if (p.IsValueType) return false;
            }
            else if (p.IsValueType ? a.GetType() != p : !p.IsInstanceOfType(a))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The JNI descriptor of a call, from its arguments' types and the asked result type.</summary>
    internal static string Signature(object?[] args, Type returnType)
        => "(" + string.Concat(args.Select(a => Descriptor(a?.GetType()))) + ")" + Descriptor(returnType);

    internal static string Descriptor(Type? type)
    {
        if (type == typeof(void)) return "V";
        if (type == typeof(bool)) return "Z";
        if (type == typeof(int)) return "I";
        if (type == typeof(long)) return "J";
        if (type == typeof(float)) return "F";
        if (type == typeof(double)) return "D";
        if (type == typeof(short)) return "S";
        if (type == typeof(byte) || type == typeof(sbyte)) return "B";
        if (type == typeof(char)) return "C";
        if (type == typeof(string)) return "Ljava/lang/String;";
        return "Ljava/lang/Object;";
    }
}
