/*
 * Checks a vertical ScrollRect over a long list: its normalized position, dragging with inertia,
 * elastic and clamped ends, the wheel, and clicks on items. Each test calls BuildList first, which
 * fills the shared _scroll, _view and _content fields and runs a frame so that layout has sized
 * the content. Results are read from _content.anchoredPosition.Y, which is 0 at the top of the
 * list and grows as the list scrolls down.
 */
using System.Numerics;
using Zindlepop.Engine.UI;

namespace Zindlepop.Engine.Tests.UI;

public class ScrollTests : UiTest
{
    ScrollRect _scroll;
    RectTransform _view, _content;

    /// <summary>A 600 x 800 view over a 30-item column (120 units each: 3600 units).</summary>
    void BuildList(ScrollRect.MovementType movement = ScrollRect.MovementType.Elastic)
    {
        _view = Centered("Scroll", Root, Vector2.Zero, new Vector2(600, 800));
        With<Image>(_view);
        With<RectMask2D>(_view);
        _scroll = With<ScrollRect>(_view);
        // Anchored along the view's top edge and, with the pivot below, hung from its own top
        // centre. The content therefore grows downwards, and a Y of 0 means that the two tops
        // meet.
        _content = Node("Content", _view, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        _content.pivot = new Vector2(0.5f, 1);
        var vl = With<VerticalLayoutGroup>(_content);
        vl.childControlWidth = true;
        vl.childForceExpandHeight = false;
        // The content takes its height from the layout group's preferred height, so the scroll
        // range follows the number of items.
        With<ContentSizeFitter>(_content).verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 30; i++) With<Image>(Centered("Item" + i, _content, Vector2.Zero, new Vector2(100, 120)));
        _scroll.content = _content;
        _scroll.horizontal = false;
        _scroll.movementType = movement;
        Host.RunFrames(1);
    }

    [Fact]
    public void Normalized_position_runs_from_top_1_to_bottom_0()
    {
        BuildList();
        Assert.Equal(3600, _content.rect.height, 1);
        Assert.Equal(1f, _scroll.verticalNormalizedPosition, 3);
        _scroll.verticalNormalizedPosition = 0;
        // The scroll range is content minus view, 3600 - 800 = 2800 units: position 0 gives 2800
        // and 0.5 gives 1400.
        Assert.Equal(3600 - 800, _content.anchoredPosition.Y, 1);
        _scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(1400, _content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void A_drag_moves_the_content_and_inertia_carries_it_on()
    {
        BuildList();
        float s = Canvas.scaleFactor;
        var c = CentreOf(_view);
        // An upward drag of 300 units in six frames. The bound of 250 leaves room for movement
        // lost before the drag begins.
        Drag(c - new Vector2(0, 150 * s), c + new Vector2(0, 150 * s), 6);
        float afterDrag = _content.anchoredPosition.Y;
        Assert.True(afterDrag > 250, $"content moved {afterDrag}");
        Host.RunFrames(10);
        Assert.True(_content.anchoredPosition.Y > afterDrag + 20, "inertia keeps it moving");
        Host.RunFrames(200);
        // The velocity must reach exactly zero rather than shrink for ever, so a list left alone
        // comes to rest.
        Assert.Equal(Vector2.Zero, _scroll.velocity);
    }

    [Fact]
    public void Dragging_past_the_top_springs_back_with_elastic_and_stops_with_clamped()
    {
        BuildList();
        float s = Canvas.scaleFactor;
        var c = CentreOf(_view);
        // Pulls the list down by 300 units while it is already at its top. Following the pointer
        // fully would give a Y of -300, so a value between -300 and -10 shows that the pull was
        // damped.
        Drag(c + new Vector2(0, 100 * s), c - new Vector2(0, 200 * s), 4);
        Assert.True(_content.anchoredPosition.Y < -10, "pulled below the top");
        Assert.True(_content.anchoredPosition.Y > -300, "resisted (rubber band)");
        Host.RunFrames(60);
        Assert.Equal(0, _content.anchoredPosition.Y, 0);
    }

    [Fact]
    public void Clamped_lists_stop_at_their_ends()
    {
        BuildList(ScrollRect.MovementType.Clamped);
        float s = Canvas.scaleFactor;
        var c = CentreOf(_view);
        Drag(c + new Vector2(0, 100 * s), c - new Vector2(0, 200 * s), 4);
        // The same pull as in the elastic test, but no extra frames are run: a clamped list must
        // not have left its end at all.
        Assert.Equal(0, _content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void The_wheel_scrolls_and_a_press_on_an_item_still_clicks_when_not_dragged()
    {
        BuildList();
        // A wheel delta of -1 scrolls down, which raises the content by one WheelStep.
        ScriptedInput.QueueScroll(CentreOf(_view), new Vector2(0, -1));
        Host.RunFrames(2);
        Assert.Equal(ScrollRect.WheelStep, _content.anchoredPosition.Y, 1);
        var item = _content.GetChild(3).gameObject;
        var b = item.AddComponent<Button>();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        Host.RunFrames(1);
        var at = CentreOf((RectTransform)item.transform);
        // Checks first that the item is what the pointer hits, so a layout or clipping error is
        // reported with its rectangles instead of as a missing click.
        Assert.True(ReferenceEquals(item, EventSystem.current.RaycastTop(at)), $"{((RectTransform)item.transform).ScreenRect()} view {_view.ScreenRect()} items {string.Join(";", UIFrame.items.Select(i => i.graphic?.name + i.clip))}");
        Click(at);
        Assert.Equal(1, clicks);
        // A drag starting on the item scrolls the list instead of clicking.
        var c = CentreOf((RectTransform)item.transform);
        Drag(c, c + new Vector2(0, 120), 4);
        Assert.Equal(1, clicks);
    }
}
