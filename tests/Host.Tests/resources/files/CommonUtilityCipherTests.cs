/*
 * Checks the ciphers, hashes and text helpers of CommonUtility, mostly against independent
 * results: the openssl command line tool, the MD5 and RSA classes of .NET, and known digests. Most
 * helpers catch their exceptions and answer with a result, so the tests read IsOK, RetStr and
 * ErrStr instead of expecting a throw. The AES helpers take their key as an argument, usually
 * CommonConfig.AesKey, a static setting that one test replaces. Files are written under the Data
 * folder, and openssl must be installed for two of the tests.
 */
using System.Security.Cryptography;
using System.Text;
using Core;
using static Core.ExchangeDefine;

namespace Host.Tests.resources;

public sealed class CommonUtilityCipherTests : ResourceFilesTest
{
    /// <summary>
    /// The -K option of openssl wants the raw key in hex: 32 ASCII characters give 32 bytes, a
    /// 256-bit key, written as 64 digits. It is computed on each use and so follows the current
    /// setting.
    /// </summary>
    private static string KeyHex => Convert.ToHexString(Encoding.UTF8.GetBytes(CommonConfig.AesKey));

    [Theory]
    [InlineData("")]
    [InlineData("{\"a.bundle\":{\"firstStr\":\"/p/a.bundle\"}}")]
    [InlineData("中文资源 名字\n\t多行")]
    public void Envelope_round_trips_through_a_file(string text)
    {
        var path = Path.Combine(Data, "Patch", "env.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var written = CommonUtility.EncodeToFileByAes(text, path, CommonConfig.AesKey);
        Assert.True(written.IsOK, written.ErrStr);

        var read = CommonUtility.DecodeFileByAes(path, CommonConfig.AesKey);
        if (text.Length == 0)
        {
            // The cipher text of nothing is one padding block, which deciphers to nothing: not OK, no text.
            Assert.False(read.IsOK);
            Assert.Null(read.ErrStr);
        }
        else
        {
            Assert.True(read.IsOK, read.ErrStr);
            Assert.Equal(text, read.RetStr);
        }
        // The file must start directly with the cipher text, without a UTF-8 byte order mark, and
        // the temporary file used for writing must be gone.
        var bytes = File.ReadAllBytes(path);
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF);
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Text_the_host_enciphers_deciphers_with_openssl_under_the_key_bytes()
    {
        const string plain = "{\n  \"time_stamp_time\": \"1767268800\",\n  \"路径\": \"x\"\n}";
        var enc = CommonUtility.AesEncryptorBase64(plain, CommonConfig.AesKey);
        Assert.True(enc.IsOK, enc.ErrStr);

        // With -K the key bytes are used as they stand, so a match proves that the host derives no
        // other key from the text. ECB mode needs no initialization vector, and -A reads the
        // Base64 as one unbroken line.
        var (code, stdout, stderr) = RunTool("openssl", $"enc -d -aes-256-ecb -base64 -A -K {KeyHex} -nosalt",
            Encoding.ASCII.GetBytes(enc.RetStr!));
        Assert.True(code == 0, stderr);
        Assert.Equal(plain, Encoding.UTF8.GetString(stdout));
    }

    [Fact]
    public void Text_openssl_enciphers_reads_back_here()
    {
        // Starts with non-ASCII characters and fills several blocks, which tests both the UTF-8
        // decoding and the chaining of blocks into one text.
        const string plain = "资源 registry text that spans more than one block of sixteen bytes";
        var (code, stdout, stderr) = RunTool("openssl", $"enc -aes-256-ecb -base64 -A -K {KeyHex} -nosalt",
            Encoding.UTF8.GetBytes(plain));
        Assert.True(code == 0, stderr);

        var path = WriteFile(Path.Combine(Data, "Patch", "from-openssl.json"), Encoding.ASCII.GetString(stdout).Trim());
        var dec = CommonUtility.DecodeFileByAes(path, CommonConfig.AesKey);
        Assert.True(dec.IsOK, dec.ErrStr);
        Assert.Equal(plain, dec.RetStr);
    }

    [Fact]
    public void Key_setting_changes_the_cipher_and_the_default_stays_the_built_in_one()
    {
        // Pins the built-in key, because files enciphered under it could not be read after a
        // change.
        Assert.Equal("qx418vwzt7_52hkrn3mbpsyfjgc6wav9", CommonConfig.AesKey);
        var underDefault = CommonUtility.AesEncryptorBase64("text", CommonConfig.AesKey).RetStr;
        CommonConfig.AesKey = "0123456789abcdef0123456789abcdef";
        var underOther = CommonUtility.AesEncryptorBase64("text", CommonConfig.AesKey).RetStr;
        // ECB uses no random part, so the same text and key give the same cipher text; a
        // difference can come only from the key.
        Assert.NotEqual(underDefault, underOther);
    }

    /// <summary>
    /// The cases fail at different points: text that is not Base64, one 16-byte block that does not
    /// decipher properly, a key of nine characters where AES needs 16, 24 or 32 bytes, and null
    /// text.
    /// </summary>
    [Theory]
    [InlineData("not base64 !!", "qx418vwzt7_52hkrn3mbpsyfjgc6wav9")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==", "qx418vwzt7_52hkrn3mbpsyfjgc6wav9")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==", "short key")]
    [InlineData(null, "qx418vwzt7_52hkrn3mbpsyfjgc6wav9")]
    public void Decipher_failures_report_not_OK_with_the_exception_text(string? cipher, string key)
    {
        var result = CommonUtility.AesDecryptorBase64(cipher, key);
        Assert.False(result.IsOK);
        Assert.StartsWith("\nMessage:", result.ErrStr);
        Assert.Contains(" \nStackTrace:", result.ErrStr);
    }

    [Fact]
    public void Wrong_key_does_not_read_a_file_back()
    {
        var path = Path.Combine(Data, "wrong.json");
        CommonUtility.EncodeToFileByAes("secret text", path, CommonConfig.AesKey);
        // This key also has 32 characters, so the failure comes from the wrong key and not from a
        // wrong key length.
        var result = CommonUtility.DecodeFileByAes(path, "another key of thirty-two chars!");
        Assert.False(result.IsOK);
        Assert.NotEqual("secret text", result.RetStr);
    }

    [Fact]
    public void Missing_or_empty_file_is_OK_with_no_text()
    {
        // IsOK alone does not mean that there is text: a missing file gives null and an empty one
        // null or an empty string, so callers must check RetStr too.
        var missing = CommonUtility.DecodeFileByAes(Path.Combine(Data, "none.json"), CommonConfig.AesKey);
        Assert.True(missing.IsOK);
        Assert.Null(missing.RetStr);

        var empty = WriteFile(Path.Combine(Data, "empty.json"), "");
        var result = CommonUtility.DecodeFileByAes(empty, CommonConfig.AesKey);
        Assert.True(result.IsOK);
        Assert.True(string.IsNullOrEmpty(result.RetStr));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void MD5_of_texts_bytes_streams_and_files_agree(string text, string md5)
    {
        // One expected digest is compared with four ways of hashing the same bytes, the empty
        // input included, so the helpers cannot drift apart.
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(md5, CommonUtility.CalStringMD5(text).RetStr);
        Assert.Equal(md5, CommonUtility.CalBytesMD5(bytes));
        Assert.Equal(md5, CommonUtility.CalStreamMD5(new MemoryStream(bytes)));
        var path = Path.Combine(Data, "md5.bin");
        File.WriteAllBytes(path, bytes);
        Assert.True(CommonUtility.CalFileMD5(path, out var fileMd5));
        Assert.Equal(md5, fileMd5);
    }

    [Fact]
    public void File_MD5_streams_files_larger_than_its_buffer_and_fails_on_a_missing_file()
    {
        // More than two full buffers force repeated reads, where a hash that kept only one read
        // would come out wrong. The fixed seed makes the data the same on every run.
        var data = new byte[CommonUtility.HashBufferSize * 2 + 12345];
        new Random(7).NextBytes(data);
        var path = Path.Combine(Data, "big.bin");
        File.WriteAllBytes(path, data);
        Assert.True(CommonUtility.CalFileMD5(path, out var md5));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(data)), md5);

        // On failure the out value is an empty string, not null.
        Assert.False(CommonUtility.CalFileMD5(Path.Combine(Data, "missing.bin"), out var none));
        Assert.Equal("", none);
        // Every byte gives two lower-case digits, so the leading 00 is kept.
        Assert.Equal("00ff1a", CommonUtility.ToHexString([0x00, 0xFF, 0x1A]));
    }

    [Fact]
    public void CalStringMD5_of_null_reports_the_extra_text()
    {
        var result = CommonUtility.CalStringMD5(null);
        Assert.False(result.IsOK);
        Assert.EndsWith(" Cal md5 error", result.ErrStr);
    }

    [Fact]
    public void RC4_matches_the_published_vector_and_round_trips()
    {
        var enc = CommonUtility.RC4Encrypt("Key", "Plaintext");
        Assert.True(enc.IsOK);
        // The result is Base64, so it is turned into hex to compare it with the vector. RC4 is a
        // stream cipher: nine characters in, nine bytes out.
        Assert.Equal("BBF316E8D940AF0AD3", Convert.ToHexString(Convert.FromBase64String(enc.RetStr!)));
        Assert.Equal("Plaintext", CommonUtility.RC4Decrypt("Key", enc.RetStr).RetStr);

        // Key and text outside ASCII show that both directions use the same text encoding; an
        // empty key is reported as a failure.
        var chinese = CommonUtility.RC4Encrypt("密钥", "资源");
        Assert.Equal("资源", CommonUtility.RC4Decrypt("密钥", chinese.RetStr).RetStr);
        Assert.False(CommonUtility.RC4Encrypt("", "x").IsOK);
    }

    [Fact]
    public void RSA_enciphers_with_OAEP_under_a_Base64_XML_public_key()
    {
        using var rsa = RSA.Create(2048);
        // ToXmlString(false) leaves the private parts out; the helper expects this XML wrapped in
        // Base64.
        var publicKey = Convert.ToBase64String(Encoding.UTF8.GetBytes(rsa.ToXmlString(false)));
        var enc = CommonUtility.RSAEncrypt(publicKey, "账号 token");
        Assert.True(enc.IsOK, enc.ErrStr);
        // The padding must match the one the helper enciphers with, since Decrypt throws on any
        // other.
        var plain = rsa.Decrypt(Convert.FromBase64String(enc.RetStr!), RSAEncryptionPadding.OaepSHA1);
        Assert.Equal("账号 token", Encoding.UTF8.GetString(plain));

        Assert.False(CommonUtility.RSAEncrypt("bm90IGEga2V5", "x").IsOK);
    }

    /// <summary>
    /// Null, empty and undecodable input all give an empty string, so a caller cannot tell them
    /// apart by the result.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("5Lit5paH", "中文")]
    [InlineData("%%%", "")]
    public void DecodeBase64String_answers_text_or_empty(string? value, string expected)
        => Assert.Equal(expected, CommonUtility.DecodeBase64String(value));

    [Fact]
    public void Exception_texts_and_result_errors_have_their_layout()
    {
        Exception e;
        // The exception is really thrown and caught because StackTrace stays null on one that was
        // only constructed.
        try
        {
            throw new InvalidOperationException("boom");
        }
        catch (InvalidOperationException caught)
        {
            e = caught;
        }
        Assert.Equal("pre\nMessage:boom \nStackTrace:" + e.StackTrace, CommonUtility.GetExceptionDesc(e, "pre"));

        var withExtra = new CSFuncResult();
        Assert.True(withExtra.IsOK);
        // Extra text follows the description after one blank; empty extra text, as below, adds no
        // trailing blank.
        withExtra.SetError(e, "ReadFile Failed");
        Assert.False(withExtra.IsOK);
        Assert.Equal(CommonUtility.GetExceptionDesc(e, "") + " ReadFile Failed", withExtra.ErrStr);

        var plain = new CSFuncResult();
        plain.SetError(e, "");
        Assert.Equal(CommonUtility.GetExceptionDesc(e, ""), plain.ErrStr);
    }
}
