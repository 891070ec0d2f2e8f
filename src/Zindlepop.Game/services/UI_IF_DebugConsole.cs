/*
 * Turns typed text into calls on DebugCommands and shows the returned answers. The Commands table
 * drives both halves: BuildTemplate makes a button for each entry, and Init finds those buttons by
 * node name and connects them to the entry's function. A click reads the input box, runs the
 * function and hands its answer to Say, which keeps a short log. Hook needs no instance: it
 * registers the key check that shows or hides the form through UIManager.
 */
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;

namespace Zindlepop;

/// <summary>
/// The developer console "DebugConsole": an input box, one button per test command and the last
/// few answers. F12 opens and closes it, only in a game started with --debug. It sits on the fixed
/// layer, so a change of screen leaves it open.
/// </summary>
public class UI_IF_DebugConsole : BaseUIForm
{
    public const string FormName = "DebugConsole";
    public const int Lines = 5;

    /// <summary>The buttons: node name, label, and what they run with the input box's text.</summary>
    public static readonly (string node, string label, Func<string, string> run)[] Commands =
    {
        ("BtnClearRecord", "Clear record", _ => DebugCommands.ClearRecord()),
        ("BtnModelDetail", "Model detail", DebugCommands.RequestModelDetail),
        ("BtnLikeModel", "Like model", DebugCommands.LikeModel),
        ("BtnSetDiamonds", "Set diamonds", DebugCommands.SetDiamonds),
        ("BtnGuideStep", "Guide step", DebugCommands.GuideStep),
        ("BtnSponsoredBreak", "Sponsored break", _ => DebugCommands.SponsoredBreak()),
    };

    InputField _input;
    Text _output;
    readonly List<string> _lines = new();

    public override void Init()
    {
        CurrentUIType.UIForms_Type = UIFormType.Fixed;
        CurrentUIType.UIForms_ShowMode = UIFormShowMode.Normal;
        CurrentUIType.UIForm_LucencyType = UIFormLucenyType.Pentrate;
        _input = NodeHelper.GetTheChildNodeComponetScripts<InputField>(gameObject, "ConsoleInput");
        _output = NodeHelper.GetTheChildNodeComponetScripts<Text>(gameObject, "ConsoleOutput");
        foreach (var (node, _, run) in Commands)
        {
            var r = run;
            // The box is read at click time, so each press passes its current text; without an
            // input box the command gets an empty string.
            RigisterButtonObjectEvent(node, _ => Say(r(_input?.text ?? "")));
        }
        RigisterButtonObjectEvent("BtnCloseConsole", _ => CloseUIForm(FormName));
        Say("Type a number, then press a command.");
    }

    void Say(string line)
    {
        _lines.Add(line);
        // One line comes in per call, so removing one is enough: the sixth answer pushes out the
        // first and five remain.
        if (_lines.Count > Lines) _lines.RemoveAt(0);
        if (_output != null) _output.text = string.Join("\n", _lines);
    }

    public override void RefreshLanguage() { }
    public override void Refresh() { }
    public override void onUpdate() { }

    /// <summary>Opens or closes the console on F12.</summary>
    public static void Hook()
    {
        // A runtime callback, not onUpdate, so the key works while the form is hidden or not yet
        // made. Call Hook once: each call adds another callback, and two would both act on the
        // same key press.
        Runtime.AddPreUpdate(_ =>
        {
            if (!Input.GetKeyDown(KeyCode.F12) || !UIManager.HasInstance) return;
            var ui = UIManager.GetInstance();
            if (ui.GetUI(FormName) is { } f && f.IsShow()) ui.CloseUIForms(FormName);
            else ui.ShowUIForms(FormName);
        });
    }

    public static GameObject BuildTemplate()
    {
        var ink = UiPalette.Ink;
        // Indexed by command, so a new entry in Commands needs a colour here as well, or
        // colours[i] goes out of range.
        var colours = new[] { UiPalette.Pink, UiPalette.Blue, UiPalette.Purple, UiPalette.Orange, UiPalette.Green, UiPalette.Yellow };
        var buttons = new object[Commands.Length];
        for (int i = 0; i < Commands.Length; i++)
        {
            // Three to a row: i % 3 is the column and the whole-number i / 3 the row. Entry 4,
            // Guide step, gets x = 40 + 330 = 370 and y = -260 - 120 = -380.
            float x = 40 + (i % 3) * 330, y = -260 - (i / 3) * 120;
            buttons[i] = Node(Commands[i].node, At(UiAnchor.TopLeft, x, y, 300, 96), Rounded(colours[i], 48, raycast: true), Btn(),
                Node("Label", Stretch, Txt(Commands[i].label, 33, Color.white, bold: true), LabelShadow(UiPalette.LabelShade)));
        }
        return Node(FormName, At(UiAnchor.Bottom, 0, 40, 1040, 800),
            ShadowOf(40),
            Node("Panel", Stretch, Rounded(new Color(1, 1, 1, 0.96f), 40, raycast: true)),
            Node("Title", At(UiAnchor.TopLeft, 40, -30, 600, 70), Txt("Debug console", 46, ink, TextAnchor.MiddleLeft, bold: true)),
            Node("BtnCloseConsole", At(UiAnchor.TopRight, -40, -25, 180, 80), Rounded(UiPalette.Muted, 40, raycast: true), Btn(),
                Node("Label", Stretch, Txt("Close", 36, Color.white, bold: true))),
            Node("ConsoleInput", At(UiAnchor.Top, 0, -130, 960, 100), Rounded(UiPalette.Soft, 34, raycast: true),
                Node("Placeholder", Fill(36, 0, 36, 0), Txt("Number: model id, diamonds, guide step", 36, UiPalette.Muted, TextAnchor.MiddleLeft)),
                Node("Text", Fill(36, 0, 36, 0), Txt("", 40, ink, TextAnchor.MiddleLeft, bold: true)),
                Then(g =>
                {
                    var f = g.AddComponent<InputField>();
                    // Both texts are found by child name, so the nodes "Text" and "Placeholder"
                    // must exist by now and keep their names.
                    f.textComponent = g.transform.Find("Text").gameObject.GetComponent<Text>();
                    f.placeholder = g.transform.Find("Placeholder").gameObject.GetComponent<Text>();
                    f.targetGraphic = g.GetComponent<Image>();
                    f.characterLimit = 12;
                    f.caretColor = UiPalette.Purple;
                })),
            buttons,
            Node("OutputBox", Fill(40, 40, 40, 510), Rounded(UiPalette.Soft, 30),
                Node("ConsoleOutput", Fill(30, 20, 30, 20), Txt("", 32, ink, TextAnchor.UpperLeft, wrap: true))),
            Do(g => g.AddComponent<UI_IF_DebugConsole>())
        ).Build();
    }
}
