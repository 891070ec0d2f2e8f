/*
 * Checks how a vertical list nested in a horizontal pager shares drags with it, and how a label
 * fitted to its text resizes its parent. The page tests build one canvas with the list inside the
 * owner page, feed pointer positions through the scripted input, and read where each content came
 * to rest. The owner page logs the drag events handed to it, which shows whether the pager or the
 * list took a gesture. The tree, the pager reference and the sub-page's set-up must be in place
 * before the first drag.
 */
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using Zindlepop.Tests.Core;
using static SUIFW.UiBuild;

namespace Zindlepop.Tests.UiFramework;

/// <summary>The page that owns a sub-page: horizontal drags go to its pager.</summary>
public class OwnerPage : MonoBehaviour, IScrollPage
{
    /// <summary>
    /// Set once the tree is built; the forwarding methods dereference it, so a drag handed over
    /// before that would throw.
    /// </summary>
    public ScrollRect pager;
    public readonly List<string> calls = new();
    public void OnPageParentOnBeginDrag(PointerEventData e) { calls.Add("begin"); pager.OnBeginDrag(e); }
    public void OnPageParentOnDrag(PointerEventData e) { calls.Add("drag"); pager.OnDrag(e); }
    public void OnPageParentOnEndDrag(PointerEventData e) { calls.Add("end"); pager.OnEndDrag(e); }
}

public class ListSubPage : BaseScrollPage
{
    /// <summary>
    /// A set-up that ran its hooks again would show here as 2 instead of 1.
    /// </summary>
    public int inits, languages;
    public override void Init() => inits++;
    public override void RefreshLanguage() => languages++;
    public override void Refresh() { }
    public override void onUpdate() { }
}

public class PageTests : GameTestBase
{
    readonly RectTransform _pagerContent, _listContent;
    readonly OwnerPage _owner;
    readonly ListSubPage _sub;

    public PageTests()
    {
        // The 1080 x 1920 reference on a 540 x 960 screen scales by one half, so one pixel of drag
        // is two canvas units.
        var canvas = Node("TestCanvas",
            With<Canvas>(), With<CanvasScaler>(s => { s.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize; s.referenceResolution = new Vector2(1080, 1920); }),
            Node("Pager", Stretch, Flat(new Color(1, 1, 1, 1), raycast: true), With<RectMask2D>(),
                Node("Content", new UiLayout { anchorMin = new(0, 0), anchorMax = new(0, 1), pivot = new(0, 0.5f), sizeDelta = new(2160, 0) },
                    Node("Page", new UiLayout { anchorMin = new(0, 0), anchorMax = new(0, 1), pivot = new(0, 0.5f), sizeDelta = new(1080, 0) }, With<OwnerPage>(),
                        Node("Sub", Stretch, With<ListSubPage>(),
                            Node("List", Stretch, Flat(new Color(1, 1, 1, 1), raycast: true), With<RectMask2D>(),
                                Node("Content", TopBand(4000),
                                    Node("Item", TopBand(300, -100), Flat(Color.white, raycast: true), With<ScrollItemHelper>())),
                                Then(g =>
                                {
                                    // Added after the child nodes, since the content is looked up
                                    // by name. Without inertia the content stops at release, so
                                    // the asserts measure the drag alone.
                                    var s = g.AddComponent<ScrollRect>();
                                    s.horizontal = false;
                                    s.content = (RectTransform)g.transform.Find("Content");
                                    s.inertia = false;
                                }))))),
                Then(g =>
                {
                    var s = g.AddComponent<ScrollRect>();
                    s.vertical = false;
                    s.content = (RectTransform)g.transform.Find("Content");
                    s.inertia = false;
                }))).Build();
        _pagerContent = (RectTransform)canvas.transform.Find("Pager/Content");
        _listContent = (RectTransform)canvas.transform.Find("Pager/Content/Page/Sub/List/Content");
        _owner = canvas.GetComponentInChildren<OwnerPage>();
        _owner.pager = canvas.transform.Find("Pager").gameObject.GetComponent<ScrollRect>();
        _sub = canvas.GetComponentInChildren<ListSubPage>();
        _sub.Init(_owner);
        _sub.Init(_owner);
        Host.RunFrames(2);
        // Runs before every test, as xUnit builds a new instance for each: a press that missed the
        // item would make the drag results meaningless.
        Assert.Equal("Item", EventSystem.current.RaycastTop(Start)?.name);
    }

    /// <summary>
    /// Measured from the top this is (960 - 830) * 2 = 260 canvas units, inside the item's band
    /// from 100 to 400.
    /// </summary>
    static readonly Vector2 Start = new(270, 830); // over the list item (screen pixels, 540 x 960)

    /// <summary>
    /// Steps are relative and add up: (0,20), (0,40), (0,40) press at y 830, hold at 850, 890 and
    /// 930, then release at 930. The frame count is read after queueing, so it covers the whole
    /// gesture plus one frame.
    /// </summary>
    void Drag(params Vector2[] path)
    {
        ScriptedInput.QueuePointer(Start, true);
        var p = Start;
        foreach (var step in path) { p += step; ScriptedInput.QueuePointer(p, true); }
        ScriptedInput.QueuePointer(p, false);
        Host.RunFrames(ScriptedInput.pendingFrames + 1);
    }

    [Fact]
    public void ASubPageIsInitialisedOnceWithItsOwnList()
    {
        Assert.Equal(1, _sub.inits);
        Assert.True(_sub.IsInit);
        Assert.Same(_sub.transform.Find("List").gameObject.GetComponent<ScrollRect>(), _sub._selfScroll);
        Assert.Equal(1, _sub.languages);
    }

    [Fact]
    public void AVerticalDragOnAListItemScrollsTheInnerList()
    {
        Drag(new(0, 20), new(0, 40), new(0, 40));
        Assert.True(_listContent.anchoredPosition.Y > 100);
        Assert.Equal(0f, _pagerContent.anchoredPosition.X);
        Assert.Empty(_owner.calls);
    }

    /// <summary>
    /// A tie between the axes goes to the list: 75 pixels each way could move either content, yet
    /// the pager stays at 0.
    /// </summary>
    [Fact]
    public void ADiagonalDragWithEqualMovementScrollsTheInnerList()
    {
        Drag(new(15, 15), new(30, 30), new(30, 30));
        Assert.True(_listContent.anchoredPosition.Y > 50);
        Assert.Equal(0f, _pagerContent.anchoredPosition.X);
    }

    [Fact]
    public void ADragThatBeginsSidewaysStaysWithThePagerThoughItTurns()
    {
        // 60 pixels left come first, up to 120 units for the pager. The 160 pixels upward that
        // follow must not reach the list, because the first movement settles the owner.
        Drag(new(-20, 0), new(-40, 0), new(0, 80), new(0, 80));
        Assert.True(_pagerContent.anchoredPosition.X < -50);
        Assert.Equal(0f, _listContent.anchoredPosition.Y, 3);
        Assert.Equal("begin", _owner.calls[0]);
        Assert.Equal("end", _owner.calls[^1]);
        Assert.DoesNotContain(_owner.calls.Skip(1).SkipLast(1), c => c != "drag");
    }
}

public class AutoTextHeightTests : GameTestBase
{
    [Fact]
    public void ATextThatGrowsByALineMakesItsParentGrowAsMuchOnTheNextFrame()
    {
        var root = Node("Canvas", With<Canvas>(),
            Node("Bubble", Box(600, 100),
                Node("Label", TopBand(50), Txt("One line", 40, Color.black, TextAnchor.UpperLeft, wrap: true), With<UGUI_AutoTextHeight>()))).Build();
        var label = (RectTransform)root.transform.Find("Bubble/Label");
        var bubble = (RectTransform)root.transform.Find("Bubble");
        var text = label.gameObject.GetComponent<Text>();
        Host.RunFrame();
        float one = label.rect.height;
        Assert.Equal(text.preferredHeight, one, 2);
        // The parent is held 10 units taller than the label, whatever height it was built with.
        Assert.Equal(one + 10f, bubble.rect.height, 2);
        text.text = "One line\nand another";
        Host.RunFrame();
        float grown = label.rect.height - one;
        // Rules out a label that never grew, for which the comparison below would hold as 0 = 0.
        Assert.True(grown > 20f);
        Assert.Equal(grown, bubble.rect.height - (one + 10f), 2);
    }
}
