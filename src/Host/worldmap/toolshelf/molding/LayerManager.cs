using Engine;
using Engine.Physics;

namespace com.zolvane.pcg.toolshelf.enbedded.TerrainMold;

/// <summary>The terrain's layer, and the hierarchy moved onto it with the layers it had before.</summary>
public class LayerManager
{
    public Transform? terrainRoot;
    public int trnLayer = -1;
    public Queue<int> oriTrnLayer = new();

    /// <summary>The terrain's layer index; −1 while unset.</summary>
    public int terrainLayer => trnLayer;

    /// <summary>Sets the terrain layer from a one-layer mask; a given root's hierarchy moves onto it (the last root's goes back first).</summary>
    public ErrorCodes SetTerrainLayer(LayerMask layer, Transform? trnRootNode)
    {
        var code = CheckTerrainLayer(layer);
        if (code != ErrorCodes.EC_OK) return code;
        RestoreTerrainLayer();
        terrainRoot = trnRootNode;
        if (terrainRoot is not null) ChangeLayer(terrainRoot, oriTrnLayer, trnLayer);
        return code;
    }

    /// <summary>Gives the remembered root's hierarchy its former layers; nothing without one.</summary>
    public void RestoreTerrainLayer()
    {
        if (terrainRoot is null) return;
        ChangeLayer(terrainRoot, oriTrnLayer, -1);
        oriTrnLayer.Clear();
        terrainRoot = null;
    }

    /// <summary>Whether a model may be molded: the terrain layer is set and the model's own object is not on it.</summary>
    public ErrorCodes CheckModelLayer(Transform? modelNode)
    {
        if (trnLayer == -1) return ErrorCodes.EC_LAYER_TRN_NOT_INIT;
        if (!modelNode.IsAlive()) return ErrorCodes.EC_NULL_MODEL;
        return modelNode.SceneObject.Layer == trnLayer ? ErrorCodes.EC_LAYER_SAME_WITH_TRN : ErrorCodes.EC_OK;
    }

    // An empty mask leaves the layer as it was; several layers unset it.
    private ErrorCodes CheckTerrainLayer(LayerMask layer)
    {
        if (layer.Value == 0) return ErrorCodes.EC_LAYER_EMPTY;
        trnLayer = GetLayerValue(layer.Value);
        return trnLayer == -1 ? ErrorCodes.EC_LAYER_MULTY_SEL : ErrorCodes.EC_OK;
    }

    private static int GetLayerValue(int mask)
        => mask == 0 || (mask & (mask - 1)) != 0 ? -1 : System.Numerics.BitOperations.TrailingZeroCount(mask);

    // Pre-order over the hierarchy, as the mask baker's layer settings walk it.
    private static void ChangeLayer(Transform tf, Queue<int> backupInfo, int targetValue = -1)
        => LayerSettingRTInfo.ChangeLayer(tf, backupInfo, targetValue);
}
