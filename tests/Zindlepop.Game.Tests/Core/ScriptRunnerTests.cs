/*
 * Runs small command scripts and argument lists through the same parser and run loop as the
 * command line, and checks exit codes and messages. Exit code 0 means the run ended normally, 2 a
 * line that could not be carried out, and 3 a state other than the expected one. Scripts go
 * through RunGameScript of the base class, which boots the game first.
 */
using Zindlepop.App;
using Zindlepop.Engine;

namespace Zindlepop.Tests.Core;

public class ScriptRunnerTests : GameTestBase
{
    (int code, string output, string error) RunScript(string script, int? frames = null) =>
        RunGameScript(script, frames);

    [Fact]
    public void AScriptChecksAndPrintsTheState()
    {
        // The last line would fail with 3 if it were reached, so exit code 0 also proves that quit
        // ends the script. Comments are tried both on a line of their own and after a command.
        var (code, output, _) = RunScript("# start-up\nframes 400\nstate GameMain   # home\nprint state\nwait 0.5\nquit\nstate Playing\n");
        Assert.Equal(0, code);
        Assert.Equal("state: GameMain", output.Trim());
    }

    [Fact]
    public void AWrongStateExitsWithThree()
    {
        // Playing is a known state, just not the current one; an unknown name such as Nowhere
        // gives 2 instead.
        var (code, _, error) = RunScript("frames 400\nstate Playing\n");
        Assert.Equal(3, code);
        Assert.Contains("expected state Playing", error);
        Assert.Contains("actual state GameMain", error);
    }

    [Theory]
    [InlineData("frames\n", "line 1")]
    [InlineData("frames 2\nfly away\n", "line 2: unknown command 'fly'")]
    [InlineData("frames -3\n", "line 1")]
    [InlineData("wait soon\n", "line 1")]
    [InlineData("state Nowhere\n", "line 1")]
    [InlineData("print score\n", "line 1")]
    [InlineData("frames 1\nscreenshot out.png\n", "line 2: screenshot needs a window")]
    public void BadLinesStopWithTwoNamingTheLine(string script, string message)
    {
        var (code, _, error) = RunScript(script);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "--frames")]
    [InlineData(new[] { "--frames", "x" }, "--frames")]
    [InlineData(new[] { "--log-level", "loud" }, "--log-level")]
    [InlineData(new[] { "--script", "/no/such/file" }, "no such file")]
    [InlineData(new[] { "--fly" }, "unknown argument '--fly'")]
    [InlineData(new[] { "--data-dir" }, "--data-dir")]
    public void WrongArgumentsAreRefusedWithAMessage(string[] args, string message)
    {
        // A refusal is a null result with the reason in the out parameter, not an exception.
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void FramesOptionStopsTheRun()
    {
        var opts = CommandLine.Parse(new[] { "--headless", "--frames", "50", "--log-level", "error" }, out _);
        GameApp.Boot(DataDir);
        Assert.Equal(0, GameApp.Run(Host, opts, TextWriter.Null));
        // Booting runs no frames, so the count since the base constructor's reset is exactly the
        // 50 asked for.
        Assert.Equal(50, Time.frameCount);
    }
}
