namespace Engine.Java;

/// <summary>A Java object of a named class: its instance methods, and its class's static methods.</summary>
public sealed class JavaObject
{
    private readonly JavaClassSimulation _class;

    /// <summary>Constructs an object of <paramref name="className"/> with the arguments; Java exceptions when the class or constructor is missing.</summary>
    public JavaObject(string className, params object?[] args)
    {
        _class = JavaRegistry.Get(className);
        _class.Construct(args ?? Array.Empty<object?>());
    }

    internal JavaObject(JavaClassSimulation javaClass) => _class = javaClass;

    public string ClassName => _class.Name;

    /// <summary>Calls an instance method without result.</summary>
    public void Call(string method, params object?[] args)
        => _class.InvokeInstance(this, method, typeof(void), args ?? Array.Empty<object?>());

    /// <summary>Calls an instance method whose result is of type <typeparamref name="T"/>; null stays null.</summary>
    public T? Call<T>(string method, params object?[] args)
        => (T?)_class.InvokeInstance(this, method, typeof(T), args ?? Array.Empty<object?>());

    /// <summary>Calls a static method without result.</summary>
    public void CallStatic(string method, params object?[] args)
        => _class.InvokeStatic(method, typeof(void), args ?? Array.Empty<object?>());

    /// <summary>Calls a static method whose result is of type <typeparamref name="T"/> (boolean, int, String ...); null stays null.</summary>
    public T? CallStatic<T>(string method, params object?[] args)
        => (T?)_class.InvokeStatic(method, typeof(T), args ?? Array.Empty<object?>());
}
