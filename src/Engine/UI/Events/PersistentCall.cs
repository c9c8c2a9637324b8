using System.Reflection;

namespace Engine.UI;

/// <summary>What a template's listener passes to its method.</summary>
public enum PersistentArgumentMode
{
    /// <summary>The event's own argument (nothing for an event without one).</summary>
    EventDefined,
    Void,
    Object,
    Int,
    Float,
    String,
    Bool,
}

/// <summary>
/// A listener saved in a template: a public method of a target object (a component or a scene object), called
/// with the event's argument or a fixed one. Copies of the template call the copy of the target.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    private EngineObject? _target;
    private string _methodName = "";
    private PersistentArgumentMode _mode;
    private EngineObject? _objectArgument;
    private int _intArgument;
    private float _floatArgument;
    private string _stringArgument = "";
    private bool _boolArgument;

    [NonSerialized] private MethodInfo? _method;
    [NonSerialized] private Type? _resolvedFor;
    [NonSerialized] private object?[]? _arguments;

    public PersistentCall()
    {
    }

    public PersistentCall(EngineObject target, string methodName, PersistentArgumentMode mode = PersistentArgumentMode.EventDefined)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        _target = target;
        _methodName = methodName;
        _mode = mode;
    }

    public EngineObject? Target => _target;

    public string MethodName => _methodName;

    public PersistentArgumentMode Mode => _mode;

    public static PersistentCall WithInt(EngineObject target, string methodName, int value)
        => new(target, methodName, PersistentArgumentMode.Int) { _intArgument = value };

    public static PersistentCall WithFloat(EngineObject target, string methodName, float value)
        => new(target, methodName, PersistentArgumentMode.Float) { _floatArgument = value };

    public static PersistentCall WithString(EngineObject target, string methodName, string value)
        => new(target, methodName, PersistentArgumentMode.String) { _stringArgument = value ?? "" };

    public static PersistentCall WithBool(EngineObject target, string methodName, bool value)
        => new(target, methodName, PersistentArgumentMode.Bool) { _boolArgument = value };

    public static PersistentCall WithObject(EngineObject target, string methodName, EngineObject? value)
        => new(target, methodName, PersistentArgumentMode.Object) { _objectArgument = value };

    /// <summary>
    /// Calls the method; a dead target is skipped, a method that cannot be found is logged once and skipped, and
    /// an exception of the method is logged.
    /// </summary>
    /// <param name="eventArgumentType">The event's argument type; null for an event without one.</param>
    internal void Invoke(Type? eventArgumentType, object? eventArgument)
    {
        if (!_target.IsAlive()) return;
        if (!ReferenceEquals(_resolvedFor, eventArgumentType ?? typeof(void))) Resolve(eventArgumentType);
        if (_method is null) return;
        var args = _arguments!;
        if (args.Length == 1) args[0] = Argument(eventArgument);
        try
        {
            _method.Invoke(_target, args);
        }
        catch (TargetInvocationException ex)
        {
            EngineLog.LogException(ex.InnerException ?? ex, _target as EngineObject);
        }
    }

    private object? Argument(object? eventArgument) => _mode switch
    {
        PersistentArgumentMode.EventDefined => eventArgument,
        PersistentArgumentMode.Object => _objectArgument.IsAlive() ? _objectArgument : null,
        PersistentArgumentMode.Int => _intArgument,
        PersistentArgumentMode.Float => _floatArgument,
        PersistentArgumentMode.String => _stringArgument,
        PersistentArgumentMode.Bool => _boolArgument,
        _ => null,
    };

    private void Resolve(Type? eventArgumentType)
    {
        _resolvedFor = eventArgumentType ?? typeof(void);
        _method = null;
        _arguments = Array.Empty<object?>();
        var parameter = _mode switch
        {
            PersistentArgumentMode.EventDefined => eventArgumentType,
            PersistentArgumentMode.Object => _objectArgument?.GetType() ?? typeof(EngineObject),
            PersistentArgumentMode.Int => typeof(int),
            PersistentArgumentMode.Float => typeof(float),
            PersistentArgumentMode.String => typeof(string),
            PersistentArgumentMode.Bool => typeof(bool),
            _ => null,
        };
        foreach (var m in _target!.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != _methodName || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (parameter is null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(parameter))
            {
                _method = m;
                _arguments = new object?[ps.Length];
                return;
            }
        }
        var wanted = parameter is null ? "no argument" : $"one {parameter.Name} argument";
        EngineLog.OwnError($"A listener's method {_target.GetType().Name}.{_methodName} with {wanted} does not exist; the listener is skipped.");
    }
}
