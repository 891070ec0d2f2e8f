using System.Text;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// Screen captures for the picture card, and sharing one on the desktop: the card is written as a
/// PNG into the player's pictures folder, in "Zindlepop", and handed to the platform's share.
/// </summary>
public static class PictureCapture
{
    public const string FolderName = "Zindlepop";
    /// <summary>Share of the screen left out on each side of a capture.</summary>
    public const float Border = 0.01f;

    /// <summary>The last drawn frame without its outer border; null (logged) when the bounds are empty.</summary>
    public static Texture2D TakeDeathMomentScreenShot()
    {
        var full = ScreenCapture.CaptureScreenshotAsTexture();
        int W = full.width, H = full.height;
        int x = (int)MathF.Round(W * Border), y = (int)MathF.Round(H * Border);
        int w = (int)MathF.Round(W - W * Border * 2), h = (int)MathF.Round(H - H * Border * 2);
        if (w <= 0 || h <= 0)
        {
            Debug.LogError("Invalid bounds!");
            return null;
        }
        var t = new Texture2D(w, h) { name = "DeathMoment" };
        var src = full.Pixels;
        var dst = t.Pixels;
        for (int row = 0; row < h; row++) Array.Copy(src, (y + row) * W + x, dst, row * w, w);
        t.MarkDirty();
        return t;
    }

    /// <summary>
    /// The player's pictures folder: $XDG_PICTURES_DIR, else the one named in the desktop's
    /// user-dirs file, else ~/Pictures.
    /// </summary>
    public static string PicturesFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var env = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return ExpandHome(env.Trim(), home);
        var fromFile = FromUserDirs(home);
        return fromFile ?? Path.Combine(home, "Pictures");
    }

    static string ExpandHome(string p, string home) =>
        p.StartsWith("$HOME", StringComparison.Ordinal) ? home + p[5..] : p.StartsWith("~/", StringComparison.Ordinal) ? Path.Combine(home, p[2..]) : p;

    /// <summary>XDG_PICTURES_DIR="$HOME/…" from ~/.config/user-dirs.dirs; null when absent or unreadable.</summary>
    static string FromUserDirs(string home)
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var file = Path.Combine(string.IsNullOrWhiteSpace(config) ? Path.Combine(home, ".config") : config, "user-dirs.dirs");
        try
        {
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var v = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                if (v.Length == 0) return null;
                v = ExpandHome(v, home);
                return Path.IsPathRooted(v) ? v : null;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>A file name made of the model's letters and digits only, with the time it was taken.</summary>
    public static string FileNameFor(string modelName, DateTime when)
    {
        var sb = new StringBuilder();
        foreach (var c in modelName ?? "") if (char.IsAsciiLetterOrDigit(c)) sb.Append(c);
        if (sb.Length == 0) sb.Append("Picture");
        return $"Zindlepop-{sb}-{when:yyyyMMdd-HHmmss}.png";
    }

    /// <summary>
    /// Writes the picture as PNG under the pictures folder's "Zindlepop" and passes the path to the
    /// platform's share; the path, or null (logged) when the picture is missing or cannot be written.
    /// </summary>
    public static string Share(Texture2D picture, string modelName, string shareText)
    {
        if (picture == null)
        {
            Debug.LogError("~~~share: there is no picture to share");
            return null;
        }
        var folder = Path.Combine(PicturesFolder(), FolderName);
        var path = Path.Combine(folder, FileNameFor(modelName, DateTime.Now));
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, Path.GetFileNameWithoutExtension(FileNameFor(modelName, DateTime.Now)) + "-" + n + ".png");
        try
        {
            AtomicFile.WriteAllBytes(path, picture.EncodeToPNG());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("~~~share: the picture could not be written to " + folder + ": " + e.Message);
            return null;
        }
        Debug.Log("picture card saved: " + path);
        PX_SDK._instance.Share(path);
        return path;
    }

    /// <summary>The path with the home folder written as "~".</summary>
    public static string ShortPath(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return !string.IsNullOrEmpty(home) && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }
}
