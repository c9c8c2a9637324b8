/*
 * Presents the tail of an inner stream as a stream of its own by shifting positions; it keeps no
 * position itself, so moving the inner stream moves this view too.
 */
namespace Engine.Assets;

/// <summary>A read-only view of a stream from a byte offset to its end.</summary>
internal sealed class OffsetStream(Stream inner, long offset) : Stream
{
    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => inner.Length - offset;

    public override long Position
    {
        get => inner.Position - offset;
        set => inner.Position = value + offset;
    }

    /// <summary>
    /// Reads from wherever the inner stream stands; construction does not seek to the offset.
    /// </summary>
    public override int Read(byte[] buffer, int index, int count) => inner.Read(buffer, index, count);

    public override int Read(Span<byte> buffer) => inner.Read(buffer);

    /// <summary>
    /// Only Begin needs the offset added; with offset 100 and inner length 150, seeking -10 from
    /// End puts the inner stream at 140 and returns 40.
    /// </summary>
    public override long Seek(long position, SeekOrigin origin) => origin switch
    {
        SeekOrigin.Begin => inner.Seek(position + offset, SeekOrigin.Begin) - offset,
        SeekOrigin.Current => inner.Seek(position, SeekOrigin.Current) - offset,
        _ => inner.Seek(position, SeekOrigin.End) - offset,
    };

    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int index, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // The view owns the inner stream, so disposing one closes both.
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
