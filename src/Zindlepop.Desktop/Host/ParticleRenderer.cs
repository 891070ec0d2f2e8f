/*
 * Builds two small textures in code, then draws live particles with them as quads spanned by the
 * camera's right and up vectors. SceneRenderer calls the particle drawing once per camera view,
 * after the transparent draws, while blending is on and depth writes are off. Each call makes two
 * passes over the active systems, droplets first and glows second, so a glow is submitted after
 * droplets even when it is further away. Separately, the host draws the screen transition in pixel
 * coordinates after the cameras and overlay.
 */
using System.Numerics;
using Raylib_cs;
using Zindlepop.Engine;
using ECamera = Zindlepop.Engine.Camera;
using EColor = Zindlepop.Engine.Color;
using ETexture2D = Zindlepop.Engine.Texture2D;

namespace Zindlepop.Desktop.Host;

/// <summary>
/// Draws the particles of the engine's particle systems as camera-facing quads: lit ones as small
/// shaded droplets (a sphere impostor), soft ones as round glows. One batch per camera.
/// </summary>
internal sealed class ParticleRenderer
{
    readonly ETexture2D _lit = MakeDroplet(64), _soft = MakeGlow(64);
    /// <summary>
    /// Quads submitted by the latest Draw call, not a frame total: each camera's call starts again
    /// from zero.
    /// </summary>
    public int LastParticles { get; private set; }

    /// <summary>A sphere lit from the upper left with a small highlight, alpha-edged; tinted by the particle colour.</summary>
    static ETexture2D MakeDroplet(int n)
    {
        var t = new ETexture2D(n, n) { name = "particle droplet" };
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.6f, 0.65f));
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n * 2 - 1, v = (y + 0.5f) / n * 2 - 1;
                float r2 = u * u + v * v;
                // Distance to the rim in texels, because the radius is n / 2 texels. Alpha
                // therefore ramps over the outermost texel and is 0 in the corners.
                float edge = Math.Clamp((1f - MathF.Sqrt(r2)) * n * 0.5f, 0f, 1f);
                var nn = new Vector3(u, v, MathF.Sqrt(MathF.Max(0, 1 - r2)));
                float diffuse = 0.55f + 0.45f * MathF.Max(0, Vector3.Dot(nn, light));
                // Highlight from the half vector between the light and a viewer on +Z; the high
                // power keeps the spot small.
                float shine = MathF.Pow(MathF.Max(0, Vector3.Dot(Vector3.Normalize(light + Vector3.UnitZ), nn)), 40f) * 0.55f;
                float c = Math.Clamp(diffuse + shine, 0f, 1.3f);
                // Highlights go towards white past the tint.
                byte g = (byte)(Math.Min(1f, c) * 255);
                t.Pixels[y * n + x] = new Color32(g, g, g, (byte)(edge * 255));
            }
        t.MarkDirty();
        return t;
    }

    static ETexture2D MakeGlow(int n)
    {
        var t = new ETexture2D(n, n) { name = "particle glow" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n * 2 - 1, v = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(u * u + v * v);
                float a = Math.Clamp(1f - d, 0f, 1f);
                // Smoothstep falloff, flat at both centre and rim: halfway out a is 0.5, giving
                // alpha 127.
                t.Pixels[y * n + x] = new Color32(255, 255, 255, (byte)(a * a * (3 - 2 * a) * 255));
            }
        t.MarkDirty();
        return t;
    }

    /// <summary>Particles of the systems this camera sees, with the camera's matrices already set.</summary>
    public void Draw(ECamera cam, TextureCache textures, long frame)
    {
        LastParticles = 0;
        var systems = ParticleSystem.Active;
        if (systems.Count == 0) return;
        var right = cam.transform.right;
        var up = cam.transform.up;
        // Flush what is already queued, or it would be drawn with culling off. The quads run
        // counter-clockwise on screen, the side that surface drawing culls.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int look = 0; look < 2; look++)
        {
            var tex = textures.Get(look == 0 ? _lit : _soft, frame, TextureWrap.Clamp);
            bool begun = false;
            for (int s = 0; s < systems.Count; s++)
            {
                var ps = systems[s];
                if ((int)ps.look != look || !ps.IsAlive || !ps.isActiveAndEnabled) continue;
                if ((cam.cullingMask & (1 << ps.gameObject.layer)) == 0) continue;
                var parts = ps.Particles;
                if (parts.Length == 0) continue;
                // Begin lazily, so systems of one look share a batch and a look without particles
                // submits nothing.
                if (!begun)
                {
                    Rlgl.SetTexture(tex.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    begun = true;
                }
                foreach (ref readonly var p in parts)
                {
                    float life = p.lifetime > 0 ? p.age / p.lifetime : 1f;
                    // Full size and colour for most of the life, then shrink and fade.
                    float fade = life < 0.6f ? 1f : Math.Clamp(1f - (life - 0.6f) / 0.4f, 0f, 1f);
                    // Half the quad's side. At life 0.8 fade is 0.5, so h is 0.7 of the size and
                    // alpha is halved; a lifetime of zero counts as fully faded.
                    float h = p.size * (0.4f + 0.6f * fade);
                    var c = (Color32)new EColor(p.color.r, p.color.g, p.color.b, p.color.a * fade);
                    var rx = right * h;
                    var uy = up * h;
                    // Must come before the first of the four vertices, so a full batch is flushed
                    // between quads.
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Color4ub(c.r, c.g, c.b, c.a);
                    Quad(p.position, rx, uy);
                    LastParticles++;
                }
            }
            if (begun)
            {
                Rlgl.End();
                Rlgl.SetTexture(0);
                // Draw now, while culling is still off.
                Rlgl.DrawRenderBatchActive();
            }
        }
        Rlgl.EnableBackfaceCulling();
    }

    static void Quad(Vector3 c, Vector3 r, Vector3 u)
    {
        Rlgl.TexCoord2f(0, 0); V(c - r - u);
        Rlgl.TexCoord2f(1, 0); V(c + r - u);
        Rlgl.TexCoord2f(1, 1); V(c + r + u);
        Rlgl.TexCoord2f(0, 1); V(c - r + u);
    }

    static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);
}

/// <summary>Draws the game's full-screen transition over everything: an iris in its colour.</summary>
internal static class TransitionOverlay
{
    public static void Draw(int w, int h)
    {
        var t = Zindlepop.PX_ScreenTransition.Current;
        if (t == null || !t.IsAlive) return;
        float c = t.Coverage;
        if (c <= 0.001f) return;
        var col = (Color32)t.color;
        var rc = new Raylib_cs.Color(col.r, col.g, col.b, (byte)255);
        if (c >= 0.999f)
        {
            Raylib.DrawRectangle(0, 0, w, h, rc);
            return;
        }
        // Half the diagonal plus a margin, so the ring reaches past the corners: 540x960 gives
        // about 555, and coverage 0.5 leaves a hole of radius 277. The float casts avoid integer
        // overflow.
        float outer = MathF.Sqrt((float)w * w + (float)h * h) * 0.5f + 4f;
        float inner = outer * (1f - c);
        Raylib.DrawRing(new Vector2(w * 0.5f, h * 0.5f), inner, outer + 2f, 0f, 360f, 96, rc);
    }
}
