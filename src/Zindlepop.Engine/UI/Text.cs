/*
 * Turns a string into positioned characters and then into textured quads. TextGenerator works in a
 * fixed order: Parse fills s_chars, Measure adds faces, advances and prefix sums, BreakLines cuts
 * s_lines from those sums, and Layout writes the outcome to placed. These static lists are
 * overwritten by the next call, even one for another text, so results must be read straight away.
 * Text holds the settings and marks its mesh dirty when they change. On a rebuild it picks a size,
 * runs Layout and has BuildQuads fetch each glyph from the shared GlyphAtlas; a changed atlas
 * generation also calls for a rebuild.
 */
using System.Globalization;
using System.Numerics;

namespace Zindlepop.Engine.UI;

/// <summary>
/// The numbers matter: Layout takes value % 3 as the column and value / 3 as the row, so
/// LowerCenter (7) is column 1, row 2.
/// </summary>
public enum TextAnchor { UpperLeft = 0, UpperCenter = 1, UpperRight = 2, MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5, LowerLeft = 6, LowerCenter = 7, LowerRight = 8 }
public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>
/// Lays text out in UI units from the font's own metrics: rich colour/bold/size tags, word
/// wrapping (any character break for Chinese), alignment, line spacing and vertical truncation.
/// The results are the same headless and in the window. Main thread only (shared buffers).
/// </summary>
public static class TextGenerator
{
    public struct Settings
    {
        public Font font;
        public int fontSize;
        public FontStyle fontStyle;
        public Color color;
        public TextAnchor alignment;
        public HorizontalWrapMode horizontalOverflow;
        public VerticalWrapMode verticalOverflow;
        public float lineSpacing;
        public bool richText;
    }

    /// <summary>One laid-out character: pen position on its baseline (UI units, rectangle space).</summary>
    public struct Placed
    {
        public int codepoint;
        public FontFace face;
        public float x, baseline, size, advance;
        public Color32 color;
        public int line;
    }

    /// <summary>
    /// Parse sets code point, colour, weight and size; Measure fills in the advance and face
    /// afterwards.
    /// </summary>
    struct Ch
    {
        public int cp;
        public Color32 color;
        public bool bold;
        public float size;
        public float adv;
        public FontFace face;
    }

    static readonly List<Ch> s_chars = new();
    /// <summary>
    /// Ranges into s_chars with an exclusive end. The width leaves out trailing spaces, though the
    /// range may contain them.
    /// </summary>
    static readonly List<(int start, int end, float width)> s_lines = new();
    /// <summary>
    /// Entry i is the summed advance of the characters before i, so there is one entry more than
    /// characters. Advances 10, 20, 5 give 0, 10, 30, 35, and characters 1 and 2 measure 35 - 10 =
    /// 25.
    /// </summary>
    static readonly List<float> s_prefix = new();
    static readonly List<Color32> s_colorStack = new();
    /// <summary>
    /// Holds the outer sizes to return to, while s_colorStack holds the colours in force with the
    /// current one on top.
    /// </summary>
    static readonly List<float> s_sizeStack = new();
    public static readonly List<Placed> placed = new();

    /// <summary>Line height in em for a font (ascent - descent + gap); a plain guess without a face.</summary>
    public static float LineHeightEm(Font f)
    {
        var face = f?.regular;
        // Descent is negative below the baseline, so subtracting it adds to the height. The
        // fallback of 1.2 equals the fallback ascent 0.95 plus 0.25.
        return face == null ? 1.2f : face.ascent - face.descent + face.lineGap;
    }

    static float AscentEm(Font f) => f?.regular?.ascent ?? 0.95f;
    static float DescentEm(Font f) => f?.regular?.descent ?? -0.25f;

    /// <summary>
    /// Characters that BreakLines may separate without a space. Kana and full-width forms fall in
    /// these ranges; Hangul syllables and code points above U+FFFF do not.
    /// </summary>
    static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x3000 and <= 0x303F;

    /// <summary>
    /// Strips recognised tags and records each remaining character with the style in force there. A
    /// tag that is unknown or has an unusable value falls through the switch and is kept as
    /// ordinary text.
    /// </summary>
    static void Parse(string text, in Settings s)
    {
        s_chars.Clear();
        s_colorStack.Clear();
        s_sizeStack.Clear();
        Color32 baseColor = s.color;
        bool baseBold = s.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        int boldDepth = 0;
        float size = s.fontSize;
        // Comes after the clears, so empty text leaves no characters from an earlier call.
        if (string.IsNullOrEmpty(text)) return;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (s.richText && c == '<' && TryTag(text, i, out int end, out var tag, out var value))
            {
                switch (tag)
                {
                    case "color":
                        // Alpha is multiplied by the base colour's, so fading the whole text also
                        // fades tagged parts: a tag alpha of 255 over a base of 128 gives 128.
                        // Setting i to the closing bracket lets the loop step past the tag.
                        if (TryColor(value, out var col)) { s_colorStack.Add(new Color32(col.r, col.g, col.b, (byte)(col.a * baseColor.a / 255))); i = end; continue; }
                        break;
                    case "/color":
                        // A closing tag with nothing open is still removed from the output, but
                        // changes nothing.
                        if (s_colorStack.Count > 0) s_colorStack.RemoveAt(s_colorStack.Count - 1);
                        i = end; continue;
                    case "b": boldDepth++; i = end; continue;
                    case "/b": if (boldDepth > 0) boldDepth--; i = end; continue;
                    // Italic tags are dropped from the text and leave the character style as it
                    // is.
                    case "i": case "/i": i = end; continue;
                    case "size":
                        // The size is absolute and replaces the current one, so best fit does not
                        // shrink tagged parts. The invariant culture makes "12.5" parse alike
                        // under every system locale.
                        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var sz) && sz > 0) { s_sizeStack.Add(size); size = sz; i = end; continue; }
                        break;
                    case "/size":
                        if (s_sizeStack.Count > 0) { size = s_sizeStack[^1]; s_sizeStack.RemoveAt(s_sizeStack.Count - 1); }
                        i = end; continue;
                }
            }
            int cp = c;
            // Joins a surrogate pair into one code point, so it gets one glyph and one quad; the
            // extra step skips its second half.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(c, text[i + 1]); i++; }
            // Dropping the carriage return makes a CR LF pair count as one line break.
            if (cp == '\r') continue;
            if (cp == '\t') cp = ' ';
            s_chars.Add(new Ch
            {
                cp = cp,
                color = s_colorStack.Count > 0 ? s_colorStack[^1] : baseColor,
                bold = baseBold || boldDepth > 0,
                size = size,
            });
        }
    }

    static bool TryTag(string t, int at, out int end, out string tag, out string value)
    {
        end = t.IndexOf('>', at + 1);
        tag = value = null;
        // No closing bracket, or one more than 40 characters on, means a plain "<" in the text.
        if (end < 0 || end - at > 40) return false;
        var inner = t.AsSpan(at + 1, end - at - 1);
        int eq = inner.IndexOf('=');
        // Quotes around the value are optional: color="red" and color=red both give "red". Without
        // an equals sign the value stays null, which the colour and size cases reject.
        if (eq >= 0) { tag = inner[..eq].ToString().Trim().ToLowerInvariant(); value = inner[(eq + 1)..].ToString().Trim().Trim('"'); }
        else tag = inner.ToString().Trim().ToLowerInvariant();
        return tag is "color" or "/color" or "b" or "/b" or "i" or "/i" or "size" or "/size";
    }

    static bool TryColor(string v, out Color32 c)
    {
        // HTML notation is tried first, then a short list of names in any letter case. On failure
        // c holds the default value and must not be used.
        c = default;
        if (string.IsNullOrEmpty(v)) return false;
        if (Color.TryParseHtmlString(v, out var col)) { c = col; return true; }
        Color? named = v.ToLowerInvariant() switch
        {
            "white" => Color.white, "black" => Color.black, "red" => Color.red, "green" => Color.green,
            "blue" => Color.blue, "yellow" => new Color(1, 0.92f, 0.016f), "orange" => new Color(1, 0.65f, 0),
            "grey" or "gray" => Color.gray, _ => null,
        };
        if (named is { } n) { c = n; return true; }
        return false;
    }

    /// <summary>
    /// Needs a fresh s_chars from Parse. Advances come from the font in em and are scaled by each
    /// character's own size.
    /// </summary>
    static void Measure(in Settings s)
    {
        s_prefix.Clear();
        float x = 0;
        s_prefix.Add(0);
        for (int i = 0; i < s_chars.Count; i++)
        {
            var ch = s_chars[i];
            // A line break has no width and no face, so no kerning is looked up across it.
            if (ch.cp == '\n') { ch.adv = 0; ch.face = null; }
            else
            {
                ch.face = s.font?.FaceFor(ch.cp, ch.bold);
                // Without a face a character takes half its size, 20 units at size 40, so layout
                // still works with no font.
                ch.adv = ch.face != null ? ch.face.Advance(ch.cp) * ch.size : ch.size * 0.5f;
                // Kerning is defined within one face, so none applies where the face changes, as
                // at the edge of a bold part.
                if (i > 0 && ch.face != null && ReferenceEquals(s_chars[i - 1].face, ch.face))
                    ch.adv += ch.face.Kern(s_chars[i - 1].cp, ch.cp) * ch.size;
            }
            // Ch is a struct, so the changed copy has to be stored back.
            s_chars[i] = ch;
            x += ch.adv;
            s_prefix.Add(x);
        }
    }

    static float Width(int a, int b)
    {
        // Trailing spaces do not count towards a line's width.
        while (b > a && s_chars[b - 1].cp == ' ') b--;
        return s_prefix[b] - s_prefix[a];
    }

    /// <summary>
    /// Greedy wrapping over the prefix sums; infinity as the limit leaves line breaks as the sole
    /// cuts. Example: "ab cd" with 10 per character and a limit of 35 overflows at "c" (40). The
    /// last break is the space at index 2, so the lines are 0..3 with width 20 and 3..5 with width
    /// 20.
    /// </summary>
    static void BreakLines(float maxWidth)
    {
        s_lines.Clear();
        int start = 0, lastBreak = -1;
        for (int i = 0; i < s_chars.Count; i++)
        {
            int cp = s_chars[i].cp;
            if (cp == '\n')
            {
                s_lines.Add((start, i, Width(start, i)));
                start = i + 1;
                lastBreak = -1;
                continue;
            }
            // lastBreak names the character after which a cut may fall, so i - 1 allows one in
            // front of this character.
            if (IsCjk(cp) && i > start) lastBreak = i - 1;
            float w = s_prefix[i + 1] - s_prefix[start];
            // A space does not start a new line but hangs past the edge. Requiring i > start
            // leaves at least one character per line, which keeps very narrow widths from looping
            // on empty lines.
            if (w > maxWidth + 0.01f && i > start && cp != ' ')
            {
                // A word too long for the line has no break point and is cut just before the
                // character that overflowed.
                int cut = lastBreak >= start ? lastBreak + 1 : i;
                s_lines.Add((start, cut, Width(start, cut)));
                start = cut;
                // Spaces at the start of a wrapped line are dropped from its width and position.
                while (start < i && s_chars[start].cp == ' ') start++;
                lastBreak = -1;
                // The characters from the cut to i now belong to the new line, so its latest break
                // point is searched for again among them.
                for (int k = start; k < i; k++)
                    if (s_chars[k].cp == ' ' || IsCjk(s_chars[k].cp)) lastBreak = k;
            }
            if (cp == ' ' || IsCjk(cp)) lastBreak = i;
        }
        // Runs for empty text too, so there is at least one line, and text ending in a line break
        // gains an empty last one.
        s_lines.Add((start, s_chars.Count, Width(start, s_chars.Count)));
    }

    /// <summary>Width of the widest line when nothing wraps.</summary>
    public static float PreferredWidth(string text, in Settings s)
    {
        Parse(text, s);
        Measure(s);
        BreakLines(float.PositiveInfinity);
        float w = 0;
        foreach (var l in s_lines) w = MathF.Max(w, l.width);
        return w;
    }

    /// <summary>Height of all lines when wrapped at this width (no truncation).</summary>
    public static float PreferredHeight(string text, in Settings s, float width)
    {
        Parse(text, s);
        Measure(s);
        // A width below 1 is raised to 1, so an unsized rectangle gives one character per line.
        BreakLines(s.horizontalOverflow == HorizontalWrapMode.Wrap ? MathF.Max(1, width) : float.PositiveInfinity);
        return BlockHeight(s, s_lines.Count);
    }

    /// <summary>
    /// Uses the base font size, so size tags do not change the distance between lines.
    /// </summary>
    static float LineStep(in Settings s) => LineHeightEm(s.font) * s.fontSize * s.lineSpacing;

    /// <summary>
    /// Spacing applies between lines and not after the last. Without a face, three lines at size 40
    /// and spacing 1 give 2 * 48 + 48 = 144.
    /// </summary>
    static float BlockHeight(in Settings s, int lines) =>
        lines <= 0 ? 0 : (lines - 1) * LineStep(s) + (AscentEm(s.font) - DescentEm(s.font)) * s.fontSize;

    /// <summary>Lays the text out in a rectangle; fills <see cref="placed"/>. Returns the number of lines shown.</summary>
    public static int Layout(string text, in Settings s, Rect r)
    {
        placed.Clear();
        Parse(text, s);
        Measure(s);
        BreakLines(s.horizontalOverflow == HorizontalWrapMode.Wrap ? MathF.Max(1, r.width) : float.PositiveInfinity);
        int n = s_lines.Count;
        if (s.verticalOverflow == VerticalWrapMode.Truncate)
        {
            // Whole lines only; the first line always shows so a tight box is not left empty.
            while (n > 1 && BlockHeight(s, n) > r.height + 0.5f) n--;
        }
        float block = BlockHeight(s, n);
        int col = (int)s.alignment % 3, row = (int)s.alignment / 3;
        // Y grows upwards: the block hangs from top, and each later baseline is lower.
        float top = row switch { 0 => r.yMax, 1 => r.center.Y + block * 0.5f, _ => r.yMin + block };
        float baseline = top - AscentEm(s.font) * s.fontSize;
        float step = LineStep(s);
        for (int li = 0; li < n; li++)
        {
            var (a, b, w) = s_lines[li];
            float x = col switch { 0 => r.xMin, 1 => r.center.X - w * 0.5f, _ => r.xMax - w };
            // Prefix sums run over the whole text, so the line's first sum is taken off to start
            // it at x.
            float origin = s_prefix[a];
            for (int i = a; i < b; i++)
            {
                var ch = s_chars[i];
                placed.Add(new Placed
                {
                    codepoint = ch.cp, face = ch.face, x = x + s_prefix[i] - origin, baseline = baseline,
                    size = ch.size, advance = ch.adv, color = ch.color, line = li,
                });
            }
            baseline -= step;
        }
        return n;
    }

    /// <summary>True when the text fits the rectangle at these settings (best-fit search).</summary>
    internal static bool Fits(string text, in Settings s, Rect r)
    {
        Parse(text, s);
        Measure(s);
        BreakLines(s.horizontalOverflow == HorizontalWrapMode.Wrap ? MathF.Max(1, r.width) : float.PositiveInfinity);
        // Catches unwrapped lines and single characters wider than the box. The height is tested
        // whatever the vertical overflow mode, with half a unit of tolerance as in Layout.
        foreach (var l in s_lines) if (l.width > r.width + 0.5f) return false;
        return BlockHeight(s, s_lines.Count) <= r.height + 0.5f;
    }
}

/// <summary>
/// A text in a rectangle, drawn from TrueType glyphs rasterised at the size they appear on screen.
/// Its mesh has one quad per character of each line (spaces give empty quads; line breaks and
/// rich-text tags give none), in reading order, so text effects can move or copy them.
/// </summary>
public class Text : MaskableGraphic
{
    string _text = "";
    Font _font;
    int _fontSize = 40;
    FontStyle _fontStyle;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
    float _lineSpacing = 1f;
    bool _richText = true, _bestFit;
    int _minSize = 10, _maxSize = 40;
    /// <summary>
    /// Atlas generation the current mesh was laid out for; -1 until the first build.
    /// </summary>
    int _atlasGeneration = -1;
    int _shownLines;

    /// <summary>
    /// Null becomes the empty string, so the layout code gets a real string from here, and an equal
    /// value causes no rebuild.
    /// </summary>
    public string text { get => _text; set { value ??= ""; if (_text != value) { _text = value; SetVerticesDirty(); } } }
    public Font font { get => _font ?? FontLibrary.Default; set { if (!ReferenceEquals(_font, value)) { _font = value; SetVerticesDirty(); } } }
    public int fontSize { get => _fontSize; set { value = Math.Max(1, value); if (_fontSize != value) { _fontSize = value; SetVerticesDirty(); } } }
    public FontStyle fontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; SetVerticesDirty(); } } }
    public TextAnchor alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } } }
    public HorizontalWrapMode horizontalOverflow { get => _hOverflow; set { if (_hOverflow != value) { _hOverflow = value; SetVerticesDirty(); } } }
    public VerticalWrapMode verticalOverflow { get => _vOverflow; set { if (_vOverflow != value) { _vOverflow = value; SetVerticesDirty(); } } }
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; SetVerticesDirty(); } } }
    public bool supportRichText { get => _richText; set { if (_richText != value) { _richText = value; SetVerticesDirty(); } } }
    public bool resizeTextForBestFit { get => _bestFit; set { if (_bestFit != value) { _bestFit = value; SetVerticesDirty(); } } }
    /// <summary>
    /// The two limits may be set in either order, since FitSize sorts them.
    /// </summary>
    public int resizeTextMinSize { get => _minSize; set { _minSize = Math.Max(1, value); SetVerticesDirty(); } }
    public int resizeTextMaxSize { get => _maxSize; set { _maxSize = Math.Max(1, value); SetVerticesDirty(); } }
    public bool alignByGeometry { get; set; }
    /// <summary>Lines drawn at the last build (after truncation).</summary>
    public int shownLineCount => _shownLines;
    /// <summary>Font size used at the last build (differs from <see cref="fontSize"/> with best fit).</summary>
    public int cachedFontSize { get; private set; }

    public override Texture mainTexture => GlyphAtlas.texture;

    /// <summary>
    /// The size is a parameter so FitSize can try candidates without touching the stored font size.
    /// </summary>
    internal TextGenerator.Settings Settings(int size) => new()
    {
        font = font, fontSize = size, fontStyle = _fontStyle, color = color, alignment = _alignment,
        horizontalOverflow = _hOverflow, verticalOverflow = _vOverflow, lineSpacing = _lineSpacing, richText = _richText,
    };

    /// <summary>Width of the longest line, unwrapped.</summary>
    public virtual float preferredWidth => TextGenerator.PreferredWidth(_text, Settings(_fontSize));

    /// <summary>Height of the text wrapped at the rectangle's current width.</summary>
    public virtual float preferredHeight => TextGenerator.PreferredHeight(_text, Settings(_fontSize), rectTransform?.rect.width ?? 0);

    public float GetPreferredHeight(float width) => TextGenerator.PreferredHeight(_text, Settings(_fontSize), width);

    /// <summary>
    /// Glyph coordinates in the mesh belong to one atlas generation, so another generation makes
    /// them stale.
    /// </summary>
    protected override bool NeedsRebuild() => _atlasGeneration != GlyphAtlas.generation;

    /// <summary>
    /// Binary search for the largest size that fits, on the premise that a text fitting at one size
    /// also fits at smaller ones. If none fits, the smaller limit is returned.
    /// </summary>
    int FitSize(Rect r)
    {
        if (!_bestFit) return _fontSize;
        int lo = Math.Min(_minSize, _maxSize), hi = Math.Max(_minSize, _maxSize);
        if (TextGenerator.Fits(_text, Settings(hi), r)) return hi;
        while (lo < hi)
        {
            // Rounds up so that lo = mid makes progress: with 10 and 11, rounding down would give
            // 10 again and loop forever.
            int mid = (lo + hi + 1) / 2;
            if (TextGenerator.Fits(_text, Settings(mid), r)) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // When BuildQuads fails part way, the quads already added may point at old atlas places,
        // so everything is cleared and built once more. A second failure ends the loop.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            vh.Clear();
            var r = rectTransform.rect;
            int size = FitSize(r);
            cachedFontSize = size;
            var s = Settings(size);
            _shownLines = TextGenerator.Layout(_text, s, r);
            // Stored before the glyphs are fetched, so a generation change during the build still
            // shows up in NeedsRebuild.
            _atlasGeneration = GlyphAtlas.generation;
            if (BuildQuads(vh)) return;
        }
    }

    /// <summary>Quads for the laid-out characters; false when the atlas overflowed and restarted.</summary>
    bool BuildQuads(VertexHelper vh)
    {
        // The lower limit keeps the divisions by scale below finite when the canvas scale is zero.
        float scale = MathF.Max(0.05f, canvasScale);
        var list = TextGenerator.placed;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            GlyphAtlas.Glyph g = default;
            // Glyphs are requested in screen pixels: size 40 at scale 1.5 asks for 60.
            int px = Math.Max(1, (int)MathF.Round(p.size * scale));
            if (p.face != null && p.codepoint != ' ' && !GlyphAtlas.TryGet(p.face, px, p.codepoint, out g)) return false;
            // Pen snapped to whole screen pixels, so glyph texels land on pixels.
            float penPx = MathF.Round(p.x * scale), basePx = MathF.Round(p.baseline * scale);
            // Offsets and sizes are in pixels and are divided back into UI units. At scale 1.5 a
            // pen at 10.3 becomes 15.45, snaps to 15 and returns as 10.
            float x0 = (penPx + g.xoff) / scale, x1 = (penPx + g.xoff + g.width) / scale;
            float y1 = (basePx - g.yoff) / scale, y0 = (basePx - g.yoff - g.height) / scale;
            // Spaces and characters without a face have an empty glyph; their quad collapses to
            // the pen position, which keeps quads and placed characters in step.
            if (g.width == 0) { x0 = x1 = p.x; y0 = y1 = p.baseline; }
            vh.AddQuad(new Vector2(x0, y0), new Vector2(x1, y1), new Vector2(g.u0, g.v0), new Vector2(g.u1, g.v1), p.color);
        }
        return true;
    }
}
