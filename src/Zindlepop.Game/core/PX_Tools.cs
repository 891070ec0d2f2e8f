/*
 * Collects static helpers that other game code calls one at a time: transform and layer setup,
 * damping, string parsing, random picks, texture capture and PNG files. Both random picks draw
 * from one generator, which can be replaced through RandomSource. Pictures travel from a
 * RenderTexture through TextureEncodeToPNG to a folder under the persistent data path, and
 * LoadPNGTORenderTexture reads them back by the same folder and name. Screenshot works apart from
 * these, copying the square computed by ScreenshotSquare out of the frame that ScreenGrabber
 * supplies.
 */
using System.Globalization;
using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>Small static helpers shared by the whole game.</summary>
public static class PX_Tools
{
    static Random s_random = new();
    /// <summary>Seedable for tests.</summary>
    public static Random RandomSource { get => s_random; set => s_random = value ?? new Random(); }

    public static void TransformMakeZero(Transform tf, Transform parent)
    {
        if (tf == null) return;
        // Parenting comes first so that the local position and scale below are set relative to the
        // new parent; a null parent keeps the present one.
        if (parent != null) tf.SetParent(parent, false);
        tf.localPosition = Vector3.Zero;
        tf.rotation = Quaternion.Identity;
        tf.localScale = Vector3.One;
    }

    public static void SetLayer(GameObject obj, int layer)
    {
        if (obj == null) return;
        obj.layer = layer;
        foreach (var child in obj.transform.Children) SetLayer(child.gameObject, layer);
    }

    /// <summary>
    /// Share of the remaining distance to cover in this step, 1 - e^(-dampening * elapsed).
    /// Dampening 5 over 0.1 s gives about 0.39; zero gives 0 (no movement) and a negative value
    /// gives 1 (jump to the target).
    /// </summary>
    public static float DampenFactor(float dampening, float elapsed) =>
        dampening < 0f ? 1f : 1f - MathF.Pow(2.7182817f, -dampening * elapsed);

    /// <summary>
    /// Reads three whole numbers: "10,20,30" split at ',' gives (10, 20, 30). Parts after the third
    /// are ignored, and one bad part, such as "1.5", makes the whole result zero.
    /// </summary>
    public static Vector3 GetVectorByString(string str, char c)
    {
        if (string.IsNullOrEmpty(str)) return Vector3.Zero;
        var parts = str.Split(c);
        if (parts.Length < 3) return Vector3.Zero;
        var v = new int[3];
        for (int i = 0; i < 3; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out v[i])) return Vector3.Zero;
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// Picks an index with a chance proportional to its weight. Weights 2, 3, 5 total 10; a draw of
    /// 4 fails 4 &lt; 2, becomes 2, passes 2 &lt; 3 and returns 1. An empty list also returns 0, so
    /// check the count before indexing with the result.
    /// </summary>
    public static int CalculateRandomWeight(List<int> weightList)
    {
        if (weightList == null || weightList.Count == 0) return 0;
        int total = 0;
        foreach (var w in weightList) total += w;
        if (total <= 0) return 0;
        int r = s_random.Next(0, total);
        for (int i = 0; i < weightList.Count; i++)
        {
            if (r < weightList[i]) return i;
            r -= weightList[i];
        }
        return 0;
    }

    /// <summary>
    /// Needs a non-empty list: with none, the index 0 is out of range and throws.
    /// </summary>
    public static T RandomList<T>(List<T> list) => list[s_random.Next(0, list.Count)];

    public static void SetLanguage() => PX_CoreData._instance.Language = ELanguage.EN;

    public static Texture2D RenderTexture2Texture2D(RenderTexture rt)
    {
        rt.SyncFromGpu();
        var t = new Texture2D(rt.width, rt.height, TextureFormat.ARGB32, false);
        t.CopyFrom(rt);
        return t;
    }

    public static byte[] TextureEncodeToPNG(RenderTexture rt)
    {
        rt.SyncFromGpu();
        return rt.EncodeToPNG();
    }

    /// <summary>
    /// The contents argument is the subfolder, not picture data. Failure shows as an exception,
    /// since the only return value is true.
    /// </summary>
    public static bool SaveRenderTextureToPNG(RenderTexture rt, string contents, string pngName)
    {
        var bytes = TextureEncodeToPNG(rt);
        var dir = Application.persistentDataPath + "/" + contents;
        Directory.CreateDirectory(dir);
        AtomicFile.WriteAllBytes(SafeChildPath(dir, pngName + ".png"), bytes);
        return true;
    }

    public static Texture2D LoadPNGTORenderTexture(string filePath, string pngName)
    {
        var path = SafeChildPath(Application.persistentDataPath + "/" + filePath, pngName + ".png");
        if (!File.Exists(path)) return null;
        var tex = new Texture2D(512, 512, TextureFormat.ARGB32, false);
        if (!tex.LoadImage(File.ReadAllBytes(path)))
        {
            Debug.LogError($"~~~picture {path} is not a readable PNG");
            return null;
        }
        return tex;
    }

    /// <summary>A file directly inside <paramref name="dir"/>; names that would leave it are refused.</summary>
    static string SafeChildPath(string dir, string file)
    {
        if (file.IndexOfAny(new[] { '/', '\\' }) >= 0 || file.Contains("..") || file.IndexOf('\0') >= 0)
            throw new ArgumentException($"file name '{file}' would leave its folder");
        return Path.Combine(dir, file);
    }

    /// <summary>Side and lower-left corner of the square <see cref="Screenshot"/> grabs.</summary>
    public static (int side, int x, int y) ScreenshotSquare(int screenW, int screenH, int offsetX, int offsetY)
    {
        // 1920x1080 gives side 1080 at x 420, y 0; 720x1280 gives side 720 at x 0, y 280.
        int side = screenW >= 1080 && (float)screenW / screenH > 0.5625f ? 1080 : screenW;
        return (side, offsetX + (screenW - side) / 2, offsetY + (screenH - side) / 2);
    }

    /// <summary>Source of the rendered screen; the desktop host sets it. Null: the picture stays blank.</summary>
    public static Func<Texture2D> ScreenGrabber;

    public static Texture2D Screenshot(int width, int height, int offsetX, int offsetY)
    {
        var (side, x0, y0) = ScreenshotSquare(Screen.width, Screen.height, offsetX, offsetY);
        var shot = new Texture2D(side, side, TextureFormat.ARGB32, false);
        var screen = ScreenGrabber?.Invoke();
        if (screen == null) return shot;
        var px = shot.Pixels;
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                int sx = x0 + x, sy = y0 + y;
                // The unsigned casts turn negative coordinates into huge ones, so one comparison
                // checks both bounds. Pixels off the screen keep their initial value.
                if ((uint)sx < (uint)screen.width && (uint)sy < (uint)screen.height)
                    px[y * side + x] = screen.Pixels[sy * screen.width + sx];
            }
        shot.MarkDirty();
        return shot;
    }

    /// <summary>
    /// Shrinks by keeping the first pixel of each scale x scale block, without averaging. Width 100
    /// at scale 8 gives 12 and drops the last 4 columns. Scale must not be zero; one larger than
    /// the picture yields an unfilled texture at least 1 pixel wide and high.
    /// </summary>
    public static Texture2D ReSetTextureSize(Texture2D tex, int scale)
    {
        int w = tex.width / scale, h = tex.height / scale;
        var t = new Texture2D(System.Math.Max(1, w), System.Math.Max(1, h), TextureFormat.RGBA32, true);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.Pixels[y * t.width + x] = tex.Pixels[(y * scale) * tex.width + x * scale];
        t.MarkDirty();
        return t;
    }

    public static void OpenURL(string url) => Application.OpenURL(url);
}
