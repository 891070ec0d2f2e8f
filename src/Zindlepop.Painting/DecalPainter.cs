using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop.Painting;

/// <summary>
/// Stamps a picture onto every paintable texture of its layers within reach: a square of side
/// 2 x radius facing along the stamp's forward, as deep as the radius each way.
/// </summary>
public sealed class DecalPainter : MonoBehaviour
{
    /// <summary>The picture (its alpha shapes the stamp); none paints a round splash.</summary>
    public Texture Texture { get; set; }

    /// <summary>Converts a decal picture to the form stamps read, ahead of its first stamp (kept per picture).</summary>
    public static void Prepare(Texture texture) => DecalImage.Get(texture);
    public Color Color { get; set; } = Color.white;
    /// <summary>Turn of the picture about the stamp's forward, in degrees.</summary>
    public float Angle { get; set; }
    public float Radius { get; set; } = 0.1f;
    /// <summary>
    /// How far paint wraps round from the stamp's facing direction: 1 reaches surfaces turned by up
    /// to 90 degrees, 0.5 up to 45; paint fades over the outer half of that angle.
    /// </summary>
    public float NormalFront { get; set; } = 1f;
    /// <summary>Layer mask of the objects painted.</summary>
    public int Layers { get; set; } = -1;

    /// <summary>Triangles the last stamp considered (all textures).</summary>
    public int LastTriangleCount { get; private set; }

    /// <summary>Sets texture, colour, angle, radius and normal-front factor for the next stamp.</summary>
    public void SetSettings(Texture texture, Color color, float angle, float radius, float normalFront)
    {
        Texture = texture; Color = color; Angle = angle; Radius = radius; NormalFront = normalFront;
    }

    /// <summary>
    /// Paints the decal at a world position; rotation's forward points into the surface.
    /// Previews are shown until the next paint on the texture or the next frame, and not counted.
    /// </summary>
    public void Stamp(Vector3 worldPosition, Quaternion rotation, bool preview = false, float pressure = 1f)
    {
        LastTriangleCount = 0;
        if (!(Radius > 0) || !(pressure > 0)) return;
        var q = Quaternion.Normalize(rotation) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Angle * Rotations.Deg2Rad);
        var worldToUnit = Matrix4x4.CreateTranslation(-worldPosition)
                          * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(q))
                          * Matrix4x4.CreateScale(1f / Radius);
        var toward = -Vector3.Transform(Vector3.UnitZ, q);
        var shader = MakeShader(pressure);
        float reach = Radius * MathF.Sqrt(3f);
        var list = PaintableTexture.Active;
        for (int i = 0; i < list.Count; i++)
        {
            var pt = list[i];
            if (((1 << pt.gameObject.layer) & Layers) == 0) continue;
            LastTriangleCount += pt.Paint(ref shader, worldToUnit, worldPosition, reach, toward, preview);
        }
    }

    internal DecalShader MakeShader(float pressure)
    {
        var c = Color;
        float k = System.Math.Clamp(c.a, 0f, 1f) * System.Math.Clamp(pressure, 0f, 1f);
        var s = new DecalShader
        {
            image = DecalImage.Get(Texture),
            tint = new Vector4(Clamp01(c.r) * 255f * k, Clamp01(c.g) * 255f * k, Clamp01(c.b) * 255f * k, k),
        };
        float f = System.Math.Clamp(NormalFront, 0f, 1f);
        float lim = f * MathF.PI * 0.5f;
        float c0 = MathF.Cos(lim), c1 = MathF.Cos(lim * 0.5f);
        // Surfaces facing away (cos <= 0) are never painted, whatever the factor.
        s.facingLo = MathF.Max(c0, 1e-4f);
        s.facingInvRange = c1 - s.facingLo > 1e-4f ? 1f / (c1 - s.facingLo) : 1e4f;
        return s;
    }

    static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
}
