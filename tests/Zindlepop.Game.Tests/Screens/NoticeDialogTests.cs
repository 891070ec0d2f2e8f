/*
 * Steps two pop-up forms through host time and checks what each shows at set moments: the waiting
 * cover with its delayed close button, and the rating prompt with its delayed thanks. Both tests
 * boot into play, open the form through UI_Diplomats and then run frames or seconds before
 * looking.
 */
using SUIFW;
using Zindlepop.Engine;

namespace Zindlepop.Tests.Screens;

public class NoticeDialogTests : ScreenTestBase
{
    [Fact]
    public void TheWaitingCoverOffersItsCloseButtonOnlyAfterFiveSeconds()
    {
        BootAndPlay(Claimed);
        UI_Diplomats._instance.ShowLoadingAD();
        // 4.5 s, then 1 s more: the checks fall half a second either side of the five-second wait.
        Host.RunSeconds(4.5f);
        Assert.False(IsShownNode("BtnRealClose"));
        Host.RunSeconds(1f);
        Assert.True(IsShownNode("BtnRealClose"));
        Click("BtnRealClose");
        Assert.False(Shown(SysDefine.UI_PATH_LOADINGAD));
        // Shown again, it starts its wait afresh.
        UI_Diplomats._instance.ShowLoadingAD();
        Host.RunFrames(2);
        Assert.False(IsShownNode("BtnRealClose"));
    }

    [Fact]
    public void RatingStoresTheEndOfThePromptAndThanksHalfASecondLaterWhileNoThanksKeepsTheStage()
    {
        var opened = new List<string>();
        // The event outlives the test, so the finally block takes this same handler off again.
        Application.UrlOpened += opened.Add;
        try
        {
            // Starting from 1 lets the later 1 prove the stage was kept.
            BootAndPlay(r => { Claimed(r); r._isRateUs = 1; });
            UI_Diplomats._instance.ShowUI(SysDefine.UI_PATH_RATEUS);
            Host.RunFrames(16);
            Click("btn_no");
            Assert.False(Shown(SysDefine.UI_PATH_RATEUS));
            Assert.Equal(1, Saved()._isRateUs);

            UI_Diplomats._instance.ShowUI(SysDefine.UI_PATH_RATEUS);
            Host.RunFrames(16);
            // Four frames keep this well inside the half-second delay, so the thanks can still be
            // checked as absent.
            Click("btn_support", frames: 4);
            Assert.Equal(-1, Saved()._isRateUs);
            Assert.Single(opened);
            Assert.False(Shown(SysDefine.UI_PATH_TIPS));
            Host.RunSeconds(0.6f);
            Assert.True(Shown(SysDefine.UI_PATH_TIPS));
            var tips = (UI_IF_Tips)M.GetUI(SysDefine.UI_PATH_TIPS);
            Assert.Equal((LanguageMgr.GetInstance().ShowText(65), LanguageMgr.GetInstance().ShowText(66)), (tips.textTittle.text, tips.textTips.text));
        }
        finally { Application.UrlOpened -= opened.Add; }
    }
}
