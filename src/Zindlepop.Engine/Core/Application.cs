using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Zindlepop.Engine;

public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }
public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Headless }

public static class Application
{
    static string s_dataPath;

    /// <summary>The data folder: $XDG_DATA_HOME/zindlepop (or ~/.local/share/zindlepop), unless set.</summary>
    public static string persistentDataPath
    {
        get => s_dataPath ??= DefaultDataPath();
        set
        {
            s_dataPath = Path.GetFullPath(value);
            Directory.CreateDirectory(s_dataPath);
        }
    }

    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        var p = Path.Combine(xdg, "zindlepop");
        Directory.CreateDirectory(p);
        return p;
    }

    /// <summary>Folder the shipped content (tables, pictures, sounds) is read from.</summary>
    public static string contentPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public static int targetFrameRate { get; set; } = -1;
    public static string version { get; set; } = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    public static RuntimePlatform platform { get; set; } = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    public static bool isHeadless { get; internal set; }
    public static bool isPlaying { get; internal set; }

    /// <summary>Replaceable for tests and for a loopback-only setup; the default asks the OS.</summary>
    public static Func<NetworkReachability> ReachabilityProvider { get; set; } = DefaultReachability;

    public static NetworkReachability internetReachability => ReachabilityProvider();

    static NetworkReachability DefaultReachability()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up) continue;
                if (ni.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                return ni.NetworkInterfaceType is NetworkInterfaceType.Wman or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                    ? NetworkReachability.ReachableViaCarrierDataNetwork
                    : NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException) { }
        return NetworkReachability.NotReachable;
    }

    /// <summary>URLs the game asked to open; the desktop hands them to the system browser.</summary>
    public static event Action<string> UrlOpened;

    public static void OpenURL(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https" && uri.Scheme != "mailto"))
        {
            Debug.LogError($"~~~OpenURL refused (not a web address): {url}");
            return;
        }
        UrlOpened?.Invoke(uri.AbsoluteUri);
        if (isHeadless) return;
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning($"cannot open {uri.AbsoluteUri}: {e.Message}");
        }
    }

    public static bool quitRequested { get; private set; }
    public static int exitCode { get; private set; }

    public static void Quit(int code = 0)
    {
        quitRequested = true;
        exitCode = code;
    }

    /// <summary>True while the player is away: the window lost the focus or is minimised.</summary>
    public static bool isPaused { get; private set; }

    /// <summary>Raised with true when the player leaves the window and with false when they come back.</summary>
    public static event Action<bool> pauseChanged;

    /// <summary>The host reports the window's state every frame; only changes are passed on.</summary>
    public static void SetPaused(bool paused)
    {
        if (paused == isPaused) return;
        isPaused = paused;
        pauseChanged?.Invoke(paused);
    }

    internal static void ResetQuit()
    {
        quitRequested = false;
        exitCode = 0;
        ReachabilityProvider = DefaultReachability;
        isPaused = false;
        pauseChanged = null;
    }
}
