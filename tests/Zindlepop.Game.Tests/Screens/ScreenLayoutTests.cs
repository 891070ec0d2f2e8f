using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace Zindlepop.Tests.Screens;

/// <summary>Where the screens' pieces land in portrait and wide windows: inside the window, clear of each other.</summary>
public class ScreenLayoutTests : ScreenTestBase
{
    /// <summary>Boots at that window size to the plain home screen (guide done, bonus claimed).</summary>
    void BootHome(int w, int h)
    {
        Screen.SetSize(w, h, 96f);
        var rec = new ArchivedData_Character { _guideInfo = new SNewbieGuideInfo { _guideStart = -1, _guidePaint = -1 } };
        Claimed(rec);
        var store = new PX_FileReadWirte();
        store.Init(PX_CoreData.CharacterDataFile);
        store.Wirte(rec);
        BootToGameMain();
        Assert.True(Host.RunUntil(() => Shown(SysDefine.UI_PATH_MAINPAGE1), 100), "the home form is not shown");
        Host.RunFrames(3);
    }

    Rect Box(string path)
    {
        UIFrame.EnsureUpdated();
        return ((RectTransform)Node(path).transform).ScreenRect();
    }

    static void Inside(Rect r, string what)
    {
        const float slack = 0.5f;
        Assert.True(r.xMin >= -slack && r.yMin >= -slack && r.xMax <= Screen.width + slack && r.yMax <= Screen.height + slack,
            $"{what} {r} leaves the {Screen.width}x{Screen.height} window");
    }

    static void Apart(Rect a, string what, Rect b, string other) =>
        Assert.False(a.Overlaps(b), $"{what} {a} overlaps {other} {b} in the {Screen.width}x{Screen.height} window");

    // A player past the guide who has not yet opened the backgrounds gets a bubble over that button,
    // while the page also says how much to paint before sharing: both must be readable.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    public void The_model_page_guide_bubble_points_at_its_button_clear_of_the_tip_and_the_title(int w, int h)
    {
        BootHome(w, h);
        Click("Item0", 40);
        Assert.True(Shown(SysDefine.UI_PATH_UPLOADMODEL));
        Assert.Equal(LanguageMgr.GetInstance().ShowText(203), TextOf("TextTips/Label"));

        var bubble = Box("ImageGuideTips");
        var tip = Box("TextTips");
        var title = Box("Tittle");
        var button = Box("BtnSelectBG");
        foreach (var (r, name) in new[] { (bubble, "bubble"), (tip, "tip"), (title, "title"), (button, "button") }) Inside(r, name);
        Apart(bubble, "bubble", tip, "tip");
        Apart(bubble, "bubble", title, "title");
        Apart(tip, "tip", title, "title");
        Apart(bubble, "bubble", Box("BtnZindle"), "paint button");
        // Just above the button it names, its tail over it.
        Assert.True(bubble.yMin >= button.yMax - 2 && bubble.yMin - button.yMax < button.height * 0.5f, $"bubble {bubble} is not just above the button {button}");
        Assert.True(bubble.xMin < button.center.X && button.center.X < bubble.xMax, $"bubble {bubble} is not over the button {button}");
    }
}
