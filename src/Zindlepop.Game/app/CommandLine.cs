/*
 * Turns the argument array into one options object that GameApp.Run reads to choose between a
 * script, a frame limit and an open-ended run. Parse makes a single pass from left to right, and
 * options that take a value consume the following argument through the local function Value. The
 * first wrong argument ends the pass with null and a message; otherwise the error is null and the
 * object is complete. A repeated option overwrites its earlier value.
 */
using Zindlepop.Engine;

namespace Zindlepop.App;

/// <summary>Options of the `zindlepop` command.</summary>
public sealed class CommandLine
{
    public string DataDir;
    public bool Headless;
    /// <summary>
    /// Null means no limit and 0 runs no frame at all. Together with a script, GameApp.Run treats
    /// it as extra frames after the script, skipped if the script quit.
    /// </summary>
    public int? Frames;
    public string ScriptFile;
    public LogLevel LogLevel = LogLevel.Info;
    public bool Help;
    public string PaintScene;
    public bool FrameStats;
    /// <summary>Print the analytics summary of the data folder and exit.</summary>
    public bool AnalyticsReport;
    /// <summary>Developer mode: F12 opens the debug console.</summary>
    public bool DebugMode;
    /// <summary>Window size in pixels (--window WxH); null: the default portrait window.</summary>
    public (int width, int height)? Window;

    /// <summary>
    /// Kept by hand beside the switch in Parse, so an option added there stays unlisted until a
    /// line is added here.
    /// </summary>
    public const string Usage =
        "usage: zindlepop [options]\n" +
        "  --data-dir DIR     keep the player's data in DIR (default: $XDG_DATA_HOME/zindlepop)\n" +
        "  --headless         run without a window (fixed 1/40 s frames, as fast as possible)\n" +
        "  --frames N         exit with code 0 after N frames\n" +
        "  --script FILE      run the commands of FILE between frames\n" +
        "  --log-level LEVEL  debug, info, warning, error or none (default: info)\n" +
        "  --window WxH       open the window at that size in pixels (default 540x960)\n" +
        "  --paint SCENE_NAME open straight into painting that model (keys there: 1 2 3 ball size, Z undo,\n" +
        "                     Tab next part, Esc close the top pop-up or go back)\n" +
        "  --frame-stats      at exit print frame-time percentiles and allocation per frame\n" +
        "  --debug            developer mode: F12 opens the debug console\n" +
        "  --analytics-report print the analytics events of the data folder by name and day, then exit\n" +
        "  --help             show this text";

    /// <summary>Parses the arguments; on a wrong one returns null and a message saying what is wrong.</summary>
    public static CommandLine Parse(string[] args, out string error)
    {
        error = null;
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is not parsed again as an option: with
            // "--frames 10" i goes from 0 to 1, and the loop moves on to 2. A missing value or one
            // starting with "--" gives null and leaves i alone, while "-5" passes through to the
            // caller's range check.
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help":
                case "-h":
                    // Parsing goes on after this, so a wrong argument further along still fails
                    // the whole line.
                    c.Help = true;
                    break;
                case "--headless":
                    c.Headless = true;
                    break;
                case "--debug":
                    c.DebugMode = true;
                    break;
                case "--analytics-report":
                    c.AnalyticsReport = true;
                    break;
                case "--data-dir":
                    c.DataDir = Value();
                    if (string.IsNullOrEmpty(c.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--frames":
                {
                    var v = Value();
                    if (v == null || !int.TryParse(v, out var n) || n < 0) { error = $"--frames needs a whole number of frames (0 or more), got '{v}'"; return null; }
                    c.Frames = n;
                    break;
                }
                case "--script":
                    c.ScriptFile = Value();
                    if (string.IsNullOrEmpty(c.ScriptFile)) { error = "--script needs a file"; return null; }
                    // Checked here so that a missing file is reported as an argument error, not as
                    // an exception from ScriptRunner.RunFile.
                    if (!File.Exists(c.ScriptFile)) { error = $"--script: no such file '{c.ScriptFile}'"; return null; }
                    break;
                case "--window":
                    {
                        var v = Value();
                        // The separator is a lowercase x: "540x960" gives two parts, "540X960"
                        // only one and is refused. Both limits are inclusive.
                        var wh = v?.Split('x');
                        if (wh == null || wh.Length != 2 || !int.TryParse(wh[0], out var ww) || !int.TryParse(wh[1], out var hh) || ww < 100 || hh < 100 || ww > 8192 || hh > 8192)
                        { error = $"--window needs a size like 540x960 (100 to 8192 each), got '{v}'"; return null; }
                        c.Window = (ww, hh);
                        break;
                    }
                case "--paint":
                    // Only emptiness is checked here; GameApp.Run exits with code 2 if
                    // PaintMode.Start returns a reason.
                    c.PaintScene = Value();
                    if (string.IsNullOrEmpty(c.PaintScene)) { error = "--paint needs a model's scene name"; return null; }
                    break;
                case "--frame-stats":
                    c.FrameStats = true;
                    break;
                case "--log-level":
                {
                    var v = Value();
                    if (v == null || !Debug.TryParseLevel(v, out c.LogLevel)) { error = $"--log-level must be debug, info, warning, error or none, got '{v}'"; return null; }
                    break;
                }
                default:
                    // Stray values land here too: "--headless 5" reports '5'.
                    error = $"unknown argument '{a}'";
                    return null;
            }
        }
        return c;
    }
}
