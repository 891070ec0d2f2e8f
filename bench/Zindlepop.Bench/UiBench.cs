/*
 * Measures what the UI costs per frame, first headless and then, if a display is available, in a
 * window. Run leads through up to four stages: the synthetic screen from Build, the game's own
 * Showcase form, and the same two again in the window. A stage keeps the list moving with
 * KeepScrolling, throws away its warm-up frames, gathers one sample per later frame and prints the
 * lists through Mean and P. Runtime, UIFrame and ScriptedInput are static and shared by the
 * stages, so a stage has to start from a reset runtime and two must not run at once.
 */
using System.Diagnostics;
using System.Numerics;
using Zindlepop.Desktop.Host;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace Zindlepop.Bench;

/// <summary>
/// A showcase-like screen (header, buttons, toggles, an input field and a 30-item list of rounded
/// cards with a badge, two texts and a button each) whose list is dragged up and down by scripted
/// input without pause. Headless: time per frame of the UI pass (placement, layout, the walk into
/// the draw list, the pointer ray cast and event routing, the scroll view) and of building the
/// draw list's meshes, and managed allocation per frame in steady state. With a display
/// (xvfb-run -a): the same screen in a 540 x 960 window, frame times and draw calls.
/// </summary>
public sealed class UiBench : IBenchSuite
{
    public string Name => "ui";
    public string Description => "ui: showcase-like 30-item list scrolling: UI pass and draw-list time, allocation, window frame p95 (under xvfb-run)";

    /// <summary>
    /// Warm frames do the full work but are not recorded, which keeps first-call compilation and
    /// buffer growth out of the figures. Headless loops run 600 + 4000 = 4600 passes, window loops
    /// 120 + 600 = 720. The averages per frame divide by Frames or by the recorded count, so warm
    /// frames must stay out of the sums too.
    /// </summary>
    const int WarmFrames = 600;
    const int Frames = 4000;
    const int WindowWarm = 120;
    const int WindowFrames = 600;

    /// <summary>
    /// Handles into the screen made by Build: List is the fixed viewport that gets dragged, Content
    /// the tall child that moves inside it, and Root the canvas that Window switches off for its
    /// comparison run.
    /// </summary>
    sealed class Scene
    {
        public RectTransform Root, List, Content;
        public ScrollRect Scroll;
        public int Graphics;
    }

    public int Run(string[] args)
    {
        // The full name is needed because System.Diagnostics, imported for Stopwatch, has a Debug
        // class as well.
        Zindlepop.Engine.Debug.WriteToStderr = false;
        bool windowOnly = args.Contains("--window-only");
        // The window's default multisampling; "--aa 0" shows what it costs.
        int aa = 4;
        // The option and its number are separate arguments. If the number is missing or does not
        // parse, the run ends with exit code 2 before anything is measured; without the option the
        // 4 above stands.
        int at = Array.IndexOf(args, "--aa");
        if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], out aa)))
        {
            Console.Error.WriteLine("--aa needs a sample count (0, 2, 4)");
            return 2;
        }
        if (!windowOnly) { Headless(); RealShowcase(); }
        if (Display.Available) Window(aa);
        else Console.WriteLine("window: skipped (no display; run under xvfb-run -a for the window figures)");
        return 0;
    }

    static void Headless()
    {
        Runtime.Reset();
        var host = new HeadlessHost(540, 960);
        var s = Build(withCamera: false);
        // The draw list is filled by the UI pass, so some frames must run before its item count
        // can be printed.
        host.RunFrames(5);
        Console.WriteLine($"scene: {s.Graphics} graphics, {UIFrame.items.Count} draw-list items, 30 list items");

        // Sized for every sample in advance: the Add calls below lie inside the region whose
        // allocation is counted, and a growing list would show up as UI garbage.
        var frame = new List<double>(Frames);
        var meshes = new List<double>(Frames);
        long allocStart = 0;
        int vertices = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < WarmFrames + Frames; i++)
        {
            KeepScrolling(s);
            // Taken once, at the first recorded frame. The difference after the loop therefore
            // covers 4000 frames of UI work, mesh building and nearly all the drag queueing, but
            // only what this thread allocates.
            if (i == WarmFrames) allocStart = GC.GetAllocatedBytesForCurrentThread();
            // Restarted after KeepScrolling, so queueing a drag costs the frame sample nothing;
            // the second restart separates mesh building from the frame.
            sw.Restart();
            // Input, the UI pass with its ray cast and events, scripts (the scroll view's inertia).
            host.RunFrame();
            double f = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            vertices = BuildDrawList();
            double m = sw.Elapsed.TotalMilliseconds;
            if (i >= WarmFrames) { frame.Add(f); meshes.Add(m); }
        }
        // Must be read before the code below, whose sample lists, delegates and sorting allocate
        // and would be charged to the UI.
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;

        // The pieces alone, on the same screen.
        var layout = Time(2000, () => UIFrame.Update());
        // Only Content moves while scrolling, so the viewport's centre can be worked out once and
        // used for all 2000 casts, which keeps ScreenRect out of the timing.
        var centre = s.List.ScreenRect().center;
        var ray = Time(2000, () => UIFrame.Raycast(centre));

        // Adds the two parts frame by frame, so that p95 and max describe frames that really
        // occurred. With parts (1, 3) and (3, 1) the highest total is 4, whereas adding the
        // separate maxima would give 6.
        var total = frame.Zip(meshes, (a, b) => a + b).ToList();
        Console.WriteLine($"frame (input + UI pass + ray cast + events + scroll): mean {Mean(frame):0.000} ms  p95 {P(frame, 95):0.000} ms");
        Console.WriteLine($"draw-list meshes:                                    mean {Mean(meshes):0.000} ms  p95 {P(meshes, 95):0.000} ms  ({vertices} vertices)");
        Console.WriteLine($"UI per frame (both):                                 mean {Mean(total):0.000} ms  p95 {P(total, 95):0.000} ms  max {total.Max():0.000} ms  (goal 0.5 ms)");
        Console.WriteLine($"  placement + layout + walk alone: mean {Mean(layout):0.000} ms; ray cast alone: mean {Mean(ray) * 1000:0.0} us");
        Console.WriteLine($"allocation: {alloc} bytes over {Frames} frames ({(double)alloc / Frames:0.0} bytes/frame; goal 0)");
        Console.WriteLine($"list scrolled to {s.Scroll.verticalNormalizedPosition:0.00} of its range at the end");
        Runtime.Reset();
    }

    /// <summary>
    /// The game's own "Showcase" form, opened through the form manager in a headless run of the
    /// whole game, its list dragged like above. The UI pass's pieces are timed (and their
    /// allocation counted) apart from the game's other per-frame work, which is given as well.
    /// </summary>
    static void RealShowcase()
    {
        // A fresh directory for each run keeps the booted game away from data left by an earlier
        // one; the finally block removes it, also when the form is missing and the method returns
        // early.
        var dir = Path.Combine(Path.GetTempPath(), "zp-bench-ui-" + Guid.NewGuid().ToString("N"));
        try
        {
            Zindlepop.App.GameApp.Boot(dir, LogLevel.None);
            var host = new HeadlessHost(540, 960);
            host.RunFrames(90);
            var manager = SUIFW.UIManager.GetInstance();
            manager.ShowUIForms("Showcase", null);
            host.RunFrames(20);
            var form = manager.GetUI("Showcase");
            var scroll = form?.GetComponentsInChildren<ScrollRect>(false).FirstOrDefault();
            if (scroll == null) { Console.WriteLine("showcase: the form or its list is missing; skipped"); return; }
            var list = scroll.rectTransform;
            var frame = new List<double>(Frames);
            var ui = new List<double>(Frames);
            long uiAlloc = 0, frameAlloc = 0;
            var sw = new Stopwatch();
            int vertices = 0;
            for (int i = 0; i < WarmFrames + Frames; i++)
            {
                // Called before a0 is read, so unlike in Headless the allocation of queueing a
                // drag is left out of both sums.
                KeepScrolling(list, scroll);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.RunFrame();
                double f = sw.Elapsed.TotalMilliseconds;
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                // RunFrame has already done a UI pass; these calls repeat its pieces on the same
                // state so they can be timed without the game's scripts. The two samples overlap
                // in what they cover and are not meant to be added together. The ray is cast at
                // the list's centre, over the rows.
                UIFrame.Update();
                UIFrame.Raycast(list.ScreenRect().center);
                vertices = BuildDrawList();
                double u = sw.Elapsed.TotalMilliseconds;
                long a2 = GC.GetAllocatedBytesForCurrentThread();
                if (i < WarmFrames) continue;
                frame.Add(f); ui.Add(u);
                // The three readings split the pass in two: a1 - a0 belongs to the whole game
                // frame, a2 - a1 to the UI pieces alone.
                frameAlloc += a1 - a0; uiAlloc += a2 - a1;
            }
            Console.WriteLine($"showcase (the game's form, {UIFrame.items.Count} draw-list items, {vertices} vertices):");
            Console.WriteLine($"  UI pass (placement, layout, walk, ray cast, draw-list meshes): mean {Mean(ui):0.000} ms  p95 {P(ui, 95):0.000} ms  max {ui.Max():0.000} ms  (goal 0.5 ms); allocation {(double)uiAlloc / Frames:0.0} bytes/frame");
            Console.WriteLine($"  whole game frame headless: mean {Mean(frame):0.000} ms  p95 {P(frame, 95):0.000} ms; allocation {(double)frameAlloc / Frames:0.0} bytes/frame");
        }
        finally
        {
            Runtime.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>What the window's drawing does before it batches: every changed mesh rebuilt, vertices counted.</summary>
    static int BuildDrawList()
    {
        var items = UIFrame.items;
        int n = 0;
        for (int i = 0; i < items.Count; i++)
        {
            // An entry may carry no graphic and then adds no vertices. For the others the count is
            // added whether or not EnsureMesh had to rebuild, so the result is the total on the
            // draw list, not the amount of work done.
            if (items[i].graphic is not { } g) continue;
            g.EnsureMesh(items[i].scaleFactor);
            n += g._mesh.currentVertCount;
        }
        return n;
    }

    static void Window(int antialiasing)
    {
        Runtime.Reset();
        // Uncapped matters here: with a frame cap the frame times would mostly show waiting. On
        // failure the host is null, and the method returns before the try block because there is
        // nothing to shut down.
        var host = RaylibHost.Create(new RaylibHostOptions { Hidden = true, Uncapped = true, Width = 540, Height = 960, Audio = false, Antialiasing = antialiasing }, out var error);
        if (host == null) { Console.WriteLine("window: could not open: " + error); return; }
        try
        {
            var s = Build(withCamera: true);
            var frame = new List<double>(WindowFrames);
            var draw = new List<double>(WindowFrames);
            var update = new List<double>(WindowFrames);
            int batches = 0, quads = 0;
            long alloc = 0;
            for (int i = 0; i < WindowWarm + WindowFrames; i++)
            {
                KeepScrolling(s);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                // A false result ends the loop early, so the lists can hold fewer than
                // WindowFrames samples, or none. That is why allocation is divided by the actual
                // count, at least 1, and why Mean and P accept empty lists.
                if (!host.RunFrame()) break;
                if (i < WindowWarm) continue;
                alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
                var t = host.LastFrame;
                frame.Add(t.FrameMs); draw.Add(t.DrawMs); update.Add(t.UpdateMs);
                // Batches keeps the worst recorded frame, since the number shifts as rows scroll
                // in and out, while quads is simply the last frame's value.
                batches = System.Math.Max(batches, host.Renderer.Ui.LastBatches);
                quads = host.Renderer.Ui.LastQuads;
            }
            Console.WriteLine($"window 540x960 ({(host.Antialiased ? antialiasing + "x multisampled" : "no multisampling")}): frame mean {Mean(frame):0.00} ms  p95 {P(frame, 95):0.00} ms  (goal p95 < 16 ms)");
            Console.WriteLine($"  update mean {Mean(update):0.00} ms, drawing mean {Mean(draw):0.00} ms p95 {P(draw, 95):0.00} ms, allocation {(double)alloc / System.Math.Max(1, frame.Count):0.0} bytes/frame");
            Console.WriteLine($"  UI: {quads} quads in at most {batches} texture batches a frame (the 3D preview and the scene break the batch)");
            // The same window with the screen switched off: what the frame costs without any UI.
            s.Root.gameObject.SetActive(false);
            var bare = new List<double>(WindowFrames);
            // The division binds first: 120 + 600 / 2 = 420 passes, of which 300 are recorded.
            for (int i = 0; i < WindowWarm + WindowFrames / 2; i++)
            {
                if (!host.RunFrame()) break;
                if (i >= WindowWarm) bare.Add(host.LastFrame.FrameMs);
            }
            Console.WriteLine($"  without the screen: frame mean {Mean(bare):0.00} ms  p95 {P(bare, 95):0.00} ms (machine load {LoadAverage()})");
            // Has to run before the finally block, because it draws in the same host. Window stays
            // the owner and shuts it down.
            WindowShowcase(host);
        }
        finally { host.Shutdown(); Runtime.Reset(); }
    }

    /// <summary>The game's "Showcase" form in the same window, over the game's main scene, its list dragged.</summary>
    static void WindowShowcase(RaylibHost host)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zp-bench-ui-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Clears the synthetic screen, which is only inactive at this point, so that the game
            // boots into an empty runtime while the window stays open.
            Runtime.Reset();
            Zindlepop.App.GameApp.Boot(dir, LogLevel.None, "window");
            for (int i = 0; i < 120; i++) host.RunFrame();
            var manager = SUIFW.UIManager.GetInstance();
            manager.ShowUIForms("Showcase", null);
            for (int i = 0; i < 40; i++) host.RunFrame();
            var scroll = manager.GetUI("Showcase")?.GetComponentsInChildren<ScrollRect>(false).FirstOrDefault();
            if (scroll == null) { Console.WriteLine("window showcase: the form or its list is missing; skipped"); return; }
            var frame = new List<double>(WindowFrames);
            var draw = new List<double>(WindowFrames);
            long alloc = 0;
            for (int i = 0; i < WindowWarm + WindowFrames; i++)
            {
                KeepScrolling(scroll.rectTransform, scroll);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                if (!host.RunFrame()) break;
                if (i < WindowWarm) continue;
                alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
                frame.Add(host.LastFrame.FrameMs); draw.Add(host.LastFrame.DrawMs);
            }
            Console.WriteLine($"window showcase (the game's form over the main scene): frame mean {Mean(frame):0.00} ms  p95 {P(frame, 95):0.00} ms  (goal p95 < 16 ms), " +
                              $"drawing mean {Mean(draw):0.00} ms, {host.Renderer.Ui.LastQuads} UI quads, allocation {(double)alloc / System.Math.Max(1, frame.Count):0.0} bytes/frame (machine load {LoadAverage()})");
        }
        finally
        {
            Runtime.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Drags the list a long way up or down whenever the last drag's steps are used up.</summary>
    static void KeepScrolling(Scene s) => KeepScrolling(s.List, s.Scroll);

    static void KeepScrolling(RectTransform list, ScrollRect scroll)
    {
        // Safe to call every frame: nothing is queued until the earlier drag and its released
        // steps have been used up, so drags do not pile up.
        if (ScriptedInput.pendingFrames > 0) return;
        var r = list.ScreenRect();
        // The position is read afresh for each drag, so the list turns round once it has passed
        // the middle; exactly 0.5 takes the second direction. The ends lie 40 inside the list so
        // that press and release both hit it. With yMin 100 and yMax 800, the pointer runs from
        // 760 to 140 or back.
        bool up = scroll.verticalNormalizedPosition > 0.5f;
        var from = new Vector2(r.center.X, up ? r.yMax - 40 : r.yMin + 40);
        var to = new Vector2(r.center.X, up ? r.yMin + 40 : r.yMax - 40);
        ScriptedInput.QueueDrag(from, to, 24);
        // A few frames of inertia before the next drag.
        for (int i = 0; i < 16; i++) ScriptedInput.QueuePointer(to, false);
    }

    static string LoadAverage()
    {
        // The first field is the one-minute load, printed beside the window times because other
        // processes can distort them. "0.52 0.58 0.59 1/389 1234" gives "0.52". Where /proc does
        // not exist, the missing-file exception is an IOException and the result is "?".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    /// <summary>
    /// Takes one sample per call, with no warm-up discarded; each sample includes the small cost of
    /// the delegate call.
    /// </summary>
    static List<double> Time(int n, Action a)
    {
        var list = new List<double>(n);
        var sw = new Stopwatch();
        for (int i = 0; i < n; i++) { sw.Restart(); a(); list.Add(sw.Elapsed.TotalMilliseconds); }
        return list;
    }

    /// <summary>
    /// Average throws on an empty list, which an early end of a window loop can produce.
    /// </summary>
    static double Mean(List<double> v) => v.Count == 0 ? 0 : v.Average();

    /// <summary>
    /// Picks a real sample from a sorted copy, without interpolating, and leaves the caller's list
    /// in frame order. For 4000 samples at 95 the index is 3800; at 100 it would be 4000, which Min
    /// pulls back to 3999.
    /// </summary>
    static double P(List<double> v, int pct)
    {
        if (v.Count == 0) return 0;
        var s = v.OrderBy(x => x).ToList();
        return s[System.Math.Min(s.Count - 1, (int)(s.Count * pct / 100.0))];
    }

    // ---- the screen ----

    static readonly Color Ink = new(0.24f, 0.2f, 0.42f), Card = Color.white, Soft = new(0.95f, 0.94f, 1f);
    /// <summary>
    /// Build indexes this with "% 4" and with the fixed indices 1 and 3, so its length must stay 4
    /// unless those change too.
    /// </summary>
    static readonly Color[] Bright = { new(0.98f, 0.42f, 0.6f), new(0.3f, 0.8f, 0.55f), new(0.35f, 0.6f, 1f), new(1f, 0.65f, 0.25f) };

    /// <summary>
    /// Draws a white picture whose shape lies only in its alpha, so the Image colour can tint it.
    /// The callback gets each pixel's centre measured from the picture's centre: at size 84, x runs
    /// from -41.5 to 41.5. Its result may leave the range 0 to 1, since it is clamped here.
    /// </summary>
    static Sprite Picture(int size, Func<float, float, float> alpha, Vector4 border)
    {
        var t = new Texture2D(size, size) { name = "bench picture" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.Pixels[y * size + x] = new Color(1, 1, 1, Mathf.Clamp01(alpha(x + 0.5f - size / 2f, y + 0.5f - size / 2f)));
        t.MarkDirty();
        var s = Sprite.Create(t);
        s.border = border;
        return s;
    }

    /// <summary>
    /// Alpha is 0.5 minus the distance to a rounded square, which gives an edge one pixel soft. For
    /// r = 40 the picture is 84 wide: beside the middle, the pixel at 40.5 is opaque and the
    /// outermost at 41.5 is clear. The border of 41 on each side leaves 2 pixels in the middle to
    /// stretch, so the corners keep their shape at other sizes.
    /// </summary>
    static Sprite Rounded(int r) => Picture(2 * r + 4, (x, y) =>
    {
        float h = r + 1, qx = MathF.Max(MathF.Abs(x) - h + r, 0), qy = MathF.Max(MathF.Abs(y) - h + r, 0);
        return 0.5f - (MathF.Sqrt(qx * qx + qy * qy) - r);
    }, new Vector4(r + 1));

    /// <summary>
    /// For d = 128 alpha is 63.5 minus the distance from the centre: full up to 62.5, gone at 63.5,
    /// just inside the picture. The zero border makes Img draw it unsliced.
    /// </summary>
    static Sprite Disc(int d) => Picture(d, (x, y) => d / 2f - 1 - MathF.Sqrt(x * x + y * y) + 0.5f, Vector4.Zero);

    /// <summary>
    /// Using one point for both anchors and the pivot makes size the real size and pos the gap
    /// between matching points of parent and child. Anchor (1, 0.5) with pos (-24, 0) puts the
    /// right edge 24 units inside the parent's right edge.
    /// </summary>
    static RectTransform Node(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Slicing follows from the sprite's border, so rounded shapes slice and discs do not. Hits are
    /// off by default: row cards and badges let the pointer through to the list behind them, which
    /// is what gets dragged.
    /// </summary>
    static Image Img(RectTransform rt, Sprite sp, Color c, bool raycast = false)
    {
        var i = rt.gameObject.AddComponent<Image>();
        i.sprite = sp;
        i.type = sp != null && sp.border != Vector4.Zero ? Image.Type.Sliced : Image.Type.Simple;
        i.color = c;
        i.raycastTarget = raycast;
        return i;
    }

    static Text Label(RectTransform rt, string s, int size, Color c, TextAnchor a = TextAnchor.MiddleLeft, bool bold = false)
    {
        var t = rt.gameObject.AddComponent<Text>();
        // Text takes no hits, so a press on a caption reaches the button image beneath it.
        t.text = s; t.fontSize = size; t.color = c; t.alignment = a; t.raycastTarget = false;
        if (bold) t.fontStyle = FontStyle.Bold;
        return t;
    }

    static Button Pill(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string text, Color c, Sprite round)
    {
        var rt = Node(name, parent, anchor, pos, size);
        Img(rt, round, c, raycast: true);
        var b = rt.gameObject.AddComponent<Button>();
        var l = RectTransform.Create("Label", rt);
        // Anchors spread over the whole parent with no extra size make the label exactly as large
        // as the button. The font size is 42% of the height, cut to a whole number: 84 gives 35.
        l.anchorMin = Vector2.Zero; l.anchorMax = Vector2.One; l.sizeDelta = Vector2.Zero;
        Label(l, text, (int)(size.Y * 0.42f), Color.white, TextAnchor.MiddleCenter, bold: true);
        return b;
    }

    static Scene Build(bool withCamera)
    {
        var s = new Scene();
        var round = Rounded(40);
        var pill = Rounded(60);
        var disc = Disc(128);
        var go = GameObject.WithTransform<RectTransform>("Canvas");
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        if (withCamera)
        {
            var cam = new GameObject("UICamera").AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0.72f, 0.66f, 1f);
            // The mask admits layer 5 alone, the layer given to the preview ball below; change
            // both together.
            cam.cullingMask = 1 << 5;
            canvas.worldCamera = cam;
        }
        s.Root = (RectTransform)go.transform;
        var top = new Vector2(0.5f, 1);

        var title = Node("Title", s.Root, top, new Vector2(0, -40), new Vector2(1000, 130));
        Label(title, "Zindlepop UI ★", 96, Color.white, TextAnchor.MiddleCenter, bold: true);

        var buttons = Node("Buttons", s.Root, top, new Vector2(0, -200), new Vector2(1000, 150));
        Img(buttons, round, Card);
        Pill("Play", buttons, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(280, 100), "Play", Bright[1], pill);
        Pill("Shop", buttons, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 100), "Shop", Bright[3], pill);
        var toggle = Node("Sound", buttons, new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(160, 84));
        Img(toggle, pill, Soft, raycast: true);
        var knob = Node("Knob", toggle, new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(68, 68));
        var t = toggle.gameObject.AddComponent<Toggle>();
        t.graphic = Img(knob, disc, Bright[1]);

        var field = Node("Name", s.Root, top, new Vector2(0, -380), new Vector2(1000, 110));
        Img(field, round, Soft, raycast: true);
        var ft = Node("Text", field, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920, 90));
        var input = field.gameObject.AddComponent<InputField>();
        input.textComponent = Label(ft, "", 44, Ink);
        input.text = "Painter";

        s.List = Node("List", s.Root, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1000, 1380));
        Img(s.List, round, Card, raycast: true);
        s.List.gameObject.AddComponent<RectMask2D>();
        s.Scroll = s.List.gameObject.AddComponent<ScrollRect>();
        s.Scroll.horizontal = false;
        s.Content = RectTransform.Create("Content", s.List);
        // Anchored along the viewport's top edge with its pivot there, the content takes the full
        // width and grows downwards as rows are added. Its height comes from the
        // ContentSizeFitter. At 150 units a row that is 30 * 150 + 29 * 18 + 48 = 5070, against a
        // viewport of 1380, so there is plenty to scroll.
        s.Content.anchorMin = new Vector2(0, 1); s.Content.anchorMax = Vector2.One;
        s.Content.pivot = new Vector2(0.5f, 1); s.Content.sizeDelta = Vector2.Zero;
        var vl = s.Content.gameObject.AddComponent<VerticalLayoutGroup>();
        vl.spacing = 18; vl.padding = new RectOffset(24, 24, 24, 24);
        vl.childControlWidth = true; vl.childForceExpandHeight = false;
        s.Content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        s.Scroll.content = s.Content;
        for (int i = 0; i < 30; i++)
        {
            // The width of 100 is only a starting value, because childControlWidth leaves the
            // width to the layout group.
            var row = Node("Item" + i, s.Content, top, Vector2.Zero, new Vector2(100, 150));
            Img(row, round, i % 2 == 0 ? Soft : Card);
            var badge = Node("Badge", row, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(100, 100));
            Img(badge, disc, Bright[i % 4]);
            var num = RectTransform.Create("Number", badge);
            num.anchorMin = Vector2.Zero; num.anchorMax = Vector2.One; num.sizeDelta = Vector2.Zero;
            Label(num, (i + 1).ToString(), 44, Color.white, TextAnchor.MiddleCenter, bold: true);
            Label(Node("Name", row, new Vector2(0, 0.5f), new Vector2(150, 22), new Vector2(480, 60)), $"Model #{i + 1}", 44, Ink, bold: true);
            // The two strings add up to five stars in each row: i = 0 gives one filled and four
            // hollow, i = 4 five filled and none hollow.
            Label(Node("Stars", row, new Vector2(0, 0.5f), new Vector2(150, -30), new Vector2(480, 46)), new string('★', 1 + i % 5) + new string('☆', 4 - i % 5), 34, Bright[3]);
            // The colour index is one ahead of the badge's, so the two differ within a row.
            Pill("Play", row, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(180, 84), "Play", Bright[(i + 1) % 4], pill);
        }
        // A 3D preview in the header (the window draws it in its place, breaking the batch once).
        var stage = Node("Stage", s.Root, new Vector2(1, 1), new Vector2(-60, -40), new Vector2(130, 130));
        var ball = new GameObject("Preview") { layer = 5 };
        ball.AddComponent<MeshFilter>().sharedMesh = MeshFactory.Sphere(0.5f, 32, 16);
        ball.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = Bright[3] };
        ball.transform.SetParent(stage, false);
        ball.transform.localScale = new Vector3(120, 120, 120);
        // Counted last, when the tree is complete: 7 images and texts in each of 30 rows, plus 11
        // for the title, button bar, toggle, input field and list background, make 221.
        s.Graphics = go.GetComponentsInChildren<Graphic>().Length;
        return s;
    }
}
