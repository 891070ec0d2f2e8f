/*
 * Follows a rewarded ad from the request to the saved reward. AdTests installs a scripted plugin,
 * sends requests through PX_AD_Logic and plays the plugin's answers by hand through
 * PX_SDK.SendMessage; SponsoredBreakTests uses the real desktop plugin and works its card with
 * script commands. Both set the static PX_SDK.PluginFactory before the boot and clear it in
 * Dispose. Results are read twice where saving matters: from the live record through Rec and from
 * disk through Records.Saved.
 */
using Zindlepop.App;
using Zindlepop.Engine;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.Services;

/// <summary>A plugin that shows nothing and remembers what it was asked; the test plays its callbacks.</summary>
sealed class ScriptedPlugin : INativePlugin
{
    /// <summary>
    /// Can be flipped in the middle of a test, so the next availability poll gets a different
    /// answer.
    /// </summary>
    public bool Available = true;
    /// <summary>
    /// Keeps the places in the order they were requested, repeats included, so a test can compare
    /// the whole sequence.
    /// </summary>
    public readonly List<string> Displayed = new();
    public bool adAvailable(string adSite) => Available;
    public void displayAd(string adSite) => Displayed.Add(adSite);
    public void changeSiteVisibility(string adSite, int set) { }
    public void runShake(long time, int power) { }
    public void logEvent(string eventName, string eventType) { }
    public string getSystemVersion() => "test";
    public string appVersion() => "1.0.0";
    public string getDeviceGAID() => "0123456789abcdef";
    public string getPackageName() => "test";
    public void shareToTwitter() { }
    public void shareToFacebook() { }
    public void shareTextBySystem() { }
    public void openSettings() { }
    public void share(string path) { }
}

/// <summary>A plain pop-up standing in for a dialog the screens own, when the game has none of that name yet.</summary>
public class StandInForm : SUIFW.BaseUIForm
{
    /// <summary>
    /// Registers as a pop-up, so the form manager opens and closes it the way it does other
    /// pop-ups.
    /// </summary>
    public override void Init() => CurrentUIType.UIForms_Type = SUIFW.UIFormType.PopUp;
    public override void RefreshLanguage() { }
    public override void Refresh() { }
    public override void onUpdate() { }

    /// <summary>
    /// Has to run before the game first asks for the form. A template that is already registered
    /// under the path wins, so a real dialog is never replaced and repeated calls change nothing.
    /// </summary>
    public static void EnsureTemplate(string form)
    {
        var path = SUIFW.UiFormsContent.FormFolder + form;
        if (Resources.HasTemplate(path)) return;
        // Registers a builder rather than a finished object: the node, stretched over its parent
        // and carrying this component, is made when the template is asked for.
        Resources.RegisterTemplate(path, () => SUIFW.UiBuild.Node(form, SUIFW.UiBuild.Stretch, SUIFW.UiBuild.Do(g => g.AddComponent<StandInForm>())).Build());
    }
}

static class Records
{
    /// <summary>
    /// Opens a new reader on the saved data, so the result is what reached the disk and not the
    /// record held in memory. A reward that was granted but not saved shows up as a difference
    /// between this and Rec.
    /// </summary>
    public static ArchivedData_Character Saved() => new PX_FileReadWirte().Also(f => f.Init("CharacterData")).Read<ArchivedData_Character>();
    /// <summary>
    /// Runs an action on a value and hands the same value back, which lets Init be called in the
    /// middle of an expression.
    /// </summary>
    public static T Also<T>(this T t, Action<T> a) { a(t); return t; }
}

public class AdTests : GameTestBase
{
    readonly ScriptedPlugin _plugin = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own plugin
    /// with an empty Displayed list, in place before the test boots the game.
    /// </summary>
    public AdTests() => PX_SDK.PluginFactory = () => _plugin;

    public override void Dispose()
    {
        // The factory is static and would otherwise hand this test's plugin to the next test class
        // that boots.
        PX_SDK.PluginFactory = null;
        base.Dispose();
    }

    /// <summary>
    /// Looks the record up on each use, so it follows the current game instance after a boot.
    /// </summary>
    static ArchivedData_Character Rec => PX_CoreData._instance._archivedData;
    /// <summary>
    /// Plays the plugin's side of the conversation. The assertion fails the test if no receiver
    /// takes the message, so a misspelt callback name can't pass as "nothing was granted".
    /// </summary>
    static void Callback(string name, string json) => Assert.True(PX_SDK._instance.SendMessage(name, json));
    /// <summary>
    /// Builds the JSON by joining strings without escaping, which is enough for plain place names.
    /// </summary>
    static string Site(string place) => "{\"adSite\":\"" + place + "\"}";

    /// <summary>
    /// Gives the indexes of the entries still locked, in ascending order: unlocked flags of true,
    /// false, false give 1 and 2.
    /// </summary>
    static int[] Locked(List<bool> unlocked) => Enumerable.Range(0, unlocked.Count).Where(i => !unlocked[i]).ToArray();

    /// <summary>
    /// The callback names only the place, not the item, so the index has to come from the last
    /// request. With colours 3 and 5 requested in turn, one completion unlocks 5 and leaves 3
    /// locked.
    /// </summary>
    [Fact]
    public void ASecondRequestBeforeTheFirstCompletesDecidesTheReward()
    {
        BootToGameMain();
        var colours = Locked(Rec._paintBallUnlock);
        Assert.True(colours.Length >= 2, "the colour table needs two ad-locked colours");
        int first = colours[0], second = colours[1];
        PX_AD_Logic._instance.AD_PlayUnlcokColor(first);
        PX_AD_Logic._instance.AD_PlayUnlcokColor(second);
        // Both requests reach the plugin; the second is not held back while the first is pending.
        Assert.Equal(new[] { "UnlockColor", "UnlockColor" }, _plugin.Displayed);
        // The first ad completes, but the context is the second request's.
        Callback("onAdPlayCompleted", Site("UnlockColor"));
        Assert.False(Rec._paintBallUnlock[first]);
        Assert.True(Rec._paintBallUnlock[second]);
        Assert.True(Records.Saved()._paintBallUnlock[second]);
        // The reward also picks the colour: the newly unlocked one becomes the current paint.
        Assert.Equal(second, PX_BrushManager._instance._paintIndex);
    }

    [Fact]
    public void EachPlaceGrantsItsOwnRewardWithItsOwnIndex()
    {
        BootToGameMain();
        // Falls back to -1 when nothing is locked, so the check below fails with a readable
        // message instead of an exception from an empty sequence.
        int decal = Locked(Rec._printingUnlock).FirstOrDefault(-1);
        int bg = Locked(Rec._bgUnlock).FirstOrDefault(-1);
        int colour = Locked(Rec._paintBallUnlock).FirstOrDefault(-1);
        Assert.True(decal >= 0 && bg >= 0 && colour >= 0, "the tables need an ad-locked decal, background and colour");
        var ads = PX_AD_Logic._instance;

        // The colour request's index is overwritten by the decal request: a decal completion
        // unlocks the decal, and the colour stays locked.
        ads.AD_PlayUnlcokColor(colour);
        // From here the pending index belongs to the decal, and the place in the callback selects
        // which unlock list it is applied to.
        ads.AD_PlayUnlcokPrinting(decal);
        Callback("onAdPlayCompleted", Site("UnlockDecal"));
        Assert.True(Rec._printingUnlock[decal]);
        Assert.False(Rec._paintBallUnlock[colour]);

        ads.AD_PlayUnlcokBG(bg);
        Callback("onAdPlayCompleted", Site("UnlockBg"));
        Assert.True(Rec._bgUnlock[bg]);
        Assert.True(Records.Saved()._bgUnlock[bg]);
        Assert.Equal(new[] { "UnlockColor", "UnlockDecal", "UnlockBg" }, _plugin.Displayed);
        Assert.True(Logged("~~~PlayAD: UnlockDecal"));
    }

    [Fact]
    public void TheWaitingCoverShowsUntilTheAdEnds()
    {
        BootToGameMain();
        StandInForm.EnsureTemplate(SUIFW.SysDefine.UI_PATH_LOADINGAD);
        // Each way an ad can end gets a full round of its own, and being impressed is checked not
        // to count as an end. An end that left the cover up would block the player.
        foreach (var end in new[] { "onAdPlayCompleted", "onAdClosed", "onAdShowFailed" })
        {
            PX_AD_Logic._instance.AD_PlayAddUndoNumber();
            Assert.True(UI_Diplomats._instance.IsShown("LoadingAD"));
            Callback("onAdImpressed", Site("AddUndoNumer"));
            Assert.True(UI_Diplomats._instance.IsShown("LoadingAD"));
            Callback(end, Site("AddUndoNumer"));
            Assert.False(UI_Diplomats._instance.IsShown("LoadingAD"));
        }
    }

    [Fact]
    public void TheRatingPromptOpensAtMostOncePerPlayAtTwoTenAndTwentyAndTheStageIsSaved()
    {
        BootToGameMain();
        StandInForm.EnsureTemplate(SUIFW.SysDefine.UI_PATH_RATEUS);
        var models = PX_SceneModelManager._instance._unlockSceneModelList;
        Assert.True(models.Count >= 20, "the catalogue needs twenty models");
        var ads = PX_AD_Logic._instance;
        // Plays one visit to painting: the first wellPainted models get 0.85 and the rest 0.5, so
        // exactly that many count as well painted. It then closes any earlier prompt, marks a new
        // entry and reports whether CheckNumber opened the prompt.
        bool Play(int wellPainted)
        {
            for (int i = 0; i < models.Count; i++) models[i]._unlockInfo._unlockPer = i < wellPainted ? 0.85f : 0.5f;
            UI_Diplomats._instance.CloseUI("RateUs");
            // The prompt shrinks away before it is gone.
            Host.RunFrames(10);
            // Marks a new entry into painting. CheckNumber opens a prompt only after this has been
            // set again, which the direct call further down shows by leaving it out.
            PX_CoreData._instance._isADPlayer = true;
            ads.CheckNumber(false);
            return UI_Diplomats._instance.IsShown("RateUs");
        }

        // The stage moves 0, 1, 2, -1 as the count reaches 2, 10 and 20; the counts just below
        // each mark (1, 9, 19) open nothing.
        Assert.False(Play(1));
        Assert.Equal(0, Rec._isRateUs);
        Assert.True(Play(2));
        Assert.Equal(1, Records.Saved()._isRateUs);
        // Without a new entry into painting, no second prompt.
        UI_Diplomats._instance.CloseUI("RateUs");
        Host.RunFrames(10);
        ads.CheckNumber(false);
        Assert.False(UI_Diplomats._instance.IsShown("RateUs"));
        Assert.False(Play(9));
        Assert.True(Play(10));
        Assert.Equal(2, Rec._isRateUs);
        Assert.False(Play(19));
        Assert.True(Play(20));
        Assert.Equal(-1, Records.Saved()._isRateUs);
        // Stage -1 is final: even with every model well painted, no further prompt opens.
        Assert.False(Play(models.Count));
    }

    /// <summary>
    /// Of the callbacks tried here, only onAdPlayCompleted pays out. The others arrive for the same
    /// place with the same request pending, so the callback name alone makes the difference.
    /// </summary>
    [Theory]
    [InlineData("onAdPlayCompleted", true)]
    [InlineData("onAdClosed", false)]
    [InlineData("onAdShowFailed", false)]
    [InlineData("onAdImpressed", false)]
    [InlineData("onAdClicked", false)]
    [InlineData("onAdAvailable", false)]
    public void OnlyACompletionGrantsTheRewardOnceAndItIsSaved(string callback, bool rewarded)
    {
        BootToGameMain();
        int before = Rec._undoNumber;
        PX_AD_Logic._instance.AD_PlayAddUndoNumber();
        Callback(callback, Site("AddUndoNumer"));
        // The end of an ad is reported again as closed: that grants nothing more.
        Callback("onAdClosed", Site("AddUndoNumer"));
        int expected = rewarded ? before + PX_ConstData.AddUndoNumber : before;
        Assert.Equal(expected, Rec._undoNumber);
        // Holds for the unrewarded cases too: the saved number must equal the one from before the
        // request.
        Assert.Equal(expected, Records.Saved()._undoNumber);
        Assert.True(Logged("~~~" + callback + ": {\"adSite\":\"AddUndoNumer\"}"));
    }

    /// <summary>
    /// Covers a missing adSite key, text that is not JSON, empty text, and well-formed places that
    /// carry no reward. None may throw or pay out.
    /// </summary>
    [Theory]
    [InlineData("{\"other\":\"AddUndoNumer\"}")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("{\"adSite\":\"Banner\"}")]
    [InlineData("{\"adSite\":\"Nowhere\"}")]
    public void ACompletionWithoutARewardingPlaceGrantsNothing(string json)
    {
        BootToGameMain();
        int undo = Rec._undoNumber;
        // A real request is pending, so nothing but the content of the callback stands between the
        // completion and a reward.
        PX_AD_Logic._instance.AD_PlayAddUndoNumber();
        Callback("onAdPlayCompleted", json);
        Assert.Equal(undo, Rec._undoNumber);
    }

    [Fact]
    public void EveryRequestIsCountedInTheAnalytics()
    {
        // Replaces the scripted plugin from the constructor, since this test needs the desktop one
        // that writes the analytics file. It must happen before the boot.
        PX_SDK.PluginFactory = () => new DesktopPlugin(DataDir, "p");
        BootToGameMain();
        PX_AD_Logic._instance.AD_PlayAddUndoNumber();
        PX_AD_Logic._instance.AD_PlayUnlcokColor(1);
        var lines = File.ReadAllLines(Path.Combine(DataDir, DesktopPlugin.AnalyticsFile));
        // Requests alone are counted, without any ad being completed. Matching on both fields
        // keeps other events in the file out of the count.
        Assert.Equal(2, lines.Count(l => l.Contains("\"event\":\"AdReward\"") && l.Contains("\"value\":\"0\"")));
    }

    /// <summary>
    /// A stage advances by one step at most: 25 models at stage 0 give 1, not 2 or -1, so the later
    /// prompts still get their turn. Stage -1 stays put whatever the count.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(0, 2, 1)]
    [InlineData(0, 25, 1)]
    [InlineData(1, 9, 1)]
    [InlineData(1, 10, 2)]
    [InlineData(2, 19, 2)]
    [InlineData(2, 20, -1)]
    [InlineData(-1, 50, -1)]
    public void TheRatingStagesMoveAt2And10And20WellPaintedModels(int stage, int count, int next) =>
        Assert.Equal(next, PX_AD_Logic.NextRateUsState(stage, count));

    [Fact]
    public void APolledAnswerIsLoggedAtInfoOnlyWhenItChanges()
    {
        BootToGameMain();
        var ads = PX_AD_Logic._instance;
        // Three polls answer True, three False and one True, which makes seven lines in all. Only
        // the first, fourth and seventh differ from the answer before, so those three are at Info
        // level.
        for (int i = 0; i < 3; i++) ads.IsAvailableAD("UnlockBg", 0);
        _plugin.Available = false;
        for (int i = 0; i < 3; i++) ads.IsAvailableAD("UnlockBg", 0);
        _plugin.Available = true;
        ads.IsAvailableAD("UnlockBg", 0);
        List<(Engine.LogLevel level, string text)> lines;
        // Copies the matching lines while holding the lock, so the list can't change under the
        // enumeration if another thread logs.
        lock (Log) lines = Log.Where(l => l.text.StartsWith("~~~IsAvailableAD:UnlockBg")).ToList();
        Assert.Equal(7, lines.Count);
        Assert.Equal(new[] { "True", "False", "True" },
            lines.Where(l => l.level == Engine.LogLevel.Info).Select(l => l.text.Split(' ').Last()));
    }

    /// <summary>
    /// The environment variable beats the settings file, and with neither set ads are on. A file
    /// saying false with the variable at "true" therefore gives available.
    /// </summary>
    [Theory]
    [InlineData("{\"ads_available\": false}", null, false)]
    [InlineData("{}", "false", false)]
    [InlineData("{}", "0", false)]
    [InlineData("{\"ads_available\": false}", "true", true)]
    [InlineData("{}", null, true)]
    public void AdsCanBeTurnedOffInTheSettings(string file, string env, bool available)
    {
        File.WriteAllText(Path.Combine(DataDir, GameSettings.FileName), file);
        var name = GameSettings.EnvName(nameof(GameSettings.AdsAvailable));
        // The variable belongs to the whole process, so it is set before the boot reads it and
        // removed in the finally block; left behind, it would steer later tests.
        Environment.SetEnvironmentVariable(name, env);
        try
        {
            PX_SDK.PluginFactory = () => new DesktopPlugin(DataDir, "p");
            BootToGameMain();
            Assert.Equal(available, PX_AD_Logic._instance.IsAvailableAD("UnlockColor", 0));
            Assert.True(Logged("~~~IsAvailableAD:UnlockColor result: " + (available ? "True" : "False")));
        }
        finally { Environment.SetEnvironmentVariable(name, null); }
    }
}

/// <summary>The desktop's sponsored break, played through its card with the pointer.</summary>
public class SponsoredBreakTests : GameTestBase
{
    /// <summary>
    /// Stays null until the boot calls the factory, so it and Break can be used only after
    /// BootToGameMain.
    /// </summary>
    DesktopPlugin _plugin;

    /// <summary>
    /// The assignment inside the lambda both keeps the plugin for the test and returns it to the
    /// game, so the two share one object.
    /// </summary>
    public SponsoredBreakTests() => PX_SDK.PluginFactory = () => _plugin = new DesktopPlugin(DataDir, "p");

    public override void Dispose()
    {
        PX_SDK.PluginFactory = null;
        base.Dispose();
    }

    static ArchivedData_Character Rec => PX_CoreData._instance._archivedData;

    /// <summary>
    /// Lists the ad callbacks in the order they were logged, which lets a test check the whole
    /// sequence and not just that a line is there.
    /// </summary>
    List<string> Callbacks()
    {
        lock (Log) return Log.Where(l => l.text.StartsWith("~~~onAd")).Select(l => l.text).ToList();
    }

    /// <summary>
    /// Feeds the lines to a ScriptRunner on this test's host. A ScriptExit is not caught here, so a
    /// command that fails also fails the test.
    /// </summary>
    string Script(params string[] lines)
    {
        var output = new StringWriter();
        new ScriptRunner(Host, output).Run(lines);
        return output.ToString();
    }

    SponsoredBreak Break => _plugin.Break;

    /// <summary>
    /// The cases sit on both sides of the end of the countdown: 4.5 seconds is still too early, 5.2
    /// is enough.
    /// </summary>
    [Theory]
    [InlineData(5.2f, true)]
    [InlineData(4.5f, false)]
    [InlineData(0.1f, false)]
    public void ClosingAfterTheCountdownIsWatchedAndEarlierIsNot(float seconds, bool watched)
    {
        BootToGameMain();
        int undo = Rec._undoNumber;
        Assert.True(PX_AD_Logic._instance.IsAvailableAD(PX_ConstData.AD_AddUndoNumer, 0));
        PX_AD_Logic._instance.AD_PlayAddUndoNumber();
        Assert.True(UI_Diplomats._instance.IsShown(SponsoredBreak.FormName));
        // One break at a time.
        Assert.False(PX_AD_Logic._instance.IsAvailableAD(PX_ConstData.AD_AddUndoNumer, 0));
        // The invariant culture writes 5.2 with a point; under a locale with a decimal comma the
        // script would receive "5,2".
        Script("wait " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "click " + UI_IF_SponsoredBreak.CloseButton, "frames 2");
        Assert.False(UI_Diplomats._instance.IsShown(SponsoredBreak.FormName));
        Assert.Equal(watched ? undo + PX_ConstData.AddUndoNumber : undo, Rec._undoNumber);
        // The order matters: a watched break reports its completion before the close, and an early
        // close reports only the closing.
        var expected = new List<string>
        {
            "~~~onAdAvailable: {\"adSite\":\"Banner\"}",
            "~~~onAdAvailable: {\"adSite\":\"AddUndoNumer\"}",
            "~~~onAdImpressed: {\"adSite\":\"AddUndoNumer\"}",
        };
        if (watched) expected.Add("~~~onAdPlayCompleted: {\"adSite\":\"AddUndoNumer\"}");
        expected.Add("~~~onAdClosed: {\"adSite\":\"AddUndoNumer\"}");
        Assert.Equal(expected, Callbacks());
        // The next break can start.
        Assert.True(PX_AD_Logic._instance.IsAvailableAD(PX_ConstData.AD_AddUndoNumer, 0));
    }

    [Fact]
    public void AnEarlyCloseLeavesTheColourLockedAndAWatchedBreakUnlocksIt()
    {
        BootToGameMain();
        int colour = Enumerable.Range(0, Rec._paintBallUnlock.Count).First(i => !Rec._paintBallUnlock[i]);
        PX_AD_Logic._instance.AD_PlayUnlcokColor(colour);
        Script("wait 2", "click " + UI_IF_SponsoredBreak.CloseButton, "frames 2");
        Assert.False(Rec._paintBallUnlock[colour]);
        // The lock is kept in two places, the record's flag and the brush table's type, and both
        // must stay locked after an early close.
        Assert.Equal(EUnlockType.UDUnlock, PX_BrushManager._instance._paintBallInfoList[colour]._lockedType);

        // Asking again for the same colour shows that an early close doesn't use up the chance to
        // earn it.
        PX_AD_Logic._instance.AD_PlayUnlcokColor(colour);
        Script("frames 205", "click " + UI_IF_SponsoredBreak.CloseButton, "frames 2");
        Assert.True(Rec._paintBallUnlock[colour]);
        Assert.True(Records.Saved()._paintBallUnlock[colour]);
        Assert.Equal(EUnlockType.DefaultUnlock, PX_BrushManager._instance._paintBallInfoList[colour]._lockedType);
    }

    /// <summary>
    /// The break mutes the game whatever the switch says, so afterwards the sound must return to
    /// the player's setting and not simply be turned on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheGameIsSilentDuringTheBreakAndTheSoundSwitchHoldsAfterIt(bool soundOn)
    {
        BootToGameMain();
        PX_CoreData._instance.AudioOn = soundOn;
        var audio = PX_AudioPlayback._instance._audioObject;
        PX_AD_Logic._instance.AD_PlayAddUndoNumber();
        Assert.False(audio.activeSelf);
        // Closes early on purpose: the sound has to come back even when no reward is earned.
        Script("wait 1", "click " + UI_IF_SponsoredBreak.CloseButton, "frames 2");
        Assert.Equal(soundOn, audio.activeSelf);
        Assert.Equal(soundOn, Records.Saved()._isAudio);
    }

    [Fact]
    public void TheCardCountsDownAndTappingTheSponsorIsReportedAsAClick()
    {
        BootToGameMain();
        PX_AD_Logic._instance.AD_PlayAddUndoNumber();
        // After 1.1 seconds the card shows 4, as a five-second count rounded up does with 3.9
        // left. The click on the sponsor must not close the card.
        Script("wait 1.1", "click " + UI_IF_SponsoredBreak.SponsorButton);
        var card = (UI_IF_SponsoredBreak)SUIFW.UIManager.GetInstance().GetUI(SponsoredBreak.FormName);
        string Shown(string node) => SUIFW.NodeHelper.GetTheChildNodeComponetScripts<Zindlepop.Engine.UI.Text>(card.gameObject, node).text;
        Assert.Equal("4", Shown("TextCountdown"));
        Assert.Equal("Skip (no reward)", Shown("CloseLabel"));
        Assert.True(card.IsShow());
        // Brings the total past five seconds, when the close button changes from skipping to
        // collecting.
        Script("wait 4");
        Assert.Equal("Collect reward", Shown("CloseLabel"));
        Assert.Contains("~~~onAdClicked: {\"adSite\":\"AddUndoNumer\"}", Callbacks());
        // Running out the countdown is not enough; the completion is reported only once the card
        // is closed.
        Assert.DoesNotContain(Callbacks(), c => c.StartsWith("~~~onAdPlayCompleted"));
    }

    [Fact]
    public void ABreakAskedForWhileOneRunsFailsAndTheRunningOneCarriesOn()
    {
        BootToGameMain();
        PX_AD_Logic._instance.AD_PlayAddUndoNumber();
        PX_AD_Logic._instance.AD_PlayUnlcokColor(2);
        // The refusal is looked for after one frame, which gives the plugin a chance to deliver
        // it.
        Host.RunFrame();
        Assert.Contains("~~~onAdShowFailed: {\"adSite\":\"UnlockColor\"}", Callbacks());
        // The refused request must not take over the running break, so its place is still the
        // first one.
        Assert.Equal("AddUndoNumer", Break.Place);
        Assert.True(UI_Diplomats._instance.IsShown(SponsoredBreak.FormName));
    }
}
