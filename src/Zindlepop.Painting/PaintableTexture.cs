using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Zindlepop.Engine;

namespace Zindlepop.Painting;

/// <summary>
/// The paint target on one material slot of a mesh renderer: a render texture bound to the slot,
/// with undo states stored copy-on-write in 32 x 32 tiles.
/// </summary>
public sealed class PaintableTexture : MonoBehaviour
{
    internal const int TileShift = 5;
    internal const int TileSize = 1 << TileShift;

    static readonly List<PaintableTexture> s_active = new();

    static PaintableTexture() => Runtime.OnReset(() => { s_active.Clear(); s_freeTiles.Clear(); s_freeStates.Clear(); });

    /// <summary>Makes <paramref name="count"/> undo states ahead, sized for textures up to the given size.</summary>
    public static void WarmStates(int count, int width, int height)
    {
        int n = ((width + TileSize - 1) >> TileShift) * ((height + TileSize - 1) >> TileShift);
        while (s_freeStates.Count < count)
            s_freeStates.Push(new UndoState { bits = new ulong[(n + 63) >> 6], tiles = new int[n], data = new Color32[n][] });
    }

    /// <summary>Free undo tiles waiting for reuse.</summary>
    public static int FreeTileCount => s_freeTiles.Count;

    /// <summary>Makes undo tiles ahead, up to <paramref name="bytes"/> in the pool, so strokes during play allocate none.</summary>
    public static void WarmTiles(long bytes)
    {
        long tileBytes = TileSize * TileSize * 4L;
        while (s_freeTiles.Count * tileBytes < bytes) s_freeTiles.Push(new Color32[TileSize * TileSize]);
    }
    /// <summary>Enabled paintable textures on active objects; the painters look for targets here.</summary>
    public static IReadOnlyList<PaintableTexture> Active => s_active;

    /// <summary>Material slot (and sub-mesh) painted.</summary>
    public int Slot { get; set; }
    public string TextureProperty { get; set; } = "_MainTex";
    /// <summary>How many undo states are kept; the oldest goes when a new one would pass the limit.</summary>
    public int StateLimit { get; set; } = 30;
    /// <summary>
    /// Bytes the stored states may hold; when strokes would pass it the oldest states go first. Never
    /// less than two copies of the texture, so the newest state always fits.
    /// </summary>
    public long StateMemoryLimit { get; set; } = 16L << 20;
    /// <summary>Size and colour of a new texture when the slot shows none.</summary>
    public int DefaultWidth { get; set; } = 1024;
    public int DefaultHeight { get; set; } = 1024;
    public Color DefaultColor { get; set; } = Color.white;

    RenderTexture _current;
    bool _owned;     // we took it from the temporary pool, so we give it back
    bool _released;  // Release() was called: stay empty until a texture is set
    Material _material;

    // Tiles and undo.
    int _tilesX, _tilesY;
    List<UndoState> _states = new();
    static readonly Stack<UndoState> s_freeStates = new();
    // Tiles are the same size for every texture, so one pool serves all of them: a play copy made
    // later reuses what earlier ones gave back.
    static readonly Stack<Color32[]> s_freeTiles = new();

    // One paint operation: the tiles it touched and the rectangle it changed.
    int _opId;
    int[] _touchMark = Array.Empty<int>();
    int[] _touched = Array.Empty<int>();
    int _touchedCount;
    int _dx0, _dy0, _dx1, _dy1;
    int _versionBefore;

    List<PaintedPixelCounter> _counters = new();

    // A preview stamp: the tiles as they were before it, put back before anything else happens.
    bool _previewOp, _previewPending;
    int _previewFrame, _previewVersionBefore;
    List<int> _previewTiles = new();
    List<Color32[]> _previewData = new();

    sealed class UndoState
    {
        public ulong[] bits = Array.Empty<ulong>();
        // Sized for every tile once, so a recycled state never grows.
        public int[] tiles = Array.Empty<int>();
        public Color32[][] data = Array.Empty<Color32[]>();
        public int count;
    }

    int _storedTiles;

    protected override void Awake() => EnsureCreated();

    protected override void OnEnable()
    {
        if (!s_active.Contains(this)) s_active.Add(this);
    }

    protected override void OnDisable() => s_active.Remove(this);

    protected override void Update()
    {
        if (_previewPending && Time.frameCount != _previewFrame) RevertPreview();
    }

    protected override void OnDestroy()
    {
        s_active.Remove(this);
        if (_owned && _current != null) RenderTexture.ReleaseTemporary(_current);
        _current = null;
        DropStates();
    }

    protected override void OnCloned()
    {
        // A copy paints its own texture: it starts from what its slot shows, with no history.
        _states = new List<UndoState>();
        _counters = new List<PaintedPixelCounter>();
        _previewTiles = new List<int>();
        _previewData = new List<Color32[]>();
        _previewOp = _previewPending = false;
        _storedTiles = 0;
        _renderer = null;
        _filter = null;
        _current = null;
        _owned = _released = false;
        _material = null;
        _tilesX = _tilesY = 0;
        _touchMark = Array.Empty<int>();
        _touched = Array.Empty<int>();
    }

    /// <summary>
    /// The texture painted. A new one is a copy of what the slot shows; setting one binds it to the
    /// slot and starts a fresh history.
    /// </summary>
    public RenderTexture Current
    {
        get { EnsureCreated(); return _current; }
        set
        {
            if (_current == value) return;
            DropPreview();
            _current = value;
            _owned = false;
            _released = value == null;
            ResetTiles();
            Bind();
        }
    }

    MeshRenderer _renderer;
    MeshFilter _filter;

    /// <summary>The renderer painted, or null.</summary>
    public MeshRenderer Renderer => _renderer != null && _renderer.IsAlive ? _renderer : _renderer = gameObject?.GetComponent<MeshRenderer>();

    /// <summary>
    /// Builds now what the first stroke would otherwise build: the mesh's triangle tree and its texel
    /// layout at this texture's size (both shared by every texture on the same mesh).
    /// </summary>
    public void Prepare()
    {
        var mesh = Mesh;
        var tex = Current;
        if (mesh == null || tex == null || mesh.uv.Length != mesh.vertexCount) return;
        var bvh = MeshBvh.Get(mesh);
        if (bvh.triangleCount == 0) return;
        UvLayout.Get(mesh, bvh, System.Math.Clamp(Slot, 0, bvh.subMeshCount - 1), tex.width, tex.height);
        PaintRaster.Reserve(mesh.vertexCount);
    }

    public Mesh Mesh => (_filter != null && _filter.IsAlive ? _filter : _filter = gameObject?.GetComponent<MeshFilter>())?.sharedMesh;

    /// <summary>Binds the texture to the renderer's current material in the slot.</summary>
    public void RefreshMaterial()
    {
        _material = FindMaterial();
        Bind();
    }

    /// <summary>Gives the texture back to the temporary pool; the component stays empty until a texture is set.</summary>
    public void Release()
    {
        DropPreview();
        if (_current != null) RenderTexture.ReleaseTemporary(_current);
        _current = null;
        _owned = false;
        _released = true;
        DropStates();
    }

    /// <summary>Remembers the texture as it is now; the next strokes only copy the tiles they change.</summary>
    public void StoreState()
    {
        if (Current == null || StateLimit <= 0) return;
        RevertPreview();
        EnsureTiles();
        while (_states.Count >= StateLimit) Recycle(0);
        var s = s_freeStates.Count > 0 ? s_freeStates.Pop() : new UndoState();
        int n = _tilesX * _tilesY, words = (n + 63) >> 6;
        // States are shared by textures of different sizes: they only ever grow.
        if (s.bits.Length < words) s.bits = new ulong[words];
        if (s.tiles.Length < n) { s.tiles = new int[n]; s.data = new Color32[n][]; }
        s.count = 0;
        _states.Add(s);
    }

    public bool CanUndo => _states.Count > 0 && _current != null;

    public int StateCount => _states.Count;

    /// <summary>Tiles held by all stored states (each a 32 x 32 copy).</summary>
    public int StoredTileCount
    {
        get
        {
            int n = 0;
            foreach (var s in _states) n += s.count;
            return n;
        }
    }

    /// <summary>Puts back the last stored state and recounts.</summary>
    public void Undo()
    {
        if (!CanUndo) return;
        RevertPreview();
        var s = _states[^1];
        _states.RemoveAt(_states.Count - 1);
        BeginPaint();
        var px = _current.Pixels;
        int w = _current.width;
        for (int i = s.count - 1; i >= 0; i--)
        {
            int t = s.tiles[i];
            TouchTileNoSave(t);
            TileRect(t, out int x0, out int y0, out int tw, out int th);
            var src = s.data[i];
            CopyRows(src, 0, TileSize, px, y0 * w + x0, w, tw, th);
            GrowDirty(x0, y0, x0 + tw - 1, y0 + th - 1);
        }
        Free(s);
        EndPaint();
    }

    /// <summary>Forgets every stored state.</summary>
    public void ClearStates() => DropStates();

    /// <summary>The changed area the host has not uploaded yet.</summary>
    public RectInt DirtyRect => _current?.dirtyRect ?? default;

    /// <summary>Replaces every pixel (through the undo tiles); false when the sizes differ.</summary>
    public bool ReplacePixels(ReadOnlySpan<Color32> pixels)
    {
        var tex = Current;
        if (tex == null || pixels.Length != tex.Pixels.Length) return false;
        RevertPreview();
        BeginPaint();
        int n = _tilesX * _tilesY;
        for (int t = 0; t < n; t++) TouchTile(t);
        pixels.CopyTo(tex.Pixels);
        GrowDirty(0, 0, tex.width - 1, tex.height - 1);
        EndPaint();
        return true;
    }

    internal void AddCounter(PaintedPixelCounter c) { if (!_counters.Contains(c)) _counters.Add(c); }
    internal void RemoveCounter(PaintedPixelCounter c) => _counters.Remove(c);

    // ---- paint operations (used by the painters) ----

    internal int Paint<T>(ref T shader, in Matrix4x4 worldToUnit, Vector3 center, float reach, Vector3 toward, bool preview)
        where T : struct, ITexelShader
    {
        RevertPreview();
        _previewOp = preview;
        try
        {
            return PaintRaster.Paint(this, ref shader, worldToUnit, center, reach, toward);
        }
        finally
        {
            _previewOp = false;
        }
    }

    /// <summary>Takes a pending preview stamp off the texture.</summary>
    public void RevertPreview()
    {
        if (!_previewPending || _current == null) { _previewPending = false; return; }
        _previewPending = false;
        BeginPaint();
        var px = _current.Pixels;
        int w = _current.width;
        for (int i = 0; i < _previewTiles.Count; i++)
        {
            int t = _previewTiles[i];
            TouchTileNoSave(t);
            TileRect(t, out int x0, out int y0, out int tw, out int th);
            var src = _previewData[i];
            CopyRows(src, 0, TileSize, px, y0 * w + x0, w, tw, th);
            GrowDirty(x0, y0, x0 + tw - 1, y0 + th - 1);
            s_freeTiles.Push(src);
        }
        _previewTiles.Clear();
        _previewData.Clear();
        // The counters last saw the texture before the preview, which is what it shows again.
        _versionBefore = _previewVersionBefore;
        EndPaint();
    }

    void DropPreview()
    {
        foreach (var b in _previewData) s_freeTiles.Push(b);
        _previewTiles.Clear();
        _previewData.Clear();
        _previewPending = false;
    }

    internal void BeginPaint()
    {
        EnsureTiles();
        if (++_opId == int.MaxValue) { Array.Clear(_touchMark); _opId = 1; }
        _touchedCount = 0;
        if (_previewOp) { _previewVersionBefore = _current.version; _previewFrame = Time.frameCount; }
        _dx0 = _dy0 = int.MaxValue;
        _dx1 = _dy1 = int.MinValue;
        _versionBefore = _current.version;
    }

    /// <summary>A rectangle of texels is about to change: save its tiles for undo and note them for the counters.</summary>
    internal void TouchRect(int x0, int y0, int x1, int y1)
    {
        for (int ty = y0 >> TileShift, ey = y1 >> TileShift; ty <= ey; ty++)
        {
            int row = ty * _tilesX;
            for (int tx = x0 >> TileShift, e = x1 >> TileShift; tx <= e; tx++) TouchTile(row + tx);
        }
        GrowDirty(x0, y0, x1, y1);
    }

    void TouchTile(int t)
    {
        if (_touchMark[t] == _opId) return;
        _touchMark[t] = _opId;
        _touched[_touchedCount++] = t;
        if (_previewOp) SavePreviewTile(t);
        else if (_states.Count > 0) SaveTile(_states[^1], t);
    }

    void TouchTileNoSave(int t)
    {
        if (_touchMark[t] == _opId) return;
        _touchMark[t] = _opId;
        _touched[_touchedCount++] = t;
    }

    void GrowDirty(int x0, int y0, int x1, int y1)
    {
        if (x0 < _dx0) _dx0 = x0;
        if (y0 < _dy0) _dy0 = y0;
        if (x1 > _dx1) _dx1 = x1;
        if (y1 > _dy1) _dy1 = y1;
    }

    internal void EndPaint()
    {
        if (_touchedCount == 0) return;
        if (_dx1 >= _dx0) _current.MarkDirty(new RectInt(_dx0, _dy0, _dx1 - _dx0 + 1, _dy1 - _dy0 + 1));
        if (_previewOp) { _previewPending = true; return; }
        var touched = new ReadOnlySpan<int>(_touched, 0, _touchedCount);
        for (int i = 0; i < _counters.Count; i++) _counters[i].OnTilesChanged(this, touched, _versionBefore);
    }

    internal int TilesX => _tilesX;

    void SaveTile(UndoState s, int t)
    {
        ref ulong word = ref s.bits[t >> 6];
        ulong bit = 1UL << (t & 63);
        if ((word & bit) != 0) return;
        word |= bit;
        var buf = TakeTileForState();
        TileRect(t, out int x0, out int y0, out int tw, out int th);
        var px = _current.Pixels;
        int w = _current.width;
        CopyRows(px, y0 * w + x0, w, buf, 0, TileSize, tw, th);
        s.tiles[s.count] = t;
        s.data[s.count++] = buf;
        _storedTiles++;
    }

    Color32[] TakeTileForState()
    {
        long tileBytes = TileSize * TileSize * 4L;
        long limit = System.Math.Max(StateMemoryLimit, 2L * _tilesX * _tilesY * tileBytes);
        // Over budget: the oldest states make room (never the newest, which is being filled).
        while ((_storedTiles + 1) * tileBytes > limit && _states.Count > 1) Recycle(0);
        return s_freeTiles.Count > 0 ? s_freeTiles.Pop() : new Color32[TileSize * TileSize];
    }

    void SavePreviewTile(int t)
    {
        var buf = s_freeTiles.Count > 0 ? s_freeTiles.Pop() : new Color32[TileSize * TileSize];
        TileRect(t, out int x0, out int y0, out int tw, out int th);
        var px = _current.Pixels;
        int w = _current.width;
        CopyRows(px, y0 * w + x0, w, buf, 0, TileSize, tw, th);
        _previewTiles.Add(t);
        _previewData.Add(buf);
    }

    /// <summary>Copies a block of rows; a whole tile row is four 256-bit moves.</summary>
    static void CopyRows(Color32[] src, int srcStart, int srcStride, Color32[] dst, int dstStart, int dstStride, int width, int rows)
    {
        if (rows <= 0) return;
        if ((uint)srcStart + (uint)((rows - 1) * srcStride) + (uint)width > (uint)src.Length
            || (uint)dstStart + (uint)((rows - 1) * dstStride) + (uint)width > (uint)dst.Length)
            throw new ArgumentOutOfRangeException(nameof(rows));
        ref uint s = ref Unsafe.As<Color32, uint>(ref MemoryMarshal.GetArrayDataReference(src));
        ref uint d = ref Unsafe.As<Color32, uint>(ref MemoryMarshal.GetArrayDataReference(dst));
        if (width == TileSize && Vector256.IsHardwareAccelerated)
        {
            for (int y = 0; y < rows; y++)
            {
                nuint so = (nuint)(srcStart + y * srcStride), dof = (nuint)(dstStart + y * dstStride);
                Vector256.LoadUnsafe(ref s, so).StoreUnsafe(ref d, dof);
                Vector256.LoadUnsafe(ref s, so + 8).StoreUnsafe(ref d, dof + 8);
                Vector256.LoadUnsafe(ref s, so + 16).StoreUnsafe(ref d, dof + 16);
                Vector256.LoadUnsafe(ref s, so + 24).StoreUnsafe(ref d, dof + 24);
            }
            return;
        }
        for (int y = 0; y < rows; y++)
            Array.Copy(src, srcStart + y * srcStride, dst, dstStart + y * dstStride, width);
    }

    void TileRect(int t, out int x0, out int y0, out int tw, out int th)
    {
        int tx = t % _tilesX, ty = t / _tilesX;
        x0 = tx << TileShift; y0 = ty << TileShift;
        tw = System.Math.Min(TileSize, _current.width - x0);
        th = System.Math.Min(TileSize, _current.height - y0);
    }

    void Recycle(int index)
    {
        var s = _states[index];
        _states.RemoveAt(index);
        Free(s);
    }

    void Free(UndoState s)
    {
        for (int i = 0; i < s.count; i++) { s_freeTiles.Push(s.data[i]); s.data[i] = null; }
        _storedTiles -= s.count;
        s.count = 0;
        Array.Clear(s.bits);
        s_freeStates.Push(s);
    }

    void DropStates()
    {
        while (_states.Count > 0) Recycle(_states.Count - 1);
    }

    void ResetTiles()
    {
        DropPreview();
        DropStates();
        _tilesX = _tilesY = 0;
    }

    void EnsureTiles()
    {
        int tx = (_current.width + TileSize - 1) >> TileShift, ty = (_current.height + TileSize - 1) >> TileShift;
        if (tx == _tilesX && ty == _tilesY && _touchMark.Length == tx * ty) return;
        DropPreview();
        DropStates();
        _tilesX = tx; _tilesY = ty;
        _touchMark = new int[tx * ty];
        _touched = new int[tx * ty];
        _opId = 0;
    }

    void EnsureCreated()
    {
        if (_current != null || _released || gameObject == null) return;
        _material = FindMaterial();
        var src = _material?.GetTexture(TextureProperty);
        int w = src?.width ?? DefaultWidth, h = src?.height ?? DefaultHeight;
        var rt = RenderTexture.GetTemporary(w, h);
        rt.name = name + " paint";
        if (src != null) rt.CopyFrom(src);
        else rt.Fill(DefaultColor);
        _current = rt;
        _owned = true;
        ResetTiles();
        Bind();
    }

    Material FindMaterial()
    {
        var r = Renderer;
        if (r == null) return null;
        var mats = r.materials;
        if (Slot < 0 || Slot >= mats.Length)
        {
            Debug.LogError($"~~~paint: '{name}' has no material in slot {Slot}");
            return null;
        }
        return mats[Slot];
    }

    void Bind()
    {
        _material ??= FindMaterial();
        if (_material != null && _current != null) _material.SetTexture(TextureProperty, _current);
    }
}
