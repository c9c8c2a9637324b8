/*
 * Feeds arbitrary bytes to the two readers of sound data: the XML catalogue of banks and events,
 * and the bank files themselves. Each target writes the input to a file where the engine looks for
 * it, has it loaded and judges the outcome. For the catalogue, a refusal is one of three exception
 * types; for a bank, it is a false result together with a new entry in the error log. Open comes
 * first, as it makes the folders and, for banks, the clips and the search path.
 */
using System.Text;
using System.Xml;
using Engine;
using Engine.Audio;
using REzivod;
using TestSupport;

namespace Reliability.Fuzz.Targets;

/// <summary>
/// The sound-bank catalogue "SoundbanksInfo.xml" as a patch brings it: read into events and banks, or refused with
/// the exceptions the scripts' reader states (no XML or a DTD; an event id that is no unsigned 32-bit number).
/// </summary>
public sealed class SoundCatalogueTarget : FuzzTarget
{
    private string _path = "";

    public override string Name => "sound-bank catalogue";

    public override int Cost => 2;

    public override void Open(FuzzContext context)
    {
        // Has to be the folder that the catalogue lookup searches, since Run treats a catalogue
        // that is not found as a violation.
        var folder = Path.Combine(context.Data, AudioHelper.patchRootName, "Audio", "GeneratedSoundBanks", AudioEngine.PlatformFolderName);
        Directory.CreateDirectory(folder);
        _path = Path.Combine(folder, AudioHelper.soundInfoXmlName);
    }

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        foreach (var file in corpus.SampleFiles(AudioHelper.soundInfoXmlName)) yield return file;
        // Holds a bank without events, the largest 32-bit id, an event without an id, a bank
        // without a short name, and id 1001 in two banks. The indentation up to the closing quotes
        // is stripped, which puts the XML declaration at the very start of the text, where XML
        // demands it.
        yield return Encoding.UTF8.GetBytes("""
            <?xml version="1.0" encoding="utf-8"?>
            <SoundBanksInfo Platform="Windows" SchemaVersion="16">
              <SoundBanks>
                <SoundBank Id="1355168291" Language="SFX">
                  <ShortName>Init</ShortName>
                  <Path>Init.bnk</Path>
                </SoundBank>
                <SoundBank Id="3991942870" Language="SFX">
                  <ShortName>Main</ShortName>
                  <IncludedEvents>
                    <Event Id="1001" Name="Play_Footstep" ObjectPath="\Events\Play_Footstep"/>
                    <Event Id="4294967295" Name="Play_UI_Click"/>
                    <Event Name="No_Id"/>
                  </IncludedEvents>
                </SoundBank>
                <SoundBank Id="7" Language="SFX">
                  <IncludedEvents><Event Id="1001" Name="Play_Footstep"/><Event Id="12" Name="Play_Rain"/></IncludedEvents>
                </SoundBank>
              </SoundBanks>
            </SoundBanksInfo>
            """);
    }

    public override bool Run(byte[] input)
    {
        File.WriteAllBytes(_path, input);
        SoundBanksEvents? catalogue;
        try
        {
            catalogue = AudioHelper.TryRefreshAudioBanksEventsJson();
        }
        catch (Exception e) when (e is XmlException or FormatException or OverflowException)
        {
            // An id such as 4294967296 is one past the unsigned 32-bit range and ends here as an
            // overflow. Exceptions of other types leave Run.
            return false;
        }
        if (catalogue is null) throw new ContractViolation("a catalogue on its path was not found");
        foreach (var (name, info) in catalogue.events)
        {
            // Events refer to banks by name, so a name missing from the bank list would leave an
            // event that leads nowhere.
            if (!catalogue.banks.Contains(info.bankName)) throw new ContractViolation($"the event '{name}' names the bank '{info.bankName}', which is not listed");
        }
        return true;
    }
}

/// <summary>Sound-bank files "NAME.bnk" as a patch brings them: loaded with their clips, or refused with a logged error.</summary>
public sealed class SoundBankTarget : FuzzTarget
{
    private string _folder = "";
    private CountingLogHandler _log = null!;

    public override string Name => "sound banks";

    public override int Cost => 2;

    public override void Open(FuzzContext context)
    {
        _log = context.Log;
        _folder = Path.Combine(context.Data, "banks");
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(Path.Combine(_folder, "step.wav"), TestMedia.Wav16([0, 1000, -1000, 7], 1, 22050));
        File.WriteAllBytes(Path.Combine(_folder, "rain.wav"), TestMedia.Wav(1, 8, 1, 8000, [0, 128, 255]));
        // Lies one folder above the banks, so the seed's "../outside.wav" points at a file that
        // exists but holds no audio.
        File.WriteAllText(Path.Combine(context.Data, "outside.wav"), "no sound");
        AudioEngine.AddBasePath(_folder);
    }

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        foreach (var file in corpus.SampleFiles(SoundBank.Extension)) yield return file;
        yield return """{"events": [{"id": 1001, "clip": "step.wav", "volume": 0.8}, {"id": 12, "clip": "rain.wav"}, {"id": 4294967295, "clip": "step.wav", "volume": 2}]}"""u8.ToArray();
        yield return """{"events": [{"id": 5, "clip": "../outside.wav"}], "extra": [1, {"k": null}]}"""u8.ToArray();
        yield return """{"events": []}"""u8.ToArray();
    }

    public override bool Run(byte[] input)
    {
        File.WriteAllBytes(Path.Combine(_folder, "fuzz" + SoundBank.Extension), input);
        // Drops the bank left by the previous input, which had the same name, so that the load
        // below works on the new bytes.
        AudioEngine.UnloadBank("fuzz");
        // Counted after the unload, so that an error logged there is not taken for one from the
        // load.
        var errors = _log.Count(LogType.Error);
        if (AudioEngine.LoadBank("fuzz")) return true;
        if (_log.Count(LogType.Error) == errors) throw new ContractViolation("a bank was refused without a logged error");
        return false;
    }
}
