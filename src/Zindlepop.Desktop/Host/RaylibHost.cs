using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zindlepop.Engine;
using Debug = Zindlepop.Engine.Debug;
using ERenderTexture = Zindlepop.Engine.RenderTexture;

namespace Zindlepop.Desktop.Host;

public sealed class RaylibHostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Zindlepop";
    public bool Resizable { get; init; } = true;
    /// <summary>No visible window (tests, benchmarks); drawing and screenshots work the same.</summary>
    public bool Hidden { get; init; }
    public bool Audio { get; init; } = true;
    /// <summary>Ignore the game's frame rate and run as fast as possible (benchmarks).</summary>
    public bool Uncapped { get; init; }
    /// <summary>Samples per pixel for smooth edges (costs about 1-2 ms a frame at 540x960); 0 or 1 turns it off.</summary>
    public int Antialiasing { get; init; } = 4;
}

/// <summary>
/// Costs of the last frame in milliseconds: the game's update, the drawing submitted before the
/// buffer swap (without the frame-rate wait), and the whole frame from the previous one's start.
/// </summary>
public readonly record struct FrameTiming(double UpdateMs, double DrawMs, double FrameMs, int DrawCalls, int Triangles);

/// <summary>
/// The desktop host: a raylib window that runs the engine's frames, draws its cameras, feeds it
/// mouse and keyboard input and plays its audio sources. One per process.
/// </summary>
public sealed unsafe class RaylibHost : IHost, IFrameWorkTimer
{
    public const string NoDisplayMessage = "no display: use --headless, or run under xvfb-run";
    public const string NoWindowMessage = "the window could not be opened (no OpenGL 3.3?)";
    /// <summary>Longest frame step handed to the game, so a stall does not become a jump.</summary>
    public const float MaxFrameTime = 0.1f;
    /// <summary>Largest frame (in pixels) drawn with antialiasing.</summary>
    public const long MaxAntialiasedPixels = 1_000_000;

    static bool s_open, s_opening;

    readonly RaylibHostOptions _options;
    readonly SceneRenderer _renderer;
    readonly AudioPlayer _audio;
    readonly Stopwatch _watch = Stopwatch.StartNew();
    readonly HashSet<ERenderTexture> _readBackRequests = new(ReferenceEqualityComparer.Instance);
    RenderTexture2D _frame, _modelScratch;
    (uint fbo, uint color, uint depth)? _msaa;
    bool _resolvedEarly;
    Action _leaveMultisample;
    int _frameW, _frameH;
    bool _hasFrame, _shutDown;
    int _fps = int.MinValue, _mainThread;
    double _lastFrameStart = -1, _drawEnd;

    public bool IsHeadless => false;
    public bool AudioReady => _audio.Ready;
    public FrameTiming LastFrame { get; private set; }
    /// <summary>Update and drawing of the last frame, before the swap waits for the next one.</summary>
    public double LastFrameWorkMs => LastFrame.UpdateMs + LastFrame.DrawMs;
    public long FramesDrawn { get; private set; }

    /// <summary>
    /// 2D drawing over the scene, every frame after the cameras, in framebuffer pixels from the
    /// top-left (raylib's own 2D calls). It lands in screenshots too.
    /// </summary>
    public event Action<RaylibHost> DrawOverlay;

    /// <summary>Size of the picture being drawn (the framebuffer).</summary>
    public int FrameWidth => _frameW;
    public int FrameHeight => _frameH;

    internal SceneRenderer Renderer => _renderer;
    public bool Antialiased => _msaa != null;
    internal AudioPlayer Audio => _audio;

    /// <summary>
    /// Which render textures are copied back into their CPU pixels after a camera drew them.
    /// The default copies small ones every frame; others on <see cref="RequestReadBack"/>.
    /// </summary>
    public Func<ERenderTexture, bool> ReadBackPolicy { get; set; } = SceneRenderer.DefaultReadBack;

    /// <summary>Copy this target's pixels back once, after the next frame draws it.</summary>
    public void RequestReadBack(ERenderTexture rt) { if (rt != null) _readBackRequests.Add(rt); }

    /// <summary>Copies a target's GPU pixels into its CPU pixels right away (the GL context lives on the main thread).</summary>
    void ReadBackNow(ERenderTexture rt)
    {
        if (_shutDown || rt == null) return;
        if (Environment.CurrentManagedThreadId != _mainThread)
        {
            Debug.LogError($"render texture '{rt.name}' can only be read back on the main thread");
            return;
        }
        _renderer.Textures.ReadBack(rt);
    }

    RaylibHost(RaylibHostOptions o)
    {
        _options = o;
        ConfigFlags flags = 0;
        if (o.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (o.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogCallback(&OnRaylibLog);
        // While the window opens its warnings must reach OnRaylibLog whatever the level: that is
        // where a failed start is seen (our own level still filters what is logged).
        Raylib.SetTraceLogLevel((TraceLogLevel)System.Math.Min((int)RaylibLevel(Debug.Level), (int)TraceLogLevel.Warning));
        Raylib.SetConfigFlags(flags);
        s_opening = true;
        try { Raylib.InitWindow(o.Width, o.Height, o.Title); }
        finally { s_opening = false; }
        Raylib.SetTraceLogLevel(RaylibLevel(Debug.Level));
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException(NoWindowMessage);
        s_open = true;
        // Escape belongs to the game (back), not to raylib's close shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (o.Resizable) Raylib.SetWindowMinSize(180, 320);
        try
        {
            _renderer = new SceneRenderer();
        }
        catch
        {
            Raylib.CloseWindow();
            s_open = false;
            throw;
        }
        _renderer.ShouldReadBack = rt => _readBackRequests.Remove(rt) | ReadBackPolicy(rt);
        _audio = new AudioPlayer(o.Audio);
        _mainThread = Environment.CurrentManagedThreadId;
        ERenderTexture.gpuReadback = ReadBackNow;
        // Text boxes copy and paste through the system clipboard.
        GUIUtility.clipboardGetter = () => Raylib.GetClipboardText_() ?? "";
        GUIUtility.clipboardSetter = t => Raylib.SetClipboardText(t ?? "");
        ScreenCapture.Grabber = GrabLastFrame;
        ApplyFrameRate();
        UpdateScreen();
    }

    /// <summary>
    /// Opens the window. Null (and a one-line reason in <paramref name="error"/>) when there is no
    /// display or the window cannot be made; the process is never left to crash in native code.
    /// </summary>
    public static RaylibHost Create(RaylibHostOptions options, out string error)
    {
        options ??= new RaylibHostOptions();
        if (Display.Acquire() is { } why)
        {
            Debug.LogDebug("no window: " + why);
            error = NoDisplayMessage;
            return null;
        }
        try
        {
            if (s_open) { error = "a window is already open in this process"; return null; }
            var host = new RaylibHost(options);
            error = null;
            return host;
        }
        catch (InvalidOperationException e)
        {
            error = e.Message;
            return null;
        }
        finally
        {
            Display.Release();
        }
    }

    public bool RunFrame()
    {
        if (_shutDown) return false;
        if (Raylib.WindowShouldClose()) return false;
        double start = _watch.Elapsed.TotalMilliseconds;
        ApplyFrameRate();
        UpdateScreen();
        float dt = Raylib.GetFrameTime();
        if (dt <= 0f || float.IsNaN(dt)) dt = Runtime.TargetFrameTime;
        dt = System.Math.Min(dt, MaxFrameTime);

        // Hidden test windows never get the focus: only a shown window can be left.
        if (!_options.Hidden) Application.SetPaused(Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused());
        Runtime.Frame(dt, InputReader.Read(Screen.height));
        ApplyCursor();
        double updated = _watch.Elapsed.TotalMilliseconds;
        _audio.Update();
        Draw();
        double drawn = _drawEnd;
        Runtime.EndOfFrame();

        LastFrame = new FrameTiming(updated - start, drawn - updated,
            _lastFrameStart < 0 ? drawn - start : start - _lastFrameStart, _renderer.LastDrawCalls, _renderer.LastTriangles);
        _lastFrameStart = start;
        FramesDrawn++;
        return !Application.quitRequested && !Raylib.WindowShouldClose();
    }

    bool _handCursor;

    /// <summary>The pointing hand over clickable UI, the arrow elsewhere (changed only when it differs).</summary>
    void ApplyCursor()
    {
        bool hand = Cursor.pointingHand;
        if (hand == _handCursor) return;
        _handCursor = hand;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    void ApplyFrameRate()
    {
        int want = _options.Uncapped ? 0 : Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
        if (want == _fps) return;
        Raylib.SetTargetFPS(want);
        _fps = want;
    }

    void UpdateScreen()
    {
        var scale = Raylib.GetWindowScaleDPI();
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 96f * (scale.X > 0 ? scale.X : 1f));
    }

    readonly List<Camera> _cameras = new();

    void Draw()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var cameras = _cameras;
        Camera.GetAllCameras(cameras);
        Raylib.BeginDrawing();
        if (w > 0 && h > 0)
        {
            EnsureFrameTarget(w, h);
            _renderer.RenderTargets(cameras);
            // The frame is drawn off-screen, so a screenshot is exactly the last frame shown.
            var target = _msaa is { } ms
                ? new RenderTexture2D { Id = ms.fbo, Texture = new Raylib_cs.Texture2D { Width = w, Height = h } }
                : _frame;
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            _resolvedEarly = false;
            _renderer.RenderScreen(cameras, w, h, _msaa != null ? _leaveMultisample ??= LeaveMultisample : null);
            _renderer.Ui.ModelTarget = null;
            DrawOverlay?.Invoke(this);
            TransitionOverlay.Draw(w, h);
            Raylib.EndTextureMode();
            if (_msaa is { } resolve && !_resolvedEarly) Gl.Blit(resolve.fbo, _frame.Id, w, h);
            Gl.Blit(_frame.Id, 0, w, h);
            _hasFrame = true;
        }
        _drawEnd = _watch.Elapsed.TotalMilliseconds;
        // Swaps buffers and waits out the rest of the frame at the target rate.
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The 3D cameras are done: the multisampled frame is resolved and the UI goes straight into the
    /// plain frame (a third of the cost on a software renderer); the multisampled buffer stays free
    /// for 3D objects under UI nodes, which keep their smooth edges.
    /// </summary>
    void LeaveMultisample()
    {
        if (_msaa is not { } ms) return;
        Rlgl.DrawRenderBatchActive();
        Gl.Blit(ms.fbo, _frame.Id, _frameW, _frameH);
        Rlgl.EnableFramebuffer(_frame.Id);
        _resolvedEarly = true;
        _renderer.Ui.ModelTarget = (ms.fbo, _frame.Id, _modelScratch);
    }

    void EnsureFrameTarget(int w, int h)
    {
        if (_frame.Id != 0 && _frameW == w && _frameH == h) return;
        if (_frame.Id != 0) Raylib.UnloadRenderTexture(_frame);
        if (_modelScratch.Id != 0) Raylib.UnloadRenderTexture(_modelScratch);
        _modelScratch = default;
        if (_msaa is { } old) Gl.Delete(old);
        _frame = Raylib.LoadRenderTexture(w, h);
        // On llvmpipe multisampling costs ~4 ms at 540x960 but ~15 ms at 1080x1920: big windows go without.
        _msaa = _options.Antialiasing > 1 && (long)w * h <= MaxAntialiasedPixels ? Gl.CreateMultisampled(w, h, _options.Antialiasing) : null;
        if (_msaa != null) _modelScratch = Raylib.LoadRenderTexture(w, h);
        _frameW = w;
        _frameH = h;
        _hasFrame = false;
    }

    /// <summary>Writes the last drawn frame as PNG (at the window's pixel size), creating the folder.</summary>
    public void Screenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("screenshot needs a file path");
        if (_shutDown) throw new InvalidOperationException("screenshot: the window is closed");
        if (!_hasFrame) throw new InvalidOperationException("screenshot: no frame has been drawn yet");
        // Write-then-rename (and the folder made) by the engine's helper; a failed write leaves no temporary file.
        AtomicFile.WriteAllBytes(path, EncodeLastFrame());
    }

    /// <summary>The last drawn frame as a picture (null before the first frame or off the main thread).</summary>
    Zindlepop.Engine.Texture2D GrabLastFrame()
    {
        if (_shutDown || !_hasFrame || Environment.CurrentManagedThreadId != _mainThread) return null;
        var img = Raylib.LoadImageFromTexture(_frame.Texture);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var t = new Zindlepop.Engine.Texture2D(img.Width, img.Height) { name = "Screenshot" };
            // GL rows run bottom-up, as the engine's pictures do.
            new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).CopyTo(MemoryMarshal.AsBytes(t.Pixels.AsSpan()));
            t.MarkDirty();
            return t;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>The last frame as PNG bytes.</summary>
    public byte[] EncodeLastFrame()
    {
        var img = Raylib.LoadImageFromTexture(_frame.Texture);
        try
        {
            // GL rows run bottom-up; pictures top-down.
            Raylib.ImageFlipVertical(ref img);
            int size = 0;
            byte* data;
            fixed (byte* type = ".png"u8)
                data = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
            if (data == null || size <= 0) throw new InvalidOperationException("screenshot: PNG encoding failed");
            try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
            finally { Raylib.MemFree(data); }
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        if (ERenderTexture.gpuReadback == ReadBackNow) ERenderTexture.gpuReadback = null;
        GUIUtility.clipboardGetter = null;
        GUIUtility.clipboardSetter = null;
        if (ScreenCapture.Grabber == GrabLastFrame) ScreenCapture.Grabber = null;
        _audio.Dispose();
        _renderer.Dispose();
        if (_frame.Id != 0) Raylib.UnloadRenderTexture(_frame);
        if (_modelScratch.Id != 0) Raylib.UnloadRenderTexture(_modelScratch);
        if (_msaa is { } ms) Gl.Delete(ms);
        Raylib.CloseWindow();
        s_open = false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        string msg;
        try { msg = "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args); }
        catch (Exception) { return; }
        Debug.Log(OurLevel((TraceLogLevel)level, msg), msg);
        if (s_opening && StartFailure(msg) is { } why)
        {
            // This raylib goes on after a failed start and crashes on the missing GL context;
            // the only way out without a segfault is to leave here.
            Console.Error.WriteLine(why);
            Environment.Exit(2);
        }
    }

    /// <summary>
    /// The one-line reason when a line raylib logs while the window opens means it cannot open:
    /// no display to connect to, or no OpenGL (3.3) context on it. Null for other lines.
    /// </summary>
    internal static string StartFailure(string msg)
    {
        const string glfwError = "raylib: GLFW: Error: ";
        if (msg.StartsWith("raylib: GLFW: Failed to initialize GLFW", StringComparison.Ordinal)) return NoDisplayMessage;
        if (msg.StartsWith("raylib: GLFW: Failed to initialize Window", StringComparison.Ordinal)) return NoWindowMessage;
        if (!msg.StartsWith(glfwError, StringComparison.Ordinal)) return null;
        var rest = msg.AsSpan(glfwError.Length);
        int space = rest.IndexOf(' ');
        if (space < 0 || !int.TryParse(rest[..space], out int code)) return null;
        return code switch
        {
            GlfwPlatformUnavailable => NoDisplayMessage,
            GlfwApiUnavailable or GlfwVersionUnavailable or GlfwFormatUnavailable => NoWindowMessage,
            // Platform errors are mostly survivable; failing to make the window or context is not.
            GlfwPlatformError when rest.Contains("Failed to create", StringComparison.Ordinal) => NoWindowMessage,
            _ => null,
        };
    }

    const int GlfwApiUnavailable = 0x10006, GlfwVersionUnavailable = 0x10007, GlfwPlatformError = 0x10008,
        GlfwFormatUnavailable = 0x10009, GlfwPlatformUnavailable = 0x1000E;

    // raylib reports every texture, shader and buffer it loads or frees at info; those are a
    // developer's business, so they go in at debug. Its start-up and device lines stay at info.
    static readonly string[] s_resourceChatter =
        { "TEXTURE:", "SHADER:", "FBO:", "VAO:", "MODEL:", "MESH:", "IMAGE:", "FONT:", "FILEIO:", "WAVE:", "SOUND:", "STREAM:", "TIMER:" };

    /// <summary>raylib's lines keep their level in our log (resource chatter aside).</summary>
    internal static LogLevel OurLevel(TraceLogLevel level, string msg) => level switch
    {
        TraceLogLevel.Info => IsChatter(msg) ? LogLevel.Debug : LogLevel.Info,
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => LogLevel.Debug,
    };

    static bool IsChatter(string msg)
    {
        var m = msg.AsSpan("raylib: ".Length).TrimStart();
        foreach (var p in s_resourceChatter)
            if (m.StartsWith(p, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>raylib filters below this itself, so lines we would drop are never formatted.</summary>
    internal static TraceLogLevel RaylibLevel(LogLevel level) => level switch
    {
        LogLevel.Debug => TraceLogLevel.Debug,
        LogLevel.Info => TraceLogLevel.Info,
        LogLevel.Warning => TraceLogLevel.Warning,
        LogLevel.Error => TraceLogLevel.Error,
        _ => TraceLogLevel.None,
    };
}
