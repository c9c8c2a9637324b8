using System.Numerics;

namespace Engine;

/// <summary>
/// A 4×4 matrix in the engine's column-vector layout: <c>m{row}{column}</c>, so <c>m03</c>, <c>m13</c>, <c>m23</c>
/// are the translation and a point is transformed as M · p. <see cref="System.Numerics.Matrix4x4"/> is the
/// row-vector transpose; <see cref="FromNumerics"/> and <see cref="ToNumerics"/> convert.
/// </summary>
public struct Matrix44 : IEquatable<Matrix44>
{
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    public static Matrix44 Identity => new() { m00 = 1, m11 = 1, m22 = 1, m33 = 1 };

    public static Matrix44 Zero => default;

    /// <summary>The matrix whose four columns are the given vectors.</summary>
    public Matrix44(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.X; m10 = column0.Y; m20 = column0.Z; m30 = column0.W;
        m01 = column1.X; m11 = column1.Y; m21 = column1.Z; m31 = column1.W;
        m02 = column2.X; m12 = column2.Y; m22 = column2.Z; m32 = column2.W;
        m03 = column3.X; m13 = column3.Y; m23 = column3.Z; m33 = column3.W;
    }

    /// <summary>Element at a row and a column, each 0 to 3.</summary>
    public float this[int row, int column]
    {
        readonly get => ToNumerics()[column, row];
        set
        {
            var n = ToNumerics();
            n[column, row] = value;
            this = FromNumerics(n);
        }
    }

    public readonly Vector4 GetColumn(int index) => index switch
    {
        0 => new Vector4(m00, m10, m20, m30),
        1 => new Vector4(m01, m11, m21, m31),
        2 => new Vector4(m02, m12, m22, m32),
        3 => new Vector4(m03, m13, m23, m33),
        _ => throw new IndexOutOfRangeException("a matrix column is 0 to 3"),
    };

    public readonly Vector4 GetRow(int index) => index switch
    {
        0 => new Vector4(m00, m01, m02, m03),
        1 => new Vector4(m10, m11, m12, m13),
        2 => new Vector4(m20, m21, m22, m23),
        3 => new Vector4(m30, m31, m32, m33),
        _ => throw new IndexOutOfRangeException("a matrix row is 0 to 3"),
    };

    /// <summary>A point through the full matrix, divided by w.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        var x = m00 * p.X + m01 * p.Y + m02 * p.Z + m03;
        var y = m10 * p.X + m11 * p.Y + m12 * p.Z + m13;
        var z = m20 * p.X + m21 * p.Y + m22 * p.Z + m23;
        var w = m30 * p.X + m31 * p.Y + m32 * p.Z + m33;
        w = 1f / w;
        return new Vector3(x * w, y * w, z * w);
    }

    /// <summary>A point through the upper 3×4 part (rotation, scale and translation).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.X + m01 * p.Y + m02 * p.Z + m03,
        m10 * p.X + m11 * p.Y + m12 * p.Z + m13,
        m20 * p.X + m21 * p.Y + m22 * p.Z + m23);

    /// <summary>A direction through the upper 3×3 part.</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.X + m01 * v.Y + m02 * v.Z,
        m10 * v.X + m11 * v.Y + m12 * v.Z,
        m20 * v.X + m21 * v.Y + m22 * v.Z);

    /// <summary>The inverse; the zero matrix when there is none.</summary>
    public readonly Matrix44 Inverse => Matrix4x4.Invert(ToNumerics(), out var inv) ? FromNumerics(inv) : Zero;

    public readonly Matrix44 Transpose => FromNumerics(Matrix4x4.Transpose(ToNumerics()));

    /// <summary>Translation, then rotation, then scale, as one matrix (T · R · S).</summary>
    public static Matrix44 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
        => FromNumerics(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public static Matrix44 Translate(Vector3 position) => TRS(position, Quaternion.Identity, Vector3.One);

    /// <summary>The column-layout form of a row-vector matrix.</summary>
    public static Matrix44 FromNumerics(Matrix4x4 n) => new()
    {
        m00 = n.M11, m10 = n.M12, m20 = n.M13, m30 = n.M14,
        m01 = n.M21, m11 = n.M22, m21 = n.M23, m31 = n.M24,
        m02 = n.M31, m12 = n.M32, m22 = n.M33, m32 = n.M34,
        m03 = n.M41, m13 = n.M42, m23 = n.M43, m33 = n.M44,
    };

    /// <summary>The row-vector form, for <see cref="Vector3.Transform(Vector3, Matrix4x4)"/> and the renderers.</summary>
    public readonly Matrix4x4 ToNumerics() => new(
        m00, m10, m20, m30,
        m01, m11, m21, m31,
        m02, m12, m22, m32,
        m03, m13, m23, m33);

    /// <summary>The product a · b: b applies first.</summary>
    public static Matrix44 operator *(Matrix44 a, Matrix44 b) => FromNumerics(b.ToNumerics() * a.ToNumerics());

    public readonly bool Equals(Matrix44 other) => ToNumerics().Equals(other.ToNumerics());

    public override readonly bool Equals(object? obj) => obj is Matrix44 m && Equals(m);

    public override readonly int GetHashCode() => ToNumerics().GetHashCode();

    public static bool operator ==(Matrix44 a, Matrix44 b) => a.Equals(b);

    public static bool operator !=(Matrix44 a, Matrix44 b) => !a.Equals(b);

    public override readonly string ToString()
    {
        var rows = new string[4];
        for (var r = 0; r < 4; r++)
        {
            var row = GetRow(r);
            rows[r] = FormattableString.Invariant($"{row.X:F5}\t{row.Y:F5}\t{row.Z:F5}\t{row.W:F5}");
        }
        return string.Join("\n", rows);
    }
}
