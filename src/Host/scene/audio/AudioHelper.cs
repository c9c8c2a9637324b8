using System.Globalization;
using System.Text;
using System.Xml;
using Engine;
using Engine.Audio;
using Engine.Networking;

namespace REzivod;

/// <summary>
/// The scripts' service around the audio engine: it makes sure the generated sound-bank catalogue is a plain file,
/// adds the patch folder of downloaded banks to the engine's base paths, reads the catalogue into a table from event
/// name to (event id, bank name) and the set of bank names, posts events by id on objects, and lets the scripts take
/// over the sounds that the audio integration's sound trigger requests. Main thread only.
/// </summary>
public static class AudioHelper
{
    /// <summary>The callback passed with every posted event.</summary>
    public static AudioEventCallback finishPlayingDelegate = FinishedPlaying;

    public static string soundInfoXmlName = "SoundbanksInfo.xml";

    public static string patchRootName = "Patch";

    /// <summary>The catalogue's search roots; null until the first refresh.</summary>
    public static List<string>? searchPaths;

    /// <summary>The bank folder below a search root; "" until the first refresh.</summary>
    public static string banksRelativePath = "";

    /// <summary>The cookie passed with every posted event.</summary>
    public static object zeroCookie = 0;

    private const string GeneratedBanksPath = "Audio/GeneratedSoundBanks";

    /// <summary>Sound posts ask for the end of the event and the play position (0x100001).</summary>
    private const uint PostFlags = (uint)(AudioCallbackType.EndOfEvent | AudioCallbackType.EnableGetSourcePlayPosition);

    // Patch files reach the catalogue, so no DTD and nothing fetched.
    private static readonly XmlReaderSettings s_xmlSettings = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };

    /// <summary>
    /// Sets the search roots, prepares the patch bank folder and the catalogue copy in it, and reads the catalogue:
    /// (event name → (event id, bank name), bank names); null when no catalogue is found.
    /// </summary>
    /// <exception cref="XmlException">The catalogue is no XML, or holds a DTD.</exception>
    /// <exception cref="FormatException">An event's "Id" is no decimal number.</exception>
    /// <exception cref="OverflowException">An event's "Id" is beyond an unsigned 32-bit number.</exception>
    public static SoundBanksEvents? TryRefreshAudioBanksEventsJson()
    {
        var persistent = Application.PersistentDataPath;
        searchPaths = [persistent, Path.Combine(persistent, patchRootName), Application.StreamingAssetsPath];
        banksRelativePath = GeneratedBanksPath;

        var patchBankFolder = persistent + "/" + patchRootName + "/" + GeneratedBanksPath + "/" + AudioEngine.PlatformFolderName;
        EngineLog.Log("sonara sound patch path:" + patchBankFolder);
        if (Directory.Exists(patchBankFolder))
        {
            EngineLog.Log("sonara sound patch path:" + patchBankFolder);
            AudioEngine.AddBasePath(patchBankFolder);
        }
        if (!Directory.Exists(patchBankFolder)) Directory.CreateDirectory(patchBankFolder);

        var copy = patchBankFolder + "/" + soundInfoXmlName;
        if (!File.Exists(copy)) CopyCatalogueFromPackage(copy);

        var doc = GetSoundXmlInfo();
        return doc is null ? null : ReadCatalogue(doc);
    }

    /// <summary>The first catalogue file under the search roots, read as UTF-8; null before the first refresh or when none is found.</summary>
    /// <exception cref="XmlException">The file is no XML, or holds a DTD.</exception>
    public static XmlDocument? GetSoundXmlInfo()
    {
        if (searchPaths is null) return null;
        var path = FindFile(soundInfoXmlName);
        return path.Length == 0 ? null : LoadCatalogue(File.ReadAllBytes(path));
    }

    /// <summary>The downloaded bytes of a finished request; empty when it holds none.</summary>
    public static byte[] GetBytesFromWebRequest(WebRequest request) => request?.Data ?? Array.Empty<byte>();

    /// <summary>Posts the event on the object with end-of-event notification; the audio engine's playing id (0 when nothing plays).</summary>
    public static uint PostEvent(uint eventId, SceneObject? gameObject)
        => AudioEngine.PostEvent(eventId, gameObject, PostFlags, finishPlayingDelegate, zeroCookie);

    /// <summary>The end-of-event notification of a posted event: its playing id is read, nothing more.</summary>
    public static void FinishedPlaying(object? cookie, AudioCallbackType type, AudioEventCallbackInfo info)
    {
        _ = info?.PlayingId;
    }

    /// <summary>Sets the one play-sound callback (event name, scene object), replacing any earlier one; null clears it.</summary>
    public static void RegisterLuaPlaySoundAction(Action<string, SceneObject?>? action) => AudioIntegration.luaPlaySoundCb = action;

    /// <summary>Clears the play-sound callback: later sound requests do nothing.</summary>
    public static void UnregisterLuaPlaySoundAction() => AudioIntegration.luaPlaySoundCb = null;

    /// <summary>The first existing candidate of the file under the search roots, each logged as tried; "" when none exists.</summary>
    internal static string FindFile(string fileName)
    {
        if (searchPaths is null) return "";
        foreach (var root in searchPaths)
        {
            var path = root + "/" + banksRelativePath + "/" + AudioEngine.PlatformFolderName + "/" + fileName;
            EngineLog.Log("filePath:" + path);
            if (File.Exists(path)) return path;
        }
        return "";
    }

    /// <summary>Parses catalogue bytes as UTF-8 XML, refusing a DTD and resolving nothing.</summary>
    /// <exception cref="XmlException">The bytes are no XML, or hold a DTD.</exception>
    internal static XmlDocument LoadCatalogue(byte[] bytes)
    {
        var doc = new XmlDocument { XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(DecodeUtf8(bytes)), s_xmlSettings);
        try
        {
            doc.Load(reader);
        }
        catch (ArgumentException ex)
        {
            // The document builder reports a malformed declaration (a version such as "1.0x") this way.
            throw new XmlException(ex.Message, ex);
        }
        return doc;
    }

    /// <summary>
    /// The catalogue's events and banks: the first bank listing an event wins; a bank without "ShortName" is "".
    /// An event without a "Name" or an "Id" is logged and skipped.
    /// </summary>
    /// <exception cref="FormatException">An "Id" is no decimal number.</exception>
    /// <exception cref="OverflowException">An "Id" is beyond an unsigned 32-bit number.</exception>
    internal static SoundBanksEvents ReadCatalogue(XmlDocument doc)
    {
        var events = new Dictionary<string, SoundEventInfo>(StringComparer.Ordinal);
        var banks = new HashSet<string>(StringComparer.Ordinal);
        var bankNodes = doc.SelectNodes("SoundBanksInfo/SoundBanks/SoundBank");
        if (bankNodes is null) return new SoundBanksEvents(events, banks);
        foreach (XmlNode bank in bankNodes)
        {
            var bankName = bank.SelectSingleNode("ShortName")?.InnerText ?? "";
            banks.Add(bankName);
            var eventNodes = bank.SelectNodes("IncludedEvents/Event");
            if (eventNodes is null) continue;
            foreach (XmlNode e in eventNodes)
            {
                if (e.Attributes is not { Count: > 0 } attributes) continue;
                var name = attributes["Name"]?.Value;
                var id = attributes["Id"]?.Value;
                if (name is null || id is null)
                {
                    EngineLog.LogError($"SoundbanksInfo: an event of bank '{bankName}' has no {(name is null ? "Name" : "Id")}");
                    continue;
                }
                var eventId = uint.Parse(id, NumberStyles.Integer, CultureInfo.InvariantCulture);
                events.TryAdd(name, new SoundEventInfo(eventId, bankName));
            }
        }
        return new SoundBanksEvents(events, banks);
    }

    // The package's catalogue becomes the copy only once it arrived whole: written beside it, then renamed.
    private static void CopyCatalogueFromPackage(string copy)
    {
        var source = Application.StreamingAssetsPath + "/" + GeneratedBanksPath + "/" + AudioEngine.PlatformFolderName + "/" + soundInfoXmlName;
        using var request = WebRequest.Get(ToUrl(source));
        request.Timeout = 1;
        request.SendWebRequest();
        while (!request.IsDone) Thread.Sleep(100);
        if (request.Result != WebRequestResult.Success)
        {
            EngineLog.LogError($"AudioHelper: the sound-bank catalogue {source} could not be read ({request.Error})");
            return;
        }
        var text = DecodeUtf8(GetBytesFromWebRequest(request));
        var temporary = copy + ".tmp";
        try
        {
            File.WriteAllText(temporary, text, new UTF8Encoding(false));
            File.Move(temporary, copy, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"AudioHelper: the sound-bank catalogue copy {copy} could not be written ({ex.Message})");
            TryDelete(temporary);
        }
    }

    private static string ToUrl(string path) => path.Contains("://", StringComparison.Ordinal) ? path : new Uri(Path.GetFullPath(path)).AbsoluteUri;

    private static string DecodeUtf8(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless: the next refresh writes over it.
        }
    }

    internal static void ResetForTests()
    {
        finishPlayingDelegate = FinishedPlaying;
        soundInfoXmlName = "SoundbanksInfo.xml";
        patchRootName = "Patch";
        searchPaths = null;
        banksRelativePath = "";
        zeroCookie = 0;
    }
}

/// <summary>What the catalogue lists: event name → (event id, bank name), and every bank's name.</summary>
public sealed class SoundBanksEvents
{
    public SoundBanksEvents(Dictionary<string, SoundEventInfo> events, HashSet<string> banks)
    {
        this.events = events;
        this.banks = banks;
    }

    public readonly Dictionary<string, SoundEventInfo> events;

    public readonly HashSet<string> banks;
}

/// <summary>An event of the catalogue: its id and the short name of the first bank that lists it.</summary>
public readonly record struct SoundEventInfo(uint eventId, string bankName);
