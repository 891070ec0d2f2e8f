using System.Collections;
using System.Diagnostics;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using Debug = Zindlepop.Engine.Debug;

namespace Zindlepop;

/// <summary>
/// Sharing on the desktop, where there is no share sheet: texts go to the clipboard; a picture goes to the
/// clipboard where the system has a tool for pictures (xclip on X11, wl-copy on Wayland), else its folder opens.
/// Each share says what it did through <see cref="Told"/>, for the screen to show.
/// </summary>
public class PX_ShareManager : Singleton<PX_ShareManager>
{
    public const string ShareTitle = "Zindlepop!!!";
    public const string ShareTag = "#Coloring and blasting feels sooooo great! zindlepop coloreverything";

    /// <summary>What a share did, in words for the player.</summary>
    public static event Action<string> Told;

    internal static void Tell(string message)
    {
        Debug.Log("share: " + message);
        Told?.Invoke(message);
    }

    public static string WebShareText(string url) => ShareTitle + "\n" + ShareTag + "\n" + url;

    public void WebShare(string url)
    {
        GUIUtility.systemCopyBuffer = WebShareText(url);
        Tell("The link is copied: paste it wherever you want to share it.");
    }

    /// <summary>Hands a saved picture to the desktop: the clipboard when it can take pictures, else its folder.</summary>
    public static void SharePicture(string path)
    {
        if (!Application.isHeadless && CopyPicture(path))
        {
            Tell("The picture is copied: paste it wherever you want to share it.");
            return;
        }
        var folder = Path.GetDirectoryName(path);
        if (!Application.isHeadless) OpenFolder(folder);
        Tell("The picture is saved as " + path + ".");
    }

    static bool CopyPicture(string path)
    {
        var tools = new List<(string Tool, string[] Args)>();
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) tools.Add(("wl-copy", new[] { "--type", "image/png" }));
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) tools.Add(("xclip", new[] { "-selection", "clipboard", "-t", "image/png", "-i" }));
        foreach (var (tool, args) in tools)
        {
            try
            {
                var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true };
                foreach (var a in args) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi);
                if (p == null) continue;
                using (var stdin = p.StandardInput.BaseStream) stdin.Write(File.ReadAllBytes(path));
                // Both tools stay behind to serve the clipboard; a quick exit with an error means it did not take.
                if (p.WaitForExit(500) && p.ExitCode != 0) continue;
                return true;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
            {
                // Not installed: try the next, or fall back to the folder.
            }
        }
        return false;
    }

    static void OpenFolder(string folder)
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(folder);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning($"cannot open {folder}: {e.Message}");
        }
    }
}

/// <summary>The screen capture for sharing: a rectangle of the screen inside its borders, as a picture.</summary>
public class ScreenShare : MonoBehaviour
{
    public Texture2D createdTexture;
    public Image SharePopupImage;
    public string ScreenshotName = "screenshot.png";
    public string ShareText = "";
    public float BorderTop = 0.01f, BorderBottom = 0.01f, BorderLeft = 0.01f, BorderRight = 0.01f;
    public readonly List<Action<Texture2D>> OnScreenShotReady = new();

    public Coroutine TakeScreenShot() => PX_Game._instance.StartCoroutine(CaptureRoutine());

    IEnumerator CaptureRoutine()
    {
        yield return new WaitForEndOfFrame();
        Capture();
    }

    /// <summary>The capture itself (the routine runs it at the end of the frame).</summary>
    public void Capture()
    {
        int w = Screen.width, h = Screen.height;
        int x0 = (int)Math.Round(w * BorderLeft), y0 = (int)Math.Round(h * BorderBottom);
        int cw = (int)Math.Round(w - w * BorderLeft - w * BorderRight), ch = (int)Math.Round(h - h * BorderTop - h * BorderBottom);
        if (cw <= 0 || ch <= 0)
        {
            Debug.LogError("Invalid bounds!");
            return;
        }
        var shot = new Texture2D(cw, ch, TextureFormat.ARGB32, false);
        var screen = PX_Tools.ScreenGrabber?.Invoke();
        if (screen != null)
        {
            var px = shot.Pixels;
            for (int y = 0; y < ch; y++)
                for (int x = 0; x < cw; x++)
                {
                    int sx = x0 + x, sy = y0 + y;
                    if ((uint)sx < (uint)screen.width && (uint)sy < (uint)screen.height) px[y * cw + x] = screen.Pixels[sy * screen.width + sx];
                }
            shot.MarkDirty();
        }
        if (createdTexture != null && createdTexture != shot) EngineObject.Destroy(createdTexture);
        createdTexture = shot;
        if (SharePopupImage != null) SharePopupImage.sprite = Sprite.Create(shot);
        foreach (var listener in OnScreenShotReady.ToArray()) listener(shot);
    }

    /// <summary>Writes the capture as the share file (replacing the last one) and hands it to the desktop.</summary>
    public void ShareScreenshot(string shareText)
    {
        ShareText = shareText ?? "";
        if (createdTexture == null)
        {
            Debug.LogError("~~~share: there is no capture to share");
            return;
        }
        var path = Path.Combine(Application.persistentDataPath, ScreenshotName);
        try
        {
            AtomicFile.WriteAllBytes(path, createdTexture.EncodeToPNG());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("~~~share: the picture could not be saved: " + e.Message);
            PX_ShareManager.Tell("The picture could not be saved.");
            return;
        }
        PX_ShareManager.SharePicture(path);
    }
}

/// <summary>The capture used by the upload and show forms, and the picture share.</summary>
public class Kq_ScreenShot : Mono_Singleton<Kq_ScreenShot>
{
    public ScreenShare _share;
    public Image _saveScreenShotImage;

    ScreenShare Share_ => _share ??= Bind();

    ScreenShare Bind()
    {
        var s = gameObject.GetComponent<ScreenShare>() ?? gameObject.AddComponent<ScreenShare>();
        s.SharePopupImage = _saveScreenShotImage;
        return s;
    }

    protected override void Awake()
    {
        base.Awake();
        _share = Bind();
    }

    public Coroutine TakeDeathMomentScreenShot() => Share_.TakeScreenShot();

    public void Share(string shareText) => Share_.ShareScreenshot(shareText);
}
