using System.Numerics;

namespace Brinefolk.Desktop.Rendering;

/// <summary>Six planes from a row-vector view-projection matrix, for sphere tests.</summary>
public struct Frustum
{
    private Vector4 _l, _r, _b, _t, _n, _f;

    public static Frustum From(in Matrix4x4 m)
    {
        // Columns of the row-vector matrix are the rows of the usual column-vector form.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _l = Norm(c4 + c1), _r = Norm(c4 - c1),
            _b = Norm(c4 + c2), _t = Norm(c4 - c2),
            _n = Norm(c4 + c3), _f = Norm(c4 - c3),
        };
    }

    private static Vector4 Norm(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    public readonly bool Sphere(Vector3 c, float r) =>
        Dist(_l, c) >= -r && Dist(_r, c) >= -r && Dist(_b, c) >= -r && Dist(_t, c) >= -r && Dist(_n, c) >= -r && Dist(_f, c) >= -r;

    /// <summary>True unless the axis-aligned box lies wholly outside one plane.</summary>
    public readonly bool Box(Vector3 min, Vector3 max) =>
        Inside(_l, min, max) && Inside(_r, min, max) && Inside(_b, min, max) && Inside(_t, min, max) && Inside(_n, min, max) && Inside(_f, min, max);

    // The box corner furthest along the plane's normal decides.
    private static bool Inside(Vector4 p, Vector3 min, Vector3 max) =>
        p.X * (p.X >= 0 ? max.X : min.X) + p.Y * (p.Y >= 0 ? max.Y : min.Y) + p.Z * (p.Z >= 0 ? max.Z : min.Z) + p.W >= 0;

    private static float Dist(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
}
