/*
 * Samples procedural poses at each clip's frame rate and writes them, with a matching mesh, as
 * three files in one folder. SoldierRig supplies both the pose functions and the mesh, so the bone
 * numbers in the vertex weights and in the texture agree. The clips are laid end to end in one
 * pixel array, and each clip record keeps the index where its pixels begin. The texture height is
 * computed from all the clips first, because the array is allocated before the baking loop fills
 * it.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;

// Bakes the sample squad soldier for GPU skinning: its mesh with bone weights, a bone texture of three half-float
// pixels per bone per frame (rows of the bone's skinning matrix, clip after clip) and the animation record.
//   dotnet run --project tools/SkinBaker -- [OUTPUT_FOLDER]   (default content/game/Assets/res/town/squad)
var output = args.Length > 0 ? args[0] : Path.Combine("content", "game", "Assets", "res", "town", "squad");
Directory.CreateDirectory(output);
var rig = new SoldierRig();
var clips = new[]
{
    new ClipSpec("idle", 1f, 30, Loop: true, rig.Idle, []),
    new ClipSpec("walk", 1f, 30, Loop: true, rig.Walk, [(0, 1), (15, 1)]),
    new ClipSpec("attack", 0.6f, 30, Loop: false, rig.Attack, [(9, 2)]),
};
const int width = 64;
var pixelsPerFrame = SoldierRig.BoneCount * 3;
var totalFrames = clips.Sum(c => c.Frames);
// Rounds up to whole rows. The clips have 30 + 30 + 18 = 78 frames of 18 pixels, 1404 in all, and
// (1404 + 63) / 64 gives 22 rows, or 1408 pixels; the last 4 stay zero.
var height = (totalFrames * pixelsPerFrame + width - 1) / width;
var pixels = new Vector4[width * height];
var clipRecords = new List<string>();
// First pixel of the current clip: 0 for idle, 540 for walk, 1080 for attack.
var segment = 0;
foreach (var clip in clips)
{
    for (var f = 0; f < clip.Frames; f++)
    {
        for (var b = 0; b < SoldierRig.BoneCount; b++)
        {
            // Time runs from 0 to one frame short of the clip's length, so a looping clip does not
            // hold its first pose twice.
            var m = clip.Pose(b, f / (float)clip.Fps);
            // The index runs across texture rows without regard to their ends. Walk, frame 2, bone
            // 3, row 1 lands at 540 + 36 + 9 + 1 = 586, which is x 10, y 9 at width 64.
            for (var row = 0; row < 3; row++) pixels[segment + f * pixelsPerFrame + b * 3 + row] = Row(m, row);
        }
    }
    var events = string.Join(", ", clip.Events.Select(e => $$"""{"frameIndex": {{e.Frame}}, "eventId": {{e.Id}}}"""));
    // One empty object per frame, so the array's length equals the clip's frame count.
    var frames = string.Join(", ", Enumerable.Repeat("{}", clip.Frames));
    // The invariant culture keeps a length such as 0.6 valid JSON where the system's decimal
    // separator is a comma.
    clipRecords.Add(string.Create(CultureInfo.InvariantCulture,
        $$"""{"name": "{{clip.Name}}", "length": {{clip.Length}}, "fps": {{clip.Fps}}, "speed": 1, "wrapMode": {{(clip.Loop ? 1 : 0)}}, "pixelSegmentation": {{segment}}, "frames": [{{frames}}], "events": [{{events}}]}"""));
    segment += clip.Frames * pixelsPerFrame;
}

File.WriteAllBytes(Path.Combine(output, "soldier_bones.rawtex"), RawTexture(width, height, pixels));
File.WriteAllText(Path.Combine(output, "soldier.mesh"), rig.MeshDocument());
File.WriteAllText(Path.Combine(output, "soldier.asset"), $$"""
    {
      "type": "REzivod.GPUSkinningAnimation",
      "fields": {
        "guid": "squad-soldier-1", "name": "soldier", "boneLenght": {{SoldierRig.BoneCount}},
        "textureWidth": {{width}}, "textureHeight": {{height}}, "sphereRadius": 1.2,
        "clips": [
          {{string.Join(",\n      ", clipRecords)}}
        ]
      }
    }
    """);
Console.WriteLine($"baked {clips.Length} clips, {totalFrames} frames of {SoldierRig.BoneCount} bones into {output} ({width} x {height} bone texture)");

// Row r of the column-vector matrix of a row-vector System.Numerics matrix.
static Vector4 Row(Matrix4x4 m, int r) => r switch
{
    0 => new Vector4(m.M11, m.M21, m.M31, m.M41),
    1 => new Vector4(m.M12, m.M22, m.M32, m.M42),
    _ => new Vector4(m.M13, m.M23, m.M33, m.M43),
};

// "RTEX", width, height, format 17 (half floats), then four halves a pixel.
static byte[] RawTexture(int width, int height, Vector4[] pixels)
{
    // A 16-byte header and 8 bytes a pixel: 1408 pixels make 11280 bytes.
    var bytes = new byte[16 + pixels.Length * 8];
    "RTEX"u8.CopyTo(bytes);
    BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), width);
    BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), height);
    BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), 17);
    for (var i = 0; i < pixels.Length; i++)
    {
        var p = pixels[i];
        var at = bytes.AsSpan(16 + i * 8);
        BinaryPrimitives.WriteHalfLittleEndian(at, (Half)p.X);
        BinaryPrimitives.WriteHalfLittleEndian(at[2..], (Half)p.Y);
        BinaryPrimitives.WriteHalfLittleEndian(at[4..], (Half)p.Z);
        BinaryPrimitives.WriteHalfLittleEndian(at[6..], (Half)p.W);
    }
    return bytes;
}

internal sealed record ClipSpec(string Name, float Length, int Fps, bool Loop, Func<int, float, Matrix4x4> Pose, (int Frame, int Id)[] Events)
{
    /// <summary>
    /// The cast truncates, so length times rate should come to a whole number: 0.6 at 30 gives 18.
    /// </summary>
    public int Frames => (int)(Length * Fps);
}

/// <summary>A soldier of six boxes, each moved by one bone: hips, torso with head, two legs, two arms.</summary>
internal sealed class SoldierRig
{
    public const int BoneCount = 6;
    /// <summary>
    /// These numbers index s_joints, go into the mesh's bone weights and set the order of bones in
    /// the texture, so they must change together and stay below BoneCount.
    /// </summary>
    private const int Hips = 0, Torso = 1, LeftLeg = 2, RightLeg = 3, LeftArm = 4, RightArm = 5;

    // Joint of each bone (model space): limbs turn about their joint around the X axis.
    private static readonly Vector3[] s_joints =
    [
        new(0, 0.9f, 0), new(0, 1.0f, 0), new(-0.12f, 0.85f, 0), new(0.12f, 0.85f, 0), new(-0.3f, 1.45f, 0), new(0.3f, 1.45f, 0),
    ];

    // Boxes: centre, size, bone, colour.
    private static readonly (Vector3 Centre, Vector3 Size, int Bone, Vector4 Color)[] s_boxes =
    [
        (new(0, 0.92f, 0), new(0.4f, 0.2f, 0.25f), Hips, new(0.35f, 0.3f, 0.25f, 1)),
        (new(0, 1.25f, 0), new(0.45f, 0.5f, 0.28f), Torso, new(0.7f, 0.15f, 0.15f, 1)),
        (new(0, 1.65f, 0), new(0.24f, 0.24f, 0.24f), Torso, new(0.95f, 0.8f, 0.65f, 1)),
        (new(-0.12f, 0.43f, 0), new(0.16f, 0.84f, 0.18f), LeftLeg, new(0.3f, 0.3f, 0.45f, 1)),
        (new(0.12f, 0.43f, 0), new(0.16f, 0.84f, 0.18f), RightLeg, new(0.3f, 0.3f, 0.45f, 1)),
        (new(-0.32f, 1.15f, 0), new(0.12f, 0.6f, 0.14f), LeftArm, new(0.7f, 0.15f, 0.15f, 1)),
        (new(0.32f, 1.15f, 0), new(0.12f, 0.6f, 0.14f), RightArm, new(0.7f, 0.15f, 0.15f, 1)),
    ];

    public Matrix4x4 Idle(int bone, float t)
    {
        // One full sine wave a second, matching the clip's length of 1 so that the loop closes.
        // Torso and arms rise and fall by 0.015 while hips and legs stay still.
        var breath = MathF.Sin(t * MathF.Tau) * 0.015f;
        return bone is Hips or LeftLeg or RightLeg ? Matrix4x4.Identity : Matrix4x4.CreateTranslation(0, breath, 0);
    }

    public Matrix4x4 Walk(int bone, float t)
    {
        // Legs swing up to 0.5 radians in opposite directions, and each arm goes against the leg
        // on its own side at 0.8 of the angle. The bob lifts every bone equally and peaks at t = 0
        // and 0.5, when the legs pass each other; those are frames 0 and 15, where the walk clip
        // has its events.
        var swing = MathF.Sin(t * MathF.Tau) * 0.5f;
        var bob = MathF.Abs(MathF.Cos(t * MathF.Tau)) * 0.04f;
        var angle = bone switch { LeftLeg => swing, RightLeg => -swing, LeftArm => -swing * 0.8f, RightArm => swing * 0.8f, _ => 0f };
        return Turn(bone, angle) * Matrix4x4.CreateTranslation(0, bob, 0);
    }

    public Matrix4x4 Attack(int bone, float t)
    {
        // The divisor must equal the attack clip's length, so that k covers 0 to 1 over the clip.
        var k = t / 0.6f;
        // The arm turns from 0 to -2.4 radians in the first half and back in the second. The peak
        // falls at t = 0.3, frame 9, the frame of the clip's event; the torso then leans by 0.24.
        // The last baked frame, 17, is still about 0.27 radians short of rest.
        var strike = k < 0.5f ? -2.4f * (k / 0.5f) : -2.4f + 2.4f * ((k - 0.5f) / 0.5f);
        return bone == RightArm ? Turn(bone, strike) : bone == Torso ? Turn(bone, -strike * 0.1f) : Matrix4x4.Identity;
    }

    private static Matrix4x4 Turn(int bone, float angle)
    {
        var j = s_joints[bone];
        // With row vectors the leftmost matrix acts first: the joint moves to the origin, the turn
        // happens there, and the joint moves back, so it stays fixed.
        return Matrix4x4.CreateTranslation(-j) * Matrix4x4.CreateRotationX(angle) * Matrix4x4.CreateTranslation(j);
    }

    /// <summary>
    /// Builds each face with four vertices of its own, because corners shared between faces could
    /// not carry separate flat normals. Seven boxes give 168 vertices and 252 triangle indices.
    /// </summary>
    public string MeshDocument()
    {
        var v = new List<float>();
        var n = new List<float>();
        var c = new List<float>();
        var w = new List<float>();
        var tris = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var (centre, size, bone, color) in s_boxes)
        {
            foreach (var normal in normals)
            {
                // Two axes across the face, ordered so the face winds clockwise seen from outside.
                var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
                // The axis u is perpendicular to the normal in every case, so the cross product is
                // a unit vector and no face collapses.
                var s = Vector3.Cross(normal, u);
                // Three floats make a vertex, so this is the index of the face's first corner; it
                // must be read before the corners are added.
                var start = v.Count / 3;
                foreach (var (a, b) in new[] { (-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f) })
                {
                    // The bracket has components of 1 or -1, scaled by half the size. For the
                    // hips' +X face the first corner is (0.2, 0.82, -0.125).
                    var p = centre + (normal + u * a + s * b) * size / 2;
                    v.AddRange([p.X, p.Y, p.Z]);
                    n.AddRange([normal.X, normal.Y, normal.Z]);
                    c.AddRange([color.X, color.Y, color.Z, color.W]);
                    // Eight numbers a vertex: the bone, its full weight of 1 and six zeros, so a
                    // box follows one bone rigidly.
                    w.AddRange([bone, 1, 0, 0, 0, 0, 0, 0]);
                }
                tris.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
            }
        }
        // Formats with the invariant culture, since a decimal comma would be taken for a separator
        // between values.
        static string Join<T>(IEnumerable<T> xs) => string.Join(",", xs.Select(x => string.Format(CultureInfo.InvariantCulture, "{0}", x)));
        var sb = new StringBuilder();
        sb.Append("{\"vertices\":[").Append(Join(v)).Append("],\"normals\":[").Append(Join(n)).Append("],\"colors\":[").Append(Join(c))
          .Append("],\"boneWeights\":[").Append(Join(w)).Append("],\"triangles\":[").Append(Join(tris)).Append("]}");
        return sb.ToString();
    }
}
