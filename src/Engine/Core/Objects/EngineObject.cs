using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>Base of everything the engine owns: a name, an instance id and a destroyed state.</summary>
public abstract class EngineObject
{
    [NoReset("ids only need to differ; objects of earlier tests may still hold theirs")]
    private static int s_nextInstanceId;

    private readonly int _instanceId = Interlocked.Increment(ref s_nextInstanceId);
    private string _name = "";
    // A name given as a text and a number, written out when it is next read.
    private string? _namePrefix;
    private int _nameNumber;

    public virtual string Name
    {
        get
        {
            if (_namePrefix is null) return _name;
            _name = _namePrefix + _nameNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _namePrefix = null;
            return _name;
        }
        set
        {
            _name = value ?? "";
            _namePrefix = null;
        }
    }

    /// <summary>
    /// Names the object <paramref name="prefix"/> followed by <paramref name="number"/> ("cell_12"); the text is
    /// made only when the name is read, so objects renamed every frame and never asked cost nothing.
    /// </summary>
    public void SetName(string prefix, int number)
    {
        _namePrefix = prefix ?? "";
        _nameNumber = number;
    }

    /// <summary>True from the moment the object is destroyed or queued for destruction.</summary>
    internal bool IsDestroyed { get; set; }

    /// <summary>True once the object's destruction has run and it left its scene.</summary>
    internal bool IsRemoved { get; set; }

    public int GetInstanceID() => _instanceId;

    /// <summary>Makes the next object's id <paramref name="next"/> and returns what it would have been; tests only.</summary>
    internal static int SetNextInstanceIdForTests(int next) => Interlocked.Exchange(ref s_nextInstanceId, next - 1) + 1;

    /// <summary>A copy of an object that lives outside scenes (assets); null when the kind cannot be copied.</summary>
    protected virtual EngineObject? CreateCopy() => null;

    internal EngineObject? CreateCopyInternal() => CreateCopy();

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the frame (after <paramref name="delaySeconds"/> of scaled time); it counts as dead at once.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f) => Lifecycle.Destroy(obj, delaySeconds);

    /// <summary>Destroys the object now, running its disable and destroy callbacks.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Lifecycle.DestroyImmediate(obj);

    /// <summary>Copies a scene object's hierarchy (or the hierarchy of a component's object, returning the copy's component).</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, false, null);

    /// <summary>Copies under <paramref name="parent"/>, keeping the original's local pose or, with <paramref name="worldPositionStays"/>, its world pose.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
        => Cloner.Instantiate(original, parent, worldPositionStays, null);

    /// <summary>Copies at a world position and rotation, optionally under a parent.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
        => Cloner.Instantiate(original, parent, true, (position, rotation));
}

public static class EngineObjectExtensions
{
    /// <summary>The one liveness test: false for null and for destroyed objects.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
