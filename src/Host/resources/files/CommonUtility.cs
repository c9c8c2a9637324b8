using System.Globalization;
using System.Net;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using REzivod;
using static Core.ExchangeDefine;

namespace Core;

/// <summary>
/// Hash, cipher, text and file helpers shared by the location registry, the patch workers and the scripts.
/// None of them raises: failures come back as a <see cref="CSFuncResult"/> with <c>IsOK</c> false, or as none or false.
/// Every call makes its own hash and cipher objects, so the helpers may run on any thread.
/// </summary>
public static partial class CommonUtility
{
    /// <summary>Read size of the streamed MD5.</summary>
    internal const int HashBufferSize = 1 << 20;

    // ---- hashes ----

    /// <summary>MD5 of the bytes as 32 lower-case hexadecimal digits; "" for null.</summary>
    public static string CalBytesMD5(byte[]? bytes)
    {
        if (bytes == null) return "";
        return ToHexString(MD5.HashData(bytes));
    }

    /// <summary>Two lower-case hexadecimal digits per byte.</summary>
    public static string ToHexString(byte[]? bytes)
        => bytes == null ? "" : Convert.ToHexStringLower(bytes);

    /// <summary>MD5 of the rest of a stream as 32 lower-case hexadecimal digits; "" when reading fails.</summary>
    public static string CalStreamMD5(Stream? stream)
    {
        if (stream == null) return "";
        try
        {
            return HashStream(stream);
        }
        catch (Exception)
        {
            return "";
        }
    }

    /// <summary><paramref name="fileMd5"/> is the MD5 of the file's content; false when it is missing or unreadable.</summary>
    public static bool CalFileMD5(string? filePath, out string fileMd5)
    {
        fileMd5 = "";
        var full = DataPathGuard.Readable(filePath, nameof(CalFileMD5));
        return full != null && CalFileMD5Core(full, out fileMd5);
    }

    internal static bool CalFileMD5Core(string filePath, out string fileMd5)
    {
        fileMd5 = "";
        try
        {
            if (!File.Exists(filePath)) return false;
            // Unbuffered stream: the hash loop reads in large blocks itself.
            using var fs = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            fileMd5 = HashStream(fs);
            return true;
        }
        catch (Exception)
        {
            fileMd5 = "";
            return false;
        }
    }

    private static string HashStream(Stream stream)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[HashBufferSize];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0) md5.AppendData(buffer, 0, read);
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    /// <summary>MD5 of the ASCII bytes of the text.</summary>
    public static CSFuncResult CalStringMD5(string? content)
    {
        var result = new CSFuncResult();
        try
        {
            ArgumentNullException.ThrowIfNull(content);
            result.RetStr = CalBytesMD5(Encoding.ASCII.GetBytes(content));
        }
        catch (Exception e)
        {
            result.SetError(e, "Cal md5 error");
        }
        return result;
    }

    // ---- AES-256-ECB with Base64 ----

    /// <summary>Base64 of the AES-ECB-PKCS7 cipher text of the UTF-8 text, under the UTF-8 bytes of <paramref name="key"/>.</summary>
    public static CSFuncResult AesEncryptorBase64(string? encryptStr, string? key)
    {
        var result = new CSFuncResult();
        try
        {
            ArgumentNullException.ThrowIfNull(encryptStr);
            using var aes = CreateAes(key);
            result.RetStr = Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(encryptStr), PaddingMode.PKCS7));
        }
        catch (Exception e)
        {
            result.SetError(e, "");
        }
        return result;
    }

    /// <summary>Base64-decodes, deciphers and gives the UTF-8 text in <c>RetStr</c>.</summary>
    public static CSFuncResult AesDecryptorBase64(string? decryptStr, string? key)
    {
        var result = new CSFuncResult();
        try
        {
            ArgumentNullException.ThrowIfNull(decryptStr);
            using var aes = CreateAes(key);
            result.RetStr = Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(decryptStr), PaddingMode.PKCS7));
        }
        catch (Exception e)
        {
            result.SetError(e, "");
        }
        return result;
    }

    private static Aes CreateAes(string? key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes;
    }

    // ---- other ciphers and codings ----

    /// <summary>"" for null or empty, else the UTF-8 text of the Base64 bytes ("" when they are not Base64).</summary>
    public static string DecodeBase64String(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(value));
        }
        catch (Exception e)
        {
            Log.Error(GetExceptionDesc(e, "DecodeBase64String"));
            return "";
        }
    }

    /// <summary>RSA with OAEP padding; <paramref name="key"/> is the Base64 form of the public key's XML description.</summary>
    public static CSFuncResult RSAEncrypt(string? key, string? inputStr)
    {
        var result = new CSFuncResult();
        try
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(inputStr);
            using var rsa = RSA.Create();
            rsa.FromXmlString(Encoding.UTF8.GetString(Convert.FromBase64String(key)));
            result.RetStr = Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(inputStr), RSAEncryptionPadding.OaepSHA1));
        }
        catch (Exception e)
        {
            result.SetError(e, "");
        }
        return result;
    }

    /// <summary>RC4 under the UTF-8 bytes of <paramref name="key"/>: UTF-8 text in, Base64 out.</summary>
    public static CSFuncResult RC4Encrypt(string? key, string? inputStr)
    {
        var result = new CSFuncResult();
        try
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(inputStr);
            result.RetStr = Convert.ToBase64String(RC4(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(inputStr)));
        }
        catch (Exception e)
        {
            result.SetError(e, "");
        }
        return result;
    }

    /// <summary>RC4 under the UTF-8 bytes of <paramref name="key"/>: Base64 in, UTF-8 text out.</summary>
    public static CSFuncResult RC4Decrypt(string? key, string? inputStr)
    {
        var result = new CSFuncResult();
        try
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(inputStr);
            result.RetStr = Encoding.UTF8.GetString(RC4(Encoding.UTF8.GetBytes(key), Convert.FromBase64String(inputStr)));
        }
        catch (Exception e)
        {
            result.SetError(e, "");
        }
        return result;
    }

    internal static byte[] RC4(byte[] key, byte[] data)
    {
        if (key.Length == 0) throw new ArgumentException("RC4 key is empty", nameof(key));
        var s = new byte[256];
        for (int i = 0; i < 256; i++) s[i] = (byte)i;
        for (int i = 0, j = 0; i < 256; i++)
        {
            j = (j + s[i] + key[i % key.Length]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
        }
        var output = new byte[data.Length];
        for (int n = 0, i = 0, j = 0; n < data.Length; n++)
        {
            i = (i + 1) & 0xFF;
            j = (j + s[i]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
            output[n] = (byte)(data[n] ^ s[(s[i] + s[j]) & 0xFF]);
        }
        return output;
    }

    // ---- exception texts ----

    /// <summary><paramref name="prefix"/> + "\nMessage:" + message + " \nStackTrace:" + stack trace.</summary>
    public static string GetExceptionDesc(Exception? e, string? prefix)
        => (prefix ?? "") + "\nMessage:" + e?.Message + " \nStackTrace:" + e?.StackTrace;

    /// <summary>The body of a finished web request, or an empty array when it has none.</summary>
    public static byte[] GetBytesFromStagehostWebRequest(Engine.Networking.WebRequest? uwr)
        => uwr is { IsDone: true, Data: { } data } ? data : Array.Empty<byte>();

    // ---- times, parameters, application ----

    /// <summary>The date and time formatted "yyyyMMddHHmmssffff".</summary>
    public static string GetTimestamp(DateTime value)
        => value.ToString("yyyyMMddHHmmssffff", CultureInfo.InvariantCulture);

    /// <summary>Whole seconds since local midnight.</summary>
    public static int GetTotalSecondsOfDay()
        => (int)Engine.Time.Now.TimeOfDay.TotalSeconds;

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long Timestamp()
        => new DateTimeOffset(Engine.Time.Now).ToUnixTimeMilliseconds();

    /// <summary>The second part of the first command-line argument that starts with <paramref name="paramName"/>, split at <paramref name="seprator"/>.</summary>
    public static string? GetParam(string? paramName, string? seprator)
    {
        if (string.IsNullOrEmpty(paramName) || string.IsNullOrEmpty(seprator)) return null;
        try
        {
            foreach (var arg in CommandLineArgs())
            {
                if (!arg.StartsWith(paramName, StringComparison.Ordinal)) continue;
                var parts = arg.Split(seprator);
                return parts.Length > 1 ? parts[1] : null;
            }
        }
        catch (Exception e)
        {
            Log.Error(GetExceptionDesc(e, "GetParam"));
        }
        return null;
    }

    /// <summary>The process command line; tests replace it.</summary>
    internal static Func<string[]> CommandLineArgs = Environment.GetCommandLineArgs;

    public static void QuitApp() => Engine.Application.Quit();

    /// <summary>On Android, the available bytes of the data directory as decimal text.</summary>
    public static CSFuncResult GetCurrentFreeDiskSize()
    {
        var result = new CSFuncResult();
        try
        {
            if (Engine.Application.Platform == Engine.PlatformKind.Android)
            {
                var drive = new DriveInfo(Engine.Application.PersistentDataPath);
                result.RetStr = drive.AvailableFreeSpace.ToString(CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e)
        {
            result.SetError(e, "");
        }
        return result;
    }

    /// <summary>A literal address as it stands, otherwise the first address the name resolves to.</summary>
    public static CSFuncResult Hostname2IP(string? hostname)
    {
        var result = new CSFuncResult();
        try
        {
            ArgumentException.ThrowIfNullOrEmpty(hostname);
            if (IPAddress.TryParse(hostname, out _))
            {
                result.RetStr = hostname;
                return result;
            }
            var addresses = Dns.GetHostAddresses(hostname);
            if (addresses.Length == 0) throw new InvalidOperationException("No address for " + hostname);
            result.RetStr = addresses[0].ToString();
        }
        catch (Exception e)
        {
            result.SetError(e, "Get IP Address Error");
        }
        return result;
    }

    /// <summary>Even-odd crossing test of a point against a polygon.</summary>
    public static bool IsPointInsidePolygon(Vector2 point, IList<Vector2>? polygon)
    {
        if (polygon == null) return false;
        bool inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var vi = polygon[i];
            var vj = polygon[j];
            if ((vi.Y > point.Y) != (vj.Y > point.Y))
            {
                float crossX = vi.X + (point.Y - vi.Y) * (vj.X - vi.X) / (vj.Y - vi.Y);
                if (point.X < crossX) inside = !inside;
            }
        }
        return inside;
    }

    internal static void ResetForTests()
    {
        CommandLineArgs = Environment.GetCommandLineArgs;
    }
}
