using System.Text.Json;
using REzivod.Map;

namespace Reliability.Fuzz.Targets;

/// <summary>
/// The world map's data grids (height grid, bit and value grid, item table in binary; scatter grid and
/// strongholds in JSON): read, or refused with the reader's stated errors, which the loader logs; a grid that was
/// read answers its look-ups, in or out of range, without an exception.
/// </summary>
public sealed class MapDataTarget(string file, string what, Action<byte[]> read) : FuzzTarget
{
    public override string Name => "map data: " + what;

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        yield return corpus.SampleFile("Assets/res/map/data/" + file);
    }

    public override bool Run(byte[] input)
    {
        try
        {
            read(input);
            return true;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or JsonException)
        {
            return false;
        }
    }

    /// <summary>A binary count may not allocate beyond what the data holds.</summary>
    public override long AllocationBudget(int inputLength) => (16L << 20) + 16L * inputLength;

    public static IEnumerable<MapDataTarget> All()
    {
        yield return new MapDataTarget("height.bytes", "height grid", input =>
        {
            var data = new HeightData();
            data.Deserialize(Reader(input));
            foreach (var (x, y) in Probes) data.GetHeight(x, y);
        });
        yield return new MapDataTarget("highland.bytes", "bit and value grid", input =>
        {
            var data = new BitMapData();
            data.Deserialize(Reader(input));
            data.DeepCopy();
            foreach (var (x, y) in Probes)
            {
                // A byte block shorter than its stated length raises an index error on a query past its end: stated.
                if (data.b_rawDatas is { } bytes && bytes.Length < data.rawDataLength) return;
                data.GetBitValue((int)x, (int)y);
                data.GetValue((int)x, (int)y);
            }
        });
        yield return new MapDataTarget("items.bytes", "item table", input =>
        {
            var data = new MapItemsInfoData();
            try
            {
                data.Deserialize(Reader(input));
            }
            catch (ArgumentException)
            {
                // Two records of one uid: stated.
                return;
            }
            foreach (var uid in data.uid2Items!.Keys.Take(64).Append(-1))
            {
                // Queries of elements a short record lacks raise index errors: stated.
                if (data.uid2Items.TryGetValue(uid, out var record) && record.Length < 5) continue;
                data.GetItemTemplateID(uid);
                data.GetItemPosition(uid, out _, out _, out _);
                data.GetItemRotation(uid, out _, out _, out _);
                data.GetItemScale(uid);
            }
        });
        yield return new MapDataTarget("scatter.json", "scatter grid", input =>
        {
            var data = MapJson.Parse<ScatterData>(System.Text.Encoding.UTF8.GetString(input));
            foreach (var (x, y) in Probes) data.GetData((int)x, (int)y, out _);
        });
        yield return new MapDataTarget("strongholds.json", "strongholds", input =>
        {
            var data = MapJson.Parse<StrongholdData>(System.Text.Encoding.UTF8.GetString(input));
            foreach (var stronghold in data.strongholds?.Values ?? Enumerable.Empty<StrongholdSingleData?>())
                _ = (stronghold?.configId, stronghold?.grids?.Count);
        });
    }

    private static BinaryReader Reader(byte[] input) => new(new MemoryStream(input, writable: false));

    private static readonly (float x, float y)[] Probes = [(0, 0), (1, 1), (5.5f, 7.25f), (-1, 3), (1e9f, 1e9f), (float.NaN, 0), (40, 40)];
}
