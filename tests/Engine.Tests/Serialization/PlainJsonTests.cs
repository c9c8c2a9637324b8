/*
 * Checks writing an object's public members to JSON and overwriting an existing object from JSON.
 * The tests pin down number formats that depend neither on culture nor on finite values, exact
 * name matching, and that a refused document leaves the object as it was.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Serialization;

namespace Engine.Tests.Serialization;

public sealed class PlainJsonTests
{
    /// <summary>
    /// Mixes fields with a property. The starting values differ from those in the JSON, so a test
    /// can tell a member that was set from one left alone.
    /// </summary>
    private sealed class Settings
    {
        public float speed = 0.3f;
        public int count = 2;
        public string name = "a";
        public double Ratio { get; set; } = 1.5;
    }

    [Fact]
    public void Writes_fields_and_properties_indented_in_the_invariant_format_under_a_comma_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes 1.25 as "1,25", which would break the JSON. The culture outlives the test
        // on its thread, so the finally block puts it back.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var json = PlainJson.ToJson(new Settings { speed = 1.25f }, indented: true);
            // Strips indentation and trailing commas, so the checks don't depend on the order of
            // members.
            var lines = json.Split('\n').Select(l => l.Trim().TrimEnd(',')).ToArray();
            Assert.Contains("\"speed\": 1.25", lines);
            Assert.Contains("\"count\": 2", lines);
            Assert.Contains("\"name\": \"a\"", lines);
            Assert.Contains("\"Ratio\": 1.5", lines);

            var read = new Settings();
            PlainJson.Overwrite("""{"speed": 0.75, "Ratio": 2.5}""", read);
            Assert.Equal(0.75f, read.speed);
            Assert.Equal(2.5, read.Ratio);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Overwrite_sets_only_the_named_members_by_exact_name()
    {
        var record = new Settings { count = 7 };
        // "Count" differs from count in case only and must be skipped, as must the unknown member
        // with its nested values.
        PlainJson.Overwrite("""{"speed": 2, "unknown": [1, {"x": 1}], "Count": 99, "name": "b"}""", record);
        Assert.Equal(2f, record.speed);
        Assert.Equal(7, record.count);
        Assert.Equal("b", record.name);
        Assert.Equal(1.5, record.Ratio);
    }

    [Fact]
    public void Non_finite_numbers_round_trip()
    {
        // JSON has no number for NaN or infinity, so this checks only that writer and reader agree
        // on a form.
        var json = PlainJson.ToJson(new Settings { speed = float.NaN, Ratio = double.NegativeInfinity });
        var read = new Settings();
        PlainJson.Overwrite(json, read);
        Assert.True(float.IsNaN(read.speed));
        Assert.Equal(double.NegativeInfinity, read.Ratio);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("0.5")]
    [InlineData("""{"speed": 0.5, "count": 1""")]
    [InlineData("""{"speed": 0,5}""")]
    [InlineData("""{"speed": 0.5, "count": "three"}""")]
    [InlineData("""{"speed": 0.5, "count": null}""")]
    [InlineData("""{"speed": 0.5, "count": 1.5}""")]
    public void Overwrite_rejects_what_is_not_an_object_of_fitting_members_and_changes_nothing(string json)
    {
        var record = new Settings();
        // Several inputs hold a valid speed before the faulty part. Speed must still be 0.3
        // afterwards, so nothing may be set until the whole document has passed.
        Assert.ThrowsAny<JsonException>(() => PlainJson.Overwrite(json, record));
        Assert.Equal(0.3f, record.speed);
        Assert.Equal(2, record.count);
    }
}
