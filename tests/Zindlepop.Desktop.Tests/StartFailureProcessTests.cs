/*
 * Runs the game as a child process on an Xvfb display that lacks GLX, and checks that it ends with
 * code 2 and the host's no-window message as its last error line. The attribute skips the theory
 * where Xvfb cannot be found. StartServerWithoutGl hands back the running server and its display
 * name; the test passes the name on through DISPLAY and stops the server in its finally block.
 */
using System.Diagnostics;
using Zindlepop.Desktop.Host;

namespace Zindlepop.Desktop.Tests;

/// <summary>A test that starts an X server of its own: skipped when Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : TheoryAttribute
{
    public XvfbFactAttribute()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        // Empty PATH entries are dropped because combining one with "Xvfb" would look in the
        // current directory.
        if (!OperatingSystem.IsLinux() || !path.Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "Xvfb"))))
            Skip = "Xvfb is not installed";
    }
}

/// <summary>
/// The game on a display that has no OpenGL: raylib gets a display but no GL context, and the game
/// must say so and leave rather than crash in native code.
/// </summary>
[Collection("window")]
public sealed class StartFailureProcessTests : IDisposable
{
    /// <summary>
    /// Not created here, only passed to the game as its data directory; if it never appears, the
    /// delete in Dispose throws a DirectoryNotFoundException, which is an IOException and is
    /// swallowed.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zp-nogl-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>An Xvfb without the GLX extension on a display number it picks itself.</summary>
    static (Process server, string display) StartServerWithoutGl()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // "-displayfd 1" makes the server write its chosen number to standard output, which is
        // read below.
        foreach (var a in new[] { "-displayfd", "1", "-extension", "GLX", "-nolisten", "tcp", "-screen", "0", "640x480x24" })
            psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        // The empty handler keeps error output drained, so a full pipe cannot block the server.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        // A server that exits early closes its output, and the line read is then null.
        if (!number.Wait(60_000) || string.IsNullOrWhiteSpace(number.Result))
        {
            server.Kill();
            Assert.Fail("Xvfb did not start");
        }
        return (server, ":" + number.Result.Trim());
    }

    [XvfbFact]
    [InlineData("none")]
    [InlineData("warning")]
    public void WithoutOpenGlTheGameSaysSoInOneLineAndExitsWithTwo(string level)
    {
        var (server, display) = StartServerWithoutGl();
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "zindlepop.dll"));
            foreach (var a in new[] { "--frames", "3", "--data-dir", _dir, "--log-level", level })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            psi.Environment.Remove("XAUTHORITY");
            psi.Environment.Remove("ALSA_CONFIG_PATH");
            using var p = Process.Start(psi)!;
            // Error output is read in the background while standard output is drained, so neither
            // pipe can fill and stall the game.
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(120_000), "the game did not end");

            var lines = err.Result.Replace("\r", "").TrimEnd('\n').Split('\n');
            Assert.True(p.ExitCode == 2, $"exit code {p.ExitCode}: {err.Result}");
            Assert.Equal(RaylibHost.NoWindowMessage, lines[^1]);
            if (level == "none") Assert.Single(lines);
            else Assert.Contains(lines, l => l.Contains("[warning] raylib: GLFW: Error: 65542 Description: GLX: GLX extension not found"));
        }
        finally
        {
            server.Kill();
            server.WaitForExit(10_000);
            server.Dispose();
        }
    }
}
