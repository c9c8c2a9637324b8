/// <summary>The packs the kill test serves and its child downloads: the same bytes on both sides.</summary>
internal static class Packs
{
    public const int Count = 3;

    public static string Name(int pack) => $"pack{pack}.bin";

    public static byte[] Content(int pack)
    {
        var bytes = new byte[512 * 1024 + 123 * pack];
        new Random(1000 + pack).NextBytes(bytes);
        return bytes;
    }
}
