/*
 * Holds one frame's input and the screen size as static state that scripts poll. Runtime.Frame
 * calls Feed once per frame, before UI events and Update, so all of them read the same snapshot.
 * Feed first lets ScriptedInput merge queued steps, then moves the current buttons and keys to the
 * previous set and stores the new ones. The Down and Up queries compare those two sets, so each
 * edge lasts until the next Feed. Screen keeps its own size and dpi, which a host sets through
 * SetSize.
 */
using System.Numerics;

namespace Zindlepop.Engine;

/// <summary>Keys of a full keyboard (names as scripts know them).</summary>
public enum KeyCode
{
    /// <summary>
    /// Zero is also the default of an unset KeyCode field, which ScriptedInput takes as no key, so
    /// no real key may use it.
    /// </summary>
    None = 0,
    Backspace = 8, Tab = 9, Clear = 12, Return = 13, Pause = 19, Escape = 27, Space = 32,
    Quote = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    /// <summary>
    /// Unnumbered members count up from the last explicit value: Alpha9 is 57 and, below, Z is 122.
    /// Inserting a name inside a run shifts those after it.
    /// </summary>
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equals = 61, LeftBracket = 91, Backslash = 92, RightBracket = 93, BackQuote = 96,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod = 266, KeypadDivide = 267, KeypadMultiply = 268, KeypadMinus = 269, KeypadPlus = 270, KeypadEnter = 271, KeypadEquals = 272,
    UpArrow = 273, DownArrow = 274, RightArrow = 275, LeftArrow = 276, Insert = 277, Home = 278, End = 279, PageUp = 280, PageDown = 281,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Numlock = 300, CapsLock = 301, ScrollLock = 302,
    RightShift = 303, LeftShift = 304, RightControl = 305, LeftControl = 306, RightAlt = 307, LeftAlt = 308,
    LeftCommand = 310, RightCommand = 309, Print = 316, Menu = 319,
}
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>What the host saw this frame: buttons, pointer, wheel, keys, touches.</summary>
public sealed class InputFrame
{
    /// <summary>
    /// Feed copies exactly four entries, matching s_now and s_prev; a scripted pointer drives index
    /// 0.
    /// </summary>
    public readonly bool[] buttons = new bool[4];
    /// <summary>Pointer position in pixels, origin bottom-left.</summary>
    public Vector2 mousePosition;
    public Vector2 scroll;
    public readonly HashSet<KeyCode> keys = new();
    public readonly List<Touch> touches = new();
    public string text = "";
}

/// <summary>Input as scripts read it; the host feeds one frame at a time.</summary>
public static class Input
{
    static readonly bool[] s_now = new bool[4], s_prev = new bool[4];
    static readonly HashSet<KeyCode> s_keys = new(), s_prevKeys = new();
    static Touch[] s_touches = Array.Empty<Touch>();
    static Vector2 s_mouse, s_scroll;

    public static Vector3 mousePosition => new(s_mouse.X, s_mouse.Y, 0);
    public static Vector2 mouseScrollDelta => s_scroll;
    public static bool touchSupported { get; set; }
    public static bool multiTouchEnabled { get; set; } = true;
    public static int touchCount => s_touches.Length;
    /// <summary>
    /// Valid for 0 to touchCount - 1; unlike the button queries, an index outside that range
    /// throws.
    /// </summary>
    public static Touch GetTouch(int i) => s_touches[i];
    public static Touch[] touches => s_touches;
    public static string inputString { get; private set; } = "";

    /// <summary>
    /// The cast turns a negative index into a huge number, so one comparison rejects both ends and
    /// yields false.
    /// </summary>
    public static bool GetMouseButton(int b) => (uint)b < 4 && s_now[b];
    public static bool GetMouseButtonDown(int b) => (uint)b < 4 && s_now[b] && !s_prev[b];
    public static bool GetMouseButtonUp(int b) => (uint)b < 4 && !s_now[b] && s_prev[b];
    public static bool GetKey(KeyCode k) => s_keys.Contains(k);
    public static bool GetKeyDown(KeyCode k) => s_keys.Contains(k) && !s_prevKeys.Contains(k);
    public static bool GetKeyUp(KeyCode k) => !s_keys.Contains(k) && s_prevKeys.Contains(k);

    public static bool anyKey => s_keys.Count > 0 || s_now.Any(b => b);

    internal static void Feed(InputFrame f)
    {
        // Scripted input is merged in here, so it takes the device's path through the frame.
        f = ScriptedInput.Apply(f);
        // Must run before the new state is stored. A key held for two frames gives Down in the
        // first, nothing in the second and Up in the third.
        Array.Copy(s_now, s_prev, 4);
        // Plain loops: UnionWith takes the set as an IEnumerable and boxes its enumerator every frame.
        s_prevKeys.Clear();
        foreach (var k in s_keys) s_prevKeys.Add(k);
        // With no record, held buttons, keys and the pointer stay as they were and raise no edges;
        // only the per-frame values are emptied.
        if (f == null)
        {
            s_scroll = Vector2.Zero;
            s_touches = Array.Empty<Touch>();
            inputString = "";
            return;
        }
        // Contents are copied, not referenced, because ScriptedInput refills one shared record
        // every time it merges.
        Array.Copy(f.buttons, s_now, 4);
        s_mouse = f.mousePosition;
        s_scroll = f.scroll;
        s_keys.Clear();
        foreach (var k in f.keys) s_keys.Add(k);
        s_touches = f.touches.ToArray();
        inputString = f.text ?? "";
    }

    internal static void Reset()
    {
        ScriptedInput.Reset();
        // Clearing both sets keeps a button held before the reset from reporting Up afterwards.
        Array.Clear(s_now); Array.Clear(s_prev);
        s_keys.Clear(); s_prevKeys.Clear();
        s_touches = Array.Empty<Touch>();
        s_mouse = s_scroll = Vector2.Zero;
    }
}

public static class Screen
{
    public static int width { get; internal set; } = 540;
    public static int height { get; internal set; } = 960;
    public static float dpi { get; internal set; } = 96f;

    /// <summary>The host reports its window or virtual screen size here.</summary>
    public static void SetSize(int w, int h, float dotsPerInch)
    {
        // At least 1, so a 0x0 window reports 1x1 and divisions by the size stay finite.
        width = System.Math.Max(1, w);
        height = System.Math.Max(1, h);
        dpi = dotsPerInch > 0 ? dotsPerInch : 96f;
    }
}
