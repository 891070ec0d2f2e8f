using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace Zindlepop.Tests.Screens;

/// <summary>The model page's look: the model alone over the background, its button row centred.</summary>
public class ModelPageTests : ScreenTestBase
{
    void BootHome(float duckPainted)
    {
        Screen.SetSize(540, 960, 96f);
        var rec = new ArchivedData_Character { _guideInfo = new SNewbieGuideInfo { _guideStart = -1, _guidePaint = -1 } };
        Claimed(rec);
        Store(rec);
        BootToGameMain();
        var duck = PX_CoreData._instance._archivedData._sceneUnlockInfo.First(u => u._sceneID == 1);
        duck._unlockPer = duckPainted;
        Assert.True(Host.RunUntil(() => Shown(SysDefine.UI_PATH_MAINPAGE1), 100), "the home form is not shown");
        Host.RunFrames(3);
    }

    /// <summary>Where a node of the model page is, shown or not (the ranking button waits for the server).</summary>
    Rect Box(string name)
    {
        UIFrame.EnsureUpdated();
        return ((RectTransform)NodeHelper.FindTheChildNode(M.GetUI(SysDefine.UI_PATH_UPLOADMODEL).gameObject, name)).ScreenRect();
    }

    // Below 80 % there is no upload button: the three others share the row evenly; with it, four.
    [Theory]
    [InlineData(0f, new[] { "BtnSelectBG", "BtnModelRank", "BtnZindle" })]
    [InlineData(0.9f, new[] { "BtnSelectBG", "BtnModelRank", "BtnZindle", "BtnUpload" })]
    public void The_page_puts_the_stage_away_and_centres_its_row_then_painting_has_the_stage_again(float painted, string[] row)
    {
        BootHome(painted);
        var stage = GameObject.Find(GameScenes.StageName);
        Click("Item0", 40);
        Assert.True(Shown(SysDefine.UI_PATH_UPLOADMODEL));
        Assert.False(stage.activeSelf);
        Assert.Equal(painted >= 0.8f, IsShownNode("BtnUpload"));

        // The ranking button waits for a server answer; its place is kept so the row does not jump.
        var boxes = row.Select(Box).ToArray();
        float middle = Screen.width / 2f;
        Assert.Equal(middle, (boxes[0].center.X + boxes[^1].center.X) / 2, 1f);
        var gaps = boxes.Zip(boxes.Skip(1), (a, b) => b.center.X - a.center.X).ToArray();
        Assert.All(gaps, g => Assert.InRange(g, gaps.Min(), gaps.Min() * 1.1f));
        Assert.All(boxes.Zip(boxes.Skip(1)), p => Assert.True(p.First.xMax < p.Second.xMin, $"{p.First} touches {p.Second}"));
        // The background button's bubble moves with it.
        Assert.Equal(boxes[0].center.X, Box("GuideTips").center.X, 1f);

        Click("BtnZindle", 60);
        Assert.True(Shown(SysDefine.UI_PATH_GAME));
        Assert.True(stage.activeSelf);
    }
}
