/*
 * Runs the text mesh effects on hand-made glyph quads and checks the vertices they leave behind.
 * Each test creates a node with the effect on it, sets its fields, passes a vertex helper through
 * ModifyMesh and reads the result back, mostly as a flat triangle stream. A quad takes six entries
 * in that stream, so counts and indices are multiples of six. The last test is separate and covers
 * the reuse of pooled lists.
 */
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.UiFramework;

public class TextEffectTests : GameTestBase
{
    /// <summary>One 10 x 10 quad per character, 20 units apart, the way the text mesh lays them out.</summary>
    static VertexHelper Glyphs(int count, Color32 color)
    {
        var vh = new VertexHelper();
        for (int i = 0; i < count; i++)
        {
            float x = i * 20;
            // Corner order is bottom left, top left, top right, bottom right; the gradient test
            // relies on vertex 0 being at the bottom and vertex 1 at the top.
            vh.AddUIVertexQuad(new[]
            {
                new UIVertex { position = new Vector3(x, 0, 0), color = color },
                new UIVertex { position = new Vector3(x, 10, 0), color = color },
                new UIVertex { position = new Vector3(x + 10, 10, 0), color = color },
                new UIVertex { position = new Vector3(x + 10, 0, 0), color = color },
            });
        }
        return vh;
    }

    /// <summary>
    /// Unrolls each quad into two triangles, so entries 2, 3 and 4 of every six lie on its right
    /// edge.
    /// </summary>
    static List<UIVertex> Stream(VertexHelper vh)
    {
        var l = new List<UIVertex>();
        vh.GetUIVertexStream(l);
        return l;
    }

    /// <summary>
    /// The text component goes on before the effect, and its string matters only to effects that
    /// read it: the glyph quads are supplied separately by the test.
    /// </summary>
    static T Effect<T>(string text = "ab") where T : BaseMeshEffect, new()
    {
        var go = UiBuild.Node("Label", UiBuild.Box(400, 60)).Build();
        var t = go.AddComponent<Text>();
        t.text = text;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Copies are (2x + 1)(2y + 1) - 1, the centre cell being the glyphs themselves: 2 and 1 give 5
    /// * 3 - 1 = 14. In the last case 30 is cut to 20 and 0 raised to 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 8)]
    [InlineData(2, 1, 14)]
    [InlineData(30, 0, 41 * 3 - 1)] // kept within 1..20
    public void BoxOutlineCopiesTheGlyphsOnAGrid(int countX, int countY, int copies)
    {
        var e = Effect<BoxOutline>();
        e.halfSampleCountX = countX;
        e.halfSampleCountY = countY;
        e.effectDistance = new Vector2(4, 4);
        var vh = Glyphs(2, new Color32(255, 255, 255, 255));
        e.ModifyMesh(vh);
        var s = Stream(vh);
        Assert.Equal(12 * (copies + 1), s.Count);
        // The glyphs themselves come last, over their outline, unchanged.
        Assert.Equal(new Vector3(0, 0, 0), s[^12].position);
        Assert.Equal(255, s[^1].color.g);
        // The outline reaches the full distance on each axis.
        Assert.Equal(-4f, s.Take(s.Count - 12).Min(v => v.position.X), 3);
    }

    [Fact]
    public void CircleOutlineRingsGrowByTheIncrementAndOddRingsStartHalfAStepTurned()
    {
        // Two rings share the distance of 6, giving radii 3 and 6, with 4 and then 4 + 2 = 6
        // samples. Half of the first ring's 90 degree step is its 45 degree turn.
        var e = Effect<CircleOutline>();
        e.effectDistance = new Vector2(6, 6);
        e.circleCount = 2;
        e.firstSample = 4;
        e.sampleIncrement = 2;
        var vh = Glyphs(1, new Color32(255, 255, 255, 255));
        e.ModifyMesh(vh);
        var s = Stream(vh);
        Assert.Equal(6 * (4 + 6 + 1), s.Count);
        // Ring 1 (radius 3) starts at 45 degrees, ring 2 (radius 6) at 0 degrees.
        Assert.Equal(3f * MathF.Cos(MathF.PI / 4), s[0].position.X, 3);
        // Ring 1 fills the first 4 * 6 entries, so ring 2 starts at index 24.
        Assert.Equal(6f, s[6 * 4].position.X, 3);
        Assert.Equal(0f, s[6 * 4].position.Y, 3);
    }

    [Fact]
    public void Outline8CopiesEightWaysInTheShadowColour()
    {
        var e = Effect<Outline8>();
        e.effectColor = new Color(1, 0, 0, 1);
        e.effectDistance = new Vector2(2, 2);
        var vh = Glyphs(1, new Color32(255, 255, 255, 128));
        e.ModifyMesh(vh);
        var s = Stream(vh);
        Assert.Equal(6 * 9, s.Count);
        Assert.Equal(255, s[0].color.r);
        Assert.Equal(0, s[0].color.g);
        Assert.Equal(128, s[0].color.a); // follows the glyph's own alpha
    }

    /// <summary>
    /// Shift is spacing * (k - a * (n - 1)), with a = 0, 0.5 or 1 for left, centre and right.
    /// Centred "abc" at spacing 5 moves by -5, 0 and 5.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.MiddleLeft, new[] { 0f, 5f, 10f })]
    [InlineData(TextAnchor.MiddleCenter, new[] { -5f, 0f, 5f })]
    [InlineData(TextAnchor.LowerRight, new[] { -10f, -5f, 0f })]
    public void SpacingMovesEachCharacterKeepingTheAlignment(TextAnchor align, float[] shift)
    {
        var e = Effect<TextSpacing>("abc\nde");
        e.gameObject.GetComponent<Text>().alignment = align;
        e.Spacing = 5;
        // Five quads for six characters: the line break has none, so "d" is quad 3, at x 60 and
        // stream index 18.
        var vh = Glyphs(5, new Color32(255, 255, 255, 255));
        e.ModifyMesh(vh);
        var s = Stream(vh);
        for (int k = 0; k < 3; k++)
            for (int v = 0; v < 6; v++)
                Assert.Equal(k * 20 + (v is 2 or 3 or 4 ? 10 : 0) + shift[k], s[k * 6 + v].position.X, 3);
        // The second line has two characters: its own anchor.
        float a = align == TextAnchor.MiddleLeft ? 0 : align == TextAnchor.MiddleCenter ? 0.5f : 1f;
        // With n = 2 the centred shift is -2.5, which puts "d" at 57.5; reusing the first line's
        // length would give 55.
        Assert.Equal(60 + 5 * (0 - a), s[18].position.X, 3);
    }

    [Fact]
    public void SpacingWithoutATextSaysSo()
    {
        var go = UiBuild.Node("Bare").Build();
        go.AddComponent<Image>();
        var e = go.AddComponent<TextSpacing>();
        var vh = Glyphs(1, new Color32(255, 255, 255, 255));
        e.ModifyMesh(vh);
        Assert.True(Logged("Missing Text component"));
        Assert.Equal(0f, Stream(vh)[0].position.X);
    }

    /// <summary>
    /// The glyph is mid grey, so the blends differ in red: at the top Multiply keeps 128 while Add
    /// saturates at 255, and at the bottom, where the gradient has no red, Add keeps 128.
    /// </summary>
    [Theory]
    [InlineData(Gradient.Blend.Override, 255, 0)]
    [InlineData(Gradient.Blend.Multiply, 128, 0)]
    [InlineData(Gradient.Blend.Add, 255, 128)]
    public void AGradientColoursFromBottomToTop(Gradient.Blend blend, int topRed, int bottomRed)
    {
        var e = Effect<Gradient>();
        e._gradientType = Gradient.Type.Vertical;
        e._blendMode = blend;
        e._effectGradient = new ColorGradient((0f, new Color(0, 0, 1, 1)), (1f, new Color(1, 0, 0, 1)));
        var vh = Glyphs(1, new Color32(128, 128, 128, 255));
        e.ModifyMesh(vh);
        var bottom = new UIVertex(); vh.PopulateUIVertex(ref bottom, 0);
        var top = new UIVertex(); vh.PopulateUIVertex(ref top, 1);
        Assert.InRange(top.color.r, topRed - 1, topRed + 1);
        Assert.InRange(bottom.color.r, bottomRed - 1, bottomRed + 1);
    }

    [Fact]
    public void PooledListsComeBackEmptyAndAreCounted()
    {
        var pool = new ObjectPool<List<int>>(null, l => l.Clear());
        var a = pool.Get();
        a.Add(3);
        pool.Release(a);
        Assert.Equal(1, pool.countAll);
        Assert.Equal(1, pool.countInactive);
        // The same list is handed out again rather than a second one made, so the 3 added earlier
        // must be gone.
        Assert.Same(a, pool.Get());
        Assert.Empty(a);
        Assert.Equal(1, pool.countActive);
    }
}
