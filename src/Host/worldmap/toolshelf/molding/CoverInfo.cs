using System.Numerics;
using Engine;
using Engine.Physics;
using Draw = Engine.Debugging.DebugDraw;

namespace com.zolvane.pcg.toolshelf.enbedded.TerrainMold;

/// <summary>Where a model overlaps one terrain: the boxes, the heightmap range under the overlap, the edges crossed.</summary>
public class CoverInfo
{
    public Terrain trn;
    public int trnColliderHashCode;
    public bool crossingXEdge;
    public bool crossingZEdge;
    public Vector3 trnPos;
    public Vector3 trnHMS;
    public Bounds trnBound;
    public Bounds intersectBox;
    public Vector2Int hmStart;
    public Vector2Int hmEnd;
    public float heighRecip;

    /// <param name="XZOverlapWithYMax">The overlap in x and z, in y the union of both boxes.</param>
    public CoverInfo(Terrain t, Bounds trnBnd, Bounds XZOverlapWithYMax, bool crossXEdge, bool crossZEdge)
    {
        trn = t;
        trnBound = trnBnd;
        intersectBox = XZOverlapWithYMax;
        crossingXEdge = crossXEdge;
        crossingZEdge = crossZEdge;
        trnColliderHashCode = t.SceneObject.GetComponent<TerrainCollider>()?.GetInstanceID() ?? 0;
        trnPos = t.GetPosition();
        var data = t.TerrainData!;
        trnHMS = data.HeightmapScale;
        heighRecip = 1 / trnHMS.Y;
        var resolution = data.HeightmapResolution;
        // Rounded half to even; the end may reach one past the last sample, where no ray meets this terrain.
        hmStart = new Vector2Int(
            (int)MathF.Round((intersectBox.Min.X - trnBound.Min.X) / trnHMS.X),
            (int)MathF.Round((intersectBox.Min.Z - trnBound.Min.Z) / trnHMS.Z));
        hmEnd = new Vector2Int(
            Math.Min((int)MathF.Round((intersectBox.Max.X - trnBound.Min.X) / trnHMS.X), resolution) + 1,
            Math.Min((int)MathF.Round((intersectBox.Max.Z - trnBound.Min.Z) / trnHMS.Z), resolution) + 1);
    }

    public float ConvertToHeightMapValue(float worldYPos) => (worldYPos - trnPos.Y) * heighRecip;

    /// <summary>Writes the samples' new heights into the range (saving the old ones), or writes back what they saved.</summary>
    public void UpdateBlockData(RectInt range, List<RaycastInfo> data, bool applyNewData, float extraData = -1)
    {
        var terrainData = trn.TerrainData!;
        var heights = terrainData.GetHeights(range.X, range.Y, range.Width, range.Height);
        var offset = new Vector2Int(range.X, range.Y);
        foreach (var info in data) info.ApplyData(heights, offset, !applyNewData, extraData);
        terrainData.SetHeights(range.X, range.Y, heights);
    }

    /// <summary>
    /// Marks the range dirty; where the model crosses the +x or +z edge, the edge first takes the neighbour's first
    /// column or row (a neighbour of the same grouping id), or repeats the samples before it.
    /// </summary>
    public void ProcessBlockEdgeAndCommitDirtyRegion(RectInt range)
    {
        var data = trn.TerrainData!;
        if (!crossingXEdge && !crossingZEdge)
        {
            data.DirtyHeightmapRegion(range, TerrainHeightmapSyncControl.HeightAndLod);
            return;
        }
        var r = data.HeightmapResolution;
        var width = Math.Min(range.Width + (crossingXEdge ? 1 : 0), r - range.X);
        var height = Math.Min(range.Height + (crossingZEdge ? 1 : 0), r - range.Y);
        float vx = 0, vz = 0;
        if (crossingXEdge && height > 0)
        {
            var edge = data.GetHeights(r - 2, range.Y, 2, height);
            var right = SameGroup(trn.RightNeighbor);
            var from = right?.TerrainData!.GetHeights(0, range.Y, 1, height);
            for (var row = 0; row < height; row++) edge[row, 1] = from is null ? edge[row, 0] : from[row, 0];
            vx = edge[height - 1, 1];
            data.SetHeights(r - 2, range.Y, edge);
        }
        if (crossingZEdge && width > 0)
        {
            var edge = data.GetHeights(range.X, r - 2, width, 2);
            var top = SameGroup(trn.TopNeighbor);
            var from = top?.TerrainData!.GetHeights(range.X, 0, width, 1);
            for (var column = 0; column < width; column++) edge[1, column] = from is null ? edge[0, column] : from[0, column];
            vz = edge[1, width - 1];
            data.SetHeights(range.X, r - 2, edge);
        }
        if (crossingXEdge && crossingZEdge)
        {
            var corner = SameGroup(trn.TopNeighbor?.RightNeighbor);
            var value = corner is null ? (vx + vz) / 2 : corner.TerrainData!.GetHeights(0, 0, 1, 1)[0, 0];
            data.SetHeights(Math.Min(range.X + range.Width, r - 1), Math.Min(range.Y + range.Height, r - 1), new[,] { { value } });
        }
        data.DirtyHeightmapRegion(new RectInt(range.X, range.Y, width, height), TerrainHeightmapSyncControl.HeightAndLod);
    }

    private Terrain? SameGroup(Terrain? neighbour)
        => neighbour.IsAlive() && neighbour!.GroupingID == trn.GroupingID && neighbour.TerrainData is not null ? neighbour : null;

    /// <summary>Draws the terrain's box as a wire box in cyan and the overlap in red.</summary>
    public void OnDraw()
    {
        Draw.CurrentColor = new Color(0, 1, 1, 1);
        Draw.DrawWireBox(trnBound.Center, trnBound.Size);
        Draw.CurrentColor = new Color(1, 0, 0, 1);
        Draw.DrawWireBox(intersectBox.Center, intersectBox.Size);
    }
}
