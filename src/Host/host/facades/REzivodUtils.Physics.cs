using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace REzivod;

// Physics queries with the engine's defaults spelled out: unlimited distance, every layer but layer 2, and the
// global trigger setting (CheckSphere ignores triggers). Queries that hit nothing answer with an empty record.
public static partial class REzivodUtils
{
    private const float Unlimited = float.MaxValue;
    private const int DefaultLayerMask = -5;
    private const int AllLayers = -1;

    /// <summary>The first hit of the ray, or an empty record.</summary>
    public static RaycastHit Raycast(Vector3 origin, Vector3 direction, float maxDistance = Unlimited, int layerMask = DefaultLayerMask,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Physics.Raycast(origin, direction, out var hit, maxDistance, layerMask, queryTriggerInteraction);
        return hit;
    }

    /// <summary>Every hit along the ray, in the engine's order.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = Unlimited, int layerMask = DefaultLayerMask,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Physics.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The first hit of a sphere swept along the ray, or an empty record.</summary>
    public static RaycastHit SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance = Unlimited, int layerMask = DefaultLayerMask,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Physics.SphereCast(origin, radius, direction, out var hit, maxDistance, layerMask, queryTriggerInteraction);
        return hit;
    }

    /// <summary>Every hit of the swept sphere.</summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = Unlimited, int layerMask = DefaultLayerMask,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Physics.SphereCastAll(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>True when any collider overlaps the sphere; triggers are ignored unless asked for.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultLayerMask,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.Ignore)
        => Physics.CheckSphere(position, radius, layerMask, queryTriggerInteraction);

    /// <summary>The first hit between two points, or an empty record; identical points cast a zero-length ray.</summary>
    public static RaycastHit RaycastFromTo(float beginX, float beginY, float beginZ, float endX, float endY, float endZ, int layerMask)
    {
        var begin = new Vector3(beginX, beginY, beginZ);
        var d = new Vector3(endX, endY, endZ) - begin;
        var length = d.Length();
        var direction = length > MinLength ? d / length : Vector3.Zero;
        Physics.Raycast(begin, direction, out var hit, length, layerMask);
        return hit;
    }

    /// <summary>The height of the first collider within <paramref name="distance"/> straight below (x, y, z); false with 0 when none.</summary>
    public static bool GetRaycastHeight(float x, float y, float z, float distance, int layerMask, out float hitY)
    {
        hitY = 0;
        if (!Physics.Raycast(new Vector3(x, y, z), -Vector3.UnitY, out var hit, distance, layerMask)) return false;
        hitY = hit.Point.Y;
        return true;
    }

    /// <summary>The first hit of the main camera's ray through the screen position, at any distance, or an empty record.</summary>
    public static RaycastHit RaycastFromScreen(Vector3 screenPos, int layer = AllLayers)
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("RaycastFromScreen needs a main camera");
        return RaycastFromCameraInScreen(screenPos, camera, layer);
    }

    /// <summary>The first hit of the camera's ray through the screen position, at any distance, or an empty record.</summary>
    public static RaycastHit RaycastFromCameraInScreen(Vector3 screenPos, Camera camera, int layer = AllLayers)
    {
        if (!camera.IsAlive()) throw new ArgumentException("RaycastFromCameraInScreen needs a live camera", nameof(camera));
        Physics.Raycast(camera.ScreenPointToRay(screenPos), out var hit, Unlimited, layer);
        return hit;
    }
}
