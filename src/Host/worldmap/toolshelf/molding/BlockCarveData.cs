using System.Numerics;
using Engine;
using Draw = Engine.Debugging.DebugDraw;

namespace com.zolvane.pcg.toolshelf.enbedded.TerrainMold;

/// <summary>One heightmap sample under a model: where its ray met the model, that height, and the height it replaced.</summary>
public class RaycastInfo
{
    public Vector2Int hmPos;
    public float rayStartX;
    public float rayStartZ;
    public float hitYPos;
    public float hitHMV;
    public float oriHMV;

    // Set once the sample's old height is saved; a sample never written has nothing to give back.
    internal bool written;

    public RaycastInfo(Vector3 hitPos, int x, int z, float hmv)
    {
        hmPos = new Vector2Int(x, z);
        rayStartX = hitPos.X;
        rayStartZ = hitPos.Z;
        hitYPos = hitPos.Y;
        hitHMV = hmv;
    }

    /// <summary>
    /// Writes the sample into its cell of <paramref name="hts"/> (rows along z from <paramref name="offset"/>), saving the
    /// old value, or writes the saved value back; a non-negative <paramref name="extraData"/> is written instead.
    /// A restore of a sample never written leaves its cell.
    /// </summary>
    public void ApplyData(float[,] hts, Vector2Int offset, bool isRestore, float extraData = -1)
    {
        int row = hmPos.Y - offset.Y, column = hmPos.X - offset.X;
        if (isRestore)
        {
            if (written) hts[row, column] = extraData >= 0 ? extraData : oriHMV;
            return;
        }
        oriHMV = hts[row, column];
        written = true;
        hts[row, column] = extraData >= 0 ? extraData : hitHMV;
    }
}

/// <summary>The samples recorded over one terrain, with the rectangle of their indices (end exclusive).</summary>
public class BlockCarveData
{
    public CoverInfo ciOwner;
    public float rayStartY;
    public float fRayDist;
    public List<RaycastInfo> rayInfo = new();
    public Vector2Int start = new(int.MaxValue, int.MaxValue);
    public Vector2Int end = new(int.MinValue, int.MinValue);

    public BlockCarveData(CoverInfo ci, float rayDist, float YStart)
    {
        ciOwner = ci;
        fRayDist = rayDist;
        rayStartY = YStart;
    }

    public void AddRayHitInfo(Vector3 hitPos, int x, int z)
    {
        start = new Vector2Int(Math.Min(start.X, x), Math.Min(start.Y, z));
        end = new Vector2Int(Math.Max(end.X, x + 1), Math.Max(end.Y, z + 1));
        rayInfo.Add(new RaycastInfo(hitPos, x, z, ciOwner.ConvertToHeightMapValue(hitPos.Y)));
    }

    /// <summary>Writes (or restores) the samples over their rectangle; nothing for an empty block.</summary>
    public void RefreshBlockData(bool applyRayData, float extraData)
    {
        if (rayInfo.Count == 0) return;
        ciOwner.UpdateBlockData(new RectInt(start.X, start.Y, end.X - start.X, end.Y - start.Y), rayInfo, applyRayData, extraData);
    }

    /// <summary>Stitches the cover's edges and marks its whole range dirty; nothing for an empty block.</summary>
    public void CommitBlockData()
    {
        if (rayInfo.Count == 0) return;
        var ci = ciOwner;
        ciOwner.ProcessBlockEdgeAndCommitDirtyRegion(new RectInt(ci.hmStart.X, ci.hmStart.Y, ci.hmEnd.X - ci.hmStart.X, ci.hmEnd.Y - ci.hmStart.Y));
    }

    /// <summary>The cover's boxes, then each sample's ray in green from the block's start height to the model.</summary>
    public void OnDraw()
    {
        ciOwner.OnDraw();
        Draw.CurrentColor = new Color(0, 1, 0, 1);
        foreach (var info in rayInfo) Draw.DrawLine(new Vector3(info.rayStartX, rayStartY, info.rayStartZ), new Vector3(info.rayStartX, info.hitYPos, info.rayStartZ));
    }
}
