using System.Numerics;

namespace Zindlepop.Engine.UI;

/// <summary>
/// Scales a root canvas from a reference resolution to the screen. The game's default keeps the
/// whole reference area visible (Expand): extra space goes to the longer side, nothing is cut off.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution { get; set; } = new(1080, 1920);
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.Expand;
    /// <summary>0 matches width, 1 matches height (in between: a blend in log space).</summary>
    public float matchWidthOrHeight { get; set; }
    public float scaleFactor { get; set; } = 1f;
    /// <summary>
    /// Expand only: in a window squatter than the reference the canvas may be as short as this many
    /// units (0 = always the reference height). A landscape window then gets a readable scale instead
    /// of the whole portrait height squeezed into it; screens anchor to the canvas edges.
    /// </summary>
    public float expandMinHeight { get; set; }

    /// <summary>Reference units to pixels for a screen (or viewport) of this size.</summary>
    public float ComputeScale(float width, float height)
    {
        if (uiScaleMode != ScaleMode.ScaleWithScreenSize) return scaleFactor;
        var r = referenceResolution;
        if (r.X <= 0 || r.Y <= 0 || width <= 0 || height <= 0) return 1f;
        float sx = width / r.X, sy = height / r.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, expandMinHeight > 0 ? height / MathF.Min(r.Y, expandMinHeight) : sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2, Mathf.Lerp(MathF.Log2(sx), MathF.Log2(sy), matchWidthOrHeight)),
        };
    }
}
