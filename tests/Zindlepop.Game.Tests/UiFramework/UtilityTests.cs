/*
 * Exercises the UI helpers: child lookup and attachment, form naming, clock text, message delivery
 * and the frame-driven mover. The node tests build small object trees with N and compare the
 * returned transforms by identity. The message test works on static listener lists, so it removes
 * or clears what it added before it ends. The mover test alone depends on time and steps it
 * through Host one frame at a time.
 */
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.UiFramework;

public class UtilityTests : GameTestBase
{
    /// <summary>
    /// A null parent leaves the new object as a root, which lets one helper build both trees and
    /// lone nodes.
    /// </summary>
    static GameObject N(string name, Transform parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    [Fact]
    public void ChildSearchPrefersADirectChildThenSearchesTheFirstSubtreeWhole()
    {
        var root = N("Root");
        var a = N("A", root.transform);
        // This X lies three levels below Root and the one under B lies two levels below, so a
        // level-by-level search would return bX and fail the first assert.
        var aDeep = N("X", N("Inner", a.transform).transform);
        var b = N("B", root.transform);
        var bX = N("X", b.transform);
        // The first child's subtree is searched whole before the second child.
        Assert.Same(aDeep.transform, NodeHelper.FindTheChildNode(root, "X"));
        // Added after A and B, so sibling order alone would still find aDeep; the match shows that
        // direct children are checked before any subtree.
        var direct = N("X", root.transform);
        Assert.Same(direct.transform, NodeHelper.FindTheChildNode(root, "X"));
        // Paths, and inactive nodes.
        Assert.Same(bX.transform, NodeHelper.FindTheChildNode(root, "B/X"));
        Assert.Same(bX.transform, NodeHelper.FindTheChildNode(a.transform.parent.gameObject, "B/X"));
        b.SetActive(false);
        Assert.Same(bX.transform, NodeHelper.FindTheChildNode(root, "B/X"));
        Assert.Null(NodeHelper.FindTheChildNode(root, "Nope"));
    }

    [Fact]
    public void AComponentOfAMissingNodeIsLoggedAndNull()
    {
        var root = N("Panel");
        Assert.Null(NodeHelper.GetTheChildNodeComponetScripts<Camera>(root, "Lens"));
        // The spacing is part of the expected text: three spaces after the node name and four
        // before "parent".
        Assert.True(Logged("Lens   is not found    parent :Panel"));
    }

    [Fact]
    public void AttachedChildrenGetAZeroPlacement()
    {
        // Parent and child start at different places, so keeping the world position would leave a
        // local position of (-4, -3, -2) instead of zero.
        var p = N("P"); p.transform.position = new System.Numerics.Vector3(5, 5, 5);
        var c = N("C"); c.transform.position = new System.Numerics.Vector3(1, 2, 3); c.transform.localScale = new(2, 2, 2);
        NodeHelper.AddChildNodeToParentNode(p.transform, c.transform);
        Assert.Equal(System.Numerics.Vector3.Zero, c.transform.localPosition);
        Assert.Equal(System.Numerics.Vector3.One, c.transform.localScale);
        Assert.Same(p.transform, c.transform.parent);
    }

    /// <summary>
    /// The name is cut after the last underscore; Lonely has none and is returned whole.
    /// </summary>
    class UI_IF_MainPage1 : UI_IF_Probe { }
    class Lonely : UI_IF_Probe { }

    [Fact]
    public void AFormsNameIsTheLastPartOfItsClassName()
    {
        Assert.Equal("MainPage1", NodeHelper.GetUIName(new GameObject("x").AddComponent<UI_IF_MainPage1>()));
        Assert.Equal("Lonely", NodeHelper.GetUIName(new GameObject("y").AddComponent<Lonely>()));
    }

    /// <summary>
    /// The hours part appears from 3600 on: 3599 is 59 * 60 + 59 and still has two parts.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(86399, "23:59:59")]
    public void SecondsAreShownAsClockText(int seconds, string text) => Assert.Equal(text, UIUtils.GetSecondString(seconds));

    [Fact]
    public void MessagesReachTheirTypesHandlersOnly()
    {
        var got = new List<string>();
        DelMessageDelivery h1 = kv => got.Add("1:" + kv.Key + "=" + kv.Values);
        DelMessageDelivery h2 = kv => got.Add("2:" + kv.Key);
        MessageCenter.AddMsgListener("shop", h1);
        MessageCenter.AddMsgListener("shop", h2);
        MessageCenter.AddMsgListener("other", h2);
        MessageCenter.SendMessage("shop", new KeyValuesUpdate("gems", 5));
        // Sending to a type without listeners, like removing from an unknown one below, must pass
        // without an exception.
        MessageCenter.SendMessage("never", new KeyValuesUpdate("x", null));
        MessageCenter.RemoveMsgListener("shop", h1);
        MessageCenter.RemoveMsgListener("unknown", h1);
        MessageCenter.SendMessage("shop", new KeyValuesUpdate("again", null));
        MessageCenter.RemoveMsgListener("shop", h2);
        MessageCenter.SendMessage("shop", new KeyValuesUpdate("empty list", null));
        MessageCenter.ClearALLMsgListener();
        // h2 is still registered for "other" here, so a failed clear would add "2:cleared" to the
        // list.
        MessageCenter.SendMessage("other", new KeyValuesUpdate("cleared", null));
        Assert.Equal(new[] { "1:gems=5", "2:gems", "2:again" }, got);
    }

    [Fact]
    public void TheEasedMoverGoesTenPercentAFrameAndHidesAtTheEnd()
    {
        var go = new GameObject("Coin");
        var mover = go.AddComponent<ItemMove>();
        mover.MoveTo2(new System.Numerics.Vector3(100, 0, 0), 0.1f, true);
        Assert.Equal(10f, go.transform.position.X, 3); // the first step runs at once
        Host.RunFrame();
        // Each step covers a tenth of what is left: 0 + 10 = 10, then 10 + 90 / 10 = 19. The
        // target is therefore approached but not reached, and the mover hides the object short of
        // 100.
        Assert.Equal(19f, go.transform.position.X, 3);
        Host.RunFrames(5);
        Assert.False(go.activeSelf);
        Assert.True(go.transform.position.X < 100f);

        var go2 = new GameObject("Linear");
        go2.AddComponent<ItemMove>().MoveTo(new System.Numerics.Vector3(0, 40, 0), 0.1f, false);
        Host.RunFrames(6);
        Assert.Equal(40f, go2.transform.position.Y, 3);
        Assert.True(go2.activeSelf);
    }
}
