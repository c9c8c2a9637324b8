/*
 * Checks PNG decoding through Texture2D.LoadImage, using small embedded images whose pixels can be
 * computed by formula. The decoding test walks rows from the top, asks Expected for the colour and
 * compares it with the texture's RGBA bytes, which begin at the bottom row. The refusal tests
 * damage or replace a fresh copy of the rgba fixture, then require a false result, a logged error
 * and a texture that keeps its size.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class PngDecoderTests : EngineTest
{
    /// <summary>
    /// Must match the size stored in the fixtures. Seven pixels do not fill whole bytes at low
    /// depths: a row takes 14 bits at 2 bits a pixel and 7 bits at 1 bit a pixel, so the decoder
    /// has to drop padding bits at the row's end.
    /// </summary>
    private const int W = 7, H = 6;

    // 7 x 6 images; every one was checked against a reference PNG reader. Rows use filters 0 to 4.
    private static readonly Dictionary<string, string> s_fixtures = new()
    {
        ["rgba"] = "iVBORw0KGgoAAAANSUhEUgAAAAcAAAAGCAYAAAAPDoR2AAAAPUlEQVR42mNgYOD+r8rA/caLgftmPgP3sSkM3Jt3MnAvuMfA3cvIYMr9RpVB9i02zMRgyvCWwVQWiK2AOByIS4B4WAUTkAAAAD5JREFUIhCve8vMkMUWJSxt9VZY2hOIw4H4GRCXAHHzWxawTqARDAxAnQxAnQwlULzuLSMDJ/cCVYaJb7FhAFhmOP6FtoEFAAAAAElFTkSuQmCC",
        ["rgb"] = "iVBORw0KGgoAAAANSUhEUgAAAAcAAAAGCAIAAACAbBMhAAAANklEQVR42mNhYOBWZWBAQ8wMpmzC0rLC0jrC0lbC0p7C0uHC0mlMDKYMDKayDKZWDKbhDKYlDKYTGUxZiTvEAAAAN0lEQVTXMTLMB5oQjoYYGK5wq16p97ryOf9K+pQrt3de8b935TALyAQGWQYGKwaGiQwMJWByIgAKsxqPusCvxwAAAABJRU5ErkJggg==",
        ["gray"] = "iVBORw0KGgoAAAANSUhEUgAAAAcAAAAGCAAAAAAqZduqAAAAEElEQVR42mNkkAcDJnYIYOYWBgMWOC3bEgAAABFJREFUKJ9Bxjqqcsb2azB5AF57BSaIGNdNAAAAAElFTkSuQmCC",
        ["grayalpha"] = "iVBORw0KGgoAAAANSUhEUgAAAAcAAAAGCAQAAAClB0z9AAAAHUlEQVR42mNi+C//0O5w7NKa9tmZu7xZ2BmQISPff/lHCHfzCiAAAAAdSURBVMjM1yD8EQEZZP5bP4w6XLl0Rvv2zGvoegFqqB0KsLdZ/QAAAABJRU5ErkJggg==",
        ["palette2"] = "iVBORw0KGgoAAAANSUhEUgAAAAcAAAAGAgMAAAByYGzlAAAADFBMVEX/AAAA/wAAAP8KFB4iiCkEAAAABHRSTlP/gAD/oaGUZgAAAA1JREFUeNpjkJZgzGFgcnVhzrdj9vEAAAANSURBVONkCf3LkJMDABnOA9S1GmKcAAAAAElFTkSuQmCC",
        ["palette8"] = "iVBORw0KGgoAAAANSUhEUgAAAAcAAAAGCAMAAAA40HREAAAADFBMVEX/AAAA/wAAAP8KFB4iiCkEAAAABHRSTlP/gAD/oaGUZgAAAA9JREFUeNpjYWBkZPzLyMgCoUA06ZMY0QAAABBJREFUiPrLAqEYWf6iygMAzmUJHv4ktVAAAAAASUVORK5CYII=",
        ["gray1"] = "iVBORw0KGgoAAAANSUhEUgAAAAcAAAAGAQAAAAAndbnbAAAAB0lEQVR42mMIYQpjWRMmLAAAAAdJREFUgGIADB4CBZpOOEgAAAAASUVORK5CYII=",
        // Written by another encoder, with its own choice of filters.
        ["rgba-other-encoder"] = "iVBORw0KGgoAAAANSUhEUgAAAAcAAAAGCAYAAAAPDoR2AAAAPElEQVQI12NkYOD+r8rA8BYbZmEwZXjLwCCLFSNJWmFgNMlwKJ74loEhHJtkCRSvQ5ecCJWY+JaBYeJbALufMZi3ey1IAAAAAElFTkSuQmCC",
    };

    /// <summary>
    /// Indexed by (x + y) % 4. Entry 2 is fully transparent yet still expected as blue, so decoding
    /// must keep the colour under a zero alpha.
    /// </summary>
    private static readonly (byte, byte, byte, byte)[] s_palette = [(255, 0, 0, 255), (0, 255, 0, 128), (0, 0, 255, 0), (10, 20, 30, 255)];

    /// <summary>The pixel at x and y counted from the top, as the images were made.</summary>
    private static (byte r, byte g, byte b, byte a) Expected(string image, int x, int y)
    {
        // The largest value is 6 * 31 + 5 * 7 = 221, so grey does not wrap at this size.
        var grey = (byte)((x * 31 + y * 7) % 256);
        // In the rgba alpha, % binds before the minus: at x = 6, y = 5 it is 255 - 209 = 46. Green
        // does wrap: y = 5 gives 265 % 256 = 9.
        return image switch
        {
            "rgba" or "rgba-other-encoder" => ((byte)(x * 37 % 256), (byte)(y * 53 % 256), (byte)((x * y * 29 + 11) % 256), (byte)(255 - (x + y) * 19 % 256)),
            "rgb" => ((byte)(x * 37 % 256), (byte)(y * 53 % 256), (byte)((x * y * 29 + 11) % 256), 255),
            "gray" => (grey, grey, grey, 255),
            "grayalpha" => (grey, grey, grey, (byte)(255 - x * 30)),
            "palette2" or "palette8" => s_palette[(x + y) % 4],
            "gray1" => (x + y) % 2 == 1 ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)255),
            _ => throw new ArgumentException(image),
        };
    }

    /// <summary>
    /// A new fixture is picked up here by its key, and needs its own case in Expected, which throws
    /// for names it does not know.
    /// </summary>
    public static TheoryData<string> Images => new(s_fixtures.Keys);

    [Theory]
    [MemberData(nameof(Images))]
    public void Decodes_every_colour_type_and_filter_with_rows_from_the_bottom(string image)
    {
        // Starts at another size, so the load has to resize the texture.
        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(Convert.FromBase64String(s_fixtures[image])));
        Assert.Equal((W, H), (texture.Width, texture.Height));
        for (var y = 0; y < H; y++)
        {
            for (var x = 0; x < W; x++)
            {
                // Flips the row, as y counts from the top: x = 0, y = 0 is byte (5 * 7 + 0) * 4 =
                // 140, the start of the last stored row.
                var i = ((H - 1 - y) * W + x) * 4;
                var p = texture.Pixels;
                Assert.Equal(Expected(image, x, y), (p[i], p[i + 1], p[i + 2], p[i + 3]));
            }
        }
    }

    public static TheoryData<string, string> BadImages => new()
    {
        { "not a PNG", "not a PNG image" },
        { "truncated", "truncated" },
        { "interlaced", "interlaced" },
        { "16-bit", "16-bit" },
        { "bad zlib data", "" },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Unreadable_images_are_refused_and_leave_the_texture_as_it_was(string fault, string message)
    {
        // Decoding the text again gives a new array, so the edits below do not reach the other
        // tests.
        var png = Convert.FromBase64String(s_fixtures["rgba"]);
        // Offsets count 8 signature bytes, then 8 for the chunk's length and type. In the IHDR
        // data, byte 8 is the bit depth and byte 12 the interlace method. The whole IHDR chunk
        // takes 25 bytes, so 8 + 25 + 8 is the first data byte of the next chunk. Checksums are
        // not redone, yet the error must name the interlacing or the depth.
        switch (fault)
        {
            case "not a PNG": png = "GIF89a and so on"u8.ToArray(); break;
            case "truncated": png = png[..(png.Length / 2)]; break;
            case "interlaced": png[8 + 8 + 12] = 1; break;
            case "16-bit": png[8 + 8 + 8] = 16; break;
            case "bad zlib data": png[8 + 25 + 8] = 0xFF; break;
        }
        var texture = new Texture2D(2, 3);
        // A marker in the last pixel: a load that cleared or replaced the pixels before failing
        // would lose it.
        texture.SetPixel(1, 2, Color.Red);

        Assert.False(texture.LoadImage(png));
        Assert.Equal((2, 3), (texture.Width, texture.Height));
        Assert.Equal(Color.Red, texture.GetPixel(1, 2));
        Assert.Contains(Logs.Entries, e => e.type == LogType.Error && e.message.Contains(message));
    }

    [Fact]
    public void A_header_claiming_more_rows_than_its_data_holds_is_refused_before_the_rows_are_allocated()
    {
        var png = Convert.FromBase64String(s_fixtures["rgba"]);
        // 7 x 6 becomes 7 x 9,000,000: 252 MB of rows from 61 bytes of image data.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(8 + 8 + 4), 9_000_000);
        var texture = new Texture2D(2, 3);

        // This counter adds up what the thread has allocated and does not drop on collection, so
        // even a short-lived row buffer would break the 1 MiB limit.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(texture.LoadImage(png));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Equal((2, 3), (texture.Width, texture.Height));
        Assert.Contains(Logs.Entries, e => e.type == LogType.Error && e.message.Contains("too short for its size"));
    }
}
