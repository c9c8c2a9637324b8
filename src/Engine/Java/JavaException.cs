namespace Engine.Java;

/// <summary>A Java exception raised to the managed caller of a Java call.</summary>
public class JavaException : Exception
{
    public JavaException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>The named Java class is not known to the runtime.</summary>
public sealed class JavaClassNotFoundException : JavaException
{
    public JavaClassNotFoundException(string className)
        : base("java.lang.ClassNotFoundException: " + className) => ClassName = className;

    public string ClassName { get; }
}

/// <summary>No method (or constructor) of that name, argument types and result type exists in the class.</summary>
public sealed class JavaMethodNotFoundException : JavaException
{
    public JavaMethodNotFoundException(string className, string method, string signature, bool isStatic)
        : base($"java.lang.NoSuchMethodError: no {(isStatic ? "static " : "")}method with name='{method}' signature='{signature}' in class L{className.Replace('.', '/')};")
    {
        ClassName = className;
        Method = method;
        Signature = signature;
    }

    public string ClassName { get; }
    public string Method { get; }
    public string Signature { get; }
}

/// <summary>No static field of that name and type exists in the class.</summary>
public sealed class JavaFieldNotFoundException : JavaException
{
    public JavaFieldNotFoundException(string className, string field, string signature)
        : base($"java.lang.NoSuchFieldError: no static field with name='{field}' signature='{signature}' in class L{className.Replace('.', '/')};")
    {
        ClassName = className;
        Field = field;
    }

    public string ClassName { get; }
    public string Field { get; }
}
