/*
 * Measures what a frame of the showcase form costs, first under a headless host and then, when a
 * display is present, in a hidden window. Each pass resets the engine, creates its host, opens the
 * form through OpenShowcase and calls KeepScrolling ahead of every frame so that the list stays in
 * motion. Warm-up frames are run but not recorded, and Mean and P summarise the rest. The form
 * manager, the draw list and the scripted input queue are static state shared by both passes,
 * which is why each begins with a reset.
 */
using System.Diagnostics;
using System.Numerics;
using SUIFW;
using Zindlepop.Desktop.Host;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace Zindlepop.Bench;

/// <summary>
/// The widget showcase itself, opened through the form manager from its template, with its 30-item
/// list dragged up and down by scripted input without pause (its switch knob, spinning model and
/// form scripts running). Headless: time per frame (input, scripts, the UI pass with ray cast and
/// events, the scroll view) plus the draw list's meshes, and managed allocation per frame in steady
/// state. With a display (xvfb-run -a): the same in a 540 x 960 window.
/// </summary>
public sealed class FormsBench : IBenchSuite
{
    public string Name => "forms";
    public string Description => "forms: the real Showcase form, its list scrolling: frame and draw-list time, allocation, window frame p95 (under xvfb-run)";

    /// <summary>
    /// Samples are kept from index WarmFrames on, so the headless loop runs 4,600 frames and
    /// records 4,000.
    /// </summary>
    const int WarmFrames = 600;
    const int Frames = 4000;
    const int WindowWarm = 120;
    const int WindowFrames = 600;

    public int Run(string[] args)
    {
        Zindlepop.Engine.Debug.WriteToStderr = false;
        // The window's default multisampling; "--aa 0" shows what it costs.
        int aa = 4;
        int at = Array.IndexOf(args, "--aa");
        // Without the switch, at is -1 and aa keeps 4. A trailing --aa fails the bounds test
        // before args[at + 1] is read.
        if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], out aa)))
        {
            Console.Error.WriteLine("--aa needs a sample count (0, 2, 4)");
            return 2;
        }
        if (!args.Contains("--window-only")) Headless();
        if (Display.Available) Window(aa);
        else Console.WriteLine("window: skipped (no display; run under xvfb-run -a for the window figures)");
        return 0;
    }

    static ScrollRect OpenShowcase()
    {
        // The content folder is found beside the benchmark's binary, so the result does not depend
        // on the directory it is started from.
        Application.contentPath = Path.Combine(AppContext.BaseDirectory, "content");
        UiFormsContent.Register();
        UIManager.GetInstance().ShowUIForms(SysDefine.UI_PATH_SHOWCASE, null);
        var form = UIManager.GetInstance().GetUI(SysDefine.UI_PATH_SHOWCASE);
        if (form == null) throw new InvalidOperationException("the showcase could not be made (see the log)");
        return NodeHelper.GetTheChildNodeComponetScripts<ScrollRect>(form.gameObject, "List");
    }

    static void Headless()
    {
        Runtime.Reset();
        var host = new HeadlessHost(540, 960);
        var list = OpenShowcase();
        // The list is counted after ten frames have run, not straight after the form was opened.
        host.RunFrames(10);
        Console.WriteLine($"showcase: {UIFrame.items.Count} draw-list items, 30 list items");

        // Sized for every sample up front, so that Add does not grow the lists while allocation is
        // being measured.
        var frame = new List<double>(Frames);
        var meshes = new List<double>(Frames);
        long allocStart = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < WarmFrames + Frames; i++)
        {
            KeepScrolling(list);
            // The counter covers this thread alone. It is read after the first measured
            // KeepScrolling; the later calls fall inside the allocation figure, though outside
            // both timings.
            if (i == WarmFrames) allocStart = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.RunFrame();
            double f = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            BuildDrawList();
            double m = sw.Elapsed.TotalMilliseconds;
            if (i >= WarmFrames) { frame.Add(f); meshes.Add(m); }
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        // Adding the two times frame by frame makes the p95 and maximum those of real frames.
        // Adding two separate percentiles would mix different frames.
        var total = frame.Zip(meshes, (a, b) => a + b).ToList();
        Console.WriteLine($"frame (input + scripts + UI pass + ray cast + events + scroll): mean {Mean(frame):0.000} ms  p95 {P(frame, 95):0.000} ms");
        Console.WriteLine($"draw-list meshes: mean {Mean(meshes):0.000} ms  p95 {P(meshes, 95):0.000} ms");
        Console.WriteLine($"showcase per frame (both): mean {Mean(total):0.000} ms  p95 {P(total, 95):0.000} ms  max {total.Max():0.000} ms  (goal 0.5 ms)");
        Console.WriteLine($"allocation: {alloc} bytes over {Frames} frames ({(double)alloc / Frames:0.0} bytes/frame; goal 0)");
        Runtime.Reset();
    }

    /// <summary>What the window's drawing does before it batches: every changed mesh rebuilt.</summary>
    static void BuildDrawList()
    {
        // Indexed loop with the scale factor taken from each item; items that have no graphic are
        // passed over.
        var items = UIFrame.items;
        for (int i = 0; i < items.Count; i++)
            if (items[i].graphic is { } g) g.EnsureMesh(items[i].scaleFactor);
    }

    static void Window(int antialiasing)
    {
        Runtime.Reset();
        var host = RaylibHost.Create(new RaylibHostOptions { Hidden = true, Uncapped = true, Width = 540, Height = 960, Audio = false, Antialiasing = antialiasing }, out var error);
        if (host == null) { Console.WriteLine("window: could not open: " + error); return; }
        try
        {
            var list = OpenShowcase();
            var frame = new List<double>(WindowFrames);
            var draw = new List<double>(WindowFrames);
            int batches = 0;
            for (int i = 0; i < WindowWarm + WindowFrames; i++)
            {
                KeepScrolling(list);
                // A false result ends the run early. The lists may then be short or empty, which
                // Mean and P answer with 0.
                if (!host.RunFrame()) break;
                if (i < WindowWarm) continue;
                var t = host.LastFrame;
                frame.Add(t.FrameMs);
                draw.Add(t.DrawMs);
                batches = System.Math.Max(batches, host.Renderer.Ui.LastBatches);
            }
            Console.WriteLine($"window 540x960 showcase ({(host.Antialiased ? antialiasing + "x multisampled" : "no multisampling")}, machine load {LoadAverage()}): frame mean {Mean(frame):0.00} ms  p95 {P(frame, 95):0.00} ms  (goal p95 < 16 ms); drawing mean {Mean(draw):0.00} ms; at most {batches} texture batches a frame");
        }
        finally { host.Shutdown(); Runtime.Reset(); }
    }

    /// <summary>Drags the list a long way up or down whenever the last drag's steps are used up.</summary>
    static void KeepScrolling(ScrollRect list)
    {
        // Queuing only into an empty queue keeps it from growing, and leaves each drag to finish
        // before the next is aimed from the list's current position.
        if (ScriptedInput.pendingFrames > 0) return;
        var r = ((RectTransform)list.transform).ScreenRect();
        // The 30-unit inset keeps both ends inside the list. With yMin 100, yMax 700 and a
        // position above 0.5, the drag runs from 670 to 130.
        bool up = list.verticalNormalizedPosition > 0.5f;
        var from = new Vector2(r.center.X, up ? r.yMax - 30 : r.yMin + 30);
        var to = new Vector2(r.center.X, up ? r.yMin + 30 : r.yMax - 30);
        ScriptedInput.QueueDrag(from, to, 24);
        // These extra entries at the end point keep the queue busy after the drag, so the next one
        // does not follow at once.
        for (int i = 0; i < 16; i++) ScriptedInput.QueuePointer(to, false);
    }

    /// <summary>
    /// The first field of /proc/loadavg is the one-minute load. A system without that file raises
    /// an IOException subclass, and the figure becomes "?".
    /// </summary>
    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    static double Mean(List<double> v) => v.Count == 0 ? 0 : v.Average();

    /// <summary>
    /// Picks a sample from a sorted copy without interpolating: 4,000 values at 95 give index
    /// 3,800. The Min keeps a percentile of 100 on the last element.
    /// </summary>
    static double P(List<double> v, int pct)
    {
        if (v.Count == 0) return 0;
        var s = v.OrderBy(x => x).ToList();
        return s[System.Math.Min(s.Count - 1, (int)(s.Count * pct / 100.0))];
    }
}
