using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Zindlepop.TestFlows;

namespace Zindlepop.Desktop.Tests;

/// <summary>
/// Two players' games, each its own process and data folder, on one community server on loopback,
/// driven by scripts of clicks, taps, typing and frames alone: what one uploads the other sees and likes.
/// </summary>
// Game windows: with the other window tests, not beside them.
[Collection("window")]
public sealed class CommunityProcessTests : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zp-community-" + Guid.NewGuid().ToString("N"));
    string _url = "";
    IAsyncDisposable _server;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        (_url, _server) = await Zindlepop.Server.ServerHost.StartEmbeddedAsync(Path.Combine(_dir, "server"));
    }

    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    (int Code, string Output, string Error) Play(string player, string script)
    {
        var data = Path.Combine(_dir, player);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), new JsonObject { ["game_server_url"] = _url }.ToJsonString());
        var file = Path.Combine(_dir, player + "-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, script);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "zindlepop.dll"));
        foreach (var a in new[] { "--script", file, "--data-dir", data, "--log-level", "error" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(600_000), "the game did not end");
        return (p.ExitCode, output, err.Result);
    }

    static string Lines(params string[] lines) => string.Join('\n', lines) + "\n";

    /// <summary>A new player's first steps as the guide leads them: the first model, its paint button, the daily bonus, swipes and pinches.</summary>
    const string NewbieGuide =
        "click Item0\nframes 30\nclick Click\nframes 120\nclick BtnClaim\nframes 30\ndrag Slide 700 0 1\nframes 20\n" +
        "drag Slide 0 700 1\nframes 20\ndrag Scale 600 0 1\nframes 20\ndrag Scale -900 0 1\nframes 20";

    /// <summary>Paints the rubber duck from its page: every part tapped over in rounds, the view turned between them by drags.</summary>
    static string PaintDuck()
    {
        var sb = new StringBuilder();
        void L(string line) => sb.Append(line).Append('\n');
        L(NewbieGuide);
        L("click btnToolScale"); L("frames 16"); L("click SizeBig"); L("frames 16");
        for (int part = 0; part < 3; part++)
        {
            if (part > 0) { L("click Item" + part); L("frames 30"); }
            for (int r = 0; r < 14; r++)
            {
                for (int x = 0; x < 6; x++)
                    for (int y = 0; y < 6; y++)
                        L(string.Format(CultureInfo.InvariantCulture, "tap {0:0.00} {1:0.000}", 0.25 + x * 0.1, 0.3 + y * 0.08));
                L("frames 8");
                L(PlayFlow.Turns[r % PlayFlow.Turns.Length]);
            }
            L("frames 20");
        }
        L("click btnBack"); L("frames 120"); L("print ui");
        return sb.ToString();
    }

    static string Form(string output, string form, int nth = -1)
    {
        var lines = output.Replace("\r", "").Split('\n').Where(l => l.StartsWith("form " + form + " ")).ToArray();
        Assert.True(lines.Length > 0, $"no '{form}' in the output:\n{output}");
        return nth < 0 ? lines[^1] : lines[nth];
    }

    [WindowFact]
    public void What_one_player_uploads_another_lists_and_likes_and_the_first_sees_the_like()
    {
        // The first player paints a duck, signs in from its page and uploads it, then looks at the latest models.
        var painter = Play("painter", "frames 400\n" + PaintDuck() + Lines(
            "click BtnUpload", "frames 30",
            "click FieldName", "type Painter", "click FieldPassword", "type painter password", "click BtnCreateAccount", "frames 400",
            "click BtnUpload", "frames 400", "print ui",
            "click BtnOK", "frames 200",
            "click ToggleLatest", "frames 200", "print ui", "quit"));
        Assert.True(painter.Code == 0, painter.Error + painter.Output);
        Assert.Contains("Your model is now in the community.", Form(painter.Output, "UploadTip"));
        var latest = Form(painter.Output, "MainPage1");
        Assert.Contains("ToggleLatest [on]", latest);
        Assert.Contains("TextCreator \"Painter\"", latest);
        Assert.Contains("TextLike \"0\"", latest);

        // Another player on another data folder signs in from the community tab and likes it.
        var fan = Play("fan", Lines(
            "frames 400", NewbieGuide, "click btnBack", "frames 120", "click BtnCloseShow", "frames 120", "click ToggleShare", "frames 60", "click ToggleMine", "frames 30", "click BtnOK", "frames 30",
            "click FieldName", "type Fan", "click FieldPassword", "type fans password", "click BtnCreateAccount", "frames 400",
            "click ToggleLatest", "frames 200", "print ui",
            "click ModelCard0/BtnModelCard/Bottom/BtnLike", "frames 200", "print ui", "quit"));
        Assert.True(fan.Code == 0, fan.Error + fan.Output);
        Assert.Contains("TextCreator \"Painter\"", Form(fan.Output, "MainPage1", 0));
        var liked = Form(fan.Output, "MainPage1");
        Assert.Contains("ImgLike", liked);
        Assert.Contains("TextLike \"1\"", liked);

        // The first player starts the game again, still signed in: the like is on the home screen and on the card.
        var back = Play("painter", Lines(
            "frames 400", "print ui", "click ToggleShare", "frames 60", "click ToggleMine", "frames 200", "print ui", "quit"));
        Assert.True(back.Code == 0, back.Error + back.Output);
        Assert.Contains("TextMainLikeTip \"1\"", Form(back.Output, "MainPage1", 0));
        var mine = Form(back.Output, "MainPage1");
        Assert.Contains("ToggleMine [on]", mine);
        Assert.Contains("TextCreator \"Painter\"", mine);
        Assert.Contains("TextLike \"1\"", mine);
    }
}
