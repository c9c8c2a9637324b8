using Raylib_cs;
using EngineMesh = Engine.Rendering.Mesh;

namespace Engine.Desktop;

/// <summary>GPU copies of engine meshes, uploaded on first draw and again after the mesh changes; freed when it is destroyed.</summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private sealed class Entry
    {
        public required int Version;
        public required Mesh[] Pieces;
    }

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _dead = new();

    public int Count => _entries.Count;

    /// <summary>The uploaded pieces of the mesh; none for a mesh without triangles.</summary>
    public Mesh[] Get(EngineMesh mesh)
    {
        if (_entries.TryGetValue(mesh, out var entry))
        {
            if (entry.Version == mesh.Version) return entry.Pieces;
            Unload(entry);
        }
        var chunks = MeshChunker.Split(mesh.VertexSpan, mesh.NormalSpan, mesh.UvSpan, mesh.TriangleSpan, colors: mesh.ColorSpan);
        var pieces = new Mesh[chunks.Count];
        for (var i = 0; i < chunks.Count; i++) pieces[i] = Upload(chunks[i]);
        _entries[mesh] = new Entry { Version = mesh.Version, Pieces = pieces };
        return pieces;
    }

    /// <summary>Frees the copies of destroyed meshes.</summary>
    public void Sweep()
    {
        foreach (var (mesh, entry) in _entries)
        {
            if (mesh.IsAlive()) continue;
            Unload(entry);
            _dead.Add(mesh);
        }
        foreach (var mesh in _dead) _entries.Remove(mesh);
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Unload(entry);
        _entries.Clear();
    }

    private static Mesh Upload(MeshChunk chunk)
    {
        var mesh = new Mesh
        {
            VertexCount = chunk.Vertices.Length,
            TriangleCount = chunk.Indices.Length / 3,
        };
        // Raylib frees these arrays itself when the mesh is unloaded.
        mesh.Vertices = Copy(chunk.Vertices.AsSpan(), 3);
        if (chunk.Normals.Length > 0)
        {
            mesh.Normals = Copy(chunk.Normals.AsSpan(), 3);
        }
        else
        {
            // Zero normals, so the shader draws the mesh in its flat colour; without a buffer the window's default normal would shade it.
            mesh.Normals = Raylib.New<float>((uint)(chunk.Vertices.Length * 3));
            new Span<float>(mesh.Normals, chunk.Vertices.Length * 3).Clear();
        }
        if (chunk.Uv.Length > 0) mesh.TexCoords = Copy(chunk.Uv.AsSpan(), 2);
        if (chunk.Colors.Length > 0)
        {
            mesh.Colors = Raylib.New<byte>((uint)(chunk.Colors.Length * 4));
            var bytes = new Span<byte>(mesh.Colors, chunk.Colors.Length * 4);
            for (var i = 0; i < chunk.Colors.Length; i++)
            {
                var c = RaylibConvert.ToRaylib(chunk.Colors[i]);
                bytes[i * 4] = c.R;
                bytes[i * 4 + 1] = c.G;
                bytes[i * 4 + 2] = c.B;
                bytes[i * 4 + 3] = c.A;
            }
        }
        mesh.Indices = Raylib.New<ushort>((uint)chunk.Indices.Length);
        chunk.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, chunk.Indices.Length));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static float* Copy<T>(ReadOnlySpan<T> source, int floatsEach) where T : unmanaged
    {
        var count = source.Length * floatsEach;
        var target = Raylib.New<float>((uint)count);
        System.Runtime.InteropServices.MemoryMarshal.Cast<T, float>(source).CopyTo(new Span<float>(target, count));
        return target;
    }

    private static void Unload(Entry entry)
    {
        foreach (var piece in entry.Pieces) Raylib.UnloadMesh(piece);
        entry.Pieces = Array.Empty<Mesh>();
    }
}
