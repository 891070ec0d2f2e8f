/*
 * Stamps a sphere of colour onto the active paintable textures on the chosen layers, either each
 * frame from Update or when a caller invokes Stamp.
 */
using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop.Painting;

/// <summary>Paints its colour into every texel whose surface point lies within its radius.</summary>
public sealed class SpherePainter : MonoBehaviour
{
    public Color Color { get; set; } = Color.white;
    public float Radius { get; set; } = 0.1f;
    public int Layers { get; set; } = -1;
    /// <summary>Paint at this object's position every frame while active.</summary>
    public bool PaintEveryFrame { get; set; }

    protected override void Update()
    {
        if (PaintEveryFrame) Stamp(transform.position);
    }

    public void Stamp(Vector3 worldPosition, bool preview = false, float pressure = 1f)
    {
        // Written as negations so that NaN is refused too; a zero radius would divide by zero
        // below.
        if (!(Radius > 0) || !(pressure > 0)) return;
        var c = Color;
        // The tint is premultiplied: pure red at alpha 0.5 and pressure 0.5 gives (63.75, 0, 0,
        // 0.25).
        float k = System.Math.Clamp(c.a, 0f, 1f) * System.Math.Clamp(pressure, 0f, 1f);
        var shader = new SphereShader
        {
            tint = new Vector4(System.Math.Clamp(c.r, 0f, 1f) * 255f * k, System.Math.Clamp(c.g, 0f, 1f) * 255f * k,
                System.Math.Clamp(c.b, 0f, 1f) * 255f * k, k),
        };
        // Moves the stamp's centre to the origin, then scales so that Radius becomes length 1.
        var worldToUnit = Matrix4x4.CreateTranslation(-worldPosition) * Matrix4x4.CreateScale(1f / Radius);
        var list = PaintableTexture.Active;
        for (int i = 0; i < list.Count; i++)
        {
            var pt = list[i];
            if (((1 << pt.gameObject.layer) & Layers) == 0) continue;
            pt.Paint(ref shader, worldToUnit, worldPosition, Radius, Vector3.Zero, preview);
        }
    }
}
