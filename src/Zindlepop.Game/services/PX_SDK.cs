using System.Text.Json;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>Record of the plugin's callback argument {"adSite": place}.</summary>
public class SJson
{
    public string adSite;
}

/// <summary>
/// The one component through which the game reaches the platform plugin. Without a plugin every
/// call falls back to a fixed answer.
/// </summary>
public class PX_SDK : Mono_Singleton_DontDestroyOnLoad<PX_SDK>
{
    /// <summary>Makes the platform plugin; the desktop sets it before start-up. Null or a failure: no plugin.</summary>
    public static Func<INativePlugin> PluginFactory;

    INativePlugin _plugin;

    public bool HasPlugin => _plugin != null;

    protected override void Awake()
    {
        base.Awake();
        Debug.Log("~~~SDK 初始化");
        try
        {
            _plugin = PluginFactory?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogError("SdkError --" + e.Message);
            _plugin = null;
        }
    }

    public bool IsAvailableAD(string adSite) => _plugin == null || _plugin.adAvailable(adSite);
    public void DisplayAd(string adSite) => _plugin?.displayAd(adSite);
    public void ChangeSiteVisibility(string adSite, int set) => _plugin?.changeSiteVisibility(adSite, set);

    public void Vibrate(long time, int power)
    {
        if (_plugin == null || !PX_CoreData._instance.IsVibrate) return;
        try { _plugin.runShake(time, power); }
        catch (Exception) { /* a failed vibration is of no consequence */ }
    }

    public void LogEvent(string eventType, string eventName) => _plugin?.logEvent(eventName, eventType);

    public string GetSystemVersion() => _plugin?.getSystemVersion() ?? "android 4.3.0";
    public string GetAppVersion() => _plugin?.appVersion() ?? "1.0.0";
    public string GetDeviceGAID() => _plugin?.getDeviceGAID() ?? "kaihduwz0xemuyelkzp";
    public string GetPackageName() => _plugin?.getPackageName() ?? GameSettings.Current.PackageName;

    public void Sahare_Twitter() => _plugin?.shareToTwitter();
    public void Sahare_Facebook() => _plugin?.shareToFacebook();
    public void Sahare_System() => _plugin?.shareTextBySystem();
    public void OpenSettings() => _plugin?.openSettings();
    public void Share(string path) => _plugin?.share(path);

    // Callbacks from the plugin, delivered by name on this object.
    public void onAdAvailable(string param) => Callback(nameof(onAdAvailable), param, PX_AD_Logic._instance.CB_AdAvailable);
    public void onAdClicked(string param) => Callback(nameof(onAdClicked), param, PX_AD_Logic._instance.CB_AdClicked);
    public void onAdImpressed(string param) => Callback(nameof(onAdImpressed), param, PX_AD_Logic._instance.CB_AdImpressed);
    public void onAdPlayCompleted(string param) => Callback(nameof(onAdPlayCompleted), param, PX_AD_Logic._instance.CB_AdPlayCompleted);
    public void onAdClosed(string param) => Callback(nameof(onAdClosed), param, PX_AD_Logic._instance.CB_AdClosed);
    public void onAdShowFailed(string param) => Callback(nameof(onAdShowFailed), param, PX_AD_Logic._instance.CB_AdShowFailed);

    static void Callback(string name, string param, Action<string> handler)
    {
        Debug.Log("~~~" + name + ": " + param);
        handler(param);
    }

    /// <summary>The ad place of a callback argument; null (logged) when it is not {"adSite": text}.</summary>
    public static string ParseSite(string param)
    {
        try
        {
            var j = JsonSerializer.Deserialize<SJson>(param ?? "", new JsonSerializerOptions { IncludeFields = true });
            if (j?.adSite != null) return j.adSite;
        }
        catch (JsonException) { }
        Debug.LogWarning("~~~ad callback without an ad place: " + param);
        return null;
    }
}
