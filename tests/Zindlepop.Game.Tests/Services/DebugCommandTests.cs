/*
 * Exercises the debug console by key and button, and the commands behind it by direct call. Script
 * sends input through a ScriptRunner, Output reads the console's text, and Records.Saved shows
 * what reached the disk. DebugCommands.Enabled must be set before the boot for the console to
 * exist, and Dispose turns it off again because it is static. The last test runs a small local
 * HTTP server to see the requests the commands send.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using SUIFW;
using Zindlepop.App;
using Zindlepop.Engine.UI;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.Services;

public class DebugConsoleTests : GameTestBase
{
    public override void Dispose()
    {
        DebugCommands.Enabled = false;
        base.Dispose();
    }

    (int code, string output) Script(params string[] lines)
    {
        // Gives code 0 when every line ran. A ScriptExit becomes its own code, with its message
        // added to the output, so a test can expect a failure or show the reason for one.
        var output = new StringWriter();
        try { new ScriptRunner(Host, output).Run(lines); return (0, output.ToString()); }
        catch (ScriptExit e) { return (e.Code, output + e.Message); }
    }

    static string Output() =>
        NodeHelper.GetTheChildNodeComponetScripts<Text>(UIManager.GetInstance().GetUI(UI_IF_DebugConsole.FormName).gameObject, "ConsoleOutput").text;

    static bool Shown() => UI_Diplomats._instance.IsShown(UI_IF_DebugConsole.FormName);

    [Fact]
    public void F12OpensTheConsoleWhoseButtonsRunWithTheTypedNumber()
    {
        DebugCommands.Enabled = true;
        BootToGameMain();
        Assert.Equal(0, Script("key F12").code);
        Assert.True(Shown());
        // The number is typed once and serves both buttons, since a click on one leaves the text
        // in the input.
        var (code, output) = Script("click ConsoleInput", "type 42", "click BtnSetDiamonds", "click BtnGuideStep");
        Assert.True(code == 0, output);
        Assert.Equal(42, Records.Saved()._diamondNumber);
        Assert.Equal(42, Records.Saved()._guideInfo._guideStart);
        Assert.EndsWith("Diamonds: 42.\nGuide: step 42 (from the next start).", Output());

        // Two Backspaces remove the 42, leaving only "x", which is refused; the saved count stays
        // at 42.
        Assert.Equal(0, Script("click ConsoleInput", "key Backspace", "key Backspace", "type x", "click BtnSetDiamonds").code);
        Assert.EndsWith("Set diamonds: type a whole number (0 or more).", Output());
        Assert.Equal(42, Records.Saved()._diamondNumber);

        // A change of screen leaves the console open; F12 closes it.
        PX_Game._instance.GameState = EGameState.ScenesPage;
        Script("frames 3");
        Assert.True(Shown());
        Script("key F12");
        Assert.False(Shown());
    }

    [Fact]
    public void WithoutTheDebugOptionThereIsNoConsole()
    {
        BootToGameMain();
        Script("key F12", "frames 2");
        Assert.False(Shown());
        // Without the option the form can't be opened by name either: the script ends with code 3.
        Assert.Equal(3, Script("show DebugConsole").code);
    }

    [Fact]
    public void TheConsoleStartsASponsoredBreakAndClearsTheRecord()
    {
        DebugCommands.Enabled = true;
        PX_SDK.PluginFactory = () => new DesktopPlugin(DataDir, "p");
        try
        {
            BootToGameMain();
            int undo = PX_CoreData._instance._archivedData._undoNumber;
            // 5.5 seconds outlasts the break's countdown, so the close counts as watched and the
            // reward is paid.
            Assert.Equal(0, Script("key F12", "click BtnSponsoredBreak", "wait 5.5", "click BtnBreakClose", "frames 2").code);
            Assert.Equal(undo + PX_ConstData.AddUndoNumber, Records.Saved()._undoNumber);

            var (code, output) = Script("click BtnClearRecord");
            Assert.True(code == 0, output);
            Assert.EndsWith("Saved record cleared. Restart the game to play as a new player.", Output());
            // A new record supplies the expected defaults, so the test needs no copy of the
            // starting numbers.
            var fresh = new ArchivedData_Character();
            Assert.Equal(fresh._undoNumber, Records.Saved()._undoNumber);
            Assert.Equal(fresh._diamondNumber, Records.Saved()._diamondNumber);
        }
        finally { PX_SDK.PluginFactory = null; }
    }

    /// <summary>
    /// Refused are empty and null input, a negative number, words, exponent notation and a number
    /// too large for an int. Each command must answer with its hint and not throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("-3")]
    [InlineData("lots")]
    [InlineData("1e3")]
    [InlineData("99999999999")]
    [InlineData(null)]
    public void CountsThatAreNotWholeNumbersChangeNothing(string input)
    {
        BootToGameMain();
        int diamonds = PX_CoreData._instance.Diamond;
        Assert.StartsWith("Set diamonds: type", DebugCommands.SetDiamonds(input));
        Assert.StartsWith("Like: type", DebugCommands.LikeModel(input));
        Assert.StartsWith("Model detail: type", DebugCommands.RequestModelDetail(input));
        Assert.Equal(diamonds, PX_CoreData._instance.Diamond);
    }

    /// <summary>Runs frames until <paramref name="done"/>, for up to twenty seconds of real time (the server answers in its own time).</summary>
    bool RunFor(Func<bool> done)
    {
        // Measures real time and not game time, because the server's answer doesn't wait for
        // frames. The short sleep between frames leaves the server thread room to work.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) return false;
            Host.RunFrame();
            Thread.Sleep(5);
        }
        return true;
    }

    [Fact]
    public void DetailAndLikeGoToTheGameServer()
    {
        var listener = new HttpListener();
        // Port 0 makes the system pick a free port. The probe must be stopped before HttpListener
        // takes the same number, or the port would still be in use.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Filled by the server task and read by the test, so each access takes the lock on the
        // list.
        var seen = new List<(string method, string path, string body)>();
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                // Stopping the listener makes the pending wait throw, and that is how the task
                // ends.
                try { ctx = await listener.GetContextAsync(); } catch { return; }
                var body = await new StreamReader(ctx.Request.InputStream).ReadToEndAsync();
                lock (seen) seen.Add((ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, body));
                var answer = Encoding.UTF8.GetBytes("{\"code\":200,\"message\":\"ok\"}");
                ctx.Response.ContentLength64 = answer.Length;
                await ctx.Response.OutputStream.WriteAsync(answer);
                ctx.Response.Close();
            }
        });
        try
        {
            // The address must be in the settings file before the boot, so that the game talks to
            // this server from its first request.
            File.WriteAllText(Path.Combine(DataDir, GameSettings.FileName), $"{{\"game_server_url\": \"http://127.0.0.1:{port}\"}}");
            BootToGameMain();
            Assert.Equal("Model 7: detail requested.", DebugCommands.RequestModelDetail("7"));
            // The spaces around the 9 are ignored, and the id arrives as the number 9.
            Assert.Equal("Model 9: like sent.", DebugCommands.LikeModel(" 9 "));
            // The home screen asks the same server for an advertisement offer too: wait for these two themselves.
            Assert.True(RunFor(() => { lock (seen) return seen.Any(s => s.path == "/api/v2/detail/7") && seen.Any(s => s.path == "/api/v2/like"); }), "the requests did not arrive");
            lock (seen)
            {
                // Looks for the two requests among all that arrived, since others may come in
                // before or between them.
                Assert.Contains(("GET", "/api/v2/detail/7", ""), seen);
                // Spaces are removed before comparing, so the JSON writer's layout doesn't matter.
                Assert.Contains(seen, s => s.method == "POST" && s.path == "/api/v2/like" && s.body.Replace(" ", "") == "{\"id\":9}");
            }
        }
        finally
        {
            listener.Stop();
            listener.Close();
        }
    }
}
