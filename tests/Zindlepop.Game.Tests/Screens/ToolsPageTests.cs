/*
 * Runs the tools page inside a booted game and checks what a player would see on it. The first
 * test builds its own page on the normal UI layer and compares its rows with the brush and
 * background tables; the second measures the home form's page at a tall and a wide window. Both
 * boot first, since the tables and layers belong to the running game, then call Refresh and run
 * frames before reading any row or position.
 */
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace Zindlepop.Tests.Screens;

public class ToolsPageTests : ScreenTestBase
{
    [Fact]
    public void TheToolsPageListsEveryToolWithItsLockAndOpensTheUnlockDialogForAdLocksOnly()
    {
        BootToGameMain();
        var layer = NodeHelper.FindTheChildNode(UIUtils.GetUGUIRoot(), SysDefine.SYS_NORMAL_NODE);
        var go = PlayScreensContent.OnUiLayer(UI_NP_ToolsPage.Template().Build(layer));
        var page = go.GetComponent<UI_NP_ToolsPage>();
        page.Refresh();
        Host.RunFrames(2);

        var bm = PX_BrushManager._instance;
        var bgs = PX_Scene_Color._instance._colorList;
        Assert.Equal(bm._paintBallInfoList.Count, page._myColors.childCount);
        Assert.Equal(bm._decalInfoList.Count, page._myDecals.childCount);
        Assert.Equal(bgs.Count, page._myBackGrounds.childCount);
        Assert.False(page._myBalls.activeSelf);
        // Compares row i with table entry i, so the rows have to stay in table order for the lock
        // marks to match.
        for (int i = 0; i < bgs.Count; i++)
            Assert.Equal(bgs[i]._lockedType == EUnlockType.UDUnlock, page._myBackGrounds.GetChild(i).Find("Locked").gameObject.activeSelf);
        Assert.True(page._myColors.GetChild(0).Find("ImageRandom").gameObject.activeSelf);
        Assert.False(page._myColors.GetChild(1).Find("ImageRandom").gameObject.activeSelf);
        Assert.Equal(new Color(210f / 255, 210f / 255, 210f / 255, 1), page._myDecals.GetChild(1).gameObject.GetComponent<Image>().color);

        // A free item does nothing; an ad-locked one opens the dialog with its index.
        int free = bm._decalInfoList.FindIndex(d => d._lockedType == EUnlockType.DefaultUnlock);
        int locked = bm._decalInfoList.FindIndex(d => d._lockedType == EUnlockType.UDUnlock);
        // Calls the row's click handler directly with the row itself as argument, so no pointer
        // position or hit test is involved.
        EventTriggerListener.Get(page._myDecals.GetChild(free).gameObject).onClick(page._myDecals.GetChild(free).gameObject);
        Host.RunFrames(2);
        Assert.False(Shown(SysDefine.UI_PATH_ADLOCK));
        EventTriggerListener.Get(page._myDecals.GetChild(locked).gameObject).onClick(page._myDecals.GetChild(locked).gameObject);
        Host.RunFrames(2);
        var dialog = (UI_IF_ADLock)M.GetUI(SysDefine.UI_PATH_ADLOCK);
        Assert.True(dialog.IsShow());
        // The dialog carries both the ad place and the row's index; a wrong index would unlock a
        // different decal.
        Assert.Equal((PX_ConstData.AD_UnlockPrinting, locked), (dialog._adName, dialog._dataIndex));
    }

    // The lists sit in the middle of the window, portrait or wide (on a wide one they once hugged the left edge).
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheToolsPageListsAreCentredInTheWindow(int w, int h)
    {
        Runtime.Reset();
        // The size is set after the reset and before the boot, so the home form is laid out for
        // this window from the start.
        Screen.SetSize(w, h, 96f);
        BootToGameMain();
        // The home form's own tools page; its left and right are the window's, wherever the pager has it.
        var page = Node("ToolsPage").GetComponent<UI_NP_ToolsPage>();
        page.Refresh();
        Host.RunFrames(10);
        UIFrame.EnsureUpdated();
        var p = new System.Numerics.Vector3[4];
        ((RectTransform)page.transform).GetWorldCorners(p);
        foreach (var list in new[] { page._myColors, page._myDecals, page._myBackGrounds })
        {
            var c = new System.Numerics.Vector3[4];
            // Hidden rows are skipped, because only active ones show where the grid really begins
            // and ends.
            var shown = Enumerable.Range(0, list.childCount).Select(list.GetChild).Where(t => t.gameObject.activeSelf).ToList();
            ((RectTransform)shown[0]).GetWorldCorners(c);
            float left = c[0].X - p[0].X;
            // The last cell of the first row gives the right edge: with 4 columns that is
            // shown[3]. The list must show at least one full row, or the index runs out of range.
            int columns = list.GetComponent<GridLayoutGroup>().constraintCount;
            ((RectTransform)shown[columns - 1]).GetWorldCorners(c);
            float right = p[2].X - c[2].X;
            // The margins may differ by less than 2% of the width: 10.8 px at 540, 25.6 px at
            // 1280. The page must also span the window to within a pixel, otherwise equal margins
            // would prove nothing about centring.
            Assert.True(left > 0 && right > 0 && System.Math.Abs(p[2].X - p[0].X - w) < 1 && System.Math.Abs(left - right) < w * 0.02f, $"{list.name} at {w}x{h} ({Screen.width}x{Screen.height}): {left} px left, {right} px right");
        }
    }
}
