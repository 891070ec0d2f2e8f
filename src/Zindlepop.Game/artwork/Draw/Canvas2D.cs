using System.Runtime.CompilerServices;
using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop.Artwork;

/// <summary>A colour at a point of the canvas (pixel units, y down).</summary>
public delegate Color Paint(Vector2 p);

/// <summary>
/// A small software canvas for the game's pictures: shapes given as signed distances (pixels, negative
/// inside) are filled with an anti-aliased edge one pixel wide. Pixels are premultiplied floats, y down;
/// <see cref="ToTexture"/> turns it into a bottom-up texture with straight alpha.
/// </summary>
public sealed class Canvas2D
{
    public readonly int Width, Height;
    readonly Vector4[] _px; // premultiplied r, g, b, a

    public Canvas2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"canvas {width}x{height}");
        Width = width;
        Height = height;
        _px = new Vector4[width * height];
    }

    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(Width * 0.5f, Height * 0.5f);

    /// <summary>The straight-alpha colour of a pixel (row 0 is the top).</summary>
    public Color Get(int x, int y)
    {
        var v = _px[y * Width + x];
        return v.W <= 1e-6f ? Color.clear : new Color(v.X / v.W, v.Y / v.W, v.Z / v.W, v.W);
    }

    /// <summary>Sets a pixel from a straight-alpha colour.</summary>
    public void SetStraight(int x, int y, Color c) => _px[y * Width + x] = new Vector4(c.r * c.a, c.g * c.a, c.b * c.a, c.a);

    /// <summary>Paints every pixel (over what is there).</summary>
    public void Fill(Paint paint) => Draw(_ => -1e9f, paint);

    public void Fill(Color c) => Fill(_ => c);

    const int Block = 8;

    // Small pictures are drawn on the calling thread: handing a few thousand pixels to the pool costs more than it saves.
    void ForRows(int from, int to, Action<int> row)
    {
        if ((long)Width * Height < 400_000) { for (int i = from; i < to; i++) row(i); }
        else Parallel.For(from, to, row);
    }

    /// <summary>
    /// Fills <paramref name="shape"/>; <paramref name="feather"/> widens the soft edge (pixels) for blurred shapes.
    /// Works in 8 x 8 blocks: one distance at a block's centre tells whether the block is wholly outside
    /// (skipped) or wholly inside (painted without more distances); only edge blocks are measured per pixel.
    /// Distances may be off by up to a quarter (approximate shapes), which the margins allow for.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(Sdf shape, Paint paint, float opacity = 1f, float feather = 0f, RectF? bounds = null)
    {
        var (x0, y0, x1, y1) = Clip(bounds, feather + 2);
        float edge = 1f + feather * 2f;
        float margin = (Block * 0.7072f + edge) * 1.25f;
        int bx0 = x0 / Block, by0 = y0 / Block, bx1 = (x1 + Block - 1) / Block, by1 = (y1 + Block - 1) / Block;
        ForRows(by0, by1, by =>
        {
            for (int bx = bx0; bx < bx1; bx++)
            {
                int px0 = System.Math.Max(x0, bx * Block), py0 = System.Math.Max(y0, by * Block);
                int px1 = System.Math.Min(x1, bx * Block + Block), py1 = System.Math.Min(y1, by * Block + Block);
                float dc = shape(new Vector2(bx * Block + Block * 0.5f, by * Block + Block * 0.5f));
                if (dc > margin) continue;
                bool inside = dc < -margin;
                for (int y = py0; y < py1; y++)
                    for (int x = px0; x < px1; x++)
                    {
                        var p = new Vector2(x + 0.5f, y + 0.5f);
                        float cov = 1f;
                        if (!inside)
                        {
                            cov = System.Math.Clamp(0.5f - shape(p) / edge, 0f, 1f);
                            if (cov <= 0f) continue;
                            if (feather > 0) cov = cov * cov * (3 - 2 * cov);
                        }
                        var c = paint(p);
                        float a = c.a * cov * opacity;
                        if (a <= 0f) continue;
                        ref var dst = ref _px[y * Width + x];
                        dst = new Vector4(c.r * a, c.g * a, c.b * a, a) + dst * (1f - a);
                    }
            }
        });
    }

    public void Draw(Sdf shape, Color c, float opacity = 1f, float feather = 0f, RectF? bounds = null) =>
        Draw(shape, _ => c, opacity, feather, bounds);

    /// <summary>A soft drop shadow of <paramref name="shape"/> moved by (dx, dy) and blurred over <paramref name="blur"/> pixels.</summary>
    public void Shadow(Sdf shape, Vector2 offset, float blur, Color c) =>
        Draw(p => shape(p - offset), c, 1f, blur);

    /// <summary>A line of width <paramref name="width"/> centred on the shape's edge.</summary>
    public void Stroke(Sdf shape, float width, Color c, float opacity = 1f) =>
        Draw(p => MathF.Abs(shape(p)) - width * 0.5f, c, opacity);

    /// <summary>Paints <paramref name="shape"/> only where the canvas is already covered (keeps the alpha).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawInside(Sdf shape, Paint paint, float opacity = 1f, float feather = 0f)
    {
        float edge = 1f + feather * 2f;
        ForRows(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
            {
                ref var dst = ref _px[y * Width + x];
                if (dst.W <= 0f) continue;
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float cov = System.Math.Clamp(0.5f - shape(p) / edge, 0f, 1f);
                if (feather > 0) cov = cov * cov * (3 - 2 * cov);
                if (cov <= 0f) continue;
                var c = paint(p);
                float a = c.a * cov * opacity;
                // Over-blend the colour, then put the old coverage back.
                var blended = new Vector4(c.r, c.g, c.b, 1f) * (a * dst.W) + dst * (1f - a);
                dst = new Vector4(blended.X, blended.Y, blended.Z, dst.W);
            }
        });
    }

    /// <summary>Multiplies the alpha of every pixel by the coverage of <paramref name="shape"/> (cuts the picture to it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Mask(Sdf shape)
    {
        ForRows(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
            {
                float cov = System.Math.Clamp(0.5f - shape(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                _px[y * Width + x] *= cov;
            }
        });
    }

    /// <summary>Draws another canvas with its top-left corner at (x, y), scaled by <paramref name="scale"/> (bilinear).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blit(Canvas2D src, float x, float y, float scale = 1f)
    {
        int w = (int)MathF.Ceiling(src.Width * scale), h = (int)MathF.Ceiling(src.Height * scale);
        int x0 = System.Math.Max(0, (int)x), y0 = System.Math.Max(0, (int)y);
        int x1 = System.Math.Min(Width, (int)x + w + 1), y1 = System.Math.Min(Height, (int)y + h + 1);
        for (int py = y0; py < y1; py++)
            for (int px = x0; px < x1; px++)
            {
                float sx = (px + 0.5f - x) / scale - 0.5f, sy = (py + 0.5f - y) / scale - 0.5f;
                if (sx < -0.5f || sy < -0.5f || sx > src.Width - 0.5f || sy > src.Height - 0.5f) continue;
                var s = src.SampleBilinear(sx, sy);
                ref var dst = ref _px[py * Width + px];
                dst = s + dst * (1f - s.W);
            }
    }

    Vector4 At(int x, int y) => _px[System.Math.Clamp(y, 0, Height - 1) * Width + System.Math.Clamp(x, 0, Width - 1)];

    Vector4 SampleBilinear(float x, float y)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float tx = x - ix, ty = y - iy;
        var a = Vector4.Lerp(At(ix, iy), At(ix + 1, iy), tx);
        var b = Vector4.Lerp(At(ix, iy + 1), At(ix + 1, iy + 1), tx);
        return Vector4.Lerp(a, b, ty);
    }

    (int, int, int, int) Clip(RectF? bounds, float pad)
    {
        if (bounds is not { } b) return (0, 0, Width, Height);
        return (System.Math.Clamp((int)MathF.Floor(b.X - pad), 0, Width), System.Math.Clamp((int)MathF.Floor(b.Y - pad), 0, Height),
                System.Math.Clamp((int)MathF.Ceiling(b.X + b.W + pad), 0, Width), System.Math.Clamp((int)MathF.Ceiling(b.Y + b.H + pad), 0, Height));
    }

    /// <summary>
    /// The picture as a texture (row 0 at the bottom) with straight alpha. Clear pixels next to the shape
    /// take the colour of their covered neighbours, so filtering at the edge shows no dark or light fringe.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Texture2D ToTexture(string name)
    {
        var straight = new Color[Width * Height];
        for (int i = 0; i < straight.Length; i++)
        {
            var v = _px[i];
            float a = System.Math.Clamp(v.W, 0f, 1f);
            straight[i] = a <= 1e-4f ? new Color(1, 1, 1, 0) : new Color(v.X / v.W, v.Y / v.W, v.Z / v.W, a);
        }
        var known = new bool[straight.Length];
        for (int i = 0; i < known.Length; i++) known[i] = straight[i].a > 1e-4f;
        for (int pass = 0; pass < 2; pass++)
        {
            var was = (bool[])known.Clone();
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    int i = y * Width + x;
                    if (was[i]) continue;
                    float r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx, yy = y + dy;
                            if ((uint)xx >= (uint)Width || (uint)yy >= (uint)Height || !was[yy * Width + xx]) continue;
                            var c = straight[yy * Width + xx];
                            r += c.r; g += c.g; b += c.b; n++;
                        }
                    if (n > 0) { straight[i] = new Color(r / n, g / n, b / n, 0); known[i] = true; }
                }
        }
        var tex = new Texture2D(Width, Height) { name = name, filterMode = FilterMode.Bilinear };
        var dst = tex.Pixels;
        for (int y = 0; y < Height; y++)
        {
            int row = (Height - 1 - y) * Width;
            for (int x = 0; x < Width; x++) dst[row + x] = straight[y * Width + x];
        }
        tex.MarkDirty();
        return tex;
    }
}

public readonly record struct RectF(float X, float Y, float W, float H)
{
    public static RectF Around(Vector2 c, float r) => new(c.X - r, c.Y - r, 2 * r, 2 * r);
}
