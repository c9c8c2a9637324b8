using System.Numerics;
using Engine;

namespace com.zolvane.pcg.toolshelf.enbedded.TerrainMold;

/// <summary>The record of one model's last sweep, kept for recovery: its placement then and the blocks it carved.</summary>
public class MoldActionData
{
    public Transform model;
    public Vector3 modelPos;
    public Quaternion modelQuat;
    public List<BlockCarveData>? allBCD;

    public MoldActionData(Transform tfModel) => model = tfModel;

    /// <summary>Takes the model's placement and forgets the blocks (and the heights they saved).</summary>
    public void ResetInfo()
    {
        modelPos = model.Position;
        modelQuat = model.Rotation;
        allBCD?.Clear();
    }

    public void AddBlockData(BlockCarveData bcd) => (allBCD ??= new List<BlockCarveData>()).Add(bcd);

    /// <summary>Writes (or restores) every block before any edge is stitched, so each tile copies its neighbour's new edge.</summary>
    public bool UpdateTerrainData(bool applyRayData, float extraData = -1)
    {
        if (allBCD is null) return false;
        foreach (var block in allBCD) block.RefreshBlockData(applyRayData, extraData);
        foreach (var block in allBCD) block.CommitBlockData();
        return true;
    }

    public void DebugDraw()
    {
        if (allBCD is null) return;
        foreach (var block in allBCD) block.OnDraw();
    }
}
