using System.Runtime.InteropServices;

namespace Zindlepop.Desktop.Host;

/// <summary>Whether an X display can be opened: raylib crashes in native code without one.</summary>
public static class Display
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// How long a display that refuses connections is tried again. Xvfb (as xvfb-run starts it)
    /// resets when its last client leaves and refuses new ones meanwhile: up to 0.3 s measured on a
    /// busy machine, right after the previous window closed.
    /// </summary>
    static readonly TimeSpan s_resetGrace = TimeSpan.FromSeconds(3);

    static bool? s_available;
    static IntPtr s_held;

    /// <summary>Null when a window can be opened, otherwise why not.</summary>
    public static string Problem()
    {
        var why = Open(out var d);
        if (d != IntPtr.Zero) XCloseDisplay(d);
        return why;
    }

    public static bool Available => s_available ??= Problem() == null;

    /// <summary>
    /// Like <see cref="Problem"/>, but keeps the connection open until <see cref="Release"/>. Closing
    /// it before the window connects would let a resetting server refuse the window's own connection,
    /// and raylib then crashes on the missing GL context.
    /// </summary>
    internal static string Acquire()
    {
        if (s_held != IntPtr.Zero) return null;
        return Open(out s_held);
    }

    internal static void Release()
    {
        if (s_held == IntPtr.Zero) return;
        XCloseDisplay(s_held);
        s_held = IntPtr.Zero;
    }

    static string Open(out IntPtr display)
    {
        display = IntPtr.Zero;
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "DISPLAY is not set";
        try
        {
            var until = DateTime.UtcNow + s_resetGrace;
            while ((display = XOpenDisplay(IntPtr.Zero)) == IntPtr.Zero)
            {
                if (DateTime.UtcNow >= until) return $"cannot open X display '{name}'";
                Thread.Sleep(50);
            }
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "libX11 is not installed";
        }
    }
}
