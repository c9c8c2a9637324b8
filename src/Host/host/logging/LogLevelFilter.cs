using Engine;

namespace REzivod;

/// <summary>The process-wide log level and whether a record of a kind passes it.</summary>
internal static class LogLevelFilter
{
    private static volatile LogLevel s_level = LogLevel.Debug;

    /// <summary><see cref="LogLevel.Debug"/> at start.</summary>
    public static LogLevel Level
    {
        get => s_level;
        set => s_level = value;
    }

    /// <summary>Plain messages need <see cref="LogLevel.Info"/>, warnings <see cref="LogLevel.Warning"/>, the rest <see cref="LogLevel.Error"/>.</summary>
    public static LogLevel LevelOf(LogType type) => type switch
    {
        LogType.Log => LogLevel.Info,
        LogType.Warning => LogLevel.Warning,
        _ => LogLevel.Error,
    };

    public static bool Passes(LogLevel level) => s_level >= level;

    public static bool Passes(LogType type) => s_level >= LevelOf(type);

    internal static void ResetForTests() => s_level = LogLevel.Debug;
}
