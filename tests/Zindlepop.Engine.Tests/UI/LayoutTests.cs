using System.Numerics;
using Zindlepop.Engine.UI;

namespace Zindlepop.Engine.Tests.UI;

public class LayoutTests : UiTest
{
    [Theory]
    // Portrait at the reference aspect: half scale, the canvas is exactly 1080 x 1920.
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    // A wide window: the height decides, the extra width widens the canvas.
    [InlineData(1280, 720, 0.375f, 3413.33f, 1920f)]
    // A tall narrow window: the width decides, the canvas grows taller.
    [InlineData(540, 1200, 0.5f, 1080f, 2400f)]
    public void Canvas_scales_from_the_reference_resolution_and_keeps_it_all_visible(int w, int h, float scale, float cw, float ch)
    {
        Screen.SetSize(w, h, 96);
        UIFrame.Update();
        Assert.Equal(scale, Canvas.scaleFactor, 3);
        Assert.Equal(cw, Root.rect.width, 1);
        Assert.Equal(ch, Root.rect.height, 1);
        var sr = Root.ScreenRect();
        Assert.Equal(new Rect(0, 0, w, h), new Rect(MathF.Round(sr.x), MathF.Round(sr.y), MathF.Round(sr.width), MathF.Round(sr.height)));
    }

    [Theory]
    // Portrait windows scale as before: the width or the full reference height decides.
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 1920, 1f, 1080f, 1920f)]
    [InlineData(540, 1200, 0.5f, 1080f, 2400f)]
    // Squatter ones give up height down to the minimum, then the height decides.
    [InlineData(660, 960, 0.6111f, 1080f, 1570.9f)]
    [InlineData(720, 960, 0.6667f, 1080f, 1440f)]
    [InlineData(1280, 720, 0.5f, 2560f, 1440f)]
    [InlineData(1600, 900, 0.625f, 2560f, 1440f)]
    [InlineData(3000, 720, 0.5f, 6000f, 1440f)]
    public void With_a_minimum_height_a_wide_window_shows_the_full_width_and_at_least_that_height(int w, int h, float scale, float cw, float ch)
    {
        Canvas.GetComponent<CanvasScaler>().expandMinHeight = 1440;
        Screen.SetSize(w, h, 96);
        UIFrame.Update();
        Assert.Equal(scale, Canvas.scaleFactor, 3);
        Assert.Equal(cw, Root.rect.width, 1);
        Assert.Equal(ch, Root.rect.height, 1);
        // Never more than the old rule's squeeze nor a canvas narrower than the reference.
        Assert.True(Canvas.scaleFactor >= MathF.Min(w / 1080f, h / 1920f) - 1e-4f);
        Assert.True(Root.rect.width >= 1080f - 0.5f && Root.rect.height >= 1440f - 0.5f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 700)]
    public void Anchors_pivots_and_stretch_place_rectangles_on_the_screen(int w, int h)
    {
        Screen.SetSize(w, h, 96);
        UIFrame.Update();
        float s = Canvas.scaleFactor;
        // Stretched with 40-unit margins on every side.
        var panel = Node("Panel", Root, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-80, -80));
        // Top-right corner, pivot at its own top-right, 20 units in.
        var badge = Node("Badge", panel, Vector2.One, Vector2.One, new Vector2(-20, -20), new Vector2(100, 50));
        badge.pivot = Vector2.One;
        // Bottom strip: stretched horizontally, fixed height, pivot at the bottom.
        var bar = Node("Bar", panel, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 120));
        bar.pivot = new Vector2(0.5f, 0);
        UIFrame.Update();

        var pr = panel.ScreenRect();
        Assert.Equal(40 * s, pr.x, 2);
        Assert.Equal(40 * s, pr.y, 2);
        Assert.Equal(w - 80 * s, pr.width, 2);
        Assert.Equal(h - 80 * s, pr.height, 2);

        var br = badge.ScreenRect();
        Assert.Equal(pr.xMax - 20 * s, br.xMax, 2);
        Assert.Equal(pr.yMax - 20 * s, br.yMax, 2);
        Assert.Equal(100 * s, br.width, 2);

        var bb = bar.ScreenRect();
        Assert.Equal(pr.x, bb.x, 2);
        Assert.Equal(pr.width, bb.width, 2);
        Assert.Equal(pr.y, bb.y, 2);
        Assert.Equal(120 * s, bb.height, 2);

        // offsetMin/offsetMax read back the stretch margins.
        Assert.Equal(new Vector2(40, 40), panel.offsetMin);
        Assert.Equal(new Vector2(-40, -40), panel.offsetMax);
        // The local position follows the anchors when the parent is resized.
        panel.sizeDelta = new Vector2(-280, -80);
        Assert.Equal(pr.xMax - 100 * s - 20 * s, badge.ScreenRect().xMax, 2);
    }

    [Fact]
    public void Offsets_and_local_position_stay_consistent_with_the_anchored_position()
    {
        var a = Node("A", Root, new Vector2(0.2f, 0.3f), new Vector2(0.6f, 0.5f), new Vector2(10, 20), new Vector2(30, 40));
        a.pivot = new Vector2(0.25f, 0.75f);
        a.offsetMin = new Vector2(5, 6);
        a.offsetMax = new Vector2(-7, 8);
        Assert.Equal(new Vector2(5, 6), a.offsetMin);
        Assert.Equal(new Vector2(-7, 8), a.offsetMax);
        var lp = a.localPosition;
        a.localPosition = lp + new Vector3(3, 4, 0);
        Assert.Equal(new Vector2(5 + 3, 6 + 4), a.offsetMin);
    }

    [Fact]
    public void Vertical_layout_with_a_size_fitter_stacks_children_from_the_top()
    {
        var content = Node("Content", Root, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0));
        content.pivot = new Vector2(0.5f, 1);
        var vl = With<VerticalLayoutGroup>(content);
        vl.padding = new RectOffset(10, 10, 20, 30);
        vl.spacing = 15;
        vl.childControlWidth = true;
        vl.childForceExpandHeight = false;
        With<ContentSizeFitter>(content).verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var items = new List<RectTransform>();
        for (int i = 0; i < 3; i++) items.Add(Centered("Item" + i, content, Vector2.Zero, new Vector2(50, 100 + i * 10)));
        UIFrame.Update();

        Assert.Equal(20 + 100 + 15 + 110 + 15 + 120 + 30, content.rect.height, 2);
        float top = content.ScreenRect().yMax, s = Canvas.scaleFactor;
        Assert.Equal(top - 20 * s, items[0].ScreenRect().yMax, 2);
        Assert.Equal(top - (20 + 100 + 15) * s, items[1].ScreenRect().yMax, 2);
        // Widths are driven: the content's width less the padding.
        Assert.Equal(content.rect.width - 20, items[2].rect.width, 2);
        Assert.Equal(120, items[2].rect.height, 2);

        items[1].gameObject.SetActive(false);
        UIFrame.Update();
        Assert.Equal(20 + 100 + 15 + 120 + 30, content.rect.height, 2);
    }

    [Fact]
    public void Shrink_to_fit_keeps_a_too_tall_panel_inside_its_parent_about_its_pivot()
    {
        // The canvas is 1080 x 1920 (540 x 960 window); a room 1000 x 1000 in its middle.
        var room = Centered("Room", Root, Vector2.Zero, new Vector2(1000, 1000));
        var centred = Centered("Dialog", room, Vector2.Zero, new Vector2(800, 1400));
        With<ShrinkToFit>(centred).padding = new RectOffset(0, 0, 50, 50);
        // Standing on the room's bottom, 300 up, a 100-unit bar over it: only the space above limits it.
        var standing = Node("Panel", room, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(600, 900));
        standing.pivot = new Vector2(0.5f, 0);
        With<ShrinkToFit>(standing).padding = new RectOffset(0, 0, 100, 0);
        var small = Centered("Small", room, Vector2.Zero, new Vector2(200, 200));
        With<ShrinkToFit>(small);
        UIFrame.Update();

        Assert.Equal(900f / 1400f, centred.localScale.X, 3);
        Assert.Equal(centred.localScale.X, centred.localScale.Y, 5);
        Assert.Equal(600f / 900f, standing.localScale.Y, 3);
        Assert.Equal(Vector3.One, small.localScale);
        float s = Canvas.scaleFactor;
        var r = room.ScreenRect();
        var d = centred.ScreenRect();
        Assert.Equal(r.yMax - 50 * s, d.yMax, 1);
        Assert.Equal(r.yMin + 50 * s, d.yMin, 1);
        var p = standing.ScreenRect();
        Assert.Equal(r.yMin + 300 * s, p.yMin, 1);
        Assert.Equal(r.yMax - 100 * s, p.yMax, 1);

        // A scale set by someone else (a pop-in animation's frame) is kept under the fit, frame after frame.
        centred.localScale = new Vector3(0.5f, 0.5f, 1);
        UIFrame.Update();
        UIFrame.Update();
        Assert.Equal(0.5f * 900f / 1400f, centred.localScale.X, 3);

        // More room: back to its own size.
        room.sizeDelta = new Vector2(1000, 1900);
        centred.localScale = Vector3.One;
        UIFrame.Update();
        Assert.Equal(Vector3.One, centred.localScale);
    }

    [Fact]
    public void Grid_fills_rows_and_centres_them()
    {
        var grid = Centered("Grid", Root, Vector2.Zero, new Vector2(700, 700));
        var g = With<GridLayoutGroup>(grid);
        g.cellSize = new Vector2(200, 100);
        g.spacing = new Vector2(10, 20);
        g.childAlignment = TextAnchor.UpperCenter;
        var cells = Enumerable.Range(0, 5).Select(i => Centered("C" + i, grid, Vector2.Zero, Vector2.One)).ToList();
        UIFrame.Update();
        // Three columns fit 700 units: 3*200 + 2*10 = 620, centred with 40 units on each side.
        float left = grid.rect.xMin;
        Assert.Equal(left + 40, cells[0].localPosition.X - 100, 2);
        Assert.Equal(cells[0].localPosition.Y - 120, cells[3].localPosition.Y, 2);
        Assert.Equal(cells[0].localPosition.X, cells[3].localPosition.X, 2);
        Assert.Equal(new Vector2(200, 100), cells[4].rect.size);
    }
}
