/*
 * Runs whole command scripts against the game without a window and judges them by exit code,
 * printed output and error text. The scripts open the showcase form, click, type and drag in it,
 * and print the state of the UI for the tests to search. Some tests also look at live objects
 * after the run, such as the list content or the camera. Commands that cannot be carried out must
 * end the script with a telling message. Frames commands between steps give the game time to
 * start, open forms and finish movements.
 */
using Zindlepop.App;
using Zindlepop.Engine;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.UiFramework;

/// <summary>The UI script commands driving the showcase headless, through the scripted input.</summary>
public class UiScriptTests : GameTestBase
{
    (int code, string output, string error) Run(string script) =>
        RunGameScript(script);

    static string Line(string output, string form) =>
        output.Split('\n').LastOrDefault(l => l.StartsWith("form " + form + " ")) ?? "";

    [Fact]
    public void ClicksTogglesTypingAndDragsDriveTheShowcase()
    {
        var (code, output, error) = Run(string.Join('\n',
            "frames 60", "show Showcase", "frames 2", "print ui",
            "click BtnPlay", "print ui",
            "click Music", "print ui",
            "click Green", "print ui",
            "click NameField", "type Ann Lee", "key Backspace", "print ui",
            "drag List 0 600 0.4", "frames 20", "print ui",
            "click BtnPopDark", "frames 10", "print ui",
            "click BtnOk", "frames 20", "click BtnShop", "print ui", "quit"));
        Assert.True(code == 0, error);
        // One line per "print ui", in script order: 0 after opening, 1 play, 2 music, 3 green, 4
        // typing, 5 list drag, 6 dark dialog, 7 shop. The trailing space in the prefix keeps
        // ShowcaseDark lines out.
        var lines = output.Split('\n').Where(l => l.StartsWith("form Showcase ")).ToArray();
        Assert.Equal(8, lines.Length);
        Assert.StartsWith("form Showcase layer=Fixed mode=Normal: ", lines[0]);
        Assert.Contains("Status \"Tap anything!\"", lines[0]);
        Assert.Contains("Music [off]", lines[0]);
        Assert.Contains("BtnLocked [disabled]", lines[0]);
        Assert.DoesNotContain("BtnPlay [disabled]", lines[0]);
        Assert.Contains("Status \"Let's paint!\"", lines[1]);
        Assert.Contains("Music [on]", lines[2]);
        Assert.Contains("Status \"Music on\"", lines[2]);
        Assert.Contains("Green [on]", lines[3]);
        Assert.Contains("Red [off]", lines[3]);
        // Backspace removed the last letter of "Ann Lee", so this covers both typing and the key
        // command.
        Assert.Contains("Status \"Hello, Ann Le!\"", lines[4]);
        Assert.Contains("form ShowcaseDark layer=PopUp mode=Normal: Dialog", output);
        Assert.Contains("Title \"Dark veil\"", output);
        // The shop button can be reached only because BtnOk closed the dialog that covered it.
        Assert.Contains("Status \"The shop opens soon\"", lines[7]);
        Assert.DoesNotContain("form ShowcaseDark", output.Split('\n').Last(l => l.StartsWith("form ")));
    }

    [Fact]
    public void DraggingTheListScrollsIt()
    {
        var (code, _, error) = Run("frames 60\nshow Showcase\nframes 2\ndrag List 0 900 0.5\nframes 30\n");
        Assert.True(code == 0, error);
        var content = (Zindlepop.Engine.RectTransform)SUIFW.UIManager.GetInstance().GetUI("Showcase").transform.Find("Column/ListCard/Body/List/Viewport/Content");
        // An upward drag raises the content; the bound sits well below the 900 asked for, so it
        // shows that the list scrolled, not by exactly how much.
        Assert.True(content.anchoredPosition.Y > 300, "content at " + content.anchoredPosition);
    }

    /// <summary>
    /// Exit code 3 means a well-formed command that the current UI cannot satisfy; 2 means the
    /// command's own words are invalid, such as an unknown key or a y of 1.5 outside 0 to 1. A node
    /// that is shown but covered gets its own message, distinct from one that is not shown.
    /// </summary>
    [Theory]
    [InlineData("frames 60\nshow Showcase\nclick Nowhere\n", 3, "no shown node named 'Nowhere'")]
    [InlineData("frames 60\nclick BtnPlay\n", 3, "no shown node named 'BtnPlay'")]
    [InlineData("frames 60\nshow Showcase\nshow ShowcaseDark\nframes 10\nclick BtnPlay\n", 3, "'BtnPlay' is shown but covered")]
    [InlineData("frames 60\nshow NoSuchForm\n", 3, "no form 'NoSuchForm'")]
    [InlineData("frames 60\nclose Showcase\n", 3, "form 'Showcase' was never opened")]
    [InlineData("frames 5\nkey Jump\n", 2, "'Jump' is not a key name")]
    [InlineData("frames 5\ndrag List up 0 1\n", 2, "needs a number for DX")]
    [InlineData("frames 5\ndrag 0.5,1.5 0 100 0.3\n", 2, "needs a point X,Y in window fractions from 0 to 1, got '0.5,1.5'")]
    [InlineData("frames 5\nprint everything\n", 2, "'print' knows 'state', 'ui'")]
    public void CommandsThatCannotDoWhatTheySayStopTheScript(string script, int exit, string message)
    {
        var (code, _, error) = Run(script);
        Assert.Equal(exit, code);
        Assert.Contains(message, error);
    }

    [Theory]
    [InlineData(300f, 0f)]
    [InlineData(0f, -300f)]
    public void ADragFromAPointOverTheModelTurnsTheViewAndShootsNothing(float dx, float dy)
    {
        // The same point a tap paints at: the drag starts on the model, not on a node.
        var (code, output, error) = Run(FormattableString.Invariant(
            $"select Duck\nenter\nclick BtnClaim\nframes 20\ndrag 0.5,0.45 {dx} {dy} 0.3\nframes 20\nprint progress\ntap 0.5 0.45\nframes 20\nprint progress\n"));
        Assert.True(code == 0, error + output);
        // The script prints progress twice, after the drag and after the tap; those lines are
        // recognised by their JSON opening.
        var progress = output.Split('\n').Where(l => l.StartsWith("{\"model\"")).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(2, progress.Length);
        Assert.Equal(0.0, progress[0].GetProperty("model_progress").GetDouble());
        // The tap at the same point does paint, which proves that the zero above is not due to a
        // drag that missed the model.
        Assert.True(progress[1].GetProperty("model_progress").GetDouble() > 0, output);
        var cam = PX_CameraMove._instance;
        // Sideways turns, up and down tilts, each only its own axis (the tap afterwards turns nothing).
        Assert.Equal(dx != 0, System.Math.Abs(cam._yaw - cam._defaultYaw) > 10f);
        // Each case checks both axes: with dx 300 and dy 0 the yaw must leave its default by more
        // than 10 while the pitch must not.
        Assert.Equal(dy != 0, System.Math.Abs(cam._pitch - cam._defaultPitch) > 10f);
    }

    /// <summary>
    /// The only print comes after the close, so one showcase line anywhere in the output means the
    /// form is still listed.
    /// </summary>
    [Fact]
    public void ClosingAFormTakesItOffTheList()
    {
        var (code, output, error) = Run("frames 60\nshow Showcase\nclose Showcase\nprint ui\n");
        Assert.True(code == 0, error);
        Assert.DoesNotContain("form Showcase", output);
    }
}
