namespace Zindlepop.Engine;

/// <summary>The mouse cursor's shape, asked for by the UI and applied by the window each frame.</summary>
public static class Cursor
{
    /// <summary>True while the pointer is over something that can be clicked: the host shows a pointing hand.</summary>
    public static bool pointingHand { get; set; }
}
