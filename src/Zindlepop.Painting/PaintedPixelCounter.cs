using Zindlepop.Engine;

namespace Zindlepop.Painting;

/// <summary>
/// Counts the painted pixels of one paintable texture. The count is kept per cell and only the cells
/// a stamp or an undo touched are counted again, so it always equals a full recount.
/// </summary>
public sealed class PaintedPixelCounter : MonoBehaviour
{
    PaintableTexture _texture;
    int _steps;

    /// <summary>Painted pixels (on the halved picture, times 2^N).</summary>
    public int Current { get; set; }
    /// <summary>The largest count seen; only grows unless the game sets it.</summary>
    public int Maximum { get; set; }

    /// <summary>How many times the picture is halved before counting.</summary>
    public int DownsampleSteps
    {
        get => _steps;
        set { _steps = System.Math.Clamp(value, 0, 16); _synced = null; }
    }

    /// <summary>The texture counted; counting binds one when none is set.</summary>
    public PaintableTexture PaintableTexture
    {
        get => _texture;
        set
        {
            if (_texture == value) return;
            _texture?.RemoveCounter(this);
            _texture = value;
            _texture?.AddCounter(this);
            _synced = null;
        }
    }

    // Cell counts of the texture as it was at _syncedVersion.
    RenderTexture _synced;
    int _syncedVersion, _syncedSteps;
    int[] _cellCounts = Array.Empty<int>();
    int[] _cellMark = Array.Empty<int>();
    int _mark;
    int _cellsX, _cellsY, _cellSide, _levelW, _levelH; // cell side in halved pixels
    int _sum;
    uint[] _scratchA, _scratchB;

    protected override void Awake()
    {
        _texture?.AddCounter(this);
    }

    protected override void OnDestroy() => _texture?.RemoveCounter(this);

    protected override void OnCloned()
    {
        // The copy counts its own texture (the field was remapped to the copy's), from scratch.
        _synced = null;
        _cellCounts = Array.Empty<int>();
        _cellMark = Array.Empty<int>();
        _scratchA = _scratchB = null;
    }

    /// <summary>
    /// Counts the painted pixels of <paramref name="texture"/> when it is this counter's own (binding it
    /// first when the counter has none). Previews are not counted.
    /// </summary>
    public void Count(PaintableTexture texture, bool preview = false)
    {
        if (preview || texture == null) return;
        if (_texture == null) PaintableTexture = texture;
        if (texture != _texture) return;
        var tex = texture.Current;
        if (tex == null) return;
        texture.RevertPreview();
        if (!InSync(tex)) Rebuild(tex);
        Publish();
    }

    /// <summary>Count of the whole texture from scratch, for checking the kept count.</summary>
    public int FullRecount()
    {
        var tex = _texture?.Current;
        if (tex == null) return 0;
        return PixelCount.CountAll(tex.Pixels, tex.width, tex.height, _steps) << _steps;
    }

    internal void OnTilesChanged(PaintableTexture texture, ReadOnlySpan<int> tiles, int versionBefore)
    {
        if (texture != _texture) return;
        var tex = texture.Current;
        if (tex == null) return;
        if (_synced == tex && _syncedVersion == versionBefore && _syncedSteps == _steps)
        {
            if (++_mark == int.MaxValue) { Array.Clear(_cellMark); _mark = 1; }
            int tilesX = texture.TilesX;
            int cellShift = System.Math.Max(PaintableTexture.TileShift, _steps) - PaintableTexture.TileShift;
            foreach (int t in tiles)
            {
                int cx = (t % tilesX) >> cellShift, cy = (t / tilesX) >> cellShift;
                int c = cy * _cellsX + cx;
                if (_cellMark[c] == _mark) continue;
                _cellMark[c] = _mark;
                int n = CountCell(tex, cx, cy);
                _sum += n - _cellCounts[c];
                _cellCounts[c] = n;
            }
            _syncedVersion = tex.version;
        }
        else Rebuild(tex);
        Publish();
    }

    void Publish()
    {
        Current = _sum << _steps;
        if (Current > Maximum) Maximum = Current;
    }

    bool InSync(RenderTexture tex) => _synced == tex && _syncedVersion == tex.version && _syncedSteps == _steps;

    void Rebuild(RenderTexture tex)
    {
        _levelW = PixelCount.SizeAfter(tex.width, _steps);
        _levelH = PixelCount.SizeAfter(tex.height, _steps);
        _cellSide = System.Math.Max(1, PaintableTexture.TileSize >> _steps);
        _cellsX = (_levelW + _cellSide - 1) / _cellSide;
        _cellsY = (_levelH + _cellSide - 1) / _cellSide;
        int n = _cellsX * _cellsY;
        if (_cellCounts.Length != n) { _cellCounts = new int[n]; _cellMark = new int[n]; _mark = 0; }
        _sum = 0;
        for (int cy = 0; cy < _cellsY; cy++)
            for (int cx = 0; cx < _cellsX; cx++)
            {
                int c = CountCell(tex, cx, cy);
                _cellCounts[cy * _cellsX + cx] = c;
                _sum += c;
            }
        _synced = tex;
        _syncedVersion = tex.version;
        _syncedSteps = _steps;
    }

    int CountCell(RenderTexture tex, int cx, int cy)
    {
        int x0 = cx * _cellSide, y0 = cy * _cellSide;
        int x1 = System.Math.Min(x0 + _cellSide, _levelW), y1 = System.Math.Min(y0 + _cellSide, _levelH);
        if (x1 <= x0 || y1 <= y0) return 0;
        return PixelCount.CountRegion(tex.Pixels, tex.width, tex.height, _steps, x0, y0, x1, y1, ref _scratchA, ref _scratchB);
    }
}
