namespace Engine.Java;

/// <summary>A handle on a Java class, through which its static methods and static fields are reached.</summary>
public sealed class JavaClass
{
    private readonly JavaClassSimulation _class;

    /// <summary>The class of that name; a Java class-not-found exception when there is none.</summary>
    public JavaClass(string className) => _class = JavaRegistry.Get(className);

    public string ClassName => _class.Name;

    public void CallStatic(string method, params object?[] args)
        => _class.InvokeStatic(method, typeof(void), args ?? Array.Empty<object?>());

    public T? CallStatic<T>(string method, params object?[] args)
        => (T?)_class.InvokeStatic(method, typeof(T), args ?? Array.Empty<object?>());

    /// <summary>The value of a static field of type <typeparamref name="T"/>; a Java exception when there is no such field.</summary>
    public T? GetStatic<T>(string field) => (T?)_class.GetStaticField(field, typeof(T));
}
