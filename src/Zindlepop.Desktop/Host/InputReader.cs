using System.Numerics;
using System.Text;
using Raylib_cs;
using Zindlepop.Engine;

namespace Zindlepop.Desktop.Host;

/// <summary>Reads raylib's input state into the engine's per-frame input record.</summary>
internal static class InputReader
{
    static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle, MouseButton.Side };

    static readonly (KeyboardKey key, KeyCode code)[] Keys =
    {
        (KeyboardKey.LeftControl, KeyCode.LeftControl),
        (KeyboardKey.RightControl, KeyCode.RightControl),
        (KeyboardKey.LeftShift, KeyCode.LeftShift),
        (KeyboardKey.Escape, KeyCode.Escape),
        (KeyboardKey.Space, KeyCode.Space),
        (KeyboardKey.Enter, KeyCode.Return),
        (KeyboardKey.Backspace, KeyCode.Backspace),
        (KeyboardKey.Z, KeyCode.Z),
        (KeyboardKey.F12, KeyCode.F12),
        (KeyboardKey.One, KeyCode.Alpha1),
        (KeyboardKey.Two, KeyCode.Alpha2),
        (KeyboardKey.Three, KeyCode.Alpha3),
        (KeyboardKey.B, KeyCode.B),
        (KeyboardKey.C, KeyCode.C),
        (KeyboardKey.D, KeyCode.D),
        (KeyboardKey.R, KeyCode.R),
        (KeyboardKey.Tab, KeyCode.Tab),
    };

    static readonly StringBuilder s_text = new();

    public static InputFrame Read(int screenHeight)
    {
        var f = new InputFrame();
        for (int i = 0; i < Buttons.Length; i++) f.buttons[i] = Raylib.IsMouseButtonDown(Buttons[i]);
        f.mousePosition = ToBottomLeft(Raylib.GetMousePosition(), screenHeight);
        f.scroll = Raylib.GetMouseWheelMoveV();
        foreach (var (key, code) in Keys)
            if (Raylib.IsKeyDown(key)) f.keys.Add(code);
        s_text.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) s_text.Append(char.ConvertFromUtf32(c));
        f.text = s_text.ToString();
        return f;
    }

    /// <summary>raylib counts pixels from the top-left; the engine from the bottom-left.</summary>
    public static Vector2 ToBottomLeft(Vector2 topLeft, int screenHeight) => new(topLeft.X, screenHeight - topLeft.Y);
}
