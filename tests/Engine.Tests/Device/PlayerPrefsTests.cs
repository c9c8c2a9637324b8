/*
 * Checks that player preferences are written to a file in the data folder with every change and
 * read back from it. Each test works in a temporary folder of its own, and a reset of the statics
 * stands for a restart, as it forces the next read to come from disk.
 */
namespace Engine.Tests.Device;

public sealed class PlayerPrefsTests : EngineTest
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));

    public PlayerPrefsTests() => Application.ConfigureFolders(Path.Combine(_data, "content"), Path.Combine(_data, "data"));

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void Values_survive_a_restart_through_the_file_and_leave_no_temporary_file()
    {
        // Quotes and a non-ASCII letter test the escaping and encoding of the file.
        PlayerPrefs.SetString("name", "Zoë \"q\"");
        PlayerPrefs.SetInt("count", -7);
        PlayerPrefs.SetFloat("rate", 0.25f);
        PlayerPrefs.SetString("gone", "x");
        PlayerPrefs.DeleteKey("gone");

        // No save call comes before this, so each change must already have reached the file.
        PlayerPrefs.ResetForTests();

        Assert.Equal("Zoë \"q\"", PlayerPrefs.GetString("name"));
        Assert.Equal(-7, PlayerPrefs.GetInt("count"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("rate"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        // The listing must hold the preferences file and nothing else, so a leftover temporary
        // file would fail here.
        Assert.Equal(new[] { PlayerPrefs.FileName }, Directory.GetFiles(Application.PersistentDataPath).Select(Path.GetFileName));
    }

    [Fact]
    public void A_missing_key_or_another_kind_gives_the_default()
    {
        PlayerPrefs.SetString("k", "5");
        // Kinds are not converted: the string "5" does not read as the integer 5, and the caller's
        // default of 3 comes back.
        Assert.Equal(3, PlayerPrefs.GetInt("k", 3));
        Assert.Equal(1f, PlayerPrefs.GetFloat("absent", 1f));
        Assert.Equal("d", PlayerPrefs.GetString("absent", "d"));
    }

    [Fact]
    public void A_damaged_file_starts_empty_with_a_warning_and_is_replaced_by_the_next_change()
    {
        File.WriteAllText(PlayerPrefs.FilePath, "{not json");
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Contains(Logs.Entries, e => e.type == LogType.Warning && e.message.Contains("could not be read"));

        PlayerPrefs.SetInt("a", 1);
        // Reading the value back after a reset proves that the damaged content was replaced by a
        // readable file.
        PlayerPrefs.ResetForTests();
        Assert.Equal(1, PlayerPrefs.GetInt("a"));
    }

    [Fact]
    public void Another_data_folder_has_its_own_values()
    {
        PlayerPrefs.SetInt("a", 1);
        Application.ConfigureFolders(Path.Combine(_data, "content"), Path.Combine(_data, "other"));
        // No reset comes between, so the change of folder alone must make the values held in
        // memory stop applying.
        Assert.False(PlayerPrefs.HasKey("a"));
    }
}
