/*
 * Runs the built game twice as a child process and judges it by exit code, printed form lines and
 * screenshots. Run writes a script and starts the game on it, Shot builds the script lines that
 * save pictures, and AssertDrawn opens those pictures once the process has ended. Both runs use
 * the same data folder, so the second start finds what the first one saved. The order matters: the
 * guide has to be finished in the first run for the second to open without it.
 */
using System.Diagnostics;
using Zindlepop.Engine;

namespace Zindlepop.Desktop.Tests;

/// <summary>
/// The home screens in the window: a first start led through the guide by clicks and drags, then a
/// second start in a landscape window on every page. Each screenshot must show a drawn screen.
/// </summary>
[Collection("window")]
public sealed class HomeScreensWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zp-home-" + Guid.NewGuid().ToString("N"));

    public HomeScreensWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open raises IOException, which is swallowed so that cleanup can't fail
        // a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    (int code, string output, string error) Run(string script, string window)
    {
        // The second run overwrites this script, which is fine because Run returns only after the
        // process has exited.
        var file = Path.Combine(_dir, "s.txt");
        File.WriteAllText(file, script);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "zindlepop.dll"));
        foreach (var a in new[] { "--script", file, "--data-dir", Path.Combine(_dir, "data"), "--log-level", "error", "--window", window })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Stderr is read in the background while stdout is read to its end. Read one after the
        // other, the game could block on a full stderr pipe and both sides would wait forever.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(240_000), "the game did not end");
        return (p.ExitCode, output, err.Result);
    }

    string Shot(string name) => "screenshot " + Path.Combine(_dir, name + ".png");

    /// <summary>The picture has the window's size and many colours in its top and bottom thirds (a drawn screen, not one fill).</summary>
    void AssertDrawn(string name, int w, int h)
    {
        var tex = Texture2D.FromPng(File.ReadAllBytes(Path.Combine(_dir, name + ".png")));
        Assert.NotNull(tex);
        // The size must equal the --window argument of the run that took the picture, since the
        // row arithmetic below relies on w and h.
        Assert.Equal((w, h), (tex.width, tex.height));
        // For h = 960 the bands are rows 0-319 and 640-959; the middle third is not looked at.
        foreach (var (from, to) in new[] { (0, h / 3), (2 * h / 3, h) })
        {
            var colours = new HashSet<int>();
            for (int y = from; y < to; y += 3)
                for (int x = 0; x < w; x += 3)
                {
                    var c = tex.Pixels[y * w + x];
                    // Keeps the top four bits of each channel as a 12-bit key, so (255, 128, 0)
                    // becomes 0xF80. Near-identical shades fall together and slight noise can't
                    // pass for many colours.
                    colours.Add((c.r >> 4) << 8 | (c.g >> 4) << 4 | (c.b >> 4));
                }
            Assert.True(colours.Count > 20, $"{name}: only {colours.Count} colours in rows {from}-{to}");
        }
    }

    [WindowFact]
    public void The_guide_then_every_page_is_drawn_in_a_portrait_and_a_landscape_window()
    {
        var guide = string.Join('\n',
            "frames 120", Shot("guide0"), "click Item0", "frames 30", Shot("guide1"), "click Click", "frames 120",
            "click BtnClaim", "frames 30", Shot("guide2"), "drag Slide 700 0 1", "frames 20", Shot("guide3"),
            "drag Slide 0 700 1", "frames 20", Shot("guide4"), "drag Scale 600 0 1", "frames 20", Shot("guide5"),
            "drag Scale -900 0 1", "frames 20", "print ui", "quit");
        var (code, output, error) = Run(guide, "540x960");
        Assert.True(code == 0, error + output);
        // The script's closing "print ui" lists the shown forms, so a guide that was not completed
        // would appear here.
        Assert.DoesNotContain("form Guide", output);
        foreach (var n in new[] { "guide0", "guide1", "guide2", "guide3", "guide4", "guide5" }) AssertDrawn(n, 540, 960);

        // The language dialog is opened a second time after the choice is confirmed, so the last
        // screenshot and the last "print ui" both catch it open.
        var pages = string.Join('\n',
            "frames 120", "print ui", Shot("models"), "click ToggleCollection", "frames 40", Shot("collection"),
            "click ToggleGallery", "frames 40", "drag GalleryScroll 0 3000 0.3", "drag GalleryScroll 0 3000 0.3",
            "drag GalleryScroll 0 3000 0.3", "frames 60", Shot("gallery-end"),
            "click ToggleShare", "frames 10", Shot("community"), "click ToggleTools", "frames 10", Shot("tools"),
            "click ToggleSetting", "frames 10", Shot("settings"), "click BtnLanguage", "frames 20", "click 1", "frames 5",
            "click btn_ok", "frames 30", "click BtnLanguage", "frames 20", Shot("language-cn"), "print ui", "quit");
        (code, output, error) = Run(pages, "1280x720");
        Assert.True(code == 0, error + output);
        Assert.DoesNotContain("form Guide", output);
        Assert.Contains("form MainPage1", output);
        Assert.Contains("form SelectLanguage", output);
        foreach (var n in new[] { "models", "collection", "gallery-end", "community", "tools", "settings", "language-cn" }) AssertDrawn(n, 1280, 720);
    }
}
