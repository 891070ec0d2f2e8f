/*
 * Tests text from font lookup to finished mesh. The lower-level tests call TextGenerator with
 * settings from Plain and read the laid-out characters from its static placed list; the others
 * build a Text component with Label, call EnsureMesh and inspect the vertices, four per character.
 * Sizes are compared through the font's own metrics, such as LineHeightEm times the font size, so
 * few numbers depend on the face. Line positions use a y axis that points up.
 */
using System.Numerics;
using Zindlepop.Engine.UI;

namespace Zindlepop.Engine.Tests.UI;

public class TextTests : UiTest
{
    Text Label(string s, Vector2 size, int fontSize = 40)
    {
        var rt = Centered("Label", Root, Vector2.Zero, size);
        var t = With<Text>(rt);
        t.fontSize = fontSize;
        t.text = s;
        return t;
    }

    /// <summary>
    /// Vertical overflow is allowed here, so layout never drops lines and a test sees the whole
    /// text. Tests change single fields, such as fontStyle or alignment, on the returned settings.
    /// </summary>
    static TextGenerator.Settings Plain(int size, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap) => new()
    {
        font = FontLibrary.Default, fontSize = size, color = Color.white, alignment = TextAnchor.UpperLeft,
        horizontalOverflow = wrap, verticalOverflow = VerticalWrapMode.Overflow, lineSpacing = 1, richText = true,
    };

    [Fact]
    public void The_game_face_and_its_fallbacks_are_real_fonts()
    {
        Assert.NotNull(FontLibrary.Default.regular);
        Assert.Contains("Fredoka", FontLibrary.Default.regular.path);
        // Loading by this resource path must give the very same Font object as the default, not
        // merely an equal one.
        Assert.Same(FontLibrary.Default, Resources.Load<Font>("Fonts/GrilledCheese BTN Toasted"));
        // Symbols the rounded face lacks come from the fallback face, icons from the icon font.
        foreach (var cp in new[] { '∞', '★', '→' })
        {
            Assert.False(FontLibrary.Default.regular.HasGlyph(cp));
            Assert.Contains("DejaVu", FontLibrary.Default.FaceFor(cp, false).path);
        }
        // 0xF004 lies in Unicode's private use area, where ordinary text faces have no standard
        // character, so the lookup has to reach the icon font.
        Assert.Contains("fontawesome", FontLibrary.Default.FaceFor(0xF004, false).path);
    }

    [Fact]
    public void Width_scales_with_size_and_adds_up_over_characters()
    {
        float a = TextGenerator.PreferredWidth("Paint", Plain(40));
        float b = TextGenerator.PreferredWidth("Paint", Plain(80));
        Assert.True(a > 60 && a < 200, $"'Paint' at 40 is {a} wide");
        // Widths are proportional to the font size: twice the size gives twice the width, to two
        // decimals.
        Assert.Equal(2 * a, b, 2);
        float ab = TextGenerator.PreferredWidth("Paint the duck", Plain(40));
        // The space is kept at the start of the second piece, so both sides measure the same
        // characters. The sum is compared to whole units only.
        float sep = TextGenerator.PreferredWidth("Paint", Plain(40)) + TextGenerator.PreferredWidth(" the duck", Plain(40));
        Assert.Equal(sep, ab, 0);
        // Bold is wider; rich-text tags take no room.
        var bold = Plain(40); bold.fontStyle = FontStyle.Bold;
        Assert.True(TextGenerator.PreferredWidth("Paint", bold) > a);
        Assert.Equal(a, TextGenerator.PreferredWidth("<color=#ff0000>Pa</color>int", Plain(40)), 2);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_within_the_width_and_keeps_every_word()
    {
        const string s = "Every tap launches a paint ball from the camera towards the tapped point";
        var settings = Plain(40);
        var r = new Rect(0, 0, 400, 1000);
        // Layout returns the number of lines and leaves the characters in TextGenerator.placed.
        // That list is static, so it is examined before the next text is laid out.
        int lines = TextGenerator.Layout(s, settings, r);
        Assert.True(lines >= 3, $"{lines} lines");
        var placed = TextGenerator.placed;
        for (int l = 0; l < lines; l++)
        {
            var line = placed.Where(p => p.line == l).ToList();
            // Spaces are left out of the width check because one at a line break may hang past the
            // edge. The limit allows half a unit for rounding.
            var visible = line.Where(p => p.codepoint != ' ').ToList();
            Assert.True(visible.Last().x + visible.Last().advance <= 400.5f, $"line {l} too wide");
            Assert.True(line.First().codepoint != ' ', "lines start with a word");
        }
        // Joins each line's characters, trims the spaces at the breaks and puts one space between
        // lines. The result equals the input only if no word was lost, split or moved.
        var rebuilt = string.Join(" ", Enumerable.Range(0, lines).Select(l => new string(placed.Where(p => p.line == l).Select(p => (char)p.codepoint).ToArray()).Trim()));
        Assert.Equal(s, rebuilt);
        // Baselines step down by one line height each.
        float step = TextGenerator.LineHeightEm(FontLibrary.Default) * 40;
        Assert.Equal(placed.First(p => p.line == 0).baseline - step, placed.First(p => p.line == 1).baseline, 2);
        // A word longer than the line breaks inside it.
        TextGenerator.Layout("Supercalifragilistic", settings, new Rect(0, 0, 120, 500));
        // Line numbers start at 0, so a highest index of 2 means that the 20 letters took at least
        // three lines.
        Assert.True(TextGenerator.placed.Max(p => p.line) >= 2);
    }

    [Fact]
    public void Preferred_height_grows_by_a_line_and_truncation_drops_whole_lines()
    {
        var t = Label("One line", new Vector2(500, 60));
        float one = t.preferredHeight;
        t.text = "One line\nand two";
        float two = t.preferredHeight;
        // Subtracting the one-line height leaves exactly the distance added by the second line.
        Assert.Equal(TextGenerator.LineHeightEm(t.font) * 40, two - one, 2);
        t.lineSpacing = 1.5f;
        // Line spacing stretches the step between lines, not the first line: the difference from
        // the one-line height is 1.5 line heights.
        Assert.Equal(TextGenerator.LineHeightEm(t.font) * 40 * 1.5f, t.preferredHeight - one, 2);
        // The box holds one line: the second is not drawn.
        Host.RunFrames(1);
        UIFrame.Update();
        // Marks the mesh as stale so that EnsureMesh builds it again at the canvas scale with the
        // present text and spacing.
        t.SetVerticesDirty();
        t.EnsureMesh(Canvas.scaleFactor);
        Assert.Equal(1, t.shownLineCount);
        // "One line" has 8 characters, the space included, so 32 vertices; the second line must
        // add none.
        Assert.Equal("One line".Length * 4, t._mesh.currentVertCount);
        // Setting the overflow mode has to invalidate the mesh by itself, as SetVerticesDirty is
        // not called again before the rebuild.
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.EnsureMesh(Canvas.scaleFactor);
        Assert.Equal(2, t.shownLineCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void Alignment_places_the_text_block_in_its_rectangle(TextAnchor a)
    {
        var s = Plain(40); s.alignment = a;
        var r = new Rect(-300, -100, 600, 200);
        TextGenerator.Layout("Hi there", s, r);
        var p = TextGenerator.placed;
        float left = p.First().x, right = p.Last().x + p.Last().advance;
        // Ascent and descent are scaled by the font size. Descent is added to the baseline to find
        // the bottom, so it is expected to be negative.
        float ascent = FontLibrary.Default.regular.ascent * 40, descent = FontLibrary.Default.regular.descent * 40;
        float top = p[0].baseline + ascent, bottom = p[0].baseline + descent;
        // The anchors are numbered row by row, three to a row: the remainder by 3 gives the column
        // and the quotient gives the row. MiddleCenter, 4, gives column 1 and row 1, so both
        // centres are compared.
        switch ((int)a % 3)
        {
            case 0: Assert.Equal(r.xMin, left, 2); break;
            case 1: Assert.Equal(r.center.X, (left + right) / 2, 1); break;
            default: Assert.Equal(r.xMax, right, 1); break;
        }
        switch ((int)a / 3)
        {
            case 0: Assert.Equal(r.yMax, top, 1); break;
            case 1: Assert.Equal(r.center.Y, (top + bottom) / 2, 1); break;
            default: Assert.Equal(r.yMin, bottom, 1); break;
        }
    }

    [Fact]
    public void Glyph_quads_carry_tag_colours_and_land_in_the_atlas()
    {
        var t = Label("a<color=#00ff00>b</color>c", new Vector2(500, 100));
        t.color = new Color(1, 0, 0, 1);
        t.EnsureMesh(1f);
        var vh = t._mesh;
        // Three visible characters at four vertices each; the tags produce no quads. Vertices 0, 4
        // and 8 are therefore the first corners of a, b and c.
        Assert.Equal(12, vh.currentVertCount);
        var v = new UIVertex();
        vh.PopulateUIVertex(ref v, 0); Assert.Equal(new Color32(255, 0, 0, 255), v.color);
        // The tag's green replaces the label's red for b alone, and c returns to red after the
        // closing tag.
        vh.PopulateUIVertex(ref v, 4); Assert.Equal(new Color32(0, 255, 0, 255), v.color);
        vh.PopulateUIVertex(ref v, 8); Assert.Equal(new Color32(255, 0, 0, 255), v.color);
        // The glyph's texels are in the atlas where the quad samples them.
        vh.PopulateUIVertex(ref v, 0);
        var far = new UIVertex();
        // Vertices 0 and 2 are opposite corners of a quad, so their texture coordinates,
        // multiplied by the atlas size, bound the texels that it samples.
        vh.PopulateUIVertex(ref far, 2);
        var tex = GlyphAtlas.texture;
        int covered = 0, total = 0;
        for (int y = (int)(v.uv0.Y * GlyphAtlas.Size); y < (int)(far.uv0.Y * GlyphAtlas.Size); y++)
            for (int x = (int)(v.uv0.X * GlyphAtlas.Size); x < (int)(far.uv0.X * GlyphAtlas.Size); x++)
            {
                total++;
                if (tex.Pixels[y * GlyphAtlas.Size + x].a > 128) covered++;
            }
        // Requires a sampled area of more than 100 texels, over a fifth of them mostly opaque. An
        // empty area or a quad pointing at the wrong place would fail.
        Assert.True(total > 100 && covered > total / 5, $"the 'a' glyph covers {covered} of the {total} texels its quad samples");
    }

    [Fact]
    public void Best_fit_shrinks_a_long_text_into_its_box()
    {
        var t = Label("A rather long title for a small box", new Vector2(300, 60), 60);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 10;
        t.resizeTextMaxSize = 60;
        t.EnsureMesh(1f);
        // The size chosen by fitting stays between the allowed minimum and 40, well under the 60
        // asked for.
        Assert.InRange(t.cachedFontSize, 10, 40);
        // Nothing truncated: every character has its quad.
        Assert.Equal(t.text.Length * 4, t._mesh.currentVertCount);
        // The preferred height is still measured at the asked size, not at the fitted one, so it
        // exceeds the box's 60 units.
        Assert.True(t.preferredHeight > t.rectTransform.rect.height, "at the asked size it would not fit");
    }
    [Fact]
    public void Every_named_icon_is_in_the_icon_font_and_draws_inside_ordinary_text()
    {
        var icons = FontLibrary.Icons.regular;
        Assert.NotNull(icons);
        // Guards the loop below, which would pass without checking anything if the list were
        // empty.
        Assert.True(FontIcons.All.Count > 60);
        foreach (var (name, ch) in FontIcons.All)
            Assert.True(icons.HasGlyph(char.ConvertToUtf32(ch, 0)), $"icon {name} (U+{(int)ch[0]:X4}) is not in the icon font");
        // In the game face an icon comes from the icon font and has a real glyph.
        var t = Label(FontIcons.Heart + " 12", new Vector2(400, 80));
        t.EnsureMesh(1f);
        Assert.Contains("fontawesome", FontLibrary.Default.FaceFor(FontIcons.Heart[0], false).path);
        var a = new UIVertex(); var b = new UIVertex();
        t._mesh.PopulateUIVertex(ref a, 0);
        t._mesh.PopulateUIVertex(ref b, 2);
        Assert.True(b.position.X - a.position.X > 20 && b.position.Y - a.position.Y > 20, "the heart has a glyph of its size");
    }
}
