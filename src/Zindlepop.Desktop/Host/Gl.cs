/*
 * Binds a few libGL entry points by hand and builds two jobs on them: copying colour between
 * framebuffers, and making or freeing an off-screen multisampled framebuffer with its two
 * renderbuffers. A caller creates one, draws into it, copies the colour out, and later passes the
 * same three ids to Delete. Nothing is remembered here, so the caller owns those ids. Each call
 * acts on the GL context current on the calling thread, so one must exist first.
 */
using System.Runtime.InteropServices;

namespace Zindlepop.Desktop.Host;

/// <summary>The few GL calls raylib-cs does not bind (or binds without parameters).</summary>
internal static unsafe class Gl
{
    const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    const int ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, FramebufferComplete = 0x8CD5;
    const int Rgba8 = 0x8058, DepthComponent24 = 0x81A6, MaxSamples = 0x8D57;
    const uint ColorBufferBit = 0x4000;
    const int Nearest = 0x2600;

    [DllImport("libGL.so.1", EntryPoint = "glBindFramebuffer")] static extern void BindFramebuffer(int target, uint fb);
    [DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    static extern void BlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, int filter);
    [DllImport("libGL.so.1", EntryPoint = "glGenFramebuffers")] static extern void GenFramebuffers(int n, uint* ids);
    [DllImport("libGL.so.1", EntryPoint = "glDeleteFramebuffers")] static extern void DeleteFramebuffers(int n, uint* ids);
    [DllImport("libGL.so.1", EntryPoint = "glGenRenderbuffers")] static extern void GenRenderbuffers(int n, uint* ids);
    [DllImport("libGL.so.1", EntryPoint = "glDeleteRenderbuffers")] static extern void DeleteRenderbuffers(int n, uint* ids);
    [DllImport("libGL.so.1", EntryPoint = "glBindRenderbuffer")] static extern void BindRenderbuffer(int target, uint id);
    [DllImport("libGL.so.1", EntryPoint = "glRenderbufferStorageMultisample")]
    static extern void RenderbufferStorageMultisample(int target, int samples, int format, int w, int h);
    [DllImport("libGL.so.1", EntryPoint = "glFramebufferRenderbuffer")]
    static extern void FramebufferRenderbuffer(int target, int attachment, int rbTarget, uint rb);
    [DllImport("libGL.so.1", EntryPoint = "glCheckFramebufferStatus")] static extern int CheckFramebufferStatus(int target);
    [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")] static extern void GetIntegerv(int name, int* value);

    /// <summary>Copies colour between framebuffers (0 = the window); from a multisampled one this resolves it.</summary>
    public static void Blit(uint from, uint to, int w, int h)
    {
        BindFramebuffer(ReadFramebuffer, from);
        BindFramebuffer(DrawFramebuffer, to);
        // Source and target rectangles are the same size, which GL demands when the source is
        // multisampled; at that size nearest filtering loses nothing.
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit, Nearest);
        // This target sets the read and draw bindings together, so a caller drawing off-screen
        // must bind its own framebuffer again afterwards.
        BindFramebuffer(Framebuffer, 0);
    }

    /// <summary>Copies a rectangle of colour between framebuffers (resolving a multisampled source), leaving the window's bound.</summary>
    public static void BlitRect(uint from, uint to, int x, int y, int w, int h)
    {
        BindFramebuffer(ReadFramebuffer, from);
        BindFramebuffer(DrawFramebuffer, to);
        // GL takes opposite corners, not a size: x = 10 with w = 20 copies columns 10 to 29. Rows
        // count from the bottom.
        BlitFramebuffer(x, y, x + w, y + h, x, y, x + w, y + h, ColorBufferBit, Nearest);
        BindFramebuffer(Framebuffer, 0);
    }

    /// <summary>A multisampled colour + depth framebuffer; null when the driver cannot make one.</summary>
    public static (uint fbo, uint color, uint depth)? CreateMultisampled(int w, int h, int samples)
    {
        int max = 0;
        GetIntegerv(MaxSamples, &max);
        // Asking for 8 samples where the driver allows 4 gives 4. Below 2 the method returns
        // before any GL object exists, so there is nothing to free.
        samples = System.Math.Min(samples, max);
        if (samples < 2) return null;
        uint fbo, color, depth;
        GenFramebuffers(1, &fbo);
        GenRenderbuffers(1, &color);
        GenRenderbuffers(1, &depth);
        BindRenderbuffer(Renderbuffer, color);
        // Colour and depth must have the same sample count, or the framebuffer is not complete.
        RenderbufferStorageMultisample(Renderbuffer, samples, Rgba8, w, h);
        BindRenderbuffer(Renderbuffer, depth);
        RenderbufferStorageMultisample(Renderbuffer, samples, DepthComponent24, w, h);
        BindRenderbuffer(Renderbuffer, 0);
        BindFramebuffer(Framebuffer, fbo);
        FramebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, color);
        FramebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, depth);
        // The check reads the framebuffer bound now, so it has to come before the unbinding.
        bool ok = CheckFramebufferStatus(Framebuffer) == FramebufferComplete;
        BindFramebuffer(Framebuffer, 0);
        if (ok) return (fbo, color, depth);
        // The ids were already generated, so a refused framebuffer is freed here and the caller
        // gets only null.
        Delete((fbo, color, depth));
        return null;
    }

    public static void Delete((uint fbo, uint color, uint depth) fb)
    {
        // GL skips ids of 0. The caller's copy keeps the old numbers, which must not be used
        // again.
        uint f = fb.fbo, c = fb.color, d = fb.depth;
        DeleteFramebuffers(1, &f);
        DeleteRenderbuffers(1, &c);
        DeleteRenderbuffers(1, &d);
    }
}
