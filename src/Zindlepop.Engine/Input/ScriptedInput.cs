using System.Numerics;
using System.Text;

namespace Zindlepop.Engine;

/// <summary>
/// Input made by scripts and tests. Queued steps are merged into the device's frame record just
/// before <see cref="Input"/> reads it, one step per frame, so they follow exactly the path device
/// input takes (the UI event system, the painting input, key handling) in every host.
/// A scripted pointer stays where it was left until the real mouse moves or clicks.
/// </summary>
public static class ScriptedInput
{
    struct Step
    {
        public bool hasPointer;
        public Vector2 position;
        public bool down;
        public Vector2 scroll;
        public KeyCode key;
        public KeyCode[] chord;
        public string text;
    }

    static readonly Queue<Step> s_steps = new();
    static readonly InputFrame s_frame = new();
    static bool s_holding, s_holdDown, s_hasDevice;
    static Vector2 s_holdPos, s_devicePos;
    static bool s_deviceDown;

    /// <summary>Frames still queued.</summary>
    public static int pendingFrames => s_steps.Count;
    /// <summary>True while a scripted pointer is in control.</summary>
    public static bool holdingPointer => s_holding;

    internal static void Reset()
    {
        s_steps.Clear();
        s_holding = s_holdDown = s_hasDevice = false;
    }

    /// <summary>One frame with the pointer at a screen point (pixels, origin bottom-left), button 0 held or not.</summary>
    public static void QueuePointer(Vector2 screenPosition, bool down) =>
        s_steps.Enqueue(new Step { hasPointer = true, position = screenPosition, down = down });

    /// <summary>One frame of wheel movement with the pointer at a screen point.</summary>
    public static void QueueScroll(Vector2 screenPosition, Vector2 delta) =>
        s_steps.Enqueue(new Step { hasPointer = true, position = screenPosition, down = s_holding && s_holdDown, scroll = delta });

    /// <summary>Press at a point, release there the next frame (a click).</summary>
    public static void QueueClick(Vector2 screenPosition)
    {
        QueuePointer(screenPosition, true);
        QueuePointer(screenPosition, false);
    }

    /// <summary>
    /// A press at <paramref name="from"/>, a move to <paramref name="to"/> over the given number of
    /// frames, and a release there.
    /// </summary>
    public static void QueueDrag(Vector2 from, Vector2 to, int frames)
    {
        frames = Math.Max(1, frames);
        QueuePointer(from, true);
        for (int i = 1; i <= frames; i++) QueuePointer(Vector2.Lerp(from, to, (float)i / frames), true);
        QueuePointer(to, false);
    }

    /// <summary>A key held down for one frame (released the frame after).</summary>
    public static void QueueKey(KeyCode key) => s_steps.Enqueue(new Step { key = key });

    /// <summary>Keys held down together for one frame (a shortcut such as LeftControl + V).</summary>
    public static void QueueKeys(params KeyCode[] keys)
    {
        if (keys is { Length: > 0 }) s_steps.Enqueue(new Step { chord = (KeyCode[])keys.Clone() });
    }

    /// <summary>Typed characters, delivered in one frame as <see cref="Input.inputString"/>.</summary>
    public static void QueueText(string text)
    {
        if (!string.IsNullOrEmpty(text)) s_steps.Enqueue(new Step { text = text });
    }

    /// <summary>The frame record Input reads: the device's, with this frame's scripted step merged in.</summary>
    internal static InputFrame Apply(InputFrame device)
    {
        // The real mouse taking action ends a scripted hold.
        if (device != null)
        {
            bool changed = s_hasDevice && (device.mousePosition != s_devicePos || device.buttons[0] != s_deviceDown);
            s_devicePos = device.mousePosition;
            s_deviceDown = device.buttons[0];
            s_hasDevice = true;
            if (changed) s_holding = false;
        }
        if (s_steps.Count == 0 && !s_holding) return device;
        var f = s_frame;
        Copy(device, f);
        if (s_steps.Count > 0)
        {
            var step = s_steps.Dequeue();
            if (step.hasPointer)
            {
                s_holding = true;
                s_holdPos = step.position;
                s_holdDown = step.down;
                f.scroll = step.scroll;
            }
            if (step.key != KeyCode.None) f.keys.Add(step.key);
            if (step.chord != null) foreach (var k in step.chord) if (k != KeyCode.None) f.keys.Add(k);
            if (step.text != null) f.text = (f.text ?? "") + step.text;
        }
        if (s_holding)
        {
            f.mousePosition = s_holdPos;
            f.buttons[0] = s_holdDown;
        }
        return f;
    }

    static void Copy(InputFrame src, InputFrame dst)
    {
        Array.Clear(dst.buttons);
        dst.keys.Clear();
        dst.touches.Clear();
        dst.scroll = Vector2.Zero;
        dst.text = "";
        if (src == null) return;
        Array.Copy(src.buttons, dst.buttons, dst.buttons.Length);
        dst.mousePosition = src.mousePosition;
        dst.scroll = src.scroll;
        foreach (var k in src.keys) dst.keys.Add(k);
        dst.touches.AddRange(src.touches);
        dst.text = src.text ?? "";
    }
}

/// <summary>The system clipboard (the desktop host connects it; headless it is kept in memory).</summary>
public static class GUIUtility
{
    static string s_memory = "";
    /// <summary>Set by a host: read and write the system clipboard.</summary>
    public static Func<string> clipboardGetter { get; set; }
    public static Action<string> clipboardSetter { get; set; }

    public static string systemCopyBuffer
    {
        get
        {
            try { return clipboardGetter?.Invoke() ?? s_memory; }
            catch (Exception e) { Debug.LogWarning($"clipboard read failed: {e.Message}"); return s_memory; }
        }
        set
        {
            s_memory = value ?? "";
            try { clipboardSetter?.Invoke(s_memory); }
            catch (Exception e) { Debug.LogWarning($"clipboard write failed: {e.Message}"); }
        }
    }
}
