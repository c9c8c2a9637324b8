using System.Numerics;
using Engine;
using Engine.Physics;

namespace com.zolvane.pcg.toolshelf.enbedded.TerrainMold;

/// <summary>
/// A sweep strategy: vertical rays at every heightmap sample of a cover, recording where they meet the model and
/// the cover's terrain. <see cref="rtnValue"/> is the last problem met, or that no terrain was seen.
/// </summary>
public abstract class ProcessRaycast
{
    public ErrorCodes rtnValue;
    public int objLayer;
    public int trnLayer;
    public int targetTransformHashCode;
    public float fYExtend = 0.5f;
    public TrnCarveMode tcm;

    public TrnCarveMode carveMode
    {
        get => tcm;
        set => tcm = value;
    }

    /// <summary>The block of samples recorded over the cover, or none when nothing was recorded.</summary>
    public virtual BlockCarveData? ExecuteDetection(CoverInfo ci) => null;

    /// <summary>The overlap's height with the margin above and below.</summary>
    public float GetRayDistance(CoverInfo ci) => ci.intersectBox.Size.Y + 2 * fYExtend;

    /// <summary>Whether the carve mode records a sample with the model's surface at objYPos over ground at trnYPos.</summary>
    public bool IsValidYPos(float objYPos, float trnYPos) => tcm switch
    {
        TrnCarveMode.TCM_OnlyCutDown => objYPos < trnYPos,
        TrnCarveMode.TCM_OnlyRaiseUp => trnYPos < objYPos,
        TrnCarveMode.TCM_AlwaysCarve => true,
        _ => MathF.Abs(trnYPos - objYPos) >= MathF.Max(1e-6f * MathF.Max(MathF.Abs(objYPos), MathF.Abs(trnYPos)), float.Epsilon * 8),
    };

    /// <summary>Runs <paramref name="sample"/> at every sample of the cover (rows outer); false for an empty grid.</summary>
    protected static bool ForEachSample(CoverInfo ci, Action<float, float, int, int> sample)
    {
        if (ci.hmEnd.X <= ci.hmStart.X || ci.hmEnd.Y <= ci.hmStart.Y) return false;
        for (var i = ci.hmStart.Y; i < ci.hmEnd.Y; i++)
        {
            for (var j = ci.hmStart.X; j < ci.hmEnd.X; j++) sample(ci.trnBound.Min.X + ci.trnHMS.X * j, ci.trnBound.Min.Z + ci.trnHMS.Z * i, j, i);
        }
        return true;
    }

    protected bool IsModel(RaycastHit hit) => hit.Transform is { } t && t.GetInstanceID() == targetTransformHashCode;
}

/// <summary>Rays up from below the overlap to the model's underside, and down from above it to the terrain.</summary>
public class PRDirUp : ProcessRaycast
{
    public Ray objRay;
    public Ray trnRay;
    public RaycastHit objHit;
    public RaycastHit trnHit;

    public override BlockCarveData? ExecuteDetection(CoverInfo ci)
    {
        rtnValue = ErrorCodes.EC_OK;
        var distance = GetRayDistance(ci);
        var block = new BlockCarveData(ci, distance, ci.intersectBox.Min.Y - fYExtend);
        var terrainSeen = false;
        var any = ForEachSample(ci, (x, z, j, i) =>
        {
            objRay = new Ray(new Vector3(x, ci.intersectBox.Min.Y - fYExtend, z), Vector3.UnitY);
            if (!Physics.Raycast(objRay, out objHit, distance, 1 << objLayer)) return;
            if (!IsModel(objHit))
            {
                rtnValue = ErrorCodes.EC_HIT_OTHERS_EXPOBJ;
                return;
            }
            trnRay = new Ray(new Vector3(x, ci.intersectBox.Max.Y + fYExtend, z), -Vector3.UnitY);
            if (!Physics.Raycast(trnRay, out trnHit, distance, 1 << trnLayer)) return;
            if (trnHit.Collider is not TerrainCollider)
            {
                rtnValue = ErrorCodes.EC_HIT_OTHERS;
                return;
            }
            terrainSeen = true;
            if (trnHit.Collider.GetInstanceID() != ci.trnColliderHashCode)
            {
                rtnValue = ErrorCodes.EC_HIT_OTHERS_EXPTRN;
                return;
            }
            if (IsValidYPos(objHit.Point.Y, trnHit.Point.Y)) block.AddRayHitInfo(objHit.Point, j, i);
        });
        if (!any || !terrainSeen) rtnValue = ErrorCodes.EC_HIT_NONE_TERRAIN;
        return block.rayInfo.Count > 0 ? block : null;
    }
}

/// <summary>One ray down from above the overlap through the model's top to the terrain.</summary>
public class PRDirDown : ProcessRaycast
{
    public Ray theRay;

    private readonly RaycastHit[] _hits = new RaycastHit[64];

    public override BlockCarveData? ExecuteDetection(CoverInfo ci)
    {
        rtnValue = ErrorCodes.EC_OK;
        var distance = GetRayDistance(ci);
        var block = new BlockCarveData(ci, distance, ci.intersectBox.Max.Y + fYExtend);
        var terrainSeen = false;
        var any = ForEachSample(ci, (x, z, j, i) =>
        {
            theRay = new Ray(new Vector3(x, ci.intersectBox.Max.Y + fYExtend, z), -Vector3.UnitY);
            var count = Physics.RaycastNonAlloc(theRay, _hits, distance, (1 << objLayer) | (1 << trnLayer));
            RaycastHit? model = null, ground = null;
            for (var k = 0; k < count && (model is null || ground is null); k++)
            {
                var hit = _hits[k];
                if (hit.Collider is TerrainCollider collider)
                {
                    terrainSeen = true;
                    if (ground is null && collider.GetInstanceID() == ci.trnColliderHashCode) ground = hit;
                }
                else if (model is null && IsModel(hit))
                {
                    model = hit;
                }
            }
            if (model is { } m && ground is { } g && IsValidYPos(m.Point.Y, g.Point.Y)) block.AddRayHitInfo(m.Point, j, i);
        });
        if (!any || !terrainSeen) rtnValue = ErrorCodes.EC_HIT_NONE_TERRAIN;
        return block.rayInfo.Count > 0 ? block : null;
    }
}
