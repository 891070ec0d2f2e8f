using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop.Modelling;

/// <summary>What a surface point looks like before lighting.</summary>
public delegate Vector4 SurfaceShader(Vector3 localPosition, Vector3 localNormal, Vector2 uv);

/// <summary>One mesh to draw in a picture.</summary>
public sealed class RenderItem
{
    public Mesh Mesh;
    public Matrix4x4 World = Matrix4x4.Identity;
    /// <summary>Base colour by point; null draws the texture (or white).</summary>
    public SurfaceShader Shader;
    public Texture2D Texture;
    /// <summary>Outline width as a share of the picture's model size (0 for none).</summary>
    public float Outline = 0.012f;
    public Vector4 OutlineColor = new(0.22f, 0.17f, 0.2f, 1f);
}

/// <summary>
/// A small software renderer for model pictures, so they look the same with and without a window:
/// soft key and fill light, a sky/ground ambient, a gentle rim, an inverted-hull outline, and
/// supersampling for smooth edges. The model is framed to fill the picture.
/// </summary>
public sealed class SoftRenderer
{
    readonly int _w, _h, _ss, _sw, _sh;
    readonly Vector4[] _color;
    readonly float[] _depth;

    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.45f, 0.75f, -0.55f));
    /// <summary>Share of the picture the model fills (its larger side).</summary>
    public float Fill = 0.86f;
    public float FieldOfView = 28f;
    /// <summary>Where the framed model's centre sits, in picture units (0..1, y down).</summary>
    public Vector2 Centre = new(0.5f, 0.5f);

    public SoftRenderer(int width, int height, int supersample = 3)
    {
        _w = width; _h = height; _ss = System.Math.Max(1, supersample);
        _sw = _w * _ss; _sh = _h * _ss;
        _color = new Vector4[_sw * _sh];
        _depth = new float[_sw * _sh];
    }

    /// <summary>
    /// Draws the items seen from the front (the camera on -Z looking along +Z, models already turned
    /// by their world matrices), framed together, and returns the picture (transparent background
    /// unless <paramref name="background"/> is given).
    /// </summary>
    public Texture2D Render(IReadOnlyList<RenderItem> items, Color? background = null)
    {
        Array.Fill(_color, Vector4.Zero);
        Array.Fill(_depth, float.MaxValue);

        // Frame: bounds of everything in world space, camera far enough for mild perspective.
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        foreach (var it in items)
            foreach (var v in it.Mesh.vertices)
            {
                var p = Vector3.Transform(v, it.World);
                mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p);
            }
        var centre = (mn + mx) / 2;
        float radius = MathF.Max(1e-3f, (mx - mn).Length() / 2);
        float tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float dist = radius / MathF.Sin(FieldOfView * MathF.PI / 360f) + radius * 0.2f;
        var cam = centre - Vector3.UnitZ * dist;

        // Project to the image plane at unit distance; then fit the projected bounds to the picture.
        Vector3 ToCam(Vector3 p) => p - cam; // camera axes are the world axes
        float px0 = float.MaxValue, px1 = float.MinValue, py0 = float.MaxValue, py1 = float.MinValue;
        foreach (var it in items)
            foreach (var v in it.Mesh.vertices)
            {
                var c = ToCam(Vector3.Transform(v, it.World));
                float x = c.X / c.Z, y = c.Y / c.Z;
                px0 = MathF.Min(px0, x); px1 = MathF.Max(px1, x); py0 = MathF.Min(py0, y); py1 = MathF.Max(py1, y);
            }
        float spanX = MathF.Max(1e-6f, px1 - px0), spanY = MathF.Max(1e-6f, py1 - py0);
        float scale = MathF.Min(_sw * Fill / spanX, _sh * Fill / spanY);
        float midX = (px0 + px1) / 2, midY = (py0 + py1) / 2;

        Vector3 Screen(Vector3 world)
        {
            var c = ToCam(world);
            return new Vector3(_sw * Centre.X + (c.X / c.Z - midX) * scale, _sh * Centre.Y - (c.Y / c.Z - midY) * scale, c.Z);
        }

        // Outlines first (behind, as inverted hulls), then surfaces.
        foreach (var it in items)
            if (it.Outline > 0) DrawHull(it, Screen, cam, it.Outline * radius * 2);
        foreach (var it in items) DrawSurface(it, Screen, cam);

        return Resolve(background);
    }

    void DrawHull(RenderItem it, Func<Vector3, Vector3> screen, Vector3 cam, float worldWidth)
    {
        var mesh = it.Mesh;
        var v = mesh.vertices; var t = mesh.triangles;
        // Push along normals averaged over every vertex at the same spot, so seams do not crack.
        var weld = Normals.Weld(v, 1e-4f);
        var sum = new Dictionary<int, Vector3>();
        var nrm = mesh.normals;
        for (int i = 0; i < v.Length; i++)
        {
            var n = i < nrm.Length ? nrm[i] : Vector3.UnitY;
            sum[weld[i]] = sum.TryGetValue(weld[i], out var s) ? s + n : n;
        }
        Matrix4x4.Invert(it.World, out var inv);
        var normalM = Matrix4x4.Transpose(inv);
        var sp = new Vector3[v.Length];
        var wp = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var n = Vector3.TransformNormal(sum[weld[i]], normalM);
            n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            wp[i] = Vector3.Transform(v[i], it.World) + n * worldWidth;
            sp[i] = screen(wp[i]);
        }
        var col = it.OutlineColor;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = sp[t[i]]; var b = sp[t[i + 1]]; var c = sp[t[i + 2]];
            // Back faces only: the hull shows just round the silhouette.
            var fnw = Vector3.Cross(wp[t[i + 1]] - wp[t[i]], wp[t[i + 2]] - wp[t[i]]);
            if (Vector3.Dot(fnw, cam - wp[t[i]]) >= 0) continue;
            Raster(a, b, c, (x, y, w0, w1, w2, z) =>
            {
                int idx = y * _sw + x;
                if (z >= _depth[idx]) return;
                _depth[idx] = z;
                _color[idx] = col;
            });
        }
    }

    void DrawSurface(RenderItem it, Func<Vector3, Vector3> screen, Vector3 cam)
    {
        var mesh = it.Mesh;
        var v = mesh.vertices; var t = mesh.triangles; var nrm = mesh.normals; var uv = mesh.uv;
        Matrix4x4.Invert(it.World, out var inv);
        var normalM = Matrix4x4.Transpose(inv);
        var sp = new Vector3[v.Length];
        var wpos = new Vector3[v.Length];
        var wn = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            wpos[i] = Vector3.Transform(v[i], it.World);
            sp[i] = screen(wpos[i]);
            var n = i < nrm.Length ? Vector3.TransformNormal(nrm[i], normalM) : Vector3.UnitY;
            wn[i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        }
        var tex = it.Texture;
        var light = LightDirection;
        var fill = Vector3.Normalize(new Vector3(0.7f, 0.2f, -0.4f));
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int ia = t[i], ib = t[i + 1], ic = t[i + 2];
            var a = sp[ia]; var b = sp[ib]; var c = sp[ic];
            var fnw = Vector3.Cross(wpos[ib] - wpos[ia], wpos[ic] - wpos[ia]);
            if (Vector3.Dot(fnw, cam - wpos[ia]) <= 0) continue;
            // Perspective-correct attributes: interpolate attr / z and 1 / z.
            float za = 1 / a.Z, zb = 1 / b.Z, zc = 1 / c.Z;
            Raster(a, b, c, (x, y, w0, w1, w2, z) =>
            {
                int idx = y * _sw + x;
                if (z >= _depth[idx]) return;
                float q0 = w0 * za, q1 = w1 * zb, q2 = w2 * zc, qs = q0 + q1 + q2;
                q0 /= qs; q1 /= qs; q2 /= qs;
                var n = Vector3.Normalize(wn[ia] * q0 + wn[ib] * q1 + wn[ic] * q2);
                Vector4 baseCol;
                if (it.Shader != null)
                {
                    var lp = v[ia] * q0 + v[ib] * q1 + v[ic] * q2;
                    var ln = Vector3.Normalize((ia < nrm.Length ? nrm[ia] * q0 + nrm[ib] * q1 + nrm[ic] * q2 : Vector3.UnitY));
                    var luv = uv.Length == v.Length ? uv[ia] * q0 + uv[ib] * q1 + uv[ic] * q2 : Vector2.Zero;
                    baseCol = it.Shader(lp, ln, luv);
                }
                else if (tex != null && uv.Length == v.Length)
                {
                    var luv = uv[ia] * q0 + uv[ib] * q1 + uv[ic] * q2;
                    baseCol = tex.GetPixelBilinear(luv.X, luv.Y).ToVector4();
                }
                else baseCol = Vector4.One;
                var wp = wpos[ia] * q0 + wpos[ib] * q1 + wpos[ic] * q2;
                var view = Vector3.Normalize(cam - wp);
                if (Vector3.Dot(n, view) < 0) n = -n;
                float key = MathF.Max(0, (Vector3.Dot(n, light) + 0.35f) / 1.35f);
                float fil = MathF.Max(0, Vector3.Dot(n, fill)) * 0.18f;
                float sky = 0.5f + 0.5f * n.Y;
                float ambient = 0.36f + 0.16f * sky;
                var h = Vector3.Normalize(light + view);
                float shine = MathF.Pow(MathF.Max(0, Vector3.Dot(n, h)), 36f) * 0.22f;
                float rim = MathF.Pow(1 - MathF.Max(0, Vector3.Dot(n, view)), 3f) * 0.10f;
                float lit = ambient + key * key * 0.62f + fil;
                var rgb = new Vector3(baseCol.X, baseCol.Y, baseCol.Z) * lit + new Vector3(shine + rim);
                rgb = Vector3.Clamp(rgb, Vector3.Zero, Vector3.One);
                _depth[idx] = z;
                _color[idx] = new Vector4(rgb, 1f);
            });
        }
    }

    delegate void Fragment(int x, int y, float w0, float w1, float w2, float z);

    void Raster(Vector3 a, Vector3 b, Vector3 c, Fragment frag)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-9f) return;
        int x0 = System.Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = System.Math.Min(_sw - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = System.Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = System.Math.Min(_sh - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        float inv = 1 / area;
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) * inv;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) * inv;
                float w2 = 1 - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                frag(x, y, w0, w1, w2, z);
            }
        }
    }

    Texture2D Resolve(Color? background)
    {
        var tex = new Texture2D(_w, _h);
        var px = tex.Pixels;
        var bg = background?.ToVector4();
        float n = _ss * _ss;
        for (int y = 0; y < _h; y++)
            for (int x = 0; x < _w; x++)
            {
                var acc = Vector4.Zero;
                for (int j = 0; j < _ss; j++)
                    for (int i = 0; i < _ss; i++)
                    {
                        var c = _color[(y * _ss + j) * _sw + x * _ss + i];
                        acc += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                acc /= n;
                Vector4 o;
                if (bg is Vector4 b) o = new Vector4(acc.X + b.X * (1 - acc.W), acc.Y + b.Y * (1 - acc.W), acc.Z + b.Z * (1 - acc.W), 1);
                else o = acc.W > 0 ? new Vector4(acc.X / acc.W, acc.Y / acc.W, acc.Z / acc.W, acc.W) : Vector4.Zero;
                // Screen rows run down; texture rows run up.
                px[(_h - 1 - y) * _w + x] = new Color(o.X, o.Y, o.Z, o.W);
            }
        tex.MarkDirty();
        return tex;
    }
}
