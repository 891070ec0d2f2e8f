using System.Runtime.InteropServices;

namespace Zindlepop.Desktop.Host;

/// <summary>The few GL calls raylib-cs does not bind with parameters.</summary>
internal static class Gl
{
    const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000, Nearest = 0x2600;

    [DllImport("libGL.so.1", EntryPoint = "glBindFramebuffer")] static extern void BindFramebuffer(int target, uint fb);
    [DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    static extern void BlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, int filter);

    /// <summary>Copies a framebuffer's colour into the window's (same orientation: both are GL bottom-up).</summary>
    public static void BlitToWindow(uint fbo, int w, int h, int windowW, int windowH)
    {
        BindFramebuffer(ReadFramebuffer, fbo);
        BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, w, h, 0, 0, windowW, windowH, ColorBufferBit, Nearest);
        BindFramebuffer(ReadFramebuffer, 0);
        BindFramebuffer(DrawFramebuffer, 0);
    }
}
