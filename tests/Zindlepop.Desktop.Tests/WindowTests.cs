/*
 * Drives the raylib host through real frames in a hidden 540 x 960 window and checks what comes
 * out: pixels, texture uploads, cache counts, screen size and frame time. Many tests start from
 * BuildShowcase, call Frame to get a decoded picture and look up pixels through
 * Camera.WorldToScreenPoint, so the drawing is compared with the engine's own projection. The
 * window is shared through WindowFixture and the engine state is static, so Runtime is reset
 * before and after each test. A test that changes the window or hooks into the host has to undo
 * that itself, which is why those use finally.
 */
using System.Numerics;
using Zindlepop.Desktop.Host;
using Zindlepop.Engine;

namespace Zindlepop.Desktop.Tests;

[Collection("window")]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// Used as the clear colour because none of the dominance checks in Scenes accept it: red 255
    /// is only 33 above green 222, short of the 60 that RedDominant asks for.
    /// </summary>
    static readonly Color32 Peach = new(255, 222, 191, 255);
    /// <summary>
    /// Stays RedDominant when shading darkens it: at half brightness it is about (117, 41, 46),
    /// still more than 60 ahead in red.
    /// </summary>
    static readonly Color32 Coral = new(235, 82, 92, 255);
    readonly WindowFixture _fx;
    readonly RaylibHost _host;

    /// <summary>
    /// Starts from an empty engine and makes script exceptions fail the test that caused them. A
    /// null host is accepted only without a display; otherwise the fixture's error text goes into
    /// the failure message.
    /// </summary>
    public WindowTests(WindowFixture fx)
    {
        _fx = fx;
        _host = fx.Host;
        Runtime.Reset();
        Runtime.RethrowScriptErrors = true;
        Assert.True(!Display.Available || _host != null, "the window did not open: " + fx.Error);
    }

    /// <summary>
    /// Resets again so that neither this test's objects nor its rethrow setting reach whatever runs
    /// next in the same process.
    /// </summary>
    public void Dispose()
    {
        Runtime.Reset();
        Runtime.RethrowScriptErrors = false;
    }

    /// <summary>
    /// Runs the given number of frames, each of which must report that the loop goes on, then
    /// decodes the last one. The picture passes through PNG, so its row 0 is the top, whereas
    /// engine screen coordinates start at the bottom; AtScreen converts between them.
    /// </summary>
    Picture Frame(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Assert.True(_host.RunFrame());
        return new Picture(_host.EncodeLastFrame());
    }

    /// <summary>
    /// Handles to the parts of the scene that tests move, repaint or destroy. The background and
    /// the overlay camera are not kept here because no test changes them.
    /// </summary>
    sealed class Showcase
    {
        public Camera Cam;
        public GameObject Cube, Right, Overlay, Hidden;
        public Texture2D CubeTex;
    }

    /// <summary>
    /// A coral cube at the origin before a sky-blue background picture; a blue cube to the right;
    /// a yellow cube on layer "UI" drawn only by a second, depth-clearing camera; a magenta cube on
    /// a layer no camera draws.
    /// </summary>
    static Showcase BuildShowcase()
    {
        var s = new Showcase();
        s.Cam = Scenes.MainCamera(new Vector3(0, 0, -7), Peach);
        // All layers except 5 and 9. Layer 5 is left to the overlay camera below and layer 9 to
        // nobody, so a pixel of either cube shows which camera drew it.
        s.Cam.cullingMask = ~((1 << 5) | (1 << 9));

        var bgTex = new Texture2D(32, 48);
        // Row 0 is the bottom of the texture, so the colour runs from the darker blue, about (158,
        // 204, 247), at the bottom to the lighter (204, 230, 255) at row 47. An upside-down upload
        // would swap the two.
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 32; x++)
                bgTex.Pixels[y * 32 + x] = Color.Lerp(new Color(0.62f, 0.80f, 0.97f), new Color(0.80f, 0.90f, 1f), y / 47f);
        bgTex.MarkDirty();
        var bg = new GameObject("Background");
        var sr = bg.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(bgTex);
        // 7 x 11 units at z = 6, which is 13 units from the camera. That leaves a border of clear
        // colour in the corners of the window, and the screenshot test depends on it.
        sr.size = new Vector2(7, 11);
        bg.transform.position = new Vector3(0, 0, 6);

        s.CubeTex = Scenes.Solid(64, 64, Coral);
        var cubeMat = Scenes.Textured(s.CubeTex);
        cubeMat.SetFloat("_Outline", 0.05f);
        s.Cube = Scenes.MeshObject("Cube", Scenes.Cube(), cubeMat, Vector3.Zero);
        // Turned so that several faces with different shades are visible. Tests that sample points
        // on the front face at z = -1 set the rotation back to identity first.
        s.Cube.transform.eulerAngles = new Vector3(-20, 35, 0);

        s.Right = Scenes.MeshObject("Right", Scenes.Cube(0.8f), Scenes.Textured(Scenes.Solid(4, 4, new Color32(70, 110, 235, 255))), new Vector3(1.5f, -3f, 0));
        s.Overlay = Scenes.MeshObject("Overlay", Scenes.Cube(0.8f), Scenes.Textured(Scenes.Solid(4, 4, new Color32(250, 210, 60, 255))), new Vector3(-1.5f, -3f, 0), layer: 5);
        s.Hidden = Scenes.MeshObject("Hidden", Scenes.Cube(0.8f), Scenes.Textured(Scenes.Solid(4, 4, new Color32(230, 40, 230, 255))), new Vector3(-1.5f, 3f, 0), layer: 9);

        var overlayCam = new GameObject("Overlay Camera").AddComponent<Camera>();
        // Only the position is copied. The main camera looks from z = -7 at the origin, which is
        // straight along +Z, so an unrotated camera at the same place has the same view and
        // WorldToScreenPoint of the main camera also holds for the overlay cube.
        overlayCam.transform.position = s.Cam.transform.position;
        overlayCam.depth = 1;
        // Clearing depth alone keeps the colours the main camera has already drawn; a colour clear
        // here would wipe the rest of the scene. The higher depth value above makes this camera
        // draw second.
        overlayCam.clearFlags = CameraClearFlags.Depth;
        overlayCam.cullingMask = 1 << 5;
        return s;
    }

    [WindowFact]
    public void Screenshot_shows_the_scene_the_way_the_engine_sees_it()
    {
        var s = BuildShowcase();
        for (int i = 0; i < 3; i++) Assert.True(_host.RunFrame());
        var path = Path.Combine(_fx.ShotDir, "nested", "showcase.png");
        // An old file would let the test pass without a new screenshot. The "nested" folder is not
        // created here, so Screenshot has to make it.
        if (File.Exists(path)) File.Delete(path);
        _host.Screenshot(path);

        var png = File.ReadAllBytes(path);
        Assert.True(Texture.IsPng(png));
        var pic = new Picture(png);
        Assert.Equal((540, 960), (pic.Width, pic.Height));
        Assert.Equal((540, 960), (Screen.width, Screen.height));
        Assert.True(_host.Antialiased);
        Assert.True(pic.DistinctColours() >= 10, $"only {pic.DistinctColours()} colours");

        // Clear colour in the corners, the background picture around the cube, the cube in the middle.
        foreach (var (x, y) in new[] { (2, 2), (537, 2), (2, 957), (537, 957) })
            Assert.True(Scenes.Near(pic[x, y], Peach, 1), $"corner ({x},{y}) is {pic[x, y]}");
        Assert.True(Scenes.RedDominant(pic[270, 480]), $"centre is {pic[270, 480]}");
        // The background picture is unlit and the right way up: lighter at its top.
        var top = pic.AtScreen(s.Cam.WorldToScreenPoint(new Vector3(0, 4.5f, 6)));
        var bottom = pic.AtScreen(s.Cam.WorldToScreenPoint(new Vector3(0, -4.5f, 6)));
        // Worked from the gradient: y = 4.5 lies 10/11 of the way up the 11-unit sprite, near row
        // 43, which gives about (200, 227, 254). At y = -4.5 it is 1/11 of the way, near row 4,
        // giving about (162, 206, 248). Lighting on the sprite would move both out of tolerance.
        Assert.True(Scenes.Near(top, new Color32(200, 227, 254, 255), 3), $"top of the background is {top}");
        Assert.True(Scenes.Near(bottom, new Color32(162, 206, 248, 255), 3), $"bottom of the background is {bottom}");

        // Left-handed: +X is on the right, where the engine's own projection puts it.
        var right = s.Cam.WorldToScreenPoint(s.Right.transform.position);
        Assert.True(right.X > 270 && right.Y < 480);
        Assert.True(Scenes.BlueDominant(pic.AtScreen(right)), $"right cube pixel is {pic.AtScreen(right)}");
        var mirrored = new Vector3(540 - right.X, right.Y, right.Z);
        // The sky-blue background also counts as BlueDominant, but its red is at least 158 while
        // the cube's is 70 before shading. The limit of 150 tells them apart, so this fails only
        // if the blue cube itself appears on the left.
        Assert.False(Scenes.BlueDominant(pic.AtScreen(mirrored)) && pic.AtScreen(mirrored).r < 150);

        // The "UI" cube comes from the depth-only camera, the layer-9 cube from no camera.
        var overlay = pic.AtScreen(s.Cam.WorldToScreenPoint(s.Overlay.transform.position));
        Assert.True(overlay.r > 200 && overlay.g > 160 && overlay.b < 120, $"overlay cube pixel is {overlay}");
        var hidden = pic.AtScreen(s.Cam.WorldToScreenPoint(s.Hidden.transform.position));
        // Peach is expected here, not sky blue: the line from the camera through (-1.5, 3, 0)
        // reaches the background plane at y = 3 * 13 / 7 = 5.57, just above the sprite's top edge
        // at 5.5.
        Assert.True(Scenes.Near(hidden, Peach, 1), $"culled cube shows as {hidden}");
    }

    [WindowFact]
    public void Dirty_texture_rectangle_shows_in_the_next_frame_and_only_it_is_uploaded()
    {
        var s = BuildShowcase();
        s.Cube.transform.rotation = Quaternion.Identity;
        var before = Frame(2);
        Assert.True(Scenes.RedDominant(before[270, 480]), $"centre is {before[270, 480]}");

        // Read after two frames, when the scene's textures have had their first full upload, so
        // the difference below counts only what the repaint causes.
        long uploaded = _host.Renderer.Textures.UploadedPixels;
        var green = new Color32(60, 200, 90, 255);
        for (int y = 16; y < 48; y++)
            for (int x = 16; x < 48; x++)
                s.CubeTex.Pixels[y * 64 + x] = green;
        // The rectangle must cover every texel written above, since only its area is sent to the
        // GPU. It is the middle half of the 64 x 64 texture, or -0.5 to 0.5 on the 2-unit face,
        // and so includes the centre of the window.
        s.CubeTex.MarkDirty(new RectInt(16, 16, 32, 32));

        var after = Frame(1);
        Assert.True(Scenes.GreenDominant(after[270, 480]), $"centre is {after[270, 480]}");
        // 1,024 pixels; uploading the whole texture again would give 4,096.
        Assert.Equal(32 * 32, _host.Renderer.Textures.UploadedPixels - uploaded);
        // Outside the painted square the face keeps its colour.
        var edge = s.Cam.WorldToScreenPoint(new Vector3(0.85f, 0, -1));
        // x = 0.85 on a face from -1 to 1 is u = 0.925, texel column 59, outside the painted
        // columns 16 to 47.
        Assert.True(Scenes.RedDominant(after.AtScreen(edge)), $"unpainted part is {after.AtScreen(edge)}");
    }

    [WindowFact]
    public void Texture_rows_keep_their_orientation_bottom_row_at_v0()
    {
        var s = BuildShowcase();
        s.Cube.transform.rotation = Quaternion.Identity;
        // Bottom half green, top half coral: the cube's front face must show green at the bottom.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
                s.CubeTex.Pixels[y * 64 + x] = new Color32(60, 200, 90, 255);
        s.CubeTex.MarkDirty();
        var pic = Frame(1);
        // On the face, y = -0.5 is v = 0.25, texel row 16, in the green half; y = 0.5 is v = 0.75,
        // row 48, still coral. Both points keep clear of the seam at row 32.
        Assert.True(Scenes.GreenDominant(pic.AtScreen(s.Cam.WorldToScreenPoint(new Vector3(0, -0.5f, -1)))));
        Assert.True(Scenes.RedDominant(pic.AtScreen(s.Cam.WorldToScreenPoint(new Vector3(0, 0.5f, -1)))));
    }

    [WindowFact]
    public void Outline_surrounds_a_material_with_an_outline_width()
    {
        var s = BuildShowcase();
        s.Cube.transform.rotation = Quaternion.Identity;
        var pic = Frame(1);
        // Just beyond the right edge of the front face: inside the hull, outside the cube.
        var rim = pic.AtScreen(s.Cam.WorldToScreenPoint(new Vector3(1.03f, 0, -1)));
        Assert.True(rim.r < 90 && rim.g < 90 && rim.b < 90, $"outline pixel is {rim}");
        var beyond = pic.AtScreen(s.Cam.WorldToScreenPoint(new Vector3(1.25f, 0, -1)));
        // Blue here is the background picture, not a cube: seen from the camera, x = 1.25 at z =
        // -1 meets the background plane at about x = 2.7, inside the sprite's half width of 3.5.
        Assert.True(Scenes.BlueDominant(beyond), $"past the outline is {beyond}");

        // Changes the material in place, so the next frame must read the width again and not rely
        // on a value kept from the first draw.
        s.Cube.GetComponent<MeshRenderer>().sharedMaterial.SetFloat("_Outline", 0f);
        pic = Frame(1);
        rim = pic.AtScreen(s.Cam.WorldToScreenPoint(new Vector3(1.03f, 0, -1)));
        Assert.True(Scenes.BlueDominant(rim), $"without an outline the edge shows {rim}");
    }

    [WindowFact]
    public void Outline_material_in_the_slot_after_the_mesh_draws_only_the_hull()
    {
        var s = BuildShowcase();
        s.Cube.transform.rotation = Quaternion.Identity;
        var mr = s.Cube.GetComponent<MeshRenderer>();
        // Turns off the outline of the first material, so that a dark rim can come only from the
        // second slot.
        mr.sharedMaterial.SetFloat("_Outline", 0f);
        var outline = new Material("Outline");
        outline.SetFloat("_Outline", 0.05f);
        // Bright green on purpose: the rim check below requires green under 90, so it fails if the
        // hull is painted in this colour.
        outline.color = new Color(0, 1, 0, 1);
        mr.sharedMaterials = new[] { mr.sharedMaterial, outline };
        var pic = Frame(1);
        var rim = pic.AtScreen(s.Cam.WorldToScreenPoint(new Vector3(1.03f, 0, -1)));
        Assert.True(rim.r < 90 && rim.g < 90 && rim.b < 90, $"outline pixel is {rim}");
        // The face keeps its own texture: the second slot does not paint the mesh again.
        var face = pic.AtScreen(s.Cam.WorldToScreenPoint(new Vector3(0, 0, -1)));
        Assert.True(Scenes.RedDominant(face), $"the face shows {face}");

        mr.sharedMaterials = new[] { mr.sharedMaterial };
        pic = Frame(1);
        rim = pic.AtScreen(s.Cam.WorldToScreenPoint(new Vector3(1.03f, 0, -1)));
        Assert.True(Scenes.BlueDominant(rim), $"without the outline slot the edge shows {rim}");
    }

    [WindowFact]
    public void Camera_into_render_texture_reads_back_bottom_row_first()
    {
        var rt = new RenderTexture(64, 64, 24);
        var camGo = new GameObject("Target Camera");
        camGo.transform.position = new Vector3(0, 0, -6);
        var cam = camGo.AddComponent<Camera>();
        cam.targetTexture = rt;
        cam.backgroundColor = new Color32(20, 160, 70, 255);
        // Layer 3 holds only the block below, so the target shows nothing but that block and the
        // clear colour.
        cam.cullingMask = 1 << 3;
        // A coral block filling the upper half of the target's view.
        var block = Scenes.MeshObject("Block", Scenes.Cube(), Scenes.Textured(Scenes.Solid(4, 4, Coral)), new Vector3(0, 2.2f, 0), layer: 3);
        // The 2-unit cube becomes 12 wide and 4 high. Centred on y = 2.2 it spans 0.2 to 4.2,
        // which leaves the lower half of the view to the clear colour.
        block.transform.localScale = new Vector3(6, 2, 1);

        Assert.True(_host.RunFrame());
        // A 64 x 64 target is copied back within the frame, so its Pixels are current without a
        // call to SyncFromGpu.
        Assert.False(rt.gpuAhead);
        Assert.True(Scenes.RedDominant(rt.GetPixel(32, 56)), $"top is {rt.GetPixel(32, 56)}");
        // Row 2, column 32. Finding the clear colour there, with the block up at row 56, shows
        // that row 0 is the bottom row.
        Assert.Equal(new Color32(20, 160, 70, 255), rt.Pixels[2 * 64 + 32]);

        // A target too big for the every-frame copy waits until someone needs its pixels.
        var big = new RenderTexture(600, 600, 24);
        cam.targetTexture = big;
        Assert.True(_host.RunFrame());
        Assert.True(big.gpuAhead);
        // Still untouched, because the GPU holds the only up-to-date copy. Code that reads Pixels
        // of a large target must sync first or it gets old data.
        Assert.Equal(default, big.Pixels[0]);
        big.SyncFromGpu();
        Assert.False(big.gpuAhead);
        Assert.Equal(new Color32(20, 160, 70, 255), big.Pixels[0]);
        Assert.True(Scenes.RedDominant(big.GetPixel(300, 520)), $"top is {big.GetPixel(300, 520)}");

        // A new clear colour makes the next check meaningful: pixels left from the earlier sync
        // would still be green.
        cam.backgroundColor = new Color32(30, 60, 200, 255);
        // Asks before the frame runs; the copy then happens as part of that frame and no explicit
        // sync is needed.
        _host.RequestReadBack(big);
        Assert.True(_host.RunFrame());
        Assert.False(big.gpuAhead);
        Assert.Equal(new Color32(30, 60, 200, 255), big.Pixels[0]);
    }

    [WindowFact]
    public void Mesh_above_the_16_bit_index_limit_is_drawn_whole()
    {
        var cam = Scenes.MainCamera(new Vector3(0, 0, -12), Peach);
        // 300 x 240 quads of separate vertices: 288,000 vertices, cut into several raylib meshes.
        int nx = 300, ny = 240;
        var v = new Vector3[nx * ny * 4];
        var tri = new int[nx * ny * 6];
        for (int j = 0; j < ny; j++)
            for (int i = 0; i < nx; i++)
            {
                int q = j * nx + i, b = q * 4;
                float x0 = -3f + 6f * i / nx, x1 = -3f + 6f * (i + 1) / nx, y0 = -4f + 8f * j / ny, y1 = -4f + 8f * (j + 1) / ny;
                // Bottom-left, top-left, top-right, bottom-right: clockwise as seen from the
                // camera on the -Z side, the same front-face winding that Scenes.Cube uses.
                v[b] = new(x0, y0, 0); v[b + 1] = new(x0, y1, 0); v[b + 2] = new(x1, y1, 0); v[b + 3] = new(x1, y0, 0);
                tri[q * 6] = b; tri[q * 6 + 1] = b + 1; tri[q * 6 + 2] = b + 2; tri[q * 6 + 3] = b; tri[q * 6 + 4] = b + 2; tri[q * 6 + 5] = b + 3;
            }
        var mesh = new Mesh { vertices = v, triangles = tri };
        Scenes.MeshObject("Grid", mesh, Scenes.Textured(null, new Color(0.3f, 0.4f, 0.95f)), Vector3.Zero);
        var pic = Frame(1);
        // A 16-bit index reaches 65,536 vertices, and 288,000 / 65,536 is about 4.4, so fewer than
        // five pieces cannot hold the mesh.
        Assert.True(_host.Renderer.Meshes.PiecesOf(mesh) >= 5);
        // First and last quads of the grid (bottom-left and top-right corners) are both there.
        Assert.True(Scenes.BlueDominant(pic.AtScreen(cam.WorldToScreenPoint(new Vector3(-2.95f, -3.95f, 0)))));
        // This point is in column 297, row 238, whose vertices start at 286,788. If indices
        // wrapped at 16 bits, that quad would be drawn somewhere else and the corner would show
        // the clear colour.
        Assert.True(Scenes.BlueDominant(pic.AtScreen(cam.WorldToScreenPoint(new Vector3(2.95f, 3.95f, 0)))));
        Assert.True(Scenes.Near(pic.AtScreen(cam.WorldToScreenPoint(new Vector3(3.5f, 0, 0))), Peach, 1));
    }

    [WindowFact]
    public void Destroyed_textures_and_meshes_leave_the_gpu_caches()
    {
        var s = BuildShowcase();
        // Drawing once fills the caches; without it the counts would not include the mesh and
        // texture destroyed below.
        Frame(1);
        int textures = _host.Renderer.Textures.Count, meshes = _host.Renderer.Meshes.Count;
        var mesh = s.Right.GetComponent<MeshFilter>().sharedMesh;
        var tex = s.Right.GetComponent<MeshRenderer>().sharedMaterial.mainTexture;
        // Destroying the object does not stand in for destroying its assets, so the mesh and
        // texture are destroyed separately. Both belong to this cube alone, hence exactly one
        // entry fewer in each cache.
        EngineObject.Destroy(s.Right);
        EngineObject.Destroy(mesh);
        EngineObject.Destroy(tex);
        // The caches sweep every 120 frames.
        for (int i = 0; i < 121; i++) Assert.True(_host.RunFrame());
        Assert.Equal(textures - 1, _host.Renderer.Textures.Count);
        Assert.Equal(meshes - 1, _host.Renderer.Meshes.Count);
    }

    [WindowFact]
    public void Input_reaches_the_engine_and_screen_size_is_reported()
    {
        Assert.True(_host.RunFrame());
        Assert.Equal(540, Screen.width);
        Assert.Equal(960, Screen.height);
        Assert.True(Screen.dpi >= 96f);
        // No real pointer under Xvfb: nothing is pressed and the pointer lies inside the window.
        Assert.False(Input.GetMouseButton(0));
        Assert.InRange(Input.mousePosition.Y, 0, 960);
    }

    [WindowFact]
    public void Resized_window_reports_its_size_and_screenshots_follow()
    {
        Scenes.MainCamera(new Vector3(0, 0, -7), Peach);
        try
        {
            Raylib_cs.Raylib.SetWindowSize(600, 800);
            // The new size may take some frames to arrive, so this polls for up to 30 of them and
            // leaves the equality checks below to report a resize that never came.
            for (int i = 0; i < 30 && Screen.width != 600; i++) Assert.True(_host.RunFrame());
            var pic = Frame(1);
            Assert.Equal((600, 800), (Screen.width, Screen.height));
            Assert.Equal((600, 800), (pic.Width, pic.Height));
            Assert.True(Scenes.Near(pic[599, 799], Peach, 1));
        }
        finally
        {
            Raylib_cs.Raylib.SetWindowSize(540, 960);
            // Other tests expect 540 x 960 in the same window, so the size is restored even after
            // a failure. RunFrame is not asserted here, because an exception from finally would
            // hide the one from the test body.
            for (int i = 0; i < 30 && Screen.width != 540; i++) _host.RunFrame();
        }
        Assert.Equal((540, 960), (Screen.width, Screen.height));
    }

    [WindowFact]
    public void Viewport_rect_sprite_region_transparency_and_overlay_land_where_they_should()
    {
        // Right half: a camera with a viewport; the left half stays the frame's black.
        var cam = Scenes.MainCamera(new Vector3(0, 0, -7), Peach);
        // Given as x, y, width, height in fractions of the window: the camera covers pixel columns
        // 270 to 539.
        cam.rect = (0.5f, 0f, 0.5f, 1f);
        // A sprite showing only the right (blue) half of a red|blue picture.
        var tex = new Texture2D(8, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 8; x++)
                tex.Pixels[y * 8 + x] = x < 4 ? new Color32(230, 30, 30, 255) : new Color32(30, 30, 230, 255);
        // Without smoothing, the red texels next to the region cannot bleed into its blue edge.
        tex.filterMode = FilterMode.Point;
        tex.MarkDirty();
        var sprite = new GameObject("Part").AddComponent<SpriteRenderer>();
        sprite.sprite = Sprite.Create(tex, new RectInt(4, 0, 4, 4));
        sprite.size = new Vector2(2, 2);
        sprite.transform.position = new Vector3(0, 2, 0);
        // A half-transparent white pane in front of the lower part.
        var pane = Scenes.MeshObject("Pane", Scenes.Cube(), Scenes.Textured(null, new Color(1, 1, 1, 0.5f)), new Vector3(0, -2, 0));
        pane.transform.localScale = new Vector3(1.5f, 1.5f, 0.01f);
        // 2D overlay, top-left origin in framebuffer pixels.
        void Overlay(RaylibHost h) => Raylib_cs.Raylib.DrawRectangle(10, 20, 30, 40, new Raylib_cs.Color(20, 200, 40, 255));
        _host.DrawOverlay += Overlay;
        try
        {
            var pic = Frame(1);
            Assert.Equal(new Color32(0, 0, 0, 255), pic[100, 480]);
            Assert.True(Scenes.Near(pic[530, 10], Peach, 1));
            // The engine's own mapping counts the viewport's offset.
            Vector3 InView(Vector3 world) => cam.WorldToScreenPoint(world);
            var part = pic.AtScreen(InView(new Vector3(0.6f, 2.6f, 0)));
            Assert.True(Scenes.BlueDominant(part), $"sprite region shows {part}");
            var pane2 = pic.AtScreen(InView(new Vector3(0, -2, -0.1f)));
            // Half white over Peach (255, 222, 191) is about (255, 238, 223). The tolerance of 24
            // alone would admit a blue of 199, close to bare peach, so blue must also exceed 201.
            Assert.True(Scenes.Near(pane2, new Color32(255, 238, 223, 255), 24) && pane2.b > Peach.b + 10, $"half-white pane over peach is {pane2}");
            Assert.Equal(new Color32(20, 200, 40, 255), pic[25, 40]);
            // The rectangle covers rows 20 to 59 from the top, so row 70 is just below it. A
            // bottom-left origin would leave (25, 40) black.
            Assert.Equal(new Color32(0, 0, 0, 255), pic[25, 70]);
        }
        finally
        {
            // The host outlives this test, so a handler left attached would draw its rectangle
            // into the frames of later tests.
            _host.DrawOverlay -= Overlay;
        }
    }

    [WindowFact]
    public void Directional_light_of_the_scene_brightens_the_faces_it_shines_on()
    {
        Scenes.MainCamera(new Vector3(0, 0, -7), Peach);
        Scenes.MeshObject("Cube", Scenes.Cube(), Scenes.Textured(Scenes.Solid(4, 4, new Color32(200, 200, 200, 255))), Vector3.Zero);
        var light = new GameObject("Sun").AddComponent<Light>();
        // Shining along +Z: straight onto the face that looks at the camera.
        light.transform.rotation = Quaternion.Identity;
        var towards = Frame(1)[270, 480];
        // Half a turn makes the light shine along -Z, from behind the cube, so the sampled face no
        // longer receives it.
        light.transform.rotation = Rotations.Euler(0, 180, 0);
        var away = Frame(1)[270, 480];
        Assert.True(towards.r > away.r + 40, $"lit face {towards}, unlit face {away}");
        light.enabled = false;
        var fallback = Frame(1)[270, 480];
        // With no enabled light the face must not look as it did when lit from behind: disabling
        // the light changes the shading and does not just remove its share.
        Assert.NotEqual(away, fallback);
    }

    [WindowFact]
    public void Quit_request_ends_the_loop()
    {
        Assert.True(_host.RunFrame());
        Application.Quit();
        // RunFrame reports the end through its return value and the window stays open. The request
        // must not outlast Runtime.Reset, or the next test's first frame would fail.
        Assert.False(_host.RunFrame());
    }

    [WindowFact]
    public void Frame_step_follows_the_clock_and_is_clamped()
    {
        for (int i = 0; i < 3; i++) Assert.True(_host.RunFrame());
        Assert.InRange(Time.deltaTime, 1e-6f, RaylibHost.MaxFrameTime);
        Thread.Sleep(250);
        Assert.True(_host.RunFrame());
        // The pause has to show up in the step of the second frame after it, so one frame is not
        // enough here. The check also relies on MaxFrameTime being below the 250 ms slept.
        Assert.True(_host.RunFrame());
        Assert.Equal(RaylibHost.MaxFrameTime, Time.deltaTime, 3);
    }
}
