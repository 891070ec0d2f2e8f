/*
 * Checks what reaches stderr and the log file at different log levels, and how raylib's levels are
 * translated. Run starts the game with the given arguments and hands back its exit code and
 * stderr, and the window tests then compare that with zindlepop.log in the data folder. The level
 * mapping is tested directly in this process, without starting the game.
 */
using System.Diagnostics;
using Zindlepop.Desktop.Host;

namespace Zindlepop.Desktop.Tests;

/// <summary>The `zindlepop` executable in a process of its own: what it prints at each log level.</summary>
// With the other window tests: a window opened while the test window is being made can crash either.
[Collection("window")]
public sealed class LogLevelProcessTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zp-loglevel-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so this also copes with a test that never
        // created the folder, such as the level mapping cases.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    (int code, string stderr) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "zindlepop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // No null sound device here: the machine's own (often none) is what a player gets.
        psi.Environment.Remove("ALSA_CONFIG_PATH");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        // The text is thrown away, but the pipe still has to be emptied or the game could block
        // while writing to it.
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not end");
        return (p.ExitCode, err.Result);
    }

    [WindowFact]
    public void WithTheLogOffTheWindowAndSoundDeviceSayNothing()
    {
        // No script is passed, so "--frames 3" is what makes the game end by itself before the
        // timeout.
        var (code, err) = Run("--frames", "3", "--data-dir", _dir, "--log-level", "none");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        // A log file that was never created counts as empty, so either outcome passes.
        Assert.Equal("", File.Exists(Path.Combine(_dir, "zindlepop.log")) ? File.ReadAllText(Path.Combine(_dir, "zindlepop.log")) : "");
    }

    [WindowFact]
    public void RaylibsStartUpLinesComeAfterTheRunLineAtTheirLevel()
    {
        var (code, err) = Run("--frames", "3", "--data-dir", _dir, "--log-level", "info");
        Assert.Equal(0, code);
        var lines = File.ReadAllLines(Path.Combine(_dir, "zindlepop.log"));
        // The run line must be first: raylib's own lines may only follow it, even though they
        // arise while the window is being opened.
        Assert.Contains("[info] zindlepop ", lines[0]);
        Assert.Contains("host window", lines[0]);
        Assert.Contains(lines, l => l.Contains("[info] raylib: Initializing raylib"));
        Assert.DoesNotContain(lines, l => l.Contains("raylib: TEXTURE:") || l.Contains("raylib: SHADER:"));
        // Stderr and the log file must hold the same lines in the same order. Carriage returns and
        // the final newline are removed first, because ReadAllLines drops them as well.
        Assert.Equal(err.Replace("\r", "").TrimEnd('\n').Split('\n'), lines);
    }

    /// <summary>
    /// The text matters as well as the level: an Info line about a TEXTURE drops to Debug, while a
    /// Warning about one stays a Warning. Fatal becomes Error.
    /// </summary>
    [Theory]
    [InlineData(Raylib_cs.TraceLogLevel.Info, "raylib: Initializing raylib 5.5", Zindlepop.Engine.LogLevel.Info)]
    [InlineData(Raylib_cs.TraceLogLevel.Info, "raylib: TEXTURE: [ID 3] Texture loaded successfully", Zindlepop.Engine.LogLevel.Debug)]
    [InlineData(Raylib_cs.TraceLogLevel.Warning, "raylib: AUDIO: Failed to initialize playback device", Zindlepop.Engine.LogLevel.Warning)]
    [InlineData(Raylib_cs.TraceLogLevel.Warning, "raylib: TEXTURE: Failed to load", Zindlepop.Engine.LogLevel.Warning)]
    [InlineData(Raylib_cs.TraceLogLevel.Fatal, "raylib: GL: broken", Zindlepop.Engine.LogLevel.Error)]
    [InlineData(Raylib_cs.TraceLogLevel.Debug, "raylib: RLGL: detail", Zindlepop.Engine.LogLevel.Debug)]
    public void RaylibLevelsMapToOurs(Raylib_cs.TraceLogLevel theirs, string text, Zindlepop.Engine.LogLevel ours) =>
        Assert.Equal(ours, RaylibHost.OurLevel(theirs, text));
}
