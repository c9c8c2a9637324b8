namespace Engine.Java;

/// <summary>
/// Desktop simulation of the engine's Java player class: its static field <c>currentActivity</c> holds the one
/// activity of the process, which Java utilities take as their context. The activity's
/// <c>getSystemService("vibrator")</c> hands out the one vibrator service, whose <c>vibrate(long)</c> and
/// <c>cancel()</c> are recorded in <see cref="JavaCallLog"/>; other service names give null.
/// </summary>
public sealed class EnginePlayerSimulation : JavaClassSimulation
{
    public const string ClassName = "engine.android.EnginePlayer";
    public const string ActivityClassName = "engine.android.EngineActivity";
    public const string VibratorClassName = "android.os.Vibrator";
    public const string CurrentActivityField = "currentActivity";
    public const string VibratorService = "vibrator";

    public EnginePlayerSimulation() : base(ClassName)
    {
        var vibrator = new JavaClassSimulation(VibratorClassName)
            .AddMethod("vibrate", typeof(void), new[] { typeof(long) }, (_, _) => null)
            .AddMethod("cancel", typeof(void), Type.EmptyTypes, (_, _) => null);
        Vibrator = vibrator.NewObject();
        var activity = new JavaClassSimulation(ActivityClassName)
            .AddMethod("getSystemService", typeof(JavaObject), new[] { typeof(string) }, (_, args) => (string?)args[0] == VibratorService ? Vibrator : null);
        Activity = activity.NewObject();
        AddStaticField(CurrentActivityField, typeof(JavaObject), () => Activity);
    }

    /// <summary>The activity that <c>currentActivity</c> holds.</summary>
    public JavaObject Activity { get; }

    /// <summary>The vibrator service the activity hands out.</summary>
    public JavaObject Vibrator { get; }
}
