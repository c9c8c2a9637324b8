using Engine;
using Engine.Assets;

namespace ZvListView;

/// <summary>
/// Loads the list view's sample scenes one at a time beside the game: a sample scene loads additively and, once
/// it is in, the sample scene shown before is unloaded. An empty name, or the scene shown, loads nothing.
/// </summary>
/// <remarks>Main thread only.</remarks>
public static class SampleScenes
{
    private static string? s_current;

    /// <summary>The sample scene shown last; null before the first.</summary>
    public static string? Current => s_current;

    public static void Load(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == s_current) return;
        var op = SceneLoader.LoadSceneAsync(name, LoadSceneMode.Additive);
        if (op is null) return;
        op.Completed += _ =>
        {
            var previous = s_current;
            s_current = name;
            if (previous is not null && previous != name) SceneLoader.UnloadSceneAsync(previous);
        };
    }

    internal static void ResetForTests() => s_current = null;
}
