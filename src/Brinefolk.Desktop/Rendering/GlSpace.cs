using System.Numerics;

namespace Brinefolk.Desktop.Rendering;

/// <summary>
/// The one place where engine space (left-handed, +Z forward) turns into GL space (right-handed, -Z
/// forward): z is negated. Matrices here follow System.Numerics (row vectors).
/// </summary>
public static class GlSpace
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>An engine local-to-world matrix as a GL model matrix.</summary>
    public static Matrix4x4 Model(in Matrix4x4 engine) => FlipZ * engine * FlipZ;

    /// <summary>The layout raylib's matrix parameters expect (column vectors).</summary>
    public static Matrix4x4 ForRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>A GL perspective projection (depth -1..1), row-vector form.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>The GL view matrix of a camera posed in engine space.</summary>
    public static Matrix4x4 View(Vector3 enginePosition, Vector3 engineForward, Vector3 engineUp)
    {
        var p = Point(enginePosition);
        return Matrix4x4.CreateLookAt(p, p + Direction(engineForward), Direction(engineUp));
    }
}
