namespace Zindlepop.Engine;

/// <summary>Reads the screen back into a picture (the window host provides the pixels).</summary>
public static class ScreenCapture
{
    /// <summary>Set by a host that draws: the last drawn frame as a picture, top row first; null when there is none.</summary>
    public static Func<Texture2D> Grabber { get; set; }

    /// <summary>
    /// The last drawn frame at the screen's size. Without a drawing host (headless) the picture is the
    /// main camera's background colour, so callers still get a picture of the right size.
    /// </summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var shot = Grabber?.Invoke();
        if (shot != null) return shot;
        int w = System.Math.Max(1, Screen.width), h = System.Math.Max(1, Screen.height);
        var t = new Texture2D(w, h) { name = "Screenshot" };
        var c = Camera.main?.backgroundColor ?? Color.black;
        c.a = 1f;
        Array.Fill(t.Pixels, (Color32)c);
        t.MarkDirty();
        return t;
    }
}
