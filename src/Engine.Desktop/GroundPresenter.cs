using System.Numerics;
using Engine.Rendering;
using EngineMesh = Engine.Rendering.Mesh;

namespace Engine.Desktop;

/// <summary>
/// What the window draws on the ground besides mesh renderers: each enabled terrain as a mesh of its heights
/// (rebuilt when the heights change), and each box-decal slot as its drape over the terrains (rebuilt when the box,
/// its progress or the terrains change), the walked part dimmed. The meshes are engine meshes, so the window's mesh
/// cache uploads them like any other and frees them once they are destroyed here.
/// </summary>
internal sealed class GroundPresenter : IDisposable
{
    /// <summary>One mesh to draw: its placement, its colour, the layer cameras filter it by and its world box.</summary>
    internal readonly record struct Item(EngineMesh Mesh, Matrix4x4 Model, Color Color, int Layer, Bounds Bounds);

    private const float WalkedShade = 0.45f;
    private static readonly int s_progressId = Shader.PropertyToID("_Progress");

    private sealed class TerrainEntry
    {
        public required EngineMesh Mesh;
        public int Version = -1;
        public int AlphaVersion = -1;
        public bool Seen;
    }

    private sealed class DecalEntry
    {
        public readonly EngineMesh Walked = new("decal walked");
        public readonly EngineMesh Rest = new("decal rest");
        public Matrix4x4 Box;
        public float Progress = float.NaN;
        public long Ground = -1;
        public bool Seen;
    }

    private readonly Dictionary<TerrainData, TerrainEntry> _terrains = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(MeshRenderer renderer, int slot), DecalEntry> _decals = new();
    private readonly List<(MeshRenderer renderer, int slot, EngineMesh mesh)> _requests = new();
    private readonly List<Vector3> _vertices = new();
    private readonly List<int> _walked = new();
    private readonly List<int> _rest = new();
    private readonly List<TerrainData> _goneTerrains = new();
    private readonly List<(MeshRenderer, int)> _goneDecals = new();

    /// <summary>Terrain meshes of this frame, drawn before the mesh renderers.</summary>
    public List<Item> Terrains { get; } = new();

    /// <summary>Decal drapes of this frame, drawn after the mesh renderers.</summary>
    public List<Item> Decals { get; } = new();

    /// <summary>A mesh-renderer slot whose material is a box decal: drawn as its drape, not as its mesh.</summary>
    public void AddDecal(MeshRenderer renderer, int slot, EngineMesh mesh) => _requests.Add((renderer, slot, mesh));

    /// <summary>Brings the meshes up to date for this frame.</summary>
    public void Prepare()
    {
        Terrains.Clear();
        Decals.Clear();
        long ground = 17;
        foreach (var terrain in Terrain.AllEnabled)
        {
            var data = terrain.TerrainData;
            if (!data.IsAlive() || !terrain.IsActiveAndEnabled) continue;
            if (!_terrains.TryGetValue(data, out var entry)) _terrains[data] = entry = new TerrainEntry { Mesh = new EngineMesh("terrain " + data.Name) };
            entry.Seen = true;
            if (entry.Version != data.Version || entry.AlphaVersion != data.AlphaVersion)
            {
                TerrainMeshBuilder.Fill(entry.Mesh, data);
                entry.Version = data.Version;
                entry.AlphaVersion = data.AlphaVersion;
            }
            var origin = terrain.Transform.Position;
            ground = ground * 31 + data.Version + origin.GetHashCode() + data.GetHashCode();
            // Layered terrains show their splat colours; others the material's colour.
            var color = terrain.MaterialTemplate is { } m && m.IsAlive() ? m.Color
                : data.AlphamapLayers > 0 ? Color.White : new Color(0.45f, 0.55f, 0.4f);
            Terrains.Add(new Item(entry.Mesh, Matrix4x4.CreateTranslation(origin), color, terrain.SceneObject.Layer,
                Bounds.MinMax(origin, origin + data.Size)));
        }

        foreach (var (renderer, slot, mesh) in _requests)
        {
            if (!_decals.TryGetValue((renderer, slot), out var entry)) _decals[(renderer, slot)] = entry = new DecalEntry();
            entry.Seen = true;
            var box = renderer.Transform.LocalToWorldMatrix;
            var progress = Math.Clamp(renderer.DrawFloat(slot, s_progressId), 0f, 1f);
            if (entry.Box != box || entry.Progress != progress || entry.Ground != ground)
            {
                BoxDecal.Drape(box, mesh.Bounds, progress, _vertices, _walked, _rest);
                Fill(entry.Walked, _walked);
                Fill(entry.Rest, _rest);
                entry.Box = box;
                entry.Progress = progress;
                entry.Ground = ground;
            }
            var c = renderer.DrawColor(slot);
            var bounds = renderer.Bounds;
            var layer = renderer.SceneObject.Layer;
            if (entry.Walked.VertexCount > 0)
                Decals.Add(new Item(entry.Walked, Matrix4x4.Identity, new Color(c.R * WalkedShade, c.G * WalkedShade, c.B * WalkedShade, c.A), layer, bounds));
            if (entry.Rest.VertexCount > 0) Decals.Add(new Item(entry.Rest, Matrix4x4.Identity, c, layer, bounds));
        }
        _requests.Clear();
        Sweep();
    }

    private void Fill(EngineMesh mesh, List<int> triangles)
    {
        mesh.Clear();
        if (triangles.Count == 0) return;
        mesh.IndexFormat = _vertices.Count > EngineMesh.MaxVertices16 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        mesh.SetVertices(_vertices);
        mesh.SetTriangles(triangles, 0);
    }

    // Meshes of terrains and decals not drawn this frame are destroyed, so the cache frees their copies.
    private void Sweep()
    {
        foreach (var (data, entry) in _terrains)
        {
            if (!entry.Seen) _goneTerrains.Add(data);
            entry.Seen = false;
        }
        foreach (var data in _goneTerrains)
        {
            EngineObject.DestroyImmediate(_terrains[data].Mesh);
            _terrains.Remove(data);
        }
        _goneTerrains.Clear();
        foreach (var (key, entry) in _decals)
        {
            if (!entry.Seen) _goneDecals.Add(key);
            entry.Seen = false;
        }
        foreach (var key in _goneDecals)
        {
            EngineObject.DestroyImmediate(_decals[key].Walked);
            EngineObject.DestroyImmediate(_decals[key].Rest);
            _decals.Remove(key);
        }
        _goneDecals.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _terrains.Values) EngineObject.DestroyImmediate(entry.Mesh);
        foreach (var entry in _decals.Values)
        {
            EngineObject.DestroyImmediate(entry.Walked);
            EngineObject.DestroyImmediate(entry.Rest);
        }
        _terrains.Clear();
        _decals.Clear();
    }
}
