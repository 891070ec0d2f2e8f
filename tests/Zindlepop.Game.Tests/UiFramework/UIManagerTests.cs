/*
 * Pins down how the UI manager shows, stacks, hides and closes forms, and how the file that maps
 * form names to template paths is read. Probe forms are registered with a layer and a show mode,
 * then opened and closed by name, and they log each callback as "name.event" in one shared list.
 * The tests compare that log with what is visible and with the manager's counts of made, current
 * and stacked forms. Many clear the log midway, so the expected sequence covers only the last
 * step. The path file tests build the config reader directly, mostly over JSON registered in place
 * of the shipped asset.
 */
using SUIFW;
using Zindlepop.Engine;

namespace Zindlepop.Tests.UiFramework;

public class UIManagerTests : FormTestBase
{
    public UIManagerTests()
    {
        // The show mode decides the bookkeeping: Normal and HideOther forms count as current,
        // ReverseChange forms go on a stack. Tips lies on the pop-up layer but is Normal, so it
        // never enters the stack.
        Probe("A", UIFormType.Normal, UIFormShowMode.Normal);
        Probe("B", UIFormType.Normal, UIFormShowMode.Normal);
        Probe("H", UIFormType.Normal, UIFormShowMode.HideOther);
        Probe("R1", UIFormType.PopUp, UIFormShowMode.ReverseChange, UIFormLucenyType.ImPenetrable);
        Probe("R2", UIFormType.PopUp, UIFormShowMode.ReverseChange, UIFormLucenyType.ImPenetrable);
        Probe("Tips", UIFormType.PopUp, UIFormShowMode.Normal, UIFormLucenyType.ImPenetrable);
    }

    [Fact]
    public void AFormIsMadeOnceInitialisedThenPlacedUnderItsLayer()
    {
        M.ShowUIForms("A", null);
        M.ShowUIForms("Tips", null);
        Assert.Equal(new[] { "A.Init", "A.Lang", "A.Refresh" }, CallsOf("A"));
        Assert.Equal("Normal", Form("A").transform.parent.name);
        Assert.Equal("PopUp", Form("Tips").transform.parent.name);
        Assert.True(Shown("A") && Shown("Tips"));
        M.CloseUIForms("A");
        M.ShowUIForms("A", null);
        // Closing only hides a form. The second show reuses the instance, so Init stays single and
        // the count of made forms stays at 2.
        Assert.Single(CallsOf("A"), "A.Init");
        Assert.Equal(2, M.ShowALLUIFormCount());
    }

    [Fact]
    public void ShowingACurrentNormalFormAgainPassesTheDataButDoesNotRefresh()
    {
        M.ShowUIForms("A", null);
        M.ShowUIForms("A", "x");
        // The null of the first show produces no Data call; the second show adds Data:x and
        // nothing more.
        Assert.Equal(new[] { "A.Init", "A.Lang", "A.Refresh", "A.Data:x" }, CallsOf("A"));
        Assert.Equal(1, M.ShowCurrentUIFormsCount());
    }

    [Fact]
    public void AnyReverseChangeCloseClosesTheTopOfTheStack()
    {
        M.ShowUIForms("R1", null);
        M.ShowUIForms("R2", null);
        Assert.False(Shown("R1")); // frozen under R2
        Assert.True(Shown("R2"));
        // R1's mode selects the stack, then the top is popped: R2 is hidden and R1, next below,
        // comes back.
        M.CloseUIForms("R1"); // the name does not matter: the top goes
        Assert.False(Shown("R2"));
        Assert.True(Shown("R1"));
        Assert.Equal(1, M.ShowCurrentStackUIFormsCount());
        M.CloseUIForms("R2");
        Assert.False(Shown("R1"));
        Assert.Equal(0, M.ShowCurrentStackUIFormsCount());
        M.CloseUIForms("R2"); // empty stack: nothing
    }

    [Fact]
    public void AReverseChangeFormShownTwiceIsPushedTwice()
    {
        M.ShowUIForms("R1", null);
        Calls.Clear();
        M.ShowUIForms("R1", null);
        // The push first freezes the current top, which here is the same form, hence a Hide right
        // before its own Refresh.
        Assert.Equal(new[] { "R1.Hide", "R1.Refresh" }, Calls);
        Assert.Equal(2, M.ShowCurrentStackUIFormsCount());
        M.CloseUIForms("R1");
        // One pop leaves the other entry, and uncovering that entry shows the form again.
        Assert.True(Shown("R1"));
        Assert.Equal(1, M.ShowCurrentStackUIFormsCount());
    }

    [Fact]
    public void HideOtherHidesEverythingAndItsCloseBringsAllBack()
    {
        M.ShowUIForms("A", null);
        M.ShowUIForms("B", null);
        M.ShowUIForms("R1", null);
        M.ShowUIForms("R2", null); // R1 frozen below R2
        M.ShowUIForms("H", null);
        Assert.True(Shown("H"));
        Assert.False(Shown("A") || Shown("B") || Shown("R1") || Shown("R2"));
        // The third member is H itself; R1 and R2 are counted on the stack instead.
        Assert.Equal(3, M.ShowCurrentUIFormsCount()); // A and B stay members
        Calls.Clear();
        M.CloseUIForms("H");
        Assert.False(Shown("H"));
        // Every current form, then the whole stack from the top down, not only its top.
        Assert.Equal(new[] { "H.Hide", "A.Refresh", "B.Refresh", "R2.Refresh", "R1.Refresh" }, Calls);
        // R1 was frozen before H opened, yet it is visible now: closing H does not restore the
        // earlier frozen state.
        Assert.True(Shown("A") && Shown("B") && Shown("R1") && Shown("R2"));
    }

    [Fact]
    public void ShowingACurrentHideOtherFormDisplaysItTwice()
    {
        M.ShowUIForms("A", null);
        M.ShowUIForms("H", null);
        Calls.Clear();
        M.ShowUIForms("H", null);
        // H is refreshed once before the others are hidden and once after. A gets another Hide
        // although it was hidden already, and H gets none.
        Assert.Equal(new[] { "H.Refresh", "A.Hide", "H.Refresh" }, Calls);
        Assert.True(Shown("H"));
        // A single close undoes both displays and brings A back.
        M.CloseUIForms("H");
        Assert.True(Shown("A"));
        Assert.False(Shown("H"));
    }

    [Fact]
    public void ClosingAllNormalFormsLeavesPopUpsShown()
    {
        M.ShowUIForms("A", null);
        M.ShowUIForms("Tips", null);
        M.ShowUIForms("B", null);
        M.CloseAllUI_NormalForms();
        Assert.False(Shown("A") || Shown("B"));
        Assert.True(Shown("Tips"));
        // The one current form left is Tips: the layer, not the show mode, decides what gets
        // closed.
        Assert.Equal(1, M.ShowCurrentUIFormsCount());
    }

    [Fact]
    public void ALanguageChangeReachesHiddenForms()
    {
        M.ShowUIForms("A", null);
        M.ShowUIForms("B", null);
        // B is closed but still held by the manager, which is why it hears of the change too.
        M.CloseUIForms("B");
        Calls.Clear();
        LanguageMgr.GetInstance().Language = Language.CN;
        Assert.Equal(new[] { "A.Lang", "B.Lang" }, Calls);
    }

    [Fact]
    public void EmptyNamesDoNothingAndLogNothing()
    {
        // Fetched before the log is counted, so that anything logged while the manager is created
        // stays out of the comparison.
        var manager = M;
        int before = Log.Count;
        manager.ShowUIForms("", null);
        manager.ShowUIForms(null, null);
        manager.CloseUIForms("");
        manager.CloseUIForms("NeverMade");
        Assert.Equal(before, Log.Count);
        Assert.Null(manager.GetUI(""));
        Assert.Equal(0, manager.ShowALLUIFormCount());
    }

    /// <summary>
    /// Four ways to fail: a listed path with no template, a template that throws, a name without a
    /// path, and a template whose node carries no form script. Each must log the form name and
    /// leave nothing registered.
    /// </summary>
    [Fact]
    public void AMissingOrBrokenTemplateIsLoggedWithItsNameAndPathAndNothingElseBreaks()
    {
        ListPath("Ghost", "Test/NoSuchTemplate");
        ListPath("Crash", "Test/Crash");
        Resources.RegisterTemplate("Test/Crash", () => throw new InvalidOperationException("bad node"));
        ListPath("Plain", "Test/Plain");
        Resources.RegisterTemplate("Test/Plain", () => UiBuild.Node("Plain").Build());
        M.ShowUIForms("Ghost", null);
        Assert.True(Logged("path=Test/NoSuchTemplate"));
        Assert.True(Logged("参数uiFormName=Ghost"));
        M.ShowUIForms("Crash", null);
        Assert.True(Logged("bad node"));
        Assert.True(Logged("path=Test/Crash"));
        Assert.True(Logged("参数uiFormName=Crash"));
        M.ShowUIForms("NotListed", null);
        Assert.True(Logged("参数uiFormName=NotListed"));
        M.ShowUIForms("Plain", null);
        Assert.True(Logged("baseUiForm==null! ,请先确认窗体预设对象上是否加载了baseUIForm的子类脚本！ 参数 uiFormName=Plain"));
        Assert.Equal(0, M.ShowALLUIFormCount());
        // A sound form still opens after the four failures, and the frames that follow run without
        // trouble.
        M.ShowUIForms("A", null);
        Host.RunFrames(2);
        Assert.True(Shown("A"));
    }

    /// <summary>
    /// Closed pop-ups stay under the layer node but are passed over, so closing P2 makes Tips the
    /// last one, and closing both gives null.
    /// </summary>
    [Fact]
    public void ThePopUpListerFindsTheLastActivePopUp()
    {
        Probe("P2", UIFormType.PopUp, UIFormShowMode.Normal, UIFormLucenyType.Translucence);
        M.ShowUIForms("Tips", null);
        M.ShowUIForms("P2", null);
        Assert.Same(Form("P2"), M.ReturnPopRootLastActiveUI());
        M.CloseUIForms("P2");
        Assert.Same(Form("Tips"), M.ReturnPopRootLastActiveUI());
        M.CloseUIForms("Tips");
        Assert.Null(M.ReturnPopRootLastActiveUI());
    }
}

public class FormPathFileTests : Core.GameTestBase
{
    /// <summary>
    /// Puts the given text at the path the reader loads from. The reader parses in its constructor,
    /// so this has to come first.
    /// </summary>
    static void PathFile(string json) =>
        Resources.RegisterAsset(SysDefine.SYS_PATH_UIFORMS_CONFIG_INFO, () => new TextAsset(System.Text.Encoding.UTF8.GetBytes(json), "f"));

    [Fact]
    public void TheShippedFileNamesTheLoadingFormAndTheShowcase()
    {
        var c = new ConfigManagerByJson(SysDefine.SYS_PATH_UIFORMS_CONFIG_INFO);
        Assert.Equal("UIPrefabs/Test", c.AppSetting["Test"]);
        Assert.Equal("UIPrefabs/Showcase", c.AppSetting["Showcase"]);
        // A lower bound, so entries can be added to the shipped file without touching the test.
        Assert.True(c.GetAppSettingMaxNumber() >= 20);
    }

    /// <summary>
    /// The first text lacks its closing brackets and the second is no JSON at all; both surface as
    /// the same exception, whose message names the asset path and the method.
    /// </summary>
    [Theory]
    [InlineData("{\"ConfigInfo\":[{\"Key\":\"A\",\"Value\":\"x\"}", "Json Analysis Exception ! Parameter jsonPath=SUIFW/Json/UIFormsConfigInfo")]
    [InlineData("not json", "Json Analysis Exception")]
    public void ABrokenFileRaisesTheAnalysisException(string json, string message)
    {
        PathFile(json);
        var e = Assert.Throws<JsonAnlysisException>(() => new ConfigManagerByJson(SysDefine.SYS_PATH_UIFORMS_CONFIG_INFO));
        Assert.Contains(message, e.Message);
        Assert.Contains("SUIFW.ConfigManagerByJson/InitAndAnalysisJson()", e.Message);
    }

    [Fact]
    public void ARepeatedKeyStopsTheReading()
    {
        PathFile("{\"ConfigInfo\":[{\"Key\":\"A\",\"Value\":\"1\"},{\"Key\":\"A\",\"Value\":\"2\"},{\"Key\":\"B\",\"Value\":\"3\"}]}");
        // A duplicate key escapes as a plain ArgumentException, not as the analysis exception. It
        // is thrown from the constructor, so the caller gets no reader, not even one holding the
        // first A.
        Assert.Throws<ArgumentException>(() => new ConfigManagerByJson(SysDefine.SYS_PATH_UIFORMS_CONFIG_INFO));
        Assert.Equal(0, new ConfigManagerByJson("").GetAppSettingMaxNumber());
    }
}
