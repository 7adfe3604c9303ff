using System.Numerics;

namespace Vornak.Engine;

/// <summary>A box turned in space: centre, half sizes along its own axes, and its rotation.</summary>
public readonly record struct OrientedBox(Vector3 Center, Vector3 HalfExtents, Quaternion Rotation)
{
    /// <summary>The box of a local centre and size on a transform (its position, rotation and scale).</summary>
    public static OrientedBox On(Transform transform, Vector3 localCenter, Vector3 localSize)
    {
        var scale = transform.LossyScale;
        var half = new Vector3(MathF.Abs(localSize.X * scale.X), MathF.Abs(localSize.Y * scale.Y), MathF.Abs(localSize.Z * scale.Z)) * 0.5f;
        return new OrientedBox(transform.TransformPoint(localCenter), half, transform.Rotation);
    }

    /// <summary>The smallest world-axis-aligned box around this one, as centre and half sizes.</summary>
    public Vector3 AxisAlignedHalfExtents
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Rotation);
            return new Vector3(
                MathF.Abs(m.M11) * HalfExtents.X + MathF.Abs(m.M21) * HalfExtents.Y + MathF.Abs(m.M31) * HalfExtents.Z,
                MathF.Abs(m.M12) * HalfExtents.X + MathF.Abs(m.M22) * HalfExtents.Y + MathF.Abs(m.M32) * HalfExtents.Z,
                MathF.Abs(m.M13) * HalfExtents.X + MathF.Abs(m.M23) * HalfExtents.Y + MathF.Abs(m.M33) * HalfExtents.Z);
        }
    }

    /// <summary>Separating-axis test against a world-axis-aligned box (the fifteen axes of two boxes).</summary>
    public bool Overlaps(Vector3 boxCenter, Vector3 boxHalfExtents)
    {
        var m = Matrix4x4.CreateFromQuaternion(Rotation);
        // r[i, j]: world axis i against this box's axis j. System.Numerics rows are the turned axes.
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        r[0] = m.M11; r[1] = m.M21; r[2] = m.M31;
        r[3] = m.M12; r[4] = m.M22; r[5] = m.M32;
        r[6] = m.M13; r[7] = m.M23; r[8] = m.M33;
        for (int i = 0; i < 9; i++) ar[i] = MathF.Abs(r[i]) + 1e-6f;

        Span<float> a = stackalloc float[] { boxHalfExtents.X, boxHalfExtents.Y, boxHalfExtents.Z };
        Span<float> b = stackalloc float[] { HalfExtents.X, HalfExtents.Y, HalfExtents.Z };
        var d = Center - boxCenter;
        Span<float> t = stackalloc float[] { d.X, d.Y, d.Z };

        for (int i = 0; i < 3; i++)
            if (MathF.Abs(t[i]) > a[i] + b[0] * ar[i * 3] + b[1] * ar[i * 3 + 1] + b[2] * ar[i * 3 + 2]) return false;
        for (int j = 0; j < 3; j++)
        {
            float ra = a[0] * ar[j] + a[1] * ar[3 + j] + a[2] * ar[6 + j];
            if (MathF.Abs(t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j]) > ra + b[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = a[i1] * ar[i2 * 3 + j] + a[i2] * ar[i1 * 3 + j];
                float rb = b[j1] * ar[i * 3 + j2] + b[j2] * ar[i * 3 + j1];
                if (MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]) > ra + rb) return false;
            }
        }
        return true;
    }
}
