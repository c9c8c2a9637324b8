using System.Numerics;

namespace Engine.Rendering;

/// <summary>Builds the built-in meshes and keeps one shared instance of each.</summary>
public static class PrimitiveMeshes
{
    private const int SphereSegments = 32;
    private const int SphereRings = 16;
    private const int PlaneCells = 10;
    private const float PlaneSize = 10f;

    private static readonly Mesh?[] s_shared = new Mesh?[Enum.GetValues<PrimitiveType>().Length];

    /// <summary>The shared mesh of a shape, built on first use (and again if it was destroyed).</summary>
    public static Mesh GetShared(PrimitiveType type)
    {
        var mesh = s_shared[(int)type];
        if (!mesh.IsAlive()) s_shared[(int)type] = mesh = Create(type);
        return mesh;
    }

    /// <summary>Forgets the shared meshes, so the next use builds them again.</summary>
    internal static void ResetForTests() => Array.Clear(s_shared);

    /// <summary>A new mesh of the shape, named after it.</summary>
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => CreateCube(),
        PrimitiveType.Sphere => CreateSphere(),
        PrimitiveType.Plane => CreatePlane(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "unknown primitive"),
    };

    private static Mesh CreateCube()
    {
        // Each face: outward normal and the face's "up" as seen from outside; its right is up × (−normal).
        (Vector3 normal, Vector3 up)[] faces =
        {
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY),
        };
        var vertices = new List<Vector3>(24);
        var normals = new List<Vector3>(24);
        var uv = new List<Vector2>(24);
        var triangles = new List<int>(36);
        foreach (var (normal, up) in faces)
        {
            var right = Vector3.Cross(up, -normal);
            var centre = normal * 0.5f;
            var first = vertices.Count;
            // Bottom-left, top-left, top-right, bottom-right as seen from outside.
            vertices.Add(centre - right * 0.5f - up * 0.5f);
            vertices.Add(centre - right * 0.5f + up * 0.5f);
            vertices.Add(centre + right * 0.5f + up * 0.5f);
            vertices.Add(centre + right * 0.5f - up * 0.5f);
            uv.AddRange(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
            for (var i = 0; i < 4; i++) normals.Add(normal);
            AddQuad(triangles, first, first + 1, first + 2, first + 3);
        }
        return Build("Cube", vertices, normals, uv, triangles);
    }

    private static Mesh CreateSphere()
    {
        const float radius = 0.5f;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        for (var ring = 0; ring <= SphereRings; ring++)
        {
            // From the bottom pole up.
            var theta = MathF.PI * ring / SphereRings;
            var y = -MathF.Cos(theta);
            var r = MathF.Sin(theta);
            for (var seg = 0; seg <= SphereSegments; seg++)
            {
                // Starts at +Z and turns so that u grows to the right as seen from outside.
                var phi = 2 * MathF.PI * seg / SphereSegments;
                var n = ring == 0 || ring == SphereRings
                    ? new Vector3(0, y, 0)
                    : new Vector3(-r * MathF.Sin(phi), y, r * MathF.Cos(phi));
                vertices.Add(n * radius);
                normals.Add(n);
                uv.Add(new Vector2((float)seg / SphereSegments, (float)ring / SphereRings));
            }
        }
        var triangles = new List<int>();
        const int row = SphereSegments + 1;
        for (var ring = 0; ring < SphereRings; ring++)
        {
            for (var seg = 0; seg < SphereSegments; seg++)
            {
                var bl = ring * row + seg;
                var tl = bl + row;
                var tr = tl + 1;
                var br = bl + 1;
                // The pole rows have one triangle per quad; the other would be degenerate.
                if (ring != SphereRings - 1) triangles.AddRange(new[] { bl, tl, tr });
                if (ring != 0) triangles.AddRange(new[] { bl, tr, br });
            }
        }
        return Build("Sphere", vertices, normals, uv, triangles);
    }

    private static Mesh CreatePlane()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        for (var j = 0; j <= PlaneCells; j++)
        {
            for (var i = 0; i <= PlaneCells; i++)
            {
                var u = (float)i / PlaneCells;
                var v = (float)j / PlaneCells;
                vertices.Add(new Vector3((u - 0.5f) * PlaneSize, 0, (v - 0.5f) * PlaneSize));
                normals.Add(Vector3.UnitY);
                uv.Add(new Vector2(u, v));
            }
        }
        var triangles = new List<int>();
        const int row = PlaneCells + 1;
        for (var j = 0; j < PlaneCells; j++)
        {
            for (var i = 0; i < PlaneCells; i++)
            {
                // Seen from above, +X is right and +Z is up.
                var bl = j * row + i;
                AddQuad(triangles, bl, bl + row, bl + row + 1, bl + 1);
            }
        }
        return Build("Plane", vertices, normals, uv, triangles);
    }

    /// <summary>Two clockwise triangles of a quad given clockwise from its bottom-left corner.</summary>
    private static void AddQuad(List<int> triangles, int bl, int tl, int tr, int br)
        => triangles.AddRange(new[] { bl, tl, tr, bl, tr, br });

    private static Mesh Build(string name, List<Vector3> vertices, List<Vector3> normals, List<Vector2> uv, List<int> triangles)
        => new(name)
        {
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            Uv = uv.ToArray(),
            Triangles = triangles.ToArray(),
        };
}
