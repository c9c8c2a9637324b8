using System.Text.Json;
using Engine.Assets;
using Engine.Serialization;

namespace Engine.Audio;

/// <summary>
/// Starts the audio engine when it wakes, with the settings of its initialisation-settings asset (a JSON text
/// asset), and keeps its object alive across scene loads. Without settings, or with settings that do not read,
/// the engine stays stopped. Destroying the initialiser that started the engine stops it.
/// </summary>
public sealed class AudioEngineInitializer : Component
{
    /// <summary>Where the audio integration finds the initialisation-settings asset by default.</summary>
    public const string DefaultInitializationSettingsPath = "Assets/res/audio/AudioEngineSettings.json";

    [TemplateField] private TextAsset? _initializationSettings;
    private bool _started;

    /// <summary>The content path of the initialisation-settings asset, a setting of the audio integration.</summary>
    public static string InitializationSettingsPath { get; set; } = DefaultInitializationSettingsPath;

    /// <summary>The settings asset; read when the initialiser wakes.</summary>
    public TextAsset? InitializationSettings
    {
        get => _initializationSettings;
        set => _initializationSettings = value;
    }

    protected override void OnWake()
    {
        SceneManager.KeepAlive(SceneObject);
        if (AudioEngine.IsRunning) return;
        if (_initializationSettings is null)
        {
            EngineLog.OwnWarning("The audio engine is not started: its initializer has no settings.");
            return;
        }
        var settings = new AudioEngineSettings();
        try
        {
            PlainJson.Overwrite(_initializationSettings.Text, settings);
        }
        catch (JsonException ex)
        {
            EngineLog.OwnError($"The audio engine is not started: the settings '{_initializationSettings.Name}' do not read ({ex.Message}).");
            return;
        }
        AudioEngine.Start(settings);
        _started = true;
    }

    protected override void OnDestroy()
    {
        if (_started) AudioEngine.Stop();
        _started = false;
    }

    internal static void ResetForTests() => InitializationSettingsPath = DefaultInitializationSettingsPath;
}
