using System.Security.Cryptography;
using System.Text;
using Engine;

namespace RemoteDebugger;

/// <summary>
/// The session token of the device debug service: <see cref="RemoteDebugSettings.Token"/> or 128 random bits, made
/// once per process, printed to standard output and written, readable by its owner only, to "debug/token" in the
/// persistent data folder. It never goes to the engine log, which the service serves and the client uploads.
/// </summary>
internal static class DebugToken
{
    public const string HeaderName = "X-Debug-Token";
    public const string QueryKey = "token";
    public const string FileName = "debug/token";

    private static readonly object s_lock = new();
    private static byte[]? s_digest;

    /// <summary>Makes the token when there is none yet; safe from any thread.</summary>
    public static void Ensure()
    {
        lock (s_lock)
        {
            if (s_digest is not null) return;
            var token = string.IsNullOrEmpty(RemoteDebugSettings.Token)
                ? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))
                : RemoteDebugSettings.Token;
            s_digest = Digest(token);
            Console.WriteLine("remote debug token: " + token);
            try
            {
                Write(token);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogError("the remote debug token was not written to " + FileName + ": " + ex.Message);
            }
        }
    }

    /// <summary>Whether <paramref name="given"/> is the token; compared in constant time. False before <see cref="Ensure"/>.</summary>
    public static bool Accepts(string? given)
    {
        byte[]? expected;
        lock (s_lock) expected = s_digest;
        if (expected is null || given is null) return false;
        return CryptographicOperations.FixedTimeEquals(Digest(given), expected);
    }

    // Equal-length digests, so the comparison's time says nothing of the token's length either.
    private static byte[] Digest(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));

    private static void Write(string token)
    {
        var path = Path.Combine(Application.PersistentDataPath, FileName);
        var folder = Path.GetDirectoryName(path)!;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(path, token);
            return;
        }
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // A file that exists keeps its mode when it is replaced, so it goes first.
        File.Delete(path);
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
        };
        using (var stream = new FileStream(path, options))
        using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
            writer.Write(token);
    }

    internal static void ResetForTests()
    {
        lock (s_lock) s_digest = null;
    }
}
