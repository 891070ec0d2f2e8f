namespace Zindlepop.Engine;

/// <summary>
/// One texture holding every glyph the texts use, each rasterised at the pixel size it is drawn
/// at (so text stays crisp at every size). Glyphs are added on demand; the host uploads the
/// changed area. When the page is full it starts over and every text rebuilds.
/// </summary>
public static class GlyphAtlas
{
    public const int Size = 2048;
    const int Pad = 1;

    public struct Glyph
    {
        /// <summary>Pixels, offset of the top-left corner from the pen (x right, y down).</summary>
        public int width, height, xoff, yoff;
        /// <summary>Texture coordinates (v up) of the bitmap.</summary>
        public float u0, v0, u1, v1;
    }

    static Texture2D s_texture;
    static readonly Dictionary<long, Glyph> s_glyphs = new();
    static int s_x = Pad, s_y = Pad, s_rowH;
    /// <summary>Bumped when the page is cleared: texts built against an older page rebuild.</summary>
    public static int generation { get; private set; }

    public static Texture2D texture
    {
        get
        {
            if (s_texture == null)
            {
                s_texture = new Texture2D(Size, Size) { name = "glyph atlas", filterMode = FilterMode.Bilinear };
                s_texture.Fill(new Color32(255, 255, 255, 0));
            }
            return s_texture;
        }
    }

    static long Key(FontFace f, int px, int cp) => ((long)f.id << 40) | ((long)(px & 0xFFFF) << 24) | (uint)(cp & 0xFFFFFF);

    /// <summary>The glyph of a character at a pixel size, rasterised now if new. False when the page just overflowed.</summary>
    public static bool TryGet(FontFace face, int pixelSize, int codepoint, out Glyph g)
    {
        var key = Key(face, pixelSize, codepoint);
        if (s_glyphs.TryGetValue(key, out g)) return true;
        var bmp = face.Rasterize(codepoint, pixelSize, out int w, out int h, out int xoff, out int yoff);
        g = new Glyph { width = w, height = h, xoff = xoff, yoff = yoff };
        if (bmp == null) { s_glyphs[key] = g; return true; }
        if (w + 2 * Pad > Size || h + 2 * Pad > Size) { s_glyphs[key] = default; g = default; return true; }
        if (s_x + w + Pad > Size) { s_x = Pad; s_y += s_rowH + Pad; s_rowH = 0; }
        if (s_y + h + Pad > Size)
        {
            Clear();
            return false;
        }
        var tex = texture;
        var px = tex.Pixels;
        // Bitmap rows run top-down; the texture's row 0 is the bottom.
        int top = Size - 1 - s_y;
        for (int y = 0; y < h; y++)
        {
            int row = (top - y) * Size + s_x;
            int src = y * w;
            for (int x = 0; x < w; x++) px[row + x] = new Color32(255, 255, 255, bmp[src + x]);
        }
        tex.MarkDirty(new RectInt(s_x, top - h + 1, w, h));
        g.u0 = (float)s_x / Size;
        g.u1 = (float)(s_x + w) / Size;
        g.v1 = (float)(top + 1) / Size;
        g.v0 = (float)(top + 1 - h) / Size;
        s_x += w + Pad;
        s_rowH = Math.Max(s_rowH, h);
        s_glyphs[key] = g;
        return true;
    }

    static void Clear()
    {
        s_glyphs.Clear();
        s_x = s_y = Pad;
        s_rowH = 0;
        texture.Fill(new Color32(255, 255, 255, 0));
        generation++;
    }

    /// <summary>Glyphs held now (for diagnostics).</summary>
    public static int count => s_glyphs.Count;
}
