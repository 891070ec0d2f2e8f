/*
 * Polls raylib's mouse, keyboard and typed characters and writes them into one shared InputFrame.
 * The key table is built once, when the type is initialised, and Read walks it on every call.
 * Because the record and the text buffer are static, the next Read overwrites what the last one
 * returned, and calls must not overlap. Positions are flipped on the way to suit the engine's
 * bottom-left origin.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Zindlepop.Engine;

namespace Zindlepop.Desktop.Host;

/// <summary>Reads raylib's input state into the engine's per-frame input record.</summary>
internal static class InputReader
{
    /// <summary>
    /// The position in this array is the button number in the frame: 0 left, 1 right, 2 middle, 3
    /// side. Reordering it would swap buttons for the engine.
    /// </summary>
    static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle, MouseButton.Side };

    /// <summary>Every key the game's screens and text boxes use, raylib's name to the engine's.</summary>
    internal static readonly (KeyboardKey key, KeyCode code)[] Keys = BuildKeys();

    /// <summary>
    /// Keys whose names or order differ between the two enums are paired by hand, such as Grave
    /// with BackQuote; the regular runs are added by loops.
    /// </summary>
    static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.CapsLock, KeyCode.CapsLock),
            (KeyboardKey.ScrollLock, KeyCode.ScrollLock), (KeyboardKey.NumLock, KeyCode.Numlock), (KeyboardKey.PrintScreen, KeyCode.Print),
            (KeyboardKey.Pause, KeyCode.Pause), (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus), (KeyboardKey.KpAdd, KeyCode.KeypadPlus),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter), (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.LeftSuper, KeyCode.LeftCommand), (KeyboardKey.RightShift, KeyCode.RightShift), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.RightSuper, KeyCode.RightCommand), (KeyboardKey.KeyboardMenu, KeyCode.Menu),
        };
        // These loops rely on both enums numbering each run consecutively: i = 2 pairs C with C,
        // and in the next loop i = 3 pairs Three with Alpha3.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }

    static readonly StringBuilder s_text = new();

    // One frame record reused: the engine copies what it needs out of it.
    static readonly InputFrame s_frame = new();

    /// <summary>
    /// The height must be in the same units as raylib's mouse position, since the flip subtracts
    /// one from the other.
    /// </summary>
    public static InputFrame Read(int screenHeight)
    {
        var f = s_frame;
        // Keys are only ever added below, so without this a released key would still look held.
        f.keys.Clear();
        f.touches.Clear();
        for (int i = 0; i < Buttons.Length; i++) f.buttons[i] = Raylib.IsMouseButtonDown(Buttons[i]);
        // With a height of 720, a mouse at y = 700 from the top becomes y = 20 from the bottom.
        f.mousePosition = ToBottomLeft(Raylib.GetMousePosition(), screenHeight);
        f.scroll = Raylib.GetMouseWheelMoveV();
        foreach (var (key, code) in Keys)
            if (Raylib.IsKeyDown(key)) f.keys.Add(code);
        s_text.Clear();
        // raylib queues typed characters and returns 0 once the queue is empty, so the loop takes
        // all of them, not just one per frame. Control codes below 32 are dropped; surrogates and
        // values above 0x10FFFF are too, because ConvertFromUtf32 throws on them. A character
        // above 0xFFFF becomes two chars.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) s_text.Append(char.ConvertFromUtf32(c));
        f.text = s_text.ToString();
        return f;
    }

    /// <summary>raylib counts pixels from the top-left; the engine from the bottom-left.</summary>
    public static Vector2 ToBottomLeft(Vector2 topLeft, int screenHeight) => new(topLeft.X, screenHeight - topLeft.Y);
}
