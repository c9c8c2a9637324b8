using System.Numerics;

namespace Engine.Rendering;

/// <summary>A sphere a culling group tests: a centre and a radius.</summary>
public struct BoundingSphere
{
    public Vector3 Position;
    public float Radius;

    public BoundingSphere(Vector3 position, float radius)
    {
        Position = position;
        Radius = radius;
    }
}

/// <summary>What changed for one sphere of a culling group: its visibility and its distance band, before and now.</summary>
public readonly record struct CullingGroupEvent(int Index, bool IsVisible, bool WasVisible, int CurrentDistance, int PreviousDistance)
{
    public bool HasBecomeVisible => IsVisible && !WasVisible;
    public bool HasBecomeInvisible => !IsVisible && WasVisible;
}

/// <summary>
/// Tests the first <see cref="SetBoundingSphereCount"/> spheres of a caller's array against a target camera once a
/// frame, before drawing, and sorts them into distance bands from a reference point; a sphere whose visibility or band
/// changed is told to <see cref="OnStateChanged"/>. The array is the caller's, read each frame, never copied. Main thread
/// only; disposed by its creator.
/// </summary>
public sealed class CullingGroup : IDisposable
{
    public delegate void StateChanged(CullingGroupEvent sphere);

    private static readonly List<CullingGroup> s_live = new();
    private static readonly Vector4[] s_planes = new Vector4[6];

    private BoundingSphere[] _spheres = Array.Empty<BoundingSphere>();
    private int _count;
    private float[] _distances = Array.Empty<float>();
    private Transform? _referenceTransform;
    private Vector3 _referencePoint;
    private bool[] _visible = Array.Empty<bool>();
    private int[] _band = Array.Empty<int>();
    private bool _disposed;

    public CullingGroup() => s_live.Add(this);

    /// <summary>The camera the spheres are tested against; none sees nothing.</summary>
    public Camera? TargetCamera { get; set; }

    public StateChanged? OnStateChanged { get; set; }

    /// <summary>Whether the group is still live; a disposed group tests nothing.</summary>
    public bool IsDisposed => _disposed;

    public void SetBoundingSpheres(BoundingSphere[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _spheres = array;
        _count = Math.Min(_count, array.Length);
        Fit();
    }

    /// <summary>How many spheres from the start of the array are tested; at most the array's length.</summary>
    public void SetBoundingSphereCount(int count)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _count = Math.Clamp(count, 0, _spheres.Length);
        Fit();
    }

    /// <summary>Band limits in ascending order: band i holds spheres nearer than distances[i]; beyond the last is the last band + 1.</summary>
    public void SetBoundingDistances(float[] distances)
    {
        ArgumentNullException.ThrowIfNull(distances);
        _distances = (float[])distances.Clone();
    }

    public void SetDistanceReferencePoint(Transform transform) => _referenceTransform = transform;

    public void SetDistanceReferencePoint(Vector3 point)
    {
        _referenceTransform = null;
        _referencePoint = point;
    }

    public bool IsVisible(int index) => (uint)index < (uint)_count && _visible[index];

    public int GetDistance(int index) => (uint)index < (uint)_count ? _band[index] : 0;

    public int Count => _count;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        OnStateChanged = null;
        s_live.Remove(this);
    }

    /// <summary>Tests every live group; run by the frame loop after renderer visibility, before drawing.</summary>
    internal static void UpdateAll()
    {
        for (var i = s_live.Count - 1; i >= 0; i--)
        {
            if (i < s_live.Count) s_live[i].Update();
        }
    }

    private void Update()
    {
        var camera = TargetCamera;
        var sees = camera.IsAlive() && camera.HasViewport;
        if (sees) camera!.FrustumPlanes(s_planes);
        var reference = _referenceTransform.IsAlive() ? _referenceTransform.Position : _referencePoint;
        for (var i = 0; i < _count && !_disposed; i++)
        {
            var s = _spheres[i];
            var visible = sees && InFrustum(s);
            var band = Band(Vector3.Distance(reference, s.Position) - s.Radius);
            if (visible == _visible[i] && band == _band[i]) continue;
            var e = new CullingGroupEvent(i, visible, _visible[i], band, _band[i]);
            _visible[i] = visible;
            _band[i] = band;
            try
            {
                OnStateChanged?.Invoke(e);
            }
            catch (Exception ex)
            {
                EngineLog.ReportCaught(ex, null);
            }
        }
    }

    private static bool InFrustum(BoundingSphere s)
    {
        foreach (var p in s_planes)
        {
            // The planes are not normalised: the radius is scaled by the normal's length instead.
            var reach = s.Radius * MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
            if (p.X * s.Position.X + p.Y * s.Position.Y + p.Z * s.Position.Z + p.W < -reach) return false;
        }
        return true;
    }

    private int Band(float distance)
    {
        for (var i = 0; i < _distances.Length; i++)
        {
            if (distance < _distances[i]) return i;
        }
        return _distances.Length;
    }

    private void Fit()
    {
        if (_visible.Length >= _spheres.Length) return;
        Array.Resize(ref _visible, _spheres.Length);
        Array.Resize(ref _band, _spheres.Length);
    }

    internal static void ResetForTests() => s_live.Clear();
}
