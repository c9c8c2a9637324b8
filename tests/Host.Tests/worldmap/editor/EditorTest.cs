using DIzezadEdazevuzo;
using Engine;
using Engine.Assets;

namespace Host.Tests.worldmap.editor;

/// <summary>The editor's terrain with four layers, and textures in the test back-end.</summary>
public abstract class EditorTest : WorldMapTest
{
    protected static readonly TerrainLayer[] FourLayers = Enumerable.Range(0, 4).Select(i => new TerrainLayer("tl" + i)).ToArray();

    /// <summary>The terrain object "td_terrain" on data of the sizes, four layers, layer 0 everywhere.</summary>
    protected static TerrainData Plot(int heights = 33, int alphas = 64, float side = 42.8f)
    {
        var data = LevelEditorHandler.GetDefaultTerrainData("td", heights, alphas, side);
        LevelEditorHandler.SetTerrainData(data, null, FourLayers, null);
        return data;
    }

    protected static TerrainData Current => SceneObject.Find(LevelEditorConst.TERRAIN_NAME)!.GetComponent<Terrain>()!.TerrainData!;

    /// <summary>A texture of the size whose every pixel is the colour, registered under the path.</summary>
    protected Texture2D AddTexture(string path, int width, int height, Color color)
    {
        var texture = new Texture2D(width, height) { Name = path };
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++) texture.SetPixel(x, y, color);
        }
        BackEnd.Assets[path] = texture;
        return texture;
    }

    /// <summary>Delivers and steps frames until the condition holds (pool resizes come back through the main-thread queue).</summary>
    protected void Until(Func<bool> condition, string what)
        => Eventually.Until(condition, TimeSpan.FromSeconds(10), what, () =>
        {
            BackEnd.Deliver();
            Frames(1);
        });

    protected static float[] Texel(TerrainData data, int x, int y)
    {
        var block = data.GetAlphamaps(x, y, 1, 1);
        return Enumerable.Range(0, block.GetLength(2)).Select(k => block[0, 0, k]).ToArray();
    }
}
