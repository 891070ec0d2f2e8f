using System.Numerics;

namespace Zindlepop.Engine;

public enum KeyCode { None, LeftControl, RightControl, LeftShift, Escape, Space, Return, Backspace, Z, F12 }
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
    public static Touch GetTouch(int i) => s_touches[i];
    public static Touch[] touches => s_touches;
    public static string inputString { get; private set; } = "";

    public static bool GetMouseButton(int b) => (uint)b < 4 && s_now[b];
    public static bool GetMouseButtonDown(int b) => (uint)b < 4 && s_now[b] && !s_prev[b];
    public static bool GetMouseButtonUp(int b) => (uint)b < 4 && !s_now[b] && s_prev[b];
    public static bool GetKey(KeyCode k) => s_keys.Contains(k);
    public static bool GetKeyDown(KeyCode k) => s_keys.Contains(k) && !s_prevKeys.Contains(k);
    public static bool GetKeyUp(KeyCode k) => !s_keys.Contains(k) && s_prevKeys.Contains(k);

    public static bool anyKey => s_keys.Count > 0 || s_now.Any(b => b);

    internal static void Feed(InputFrame f)
    {
        Array.Copy(s_now, s_prev, 4);
        s_prevKeys.Clear();
        s_prevKeys.UnionWith(s_keys);
        if (f == null)
        {
            s_scroll = Vector2.Zero;
            s_touches = Array.Empty<Touch>();
            inputString = "";
            return;
        }
        Array.Copy(f.buttons, s_now, 4);
        s_mouse = f.mousePosition;
        s_scroll = f.scroll;
        s_keys.Clear();
        s_keys.UnionWith(f.keys);
        s_touches = f.touches.ToArray();
        inputString = f.text ?? "";
    }

    internal static void Reset()
    {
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
        width = System.Math.Max(1, w);
        height = System.Math.Max(1, h);
        dpi = dotsPerInch > 0 ? dotsPerInch : 96f;
    }
}
