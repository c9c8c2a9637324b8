/*
 * Tests posting events from sound banks, from finding the bank file to reporting the end of a
 * clip. The constructor makes a temporary folder and starts the engine; Bank writes a bank with
 * its clips, after which a test adds the folder as a base path, loads the bank and posts. Playing
 * time advances through Frames, so clip lengths and frame steps together decide when an event
 * ends.
 */
using Engine.Assets;
using Engine.Audio;
using TestSupport;

namespace Engine.Tests.Audio;

public sealed class AudioEventTests : EngineTest
{
    /// <summary>
    /// A random name keeps test instances that run side by side out of each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "banks-" + Guid.NewGuid().ToString("N"));

    public AudioEventTests()
    {
        Directory.CreateDirectory(_root);
        AudioEngine.Start(new AudioEngineSettings());
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    // A bank in its own folder: events of the given ids, each a mono clip of the given length at 1,000 Hz.
    private string Bank(string folder, string name, params (uint Id, float Seconds)[] events)
    {
        var dir = Path.Combine(_root, folder);
        Directory.CreateDirectory(dir);
        var entries = new List<string>();
        foreach (var (id, seconds) in events)
        {
            // The samples are silence, and only their number matters: 0.5 seconds gives 500
            // samples at 1,000 Hz.
            File.WriteAllBytes(Path.Combine(dir, $"e{id}.wav"), TestMedia.Wav16(new short[(int)(seconds * 1000)], 1, 1000));
            entries.Add($$"""{"id": {{id}}, "clip": "e{{id}}.wav"}""");
        }
        File.WriteAllText(Path.Combine(dir, name + ".bnk"), $$"""{"events": [{{string.Join(",", entries)}}]}""");
        // Returns the folder and not the bank file, because AddBasePath takes a folder and
        // LoadBank adds the name.
        return dir;
    }

    /// <summary>
    /// Writes each call down as text and hands out voices 0, 1, 2 and so on. It has no means of
    /// reporting that a clip has finished, so the ends seen in the test come from the engine's own
    /// count of time.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<string> Calls = new();
        private int _next;

        public int Play(AudioClip clip, float volume)
        {
            Calls.Add($"play {clip.Name} {volume:0.0}");
            return _next++;
        }

        public void Stop(int voice) => Calls.Add($"stop {voice}");
    }

    [Fact]
    public void A_posted_event_plays_its_clip_and_reports_its_end_on_the_main_thread_in_the_frame_it_comes()
    {
        AudioEngine.AddBasePath(Bank("pkg", "Main", (1001, 0.5f)));
        Assert.True(AudioEngine.LoadBank("Main"));
        var device = new RecordingDevice();
        AudioEngine.Device = device;
        var heard = new List<string>();
        var go = new SceneObject("hero");
        var id = AudioEngine.PostEvent(1001, go, (uint)AudioCallbackType.EndOfEvent,
            (cookie, type, info) => heard.Add($"{cookie} {type} {info.PlayingId} {info.EventId} {info.GameObject?.Name} {Environment.CurrentManagedThreadId}"), 7);

        Assert.NotEqual(AudioEngine.InvalidPlayingId, id);
        // The device is called inside PostEvent, before any frame runs.
        Assert.Equal(new[] { "play e1001 1.0" }, device.Calls);
        // After 29 frames of 1/60 second about 0.483 seconds have passed, short of the clip's 0.5;
        // the thirtieth frame reaches the end and makes the callback, with cookie 7 handed back.
        Frames(29, 1f / 60);
        Assert.Empty(heard);
        Assert.Equal(1, AudioEngine.PlayingCount);
        Frames(1, 1f / 60);
        Assert.Equal(new[] { $"7 EndOfEvent {id} 1001 hero {Environment.CurrentManagedThreadId}" }, heard);
        Assert.Equal(0, AudioEngine.PlayingCount);
    }

    [Fact]
    public void Posts_that_play_nothing_answer_the_invalid_id_and_ends_unasked_are_not_told()
    {
        AudioEngine.AddBasePath(Bank("pkg", "Main", (1, 0.1f)));
        Assert.Equal(AudioEngine.InvalidPlayingId, AudioEngine.PostEvent(1, null)); // bank not loaded
        AudioEngine.LoadBank("Main");
        Assert.Equal(AudioEngine.InvalidPlayingId, AudioEngine.PostEvent(2, null)); // no such event
        var told = 0;
        // Flags of 0 ask for no notice, so the callback stays silent even though one is passed.
        var first = AudioEngine.PostEvent(1, null, 0, (_, _, _) => told++);
        var second = AudioEngine.PostEvent(1, null, 0, (_, _, _) => told++);
        Assert.True(second > first);
        // Ten steps of 0.02 make 0.2 seconds, past the 0.1 second clips, so both have ended and
        // are no longer counted.
        Frames(10, 0.02f);
        Assert.Equal(0, told);
        Assert.Equal(0, AudioEngine.PlayingCount);

        AudioEngine.Stop();
        Assert.Equal(AudioEngine.InvalidPlayingId, AudioEngine.PostEvent(1, null));
    }

    [Fact]
    public void Banks_come_from_the_base_path_added_last_and_a_bad_bank_is_logged()
    {
        AudioEngine.AddBasePath(Bank("pkg", "Main", (1, 1f)));
        AudioEngine.AddBasePath(Bank("patch", "Main", (1, 0.1f)));
        Assert.True(AudioEngine.LoadBank("Main"));
        Assert.EndsWith(Path.Combine("patch", "Main.bnk"), AudioEngine.LoadedBanks[0].FilePath);

        // The clip named here exists in the pkg folder, so the bank fails because its path leaves
        // the bank's own folder. LoadBank refuses a name that climbs out in the same way, and each
        // of the three failures logs one error.
        File.WriteAllText(Path.Combine(_root, "patch", "Bad.bnk"), """{"events": [{"id": 5, "clip": "../pkg/e1.wav"}]}""");
        Assert.False(AudioEngine.LoadBank("Bad"));
        Assert.False(AudioEngine.LoadBank("Missing"));
        Assert.False(AudioEngine.LoadBank("../pkg/Main"));
        Assert.Equal(3, Logs.Entries.Count(e => e.type == LogType.Error));
    }

    [Fact]
    public void Play_position_is_readable_only_when_asked_for_and_stopping_tells_the_end_at_once()
    {
        AudioEngine.AddBasePath(Bank("pkg", "Main", (1, 1f)));
        AudioEngine.LoadBank("Main");
        var ended = 0;
        // These flags ask for both the end callback and a readable position; the plain post below
        // passes none and has no position to read.
        var tracked = AudioEngine.PostEvent(1, null, 0x100001, (_, _, _) => ended++);
        var plain = AudioEngine.PostEvent(1, null);
        Frames(25, 0.02f);
        Assert.True(AudioEngine.GetSourcePlayPosition(tracked, out var ms));
        // 25 steps of 0.02 make 500 ms; the margin of 10 ms allows for rounding.
        Assert.InRange(ms, 490, 510);
        Assert.False(AudioEngine.GetSourcePlayPosition(plain, out _));

        // Stopping makes the end callback within the call, without waiting for a frame, and the id
        // then has no position.
        AudioEngine.StopPlayingId(tracked);
        Assert.Equal(1, ended);
        Assert.False(AudioEngine.GetSourcePlayPosition(tracked, out _));
    }

    /// <summary>
    /// The Windows editor and player share one folder name, so the name follows the system and not
    /// the kind of program.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.WindowsPlayer, "Windows")]
    [InlineData(PlatformKind.WindowsEditor, "Windows")]
    [InlineData(PlatformKind.Android, "Android")]
    [InlineData(PlatformKind.IPhonePlayer, "iOS")]
    [InlineData(PlatformKind.OSXEditor, "Mac")]
    public void The_platform_folder_follows_the_platform(PlatformKind platform, string folder)
    {
        Application.Platform = platform;
        Assert.Equal(folder, AudioEngine.PlatformFolderName);
    }
}
