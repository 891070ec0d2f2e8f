/*
 * Teaches the script language to paint by registering commands that drive the live game. Hook
 * subscribes Register to the script runners, and Register ties each command to a method here.
 * Commands that have to wait run host frames through RunUntil, so the script moves on in step with
 * the game. Bad arguments or a wrong game state throw ScriptExit with code 2, and a wait that runs
 * out throws code 3. A script selects a model and enters it before it uses part, undo or exit.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Zindlepop.App;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// Script commands that paint: select, enter, tap, swipe, part, brush, undo, exit and `print progress`.
/// Taps and swipes go in as mouse input, through the same path as the player's mouse.
/// </summary>
public static class PaintingScript
{
    static bool s_hooked;

    /// <summary>Adds the commands to every script runner (once per process).</summary>
    public static void Hook()
    {
        // Without the flag a second call would subscribe Register again, and a runner would get
        // the same commands twice.
        if (s_hooked) return;
        s_hooked = true;
        ScriptRunner.Extend += Register;
    }

    static void Register(ScriptRunner r)
    {
        r.Register("select", 1, 1, "select SCENE_NAME", (s, a) => Select(s, a[0]));
        r.Register("enter", 0, 0, "enter", (s, a) => Enter(s));
        r.Register("tap", 2, 2, "tap X Y", (s, a) => Tap(s, Fraction(s, a[0], "tap"), Fraction(s, a[1], "tap")));
        r.Register("swipe", 5, 5, "swipe X1 Y1 X2 Y2 SECONDS", (s, a) => Swipe(s,
            new Vector2(Fraction(s, a[0], "swipe"), Fraction(s, a[1], "swipe")),
            new Vector2(Fraction(s, a[2], "swipe"), Fraction(s, a[3], "swipe")), s.ParseFloat(a[4], "swipe")));
        r.Register("part", 1, 1, "part INDEX", (s, a) => Part(s, s.ParseInt(a[0], "part", min: 0)));
        r.Register("brush", 3, 3, "brush Paint|Decal Big|Middle|Small INDEX", (s, a) => Brush(s, a));
        r.Register("undo", 0, 0, "undo", (s, a) => Undo(s));
        r.Register("exit", 0, 0, "exit", (s, a) => Exit(s));
        // Benchmarks measure painting itself, not the start-up and the entering before it.
        r.Register("stats", 1, 1, "stats restart", (s, a) =>
        {
            // The command takes one word, and only "restart" is accepted. A host that is not a
            // FrameStatsHost ignores it without an error.
            if (a[0] != "restart") throw Fail(s, $"'stats' knows 'restart', got '{a[0]}'");
            (s.Host as FrameStatsHost)?.Restart();
        });
        r.RegisterPrint("progress", s => s.Output.WriteLine(ProgressJson()));
    }

    /// <summary>
    /// Counted in frames rather than seconds, so the limit does not depend on how fast the host
    /// runs.
    /// </summary>
    const int MaxWaitFrames = 4000;

    static ScriptExit Fail(ScriptRunner s, string message) => new(2, $"script line {s.Line}: {message}");

    static float Fraction(ScriptRunner s, string text, string cmd)
    {
        // Written as a negated range test so that NaN, which fails both comparisons, is rejected
        // too. The invariant culture keeps "0.5" valid whatever the machine's locale.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= 0f && v <= 1f))
            throw Fail(s, $"'{cmd}' needs window fractions from 0 to 1, got '{text}'");
        return v;
    }

    /// <summary>
    /// Runs frames until the condition holds. A host that reports false from RunFrame ends the wait
    /// without an error, so returning does not by itself prove that the condition was met.
    /// </summary>
    static void RunUntil(ScriptRunner s, Func<bool> done, string what)
    {
        // The condition is tested before each frame, so one that already holds costs no frame.
        for (int i = 0; i < MaxWaitFrames && !done(); i++)
            if (!s.Host.RunFrame()) return;
        // Tested once more because the last permitted frame may have met it.
        if (!done()) throw new ScriptExit(3, $"script line {s.Line}: {what} did not happen within {MaxWaitFrames} frames");
    }

    /// <summary>
    /// Waits for the start-up first, so a script may begin with any command that goes through here.
    /// </summary>
    static PX_Game Game(ScriptRunner s)
    {
        RunUntil(s, () => PX_Game.HasInstance && PX_Game._instance.IsInitDone, "the start-up");
        return PX_Game._instance;
    }

    static void Select(ScriptRunner s, string name)
    {
        var game = Game(s);
        var m = PX_SceneModelManager._instance.FindBySceneName(name);
        if (m == null)
        {
            // The error lists the names in the catalogue, so a mistyped one can be corrected from
            // the message.
            var names = PX_SceneModelManager._instance._totalSceneModelList.Values.Select(x => x.SceneName);
            throw Fail(s, $"no model '{name}' in the catalogue ({string.Join(", ", names)})");
        }
        game.SelectTotalModel(m);
        s.RunFrames(1);
    }

    static void Enter(ScriptRunner s)
    {
        var game = Game(s);
        // Entering starts only once a running transition has released the UI; the second wait then
        // covers the transition that entering itself causes.
        if (game._isForbidUI) RunUntil(s, () => !game._isForbidUI, "the running transition");
        game.EnterLevel();
        RunUntil(s, () => game.GameState == EGameState.Playing && !game._isForbidUI, "entering painting");
    }

    /// <summary>
    /// Script fractions count down from the top left, while pixels count up from the bottom. On a
    /// 1080 x 1920 screen (0.25, 0.1) becomes (270, 1728).
    /// </summary>
    static Vector2 ToPixels(Vector2 fromTopLeft) =>
        new(fromTopLeft.X * Screen.width, (1f - fromTopLeft.Y) * Screen.height);

    /// <summary>Press in one frame, release in the next.</summary>
    public static void Tap(ScriptRunner s, float x, float y)
    {
        ScriptedInput.QueueClick(ToPixels(new Vector2(x, y)));
        s.RunFrames(2);
    }

    /// <summary>Press at the start, move evenly to the end over the time given (game time), release.</summary>
    public static void Swipe(ScriptRunner s, Vector2 from, Vector2 to, float seconds)
    {
        // Rounds up so the swipe is never shorter than asked, with one step at least for zero
        // seconds. At a frame time of 0.025 s, 0.51 s gives 21 steps.
        int steps = System.Math.Max(1, (int)MathF.Ceiling(seconds / Runtime.TargetFrameTime));
        var a = ToPixels(from);
        var b = ToPixels(to);
        ScriptedInput.QueueDrag(a, b, steps);
        s.RunFrames(steps + 2);
    }

    /// <summary>
    /// Guards the commands that need an open model: it returns that model, or fails with the
    /// current state in the message.
    /// </summary>
    static PX_TotalSceneModel Painting(ScriptRunner s, string cmd)
    {
        var game = Game(s);
        if (game.GameState != EGameState.Playing || game._curTotalSceneModel == null)
            throw Fail(s, $"'{cmd}' needs a model being painted (state {game.GameState}; use select and enter first)");
        return game._curTotalSceneModel;
    }

    static void Part(ScriptRunner s, int index)
    {
        var m = Painting(s, "part");
        if (index >= m._uiDrawingBoardList.Count)
            throw Fail(s, $"'{m.SceneName}' has {m._uiDrawingBoardList.Count} parts (0 to {m._uiDrawingBoardList.Count - 1}), got {index}");
        PX_Game._instance.SwitchPartInPlay(index);
        s.RunFrames(1);
    }

    static void Brush(ScriptRunner s, string[] a)
    {
        Game(s);
        // TryParse also accepts numbers, so IsDefined is needed to turn away a value such as 99.
        // Letter case is ignored.
        if (!Enum.TryParse<EBrushType>(a[0], true, out var type) || !Enum.IsDefined(type))
            throw Fail(s, $"'brush' type must be Paint or Decal, got '{a[0]}'");
        if (!Enum.TryParse<EBrushSize>(a[1], true, out var size) || !Enum.IsDefined(size))
            throw Fail(s, $"'brush' size must be Big, Middle or Small, got '{a[1]}'");
        int index = s.ParseInt(a[2], "brush", min: 0);
        var bm = PX_BrushManager._instance;
        // The index counts within the list of the chosen type, so the type has to be known before
        // the range is checked.
        int count = type == EBrushType.Decal ? bm._decalInfoList.Count : bm._paintBallInfoList.Count;
        if (index >= count) throw Fail(s, $"'brush' {type} index must be below {count}, got {index}");
        bm.BrushType = type;
        bm.BrushSize = size;
        bm.SwitchBrush(index);
    }

    static void Undo(ScriptRunner s)
    {
        Painting(s, "undo");
        var game = PX_Game._instance;
        // With nothing to undo the command is not an error; it just runs its one frame.
        if (game.CanUndo && game.UndoNumber > 0) game.CheckUndoNumber();
        s.RunFrames(1);
    }

    static void Exit(ScriptRunner s)
    {
        var game = Game(s);
        if (game.GameState != EGameState.Playing) throw Fail(s, $"'exit' needs a model being painted (state {game.GameState})");
        // A transition still running must end before the exit begins, as in Enter.
        RunUntil(s, () => !game._isForbidUI, "the running transition");
        game.ExitPlaying(null);
        RunUntil(s, () => game.GameState != EGameState.Playing && !game._isForbidUI, "leaving painting");
    }

    /// <summary>{"model": name, "parts": [...], "model_progress": x, "stored": saved progress}.</summary>
    public static string ProgressJson()
    {
        var game = PX_Game.HasInstance ? PX_Game._instance : null;
        var m = game?._curTotalSceneModel;
        var parts = new List<float>();
        if (m != null)
        {
            // The UI's board list comes first; while it is empty the boards of the current scene
            // model are used, and without a model instance the list stays empty.
            IReadOnlyList<PX_DrawingBoardData> boards = m._uiDrawingBoardList.Count > 0
                ? m._uiDrawingBoardList
                : (IReadOnlyList<PX_DrawingBoardData>)m.CurSceneModel?._drawingBoardList ?? Array.Empty<PX_DrawingBoardData>();
            foreach (var b in boards) parts.Add(b.UnlockPer);
        }
        // The plain mean of the parts, so 1, 0.5 and 0 give 0.5. Average throws on an empty list,
        // hence the zero case.
        float model = parts.Count == 0 ? 0f : Mathf.Clamp01(parts.Average());
        var sb = new StringBuilder("{\"model\": ");
        sb.Append(m == null ? "null" : System.Text.Json.JsonSerializer.Serialize(m.SceneName));
        sb.Append(", \"parts\": [");
        for (int i = 0; i < parts.Count; i++) sb.Append(i == 0 ? "" : ", ").Append(Num(parts[i]));
        sb.Append("], \"model_progress\": ").Append(Num(model));
        sb.Append(", \"stored\": ").Append(Num(m?.UnlockPer ?? 0f)).Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// At most four decimals and a point in any locale, so the JSON stays valid: 0.33333 prints as
    /// 0.3333 and 1 as 1.
    /// </summary>
    static string Num(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}
