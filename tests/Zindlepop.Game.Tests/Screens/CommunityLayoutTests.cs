using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace Zindlepop.Tests.Screens;

/// <summary>The community's screens laid out: the model page's row centred, the lists whole in every window shape.</summary>
public class CommunityLayoutTests : ScreenTestBase
{
    void BootHome(float duckPainted = 0, int w = 540, int h = 960)
    {
        Screen.SetSize(w, h, 96f);
        var rec = new ArchivedData_Character { _guideInfo = new SNewbieGuideInfo { _guideStart = -1, _guidePaint = -1 } };
        Claimed(rec);
        Store(rec);
        BootToGameMain();
        var duck = PX_CoreData._instance._archivedData._sceneUnlockInfo.First(u => u._sceneID == 1);
        duck._unlockPer = duckPainted;
        Assert.True(Host.RunUntil(() => Shown(SysDefine.UI_PATH_MAINPAGE1), 100), "the home form is not shown");
        Host.RunFrames(3);
    }

    /// <summary>Where a node of a form is, shown or not (the ranking button and the cards wait for the server).</summary>
    Rect Box(string name, string form = SysDefine.UI_PATH_UPLOADMODEL)
    {
        UIFrame.EnsureUpdated();
        return ((RectTransform)NodeHelper.FindTheChildNode(M.GetUI(form).gameObject, name)).ScreenRect();
    }

    // Laid out for the portrait page, the lists shrink whole on a wide window's shorter canvas.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    public void The_community_tab_and_the_list_forms_keep_their_tabs_cards_and_buttons_apart(int w, int h)
    {
        BootHome(0, w, h);
        Click("ToggleShare", 20);
        var home = SysDefine.UI_PATH_MAINPAGE1;
        var cards = Enumerable.Range(0, 6).Select(i => Box("ModelCard" + i, home)).ToArray();
        var toggles = Box("ShareToggles", home);
        var row = Box("ButtonRow", home);
        var tabs = Box("BottomToggles", home);
        var pieces = new List<(Rect Box, string Name)> { (toggles, "list tabs"), (row, "buttons") };
        for (int i = 0; i < cards.Length; i++) pieces.Add((cards[i], "card " + i));
        foreach (var (r, name) in pieces)
        {
            Inside(r, name);
            Apart(r, name, tabs, "the home tabs");
        }
        foreach (var c in cards)
        {
            Apart(c, "a card", toggles, "the list tabs");
            Apart(c, "a card", row, "the buttons");
        }

        foreach (var form in new[] { SysDefine.UI_PATH_MODELRANK, SysDefine.UI_PATH_OTHERPAGE })
        {
            UI_Diplomats._instance.ShowUI(form);
            Host.RunFrames(3);
            var title = Box("Tittle", form);
            var left = Box("BtnSwitchLeft", form);
            foreach (var i in Enumerable.Range(0, 6))
            {
                var c = Box("ModelCard" + i, form);
                Inside(c, form + " card " + i);
                Apart(c, form + " card " + i, title, "the title");
                Apart(c, form + " card " + i, left, "the arrow");
            }
            UI_Diplomats._instance.CloseUI(form);
            Host.RunFrames(3);
        }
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
        var boxes = row.Select(n => Box(n)).ToArray();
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
