using Raylib_cs;
using Zindlepop.Engine;
using ETexture = Zindlepop.Engine.Texture;
using ERenderTexture = Zindlepop.Engine.RenderTexture;
using Texture2D = Raylib_cs.Texture2D;

namespace Zindlepop.Desktop.Host;

/// <summary>
/// One GPU texture for the UI: the glyph atlas in its lower half and small pictures (panels,
/// shadows, icons) packed into its upper half, plus a white patch for flat colours. A screen of
/// pictures and text then draws from one texture, so the batch only breaks where the order needs
/// it (render targets, large pictures, 3D previews). Engine rows go up as they are (row 0 = GL row 0).
/// </summary>
internal sealed unsafe class UiPage : IDisposable
{
    public const int Width = GlyphAtlas.Size, Height = GlyphAtlas.Size * 2;
    /// <summary>Pictures larger than this on a side keep their own texture.</summary>
    public const int MaxPicture = 512;
    // Edge pixels repeated around each picture so bilinear sampling never reads a neighbour.
    const int Pad = 2;
    const int SpriteTop = GlyphAtlas.Size;

    public struct Slot
    {
        public int x, y, w, h, version;
        public float u0, v0, du, dv;
    }

    readonly Dictionary<ETexture, Slot> _slots = new(ReferenceEqualityComparer.Instance);
    Texture2D _gpu;
    int _shelfX, _shelfY, _shelfH;
    int _glyphVersion = -1;
    Color32[] _scratch = new Color32[64 * 64];

    public uint Id => _gpu.Id;
    /// <summary>Texture coordinate of the white patch (flat-colour graphics).</summary>
    public float WhiteU { get; private set; }
    public float WhiteV { get; private set; }
    /// <summary>Times the picture half was emptied and packed again (it filled up).</summary>
    public int Repacks { get; private set; }
    public int PictureCount => _slots.Count;

    public UiPage()
    {
        var blank = new Color32[Width * Height];
        fixed (Color32* p = blank)
            _gpu.Id = Rlgl.LoadTexture(p, Width, Height, PixelFormat.UncompressedR8G8B8A8, 1);
        _gpu.Width = Width;
        _gpu.Height = Height;
        _gpu.Mipmaps = 1;
        _gpu.Format = PixelFormat.UncompressedR8G8B8A8;
        Raylib.SetTextureFilter(_gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_gpu, TextureWrap.Clamp);
        ResetPictures();
    }

    void ResetPictures()
    {
        _slots.Clear();
        _shelfX = 0;
        _shelfY = SpriteTop;
        _shelfH = 0;
        // The white patch: 8 x 8 so bilinear sampling at its centre is pure white.
        const int n = 8;
        EnsureScratch(n * n);
        Array.Fill(_scratch, new Color32(255, 255, 255, 255), 0, n * n);
        fixed (Color32* p = _scratch)
            Raylib.UpdateTextureRec(_gpu, new Rectangle(0, SpriteTop, n, n), p);
        WhiteU = (n * 0.5f) / Width;
        WhiteV = (SpriteTop + n * 0.5f) / Height;
        _shelfX = n;
        _shelfH = n;
    }

    void EnsureScratch(int n)
    {
        if (_scratch.Length < n) _scratch = new Color32[System.Math.Max(n, _scratch.Length * 2)];
    }

    /// <summary>
    /// Whether a texture is drawn from the page: small plain pictures. Render targets, pixel-art
    /// (point-filtered) pictures and pictures made with mipmaps (drawn much smaller than they are)
    /// keep their own texture.
    /// </summary>
    public static bool Fits(ETexture tex) =>
        tex is not ERenderTexture && tex.width <= MaxPicture && tex.height <= MaxPicture && tex.width > 0 && tex.height > 0
        && tex.filterMode != FilterMode.Point && !tex.mipmaps;

    /// <summary>Sends new glyphs of the atlas (only the rectangle that changed).</summary>
    public void SyncGlyphs()
    {
        var atlas = GlyphAtlas.texture;
        if (atlas.version == _glyphVersion) return;
        var r = atlas.TakeDirtyRect();
        if (_glyphVersion < 0 || r.IsEmpty) r = new RectInt(0, 0, atlas.width, atlas.height);
        _glyphVersion = atlas.version;
        Upload(atlas, r);
    }

    /// <summary>Glyph atlas coordinates (v up, 0..1 of the atlas) to page coordinates.</summary>
    public static float GlyphV(float v) => v * GlyphAtlas.Size / Height;

    /// <summary>The slot of a picture, packed (or refreshed) now. False when the page is full.</summary>
    public bool TrySync(ETexture tex, out Slot slot)
    {
        if (_slots.TryGetValue(tex, out slot))
        {
            if (slot.version == tex.version) return true;
            slot.version = tex.version;
            _slots[tex] = slot;
            Fill(tex, slot);
            return true;
        }
        int w = tex.width + 2 * Pad, h = tex.height + 2 * Pad;
        if (_shelfX + w > Width) { _shelfX = 0; _shelfY += _shelfH; _shelfH = 0; }
        if (_shelfY + h > Height) return false;
        slot = new Slot
        {
            x = _shelfX + Pad, y = _shelfY + Pad, w = tex.width, h = tex.height, version = tex.version,
        };
        slot.u0 = (float)slot.x / Width;
        slot.v0 = (float)slot.y / Height;
        slot.du = (float)slot.w / Width;
        slot.dv = (float)slot.h / Height;
        _shelfX += w;
        _shelfH = System.Math.Max(_shelfH, h);
        _slots[tex] = slot;
        Fill(tex, slot);
        return true;
    }

    /// <summary>Empties the picture half (some pictures no longer shown make room for new ones).</summary>
    public void Repack()
    {
        Repacks++;
        ResetPictures();
    }

    /// <summary>Copies a picture with its edges repeated <see cref="Pad"/> pixels outwards.</summary>
    void Fill(ETexture tex, in Slot s)
    {
        int w = s.w + 2 * Pad, h = s.h + 2 * Pad;
        EnsureScratch(w * h);
        var src = tex.Pixels;
        for (int y = 0; y < h; y++)
        {
            int sy = System.Math.Clamp(y - Pad, 0, s.h - 1) * s.w;
            int row = y * w;
            for (int x = 0; x < w; x++)
                _scratch[row + x] = src[sy + System.Math.Clamp(x - Pad, 0, s.w - 1)];
        }
        fixed (Color32* p = _scratch)
            Raylib.UpdateTextureRec(_gpu, new Rectangle(s.x - Pad, s.y - Pad, w, h), p);
    }

    void Upload(ETexture tex, RectInt r)
    {
        r = r.ClampTo(tex.width, tex.height);
        if (r.IsEmpty) return;
        int n = r.width * r.height;
        EnsureScratch(n);
        MeshData.CopyRect(tex.Pixels, tex.width, r, _scratch);
        fixed (Color32* p = _scratch)
            Raylib.UpdateTextureRec(_gpu, new Rectangle(r.x, r.y, r.width, r.height), p);
    }

    /// <summary>Forgets pictures that were destroyed (their room comes back at the next repack).</summary>
    public void Sweep()
    {
        List<ETexture> dead = null;
        foreach (var t in _slots.Keys) if (!t.IsAlive) (dead ??= new()).Add(t);
        if (dead != null) foreach (var t in dead) _slots.Remove(t);
    }

    public void Dispose()
    {
        if (_gpu.Id != 0) Raylib.UnloadTexture(_gpu);
        _gpu = default;
    }
}
