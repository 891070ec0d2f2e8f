/*
 * Tests which forms the game states open and close, and how the UI_Diplomats facade passes dialogs
 * and notices on to them. Boot registers UI_IF_HomeProbe as the form for both the home and the
 * model page, so relayed notices end up in a list that a test can compare. After that, states are
 * sent as events through PX_GameEvent and the outcome is read from UIManager's form tables. Boot
 * has to come first in a test, since the probes must be registered before the first state event
 * opens the home form.
 */
using Zindlepop.App;
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.Screens;

/// <summary>A stand-in home form that notes the notices the facade passes on.</summary>
public class UI_IF_HomeProbe : BaseUIForm, IHomeFormRelays
{
    /// <summary>
    /// Kept in order of arrival, so a test can compare the whole sequence and not just whether a
    /// notice came.
    /// </summary>
    public readonly List<string> Calls = new();
    public override void Init() { }
    public override void RefreshLanguage() { }
    public override void Refresh() { }
    public override void onUpdate() { }
    public void RefreshColorList() => Calls.Add("colors");
    public void RefreshDecalList() => Calls.Add("decals");
    public void RefreshBackGroundList() => Calls.Add("backgrounds");
    public void RefreshLikeTip() => Calls.Add("likes");
    public void RefreshMoneyNum() => Calls.Add("money");
    public void RefreshMoneyNum(Vector3 startPos) => Calls.Add("money from " + startPos.X);
    /// <summary>
    /// The probe has no share page, so a relay that asks for one gets null.
    /// </summary>
    public ISharePageRelays GetSharePage() => null;
}

public class FacadeTests : GameTestBase
{
    UIManager M => UIManager.GetInstance();
    /// <summary>
    /// A form that was not made yet gives null, and null == true is false, so it counts as not
    /// shown.
    /// </summary>
    bool Shown(string name) => M.GetUI(name)?.IsShow() == true;

    /// <summary>Boots, then stands in for the home and upload forms (made by other screens).</summary>
    void Boot()
    {
        GameApp.Boot(DataDir, LogLevel.Debug);
        Debug.WriteToStderr = false;
        foreach (var name in new[] { SysDefine.UI_PATH_MAINPAGE1, SysDefine.UI_PATH_UPLOADMODEL })
        {
            var n = name;
            // Both names get the same component on separate nodes, so each form made from them
            // keeps its own Calls list.
            Resources.RegisterTemplate(UiFormsContent.FormFolder + n, () =>
            {
                var go = UiBuild.Node(n, UiBuild.Stretch).Build();
                go.AddComponent<UI_IF_HomeProbe>();
                return go;
            });
        }
        // The stand-ins are in place before the first state event opens the home form.
        Assert.True(Host.RunUntil(() => PX_Game.HasInstance && PX_Game._instance.GameState == EGameState.GameMain, 600));
        // RunUntil stops as soon as the state is GameMain; one more frame runs before a test looks
        // at the forms.
        Host.RunFrame();
    }

    /// <summary>
    /// Raises the state as an event and runs two frames, so that the forms have reacted before the
    /// caller's asserts.
    /// </summary>
    void Send(EGameState s)
    {
        PX_GameEvent._instance.SendEvent(EEventID.GameState, new EventParam<EGameState>(s), false);
        Host.RunFrames(2);
    }

    [Fact]
    public void EachStateShowsItsMainFormAndPopUpsSurvive()
    {
        Boot();
        // Rows run in order, each starting from the screen the row before left open. ScenesPage
        // and UploadPage share one form, so the second must leave it shown, and GameMain comes
        // twice to cover the way back from Playing.
        var table = new (EGameState state, string shown)[]
        {
            (EGameState.GameMain, SysDefine.UI_PATH_MAINPAGE1),
            (EGameState.ScenesPage, SysDefine.UI_PATH_UPLOADMODEL),
            (EGameState.UploadPage, SysDefine.UI_PATH_UPLOADMODEL),
            (EGameState.Playing, SysDefine.UI_PATH_GAME),
            (EGameState.GameMain, SysDefine.UI_PATH_MAINPAGE1),
        };
        // Opened once, ahead of the loop, so it has to outlast all five state changes.
        UI_Diplomats._instance.ShowTips("Hello", "A pop-up");
        foreach (var (state, shown) in table)
        {
            Send(state);
            // Comparing the full list of shown normal forms with a single name also fails when the
            // previous main form stayed open.
            var normal = M._DicCurrentShowUIForms.Where(p => p.Value.CurrentUIType.UIForms_Type == UIFormType.Normal && p.Value.IsShow()).Select(p => p.Key).ToArray();
            Assert.Equal(new[] { shown }, normal);
            Assert.True(Shown(SysDefine.UI_PATH_TIPS), $"the pop-up was closed by {state}");
        }

        // Settlement closes the normal forms and opens none; the states without a screen change nothing.
        Send(EGameState.Settlement);
        Assert.DoesNotContain(M._DicCurrentShowUIForms.Values, f => f.CurrentUIType.UIForms_Type == UIFormType.Normal && f.IsShow());
        // Settlement left no normal form, so the home form is brought back as something the next
        // three states could disturb.
        Send(EGameState.GameMain);
        foreach (var s in new[] { EGameState.None, EGameState.Pause, EGameState.SelectLevel })
        {
            Send(s);
            Assert.True(Shown(SysDefine.UI_PATH_MAINPAGE1), $"{s} changed the screen");
        }

        // Loading shows the loading form next to the current one; the next main state closes both.
        Send(EGameState.Loading);
        Assert.True(Shown(SysDefine.UI_PATH_TEST) && Shown(SysDefine.UI_PATH_MAINPAGE1));
        Send(EGameState.ScenesPage);
        Assert.False(Shown(SysDefine.UI_PATH_TEST));
        Assert.False(Shown(SysDefine.UI_PATH_MAINPAGE1));
        Assert.True(Shown(SysDefine.UI_PATH_UPLOADMODEL));
    }

    [Fact]
    public void DialogsOpenedTwiceStayOneFormShowingTheLastData()
    {
        Boot();
        var d = UI_Diplomats._instance;
        d.ShowTips("First", "one");
        d.ShowTips("Second", "two");
        Host.RunFrames(2);
        var tips = M.GetUI(SysDefine.UI_PATH_TIPS) as UI_IF_Tips;
        Assert.Equal(("Second", "two"), (tips.textTittle.text, tips.textTips.text));
        Assert.Single(M._DicALLUIForms.Keys, k => k == SysDefine.UI_PATH_TIPS);

        // Opened for a colour and then, without a close between, for a background: the form must
        // take the second name and index and also swap its visible part.
        d.OpenADLockUI(PX_ConstData.AD_UnlockColor, 2);
        d.OpenADLockUI(PX_ConstData.AD_UnlockBG, 4);
        Host.RunFrames(2);
        var lockForm = (UI_IF_ADLock)M.GetUI(SysDefine.UI_PATH_ADLOCK);
        Assert.Equal((PX_ConstData.AD_UnlockBG, 4), (lockForm._adName, lockForm._dataIndex));
        Assert.True(lockForm._bgRoot.activeSelf);
        Assert.False(lockForm._colorRoot.activeSelf);

        // Two opens are undone by one close, so openings must not be counted.
        d.ShowLoadingAD();
        d.ShowLoadingAD();
        Host.RunFrame();
        d.CloseLoadingAD();
        Host.RunFrames(2);
        Assert.False(Shown(SysDefine.UI_PATH_LOADINGAD));
    }

    [Fact]
    public void RelaysReachOnlyAShownFormOfTheRightKind()
    {
        Boot();
        var d = UI_Diplomats._instance;
        // Nothing made yet: every relay is a quiet no-op.
        d.RefreshColorUnlockedState();
        d.RefreshStickerUnlockedState();
        d.RefreshBGSelectedState(1);
        d.RefreshUndoNumText();
        d.CallBack_RefreshHomePage(ESharePage.Latest);
        d.UIShowModelCloseing();

        Send(EGameState.GameMain);
        var home = (UI_IF_HomeProbe)M.GetUI(SysDefine.UI_PATH_MAINPAGE1);
        home.Calls.Clear(); // what start-up passed on
        d.RefreshColorUnlockedState();
        d.RefreshBGSelectedState(3);
        // The X of the start position ends up in the recorded text, which shows that the overload
        // with a position was the one called.
        d.RefreshUIMoneyNum(new Vector3(7, 0, 0));
        Assert.Equal(new[] { "colors", "backgrounds", "money from 7" }, home.Calls);

        // While another screen is up the home form hears nothing; it re-reads everything when shown again.
        Send(EGameState.ScenesPage);
        // The home form still exists here but is hidden, so its list must stay at the three calls
        // recorded above.
        d.RefreshStickerUnlockedState();
        d.RefreshLikeTip();
        Assert.Equal(3, home.Calls.Count);
    }
}
