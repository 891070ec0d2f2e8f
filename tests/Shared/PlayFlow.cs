using System.Globalization;
using System.Text;
using System.Text.Json;
using Xunit;

namespace Zindlepop.TestFlows;

/// <summary>
/// A new player's whole play through the UI, as a script of clicks, drags, taps and frames: the guide
/// from the home screen, back home, a model opened from the gallery and painted from its page with
/// every tool picked, undo, both parts to 100 %, the big view, the picture card shared as a PNG, back.
/// Run headless in-process and by the game in its window; both read its output the same way.
/// </summary>
public static class PlayFlow
{
    /// <summary>The model the flow paints: two parts, fourth in the gallery.</summary>
    public const string Model = "TrafficCone", ModelTitle = "Traffic Cone";

    /// <summary>
    /// The view turned between rounds of taps: sideways, and tilted to look from above, a little and well
    /// below and back. Each drag starts over the 3D view (a drag begun on a button turns nothing) and stays
    /// in the window.
    /// </summary>
    public static readonly string[] Turns =
    {
        "drag 0.15,0.45 400 0 0.3", "drag 0.5,0.3 0 -384 0.3", "drag 0.15,0.45 400 0 0.3", "drag 0.5,0.65 0 800 0.3",
        "drag 0.15,0.45 400 0 0.3", "drag 0.5,0.6 0 600 0.3", "drag 0.15,0.45 400 0 0.3", "drag 0.5,0.2 0 -1000 0.3",
    };

    /// <summary>The script; with <paramref name="shots"/> a screenshot of each screen goes there (window only).</summary>
    public static string Script(string shots = null)
    {
        var sb = new StringBuilder();
        void L(params string[] lines) { foreach (var l in lines) sb.Append(l).Append('\n'); }
        void Shot(string name) { if (shots != null) L($"screenshot {Path.Combine(shots, name + ".png")}"); }
        // A grid of taps over the part in play, the view turned between rounds, until every side is covered.
        void Paint(int rounds)
        {
            for (int r = 0; r < rounds; r++)
            {
                for (int x = 0; x < 6; x++)
                    for (int y = 0; y < 6; y++)
                        L(string.Format(CultureInfo.InvariantCulture, "tap {0:0.00} {1:0.000}", 0.25 + x * 0.1, 0.3 + y * 0.08));
                L("frames 8", Turns[r % Turns.Length]);
            }
            L("frames 20", "print progress");
        }

        // The guide on a fresh data folder lets only its hole take the pointer: the first model, its paint button, the bonus, a turn and a pinch.
        L("frames 400", "print ui"); Shot("01-home");
        L("click Item0", "frames 30", "click Click", "frames 120", "print ui"); Shot("02-bonus");
        L("click BtnClaim", "frames 30", "drag Slide 700 0 1", "frames 20", "drag Slide 0 700 1", "frames 20",
            "drag Scale 600 0 1", "frames 20", "drag Scale -900 0 1", "frames 20");
        // Back home, the gallery scrolled, the model's page, its paint button.
        L("click btnBack", "frames 120", "click BtnCloseShow", "frames 120", "drag GalleryScroll 0 500 0.5", "frames 60", "print ui");
        L("click Item3", "frames 60", "print ui"); Shot("03-model-page");
        L("click BtnZindle", "frames 120", "print ui"); Shot("04-play");
        L("click btnToolColor", "frames 16", "print ui"); Shot("05-colours");
        L("click BtnColorItem5", "frames 16");
        L("click btnToolSticker", "frames 16", "print ui"); Shot("06-stickers");
        L("click BtnDecalItem2", "frames 16", "tap 0.5 0.5", "frames 20");
        L("click btnToolScale", "frames 16", "print ui"); Shot("07-size");
        L("click SizeBig", "frames 16");
        L("click BtnSelectBG", "frames 16", "print ui"); Shot("08-backgrounds");
        L("click BtnBG1", "frames 16");
        L("click btnToolColor", "frames 16", "click BtnColorItem4", "frames 16");
        L("tap 0.5 0.5", "tap 0.45 0.55", "frames 20", "click btnToolUndo", "frames 16", "print ui");
        // Rounds enough for each part with room to spare: the cone is covered after about 14, its base after about 7.
        Paint(18);
        L("print ui"); Shot("09-part-done");
        L("click complete_bg", "frames 30", "print ui"); Shot("10-big-view");
        L("click Item1", "frames 30");
        Paint(12);
        L("click complete_bg", "frames 60", "print ui"); Shot("11-picture-card");
        L("click btn_ss_ok", "frames 16", "print ui"); Shot("12-shared");
        L("click btn_ss_cancel", "frames 16", "click btnBack", "frames 60", "print ui", "print state"); Shot("13-model-page-done");
        L("quit");
        return sb.ToString();
    }

    /// <summary>
    /// Each screen in turn in the script's output, and the two parts at 100 % when painted; returns the
    /// path the card says it was saved to.
    /// </summary>
    public static string AssertScreens(string output)
    {
        var lines = output.Replace("\r", "").Split('\n');
        var forms = lines.Where(l => l.StartsWith("form ")).ToArray();
        string Title(string s) => $"TextModelName \"{s}\"";
        (string form, string[] has)[] steps =
        {
            ("MainPage1", new[] { "ToggleGallery [on]", "TextName \"Rubber Duck  0%\"" }),
            ("Guide", new[] { "Pick a model to paint" }),
            ("VIPBonus", new[] { "Daily Bonus", "BtnClaim" }),
            ("Game", new[] { Title("Rubber Duck") }),
            ("MainPage1", new[] { "ToggleGallery [on]", $"TextName \"{ModelTitle}  0%\"" }),
            ("UploadModel", new[] { Title(ModelTitle), "BtnZindle", "TextProgress \"0%\"" }),
            ("Game", new[] { Title(ModelTitle), "score \"0%\"", "UndoBadge, TextNum \"x999\"" }),
            ("SelectColor", new[] { "BtnColorItem5" }),
            ("SelectDecal", new[] { "BtnDecalItem2" }),
            ("SelectPaintScale", new[] { "SizeBig" }),
            ("SelectBG", new[] { "BtnBG1" }),
            ("Game", new[] { Title(ModelTitle), "UndoBadge, TextNum \"x998\"" }),
            ("Game", new[] { "complete_bg", "Part complete!" }),
            ("Game", new[] { "BigShowRoot", "TextContinue \"", "BtnCloseShow" }),
            ("Game", new[] { "shareRoot", "Model complete!", "btn_ss_ok" }),
            ("Game", new[] { "shareRoot", "Saved to " }),
            ("UploadModel", new[] { Title(ModelTitle), "TextProgress \"100%\"" }),
        };
        var found = new int[steps.Length];
        for (int i = 0, at = 0; i < steps.Length; at = found[i++] + 1)
        {
            var (form, has) = steps[i];
            found[i] = Array.FindIndex(forms, at, l => l.StartsWith($"form {form} ") && has.All(l.Contains));
            Assert.True(found[i] >= 0, $"after line {at} of the screens no '{form}' with {string.Join(", ", has)}:\n{string.Join('\n', forms.Skip(at))}");
        }
        // The guide is over once the model has been turned and pinched: no cover from the return home on.
        Assert.DoesNotContain(forms.Skip(found[4]), l => l.StartsWith("form Guide "));
        // The guide's hint on the play screen stays out of the picture card.
        Assert.DoesNotContain("GuideTips", forms[found[14]]);
        Assert.Contains("state: ScenesPage", lines);

        // The first part at 100 % before the second was begun, then both.
        var progress = lines.Where(l => l.StartsWith("{\"model\"")).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(2, progress.Length);
        Assert.All(progress, p => Assert.Equal(Model, p.GetProperty("model").GetString()));
        Assert.Equal(1.0, progress[0].GetProperty("parts")[0].GetDouble());
        Assert.Equal(new[] { 1.0, 1.0 }, progress[1].GetProperty("parts").EnumerateArray().Select(p => p.GetDouble()));
        Assert.Equal(1.0, progress[1].GetProperty("model_progress").GetDouble());

        var saved = forms.Last(l => l.Contains("Saved to "));
        int s = saved.IndexOf("Saved to ", StringComparison.Ordinal) + "Saved to ".Length;
        var text = saved[s..saved.IndexOf('"', s)].Split("\\n");
        Assert.Equal(2, text.Length);
        return Path.Combine(text[0], text[1]);
    }
}
