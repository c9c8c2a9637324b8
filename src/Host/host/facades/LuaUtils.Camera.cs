using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace REzivod;

// Conversions between screen and world, rays under screen points, and the ground under points and cameras.
public static partial class LuaUtils
{
    private const int CachedHitCount = 20;
    private const float ScreenRayDistance = 100f;
    private const float NoHitYet = 100000f;
    private const float Unlimited = float.MaxValue;
    private const float DegToRad = 0.017453292f;
    private const string TerrainLayerName = "terrain";

    /// <summary>The result buffer of <see cref="ScreenPointToRayColPoint"/>.</summary>
    private static readonly RaycastHit[] cachedHit = new RaycastHit[CachedHitCount];

    /// <summary>The UI's world-to-screen conversion (2-D); without a camera, the point's own x and y (overlay UI).</summary>
    public static void WorldToScreenPoint(Camera? camera, float x, float y, float z, out float screenX, out float screenY)
    {
        var s = RectTransformUtility.WorldToScreenPoint(camera, new Vector3(x, y, z));
        screenX = s.X;
        screenY = s.Y;
    }

    /// <summary>The world point at screen (x, y) and distance <paramref name="z"/> in front of the camera.</summary>
    public static void ScreenToWorldPoint(this Camera? camera, float x, float y, float z, out float worldX, out float worldY, out float worldZ)
    {
        worldX = worldY = worldZ = 0;
        if (Alive(camera)) Split(camera.ScreenToWorldPoint(new Vector3(x, y, z)), out worldX, out worldY, out worldZ);
    }

    /// <summary>Screen pixels of a world point; z is its depth in front of the camera.</summary>
    public static void WorldToScreenPoint(this Camera? camera, float x, float y, float z, out float screenX, out float screenY, out float screenZ)
    {
        screenX = screenY = screenZ = 0;
        if (Alive(camera)) Split(camera.WorldToScreenPoint(new Vector3(x, y, z)), out screenX, out screenY, out screenZ);
    }

    /// <summary>The direction of the camera's ray through the screen point.</summary>
    public static void ScreenPointToRay(this Camera camera, float x, float y, out float dirX, out float dirY, out float dirZ)
    {
        var ray = Require(camera, nameof(camera)).ScreenPointToRay(new Vector3(x, y, 0));
        Split(ray.Direction, out dirX, out dirY, out dirZ);
    }

    /// <summary>
    /// The transform of the nearest collider under the screen point within 100 units, with the hit point; null
    /// and zeros when nothing is hit. Among hits at one distance the first in the hit buffer wins.
    /// </summary>
    public static Transform? ScreenPointToRayColPoint(this Camera camera, float x, float y, int layerMask, out float hitX, out float hitY, out float hitZ)
    {
        hitX = hitY = hitZ = 0;
        var ray = Require(camera, nameof(camera)).ScreenPointToRay(new Vector3(x, y, 0));
        var count = Physics.RaycastNonAlloc(ray, cachedHit, ScreenRayDistance, layerMask);
        if (count == 0) return null;
        var best = -1;
        var bestDistance = NoHitYet;
        for (var i = 0; i < count; i++)
        {
            if (cachedHit[i].Distance < bestDistance)
            {
                best = i;
                bestDistance = cachedHit[i].Distance;
            }
        }
        if (best < 0) return null;
        Split(cachedHit[best].Point, out hitX, out hitY, out hitZ);
        return cachedHit[best].Transform;
    }

    /// <summary>The first hit point of the camera's ray through the screen point, at any distance; false with zeros when nothing is hit.</summary>
    public static bool GetHitPositionByScreenPoint(Camera camera, float x, float y, int layerMask, out float hitX, out float hitY, out float hitZ)
    {
        hitX = hitY = hitZ = 0;
        var ray = Require(camera, nameof(camera)).ScreenPointToRay(new Vector3(x, y, 0));
        if (!Physics.Raycast(ray, out var hit, Unlimited, layerMask)) return false;
        Split(hit.Point, out hitX, out hitY, out hitZ);
        return true;
    }

    /// <summary>The height of the first surface straight below the origin; false with 0 when there is none.</summary>
    public static bool GetHeight(float x, float y, float z, int layerMask, out float height)
    {
        height = 0;
        if (!Physics.Raycast(new Vector3(x, y, z), -Vector3.UnitY, out var hit, Unlimited, layerMask)) return false;
        height = hit.Point.Y;
        return true;
    }

    /// <summary>The normal of the first surface straight below the origin; false with zeros when there is none.</summary>
    public static bool GetNormal(float x, float y, float z, int layerMask, out float normalX, out float normalY, out float normalZ)
    {
        normalX = normalY = normalZ = 0;
        if (!Physics.Raycast(new Vector3(x, y, z), -Vector3.UnitY, out var hit, Unlimited, layerMask)) return false;
        Split(hit.Normal, out normalX, out normalY, out normalZ);
        return true;
    }

    /// <summary>
    /// Where the rays from the camera to its far plane's corners meet the terrain, or else the ground plane at
    /// height −<paramref name="distance"/>: x and z of the bottom-left, top-left, top-right and bottom-right
    /// corners. False as soon as a ray meets neither; the corners not reached stay 0.
    /// </summary>
    public static bool GetTerrainCrossPoints(Camera camera, float distance,
        out float leftDownX, out float leftDownZ, out float leftTopX, out float leftTopZ,
        out float rightTopX, out float rightTopZ, out float rightDownX, out float rightDownZ)
    {
        leftDownX = leftDownZ = leftTopX = leftTopZ = rightTopX = rightTopZ = rightDownX = rightDownZ = 0;
        Require(camera, nameof(camera));
        var t = camera.Transform;
        var far = camera.FarClipPlane;
        var halfH = MathF.Tan(camera.FieldOfView * DegToRad / 2) * far;
        var halfW = halfH * camera.Aspect;
        var origin = t.Position;
        Vector3 right = t.Right, up = t.Up;
        var center = origin + t.Forward * far;
        var terrainMask = LayerMask.GetMask(TerrainLayerName);

        if (!GroundCross(origin, center - right * halfW - up * halfH, terrainMask, distance, out leftDownX, out leftDownZ)) return false;
        if (!GroundCross(origin, center - right * halfW + up * halfH, terrainMask, distance, out leftTopX, out leftTopZ)) return false;
        if (!GroundCross(origin, center + right * halfW + up * halfH, terrainMask, distance, out rightTopX, out rightTopZ)) return false;
        return GroundCross(origin, center + right * halfW - up * halfH, terrainMask, distance, out rightDownX, out rightDownZ);
    }

    /// <summary>The terrain under the ray towards <paramref name="corner"/>, or else its crossing of the plane y = −distance.</summary>
    private static bool GroundCross(Vector3 origin, Vector3 corner, int terrainMask, float distance, out float x, out float z)
    {
        x = z = 0;
        var ray = new Ray(origin, corner - origin);
        if (Physics.Raycast(ray, out var hit, Unlimited, terrainMask))
        {
            x = hit.Point.X;
            z = hit.Point.Z;
            return true;
        }
        // The plane with upward normal: normal · p + distance = 0.
        var along = ray.Direction.Y;
        if (MathF.Abs(along) < float.Epsilon) return false;
        var enter = -(origin.Y + distance) / along;
        if (enter <= 0) return false;
        var p = ray.GetPoint(enter);
        x = p.X;
        z = p.Z;
        return true;
    }

    /// <summary>The pointer position in screen pixels.</summary>
    public static void GetInputScreenPosUnpack(out float x, out float y)
    {
        var p = Engine.Input.Input.MousePosition;
        x = p.X;
        y = p.Y;
    }
}
