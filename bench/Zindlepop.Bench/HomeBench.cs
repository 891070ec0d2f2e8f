/*
 * Boots the whole game headless against a throwaway save folder and times its home screen while
 * the gallery scrolls. Run writes a player record first, boots, steps frames until the game
 * reaches its main state, and then finds the gallery through the home form. The measured loop
 * queues input with KeepScrolling, times the game frame and the mesh rebuild separately, and
 * leaves the summary to Mean and P. The save must exist before the boot, and the folder is removed
 * at the end even when the run stops early.
 */
using System.Diagnostics;
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace Zindlepop.Bench;

/// <summary>
/// The home screen of the whole game booted headless (a returning player: guide done, bonus taken),
/// its gallery of every catalogue model dragged up and down without pause: time per frame (the
/// game's frame with the UI pass and scroll) plus the draw list's meshes, and managed allocation
/// per frame in steady state.
/// </summary>
public sealed class HomeBench : IBenchSuite
{
    public string Name => "home";
    public string Description => "home: the real home form's gallery scrolling: frame and draw-list time, allocation per frame";

    const int WarmFrames = 400;
    const int Frames = 3000;

    public int Run(string[] args)
    {
        Zindlepop.Engine.Debug.WriteToStderr = false;
        // A fresh GUID in the name keeps this run's save apart from those of other runs.
        var dir = Path.Combine(Path.GetTempPath(), "zp-bench-home-" + Guid.NewGuid().ToString("N"));
        try
        {
            Runtime.Reset();
            Application.persistentDataPath = dir;
            Directory.CreateDirectory(dir);
            var rec = new ArchivedData_Character { _guideInfo = new SNewbieGuideInfo { _guideStart = -1, _guidePaint = -1 } };
            // The clock is read once so that year, month and day come from the same moment, even
            // around midnight.
            var now = PX_Time.Now();
            (rec._timeYear, rec._timeMonth, rec._timeDay) = (now.Year, now.Month, now.Day);
            var store = new PX_FileReadWirte();
            store.Init(PX_CoreData.CharacterDataFile);
            // Written before Boot, so the game starts with this record already in its data folder.
            store.Wirte(rec);

            Zindlepop.App.GameApp.Boot(dir, LogLevel.None);
            var host = new HeadlessHost(540, 960);
            // HasInstance is tested first so that _instance is not touched before the game exists.
            // The cap of 3,000 frames stops a boot that does not get there from looping for ever.
            for (int i = 0; i < 3000 && !(PX_Game.HasInstance && PX_Game._instance.GameState == EGameState.GameMain); i++) host.RunFrame();
            host.RunFrames(30);
            // Each step may yield null, and the chain carries that down to the single test below,
            // which returns 1. The finally block still cleans up.
            var home = UIManager.GetInstance().GetUI(SysDefine.UI_PATH_MAINPAGE1) as UI_IF_MainPage1;
            var gallery = home?.GetModelPage()?.PageList.OfType<UI_SP_GalleryPage>().FirstOrDefault();
            if (gallery?.sr == null) { Console.WriteLine("home: the home form or its gallery is missing; skipped"); return 1; }
            Console.WriteLine($"home: {gallery.ItemList.Count} gallery cards, {UIFrame.items.Count} draw-list items");

            // Sized in advance so that recording samples adds no allocation to the measured
            // stretch.
            var frame = new List<double>(Frames);
            var meshes = new List<double>(Frames);
            long allocStart = 0;
            var sw = new Stopwatch();
            for (int i = 0; i < WarmFrames + Frames; i++)
            {
                KeepScrolling(gallery.sr);
                // Read at the first measured frame, after that frame's input was queued.
                // Allocation on other threads is not counted.
                if (i == WarmFrames) allocStart = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.RunFrame();
                double f = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                var items = UIFrame.items;
                // EnsureMesh runs here because the headless host draws nothing to the screen; the
                // time is kept apart from the game frame's.
                for (int k = 0; k < items.Count; k++)
                    if (items[k].graphic is { } g) g.EnsureMesh(items[k].scaleFactor);
                double m = sw.Elapsed.TotalMilliseconds;
                if (i >= WarmFrames) { frame.Add(f); meshes.Add(m); }
            }
            long alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;
            // Paired by frame, so the percentile and maximum below describe frames that really
            // occurred.
            var total = frame.Zip(meshes, (a, b) => a + b).ToList();
            Console.WriteLine($"game frame on the home screen while scrolling: mean {Mean(frame):0.000} ms  p95 {P(frame, 95):0.000} ms");
            Console.WriteLine($"draw-list meshes: mean {Mean(meshes):0.000} ms  p95 {P(meshes, 95):0.000} ms");
            Console.WriteLine($"both: mean {Mean(total):0.000} ms  p95 {P(total, 95):0.000} ms  max {total.Max():0.000} ms  (budget 25 ms a frame at 40 fps)");
            Console.WriteLine($"allocation: {alloc} bytes over {Frames} frames ({(double)alloc / Frames:0.0} bytes/frame)");
            return 0;
        }
        finally
        {
            // The engine is reset before its data folder is deleted. An IOException from the
            // delete is swallowed so that it does not replace the benchmark's own result.
            Runtime.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Drags the gallery a long way up or down whenever the last drag's steps are used up.</summary>
    static void KeepScrolling(ScrollRect list)
    {
        // A new drag is aimed only when the queue has run dry, so it starts from where the gallery
        // has come to by then.
        if (ScriptedInput.pendingFrames > 0) return;
        var r = ((RectTransform)list.transform).ScreenRect();
        bool up = list.verticalNormalizedPosition > 0.5f;
        // With yMin 0, yMax 900 and a position above 0.5, the pointer travels from 40 to 860;
        // otherwise from 860 to 40.
        var from = new Vector2(r.center.X, up ? r.yMin + 40 : r.yMax - 40);
        var to = new Vector2(r.center.X, up ? r.yMax - 40 : r.yMin + 40);
        ScriptedInput.QueueDrag(from, to, 20);
        for (int i = 0; i < 12; i++) ScriptedInput.QueuePointer(to, false);
    }

    static double Mean(List<double> v) => v.Count == 0 ? 0 : v.Average();

    /// <summary>
    /// Takes the value at count * pct / 100 of a sorted copy: 3,000 samples at 95 give index 2,850.
    /// </summary>
    static double P(List<double> v, int pct)
    {
        if (v.Count == 0) return 0;
        var s = v.OrderBy(x => x).ToList();
        return s[System.Math.Min(s.Count - 1, (int)(s.Count * pct / 100.0))];
    }
}
