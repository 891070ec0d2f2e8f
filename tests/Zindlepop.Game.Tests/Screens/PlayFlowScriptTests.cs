using System.Text;
using Zindlepop.App;
using Zindlepop.Engine;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.Screens;

/// <summary>
/// A whole play through the UI from a script of clicks, taps and frames: tools picked, a model
/// painted part by part to 100 %, its big view and picture card, the card shared as a PNG, back.
/// </summary>
public class PlayFlowScriptTests : GameTestBase
{
    /// <summary>The flow script; with <paramref name="shots"/> a screenshot of each screen goes there (window only).</summary>
    public static string FlowScript(string shots = null)
    {
        var sb = new StringBuilder();
        void L(string line) => sb.Append(line).Append('\n');
        void Shot(string name) { if (shots != null) L($"screenshot {Path.Combine(shots, name + ".png")}"); }
        string[] swipes =
        {
            "swipe 0.15 0.45 0.45 0.45 0.3", "swipe 0.5 0.3 0.5 0.5 0.3", "swipe 0.15 0.45 0.45 0.45 0.3",
            "swipe 0.5 0.6 0.5 0.35 0.3", "swipe 0.15 0.45 0.45 0.45 0.3", "swipe 0.5 0.6 0.5 0.35 0.3",
        };
        // A grid of taps over the part in play, the view turned between rounds, until every side is covered.
        void Paint(int rounds)
        {
            for (int r = 0; r < rounds; r++)
            {
                for (int x = 0; x < 6; x++)
                    for (int y = 0; y < 6; y++)
                        L(FormattableString.Invariant($"tap {0.25 + x * 0.1:0.00} {0.3 + y * 0.08:0.000}"));
                L("frames 8");
                L(swipes[r % swipes.Length]);
            }
        }
        // Until the model page exists, 'enter' stands for its play button.
        L("frames 60"); L("select Donut"); L("enter"); L("frames 16"); L("print ui");
        L("click BtnClaim"); L("frames 16"); Shot("01-play");
        L("click btnToolColor"); L("frames 16"); L("print ui"); Shot("02-colours");
        L("click BtnColorItem5"); L("frames 16");
        L("click btnToolSticker"); L("frames 16"); L("print ui"); Shot("03-stickers");
        L("click BtnDecalItem2"); L("frames 16"); L("tap 0.5 0.5"); L("frames 20");
        L("click btnToolScale"); L("frames 16"); L("print ui"); Shot("04-size");
        L("click SizeBig"); L("frames 16");
        L("click BtnSelectBG"); L("frames 16"); L("print ui"); Shot("05-backgrounds");
        L("click BtnBG1"); L("frames 16");
        L("click btnToolColor"); L("frames 16"); L("click BtnColorItem4"); L("frames 16");
        L("tap 0.5 0.5"); L("tap 0.45 0.55"); L("frames 20"); L("click btnToolUndo"); L("frames 16"); L("print ui");
        Paint(16);
        L("frames 20"); Shot("06-part-done");
        L("click complete_bg"); L("frames 30"); L("print ui"); Shot("07-big-view");
        L("click Item1"); L("frames 30");
        Paint(16);
        L("frames 20"); L("click complete_bg"); L("frames 60"); L("print ui"); Shot("08-picture-card");
        L("click btn_ss_ok"); L("frames 16"); L("print ui"); Shot("09-shared");
        L("click btn_ss_cancel"); L("frames 16"); L("click btnBack"); L("frames 60"); L("print state"); L("quit");
        return sb.ToString();
    }

    [Fact]
    public void APlayFromTheToolsToASharedPictureRunsFromClicksAndTapsAlone()
    {
        var pictures = NewDir();
        var old = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
        try
        {
            var file = Path.Combine(NewDir(), "flow.txt");
            File.WriteAllText(file, FlowScript());
            var opts = CommandLine.Parse(new[] { "--headless", "--script", file, "--data-dir", DataDir }, out var err);
            Assert.Null(err);
            GameApp.Boot(DataDir);
            Debug.WriteToStderr = false;
            var output = new StringWriter();
            int code = GameApp.Run(Host, opts, output);
            var text = output.ToString();
            Assert.True(code == 0, text);

            var forms = text.Split('\n').Where(l => l.StartsWith("form ")).Select(l => l[5..l.IndexOf(' ', 5)]).ToArray();
            // Each screen in turn: the bonus over the play screen, the four pickers, then the play screen's own views.
            Assert.Equal(new[] { "VIPBonus", "Game", "Game", "SelectColor", "Game", "SelectDecal", "Game", "SelectPaintScale", "Game", "SelectBG" }, forms.Take(10).ToArray());
            var lines = text.Split('\n').Where(l => l.StartsWith("form Game")).ToArray();
            Assert.Contains(lines, l => l.Contains("TextContinue") && l.Contains("Part complete!"));
            Assert.Contains(lines, l => l.Contains("shareRoot") && l.Contains("btn_ss_ok") && l.Contains("Model complete!"));
            Assert.Contains(lines, l => l.Contains("Saved to "));
            Assert.Contains("state: ScenesPage", text);

            var png = Assert.Single(Directory.GetFiles(Path.Combine(pictures, PictureCapture.FolderName), "Zindlepop-Donut-*.png"));
            Assert.NotNull(Texture2D.FromPng(File.ReadAllBytes(png)));
            var model = PX_SceneModelManager._instance.FindBySceneName("Donut");
            Assert.True(model.UnlockPer >= 1f, "the stored progress is " + model.UnlockPer);
        }
        finally { Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", old); }
    }
}
