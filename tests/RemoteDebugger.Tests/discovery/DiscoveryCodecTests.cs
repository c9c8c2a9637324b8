/*
 * Fixes the wire format of discovery datagrams: text lines of the form "key: value", encoded as
 * UTF-16 big endian. The tests go from text to map, from map to bytes and back, and then to the
 * two ways of reading the port out of a DiscoveryInfo. Both ends of a discovery exchange depend on
 * this format, so a change here means that differing builds stop understanding each other.
 */
using System.Net;

namespace RemoteDebugger.Tests.Discovery;

public sealed class DiscoveryCodecTests
{
    /// <summary>
    /// The separator is a colon with a space after it, so "k:v" yields nothing and "k: v: w" keeps
    /// "v: w" as its value. Nothing is trimmed: a trailing carriage return and outer spaces
    /// survive.
    /// </summary>
    [Theory]
    [InlineData("a: 1\nb: 2", "a=1|b=2")]
    [InlineData("k: v: w", "k=v: w")]
    [InlineData("k:v", "")]
    [InlineData("\n\na: 1\n\n", "a=1")]
    [InlineData("a: 1\na: 2", "a=2")]
    [InlineData("a: 1\r", "a=1\r")]
    [InlineData(" a : b ", " a =b ")]
    [InlineData(": empty key", "=empty key")]
    [InlineData("", "")]
    public void Lines_split_at_the_first_colon_and_space_and_a_later_key_wins(string text, string expected)
    {
        var map = NetworkDiscovery.ConvertStringToDictionary(text);
        Assert.Equal(expected, string.Join("|", map.Select(kv => kv.Key + "=" + kv.Value)));
    }

    [Fact]
    public void A_map_becomes_lines_in_its_order_as_utf16_big_endian_without_a_byte_order_mark()
    {
        var map = new OrderedDictionary<string, string> { ["Signature"] = "1.-2.3.", ["Port"] = "4000", ["HostName"] = "机" };
        var text = NetworkDiscovery.ConvertDictionaryToString(map);
        Assert.Equal("Signature: 1.-2.3.\nPort: 4000\nHostName: 机", text);

        var bytes = NetworkDiscovery.ConvertDictionaryToByteArray(map);
        // Two bytes for each UTF-16 unit leave no room for a byte order mark.
        Assert.Equal(text.Length * 2, bytes.Length);
        Assert.Equal(new byte[] { 0x00, (byte)'S', 0x00, (byte)'i' }, bytes[..4]);
        // The last character is U+673A, so its high byte 0x67 comes first.
        Assert.Equal(new byte[] { 0x67, 0x3A }, bytes[^2..]);
        Assert.Equal(map, NetworkDiscovery.ConvertByteArrayToDictionary(bytes));
    }

    [Fact]
    public void A_datagram_of_odd_length_decodes_as_if_its_last_byte_were_absent()
    {
        var bytes = NetworkDiscovery.ConvertStringToPacketData("Port: 12");
        // The odd byte 0x41 is dropped without an error, and alone it decodes to empty text.
        Assert.Equal("Port: 12", NetworkDiscovery.ConvertPacketDataToString([.. bytes, 0x41]));
        Assert.Equal("", NetworkDiscovery.ConvertPacketDataToString([0x41]));
    }

    [Theory]
    [InlineData("8080", true, 8080, 8080)]
    [InlineData("0", true, 0, 0)]
    [InlineData("65535", true, 65535, 65535)]
    [InlineData("+80", false, 0, 80)]
    [InlineData(" 80", false, 0, 80)]
    [InlineData("80 ", false, 0, 80)]
    [InlineData("-1", false, 0, null)]
    [InlineData("65536", false, 0, null)]
    [InlineData("8o", false, 0, null)]
    [InlineData("1,000", false, 0, null)]
    [InlineData("", false, 0, null)]
    public void Port_parsers_digits_only_for_the_try_and_white_space_and_sign_for_the_plain_one(
        string value, bool tryOk, int tryPort, int? plainPort)
    {
        var info = new DiscoveryInfo(new IPEndPoint(IPAddress.Loopback, 1), new Dictionary<string, string> { ["Port"] = value });
        // Starts at 7 so that a failed try visibly overwrites it with 0.
        ushort port = 7;
        Assert.Equal(tryOk, info.TryGetGameServerPort(ref port));
        Assert.Equal(tryPort, port);
        // A null plainPort means that the plain parser must throw. For "+80" it gives 80 while the
        // try refuses.
        if (plainPort is { } expected) Assert.Equal(expected, info.GetGameServerPort());
        else Assert.ThrowsAny<Exception>(() => info.GetGameServerPort());
    }

    [Fact]
    public void Without_a_port_the_try_gives_false_and_zero_and_the_plain_parser_fails()
    {
        var info = new DiscoveryInfo(new IPEndPoint(IPAddress.Loopback, 1), new Dictionary<string, string>());
        ushort port = 7;
        Assert.False(info.TryGetGameServerPort(ref port));
        Assert.Equal(0, port);
        Assert.Throws<KeyNotFoundException>(() => info.GetGameServerPort());
    }
}
