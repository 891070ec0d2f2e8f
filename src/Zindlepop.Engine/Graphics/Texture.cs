using StbImageSharp;
using StbImageWriteSharp;

namespace Zindlepop.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureFormat { RGBA32, ARGB32, RGB24 }

/// <summary>
/// A CPU-side RGBA8 picture. Row 0 is the bottom row (UV v = 0), as texture coordinates expect.
/// The host uploads only the dirty rectangle to the GPU.
/// </summary>
public class Texture : EngineObject
{
    protected Color32[] _pixels;
    public int width { get; protected set; }
    public int height { get; protected set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public bool mipmaps { get; protected set; }

    /// <summary>Bumped on every change; the host compares it with what it uploaded.</summary>
    public int version { get; private set; }
    /// <summary>Changed area since the host last took it (empty when clean).</summary>
    public RectInt dirtyRect { get; private set; }

    protected Texture(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), $"texture size {w}x{h}");
        width = w; height = h;
        _pixels = new Color32[w * h];
        MarkDirty();
    }

    /// <summary>The live pixel array, row-major from the bottom row. Call <see cref="MarkDirty(RectInt)"/> after writing.</summary>
    public Color32[] Pixels => _pixels;

    public void MarkDirty() => MarkDirty(new RectInt(0, 0, width, height));

    public void MarkDirty(RectInt r)
    {
        r = r.ClampTo(width, height);
        if (r.width <= 0 || r.height <= 0) return;
        dirtyRect = dirtyRect.IsEmpty ? r : dirtyRect.Union(r);
        version++;
    }

    /// <summary>Hands the changed area to the uploader and clears it.</summary>
    public RectInt TakeDirtyRect()
    {
        var r = dirtyRect;
        dirtyRect = default;
        return r;
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(Color32[] px)
    {
        if (px == null || px.Length != _pixels.Length) throw new ArgumentException($"expected {_pixels.Length} pixels");
        Array.Copy(px, _pixels, px.Length);
        MarkDirty();
    }

    public Color GetPixel(int x, int y)
    {
        x = System.Math.Clamp(x, 0, width - 1);
        y = System.Math.Clamp(y, 0, height - 1);
        return _pixels[y * width + x];
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        _pixels[y * width + x] = c;
        MarkDirty(new RectInt(x, y, 1, 1));
    }

    /// <summary>Bilinear sample at UV (wrapping off: clamped to the edge).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * width - 0.5f, fy = v * height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color c00 = GetPixel(x0, y0), c10 = GetPixel(x0 + 1, y0), c01 = GetPixel(x0, y0 + 1), c11 = GetPixel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, tx), Color.Lerp(c01, c11, tx), ty);
    }

    public void Fill(Color32 c)
    {
        Array.Fill(_pixels, c);
        MarkDirty();
    }

    public void CopyFrom(Texture src)
    {
        if (src.width != width || src.height != height) throw new ArgumentException($"size {src.width}x{src.height} differs from {width}x{height}");
        Array.Copy(src._pixels, _pixels, _pixels.Length);
        MarkDirty();
    }

    /// <summary>PNG bytes of the picture, top row first as PNG stores it.</summary>
    public byte[] EncodeToPNG()
    {
        var bytes = ToTopDownBytes();
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(bytes, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public byte[] ToTopDownBytes()
    {
        var bytes = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int src = (height - 1 - y) * width;
            var row = System.Runtime.InteropServices.MemoryMarshal.AsBytes(_pixels.AsSpan(src, width));
            row.CopyTo(bytes.AsSpan(y * width * 4));
        }
        return bytes;
    }

    protected void ReplacePixelsTopDown(byte[] rgba, int w, int h)
    {
        width = w; height = h;
        if (_pixels.Length != w * h) _pixels = new Color32[w * h];
        var dst = System.Runtime.InteropServices.MemoryMarshal.AsBytes(_pixels.AsSpan());
        for (int y = 0; y < h; y++)
            rgba.AsSpan((h - 1 - y) * w * 4, w * 4).CopyTo(dst.Slice(y * w * 4));
        MarkDirty();
    }

    /// <summary>Decodes PNG or JPEG bytes; null when they are not a picture.</summary>
    public static (byte[] rgba, int w, int h)? Decode(byte[] data)
    {
        if (data == null || data.Length < 8) return null;
        try
        {
            var img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img == null || img.Width <= 0 || img.Height <= 0) return null;
            return (img.Data, img.Width, img.Height);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>True when the bytes start with the PNG signature.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) =>
        data.Length >= 8 && data[0] == 0x89 && data[1] == 0x50 && data[2] == 0x4E && data[3] == 0x47 &&
        data[4] == 0x0D && data[5] == 0x0A && data[6] == 0x1A && data[7] == 0x0A;
}

public class Texture2D : Texture
{
    public TextureFormat format { get; }

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false) : base(width, height)
    {
        this.format = format;
        mipmaps = mipChain;
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false (texture unchanged) when the bytes are not a picture.</summary>
    public bool LoadImage(byte[] data)
    {
        var d = Decode(data);
        if (d == null) return false;
        ReplacePixelsTopDown(d.Value.rgba, d.Value.w, d.Value.h);
        return true;
    }

    public void Apply() => MarkDirty();

    public static Texture2D FromPng(byte[] data)
    {
        var d = Decode(data);
        if (d == null) return null;
        var t = new Texture2D(d.Value.w, d.Value.h);
        t.ReplacePixelsTopDown(d.Value.rgba, d.Value.w, d.Value.h);
        return t;
    }

    public Texture2D Clone()
    {
        var t = new Texture2D(width, height, format, mipmaps) { name = name, filterMode = filterMode };
        t.CopyFrom(this);
        return t;
    }
}

/// <summary>
/// A render target. Cameras draw into it on the desktop host (the host reads the pixels back);
/// the painter writes into its pixels directly.
/// </summary>
public class RenderTexture : Texture
{
    static readonly List<RenderTexture> s_pool = new();

    public RenderTexture(int width, int height, int depth = 0) : base(width, height) { this.depth = depth; }

    public int depth { get; }

    /// <summary>The host sets this when the GPU copy is newer than the CPU pixels.</summary>
    public bool gpuAhead { get; set; }

    /// <summary>Set by a host that draws cameras on the GPU: copies what they drew into the CPU pixels, now.</summary>
    public static Action<RenderTexture> gpuReadback { get; set; }

    /// <summary>Brings the CPU pixels up to what cameras drew; call before reading them (no-op headless).</summary>
    public void SyncFromGpu()
    {
        if (gpuAhead) gpuReadback?.Invoke(this);
    }

    /// <summary>A target from the temporary pool (content undefined, like the engine this mirrors; here: cleared).</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0)
    {
        for (int i = s_pool.Count - 1; i >= 0; i--)
        {
            var rt = s_pool[i];
            if (rt.width == width && rt.height == height)
            {
                s_pool.RemoveAt(i);
                rt.Fill(default);
                return rt;
            }
        }
        return new RenderTexture(width, height, depth);
    }

    public static void ReleaseTemporary(RenderTexture rt)
    {
        if (rt == null || s_pool.Contains(rt)) return;
        // Keep the pool small: a released target beyond this is left to the collector.
        if (s_pool.Count < 32) s_pool.Add(rt);
    }

    internal static int PoolCount => s_pool.Count;
}

public struct RectInt : IEquatable<RectInt>
{
    public int x, y, width, height;
    public RectInt(int x, int y, int w, int h) { this.x = x; this.y = y; width = w; height = h; }
    public int xMax => x + width;
    public int yMax => y + height;
    public bool IsEmpty => width <= 0 || height <= 0;

    public RectInt Union(RectInt o)
    {
        if (IsEmpty) return o;
        if (o.IsEmpty) return this;
        int x0 = System.Math.Min(x, o.x), y0 = System.Math.Min(y, o.y);
        int x1 = System.Math.Max(xMax, o.xMax), y1 = System.Math.Max(yMax, o.yMax);
        return new RectInt(x0, y0, x1 - x0, y1 - y0);
    }

    public RectInt ClampTo(int w, int h)
    {
        int x0 = System.Math.Clamp(x, 0, w), y0 = System.Math.Clamp(y, 0, h);
        int x1 = System.Math.Clamp(xMax, 0, w), y1 = System.Math.Clamp(yMax, 0, h);
        return new RectInt(x0, y0, x1 - x0, y1 - y0);
    }

    public bool Equals(RectInt o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object obj) => obj is RectInt r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override string ToString() => $"({x}, {y}, {width}x{height})";
}
