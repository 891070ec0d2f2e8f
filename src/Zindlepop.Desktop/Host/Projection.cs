using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop.Desktop.Host;

/// <summary>
/// Camera matrices in the engine's row-vector convention (clip = v * world * view * proj).
/// The left-handed engine world meets right-handed OpenGL here and only here: the projection
/// mirrors Z, so engine front faces (clockwise) reach GL as clockwise, i.e. GL "back" faces.
/// </summary>
public static class Projection
{
    /// <summary>Which GL face to cull for normal drawing (rlgl: 0 = front, 1 = back).</summary>
    public const int CullForSurfaces = 0;
    /// <summary>The inverted hull shows the faces turned away, so it culls the other side.</summary>
    public const int CullForOutline = 1;

    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Matrix4x4 View(Camera cam) => cam.worldToCameraMatrix;

    public static Matrix4x4 Proj(Camera cam, float aspect)
    {
        float n = MathF.Max(1e-4f, cam.nearClipPlane), f = MathF.Max(n + 1e-3f, cam.farClipPlane);
        return cam.orthographic
            ? MirrorZ * OrthoRH(cam.orthographicSize, aspect, n, f)
            : MirrorZ * PerspectiveRH(cam.fieldOfView, aspect, n, f);
    }

    /// <summary>OpenGL's right-handed perspective (depth -1..1), row-vector form.</summary>
    public static Matrix4x4 PerspectiveRH(float fovYDeg, float aspect, float n, float f)
    {
        float t = 1f / MathF.Tan(fovYDeg * 0.5f * Rotations.Deg2Rad);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, -(f + n) / (f - n), -1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    public static Matrix4x4 OrthoRH(float halfHeight, float aspect, float n, float f)
    {
        float hw = halfHeight * aspect;
        return new Matrix4x4(
            1f / hw, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (f - n), 0,
            0, 0, -(f + n) / (f - n), 1);
    }

    /// <summary>raylib keeps column-vector matrices in the same memory layout: hand it the transpose.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>Normalised device coordinates of a world point (for tests and picking checks).</summary>
    public static Vector3 ToNdc(Vector3 world, Matrix4x4 viewProj)
    {
        var c = Vector4.Transform(new Vector4(world, 1), viewProj);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }
}
