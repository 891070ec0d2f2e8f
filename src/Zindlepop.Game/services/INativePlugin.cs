namespace Zindlepop;

/// <summary>The platform side of the plugin bridge: ads, analytics, device facts, sharing.</summary>
public interface INativePlugin
{
    bool adAvailable(string adSite);
    void displayAd(string adSite);
    void changeSiteVisibility(string adSite, int set);
    void runShake(long time, int power);
    void logEvent(string eventName, string eventType);
    string getSystemVersion();
    string appVersion();
    string getDeviceGAID();
    string getPackageName();
    void shareToTwitter();
    void shareToFacebook();
    void shareTextBySystem();
    void openSettings();
    void share(string path);
}
