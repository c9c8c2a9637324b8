namespace Engine.Java;

/// <summary>
/// Desktop simulation of the engine's Java player class: its static field <c>currentActivity</c> holds the one
/// activity of the process, which Java utilities take as their context.
/// </summary>
public sealed class EnginePlayerSimulation : JavaClassSimulation
{
    public const string ClassName = "engine.android.EnginePlayer";
    public const string ActivityClassName = "engine.android.EngineActivity";
    public const string CurrentActivityField = "currentActivity";

    public EnginePlayerSimulation() : base(ClassName)
    {
        Activity = new JavaClassSimulation(ActivityClassName).NewObject();
        AddStaticField(CurrentActivityField, typeof(JavaObject), () => Activity);
    }

    /// <summary>The activity that <c>currentActivity</c> holds.</summary>
    public JavaObject Activity { get; }
}
