using Zindlepop.App;
using Zindlepop.Engine;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.Services;

/// <summary>A plugin that shows nothing and remembers what it was asked; the test plays its callbacks.</summary>
sealed class ScriptedPlugin : INativePlugin
{
    public bool Available = true;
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

static class Records
{
    public static ArchivedData_Character Saved() => new PX_FileReadWirte().Also(f => f.Init("CharacterData")).Read<ArchivedData_Character>();
    public static T Also<T>(this T t, Action<T> a) { a(t); return t; }
}

public class AdTests : GameTestBase
{
    readonly ScriptedPlugin _plugin = new();

    public AdTests() => PX_SDK.PluginFactory = () => _plugin;

    public override void Dispose()
    {
        PX_SDK.PluginFactory = null;
        base.Dispose();
    }

    static ArchivedData_Character Rec => PX_CoreData._instance._archivedData;
    static void Callback(string name, string json) => Assert.True(PX_SDK._instance.SendMessage(name, json));
    static string Site(string place) => "{\"adSite\":\"" + place + "\"}";

    [Fact]
    public void EachRequestStoresItsContextAndAsksThePluginForItsPlace()
    {
        BootToGameMain();
        var ads = PX_AD_Logic._instance;
        ads.AD_PlayUnlcokColor(3);
        ads.AD_PlayUnlcokPrinting(5);
        // The second request overwrites the first one's index before any completion.
        Assert.Equal(5, ads._burshIndex);
        ads.AD_PlayUnlcokBG(7);
        ads.AD_PlayAddUndoNumber();
        Assert.Equal(7, ads._bgIndex);
        Assert.Equal(5, ads._burshIndex);
        Assert.Equal(new[] { "UnlockColor", "UnlockDecal", "UnlockBg", "AddUndoNumer" }, _plugin.Displayed);
        Assert.True(Logged("~~~PlayAD: UnlockDecal"));
    }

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
        Assert.Equal(expected, Records.Saved()._undoNumber);
        Assert.True(Logged("~~~" + callback + ": {\"adSite\":\"AddUndoNumer\"}"));
    }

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
        PX_AD_Logic._instance.AD_PlayAddUndoNumber();
        Callback("onAdPlayCompleted", json);
        Assert.Equal(undo, Rec._undoNumber);
    }

    [Fact]
    public void EveryRequestIsCountedInTheAnalytics()
    {
        PX_SDK.PluginFactory = () => new DesktopPlugin(DataDir, "p");
        BootToGameMain();
        PX_AD_Logic._instance.AD_PlayAddUndoNumber();
        PX_AD_Logic._instance.AD_PlayUnlcokColor(1);
        var lines = File.ReadAllLines(Path.Combine(DataDir, DesktopPlugin.AnalyticsFile));
        Assert.Equal(2, lines.Count(l => l.Contains("\"event\":\"AdReward\"") && l.Contains("\"value\":\"0\"")));
    }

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
    DesktopPlugin _plugin;

    public SponsoredBreakTests() => PX_SDK.PluginFactory = () => _plugin = new DesktopPlugin(DataDir, "p");

    public override void Dispose()
    {
        PX_SDK.PluginFactory = null;
        base.Dispose();
    }

    static ArchivedData_Character Rec => PX_CoreData._instance._archivedData;

    List<string> Callbacks()
    {
        lock (Log) return Log.Where(l => l.text.StartsWith("~~~onAd")).Select(l => l.text).ToList();
    }

    string Script(params string[] lines)
    {
        var output = new StringWriter();
        new ScriptRunner(Host, output).Run(lines);
        return output.ToString();
    }

    SponsoredBreak Break => _plugin.Break;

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
        Script("wait " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "click " + UI_IF_SponsoredBreak.CloseButton, "frames 2");
        Assert.False(UI_Diplomats._instance.IsShown(SponsoredBreak.FormName));
        Assert.Equal(watched ? undo + PX_ConstData.AddUndoNumber : undo, Rec._undoNumber);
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
    public void TheCardCountsDownAndTappingTheSponsorIsReportedAsAClick()
    {
        BootToGameMain();
        PX_AD_Logic._instance.AD_PlayAddUndoNumber();
        Script("wait 1.1", "click " + UI_IF_SponsoredBreak.SponsorButton);
        var card = (UI_IF_SponsoredBreak)SUIFW.UIManager.GetInstance().GetUI(SponsoredBreak.FormName);
        string Shown(string node) => SUIFW.NodeHelper.GetTheChildNodeComponetScripts<Zindlepop.Engine.UI.Text>(card.gameObject, node).text;
        Assert.Equal("4", Shown("TextCountdown"));
        Assert.Equal("Skip (no reward)", Shown("CloseLabel"));
        Assert.True(card.IsShow());
        Script("wait 4");
        Assert.Equal("Collect reward", Shown("CloseLabel"));
        Assert.Contains("~~~onAdClicked: {\"adSite\":\"AddUndoNumer\"}", Callbacks());
        Assert.DoesNotContain(Callbacks(), c => c.StartsWith("~~~onAdPlayCompleted"));
    }

    [Fact]
    public void ABreakAskedForWhileOneRunsFailsAndTheRunningOneCarriesOn()
    {
        BootToGameMain();
        PX_AD_Logic._instance.AD_PlayAddUndoNumber();
        PX_AD_Logic._instance.AD_PlayUnlcokColor(2);
        Host.RunFrame();
        Assert.Contains("~~~onAdShowFailed: {\"adSite\":\"UnlockColor\"}", Callbacks());
        Assert.Equal("AddUndoNumer", Break.Place);
        Assert.True(UI_Diplomats._instance.IsShown(SponsoredBreak.FormName));
    }
}
