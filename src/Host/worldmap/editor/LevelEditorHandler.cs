using System.Numerics;
using Core;
using DIzezadEdazevuzo.Mathematics;
using Engine;
using Engine.Assets;
using Engine.Physics;
using Engine.Rendering;
using REzivod;

namespace DIzezadEdazevuzo;

/// <summary>
/// The runtime terrain editor: one terrain object "td_terrain" that the scripts create, load layers, a material,
/// brushes, footprints and flow maps for, and paint (<c>LevelEditorHandler.Painting.cs</c>). Height blocks are
/// [rows, columns] and alpha blocks [rows, columns, layers], rows along z; heights are world heights ÷ 6. Every
/// load goes through the game's asset loader, which may answer inside the load call. Main thread only.
/// </summary>
public static partial class LevelEditorHandler
{
    /// <summary>Asset paths whose loads the editor still waits for, one entry per load.</summary>
    public static List<string> unLoadedAsset = new();

    /// <summary>Brush grids by asset path: height brushes at the height block size, alpha brushes at the alpha block size.</summary>
    public static Dictionary<string, float[,]> brushes = new();

    /// <summary>Height brushes at the alpha block size, by asset path.</summary>
    public static Dictionary<string, float[,]> heightForALpha = new();

    /// <summary>Called once when the last pending load finishes, then cleared.</summary>
    public static Action? onHandlerReadyAction;

    private static List<Texture2D?>? footPrints;
    private static TerrainData? org_terrain_data;

    private static Terrain? FindTerrain() => SceneObject.Find(LevelEditorConst.TERRAIN_NAME)?.GetComponent<Terrain>();

    private static void Load(string path, Action<EngineObject?> completion) => Game.AssetLoader.LoadAsset(path, completion, EResourceType.Unknow);

    // ---- entry points without behaviour ----

    public static void LoadTerrain(string terrainName, Action action, List<string> terrainLayers, string materialName, int heightResoulution,
        int alphaResolution, float sideLength)
    {
    }

    public static void DeleteTerrainData()
    {
    }

    public static void SaveTerrain(TerrainData terrainData, string terrainName)
    {
    }

    // ---- the terrain object ----

    /// <summary>Destroys the terrain object at once; nothing without one.</summary>
    public static void DestroyTerrain()
    {
        if (SceneObject.Find(LevelEditorConst.TERRAIN_NAME) is { } obj) EngineObject.DestroyImmediate(obj);
    }

    /// <summary>New terrain data of the sizes, <paramref name="sideLength"/> square and 6 high, flat 1 world unit above its base.</summary>
    public static TerrainData GetDefaultTerrainData(string terrainName, int heightResoulution, int alphaResoulution, float sideLength)
    {
        var data = new TerrainData
        {
            HeightmapResolution = heightResoulution,
            BaseMapResolution = LevelEditorConst.BASE_MAP_RESOLUTION,
            Size = new Vector3(sideLength, LevelEditorConst.DATA_SIZE_HEIGHT, sideLength),
            AlphamapResolution = alphaResoulution,
        };
        var heights = new float[heightResoulution, heightResoulution];
        for (var y = 0; y < heightResoulution; y++)
        {
            for (var x = 0; x < heightResoulution; x++) heights[y, x] = 1f / 6f;
        }
        data.SetHeights(0, 0, heights);
        return data;
    }

    /// <summary>
    /// Gives the terrain object the data (made on first use), with the layers and material when given, names it
    /// "td_terrain", puts it on the layer "terrain" at the origin and calls <paramref name="action"/>. The collider
    /// takes the same data, so rays measure the heights that are drawn.
    /// </summary>
    public static void SetTerrainData(TerrainData terrainData, Action? action, TerrainLayer?[]? terrainLayers, Material? material)
    {
        ArgumentNullException.ThrowIfNull(terrainData);
        var obj = SceneObject.Find(LevelEditorConst.TERRAIN_NAME);
        if (terrainLayers is not null) terrainData.TerrainLayers = terrainLayers;
        Terrain terrain;
        if (obj is null)
        {
            obj = Terrain.CreateTerrainGameObject(terrainData);
            terrain = obj.GetComponent<Terrain>()!;
        }
        else
        {
            terrain = obj.GetComponent<Terrain>() ?? obj.AddComponent<Terrain>();
            UseData(terrain, terrainData);
        }
        if (material is not null) terrain.MaterialTemplate = material;
        obj.Name = LevelEditorConst.TERRAIN_NAME;
        obj.Layer = LayerMask.NameToLayer("terrain");
        obj.Transform.Position = Vector3.Zero;
        action?.Invoke();
    }

    /// <summary>The terrain and its collider on one data.</summary>
    private static void UseData(Terrain terrain, TerrainData data)
    {
        terrain.TerrainData = data;
        var collider = terrain.GetComponent<TerrainCollider>() ?? terrain.SceneObject.AddComponent<TerrainCollider>();
        collider.TerrainData = data;
    }

    /// <summary>
    /// Loads the layers (in list order) and the material (unless the name is empty) and calls <paramref name="action"/>
    /// once, when the last of them has answered: duplicate paths fill successive slots as their loads complete;
    /// anything that is not a layer or a material counts as none. With nothing to load, nothing is called.
    /// </summary>
    public static void loadTerrainAsset(List<string> tl_assets, string materialName, Action<TerrainLayer?[], Material?>? action)
    {
        ArgumentNullException.ThrowIfNull(tl_assets);
        ArgumentNullException.ThrowIfNull(materialName);
        var layers = new TerrainLayer?[tl_assets.Count];
        var slots = new List<string>(tl_assets);
        var outstanding = tl_assets.Count;
        Material? material = null;
        void CountDown()
        {
            outstanding--;
            if (outstanding == 0) action?.Invoke(layers, material);
        }
        // The whole count is known before the first load, so answers given inside a load call count right.
        if (materialName != "")
        {
            outstanding++;
            Load(materialName, obj =>
            {
                material = obj as Material;
                CountDown();
            });
        }
        foreach (var path in tl_assets)
        {
            var own = path;
            Load(own, obj =>
            {
                var slot = slots.IndexOf(own);
                if (slot >= 0)
                {
                    layers[slot] = obj as TerrainLayer;
                    slots[slot] = "loaded";
                }
                CountDown();
            });
        }
    }

    /// <summary>Replaces the layers of the terrain's data by the loaded ones; nothing without a terrain object.</summary>
    public static void ChangeTerrainLayer(List<string> tl_assets)
    {
        if (FindTerrain() is not { } terrain) return;
        loadTerrainAsset(tl_assets, "", (layers, _) =>
        {
            if (terrain.IsAlive() && terrain.TerrainData is { } data) data.TerrainLayers = layers;
        });
    }

    /// <summary>
    /// Keeps the ready callback, then loads the brushes (alpha and height paths pending) and preloads the assets;
    /// the load that empties the pending list calls the callback once.
    /// </summary>
    public static void InitRuntimeTerrainEditor(Action? action, List<string>? assets, List<string>? heightBrushAsset, List<string>? alphaBrushAsset,
        int heightBlockSize, int alphaBlockSize)
    {
        onHandlerReadyAction = action;
        if (heightBrushAsset is not null)
        {
            ArgumentNullException.ThrowIfNull(alphaBrushAsset);
            unLoadedAsset.AddRange(alphaBrushAsset);
            unLoadedAsset.AddRange(heightBrushAsset);
            LoadBrushes(heightBrushAsset, alphaBrushAsset, heightBlockSize, alphaBlockSize);
        }
        if (assets is not null)
        {
            unLoadedAsset.AddRange(assets);
            foreach (var path in assets)
            {
                var own = path;
                Load(own, _ => OnAssetLoaded(own));
            }
        }
    }

    /// <summary>
    /// Loads the brushes: each height brush resized to the height and to the alpha block size, each alpha brush to
    /// the alpha block size, on pool threads, stored on the main thread; each finished brush counts as loaded.
    /// </summary>
    public static void LoadBrushes(List<string> heightBrushAsset, List<string> alphaBrushAsset, int heightBlockSize, int alphaBlockSize)
    {
        ArgumentNullException.ThrowIfNull(heightBrushAsset);
        ArgumentNullException.ThrowIfNull(alphaBrushAsset);
        foreach (var path in heightBrushAsset)
        {
            var own = path;
            Load(own, obj => MainThreadRoutine.Start(async () =>
            {
                var grid = GetAlphaMap(AsTexture(obj, own));
                brushes[own] = await Math2d.ZoomBilinearInterpAsync(grid, heightBlockSize, heightBlockSize);
                heightForALpha[own] = await Math2d.ZoomBilinearInterpAsync(grid, alphaBlockSize, alphaBlockSize);
                OnAssetLoaded(own);
            }));
        }
        foreach (var path in alphaBrushAsset)
        {
            var own = path;
            Load(own, obj => MainThreadRoutine.Start(async () =>
            {
                var grid = GetAlphaMap(AsTexture(obj, own));
                brushes[own] = await Math2d.ZoomBilinearInterpAsync(grid, alphaBlockSize, alphaBlockSize);
                OnAssetLoaded(own);
            }));
        }
    }

    private static Texture2D AsTexture(EngineObject? obj, string path)
        => obj as Texture2D ?? throw new InvalidOperationException($"LevelEditorHandler: '{path}' is not a texture");

    /// <summary>Marks one pending load of the path done; the one that empties the list calls the ready callback once and clears it.</summary>
    public static void OnAssetLoaded(string assetPath)
    {
        unLoadedAsset.Remove(assetPath);
        if (unLoadedAsset.Count != 0) return;
        var ready = onHandlerReadyAction;
        ready?.Invoke();
        onHandlerReadyAction = null;
    }

    public static bool isLoaded() => unLoadedAsset.Count == 0;

    /// <summary>Loads the footprints into a new list, in the order their loads complete; <paramref name="action"/> hears each time the list is full.</summary>
    public static void LoadFootprints(List<string> assets, Action? action)
    {
        ArgumentNullException.ThrowIfNull(assets);
        footPrints = new List<Texture2D?>();
        var num = assets.Count;
        if (num <= 0)
        {
            action?.Invoke();
            return;
        }
        foreach (var path in assets) Load(path, obj => onFootprintLoaded(obj, num, action));
    }

    private static void onFootprintLoaded(EngineObject? obj, int num, Action? action)
    {
        // An answer of an earlier call joins the list of the latest one.
        footPrints ??= new List<Texture2D?>();
        footPrints.Add(obj as Texture2D);
        if (footPrints.Count >= num) action?.Invoke();
    }

    /// <summary>Loads a texture, reads one channel, resizes it to [<paramref name="height"/>, <paramref name="width"/>] and hands it over.</summary>
    public static void LoadFlowMap(string texturePath, int width, int height, int channel, Action<float[,]>? action)
        => Load(texturePath, obj => MainThreadRoutine.Start(async () =>
        {
            var grid = GetTexture(AsTexture(obj, texturePath), channel);
            var resized = await Math2d.ZoomBilinearInterpAsync(grid, width, height);
            action?.Invoke(resized);
        }));

    // ---- textures as grids ----

    /// <summary>The alpha of each pixel, [height, width], row r holding the pixels with y = r.</summary>
    public static float[,] GetAlphaMap(Texture2D obj) => Read(obj, static c => c.A);

    /// <summary>1 minus the red of each pixel.</summary>
    public static float[,] GetRMap(Texture2D obj) => Read(obj, static c => 1 - c.R);

    /// <summary>One channel of each pixel: 0 red, 1 green, 2 blue, 3 alpha; another channel leaves the grid 0.</summary>
    public static float[,] GetTexture(Texture2D obj, int channel) => channel switch
    {
        0 => Read(obj, static c => c.R),
        1 => Read(obj, static c => c.G),
        2 => Read(obj, static c => c.B),
        3 => Read(obj, static c => c.A),
        _ => Read(obj, null),
    };

    private static float[,] Read(Texture2D texture, Func<Color, float>? channel)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var grid = new float[texture.Height, texture.Width];
        var pixels = texture.GetPixels();
        if (channel is null) return grid;
        for (var r = 0; r < texture.Height; r++)
        {
            for (var c = 0; c < texture.Width; c++) grid[r, c] = channel(pixels[r * texture.Width + c]);
        }
        return grid;
    }

    internal static void ResetForTests()
    {
        unLoadedAsset = new List<string>();
        brushes = new Dictionary<string, float[,]>();
        heightForALpha = new Dictionary<string, float[,]>();
        onHandlerReadyAction = null;
        footPrints = null;
        org_terrain_data = null;
    }
}
