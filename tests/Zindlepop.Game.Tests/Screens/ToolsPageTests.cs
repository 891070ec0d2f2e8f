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
        for (int i = 0; i < bgs.Count; i++)
            Assert.Equal(bgs[i]._lockedType == EUnlockType.UDUnlock, page._myBackGrounds.GetChild(i).Find("Locked").gameObject.activeSelf);
        Assert.True(page._myColors.GetChild(0).Find("ImageRandom").gameObject.activeSelf);
        Assert.False(page._myColors.GetChild(1).Find("ImageRandom").gameObject.activeSelf);
        Assert.Equal(new Color(210f / 255, 210f / 255, 210f / 255, 1), page._myDecals.GetChild(1).gameObject.GetComponent<Image>().color);

        // A free item does nothing; an ad-locked one opens the dialog with its index.
        int free = bm._decalInfoList.FindIndex(d => d._lockedType == EUnlockType.DefaultUnlock);
        int locked = bm._decalInfoList.FindIndex(d => d._lockedType == EUnlockType.UDUnlock);
        EventTriggerListener.Get(page._myDecals.GetChild(free).gameObject).onClick(page._myDecals.GetChild(free).gameObject);
        Host.RunFrames(2);
        Assert.False(Shown(SysDefine.UI_PATH_ADLOCK));
        EventTriggerListener.Get(page._myDecals.GetChild(locked).gameObject).onClick(page._myDecals.GetChild(locked).gameObject);
        Host.RunFrames(2);
        var dialog = (UI_IF_ADLock)M.GetUI(SysDefine.UI_PATH_ADLOCK);
        Assert.True(dialog.IsShow());
        Assert.Equal((PX_ConstData.AD_UnlockPrinting, locked), (dialog._adName, dialog._dataIndex));
    }
}
