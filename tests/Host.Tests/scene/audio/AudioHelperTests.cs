/*
 * Checks how the audio helper finds the sound catalogue, reads it into events by name, and passes
 * posted sounds and triggers on. A refresh looks for a copy in the patch folder, fetches the
 * package's catalogue when there is none, and then reads the copy. Tests write one or both of
 * these files below a temporary root and judge by the result, the files left behind and the log.
 * The later tests need no catalogue file: they call the parser, the engine or the callback
 * directly.
 */
using System.Xml;
using Engine;
using Engine.Audio;
using REzivod;
using TestSupport;

namespace Host.Tests.scene.audio;

public sealed class AudioHelperTests : HostTest
{
    /// <summary>
    /// Play_Footstep stands in both banks with different ids, which shows which bank wins.
    /// 4294967295 is the largest uint, the second bank has no short name, and one event is empty.
    /// The raw string drops the common indentation, so the XML declaration comes first, as XML
    /// requires.
    /// </summary>
    private const string Catalogue = """
        <?xml version="1.0" encoding="utf-8"?>
        <SoundBanksInfo Platform="Windows">
          <SoundBanks>
            <SoundBank Id="1" Language="SFX">
              <ShortName>Town</ShortName>
              <IncludedEvents>
                <Event Id="1001" Name="Play_Footstep"/>
                <Event Id="4294967295" Name="Play_Bell"/>
              </IncludedEvents>
            </SoundBank>
            <SoundBank Id="2">
              <IncludedEvents>
                <Event Id="77" Name="Play_Footstep"/>
                <Event/>
                <Event Id="78" Name="Play_Wind"/>
              </IncludedEvents>
            </SoundBank>
          </SoundBanks>
        </SoundBanksInfo>
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "audiohelper-" + Guid.NewGuid().ToString("N"));

    public AudioHelperTests() => Application.ConfigureFolders(Path.Combine(_root, "content"), Path.Combine(_root, "data"));

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Worked out on each use, because the persistent folder changes when a test's constructor
    /// configures the folders.
    /// </summary>
    private static string PatchFolder => Path.Combine(Application.PersistentDataPath, "Patch", "Audio", "GeneratedSoundBanks", "Windows");

    private static string PackageCatalogue => Path.Combine(Application.StreamingAssetsPath, "Audio", "GeneratedSoundBanks", "Windows", "SoundbanksInfo.xml");

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void The_refresh_copies_the_packages_catalogue_into_the_patch_folder_and_reads_it_first_bank_winning()
    {
        Write(PackageCatalogue, Catalogue);

        var result = AudioHelper.TryRefreshAudioBanksEventsJson();

        Assert.NotNull(result);
        var (events, banks) = (result.events, result.banks);
        // The first bank's id 1001 is kept and the 77 of the second is dropped.
        Assert.Equal(new SoundEventInfo(1001u, "Town"), events["Play_Footstep"]);
        Assert.Equal(new SoundEventInfo(4294967295u, "Town"), events["Play_Bell"]);
        Assert.Equal(new SoundEventInfo(78u, ""), events["Play_Wind"]); // a bank without a short name is ""
        Assert.Equal(new[] { "", "Town" }, banks.Order());
        Assert.Equal(Catalogue, File.ReadAllText(Path.Combine(PatchFolder, "SoundbanksInfo.xml")));
        // No temporary file may remain next to the finished copy.
        Assert.Empty(Directory.GetFiles(PatchFolder, "*.tmp"));
        Assert.Equal("Audio/GeneratedSoundBanks", AudioHelper.banksRelativePath);
        // The folder was only made by this refresh: it becomes a base path from the next one on.
        Assert.Empty(AudioEngine.BasePaths);
        // The patch path is logged once here, against twice in the test where the folder is there
        // from the start.
        var logs = Logs.Entries.Select(e => e.message).ToList();
        Assert.Single(logs, m => m.StartsWith("sonara sound patch path:", StringComparison.Ordinal));
        // The first root holding a copy is the persistent folder joined with "Patch".
        Assert.Equal(2, logs.Count(m => m.StartsWith("filePath:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_present_copy_makes_no_request_and_its_folder_becomes_a_base_path()
    {
        // The copy carries id 5 in place of 1001, so the result tells which file was read. The
        // package's file holds no events and would give a different answer.
        Write(Path.Combine(PatchFolder, "SoundbanksInfo.xml"), Catalogue.Replace("1001", "5", StringComparison.Ordinal));
        Write(PackageCatalogue, "<not read/>");

        var result = AudioHelper.TryRefreshAudioBanksEventsJson();

        Assert.Equal(5u, result!.events["Play_Footstep"].eventId);
        // The relative part is expected with forward slashes on any platform, and the comparison
        // is exact, so the separators matter too.
        Assert.Equal(Path.Combine(Application.PersistentDataPath, "Patch") + "/Audio/GeneratedSoundBanks/Windows", Assert.Single(AudioEngine.BasePaths));
        Assert.Equal(2, Logs.Entries.Count(e => e.message.StartsWith("sonara sound patch path:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failed_fetch_leaves_no_copy_logs_an_error_and_the_refresh_finds_nothing()
    {
        // The package has no catalogue, so the fetch fails. The folder is made all the same but
        // must stay empty: a leftover file would pass for a present copy, and the next refresh
        // would read it instead of fetching.
        var result = AudioHelper.TryRefreshAudioBanksEventsJson();

        Assert.Null(result);
        Assert.True(Directory.Exists(PatchFolder));
        Assert.Empty(Directory.GetFiles(PatchFolder));
        Assert.Contains(Logs.Entries, e => e.type == LogType.Error && e.message.Contains("catalogue", StringComparison.Ordinal));

        // A later run with the package's catalogue in place copies it then.
        Write(PackageCatalogue, Catalogue);
        Assert.NotNull(AudioHelper.TryRefreshAudioBanksEventsJson());
    }

    /// <summary>
    /// The errors reach the caller instead of turning into a null result. An id that is no number
    /// gives a FormatException, and 4294967296, one above the largest uint, an OverflowException.
    /// Unclosed elements, a malformed version and a document type with an external entity end in an
    /// XmlException.
    /// </summary>
    [Theory]
    [InlineData("<SoundBanksInfo><SoundBanks><SoundBank><IncludedEvents><Event Id=\"x1\" Name=\"a\"/></IncludedEvents></SoundBank></SoundBanks></SoundBanksInfo>", typeof(FormatException))]
    [InlineData("<SoundBanksInfo><SoundBanks><SoundBank><IncludedEvents><Event Id=\"4294967296\" Name=\"a\"/></IncludedEvents></SoundBank></SoundBanks></SoundBanksInfo>", typeof(OverflowException))]
    [InlineData("<SoundBanksInfo><SoundBanks>", typeof(XmlException))]
    [InlineData("<?xml version=\"1.0x\"?><SoundBanksInfo/>", typeof(XmlException))]
    [InlineData("<!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><SoundBanksInfo>&e;</SoundBanksInfo>", typeof(XmlException))]
    public void A_catalogue_that_does_not_read_fails_the_refresh(string text, Type error)
    {
        // Written as the patch copy, so the refresh reads it directly and no fetch is involved.
        Write(Path.Combine(PatchFolder, "SoundbanksInfo.xml"), text);
        Assert.Throws(error, () => AudioHelper.TryRefreshAudioBanksEventsJson());
    }

    [Fact]
    public void An_event_without_a_name_or_id_is_logged_and_skipped()
    {
        var doc = AudioHelper.LoadCatalogue(System.Text.Encoding.UTF8.GetBytes(
            "<SoundBanksInfo><SoundBanks><SoundBank><ShortName>B</ShortName><IncludedEvents><Event Id=\"1\"/><Event Name=\"n\"/><Event Id=\"2\" Name=\"ok\"/></IncludedEvents></SoundBank></SoundBanks></SoundBanksInfo>"));
        var result = AudioHelper.ReadCatalogue(doc);
        Assert.Equal("ok", Assert.Single(result.events).Key);
        // One error for the event without a name and one for the event without an id; the third
        // event is still read.
        Assert.Equal(2, Logs.Entries.Count(e => e.type == LogType.Error));
    }

    [Fact]
    public void Before_the_first_refresh_nothing_is_searched()
    {
        Assert.Null(AudioHelper.GetSoundXmlInfo());
        // The two lookups report nothing found in different ways: null for the catalogue and an
        // empty string for a path.
        Assert.Equal("", AudioHelper.FindFile("SoundbanksInfo.xml"));
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void PostEvent_answers_the_engines_playing_id_and_the_end_notification_changes_nothing()
    {
        var banks = Path.Combine(_root, "banks");
        Directory.CreateDirectory(banks);
        File.WriteAllBytes(Path.Combine(banks, "step.wav"), TestMedia.Wav16(new short[100], 1, 1000));
        File.WriteAllText(Path.Combine(banks, "Town.bnk"), """{"events": [{"id": 1001, "clip": "step.wav"}]}""");
        // The engine is started first and given the folder next, because the bank is then loaded
        // by name alone and has to be found as Town.bnk there.
        AudioEngine.Start(new AudioEngineSettings());
        AudioEngine.AddBasePath(banks);
        AudioEngine.LoadBank("Town");
        var told = new List<uint>();
        // The replacement notes the playing id and then passes the call on to the helper's own
        // handler, so that handler runs too and must not cause a second notification.
        AudioHelper.finishPlayingDelegate = (cookie, type, info) =>
        {
            Assert.Equal(0, cookie);
            told.Add(info.PlayingId);
            AudioHelper.FinishedPlaying(cookie, type, info);
        };

        var id = AudioHelper.PostEvent(1001, new SceneObject("hero"));
        Assert.NotEqual(0u, id);
        Assert.True(AudioEngine.GetSourcePlayPosition(id, out _));
        // Ten steps of 0.02 make 0.2 in all, by which time the clip must have ended and been
        // reported exactly once.
        Frames(10, 0.02f);
        Assert.Equal(new[] { id }, told);
        // An event that no loaded bank knows answers 0, so 0 can never be taken for a playing
        // sound.
        Assert.Equal(0u, AudioHelper.PostEvent(999, null));
    }

    [Fact]
    public void The_sound_trigger_reaches_the_registered_callback_and_nothing_once_it_is_cleared()
    {
        var heard = new List<string>();
        AudioHelper.RegisterLuaPlaySoundAction((name, go) => heard.Add(name + "@" + go?.Name));
        AudioIntegration.TriggerSound("ui_click", new SceneObject("button"));
        AudioHelper.UnregisterLuaPlaySoundAction();
        // If the callback were still registered, this would add "ui_click@" to the list, because a
        // null object gives an empty name.
        AudioIntegration.TriggerSound("ui_click", null);
        Assert.Equal(new[] { "ui_click@button" }, heard);
    }

    [Fact]
    public void GetBytesFromWebRequest_of_a_request_without_a_body_is_empty()
    {
        // The request is created but never sent, so it has no body; the answer is an empty array,
        // not null.
        using var request = Engine.Networking.WebRequest.Get("file:///no/such/file");
        Assert.Empty(AudioHelper.GetBytesFromWebRequest(request));
    }
}
