using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// The audio engine: started once by an <see cref="AudioEngineInitializer"/> with its settings, hearing the scene
/// through the most recently enabled <see cref="AudioListener"/>, playing the events of its loaded sound banks. Events
/// run on the engine's own clock (unscaled frame time) whether or not a window's <see cref="Device"/> sounds them,
/// so their end comes at the same frame either way. Main thread only.
/// </summary>
public static class AudioEngine
{
    /// <summary>The playing id of a post that played nothing.</summary>
    public const uint InvalidPlayingId = 0;

    private static readonly List<AudioListener> s_listeners = new();
    private static readonly List<string> s_basePaths = new();
    private static readonly List<SoundBank> s_banks = new();
    private static readonly List<Voice> s_voices = new();
    private static readonly List<Voice> s_ended = new();
    private static uint s_nextPlayingId = 1;

    private sealed class Voice
    {
        public uint PlayingId;
        public uint EventId;
        public SceneObject? GameObject;
        public AudioCallbackType Flags;
        public AudioEventCallback? Callback;
        public object? Cookie;
        public float Length;
        public float Position;
        public int DeviceVoice;
    }

    public static bool IsRunning { get; private set; }

    /// <summary>The settings of the running engine; null while it is stopped.</summary>
    public static AudioEngineSettings? Settings { get; private set; }

    /// <summary>The listener the engine hears through: the last one enabled that is still enabled; null when none.</summary>
    public static AudioListener? Listener => s_listeners.Count == 0 ? null : s_listeners[^1];

    /// <summary>The window's sound output; null plays silently with the same timing.</summary>
    public static IAudioDevice? Device { get; set; }

    /// <summary>The folder of the platform's generated banks: "Windows", "Mac", "Android" or "iOS".</summary>
    public static string PlatformFolderName => PlatformFolderNameOf(Application.Platform);

    /// <summary>The folder of that platform's generated banks.</summary>
    public static string PlatformFolderNameOf(PlatformKind platform) => platform switch
    {
        PlatformKind.Android => "Android",
        PlatformKind.IPhonePlayer => "iOS",
        PlatformKind.OSXEditor => "Mac",
        _ => "Windows",
    };

    /// <summary>The folders banks are looked for in, the one added last first.</summary>
    public static IReadOnlyList<string> BasePaths => s_basePaths;

    public static IReadOnlyList<SoundBank> LoadedBanks => s_banks;

    /// <summary>The number of events sounding now.</summary>
    public static int PlayingCount => s_voices.Count;

    /// <summary>Adds a folder that banks are looked for in, ahead of the earlier ones; a folder added again moves to the front.</summary>
    public static void AddBasePath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        s_basePaths.Remove(path);
        s_basePaths.Insert(0, path);
    }

    /// <summary>
    /// Loads the bank "NAME.bnk" from the first base path holding it; true when it is loaded (already or now). A missing
    /// or unreadable bank is logged and gives false.
    /// </summary>
    public static bool LoadBank(string bankName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bankName);
        if (s_banks.Exists(b => b.Name == bankName)) return true;
        if (bankName.IndexOfAny(['/', '\\']) >= 0 || bankName.Contains("..", StringComparison.Ordinal))
        {
            EngineLog.OwnError($"Sound bank '{bankName}' is a name, not a path.");
            return false;
        }
        foreach (var root in s_basePaths)
        {
            var path = Path.Combine(root, bankName + SoundBank.Extension);
            if (!File.Exists(path)) continue;
            try
            {
                s_banks.Add(SoundBank.Read(bankName, path));
                return true;
            }
            catch (InvalidDataException ex)
            {
                EngineLog.OwnError(ex.Message);
                return false;
            }
        }
        EngineLog.OwnError($"Sound bank '{bankName}' is in none of the base paths.");
        return false;
    }

    public static void UnloadBank(string bankName) => s_banks.RemoveAll(b => b.Name == bankName);

    /// <summary>
    /// Plays the event on the object (null for none) and answers its playing id; <see cref="InvalidPlayingId"/> when the
    /// engine is stopped or no loaded bank has the event. With <see cref="AudioCallbackType.EndOfEvent"/> in the flags
    /// the callback hears the end on the main thread, in the frame it comes.
    /// </summary>
    public static uint PostEvent(uint eventId, SceneObject? gameObject, uint flags = 0, AudioEventCallback? callback = null, object? cookie = null)
    {
        if (!IsRunning) return InvalidPlayingId;
        AudioClip? clip = null;
        var volume = 1f;
        foreach (var bank in s_banks)
        {
            if (bank.TryGetEvent(eventId, out clip, out volume)) break;
        }
        if (clip is null) return InvalidPlayingId;
        var voice = new Voice
        {
            PlayingId = s_nextPlayingId++,
            EventId = eventId,
            GameObject = gameObject,
            Flags = (AudioCallbackType)flags,
            Callback = callback,
            Cookie = cookie,
            Length = clip.Length,
            DeviceVoice = Device?.Play(clip, volume * (Settings?.volume ?? 1f)) ?? -1,
        };
        if (s_nextPlayingId == InvalidPlayingId) s_nextPlayingId = 1;
        s_voices.Add(voice);
        return voice.PlayingId;
    }

    /// <summary>Stops a playing event now; its end-of-event callback runs at once. An unknown id is ignored.</summary>
    public static void StopPlayingId(uint playingId)
    {
        var i = s_voices.FindIndex(v => v.PlayingId == playingId);
        if (i < 0) return;
        var voice = s_voices[i];
        s_voices.RemoveAt(i);
        if (voice.DeviceVoice >= 0) Device?.Stop(voice.DeviceVoice);
        End(voice);
    }

    /// <summary>
    /// The play position of a playing event in milliseconds; false when it is not playing or was posted without
    /// <see cref="AudioCallbackType.EnableGetSourcePlayPosition"/>.
    /// </summary>
    public static bool GetSourcePlayPosition(uint playingId, out int positionMs)
    {
        positionMs = 0;
        var voice = s_voices.Find(v => v.PlayingId == playingId);
        if (voice is null || (voice.Flags & AudioCallbackType.EnableGetSourcePlayPosition) == 0) return false;
        positionMs = (int)(voice.Position * 1000);
        return true;
    }

    /// <summary>Plays a clip outside any bank (an audio source's); the result names the voice for <see cref="StopClip"/>, −1 when silent.</summary>
    internal static int PlayClip(AudioClip clip, float volume) => IsRunning && Device is { } d ? d.Play(clip, volume * (Settings?.volume ?? 1f)) : -1;

    internal static void StopClip(int deviceVoice)
    {
        if (deviceVoice >= 0) Device?.Stop(deviceVoice);
    }

    /// <summary>Advances every playing event by the frame's unscaled time and reports those that ended.</summary>
    internal static void AdvanceAll()
    {
        if (s_voices.Count == 0) return;
        var dt = Time.UnscaledDeltaTime;
        for (var i = s_voices.Count - 1; i >= 0; i--)
        {
            var v = s_voices[i];
            v.Position += dt;
            if (v.Position < v.Length) continue;
            s_voices.RemoveAt(i);
            s_ended.Add(v);
        }
        // Ends are told in the order the events were posted.
        for (var i = s_ended.Count - 1; i >= 0; i--) End(s_ended[i]);
        s_ended.Clear();
    }

    private static void End(Voice voice)
    {
        if ((voice.Flags & AudioCallbackType.EndOfEvent) == 0 || voice.Callback is null) return;
        try
        {
            voice.Callback(voice.Cookie, AudioCallbackType.EndOfEvent, new AudioEventCallbackInfo(voice.PlayingId, voice.EventId, voice.GameObject));
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex, null);
        }
    }

    /// <summary>Where the package keeps the generated banks, below the streaming assets, a folder per platform.</summary>
    public const string GeneratedBanksFolder = "Audio/GeneratedSoundBanks";

    /// <summary>Starts with the package's bank folder of the platform as the first base path.</summary>
    internal static void Start(AudioEngineSettings settings)
    {
        Settings = settings;
        IsRunning = true;
        var packageBanks = Path.Combine(Application.StreamingAssetsPath, GeneratedBanksFolder, PlatformFolderName);
        if (!s_basePaths.Contains(packageBanks)) s_basePaths.Add(packageBanks);
    }

    internal static void Stop()
    {
        Settings = null;
        IsRunning = false;
        foreach (var v in s_voices)
        {
            if (v.DeviceVoice >= 0) Device?.Stop(v.DeviceVoice);
        }
        s_voices.Clear();
    }

    internal static void AddListener(AudioListener listener)
    {
        s_listeners.Remove(listener);
        s_listeners.Add(listener);
    }

    internal static void RemoveListener(AudioListener listener) => s_listeners.Remove(listener);

    internal static void ResetForTests()
    {
        s_listeners.Clear();
        Stop();
        s_basePaths.Clear();
        s_banks.Clear();
        s_ended.Clear();
        s_nextPlayingId = 1;
        Device = null;
        AudioEngineInitializer.ResetForTests();
    }
}
