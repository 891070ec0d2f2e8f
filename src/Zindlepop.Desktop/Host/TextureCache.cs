using Raylib_cs;
using Zindlepop.Engine;
using ETexture = Zindlepop.Engine.Texture;
using ERenderTexture = Zindlepop.Engine.RenderTexture;
using Texture2D = Raylib_cs.Texture2D;

namespace Zindlepop.Desktop.Host;

/// <summary>
/// GPU copies of engine textures. Rows go up as they are (engine row 0 = bottom = GL row 0), so
/// nothing is flipped. Changes upload only the dirty rectangle; a texture that changes after its
/// first upload loses its mipmaps (they would cost a rebuild on every stroke).
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    internal sealed class Entry
    {
        public Texture2D Gpu;
        public RenderTexture2D? Target;
        public int Version;
        public int Width, Height;
        public bool Mipmapped, Changing;
        public FilterMode Filter;
        public TextureWrap Wrap = TextureWrap.Repeat;
        public long LastUsedFrame;
    }

    readonly Dictionary<ETexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    // Sized for a whole 1024 x 1024 part texture up front, so the first splashes of a game do not grow it.
    Color32[] _scratch = new Color32[1024 * 1024];

    public int Count => _entries.Count;
    /// <summary>Pixels sent to the GPU so far (tests check that small changes send small rectangles).</summary>
    public long UploadedPixels { get; private set; }

    /// <summary>The GPU texture to sample for this engine texture, brought up to date.</summary>
    public Texture2D Get(ETexture tex, long frame, TextureWrap wrap = TextureWrap.Repeat)
    {
        var e = Sync(tex, frame);
        if (e.Wrap != wrap)
        {
            Raylib.SetTextureWrap(e.Gpu, wrap);
            e.Wrap = wrap;
        }
        return e.Gpu;
    }

    /// <summary>The render target a camera draws into for this texture (made or resized on demand).</summary>
    public RenderTexture2D Target(ERenderTexture rt, long frame)
    {
        _entries.TryGetValue(rt, out var e);
        if (e == null || e.Target == null || e.Width != rt.width || e.Height != rt.height)
        {
            if (e != null) Release(e);
            var target = Raylib.LoadRenderTexture(rt.width, rt.height);
            e = new Entry
            {
                Target = target, Gpu = target.Texture, Width = rt.width, Height = rt.height,
                Filter = FilterMode.Bilinear, Changing = true, Version = rt.version - 1,
            };
            Raylib.SetTextureFilter(e.Gpu, TextureFilter.Bilinear);
            _entries[rt] = e;
        }
        Sync(rt, frame);
        return e.Target.Value;
    }

    /// <summary>Copies the target's pixels into the texture's CPU pixels (GL rows are already bottom-up).</summary>
    public void ReadBack(ERenderTexture rt)
    {
        if (!_entries.TryGetValue(rt, out var e) || e.Target == null) return;
        var img = Raylib.LoadImageFromTexture(e.Gpu);
        try
        {
            if (img.Width != rt.width || img.Height != rt.height || img.Format != PixelFormat.UncompressedR8G8B8A8) return;
            new ReadOnlySpan<Color32>(img.Data, rt.width * rt.height).CopyTo(rt.Pixels);
            rt.gpuAhead = false;
        }
        finally { Raylib.UnloadImage(img); }
    }

    Entry Sync(ETexture tex, long frame)
    {
        if (!_entries.TryGetValue(tex, out var e))
        {
            e = Create(tex);
            _entries[tex] = e;
        }
        else if (e.Version != tex.version)
        {
            if (e.Target == null && (e.Width != tex.width || e.Height != tex.height || e.Mipmapped))
            {
                // New size, or a mipmapped picture that turned out to change: start over without mipmaps.
                Release(e);
                e = Create(tex, changing: true);
                _entries[tex] = e;
            }
            else
            {
                var r = tex.TakeDirtyRect();
                if (r.IsEmpty) r = new RectInt(0, 0, tex.width, tex.height);
                Upload(e.Gpu, tex, r);
                e.Version = tex.version;
                e.Changing = true;
            }
        }
        if (e.Filter != tex.filterMode && !e.Mipmapped)
        {
            Raylib.SetTextureFilter(e.Gpu, tex.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            e.Filter = tex.filterMode;
        }
        e.LastUsedFrame = frame;
        return e;
    }

    Entry Create(ETexture tex, bool changing = false)
    {
        tex.TakeDirtyRect();
        uint id;
        fixed (Color32* p = tex.Pixels)
            id = Rlgl.LoadTexture(p, tex.width, tex.height, PixelFormat.UncompressedR8G8B8A8, 1);
        UploadedPixels += (long)tex.width * tex.height;
        var gpu = new Texture2D { Id = id, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        bool mips = tex.mipmaps && !changing && tex is not ERenderTexture;
        if (mips)
        {
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(gpu, tex.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        return new Entry
        {
            Gpu = gpu, Version = tex.version, Width = tex.width, Height = tex.height,
            Mipmapped = mips, Changing = changing, Filter = tex.filterMode,
        };
    }

    void Upload(Texture2D gpu, ETexture tex, RectInt r)
    {
        r = r.ClampTo(tex.width, tex.height);
        if (r.IsEmpty) return;
        var rec = new Rectangle(r.x, r.y, r.width, r.height);
        UploadedPixels += (long)r.width * r.height;
        if (r.width == tex.width)
        {
            // Whole rows are contiguous already.
            fixed (Color32* p = &tex.Pixels[r.y * tex.width])
                Raylib.UpdateTextureRec(gpu, rec, p);
            return;
        }
        int n = r.width * r.height;
        if (_scratch.Length < n) _scratch = new Color32[System.Math.Max(n, _scratch.Length * 2)];
        MeshData.CopyRect(tex.Pixels, tex.width, r, _scratch);
        fixed (Color32* p = _scratch)
            Raylib.UpdateTextureRec(gpu, rec, p);
    }

    static void Release(Entry e)
    {
        if (e.Target != null) Raylib.UnloadRenderTexture(e.Target.Value);
        else Raylib.UnloadTexture(e.Gpu);
        e.Target = null;
        e.Gpu = default;
    }

    /// <summary>Frees GPU copies of destroyed textures and of textures unused for a while.</summary>
    public void Sweep(long frame, long unusedFrames)
    {
        List<ETexture> drop = null;
        foreach (var (tex, e) in _entries)
            if (!tex.IsAlive || frame - e.LastUsedFrame > unusedFrames) (drop ??= new()).Add(tex);
        if (drop == null) return;
        foreach (var t in drop) { Release(_entries[t]); _entries.Remove(t); }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Release(e);
        _entries.Clear();
    }
}
