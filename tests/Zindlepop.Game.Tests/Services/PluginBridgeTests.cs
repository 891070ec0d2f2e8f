/*
 * Checks the bridge between the game and its platform plugin. PluginFactory decides what the
 * bridge talks to: nothing, a plugin that fails to load, or the desktop one that writes to the
 * data folder. The factory is static, so each test that sets it does so before touching the bridge
 * and clears it in a finally block. The last tests go the other way and send the bridge the
 * messages a plugin sends when an ad ends.
 */
using Zindlepop.Engine;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.Services;

public class PluginBridgeTests : GameTestBase
{

    [Fact]
    public void WithoutAPluginEveryCallFallsBack()
    {
        PX_SDK.PluginFactory = () => null;
        try
        {
            var sdk = PX_SDK._instance;
            Assert.False(sdk.HasPlugin);
            Assert.True(sdk.IsAvailableAD("UnlockColor"));
            Assert.Equal("android 4.3.0", sdk.GetSystemVersion());
            Assert.Equal("1.0.0", sdk.GetAppVersion());
            // A fixed text stands in for the device id when no plugin can supply one.
            Assert.Equal("kaihduwz0xemuyelkzp", sdk.GetDeviceGAID());
            Assert.Equal(GameSettings.Current.PackageName, sdk.GetPackageName());
            sdk.LogEvent("Page", "3"); // nothing to reach, nothing thrown
            Assert.True(Logged("~~~SDK 初始化"));
        }
        finally { PX_SDK.PluginFactory = null; }
    }

    [Fact]
    public void AFailingPluginIsLoggedAndTheBridgeFallsBack()
    {
        // The factory itself throws, as a missing native library would. The bridge catches this,
        // logs the message and goes on as if there were no plugin.
        PX_SDK.PluginFactory = () => throw new DllNotFoundException("no native plugin here");
        try
        {
            Assert.False(PX_SDK._instance.HasPlugin);
            Assert.True(Logged("SdkError --no native plugin here"));
        }
        finally { PX_SDK.PluginFactory = null; }
    }

    [Fact]
    public void TheDesktopPluginWritesAnalyticsLinesAndKeepsItsAdvertisingId()
    {
        PX_SDK.PluginFactory = () => new DesktopPlugin(DataDir, "com.test.pkg");
        try
        {
            PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.PlayModel, 3);
            PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.Page, "home");
            // The file holds one JSON object per line, so two events make two lines.
            var lines = File.ReadAllLines(Path.Combine(DataDir, DesktopPlugin.AnalyticsFile));
            Assert.Equal(2, lines.Length);
            var first = System.Text.Json.JsonDocument.Parse(lines[0]).RootElement;
            Assert.Equal("PlayModel", first.GetProperty("event").GetString());
            // The number 3 was sent, but the value is written as a string.
            Assert.Equal("3", first.GetProperty("value").GetString());
            Assert.Contains("\"home\"", lines[1]);

            var id = PX_SDK._instance.GetDeviceGAID();
            Assert.Matches("^[0-9a-f]{32}$", id);
            // A second plugin on the same folder returns the same id, while one on a new folder
            // gets another, so the id belongs to the folder and not to the object or the package
            // name.
            Assert.Equal(id, new DesktopPlugin(DataDir, "x").getDeviceGAID());
            Assert.NotEqual(id, new DesktopPlugin(NewDir(), "x").getDeviceGAID());
            // Off Linux the expected prefix is empty, which every text starts with, so nothing is
            // demanded there.
            Assert.StartsWith(OperatingSystem.IsLinux() ? "linux " : "", PX_SDK._instance.GetSystemVersion());
            Assert.Equal("com.test.pkg", PX_SDK._instance.GetPackageName());
        }
        finally { PX_SDK.PluginFactory = null; }
    }

    /// <summary>
    /// Text that is not JSON, an object without adSite and an empty argument all give null and do
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData("{\"adSite\":\"AddUndoNumer\"}", "AddUndoNumer")]
    [InlineData("{\"adSite\":\"UnlockBg\",\"extra\":1}", "UnlockBg")]
    [InlineData("not json", null)]
    [InlineData("{\"other\":\"x\"}", null)]
    [InlineData("", null)]
    public void CallbackArgumentsGiveTheAdPlace(string arg, string place) =>
        Assert.Equal(place, PX_SDK.ParseSite(arg));

    [Fact]
    public void ACompletedUndoAdGrantsStepsOnceAndIsDeliveredByName()
    {
        BootToGameMain();
        int before = PX_CoreData._instance._archivedData._undoNumber;
        Assert.True(PX_SDK._instance.SendMessage("onAdPlayCompleted", "{\"adSite\":\"AddUndoNumer\"}"));
        Assert.Equal(before + PX_ConstData.AddUndoNumber, PX_CoreData._instance._archivedData._undoNumber);
        Assert.True(Logged("~~~onAdPlayCompleted: {\"adSite\":\"AddUndoNumer\"}"));
        // Neither the close message nor a completed ad for another place may add steps, so the
        // count stays one grant above the start.
        PX_SDK._instance.SendMessage("onAdClosed", "{\"adSite\":\"AddUndoNumer\"}");
        PX_SDK._instance.SendMessage("onAdPlayCompleted", "{\"adSite\":\"Elsewhere\"}");
        Assert.Equal(before + PX_ConstData.AddUndoNumber, PX_CoreData._instance._archivedData._undoNumber);
    }
}
