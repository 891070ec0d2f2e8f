/*
 * Runs one UI script twice, in the window and then headless, and requires the same form lines from
 * both. FormLines cuts the output down to the lines worth comparing, and the later assertions
 * check that the clicks, typing and drag really took effect. GameProcess gives each mode its own
 * data folder, so neither run sees what the other saved.
 */
namespace Zindlepop.Desktop.Tests;

/// <summary>The same UI script run by the `zindlepop` executable in the window and headless reads the same forms.</summary>
// With the other window tests, so its windows are not opened while the test window is being made.
[Collection("window")]
public sealed class ShowcaseScriptProcessTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zp-uiscript-" + Guid.NewGuid().ToString("N"));

    public ShowcaseScriptProcessTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    (int code, string output, string error) Run(bool headless, string script) =>
        GameProcess.RunScript(_dir, "s.txt", headless, script);

    /// <summary>
    /// Drops the lines of MainPage1 and Guide, which would upset the line count. The space after
    /// each name keeps a form whose name merely begins the same way.
    /// </summary>
    static string[] FormLines(string output) =>
        output.Replace("\r", "").Split('\n').Where(l => (l.StartsWith("form ") && !l.StartsWith("form MainPage1 ") && !l.StartsWith("form Guide ")) || l.StartsWith("ui: ")).ToArray();

    [WindowFact]
    public void ClickDragTypeAndPrintUiReadTheSameInTheWindowAsHeadless()
    {
        // Backspace turns "Zoe" into "Zo" and "ey" completes it, which gives the "Zoey" expected
        // in the status.
        var script = string.Join('\n',
            "frames 60", "show Showcase", "frames 2", "print ui",
            "click Music", "click Blue", "click NameField", "type Zoe", "key Backspace", "type ey",
            "drag List 0 700 0.4", "frames 30", "print ui",
            "click BtnPopLight", "frames 15", "print ui",
            "click BtnOk", "frames 15", "click BtnPlay", "print ui", "quit");
        var window = Run(false, script);
        Assert.True(window.code == 0, window.error);
        var headless = Run(true, script);
        Assert.True(headless.code == 0, headless.error);

        var lines = FormLines(window.output);
        Assert.Equal(FormLines(headless.output), lines);
        // Four "print ui" commands give five lines, because the third is made while the pop-up is
        // open and reports two forms.
        Assert.Equal(5, lines.Length);
        Assert.Contains("Music [off]", lines[0]);
        Assert.Contains("Music [on]", lines[1]);
        Assert.Contains("Blue [on]", lines[1]);
        Assert.Contains("Status \"Hello, Zoey!\"", lines[1]);
        Assert.StartsWith("form ShowcaseLight layer=PopUp mode=Normal: ", lines[3]);
        Assert.Contains("Status \"Let's paint!\"", lines[4]);
    }
}
