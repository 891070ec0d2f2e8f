using System.Runtime.InteropServices;

namespace Zindlepop.Desktop.Host;

/// <summary>Whether an X display can be opened: raylib crashes in native code without one.</summary>
public static class Display
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    static bool? s_available;

    /// <summary>Null when a window can be opened, otherwise why not.</summary>
    public static string Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return "DISPLAY is not set";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"cannot open X display '{Environment.GetEnvironmentVariable("DISPLAY")}'";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "libX11 is not installed";
        }
    }

    public static bool Available => s_available ??= Problem() == null;
}
