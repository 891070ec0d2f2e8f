/*
 * Drives the host from a text script: Run takes the lines in order, looks the first word up in a
 * command table, checks the argument count and calls the handler. Frames advance only when a
 * handler asks for them, so commands without frames act at the same moment of game time. Errors
 * are thrown as ScriptExit, which GameApp.Run turns into a message and an exit code. Quit ends the
 * script early without an error.
 */
using System.Globalization;
using Zindlepop.Engine;

namespace Zindlepop.App;

/// <summary>Stops a script run with an exit code and a message.</summary>
public sealed class ScriptExit : Exception
{
    /// <summary>
    /// Here 2 marks a command that cannot be carried out as written, and 3 a state expectation that
    /// did not hold.
    /// </summary>
    public int Code { get; }
    public ScriptExit(int code, string message) : base(message) { Code = code; }
}

/// <summary>
/// Runs a script between frames: one command per line, '#' starts a comment.
/// Commands are looked up in a table, so later features add their own.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>
    /// The array holds only the words after the command name, and Run has already checked their
    /// count, so handlers can index up to their declared minimum.
    /// </summary>
    public delegate void Command(ScriptRunner runner, string[] args);

    readonly Dictionary<string, (int minArgs, int maxArgs, string usage, Command run)> _commands = new();
    readonly IHost _host;
    readonly TextWriter _out;
    /// <summary>
    /// Counts from 1 and includes blank and comment lines, so messages match the line numbers of
    /// the script file.
    /// </summary>
    public int Line { get; private set; }
    /// <summary>
    /// Set by the quit command or when the host's RunFrame returns false; Run looks at it after
    /// each command.
    /// </summary>
    public bool Quit { get; private set; }

    public ScriptRunner(IHost host, TextWriter output)
    {
        _host = host;
        _out = output;
        Register("frames", 1, 1, "frames N", (r, a) => r.RunFrames(r.ParseInt(a[0], "frames", min: 0)));
        Register("wait", 1, 1, "wait SECONDS", (r, a) => r.Wait(r.ParseFloat(a[0], "wait")));
        Register("state", 1, 1, "state NAME", (r, a) => r.ExpectState(a[0]));
        Register("print", 1, 1, "print WHAT", (r, a) => r.Print(a[0]));
        Register("screenshot", 1, 1, "screenshot PATH", (r, a) => r.Screenshot(a[0]));
        Register("quit", 0, 0, "quit", (r, a) => r.Quit = true);
    }

    public IHost Host => _host;
    public TextWriter Output => _out;

    /// <summary>Adds a command; a later registration of the same name replaces it.</summary>
    public void Register(string name, int minArgs, int maxArgs, string usage, Command run) =>
        _commands[name] = (minArgs, maxArgs, usage, run);

    /// <summary>
    /// Searched before the built-in reading, so registering "state" here would replace it.
    /// </summary>
    readonly Dictionary<string, Action<ScriptRunner>> _prints = new();

    /// <summary>Adds a `print WHAT` reading (`print state` is built in).</summary>
    public void RegisterPrint(string what, Action<ScriptRunner> print) => _prints[what] = print;

    /// <summary>Registered command extensions (features add theirs here at start-up).</summary>
    public static event Action<ScriptRunner> Extend;

    public void RunFile(string path) => Run(File.ReadAllLines(path));

    public void Run(IEnumerable<string> lines)
    {
        // Must come before the first lookup, so that scripts can use the added commands. Running
        // it again merely replaces equal names.
        Extend?.Invoke(this);
        Line = 0;
        foreach (var raw in lines)
        {
            Line++;
            var text = raw;
            // Cuts at the first '#' even inside a word, so an argument cannot contain one.
            int hash = text.IndexOf('#');
            if (hash >= 0) text = text[..hash];
            // A null separator splits on any white space; there is no quoting, so a path with a
            // space becomes two arguments.
            var parts = text.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (!_commands.TryGetValue(parts[0], out var cmd))
                throw new ScriptExit(2, $"script line {Line}: unknown command '{parts[0]}'");
            var args = parts[1..];
            if (args.Length < cmd.minArgs || args.Length > cmd.maxArgs)
                throw new ScriptExit(2, $"script line {Line}: '{parts[0]}' takes {Describe(cmd.minArgs, cmd.maxArgs)} (usage: {cmd.usage})");
            cmd.run(this, args);
            if (Quit || Application.quitRequested) return;
        }
    }

    static string Describe(int min, int max) =>
        min == max ? (min == 0 ? "no argument" : $"{min} argument{(min == 1 ? "" : "s")}") : $"{min} to {max} arguments";

    public int ParseInt(string s, string cmd, int min = int.MinValue)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min)
            throw new ScriptExit(2, $"script line {Line}: '{cmd}' needs a whole number{(min == 0 ? " (0 or more)" : "")}, got '{s}'");
        return v;
    }

    public float ParseFloat(string s, string cmd)
    {
        // NaN needs its own test because NaN < 0 is false.
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < 0 || float.IsNaN(v) || float.IsInfinity(v))
            throw new ScriptExit(2, $"script line {Line}: '{cmd}' needs a number of seconds (0 or more), got '{s}'");
        return v;
    }

    public void RunFrames(int n)
    {
        // A false from the host means it has ended, so the remaining script lines must not run.
        for (int i = 0; i < n; i++)
            if (!_host.RunFrame()) { Quit = true; return; }
    }

    void Wait(float seconds)
    {
        double until = Time.timeAsDouble + seconds;
        // Game time: headless frames are 1/40 s; a window's frames take what they take.
        int guard = 0;
        // The tolerance absorbs rounding: 0.1f is slightly above 0.1, so four frames of 1/40 s
        // could otherwise be followed by a fifth. The guard ends the wait after a million frames
        // even if game time stands still.
        while (Time.timeAsDouble + 1e-6 < until && guard++ < 1_000_000)
            if (!_host.RunFrame()) { Quit = true; return; }
    }

    void ExpectState(string name)
    {
        // TryParse also accepts numbers, so IsDefined is needed to refuse those that match no
        // state. Names are case-sensitive.
        if (!Enum.TryParse<EGameState>(name, false, out var expected) || !Enum.IsDefined(expected))
            throw new ScriptExit(2, $"script line {Line}: '{name}' is not a game state ({string.Join(", ", Enum.GetNames<EGameState>())})");
        // Before the game object exists the state counts as None, so "state None" succeeds then.
        var actual = PX_Game.HasInstance ? PX_Game._instance.GameState : EGameState.None;
        if (actual != expected)
            throw new ScriptExit(3, $"script line {Line}: expected state {expected}, actual state {actual}");
    }

    void Print(string what)
    {
        if (_prints.TryGetValue(what, out var print)) { print(this); _out.Flush(); return; }
        if (what != "state") throw new ScriptExit(2, $"script line {Line}: 'print' knows {string.Join(", ", new[] { "state" }.Concat(_prints.Keys).Select(k => "'" + k + "'"))}, got '{what}'");
        var actual = PX_Game.HasInstance ? PX_Game._instance.GameState : EGameState.None;
        _out.WriteLine($"state: {actual}");
        _out.Flush();
    }

    void Screenshot(string path)
    {
        // Only this exception type gains a line number and exit code 2; others pass through
        // unchanged.
        try { _host.Screenshot(path); }
        catch (InvalidOperationException e) { throw new ScriptExit(2, $"script line {Line}: {e.Message}"); }
    }
}
