/*
 * Paints a model in a real game process and checks the result both on screen and in saved data.
 * The first run takes a screenshot, taps, takes another and prints its progress; a second run on
 * the same data folder only selects the model and prints progress again. Run starts the game and
 * collects its output, and LastProgress picks the JSON line out of it.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Zindlepop.Desktop.Tests;

/// <summary>Painting in the window from a script: the chosen colour shows where the taps land, and it stays painted.</summary>
[Collection("window")]
public sealed class PaintingWindowProcessTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zp-paintwin-" + Guid.NewGuid().ToString("N"));

    public PaintingWindowProcessTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    (int code, string output, string error) Run(string data, params string[] script)
    {
        // Each run gets a script file of its own, while the data folder is chosen by the caller
        // and can outlive a run.
        var file = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(file, script);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "zindlepop.dll"));
        foreach (var a in new[] { "--script", file, "--data-dir", data, "--log-level", "error" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(180_000), "the game did not end");
        return (p.ExitCode, output, err.Result);
    }

    /// <summary>
    /// Takes the last matching line, so the newest progress counts if several were printed. Last
    /// throws when there is none, which fails the test.
    /// </summary>
    static JsonElement LastProgress(string output) =>
        JsonDocument.Parse(output.Split('\n').Last(l => l.StartsWith("{\"model\""))).RootElement;

    [WindowFact]
    public void TapsPaintTheChosenColourWhereTheyLandAndItIsStillThereNextTime()
    {
        var data = Path.Combine(_dir, "data");
        var before = Path.Combine(_dir, "before.png");
        var after = Path.Combine(_dir, "after.png");
        // Colour 1 of the table is a strong red; the model starts white.
        var (code, output, error) = Run(data,
            "select Duck", "brush Paint Big 1", "enter",
            "click BtnClaim", "frames 20",
            "screenshot " + before,
            "tap 0.5 0.45", "frames 6", "tap 0.5 0.45", "tap 0.5 0.45", "frames 30",
            "screenshot " + after,
            "exit", "print progress");
        Assert.True(code == 0, error + output);

        var white = new Picture(File.ReadAllBytes(before));
        var painted = new Picture(File.ReadAllBytes(after));
        // The same fractions as in the tap commands, scaled to the picture: 0.5 and 0.45 give
        // pixel (270, 432) in a 540 x 960 picture.
        int x = (int)(painted.Width * 0.5f), y = (int)(painted.Height * 0.45f);
        var was = white[x, y];
        var now = painted[x, y];
        // Compares the channels with each other and not with 255, so shading on the model does not
        // upset the check.
        Assert.True(Math.Abs(was.r - was.g) < 30 && Math.Abs(was.r - was.b) < 30, "the model should start white, got " + was);
        // Red must lead both other channels by more than 60: (200, 100, 90) passes, (200, 150, 90)
        // does not.
        Assert.True(now.r > now.g + 60 && now.r > now.b + 60, "the tapped point should be red, got " + now);

        // Read after the script's "exit" command, so it reflects what was kept on leaving the
        // model.
        float stored = LastProgress(output).GetProperty("stored").GetSingle();
        Assert.True(stored > 0, output);
        Assert.True(File.Exists(Path.Combine(data, "ModelTexture", "Duck.png")));

        var again = Run(data, "select Duck", "print progress");
        Assert.True(again.code == 0, again.error + again.output);
        // The second process neither enters the model nor paints, so an equal value can only come
        // from the data folder.
        Assert.Equal(stored, LastProgress(again.output).GetProperty("stored").GetSingle());
    }
}
