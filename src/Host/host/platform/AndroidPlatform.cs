using Engine.Java;

namespace REzivod;

/// <summary>The Android edition of the platform queries: it asks the application's Java utility class.</summary>
public sealed class AndroidPlatform : BasePlatform
{
    public const string AndroidAPIClassName = "com.zolvane.rezivod.AndroidAPI";
    public const string EnginePlayerClassName = "engine.android.EnginePlayer";

    private static JavaClass? s_androidAPI;
    private static JavaClass? s_enginePlayer;
    private static JavaObject? s_context;
    private static JavaObject? s_utility;

    public AndroidPlatform() => EnsureJavaSide();

    /// <summary>The application's utility class, the engine's player class, its current activity and the utility object.</summary>
    private static void EnsureJavaSide()
    {
        if (s_utility != null) return;
        s_androidAPI = new JavaClass(AndroidAPIClassName);
        s_enginePlayer = new JavaClass(EnginePlayerClassName);
        s_context = s_enginePlayer.GetStatic<JavaObject>("currentActivity");
        s_utility = s_androidAPI.CallStatic<JavaObject>("instance");
    }

    public override bool IsEmulator()
    {
        EnsureJavaSide();
        var answer = s_utility!.Call<bool>("isEmulator", s_context);
        Log.Info("AndroidPlatform: IsEmulator" + answer);
        return answer;
    }

    /// <summary>Forgets the Java side, so the next use takes it again.</summary>
    internal static new void ResetForTests()
    {
        s_androidAPI = null;
        s_enginePlayer = null;
        s_context = null;
        s_utility = null;
    }
}
