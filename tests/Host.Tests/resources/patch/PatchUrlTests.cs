using Core.Patch;

namespace Host.Tests.resources.patch;

public sealed class PatchUrlTests
{
    [Theory]
    [InlineData("https://cdn.example.com/patch/a.bin?sign=abc&t=1", "https://cdn.example.com/patch/a.bin")]
    [InlineData("http://user:pass@127.0.0.1:8080/a%20b.bin#part", "http://127.0.0.1:8080/a%20b.bin")]
    [InlineData("http://127.0.0.1/", "http://127.0.0.1/")]
    [InlineData("no url?key=1", "no url")]
    [InlineData(null, "")]
    public void Logged_urls_keep_scheme_host_port_and_path_only(string? url, string expected)
        => Assert.Equal(expected, PatchUrl.ForLog(url));
}
