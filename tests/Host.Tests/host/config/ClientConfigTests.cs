/*
 * Checks how ClientConfig creates, saves, loads and repairs its settings file, inside a temporary
 * folder that is unique to each test instance. The constructor points the static content and data
 * paths of Application into that folder and resets ClientConfig, and Dispose puts the paths back
 * and resets it again. The tests write the file directly or through SaveConfig, call LoadConfig,
 * and then compare Data, the file text and the log.
 */
using System.Globalization;
using Engine;
using REzivod;

namespace Host.Tests.host;

public sealed class ClientConfigTests : HostTest
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "client-config-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before any constructor body, so this holds the path from before the
    /// test redirects it; assigning it after ConfigureFolders would make Dispose restore the
    /// temporary folder.
    /// </summary>
    private readonly string _previousContent = Application.ContentPath;
    private readonly string _previousData = Application.PersistentDataPath;

    public ClientConfigTests()
    {
        Application.ConfigureFolders(Path.Combine(_root, "content"), Path.Combine(_root, "data"));
        ClientConfig.ResetForTests();
    }

    public override void Dispose()
    {
        Application.ConfigureFolders(_previousContent, _previousData);
        ClientConfig.ResetForTests();
        // A test that wrote no file has no folder to delete; the resulting
        // DirectoryNotFoundException is an IOException and is ignored here.
        try { Directory.Delete(_root, true); } catch (IOException) { }
        base.Dispose();
    }

    private static string FileText => File.ReadAllText(ClientConfig.configPath);

    private static void WriteFile(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ClientConfig.configPath)!);
        File.WriteAllText(ClientConfig.configPath, text);
    }

    /// <summary>
    /// The query is lazy and runs again on each enumeration, so it reflects the entries logged up
    /// to that moment.
    /// </summary>
    private IEnumerable<string> Messages(LogType type) => Logs.Entries.Where(e => e.type == type).Select(e => e.message);

    [Fact]
    public void First_start_writes_the_defaults_one_member_per_line_and_logs_them()
    {
        Assert.Equal(Path.Combine(Application.PersistentDataPath, "config", "client.conf"), ClientConfig.configPath);
        // The first call finds no file and answers false, the second finds the one just made and
        // answers true. Deleting it afterwards brings back the first-start state, so the text read
        // below must come from LoadConfig.
        Assert.False(ClientConfig.AssureConfigFile());
        Assert.True(ClientConfig.AssureConfigFile());
        File.Delete(ClientConfig.configPath);

        ClientConfig.LoadConfig();

        // Trimming removes indentation, a possible carriage return and the comma between members,
        // so the checks don't depend on member order. The four lines are the two braces and two
        // members; a line feed after the closing brace would add a fifth, empty one.
        var lines = FileText.Split('\n').Select(l => l.Trim().TrimEnd(',')).ToArray();
        Assert.Equal(4, lines.Length);
        Assert.Contains("\"cameraScaleSpeed\": 0.3", lines);
        Assert.Contains("\"cameraMoveSpeed\": 0.1", lines);
        Assert.Equal(0.3f, ClientConfig.Data.cameraScaleSpeed);
        Assert.Equal(0.1f, ClientConfig.Data.cameraMoveSpeed);
        Assert.Contains("client config: " + FileText, Messages(LogType.Log));
        Assert.Empty(Messages(LogType.Error));
    }

    [Fact]
    public void Saved_values_load_back_into_the_same_record()
    {
        var data = ClientConfig.Data;
        data.cameraScaleSpeed = 1.75f;
        data.cameraMoveSpeed = 0.0625f;
        ClientConfig.SaveConfig();
        // Zeroing the live record after the save proves that the values checked below come from
        // the file.
        data.cameraScaleSpeed = 0;
        data.cameraMoveSpeed = 0;

        ClientConfig.LoadConfig();

        // Loading must fill the existing object, because code that holds a reference to Data would
        // otherwise keep stale values.
        Assert.Same(data, ClientConfig.Data);
        Assert.Equal(1.75f, data.cameraScaleSpeed);
        Assert.Equal(0.0625f, data.cameraMoveSpeed);
        // Only the final file may remain, so a save must not leave its temporary file behind.
        Assert.Equal(new[] { "client.conf" }, Directory.GetFiles(Path.GetDirectoryName(ClientConfig.configPath)!).Select(Path.GetFileName));
    }

    [Fact]
    public void Members_the_file_does_not_name_keep_their_values()
    {
        // One known member, one unknown and one missing: the unknown is ignored, and the missing
        // cameraMoveSpeed stays at its default of 0.1.
        WriteFile("""{ "cameraScaleSpeed": 0.5, "futureSetting": true }""");

        ClientConfig.LoadConfig();

        Assert.Equal(0.5f, ClientConfig.Data.cameraScaleSpeed);
        Assert.Equal(0.1f, ClientConfig.Data.cameraMoveSpeed);
    }

    [Fact]
    public void Numbers_are_invariant_under_a_comma_decimal_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // This culture formats 1.25 as "1,25", so any culture-dependent formatting or parsing in
        // ClientConfig would show up here.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            ClientConfig.Data.cameraScaleSpeed = 1.25f;
            ClientConfig.SaveConfig();
            Assert.Contains("\"cameraScaleSpeed\": 1.25", FileText);

            WriteFile("""{ "cameraScaleSpeed": 2.5, "cameraMoveSpeed": 0.75 }""");
            ClientConfig.LoadConfig();
            Assert.Equal(2.5f, ClientConfig.Data.cameraScaleSpeed);
            Assert.Equal(0.75f, ClientConfig.Data.cameraMoveSpeed);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// In the "fast" and null cases the JSON is well formed but a value has the wrong type. The
    /// "fast" case also carries a usable 0.5, yet 0.3 is expected, so a partly good file must not
    /// leave its values in Data.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData("\0\0\0\0")]
    [InlineData("""{ "cameraScaleSpeed": 0.5,""")]
    [InlineData("""{ "cameraScaleSpeed": 0,5 }""")]
    [InlineData("""{ "cameraScaleSpeed": 0.5, "cameraMoveSpeed": "fast" }""")]
    [InlineData("""{ "cameraScaleSpeed": null }""")]
    [InlineData("[0.5, 0.1]")]
    public void A_damaged_file_is_logged_and_replaced_by_the_defaults(string damaged)
    {
        // 9 is neither a default nor a value in the cases, so a load that merely kept the current
        // record would fail.
        ClientConfig.Data.cameraScaleSpeed = 9;
        WriteFile(damaged);

        ClientConfig.LoadConfig();

        Assert.Equal(0.3f, ClientConfig.Data.cameraScaleSpeed);
        Assert.Equal(0.1f, ClientConfig.Data.cameraMoveSpeed);
        Assert.Single(Messages(LogType.Error), m => m.Contains(ClientConfig.configPath) && m.Contains("damaged"));
        Assert.Contains("\"cameraScaleSpeed\": 0.3", FileText);
        Assert.Contains("client config: " + FileText, Messages(LogType.Log));
    }

    [Fact]
    public void A_failed_save_leaves_the_previous_file_whole()
    {
        ClientConfig.Data.cameraScaleSpeed = 0.5f;
        ClientConfig.SaveConfig();
        var before = FileText;
        Directory.CreateDirectory(ClientConfig.configPath + ".tmp"); // the temporary file cannot be created

        ClientConfig.Data.cameraScaleSpeed = 0.7f;
        // The error must reach the caller, while the old file keeps its 0.5.
        Assert.ThrowsAny<Exception>(ClientConfig.SaveConfig);

        Assert.Equal(before, FileText);
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_rewritten_still_lets_the_start_go_on()
    {
        WriteFile("{ broken");
        Directory.CreateDirectory(ClientConfig.configPath + ".tmp");

        ClientConfig.LoadConfig();

        Assert.Equal(0.3f, ClientConfig.Data.cameraScaleSpeed);
        // Two errors are expected because both the reading and the rewriting go wrong; neither may
        // escape LoadConfig.
        Assert.Equal(2, Messages(LogType.Error).Count());
    }
}
