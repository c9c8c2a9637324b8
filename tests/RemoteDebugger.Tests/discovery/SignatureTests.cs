/*
 * Checks the signature by which a device and a tool recognise the same game, and the hash it is
 * built from. Fnv recomputes the hash independently, so the expected signature doesn't come from
 * the code under test. NetworkDiscovery keeps the first signature it computes, so the company and
 * product names must be set before the first request for it.
 */
using System.Net;
using Engine;
using Engine.Device;

namespace RemoteDebugger.Tests.Discovery;

public sealed class SignatureTests : RemoteDebugTest
{
    [Fact]
    public void The_signature_is_three_fixed_hashes_each_followed_by_a_full_stop_and_is_kept_once_computed()
    {
        Application.CompanyName = "Maker";
        Application.ProductName = "Game";
        var expected = $"{Fnv("Maker")}.{Fnv("Game")}.{Fnv(SystemInfo.EngineVersion)}.";
        Assert.Equal(expected, NetworkDiscovery.GetCachedSignature());
        Assert.Matches(@"^(-?\d+\.){3}$", expected);

        // The kept signature ignores the new name, while CalculateGameSignature computes afresh
        // and differs.
        Application.ProductName = "Other";
        Assert.Equal(expected, NetworkDiscovery.GetCachedSignature());
        Assert.NotEqual(expected, NetworkDiscovery.CalculateGameSignature());
    }

    [Fact]
    public void The_text_hash_is_fnv1a_over_utf8_as_a_signed_number()
    {
        // The unsigned hash is reinterpreted as an int: 2166136261 becomes -2128831035, which is
        // why a signature may contain minus signs.
        Assert.Equal(unchecked((int)2166136261u), NetworkDiscovery.TextHash(""));
        Assert.Equal(unchecked((int)0xe40c292cu), NetworkDiscovery.TextHash("a"));
        Assert.Equal(unchecked((int)0xbf9cf968u), NetworkDiscovery.TextHash("foobar"));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void An_answer_is_valid_with_the_own_signature_and_a_port(bool ownSignature, bool withPort, bool valid)
    {
        // Both conditions are needed: a foreign signature with a port is invalid, and so is the
        // own signature without one.
        var map = new Dictionary<string, string> { ["Signature"] = ownSignature ? NetworkDiscovery.GetCachedSignature() : "1.2.3." };
        if (withPort) map["Port"] = "1";
        Assert.Equal(valid, NetworkDiscovery.IsDataValid(new DiscoveryInfo(new IPEndPoint(IPAddress.Loopback, 1), map)));
    }

    private static int Fnv(string text)
    {
        // For each UTF-8 byte the XOR comes before the multiplication; swapping the two gives a
        // different hash. The product wraps at 32 bits.
        var hash = 2166136261u;
        foreach (var b in System.Text.Encoding.UTF8.GetBytes(text)) hash = (hash ^ b) * 16777619u;
        return unchecked((int)hash);
    }
}
