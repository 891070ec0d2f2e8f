using Zindlepop.TestFlows;

namespace Zindlepop.Desktop.Tests;

/// <summary>The play screen driven by the same clicks in the window and headless: the same forms, and the window draws them.</summary>
[Collection("window")]
public sealed class PlayScreenScriptProcessTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zp-playscript-" + Guid.NewGuid().ToString("N"));

    public PlayScreenScriptProcessTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    (int code, string output, string error) Run(bool headless, string script) =>
        GameProcess.RunScript(_dir, headless ? "h.txt" : "w.txt", headless, script);

    static string[] FormLines(string output) =>
        output.Replace("\r", "").Split('\n').Where(l => l.StartsWith("form ") || l.StartsWith("ui: ")).ToArray();

    [WindowFact]
    public void ThePlayScreenItsPickerAndItsBigViewReadTheSameInTheWindowAsHeadless()
    {
        string Script(string shot) => string.Join('\n',
            "frames 60", "select Duck", "enter", "frames 10", "click BtnClaim", "frames 16", "print ui", shot == null ? "" : $"screenshot {shot}",
            "click btnToolColor", "frames 16", "print ui",
            "click BtnColorItem3", "frames 16", "click btnToolScale", "frames 16", "click SizeSmall", "frames 16",
            "click upShowRoot", "frames 20", "print ui", "click BtnCloseShow", "frames 20", "print ui", "quit");
        var shotPath = Path.Combine(_dir, "play.png");
        var window = Run(false, Script(shotPath));
        Assert.True(window.code == 0, window.error);
        var headless = Run(true, Script(null));
        Assert.True(headless.code == 0, headless.error);

        var lines = FormLines(window.output);
        Assert.Equal(FormLines(headless.output), lines);
        // One line per shown form: the play screen, then with the colour picker over it, its big view, back.
        Assert.Equal(5, lines.Length);
        Assert.StartsWith("form Game layer=Normal", lines[0]);
        Assert.Contains("TextNum \"x999\"", lines[0]);
        Assert.StartsWith("form SelectColor layer=PopUp", lines[2]);
        Assert.Contains("BigShowRoot", lines[3]);
        Assert.Contains("Scale3", lines[3]);
        Assert.DoesNotContain("BigShowRoot", lines[4]);

        // The window drew the screen: the bottom row of tools and parts is not the backdrop's colour alone.
        var png = File.ReadAllBytes(shotPath);
        var tex = Zindlepop.Engine.Texture2D.FromPng(png);
        Assert.NotNull(tex);
        var colours = new HashSet<int>();
        for (int y = 0; y < tex.height / 3; y += 4)
            for (int x = 0; x < tex.width; x += 4)
            {
                var c = tex.Pixels[y * tex.width + x];
                colours.Add((c.r >> 4) << 8 | (c.g >> 4) << 4 | (c.b >> 4));
            }
        Assert.True(colours.Count > 20, $"only {colours.Count} colours in the lower third of the play screen");
    }

    /// <summary>Many colours in the picture's top and bottom thirds: a drawn screen at the window's size, not one fill.</summary>
    static void AssertDrawn(string png)
    {
        var tex = Zindlepop.Engine.Texture2D.FromPng(File.ReadAllBytes(png));
        Assert.NotNull(tex);
        Assert.Equal((540, 960), (tex.width, tex.height));
        foreach (var (from, to) in new[] { (0, tex.height / 3), (2 * tex.height / 3, tex.height) })
        {
            var colours = new HashSet<int>();
            for (int y = from; y < to; y += 3)
                for (int x = 0; x < tex.width; x += 3)
                {
                    var c = tex.Pixels[y * tex.width + x];
                    colours.Add((c.r >> 4) << 8 | (c.g >> 4) << 4 | (c.b >> 4));
                }
            Assert.True(colours.Count > 20, $"{Path.GetFileName(png)}: only {colours.Count} colours in rows {from}-{to}");
        }
    }

    [WindowFact]
    public void TheWholePlayFromTheHomeScreenRunsInTheWindowAndEachScreenIsDrawn()
    {
        var shots = Path.Combine(_dir, "shots");
        var pictures = Path.Combine(_dir, "pictures");
        Directory.CreateDirectory(shots);
        // Some 4000 frames at the window's 40 a second, on a machine that may be busy.
        var script = PlayFlow.Script(shots);
        var run = GameProcess.RunScript(_dir, "flow.txt", false, script, timeoutSeconds: 600,
            environment: new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = pictures });
        Assert.True(run.code == 0, run.error + run.output);

        var saved = PlayFlow.AssertScreens(run.output);
        Assert.StartsWith(pictures, saved);
        Assert.NotNull(Zindlepop.Engine.Texture2D.FromPng(File.ReadAllBytes(saved)));
        var pngs = script.Split('\n').Where(l => l.StartsWith("screenshot ")).Select(l => l["screenshot ".Length..]).ToArray();
        Assert.NotEmpty(pngs);
        foreach (var png in pngs) AssertDrawn(png);
    }
}
