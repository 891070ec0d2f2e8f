using System.Runtime.InteropServices;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// The desktop's plugin: rewarded ads are sponsored breaks inside the game (ready unless the
/// "ads_available" setting is off), analytics events are appended as JSON lines to
/// "analytics.jsonl" in the data folder, vibration does nothing, device facts are real, and the
/// advertising id is a random id made once per install and kept.
/// </summary>
public class DesktopPlugin : INativePlugin
{
    public const string AnalyticsFile = "analytics.jsonl";
    public const string AdvertisingIdFile = "advertising-id";
    readonly string _dataDir;
    readonly string _packageName;

    public DesktopPlugin(string dataDir, string packageName)
    {
        _dataDir = dataDir;
        _packageName = packageName;
        Break = new SponsoredBreak(() => GameSettings.Current.AdsAvailable, GameSettings.Current.SponsoredBreakSeconds);
    }

    /// <summary>The rewarded ad of the desktop.</summary>
    public SponsoredBreak Break { get; }

    public bool adAvailable(string adSite) => Break.IsAvailable(adSite);
    public void displayAd(string adSite) => Break.Show(adSite);
    public void changeSiteVisibility(string adSite, int set) { }
    public void runShake(long time, int power) { }

    // The bridge hands the value first and the event's name second.
    public void logEvent(string eventName, string eventType) =>
        AnalyticsLog.Append(Path.Combine(_dataDir, AnalyticsFile), eventType, eventName, DateTimeOffset.Now);

    public string getSystemVersion() => $"{OsName()} {Environment.OSVersion.Version}";

    static string OsName() =>
        OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : RuntimeInformation.OSDescription;

    public string appVersion() => Application.version;

    public string getDeviceGAID()
    {
        var path = Path.Combine(_dataDir, AdvertisingIdFile);
        try
        {
            if (File.Exists(path))
            {
                var id = File.ReadAllText(path).Trim();
                if (id.Length >= 16 && id.All(char.IsAsciiLetterOrDigit)) return id;
            }
            var fresh = Guid.NewGuid().ToString("N");
            AtomicFile.WriteAllBytes(path, System.Text.Encoding.ASCII.GetBytes(fresh));
            return fresh;
        }
        catch (IOException e)
        {
            Debug.LogWarning($"advertising id not kept: {e.Message}");
            return Guid.NewGuid().ToString("N");
        }
    }

    public string getPackageName() => _packageName;
    public void shareToTwitter() { }
    public void shareToFacebook() { }
    public void shareTextBySystem() { }
    public void openSettings() { }
    public void share(string path) => Debug.Log($"share picture: {path}");
}
