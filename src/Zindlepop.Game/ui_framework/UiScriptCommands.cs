using System.Numerics;
using System.Text;
using Zindlepop.App;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace SUIFW;

/// <summary>
/// Script commands that open, close, press, drag, type into and read the forms. Pointer and keys
/// go through the scripted input, which the frame merges into the device's input: the same path
/// a player's mouse and keyboard take, with or without a window.
/// </summary>
public static class UiScriptCommands
{
    public static void Register(ScriptRunner r)
    {
        r.Register("show", 1, 1, "show NAME", (s, a) => Show(s, a[0]));
        r.Register("close", 1, 1, "close NAME", (s, a) => Close(s, a[0]));
        r.Register("click", 1, 1, "click NAME", (s, a) => Click(s, a[0]));
        r.Register("drag", 4, 4, "drag NAME|X,Y DX DY SECONDS", (s, a) => Drag(s, a));
        r.Register("key", 1, 1, "key NAME", (s, a) => Key(s, a[0]));
        r.Register("type", 1, 64, "type TEXT", (s, a) => Type(s, string.Join(' ', a)));
        r.RegisterPrint("ui", s => PrintUi(s.Output));
    }

    static ScriptExit Fail(ScriptRunner s, int code, string message) => new(code, $"script line {s.Line}: {message}");

    static void Show(ScriptRunner s, string name)
    {
        var m = UIManager.GetInstance();
        m.ShowUIForms(name, null);
        if (m.GetUI(name) == null) throw Fail(s, 3, $"no form '{name}' could be made (the log says why)");
        s.RunFrames(1);
    }

    static void Close(ScriptRunner s, string name)
    {
        if (!UIManager.HasInstance || UIManager.GetInstance().GetUI(name) == null)
            throw Fail(s, 3, $"form '{name}' was never opened");
        UIManager.GetInstance().CloseUIForms(name);
        s.RunFrames(1);
    }

    /// <summary>Runs frames until every queued input step has been taken.</summary>
    static void Drain(ScriptRunner s)
    {
        int guard = 0;
        while (ScriptedInput.pendingFrames > 0 && guard++ < 10_000) s.RunFrames(1);
        s.RunFrames(1);
    }

    static void Click(ScriptRunner s, string name)
    {
        var centre = FindReachable(s, name);
        ScriptedInput.QueueClick(centre);
        Drain(s);
    }

    static void Drag(ScriptRunner s, string[] a)
    {
        float dx = ParseSigned(s, a[1], "DX"), dy = ParseSigned(s, a[2], "DY");
        float seconds = s.ParseFloat(a[3], "drag");
        var centre = StartPoint(s, a[0]);
        float scale = RootScale();
        int frames = System.Math.Max(1, (int)MathF.Round(seconds / Runtime.TargetFrameTime));
        ScriptedInput.QueueDrag(centre, centre + new Vector2(dx, dy) * scale, frames);
        Drain(s);
    }

    /// <summary>
    /// Where a drag starts: "X,Y" is a point in window fractions from the top left (the 3D view, say,
    /// where no node lies), anything else the name of a node the pointer can reach.
    /// </summary>
    static Vector2 StartPoint(ScriptRunner s, string arg)
    {
        var xy = arg.Split(',');
        if (xy.Length == 2 && TryNumber(xy[0], out var fx) && TryNumber(xy[1], out var fy))
        {
            if (!(fx >= 0f && fx <= 1f && fy >= 0f && fy <= 1f))
                throw Fail(s, 2, $"'drag' needs a point X,Y in window fractions from 0 to 1, got '{arg}'");
            return new Vector2(fx * Screen.width, (1f - fy) * Screen.height);
        }
        return FindReachable(s, arg);
    }

    static bool TryNumber(string text, out float v) =>
        float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    static float ParseSigned(ScriptRunner s, string text, string what)
    {
        if (!TryNumber(text, out var v))
            throw Fail(s, 2, $"'drag' needs a number for {what}, got '{text}'");
        return v;
    }

    static void Key(ScriptRunner s, string name)
    {
        if (!Enum.TryParse<KeyCode>(name, true, out var key) || key == KeyCode.None || !Enum.IsDefined(key))
            throw Fail(s, 2, $"'{name}' is not a key name (for example Return, Backspace, A, LeftArrow, F1)");
        ScriptedInput.QueueKey(key);
        Drain(s);
    }

    static void Type(ScriptRunner s, string text)
    {
        ScriptedInput.QueueText(text);
        Drain(s);
    }

    /// <summary>Reference units to screen pixels of the UI root.</summary>
    static float RootScale()
    {
        var c = UIUtils.GetUGUIRoot()?.GetComponent<Canvas>();
        return c != null && c.scaleFactor > 0 ? c.scaleFactor : 1f;
    }

    /// <summary>
    /// The screen centre of the first shown node named <paramref name="name"/> (or ending in that
    /// path, "Sound/Track") whose centre the pointer would hit, depth-first under the UI root.
    /// </summary>
    static Vector2 FindReachable(ScriptRunner s, string name)
    {
        var root = UIUtils.GetUGUIRoot();
        if (root == null) throw Fail(s, 3, $"no UI is shown, so nothing named '{name}' can be reached");
        // The layout of this frame decides what is where.
        UIFrame.EnsureUpdated();
        bool seen = false;
        foreach (var t in Shown(root.transform))
        {
            if (!Matches(t, name) || t is not RectTransform rt) continue;
            seen = true;
            var c = Centre(rt);
            var hit = EventSystem.current.RaycastTop(c);
            if (hit != null && hit.transform.IsChildOf(t)) return c;
        }
        throw Fail(s, 3, seen
            ? $"'{name}' is shown but covered: the pointer at its centre reaches something else"
            : $"no shown node named '{name}' under the UI root");
    }

    static bool Matches(Transform t, string name)
    {
        if (!name.Contains('/')) return t.gameObject.name == name;
        var parts = name.Split('/');
        var x = t;
        for (int i = parts.Length - 1; i >= 0; i--, x = x.parent)
            if (x == null || x.gameObject.name != parts[i]) return false;
        return true;
    }

    /// <summary>Active nodes below <paramref name="t"/> (itself included), parents before children, in child order.</summary>
    static IEnumerable<Transform> Shown(Transform t)
    {
        if (!t.gameObject.activeSelf) yield break;
        yield return t;
        for (int i = 0; i < t.childCount; i++)
            foreach (var c in Shown(t.GetChild(i))) yield return c;
    }

    static Vector2 Centre(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(c.X, c.Y);
    }

    /// <summary>One line per shown form: name, layer, show mode, then its shown nodes and their texts.</summary>
    public static void PrintUi(TextWriter output)
    {
        if (!UIManager.HasInstance)
        {
            output.WriteLine("ui: no forms");
            output.Flush();
            return;
        }
        int n = 0;
        foreach (var (name, form) in UIManager.GetInstance().ShownForms())
        {
            n++;
            var line = new StringBuilder();
            line.Append("form ").Append(name)
                .Append(" layer=").Append(form.CurrentUIType.UIForms_Type)
                .Append(" mode=").Append(form.CurrentUIType.UIForms_ShowMode).Append(':');
            bool first = true;
            foreach (var t in Shown(form.transform))
            {
                if (t == form.transform) continue;
                line.Append(first ? " " : ", ").Append(t.gameObject.name);
                first = false;
                var text = t.gameObject.GetComponent<Text>();
                if (text != null && text.enabled && !string.IsNullOrEmpty(text.text))
                    line.Append(" \"").Append(text.text.Replace("\n", "\\n").Replace("\"", "\\\"")).Append('"');
                var toggle = t.gameObject.GetComponent<Toggle>();
                if (toggle != null) line.Append(toggle.isOn ? " [on]" : " [off]");
                var button = t.gameObject.GetComponent<Button>();
                if (button != null && !button.interactable) line.Append(" [disabled]");
            }
            output.WriteLine(line.ToString());
        }
        if (n == 0) output.WriteLine("ui: no forms");
        output.Flush();
    }
}
