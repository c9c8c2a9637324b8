namespace Engine.Java;

/// <summary>
/// Desktop simulation of the application's Java utility class: its static <c>instance()</c> hands out the one
/// utility object, whose <c>isEmulator(context)</c> answers <see cref="IsEmulator"/> (false unless a test sets it).
/// </summary>
public sealed class AndroidAPISimulation : JavaClassSimulation
{
    public const string ClassName = "com.zolvane.rezivod.AndroidAPI";

    private readonly JavaObject _instance;
    private volatile bool _isEmulator;

    public AndroidAPISimulation() : base(ClassName)
    {
        _instance = NewObject();
        AddStaticMethod("instance", typeof(JavaObject), Type.EmptyTypes, _ => _instance);
        AddMethod("isEmulator", typeof(bool), new[] { typeof(JavaObject) }, (_, _) => _isEmulator);
    }

    /// <summary>What <c>isEmulator</c> answers.</summary>
    public bool IsEmulator
    {
        get => _isEmulator;
        set => _isEmulator = value;
    }
}
