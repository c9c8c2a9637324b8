using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Key-value preferences kept across runs in one file, "PlayerPrefs.json" in the persistent data folder. Every
/// change is written at once, through a temporary file and a rename, so a crash leaves the old or the new file.
/// A key holds one text, integer or float; reading it as another kind gives the default.
/// </summary>
/// <remarks>Safe from any thread.</remarks>
public static class PlayerPrefs
{
    public const string FileName = "PlayerPrefs.json";

    private enum Kind { Text, Integer, Float }

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, (Kind kind, object value)> s_values = new(StringComparer.Ordinal);
    private static string? s_loadedFrom;

    /// <summary>The preferences file of the current persistent data folder.</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock) return Values.ContainsKey(key);
    }

    public static string GetString(string key, string defaultValue = "") => Get(key, Kind.Text, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => Get(key, Kind.Integer, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, Kind.Float, defaultValue);

    public static void SetString(string key, string value) => Set(key, Kind.Text, value ?? throw new ArgumentNullException(nameof(value)));

    public static void SetInt(string key, int value) => Set(key, Kind.Integer, value);

    public static void SetFloat(string key, float value) => Set(key, Kind.Float, value);

    /// <summary>Removes the key; nothing happens when it is absent.</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            if (Values.Remove(key)) Write();
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            Values.Clear();
            Write();
        }
    }

    private static T Get<T>(string key, Kind kind, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            return Values.TryGetValue(key, out var entry) && entry.kind == kind ? (T)entry.value : defaultValue;
        }
    }

    private static void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            Values[key] = (kind, value);
            Write();
        }
    }

    /// <summary>The values of the current data folder, read from its file when the folder changed.</summary>
    private static Dictionary<string, (Kind kind, object value)> Values
    {
        get
        {
            var path = FilePath;
            if (s_loadedFrom == path) return s_values;
            s_values.Clear();
            s_loadedFrom = path;
            Read(path);
            return s_values;
        }
    }

    private static void Read(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject root) throw new JsonException("not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry["value"] is not JsonValue value) continue;
                switch ((string?)entry["type"])
                {
                    case "string": s_values[key] = (Kind.Text, value.GetValue<string>()); break;
                    case "int": s_values[key] = (Kind.Integer, value.GetValue<int>()); break;
                    case "float": s_values[key] = (Kind.Float, value.GetValue<float>()); break;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            // Unreadable preferences start empty; the next change writes a good file over them.
            EngineLog.OwnWarning($"player preferences '{path}' could not be read ({ex.Message}); starting empty");
            s_values.Clear();
        }
    }

    private static void Write()
    {
        var path = s_loadedFrom!;
        var root = new JsonObject();
        foreach (var (key, (kind, value)) in s_values)
        {
            root[key] = kind switch
            {
                Kind.Text => new JsonObject { ["type"] = "string", ["value"] = (string)value },
                Kind.Integer => new JsonObject { ["type"] = "int", ["value"] = (int)value },
                _ => new JsonObject { ["type"] = "float", ["value"] = (float)value },
            };
        }
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temp, root.ToJsonString());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run.
            EngineLog.OwnError($"player preferences '{path}' could not be written: {ex.Message}");
        }
    }

    /// <summary>Forgets the values read; the next access reads the file again.</summary>
    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            s_values.Clear();
            s_loadedFrom = null;
        }
    }
}
