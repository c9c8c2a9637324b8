namespace Engine.Crash;

/// <summary>The crash-reporting client's settings: the application id it is started with.</summary>
public static class CrashReporterSettings
{
    public const string DefaultAppId = "b3d91c0e57";

    private static string s_appId = DefaultAppId;

    /// <summary>The application id: 10 hexadecimal digits.</summary>
    /// <exception cref="ArgumentException">The value is not 10 hexadecimal digits.</exception>
    public static string AppId
    {
        get => s_appId;
        set
        {
            if (value is null || value.Length != 10 || !value.All(char.IsAsciiHexDigit))
                throw new ArgumentException($"The crash-reporting app id is 10 hexadecimal digits, not '{value}'.", nameof(value));
            s_appId = value;
        }
    }

    internal static void ResetForTests() => s_appId = DefaultAppId;
}
