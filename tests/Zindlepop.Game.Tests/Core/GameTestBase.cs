/*
 * Gives each test its own engine state, data folder and log, since the engine keeps these in
 * static members. xUnit creates a new instance for every test, so the constructor and Dispose
 * enclose each one. Derived tests either step Host themselves, call BootToGameMain to reach the
 * home screen, or call RunGameScript to run a command script and collect its results.
 */
using Zindlepop.App;
using Zindlepop.Engine;

namespace Zindlepop.Tests.Core;

/// <summary>A fresh engine and data folder; optionally the whole game booted headless.</summary>
public abstract class GameTestBase : IDisposable
{
    protected readonly string DataDir;
    protected readonly HeadlessHost Host;
    protected readonly List<(LogLevel level, string text)> Log = new();
    readonly List<string> _dirs = new();

    protected GameTestBase()
    {
        // The reset comes before the settings below, so nothing left by an earlier test is carried
        // into this one.
        Runtime.Reset();
        Debug.WriteToStderr = false;
        Debug.LineLogged += OnLine;
        DataDir = NewDir();
        Application.persistentDataPath = DataDir;
        Application.contentPath = Path.Combine(AppContext.BaseDirectory, "content");
        Host = new HeadlessHost();
    }

    /// <summary>
    /// Takes the same lock as Logged, so a line logged on another thread cannot change the list
    /// during a search.
    /// </summary>
    void OnLine(LogLevel l, string t) { lock (Log) Log.Add((l, t)); }

    protected string NewDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "zp-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        _dirs.Add(d);
        return d;
    }

    /// <summary>Boots the game in <paramref name="dataDir"/> and runs frames until the home screen.</summary>
    protected void BootToGameMain(string dataDir = null)
    {
        GameApp.Boot(dataDir ?? DataDir, LogLevel.Debug);
        Debug.WriteToStderr = false;
        // Gives up after 600 frames. The message is built even on success, so it too must ask
        // HasInstance before reading the state.
        Assert.True(Host.RunUntil(() => PX_Game.HasInstance && PX_Game._instance.GameState == EGameState.GameMain, 600),
            "the game did not reach GameMain; state " + (PX_Game.HasInstance ? PX_Game._instance.GameState : EGameState.None));
        Host.RunFrame(); // the state event reaches the screens a frame later
    }

    /// <summary>Boots the game and runs <paramref name="script"/> headless as the command line would: exit code, output, errors.</summary>
    protected (int code, string output, string error) RunGameScript(string script, int? frames = null, string dataDir = null)
    {
        // Passing the folder of an earlier run lets a script continue from its saved data.
        dataDir ??= DataDir;
        var file = Path.Combine(NewDir(), "s.txt");
        File.WriteAllText(file, script);
        var opts = CommandLine.Parse(new[] { "--headless", "--script", file, "--data-dir", dataDir }, out var err);
        Assert.Null(err);
        opts.Frames = frames;
        GameApp.Boot(dataDir);
        Debug.WriteToStderr = false;
        var output = new StringWriter();
        var oldErr = Console.Error;
        var errors = new StringWriter();
        Console.SetError(errors);
        // Tuple items are evaluated left to right, so the run finishes before either text is read.
        // Console.Error is shared by the process and is restored even if Run throws.
        try { return (GameApp.Run(Host, opts, output), output.ToString(), errors.ToString()); }
        finally { Console.SetError(oldErr); }
    }

    protected bool Logged(string text) { lock (Log) return Log.Any(l => l.text.Contains(text)); }

    public virtual void Dispose()
    {
        Debug.LineLogged -= OnLine;
        // The log file is closed before the folders are deleted, as an open file can block
        // deletion.
        Debug.CloseLogFile();
        Runtime.Reset();
        // A folder that cannot be removed because of an IOException is left behind and does not
        // fail the test.
        foreach (var d in _dirs) { try { Directory.Delete(d, true); } catch (IOException) { } }
        GC.SuppressFinalize(this);
    }
}
