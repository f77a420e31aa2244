using System.Numerics;

namespace Orv.Platform.Render;

/// <summary>Frustum planes of a camera and box tests against them.</summary>
public static class GeometryUtility
{
    /// <summary>
    /// The six planes (left, right, bottom, top, near, far) of a view-projection matrix in the
    /// row-vector form; normals point into the frustum.
    /// </summary>
    public static Plane[] CalculateFrustumPlanes(in Matrix4x4 viewProjection)
    {
        var planes = new Plane[6];
        CalculateFrustumPlanes(viewProjection, planes);
        return planes;
    }

    public static Plane[] CalculateFrustumPlanes(Camera camera) => CalculateFrustumPlanes(camera.viewProjectionMatrix);

    public static void CalculateFrustumPlanes(in Matrix4x4 m, Plane[] into)
    {
        // Columns of the row-vector matrix are the rows of the usual clip equations.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        into[0] = Make(c4 + c1);
        into[1] = Make(c4 - c1);
        into[2] = Make(c4 + c2);
        into[3] = Make(c4 - c2);
        into[4] = Make(c4 + c3);
        into[5] = Make(c4 - c3);
    }

    static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    /// <summary>True when the box lies inside the planes or crosses one of them.</summary>
    public static bool TestPlanesAABB(Plane[] planes, Bounds b)
    {
        foreach (var p in planes)
        {
            var n = p.Normal;
            float r = b.extents.X * MathF.Abs(n.X) + b.extents.Y * MathF.Abs(n.Y) + b.extents.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, b.center) + p.D + r < 0) return false;
        }
        return true;
    }
}
