using Engine;
using Engine.Physics;
using Engine.Rendering;
using Draw = Engine.Debugging.DebugDraw;

namespace com.zolvane.pcg.toolshelf.enbedded.TerrainMold;

/// <summary>
/// Carves the terrain under a placed model to the model's shape and undoes it later: vertical rays at every
/// heightmap sample under the model record its surface, the heights are written with the old ones saved, and seams
/// with neighbouring tiles are stitched. Each call answers true or false and leaves a fixed message
/// (<see cref="GetLastErrorInfo"/>). A tool: nothing in the game calls it. Main thread only.
/// </summary>
public class TrnMoldManager
{
    private static TrnMoldManager? theOne;
    private static readonly object padlock = new();

    public string strErrInfo = "";
    private LayerManager? layerMgr;
    private PRDirUp? prdr;
    private PRDirDown? prdd;
    // Terrain boxes by identity, taken on first sight.
    private readonly Dictionary<int, Bounds> trnBounds = new();
    // Each model's last sweep by identity; records are never removed.
    private readonly Dictionary<int, MoldActionData> editingData = new();

    private static TrnMoldManager Instance
    {
        get
        {
            if (theOne is null)
            {
                lock (padlock) theOne ??= new TrnMoldManager();
            }
            return theOne;
        }
    }

    private LayerManager LayerMgr => layerMgr ??= new LayerManager();

    internal static void ResetForTests() => theOne = null;

    /// <summary>Sets the terrain layer from a one-layer mask and moves a given root's hierarchy onto it; true for <see cref="ErrorCodes.EC_OK"/>.</summary>
    public static bool SetTerrainLayer(LayerMask layer, Transform? trnRootNode = null)
    {
        var manager = Instance;
        var code = manager.LayerMgr.SetTerrainLayer(layer, trnRootNode);
        manager.strErrInfo = GetErrorMessage(code);
        return code == ErrorCodes.EC_OK;
    }

    /// <summary>Gives the hierarchy that <see cref="SetTerrainLayer"/> moved its former layers.</summary>
    public static void RestoreTerrainLayer() => Instance.LayerMgr.RestoreTerrainLayer();

    /// <summary>Lowers the terrain to the model's surface where the model lies below it.</summary>
    public static bool MoldingByModel(Transform? model, bool rayDirUp = true)
    {
        var manager = Instance;
        if (!manager.ModelRaycast(model, TrnCarveMode.TCM_OnlyCutDown, rayDirUp, out var swept)) return false;
        return !swept || manager.UpdateTerrainData(model, true);
    }

    /// <summary>Writes <paramref name="normalizedHeight"/> (the model's own heights when negative) at every sample under the model.</summary>
    public static bool MoldingByModelWithValue(Transform? model, float normalizedHeight, bool rayDirUp = true)
    {
        var manager = Instance;
        if (!manager.ModelRaycast(model, TrnCarveMode.TCM_AlwaysCarve, rayDirUp, out var swept)) return false;
        return !swept || manager.UpdateTerrainData(model, true, normalizedHeight);
    }

    /// <summary>Writes back the heights the model's last molding saved, or <paramref name="recoverData"/> when not negative; repeatable.</summary>
    public static bool RecoverMolding(Transform? model, float recoverData = -1) => Instance.UpdateTerrainData(model, false, recoverData);

    public static string GetLastErrorInfo() => Instance.strErrInfo;

    public static string GetErrorMessage(ErrorCodes codes) => codes switch
    {
        ErrorCodes.EC_OK_WITH_WARNING => "Success with warnings! See console for more information!",
        ErrorCodes.EC_OK => "Successful!",
        ErrorCodes.EC_LAYER_EMPTY => "'Nothing' layer is invalid!",
        ErrorCodes.EC_LAYER_MULTY_SEL => "LayerMask(multi-layer selected) is not supported!",
        ErrorCodes.EC_LAYER_TRN_NOT_INIT => "Terrain Layer is not setted yet!",
        ErrorCodes.EC_LAYER_SAME_WITH_TRN => "The same layer is detected between the model object and terrain!",
        ErrorCodes.EC_NULL_RENDERER => "Null Renderer component in this model!",
        ErrorCodes.EC_HIT_OTHERS_EXPOBJ => "The first hit object is not target model! Please check the layer setting!",
        ErrorCodes.EC_HIT_OTHERS_EXPTRN => "The first hit object is not terrain collider! Please check the layer setting!",
        ErrorCodes.EC_HIT_OTHERS => "The hit object is not expected! Please check the layer setting!",
        ErrorCodes.EC_HIT_NONE_TERRAIN => "Can't hit any terrain object! Please check the layer setting!",
        ErrorCodes.EC_NULL_MODEL => "Input parameter 'Model' is null!",
        ErrorCodes.EC_NO_RECOVER_INFO => "Can't find the model's recover information!",
        ErrorCodes.EC_NO_RECOVER_DATA => "This model has no recover data!",
        _ => "Unknown codes!",
    };

    /// <summary>Draws the model's record (terrain and overlap boxes, sample rays); nothing without one.</summary>
    public static void OnDebugDraw(Transform? model) => Instance.DebugDraw(model);

    // Checks and sweeps; swept is false when no terrain lies under the model, which then writes nothing (its old
    // record would otherwise overwrite the heights it saved).
    private bool ModelRaycast(Transform? model, TrnCarveMode tcm, bool rayDirUp, out bool swept)
    {
        swept = false;
        var code = LayerMgr.CheckModelLayer(model);
        if (code != ErrorCodes.EC_OK)
        {
            strErrInfo = GetErrorMessage(code);
            return false;
        }
        var renderer = model!.SceneObject.GetComponent<Renderer>();
        if (!renderer.IsAlive())
        {
            strErrInfo = GetErrorMessage(ErrorCodes.EC_NULL_RENDERER);
            return false;
        }
        var covers = BuildCoverInfo(renderer.Bounds, ref code);
        strErrInfo = GetErrorMessage(code);
        if (covers is null) return true;
        swept = true;
        return DoRaycastAction(model, covers, tcm, rayDirUp);
    }

    private List<CoverInfo>? BuildCoverInfo(Bounds modelBound, ref ErrorCodes code)
    {
        code = ErrorCodes.EC_OK;
        List<CoverInfo>? covers = null;
        foreach (var terrain in Terrain.ActiveTerrains)
        {
            var data = terrain.TerrainData;
            if (data is null)
            {
                EngineLog.LogWarning($"Terrain(Name: {terrain.SceneObject.Name}) TerrainData is NULL!");
                code = ErrorCodes.EC_OK_WITH_WARNING;
                continue;
            }
            var id = terrain.GetInstanceID();
            if (!trnBounds.TryGetValue(id, out var box))
            {
                box = Bounds.MinMax(terrain.GetPosition(), terrain.GetPosition() + data.Size);
                trnBounds[id] = box;
            }
            var min = System.Numerics.Vector3.Max(box.Min, modelBound.Min);
            var max = System.Numerics.Vector3.Min(box.Max, modelBound.Max);
            if (max.X - min.X <= 0 || max.Y - min.Y <= 0 || max.Z - min.Z <= 0) continue;
            var overlap = Bounds.MinMax(
                new System.Numerics.Vector3(min.X, MathF.Min(box.Min.Y, modelBound.Min.Y), min.Z),
                new System.Numerics.Vector3(max.X, MathF.Max(box.Max.Y, modelBound.Max.Y), max.Z));
            (covers ??= new List<CoverInfo>()).Add(new CoverInfo(terrain, box, overlap, modelBound.Max.X > box.Max.X, modelBound.Max.Z > box.Max.Z));
        }
        return covers;
    }

    private bool DoRaycastAction(Transform model, List<CoverInfo> cis, TrnCarveMode tcm, bool rayDirUp)
    {
        ProcessRaycast sweep = rayDirUp ? prdr ??= new PRDirUp() : prdd ??= new PRDirDown();
        sweep.trnLayer = LayerMgr.terrainLayer;
        sweep.objLayer = model.SceneObject.Layer;
        sweep.targetTransformHashCode = model.GetInstanceID();
        sweep.carveMode = tcm;
        if (!editingData.TryGetValue(model.GetInstanceID(), out var record))
        {
            record = new MoldActionData(model);
            editingData[model.GetInstanceID()] = record;
        }
        record.ResetInfo();
        // The model may have moved since the last physics step.
        Physics.SyncTransforms();
        var succeeded = false;
        foreach (var ci in cis)
        {
            var block = sweep.ExecuteDetection(ci);
            if (sweep.rtnValue == ErrorCodes.EC_HIT_NONE_TERRAIN) continue;
            if (block is not null) record.AddBlockData(block);
            switch (sweep.rtnValue)
            {
                case ErrorCodes.EC_OK:
                case ErrorCodes.EC_HIT_OTHERS_EXPOBJ:
                case ErrorCodes.EC_HIT_OTHERS_EXPTRN:
                    succeeded = true;
                    break;
                default:
                    strErrInfo = GetErrorMessage(sweep.rtnValue);
                    return false;
            }
        }
        if (succeeded) return true;
        strErrInfo = GetErrorMessage(ErrorCodes.EC_HIT_NONE_TERRAIN);
        return false;
    }

    private bool UpdateTerrainData(Transform? model, bool applyRayData, float extraData = -1)
    {
        var code = ErrorCodes.EC_OK;
        MoldActionData? record = null;
        if (!model.IsAlive()) code = ErrorCodes.EC_NULL_MODEL;
        else if (!editingData.TryGetValue(model.GetInstanceID(), out record)) code = ErrorCodes.EC_NO_RECOVER_INFO;
        else if (record.allBCD is null) code = ErrorCodes.EC_NO_RECOVER_DATA;
        if (code != ErrorCodes.EC_OK)
        {
            strErrInfo = GetErrorMessage(code);
            return false;
        }
        return record!.UpdateTerrainData(applyRayData, extraData);
    }

    private void DebugDraw(Transform? model)
    {
        if (!model.IsAlive() || !editingData.TryGetValue(model.GetInstanceID(), out var record)) return;
        var colour = Draw.CurrentColor;
        record.DebugDraw();
        Draw.CurrentColor = colour;
    }
}
