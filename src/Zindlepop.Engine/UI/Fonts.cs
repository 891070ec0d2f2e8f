using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Zindlepop.Engine;

/// <summary>
/// One TrueType face read by StbTrueTypeSharp: metrics in em units (the same headless and in
/// the window) and glyph bitmaps at any pixel size.
/// </summary>
public sealed unsafe class FontFace
{
    static int s_nextId;
    readonly byte[] _data;
    readonly GCHandle _pin;
    readonly StbTrueType.stbtt_fontinfo _info;
    readonly float _emScale;
    readonly Dictionary<int, (int glyph, float advance)> _glyphs = new();
    readonly object _lock = new();

    public string name { get; }
    public string path { get; }
    internal int id { get; }
    /// <summary>Above the baseline, in em.</summary>
    public float ascent { get; }
    /// <summary>Below the baseline, in em (negative).</summary>
    public float descent { get; }
    public float lineGap { get; }

    FontFace(string name, string path, byte[] data)
    {
        this.name = name;
        this.path = path;
        _data = data;
        // The parser keeps pointers into the bytes for the face's whole life.
        _pin = GCHandle.Alloc(_data, GCHandleType.Pinned);
        _info = new StbTrueType.stbtt_fontinfo();
        int offset = StbTrueType.stbtt_GetFontOffsetForIndex((byte*)_pin.AddrOfPinnedObject(), 0);
        if (offset < 0 || StbTrueType.stbtt_InitFont(_info, (byte*)_pin.AddrOfPinnedObject(), offset) == 0)
        {
            _pin.Free();
            throw new InvalidDataException($"'{path}' is not a readable TrueType font");
        }
        _emScale = StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, 1f);
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(_info, &a, &d, &g);
        ascent = a * _emScale;
        descent = d * _emScale;
        lineGap = g * _emScale;
        id = Interlocked.Increment(ref s_nextId) & 0xFF;
    }

    /// <summary>Reads a face from a file; null (and a log line) when it is missing or broken.</summary>
    public static FontFace Load(string path, string name = null)
    {
        try
        {
            return new FontFace(name ?? Path.GetFileNameWithoutExtension(path), path, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogError($"~~~font '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    public static FontFace FromBytes(byte[] data, string name) => new(name, name, data);

    (int glyph, float advance) Glyph(int cp)
    {
        lock (_lock)
        {
            if (_glyphs.TryGetValue(cp, out var g)) return g;
            int gi = StbTrueType.stbtt_FindGlyphIndex(_info, cp);
            int adv = 0, lsb = 0;
            if (gi != 0) StbTrueType.stbtt_GetGlyphHMetrics(_info, gi, &adv, &lsb);
            g = (gi, adv * _emScale);
            _glyphs[cp] = g;
            return g;
        }
    }

    public bool HasGlyph(int codepoint) => Glyph(codepoint).glyph != 0;

    /// <summary>Pen advance in em.</summary>
    public float Advance(int codepoint) => Glyph(codepoint).advance;

    /// <summary>Kerning between two characters in em.</summary>
    public float Kern(int a, int b)
    {
        int ga = Glyph(a).glyph, gb = Glyph(b).glyph;
        if (ga == 0 || gb == 0) return 0;
        lock (_lock) return StbTrueType.stbtt_GetGlyphKernAdvance(_info, ga, gb) * _emScale;
    }

    /// <summary>
    /// Coverage bitmap of a glyph at a pixel em size: rows top-down, and the offset of its top-left
    /// corner from the pen on the baseline (x right, y down).
    /// </summary>
    public byte[] Rasterize(int codepoint, float pixelSize, out int w, out int h, out int xoff, out int yoff)
    {
        int gi = Glyph(codepoint).glyph;
        w = h = xoff = yoff = 0;
        if (gi == 0) return null;
        lock (_lock)
        {
            float s = _emScale * pixelSize;
            int x0, y0, x1, y1;
            StbTrueType.stbtt_GetGlyphBitmapBox(_info, gi, s, s, &x0, &y0, &x1, &y1);
            w = x1 - x0; h = y1 - y0; xoff = x0; yoff = y0;
            if (w <= 0 || h <= 0) { w = h = 0; return null; }
            var buf = new byte[w * h];
            fixed (byte* p = buf) StbTrueType.stbtt_MakeGlyphBitmap(_info, p, w, h, w, s, s, gi);
            return buf;
        }
    }
}

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>
/// A font as the UI uses it: a regular and a bold face, then the shared fallback faces for the
/// characters they lack (symbols, icons, later Chinese).
/// </summary>
public sealed class Font : EngineObject
{
    FontFace _regular, _bold;
    readonly Func<FontFace> _loadRegular, _loadBold;
    bool _loaded;

    public string path { get; }

    /// <summary>A font of one file (the same face for bold).</summary>
    public Font(string name, string path)
    {
        this.name = name;
        this.path = path;
        _loadRegular = () => FontFace.Load(path);
    }

    public Font(string name, Func<FontFace> regular, Func<FontFace> bold)
    {
        this.name = name;
        path = name;
        _loadRegular = regular;
        _loadBold = bold;
    }

    public Font(string name, FontFace regular, FontFace bold = null)
    {
        this.name = name;
        path = regular?.path ?? name;
        _regular = regular;
        _bold = bold;
        _loaded = true;
    }

    void EnsureLoaded()
    {
        if (_loaded) return;
        lock (this)
        {
            if (_loaded) return;
            _regular = _loadRegular?.Invoke();
            _bold = _loadBold?.Invoke();
            _loaded = true;
        }
    }

    public FontFace regular { get { EnsureLoaded(); return _regular; } }
    public FontFace bold { get { EnsureLoaded(); return _bold ?? _regular; } }

    /// <summary>Primary face for the style (null when the font's file is missing).</summary>
    public FontFace Face(bool isBold) => isBold ? bold : regular;

    /// <summary>The face that draws this character: the styled face, else the first fallback that has it.</summary>
    public FontFace FaceFor(int codepoint, bool isBold)
    {
        var f = Face(isBold);
        if (f != null && f.HasGlyph(codepoint)) return f;
        var fb = FontLibrary.Fallbacks;
        for (int i = 0; i < fb.Count; i++)
            if (fb[i].HasGlyph(codepoint)) return fb[i];
        return f;
    }

    public bool HasCharacter(char c) => FaceFor(c, false)?.HasGlyph(c) == true;
}

/// <summary>
/// Where the game's fonts come from: TTF files the build fetches from the npm registry into a
/// cache folder (never part of the repository), named by resource paths the screens use.
/// </summary>
public static class FontLibrary
{
    /// <summary>Resource path of the game's rounded face.</summary>
    public const string GameFontPath = "Fonts/GrilledCheese BTN Toasted";
    /// <summary>Resource path of the Chinese face (falls back to the game face until a Chinese face is added).</summary>
    public const string ChineseFontPath = "ui/Font/SourceHanSansCN-Heavy";
    public const string IconFontPath = "Fonts/FontAwesome";
    public const string SymbolFontPath = "Fonts/DejaVuSans";

    public const string GameRegularFile = "Fredoka-Medium.ttf";
    public const string GameBoldFile = "Fredoka-Bold.ttf";
    public const string SymbolFile = "DejaVuSans.ttf";
    public const string SymbolBoldFile = "DejaVuSans-Bold.ttf";
    public const string IconFile = "fontawesome-webfont.ttf";
    /// <summary>A Chinese face, used when present in the font folder (glyphs rasterised on demand like any other).</summary>
    public const string ChineseFile = "NotoSansSC-Bold.ttf";

    static readonly object s_lock = new();
    static Font s_game, s_icons, s_symbols, s_chinese;
    static List<FontFace> s_fallbacks;
    static readonly List<FontFace> s_extraFallbacks = new();
    static bool s_warned;

    /// <summary>
    /// The folder holding the fetched TTFs: $ZINDLEPOP_FONT_DIR, else "fonts" in the content folder,
    /// else $XDG_CACHE_HOME/zindlepop/fonts (~/.cache/zindlepop/fonts).
    /// </summary>
    public static string FontDirectory
    {
        get
        {
            var env = Environment.GetEnvironmentVariable("ZINDLEPOP_FONT_DIR");
            if (!string.IsNullOrEmpty(env)) return env;
            var content = Path.Combine(Application.contentPath, "fonts");
            if (File.Exists(Path.Combine(content, GameRegularFile))) return content;
            return CacheDirectory;
        }
    }

    public static string CacheDirectory
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(xdg)) xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            return Path.Combine(xdg, "zindlepop", "fonts");
        }
    }

    static FontFace LoadFile(string file)
    {
        var p = Path.Combine(FontDirectory, file);
        if (File.Exists(p)) return FontFace.Load(p);
        if (!s_warned)
        {
            s_warned = true;
            Debug.LogError($"~~~font file '{p}' is missing: build the game once (the build fetches the fonts) or set ZINDLEPOP_FONT_DIR");
        }
        return null;
    }

    /// <summary>The game's face (Fredoka: medium, bold).</summary>
    public static Font Default
    {
        get { lock (s_lock) return s_game ??= new Font(GameFontPath, () => LoadFile(GameRegularFile), () => LoadFile(GameBoldFile)); }
    }

    /// <summary>The icon font (Font Awesome 4.7): characters U+F000 and up.</summary>
    public static Font Icons
    {
        get { lock (s_lock) return s_icons ??= new Font(IconFontPath, () => LoadFile(IconFile), null); }
    }

    public static Font Symbols
    {
        get { lock (s_lock) return s_symbols ??= new Font(SymbolFontPath, () => LoadFile(SymbolFile), () => LoadFile(SymbolBoldFile)); }
    }

    /// <summary>The Chinese face: the game face until a Chinese face is registered with <see cref="AddFallback"/>.</summary>
    public static Font Chinese
    {
        get
        {
            lock (s_lock)
                return s_chinese ??= new Font(ChineseFontPath,
                    () => File.Exists(Path.Combine(FontDirectory, ChineseFile)) ? FontFace.Load(Path.Combine(FontDirectory, ChineseFile)) : Default.regular,
                    () => File.Exists(Path.Combine(FontDirectory, ChineseFile)) ? null : Default.bold);
        }
    }

    /// <summary>Faces asked, in order, for characters the chosen face lacks.</summary>
    public static List<FontFace> Fallbacks
    {
        get
        {
            lock (s_lock)
            {
                if (s_fallbacks != null) return s_fallbacks;
                var list = new List<FontFace>();
                if (LoadFile(SymbolFile) is { } sym) list.Add(sym);
                if (LoadFile(IconFile) is { } icons) list.Add(icons);
                var cjk = Path.Combine(FontDirectory, ChineseFile);
                if (File.Exists(cjk) && FontFace.Load(cjk) is { } zh) list.Add(zh);
                list.AddRange(s_extraFallbacks);
                s_fallbacks = list;
                return list;
            }
        }
    }

    /// <summary>
    /// Adds a face asked after the built-in fallbacks (for example a Chinese face, whose glyphs are
    /// rasterised on demand like any other). Texts built later use it.
    /// </summary>
    public static void AddFallback(FontFace face)
    {
        if (face == null) return;
        lock (s_lock)
        {
            s_extraFallbacks.Add(face);
            s_fallbacks?.Add(face);
        }
    }

    /// <summary>The font a resource path names, or null when the path is not one of the game's fonts.</summary>
    public static Font Resolve(string path) => path switch
    {
        GameFontPath or "Fonts/Fredoka" => Default,
        ChineseFontPath => Chinese,
        IconFontPath => Icons,
        SymbolFontPath => Symbols,
        _ => null,
    };
}
