using System.Text;
using System.Text.Json;
using Core;

namespace Host.Tests.resources;

public sealed class AssetBundleMappingParserTests
{
    private static readonly JsonSerializerOptions s_records = new() { IncludeFields = true };

    private static string Records(string json)
        => JsonSerializer.Serialize(AssetBundleMappingParser.Parse(Encoding.UTF8.GetBytes(json)), s_records);

    // The build's form: escapes, non-ASCII text, white space, negative and extreme numbers, empty records and
    // lists, a repeated key. An unknown key in every object makes the same document one for the general reader.
    [Theory]
    [InlineData("""{"ab":[{"id":1,"name":"a.bundle","asset_node":"res/a","assets":[{"name":"Assets/x.prefab","dependencies":[2,3]}],"bundle_deps":[2],"size":10}]}""")]
    [InlineData("{\n  \"ab\": [\n    { \"id\": -2147483648, \"name\": \"caf\u00e9\", \"assets\": [ { \"name\": \"Assets/\\u4e2d\\\"q\\\".png\", \"dependencies\": [ ] } ], \"size\": 2147483647 },\n    { }\n  ]\n}\r\n")]
    [InlineData("""{"ab":[{"id":3}],"ab":[{"id":0,"name":"\u00e9t\u00e9\\x","assets":[{}],"bundle_deps":[],"id":7}]}""")]
    public void The_builds_form_reads_as_the_general_reader_reads_it(string json)
    {
        var general = json.Replace("{\"", "{\"unknown\":[null],\"").Replace("{ \"", "{ \"unknown\":[null],\"");
        Assert.NotEqual(json, general);
        Assert.Equal(Records(general), Records(json));
    }
}
