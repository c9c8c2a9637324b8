/*
 * Covers how the audio engine starts and stops with its initializer component, which listener it
 * hears through, and where its settings path comes from. The tests drive it by activating,
 * disabling and destroying objects, then read the static state of AudioEngine.
 */
using Engine.Assets;
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioEngineTests : EngineTest
{
    /// <summary>
    /// The object is switched off before the component is added, so nothing starts until the test
    /// activates it. Null settings leave the component's field unset.
    /// </summary>
    private static SceneObject InactiveInitializer(string? settings, out AudioEngineInitializer initializer)
    {
        var root = new SceneObject("audio");
        root.SetActive(false);
        initializer = root.AddComponent<AudioEngineInitializer>();
        if (settings is not null) initializer.InitializationSettings = new TextAsset("settings", System.Text.Encoding.UTF8.GetBytes(settings));
        return root;
    }

    [Fact]
    public void Activating_the_initializer_starts_the_engine_with_its_settings_and_keeps_it_alive()
    {
        var root = InactiveInitializer("""{"sampleRate": 44100, "volume": 0.5}""", out _);
        Assert.False(AudioEngine.IsRunning);

        root.SetActive(true);
        Assert.True(AudioEngine.IsRunning);
        Assert.Equal(44100, AudioEngine.Settings!.sampleRate);
        Assert.Equal(2, AudioEngine.Settings.channels); // not named: the default
        Assert.Equal(0.5f, AudioEngine.Settings.volume);
        // Starting moves the object to the keep-alive scene; destroying it there stops the engine.
        Assert.Same(SceneManager.KeepAliveScene, root.Scene);

        EngineObject.DestroyImmediate(root);
        Assert.False(AudioEngine.IsRunning);
    }

    /// <summary>
    /// Missing settings give a warning, while text that is not JSON or a value of the wrong kind
    /// gives an error. Exactly one entry is logged in each case.
    /// </summary>
    [Theory]
    [InlineData(null, LogType.Warning)]
    [InlineData("not json", LogType.Error)]
    [InlineData("""{"sampleRate": "fast"}""", LogType.Error)]
    public void Without_readable_settings_the_engine_stays_stopped(string? settings, LogType reported)
    {
        InactiveInitializer(settings, out _).SetActive(true);
        Assert.False(AudioEngine.IsRunning);
        Assert.Equal(reported, Assert.Single(Logs.Entries).type);
    }

    [Fact]
    public void The_engine_hears_through_the_last_listener_enabled()
    {
        var first = new SceneObject("a").AddComponent<AudioListener>();
        var second = new SceneObject("b").AddComponent<AudioListener>();
        Assert.Same(second, AudioEngine.Listener);
        // Disabling the newest listener falls back to the one enabled before it, and with that one
        // destroyed none is left.
        second.Enabled = false;
        Assert.Same(first, AudioEngine.Listener);
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Null(AudioEngine.Listener);
    }

    [Fact]
    public void The_settings_path_is_a_setting_with_a_default()
    {
        Assert.Equal("Assets/res/audio/AudioEngineSettings.json", AudioEngineInitializer.InitializationSettingsPath);
        AudioEngineInitializer.InitializationSettingsPath = "Assets/other.json";
        // The path is static, so the reset has to bring back the default or a changed value would
        // reach later tests.
        AudioEngine.ResetForTests();
        Assert.Equal(AudioEngineInitializer.DefaultInitializationSettingsPath, AudioEngineInitializer.InitializationSettingsPath);
    }
}
