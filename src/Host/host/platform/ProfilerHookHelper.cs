namespace REzivod;

/// <summary>Hooks for a profiler that this build does not carry.</summary>
public static class ProfilerHookHelper
{
    public static bool uiActive;

    public static void SetUIActive()
    {
    }

    public static void StaticInit()
    {
    }

    internal static void ResetForTests() => uiActive = false;
}
