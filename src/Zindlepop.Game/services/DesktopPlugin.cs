using System.Runtime.InteropServices;
using System.Text.Json;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// The desktop's plugin: ads report available and do nothing more, analytics events are appended
/// as JSON lines to "analytics.jsonl" in the data folder, vibration does nothing, device facts are
/// real, and the advertising id is a random id made once per install and kept.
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
    }

    public bool adAvailable(string adSite) => true;
    public void displayAd(string adSite) { }
    public void changeSiteVisibility(string adSite, int set) { }
    public void runShake(long time, int power) { }

    public void logEvent(string eventName, string eventType)
    {
        var line = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["time"] = DateTimeOffset.Now.ToString("o"),
            ["event"] = eventType,
            ["value"] = eventName,
        });
        try { File.AppendAllText(Path.Combine(_dataDir, AnalyticsFile), line + "\n"); }
        catch (IOException e) { Debug.LogWarning($"analytics event not written: {e.Message}"); }
    }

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
