using System.Text.Json;
using Zindlepop.App;
using Zindlepop.Engine;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.Painting;

/// <summary>Painting a model from the script commands, headless, and what survives a restart.</summary>
public class PaintingRunTests : GameTestBase
{
    (int code, string output, string error) RunScript(string dataDir, string script) =>
        RunGameScript(script, dataDir: dataDir);

    static JsonElement[] Progress(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("{\"model\"")).Select(l => JsonDocument.Parse(l).RootElement).ToArray();

    static string Taps(int n)
    {
        var sb = new System.Text.StringBuilder();
        var rnd = new Random(7);
        for (int i = 0; i < n; i++)
        {
            // Spread over the middle of the window, where the body is; turn the view now and then.
            sb.AppendLine($"tap {0.3 + rnd.NextDouble() * 0.4:0.###} {0.35 + rnd.NextDouble() * 0.3:0.###}");
            // Round and round, now and then from above and from below.
            if (i % 20 == 19)
                sb.AppendLine((i / 20 % 4) switch { 1 => "swipe 0.5 0.3 0.5 0.6 0.4", 3 => "swipe 0.5 0.6 0.5 0.3 0.4", _ => "swipe 0.2 0.5 0.8 0.5 0.4" });
        }
        return sb.ToString();
    }

    [Fact]
    public void PaintingAModelRaisesItsProgressAndSurvivesARestart()
    {
        // A first start: the daily bonus greets the player on the play screen; claiming it clears the view.
        var script = "select Duck\nbrush Paint Big 1\nenter\nclick BtnClaim\nframes 20\n" + Taps(300) + "frames 20\nprint progress\nundo\nprint progress\npart 1\ntap 0.5 0.5\nframes 20\nexit\nprint progress\n";
        var (code, output, error) = RunScript(DataDir, script);
        Assert.True(code == 0, error + output);
        var p = Progress(output);
        Assert.Equal(3, p.Length);
        float body = p[0].GetProperty("parts")[0].GetSingle();
        // Well past a few stray splashes, with room for how the random taps fall on the body.
        Assert.True(body > 0.3f, output);
        // Undo takes paint off but never lowers the progress.
        Assert.Equal(body, p[1].GetProperty("parts")[0].GetSingle());
        float stored = p[2].GetProperty("stored").GetSingle();
        Assert.True(stored > 0f, output);
        Assert.True(File.Exists(Path.Combine(DataDir, "ModelTexture", "Duck.png")));
        var stamp = PlayerPrefs.GetString("Duck(Clone)-0-0", "");
        Assert.NotEqual("", stamp);

        Runtime.Reset();
        var (code2, output2, error2) = RunScript(DataDir, "select Duck\nprint progress\nenter\nprint progress\n");
        Assert.True(code2 == 0, error2 + output2);
        var q = Progress(output2);
        Assert.Equal(stored, q[0].GetProperty("stored").GetSingle());
        // Painting resumes on the part painted last, and part 0 comes back pixel for pixel.
        var game = PX_Game._instance;
        var copies = game._curTotalSceneModel._uiDrawingBoardList;
        Assert.Same(copies[1], game._drawingBoardData);
        Assert.Equal(stamp, Zindlepop.Painting.PaintStore.Encode(copies[0]._paintableTexture.Current));
        // Recounted from the restored painting (the splash undone before leaving no longer counts).
        Assert.InRange(q[1].GetProperty("parts")[0].GetSingle(), 0.3f, body);
    }
}
