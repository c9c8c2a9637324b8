using System.Numerics;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The raycaster of a camera's 3-D world: the colliders under the pointer along the camera's ray, nearest first,
/// on the layers both the camera draws and <see cref="EventMask"/> holds, up to the far plane. Its camera is the
/// one on its object; without one it finds nothing.
/// </summary>
public sealed class PhysicsRaycaster : BaseRaycaster
{
    [TemplateField] private int _eventMask = -1;
    [TemplateField] private int _maxRayIntersections;

    private RaycastHit[] _hits = new RaycastHit[16];
    private Camera? _camera;

    /// <summary>The layers whose colliders take pointer events (all unless set).</summary>
    public int EventMask
    {
        get => _eventMask;
        set => _eventMask = value;
    }

    /// <summary>The most colliders one ray reports; 0 (the default) reports every one.</summary>
    public int MaxRayIntersections
    {
        get => _maxRayIntersections;
        set => _maxRayIntersections = Math.Max(0, value);
    }

    /// <summary>The camera on the raycaster's object; null when it has none.</summary>
    public override Camera? EventCamera => _camera.IsAlive() ? _camera : _camera = GetComponent<Camera>();

    /// <summary>The layers the ray takes: the camera's culling mask and the event mask.</summary>
    public int FinalEventMask => EventCamera is { } camera ? camera.CullingMask & _eventMask : 0;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        var camera = EventCamera;
        if (camera is null || !camera.IsActiveAndEnabled) return;
        var position = eventData.Position;
        if (!camera.PixelRect.Contains(position)) return;
        var ray = camera.ScreenPointToRay(new Vector3(position, 0));
        // The ray starts on the near plane: what lies up to the far plane along it.
        var cosine = Vector3.Dot(ray.Direction, camera.Transform.Forward);
        var maxDistance = cosine > 1e-6f ? (camera.FarClipPlane - camera.NearClipPlane) / cosine : camera.FarClipPlane;
        var count = Hits(ray, maxDistance, FinalEventMask);
        for (var i = 0; i < count; i++)
        {
            var hit = _hits[i];
            results.Add(new RaycastResult
            {
                SceneObject = hit.Collider!.SceneObject,
                Module = this,
                Distance = hit.Distance,
                WorldPosition = hit.Point,
                WorldNormal = hit.Normal,
                ScreenPosition = position,
                Index = results.Count,
            });
        }
        Array.Clear(_hits, 0, count);
    }

    /// <summary>Every hit (or the nearest <see cref="MaxRayIntersections"/>) in the buffer, nearest first; the buffer grows until it holds them all.</summary>
    private int Hits(Ray ray, float maxDistance, int mask)
    {
        if (_maxRayIntersections > 0 && _hits.Length != _maxRayIntersections) _hits = new RaycastHit[_maxRayIntersections];
        while (true)
        {
            var count = Physics.Physics.RaycastNonAlloc(ray, _hits, maxDistance, mask);
            if (count < _hits.Length || _maxRayIntersections > 0) return count;
            _hits = new RaycastHit[_hits.Length * 2];
        }
    }
}
