using System.Globalization;
using System.Text;
using System.Text.Json;
using REzivod;
using static Core.ExchangeDefine;

namespace Core;

public static partial class CommonUtility
{
    private static readonly UTF8Encoding s_utf8NoBom = new(false);

    /// <summary>Suffix of the file a whole-file write goes to before it replaces its target.</summary>
    internal const string TempSuffix = ".tmp";

    // ---- enciphered text files ----

    /// <summary>Enciphers <paramref name="content"/> and, when that gave text, replaces <paramref name="filePath"/> with it.</summary>
    public static CSFuncResult EncodeToFileByAes(string? content, string? filePath, string? key)
    {
        var full = DataPathGuard.Writable(filePath, nameof(EncodeToFileByAes));
        if (full == null) return Refused(filePath, "");
        return EncodeToFileByAesCore(content, full, key);
    }

    internal static CSFuncResult EncodeToFileByAesCore(string? content, string filePath, string? key)
    {
        var result = AesEncryptorBase64(content, key);
        if (!result.IsOK) return result;
        try
        {
            if (!string.IsNullOrEmpty(result.RetStr)) WriteAllTextReplacing(filePath, result.RetStr);
        }
        catch (Exception e)
        {
            result.SetError(e, "");
        }
        return result;
    }

    /// <summary>
    /// Reads and deciphers a file written by <see cref="EncodeToFileByAes"/>. A missing or empty file is OK with no text;
    /// otherwise <c>IsOK</c> tells whether the plain text is non-empty.
    /// </summary>
    public static CSFuncResult DecodeFileByAes(string? fielPath, string? key)
    {
        var read = ReadFileChecked(fielPath, guarded: true, nameof(DecodeFileByAes));
        return DecodeText(read, key);
    }

    internal static CSFuncResult DecodeFileByAesCore(string? filePath, string? key)
        => DecodeText(ReadFileChecked(filePath, guarded: false, nameof(DecodeFileByAes)), key);

    private static CSFuncResult DecodeText(CSFuncResult read, string? key)
    {
        if (!read.IsOK || string.IsNullOrEmpty(read.RetStr)) return read;
        var result = new CSFuncResult();
        var plain = AesDecryptorBase64(read.RetStr, key);
        if (!plain.IsOK)
        {
            result.SetError(plain.ErrStr);
            return result;
        }
        result.RetStr = plain.RetStr;
        result.IsOK = !string.IsNullOrEmpty(plain.RetStr);
        return result;
    }

    /// <summary>Writes the whole text to a temporary file beside the target, then renames it over the target.</summary>
    internal static void WriteAllTextReplacing(string filePath, string text)
    {
        var temp = filePath + TempSuffix;
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = s_utf8NoBom.GetBytes(text);
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, filePath, overwrite: true);
    }

    // ---- reading and opening ----

    /// <summary>
    /// The whole text of a file, or of a URL ("://") fetched with a one-second time-out. A missing file is OK with no text.
    /// </summary>
    public static CSFuncResult ReadFile(string? filePath)
        => ReadFileChecked(filePath, guarded: true, nameof(ReadFile));

    private static CSFuncResult ReadFileChecked(string? filePath, bool guarded, string caller)
    {
        var result = new CSFuncResult();
        try
        {
            ArgumentNullException.ThrowIfNull(filePath);
            if (filePath.Contains("://", StringComparison.Ordinal))
            {
                var uri = new Uri(filePath);
                if (!uri.IsFile)
                {
                    result.RetStr = FetchText(uri);
                    return result;
                }
                filePath = uri.LocalPath;
            }
            if (guarded)
            {
                var full = DataPathGuard.Readable(filePath, caller);
                if (full == null) return Refused(filePath, "ReadFile Failed");
                filePath = full;
            }
            if (File.Exists(filePath)) result.RetStr = File.ReadAllText(filePath);
        }
        catch (Exception e)
        {
            result.SetError(e, "ReadFile Failed");
        }
        return result;
    }

    private static string FetchText(Uri uri)
    {
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new NotSupportedException("Unsupported scheme: " + uri.Scheme);
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        var request = client.GetByteArrayAsync(uri);
        // ReadFile is synchronous for callers; the fetch has a one-second time-out.
#pragma warning disable RS0030
        while (!request.Wait(100)) { }
        return Encoding.UTF8.GetString(request.Result);
#pragma warning restore RS0030
    }

    /// <summary>
    /// A writable stream at offset 0 of the file (not truncated); a missing file is created with its folder. Null on any error.
    /// </summary>
    public static FileStream? OpenFile(string? filePath)
    {
        var full = DataPathGuard.Writable(filePath, nameof(OpenFile));
        if (full == null) return null;
        try
        {
            if (!File.Exists(full))
            {
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            }
            return new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
        }
        catch (Exception)
        {
            return null;
        }
    }

    // ---- folders and files for the scripts ----

    /// <summary>Copies every file below <paramref name="fromPath"/> to the same place below <paramref name="toPath"/>, overwriting.</summary>
    public static CSFuncResult CopyDir(string? fromPath, string? toPath)
    {
        var from = DataPathGuard.Readable(fromPath, nameof(CopyDir));
        if (from == null) return Refused(fromPath, "");
        var to = DataPathGuard.Writable(toPath, nameof(CopyDir));
        if (to == null) return Refused(toPath, "");
        var result = new CSFuncResult();
        try
        {
            if (!Directory.Exists(from)) return result;
            foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(to, Path.GetRelativePath(from, file));
                var dir = Path.GetDirectoryName(target);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (File.Exists(target)) File.SetAttributes(target, FileAttributes.Normal);
                File.Copy(file, target, overwrite: true);
            }
        }
        catch (Exception e)
        {
            result.SetError(e, "");
        }
        return result;
    }

    public static CSFuncResult CreateDirectory(string? desDir)
    {
        var full = DataPathGuard.Writable(desDir, nameof(CreateDirectory));
        if (full == null) return Refused(desDir, "");
        var result = new CSFuncResult();
        try
        {
            if (!Directory.Exists(full)) Directory.CreateDirectory(full);
        }
        catch (Exception e)
        {
            result.SetError(e, "");
        }
        return result;
    }

    public static bool DirectoryExists(string? desDir)
    {
        var full = DataPathGuard.Readable(desDir, nameof(DirectoryExists));
        return full != null && Directory.Exists(full);
    }

    /// <summary>Deletes a folder with everything below it, read-only files included.</summary>
    public static CSFuncResult DeleteDir(string? dirPath)
    {
        var full = DataPathGuard.Writable(dirPath, nameof(DeleteDir));
        if (full == null) return Refused(dirPath, "DeleteDir Failed");
        var result = new CSFuncResult();
        try
        {
            if (!Directory.Exists(full)) return result;
            foreach (var file in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories))
            {
                File.SetAttributes(file, FileAttributes.Normal);
                File.Delete(file);
            }
            Directory.Delete(full, recursive: true);
        }
        catch (Exception e)
        {
            result.SetError(e, "DeleteDir Failed");
        }
        return result;
    }

    /// <summary>Sets the length of an existing file.</summary>
    public static CSFuncResult TruncateFile(string? fPath, long size)
    {
        var full = DataPathGuard.Writable(fPath, nameof(TruncateFile));
        if (full == null) return Refused(fPath, "Truncate file failed");
        var result = new CSFuncResult();
        try
        {
            using var fs = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            fs.SetLength(size);
        }
        catch (Exception e)
        {
            result.SetError(e, "Truncate file failed");
        }
        return result;
    }

    /// <summary>
    /// Writes the object as JSON indented by four blanks; without a path, the command-line parameter "jsonpath" (split at "#") gives it.
    /// </summary>
    public static void ExportJson(object? jsonData, string? targetPath)
    {
        try
        {
            // A path given by the caller must lie in the data folders; the operator's command line may name any.
            var full = targetPath != null ? DataPathGuard.Writable(targetPath, nameof(ExportJson)) : GetParam("jsonpath", "#");
            if (string.IsNullOrEmpty(full)) return;
            var options = new JsonSerializerOptions { WriteIndented = true, IndentSize = 4, IncludeFields = true };
            var text = jsonData == null ? "null" : JsonSerializer.Serialize(jsonData, jsonData.GetType(), options);
            File.WriteAllText(full, text, s_utf8NoBom);
        }
        catch (Exception e)
        {
            Log.Error(GetExceptionDesc(e, "ExportJson"));
        }
    }

    // ---- the built-in file list ----

    /// <summary>Rewrites the built-in file list: the MD5 of every file below the streaming assets and the time it was made.</summary>
    public static void GenStreamingAssetsMD5File()
    {
        try
        {
            var streaming = Path.GetFullPath(Engine.Application.StreamingAssetsPath);
            var listPath = Path.Combine(streaming, CommonConfig.BuiltInMD5CacheName);
            if (File.Exists(listPath)) File.Delete(listPath);
            var entries = new Dictionary<string, string>(StringComparer.Ordinal);
            if (Directory.Exists(streaming))
            {
                var prefix = streaming.Replace("\\", "/", StringComparison.Ordinal).TrimEnd('/') + "/";
                foreach (var file in Directory.EnumerateFiles(streaming, "*", SearchOption.AllDirectories))
                {
                    if (file.EndsWith(".meta", StringComparison.Ordinal)) continue;
                    if (string.Equals(Path.GetFullPath(file), listPath, StringComparison.Ordinal)) continue;
                    var name = file.Replace("\\", "/", StringComparison.Ordinal);
                    if (name.StartsWith(prefix, StringComparison.Ordinal)) name = name[prefix.Length..];
                    if (CalFileMD5Core(file, out var md5)) entries[name] = md5;
                }
            }
            entries[CommonConfig.TimeStampFlag] =
                new DateTimeOffset(Engine.Time.Now).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
            var json = JsonSerializer.Serialize(entries, ResourceUtility.JsonOptions);
            var written = EncodeToFileByAesCore(json, listPath, CommonConfig.AesKey);
            if (!written.IsOK) Log.Error(written.ErrStr ?? "GenStreamingAssetsMD5File failed");
        }
        catch (Exception e)
        {
            Log.Error(GetExceptionDesc(e, "GenStreamingAssetsMD5File"));
        }
    }

    private static CSFuncResult Refused(string? path, string extra)
    {
        var result = new CSFuncResult();
        result.SetError(DataPathGuard.Refusal(path), extra);
        return result;
    }
}
