namespace Engine.Java;

/// <summary>The Java classes this runtime knows, by fully qualified name. Safe from any thread.</summary>
public static class JavaRegistry
{
    private static readonly Dictionary<string, JavaClassSimulation> s_classes = new(StringComparer.Ordinal);

    static JavaRegistry() => RegisterDefaults();

    /// <summary>Registers a class, replacing one of the same name.</summary>
    public static void Register(JavaClassSimulation javaClass)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        lock (s_classes) s_classes[javaClass.Name] = javaClass;
    }

    public static bool IsRegistered(string className)
    {
        lock (s_classes) return s_classes.ContainsKey(className);
    }

    /// <summary>The class of that name, or null.</summary>
    public static JavaClassSimulation? Find(string className)
    {
        lock (s_classes) return s_classes.TryGetValue(className, out var c) ? c : null;
    }

    /// <summary>The class of that name; a Java class-not-found exception when there is none.</summary>
    internal static JavaClassSimulation Get(string className)
        => Find(className) ?? throw new JavaClassNotFoundException(className);

    private static void RegisterDefaults()
    {
        Register(new ZVXBridgeSimulation());
        Register(new AndroidAPISimulation());
        Register(new EnginePlayerSimulation());
    }

    /// <summary>Back to the default classes, each in its start state.</summary>
    internal static void ResetForTests()
    {
        lock (s_classes)
        {
            s_classes.Clear();
            RegisterDefaults();
        }
    }
}
