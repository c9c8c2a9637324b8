using System.Text;
using System.Text.Json;
using Engine;
using Engine.Serialization;

namespace REzivod;

/// <summary>The client settings of the process, kept in "{persistent}/config/client.conf".</summary>
public static class ClientConfig
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static string configPath { get; private set; } = DefaultPath();

    /// <summary>The one settings record of the process; loading overwrites its fields in place.</summary>
    public static ClientConfigData Data { get; private set; } = new();

    /// <summary>Creates the folder, and the file with the current values when it is missing; true when it existed.</summary>
    public static bool AssureConfigFile()
    {
        CreateFolder();
        if (File.Exists(configPath)) return true;
        SaveConfig();
        return false;
    }

    /// <summary>Writes <see cref="Data"/> through a temporary file, so the file is either the old one or the new one.</summary>
    public static void SaveConfig()
    {
        CreateFolder();
        var text = PlainJson.ToJson(Data, indented: true);
        var temp = configPath + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = s_utf8.GetBytes(text);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, configPath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Reads the file into <see cref="Data"/>; members the file does not name keep their values. A damaged file is
    /// logged and replaced by the defaults; a file that cannot be read or written is logged and the values stay.
    /// </summary>
    public static void LoadConfig()
    {
        try
        {
            AssureConfigFile();
            var text = File.ReadAllText(configPath, Encoding.UTF8);
            try
            {
                PlainJson.Overwrite(text, Data);
            }
            catch (JsonException e)
            {
                Log.Error(SecretMask.Apply("client config: " + configPath + " is damaged, defaults written: " + e.Message));
                PlainJson.Overwrite(PlainJson.ToJson(new ClientConfigData()), Data);
                SaveConfig();
                text = File.ReadAllText(configPath, Encoding.UTF8);
            }
            Log.Debug(SecretMask.Apply("client config: " + text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(SecretMask.Apply("client config: " + configPath + " cannot be read or written: " + e.Message));
        }
    }

    private static void CreateFolder()
    {
        var folder = Path.GetDirectoryName(configPath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string DefaultPath() => Path.Combine(Application.PersistentDataPath, "config", "client.conf");

    internal static void ResetForTests()
    {
        configPath = DefaultPath();
        Data = new ClientConfigData();
    }
}
