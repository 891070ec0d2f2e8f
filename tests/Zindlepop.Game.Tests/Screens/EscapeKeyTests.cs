/*
 * Drives the real screens with the Escape key and checks that one press closes just the topmost
 * form. The test stores a record, boots to the home form and opens the model page with the
 * background picker over it, then undoes that in two presses.
 */
using SUIFW;
using Zindlepop.Engine;

namespace Zindlepop.Tests.Screens;

/// <summary>Esc backs out one step at a time: the pop-up first, then the screen under it.</summary>
public class EscapeKeyTests : ScreenTestBase
{
    /// <summary>
    /// The empty frame after the key frame releases the key, so a second call counts as a new
    /// press.
    /// </summary>
    void Escape()
    {
        var down = new InputFrame();
        down.keys.Add(KeyCode.Escape);
        Host.QueueInput(down);
        Host.QueueInput(new InputFrame());
        Host.RunFrames(20);
    }

    [Fact]
    public void On_the_model_page_esc_closes_the_background_picker_then_the_page()
    {
        // With both guide steps at -1 and the bonus claimed, neither the guide nor the bonus
        // dialog stands in the way of the clicks.
        var rec = new ArchivedData_Character { _guideInfo = new SNewbieGuideInfo { _guideStart = -1, _guidePaint = -1 } };
        Claimed(rec);
        Store(rec);
        BootToGameMain();
        Assert.True(Host.RunUntil(() => Shown(SysDefine.UI_PATH_MAINPAGE1), 100), "the home form is not shown");
        Host.RunFrames(3);
        Click("Item0", 40);
        Assert.True(Shown(SysDefine.UI_PATH_UPLOADMODEL));
        Click("BtnSelectBG", 30);
        Assert.True(Shown(SysDefine.UI_PATH_SELECTBG));

        Escape();
        Assert.False(Shown(SysDefine.UI_PATH_SELECTBG));
        Assert.True(Shown(SysDefine.UI_PATH_UPLOADMODEL), "one press closed more than the picker");

        Escape();
        Assert.True(Host.RunUntil(() => !Shown(SysDefine.UI_PATH_UPLOADMODEL) && Shown(SysDefine.UI_PATH_MAINPAGE1), 200), "the second press did not go back home");
    }
}
