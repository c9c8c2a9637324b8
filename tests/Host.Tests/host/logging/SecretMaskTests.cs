/*
 * Feeds SecretMask.Apply JSON, query strings and plain log lines, and expects the values of
 * credential-like keys to become three asterisks while the remaining text stays as it was.
 */
using REzivod;

namespace Host.Tests.host;

public sealed class SecretMaskTests
{
    /// <summary>
    /// An escaped quote does not end a quoted value, and an unquoted number gains no quotes. The
    /// Kelvin sign U+212A folds to k when case is ignored, so that key still counts as a token.
    /// </summary>
    [Theory]
    [InlineData("""{"module":"platform","result":{"token":"abc123","zvId":"42"}}""", """{"module":"platform","result":{"token":"***","zvId":"42"}}""")]
    [InlineData("""{"sessionKey": "k\"ey", "name":"x"}""", """{"sessionKey": "***", "name":"x"}""")]
    [InlineData("user=bob&password=hunter2&lang=en", "user=bob&password=***&lang=en")]
    [InlineData("access_token=xyz;refreshToken=uvw", "access_token=***;refreshToken=***")]
    [InlineData("""{"appSecret":12345}""", """{"appSecret":***}""")]
    [InlineData("no secrets here: code=1", "no secrets here: code=1")]
    [InlineData("", "")]
    [InlineData("PASSWORD=x SESSION_ID=y", "PASSWORD=*** SESSION_ID=***")]
    [InlineData("to\u212Aen=abc", "to\u212Aen=***")]
    [InlineData("battle: unit 4 moved to (3, 7), hp 12", "battle: unit 4 moved to (3, 7), hp 12")]
    public void Masks_credential_values_and_keeps_the_rest(string input, string expected)
        => Assert.Equal(expected, SecretMask.Apply(input));
}
