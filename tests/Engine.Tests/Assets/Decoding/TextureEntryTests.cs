using System.Buffers.Binary;
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class TextureEntryTests : EngineTest
{
    [Theory]
    // Four bytes a pixel pass a long's end: the wrapped size looked small.
    [InlineData(0x6f632208, 0x62726f6c)]
    [InlineData(int.MaxValue, int.MaxValue)]
    // Within a long, but past an array's length.
    [InlineData(65536, 65536)]
    public void A_header_whose_size_is_past_any_array_is_refused_with_an_error_before_anything_is_allocated(int width, int height)
    {
        var entry = AssetDecoder.EncodeTexture(2, 2, new byte[16]);
        BinaryPrimitives.WriteInt32LittleEndian(entry.AsSpan(4), width);
        BinaryPrimitives.WriteInt32LittleEndian(entry.AsSpan(8), height);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(AssetDecoder.ReadTexture("t.png", new MemoryStream(entry), entry.Length));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Contains(Logs.Entries, e => e.type == LogType.Error && e.message.Contains("Texture 't.png' cannot be read: bad texture header"));
    }
}
