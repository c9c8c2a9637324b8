namespace Engine.Rendering;

/// <summary>The rendering quality levels and the one in use.</summary>
public static class QualitySettings
{
    private static readonly string[] s_names = { "Low", "Medium", "High" };
    private const int DefaultLevel = 2;

    private static int s_level = DefaultLevel;

    /// <summary>The level names, lowest first.</summary>
    public static IReadOnlyList<string> Names => s_names;

    /// <summary>The index of the current quality level.</summary>
    public static int GetQualityLevel() => s_level;

    public static void SetQualityLevel(int index)
    {
        if (index < 0 || index >= s_names.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"quality level is 0 to {s_names.Length - 1}");
        s_level = index;
    }

    /// <summary>The render pipeline asset in use; null for the built-in drawing.</summary>
    public static RenderPipelineAsset? RenderPipeline { get; set; }

    internal static void ResetForTests()
    {
        s_level = DefaultLevel;
        RenderPipeline = null;
    }
}
