/*
 * Checks parts of the desktop host that need no open window: pointer conversion, the choice of
 * textures for the shared UI page, sound type detection and the reading of raylib's start-up
 * lines. Most cases call one static method and compare its result with a fixed value. The last
 * test goes through the host factory itself and changes an environment variable of the whole
 * process while it runs.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Zindlepop.Desktop.Host;
using Zindlepop.Engine;

namespace Zindlepop.Desktop.Tests;

// With the window tests: one of these takes DISPLAY away from the whole process for a moment, which
// a game process started at that moment by another test would inherit.
[Collection("window")]
public sealed class HostPieceTests
{
    [Fact]
    public void Pointer_is_turned_to_a_bottom_left_origin()
    {
        // Only y is flipped, as height minus y: 960 - 10 = 950, and a pointer at y = 960 lands on
        // 0. x passes through unchanged.
        Assert.Equal(new Vector2(10, 950), InputReader.ToBottomLeft(new Vector2(10, 10), 960));
        Assert.Equal(new Vector2(539, 0), InputReader.ToBottomLeft(new Vector2(539, 960), 960));
    }

    [Fact]
    public void Only_small_plain_pictures_share_the_ui_page()
    {
        // Each rejected texture below breaks one condition and is otherwise small enough, so a
        // failure points at the rule that changed. Widths of 512 and 513 sit on either side of the
        // limit.
        Assert.True(UiPage.Fits(new Texture2D(128, 128)));
        Assert.True(UiPage.Fits(new Texture2D(512, 192)));
        Assert.False(UiPage.Fits(new Texture2D(513, 64)), "too big");
        Assert.False(UiPage.Fits(new RenderTexture(128, 128)), "a render target changes on the GPU");
        Assert.False(UiPage.Fits(new Texture2D(64, 64) { filterMode = FilterMode.Point }), "pixel art keeps its point sampling");
        Assert.False(UiPage.Fits(new Texture2D(256, 256, TextureFormat.RGBA32, mipChain: true)), "drawn small: keeps its mipmaps");
    }

    /// <summary>
    /// A known type wins over the bytes, with or without its dot and in any case: ".OGG" gives
    /// ".ogg" although the data starts with "xxxx". An empty, null or unknown type falls back to
    /// the signature, and null comes back when that is unknown too.
    /// </summary>
    [Theory]
    [InlineData("wav", "RIFF", ".wav")]
    [InlineData(".OGG", "xxxx", ".ogg")]
    [InlineData("", "RIFF", ".wav")]
    [InlineData(null, "OggS", ".ogg")]
    [InlineData("audio", "ID3x", ".mp3")]
    [InlineData("bin", "abcd", null)]
    public void Sound_type_comes_from_the_clip_or_its_signature(string type, string head, string expect)
    {
        // The dots only pad the data past the four signature bytes.
        var bytes = System.Text.Encoding.ASCII.GetBytes(head + "....");
        Assert.Equal(expect, AudioPlayer.FileType(new AudioClip("c", bytes, type)));
    }

    /// <summary>
    /// The error number alone can't decide the outcome: 65544 is fatal with "Failed to create
    /// window" but harmless with "Failed to query RandR version", so the text has to be matched as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("raylib: GLFW: Error: 65550 Description: X11: Failed to open display :106", RaylibHost.NoDisplayMessage)]
    [InlineData("raylib: GLFW: Failed to initialize GLFW", RaylibHost.NoDisplayMessage)]
    [InlineData("raylib: GLFW: Error: 65542 Description: GLX: GLX extension not found", RaylibHost.NoWindowMessage)]
    [InlineData("raylib: GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", RaylibHost.NoWindowMessage)]
    [InlineData("raylib: GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig", RaylibHost.NoWindowMessage)]
    [InlineData("raylib: GLFW: Error: 65544 Description: X11: Failed to create window", RaylibHost.NoWindowMessage)]
    [InlineData("raylib: GLFW: Failed to initialize Window", RaylibHost.NoWindowMessage)]
    // Survivable while opening: the window still comes up.
    [InlineData("raylib: GLFW: Error: 65544 Description: X11: Failed to query RandR version", null)]
    [InlineData("raylib: GLFW: Error: 65548 Description: X11: The platform does not support setting the window position", null)]
    [InlineData("raylib: GLFW: Failed to determine Monitor to center Window", null)]
    [InlineData("raylib: GLFW: Error: oops", null)]
    [InlineData("raylib: PLATFORM: DESKTOP (GLFW - X11): Initialized successfully", null)]
    public void A_failed_window_start_is_told_from_raylibs_lines(string line, string reason) =>
        Assert.Equal(reason, RaylibHost.StartFailure(line));

    [Fact]
    public void Without_a_display_the_factory_declines_with_the_one_line_message()
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // Setting null removes the variable, so the display check and the factory both see a
            // process without one.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Assert.NotNull(Display.Problem());
            var host = RaylibHost.Create(new RaylibHostOptions { Hidden = true }, out var error);
            Assert.Null(host);
            Assert.Equal("no display: use --headless, or run under xvfb-run", error);
        }
        finally
        {
            // Runs even when an assertion throws; otherwise later window tests in this process
            // would find no display. A saved null leaves the variable unset, as it was.
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }
}
