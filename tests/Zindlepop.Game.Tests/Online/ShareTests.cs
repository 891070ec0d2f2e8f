/*
 * Runs the screenshot and share code in a headless game and checks the picture, the saved file,
 * the clipboard and the messages to the player. PX_Tools.ScreenGrabber supplies a made-up screen,
 * Kq_ScreenShot crops and saves it, and PX_ShareManager.Told delivers messages into _told. Both
 * hooks are static, so they are set for a test and released in Dispose.
 */
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.Online;

/// <summary>Screen captures and shares on a desktop without a share sheet.</summary>
public sealed class ShareTests : GameTestBase
{
    /// <summary>
    /// xUnit builds a new instance per test, so Assert.Single on this list counts the messages of
    /// one test only.
    /// </summary>
    readonly List<string> _told = new();

    public ShareTests()
    {
        BootToGameMain();
        PX_ShareManager.Told += _told.Add;
    }

    public override void Dispose()
    {
        // The static event would otherwise keep this instance alive and feed it messages from
        // later tests. Removing works because two delegates for the same method on the same list
        // compare equal.
        PX_ShareManager.Told -= _told.Add;
        PX_Tools.ScreenGrabber = null;
        base.Dispose();
    }

    /// <summary>A screen whose every pixel tells where it is.</summary>
    static Texture2D Screen(int w, int h)
    {
        var t = new Texture2D(w, h, TextureFormat.ARGB32, false);
        // Red and green hold the low eight bits of x and y; blue holds the higher bits, x in its
        // low half and y in its high half. Pixel (300, 700) becomes red 44, green 188, blue 1 + 2
        // * 16 = 33, so colours do not repeat on screens up to 4096 by 4096.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.Pixels[y * w + x] = new Color32((byte)x, (byte)y, (byte)(x >> 8 | (y >> 8) << 4), 255);
        return t;
    }

    [Fact]
    public void The_capture_keeps_inside_the_borders_and_two_shares_write_the_same_file()
    {
        // The full name is needed because the Screen method above hides the engine's type.
        int w = Zindlepop.Engine.Screen.width, h = Zindlepop.Engine.Screen.height;
        var screen = Screen(w, h);
        PX_Tools.ScreenGrabber = () => screen;
        var shot = Kq_ScreenShot._instance;
        var image = new GameObject("Card").AddComponent<Image>();
        shot._share.SharePopupImage = image;
        var got = new List<Texture2D>();
        shot._share.OnScreenShotReady.Add(got.Add);

        shot.TakeDeathMomentScreenShot();
        // The picture arrives through the callback after frames have run, so createdTexture is
        // read only after this wait.
        Assert.True(Host.RunUntil(() => got.Count == 1, 10));
        var pic = shot._share.createdTexture;
        // One percent is cut from each side. On a 540 by 960 screen the picture starts at (5, 10)
        // and measures 529 by 941.
        int x0 = (int)Math.Round(w * 0.01), y0 = (int)Math.Round(h * 0.01);
        Assert.Equal(((int)Math.Round(w - w * 0.02), (int)Math.Round(h - h * 0.02)), (pic.width, pic.height));
        // Since a pixel's colour tells its position, matching the first and last pixel pins down
        // both the offset and the size.
        Assert.Equal(screen.Pixels[y0 * w + x0], pic.Pixels[0]);
        Assert.Equal(screen.Pixels[(y0 + pic.height - 1) * w + x0 + pic.width - 1], pic.Pixels[^1]);
        Assert.Same(pic, image.sprite.texture);

        var file = Path.Combine(DataDir, "screenshot.png");
        shot.Share("look!");
        var first = File.ReadAllBytes(file);
        Assert.Equal(pic.GetPixels32(), Texture2D.FromPng(first).GetPixels32());
        // Headless there is no clipboard for pictures: the player is told where the file is.
        Assert.Equal("The picture is saved as " + file + ".", Assert.Single(_told));

        // Changes the pixel that becomes the picture's first, so the file can be seen to hold the
        // second shot and not the first.
        screen.Pixels[y0 * w + x0] = new Color32(1, 2, 3, 255);
        shot.TakeDeathMomentScreenShot();
        Assert.True(Host.RunUntil(() => got.Count == 2, 10));
        shot.Share("again");
        Assert.Single(Directory.GetFiles(DataDir, "screenshot*"));
        Assert.Equal(new Color32(1, 2, 3, 255), Texture2D.FromPng(File.ReadAllBytes(file)).GetPixels32()[0]);
    }

    [Fact]
    public void Borders_that_leave_nothing_capture_nothing()
    {
        var share = Kq_ScreenShot._instance._share;
        int called = 0;
        share.OnScreenShotReady.Add(_ => called++);
        // Together 0.6 and 0.4 take up the whole width, so no column is left to capture.
        share.BorderLeft = 0.6f;
        share.BorderRight = 0.4f;
        share.Capture();
        Assert.True(Logged("Invalid bounds!"));
        Assert.Equal(0, called);
        Assert.Null(share.createdTexture);
    }

    [Fact]
    public void A_web_share_puts_the_three_lines_on_the_clipboard_and_says_so()
    {
        PX_ShareManager._instance.WebShare("http://127.0.0.1:5080/model/7");
        Assert.Equal("Zindlepop!!!\n#Coloring and blasting feels sooooo great! zindlepop coloreverything\nhttp://127.0.0.1:5080/model/7", GUIUtility.systemCopyBuffer);
        Assert.Contains("copied", Assert.Single(_told));

        bool ok = false, failed = false;
        // No frame runs before the check, so the link must be copied and the success callback
        // called before FBShareLink returns.
        PX_FB._instance.FBShareLink("http://127.0.0.1:5080/", "", "", "", () => ok = true, () => failed = true);
        Assert.Equal(("http://127.0.0.1:5080/", true, false), (GUIUtility.systemCopyBuffer, ok, failed));
        // An empty link takes the failure path: the second callback runs and a line is logged.
        PX_FB._instance.FBShareLink("", "", "", "", () => ok = false, () => failed = true);
        Assert.True(failed);
        Assert.True(Logged("ShareLink Faild"));
    }
}
