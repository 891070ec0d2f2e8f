/*
 * Renders small UI scenes in a real window and checks them by the colours of single pixels. A test
 * builds nodes, runs frames on the host it shares through the fixture, and reads the last frame
 * back as a Picture. Sample points come from the nodes' own screen rectangles, so they follow the
 * window's size. Scripted input is only queued, and takes effect in the frames run after it. The
 * engine's runtime is static, so it is reset before and after each test.
 */
using System.Numerics;
using Zindlepop.Desktop.Host;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace Zindlepop.Desktop.Tests;

/// <summary>The UI pass in the window: pictures, text, masks, a 3D object under a UI node, and scripted input.</summary>
[Collection("window")]
public sealed class UiWindowTests : IDisposable
{
    /// <summary>
    /// As bytes, Coral is about (237, 92, 102) and Mint about (92, 204, 153); they lie far enough
    /// apart for the tolerances used below to tell them from each other.
    /// </summary>
    static readonly Color Cream = new(1f, 0.96f, 0.88f);
    static readonly Color Coral = new(0.93f, 0.36f, 0.4f);
    static readonly Color Mint = new(0.36f, 0.8f, 0.6f);
    readonly WindowFixture _fx;
    readonly RaylibHost _host;

    public UiWindowTests(WindowFixture fx)
    {
        _fx = fx;
        _host = fx.Host;
        Runtime.Reset();
        Runtime.RethrowScriptErrors = true;
        // A missing host is accepted only where there is no display; with a display it fails the
        // test and shows the fixture's error.
        Assert.True(!Display.Available || _host != null, "the window did not open: " + fx.Error);
    }

    /// <summary>
    /// The rethrow flag is static like the runtime, so it is put back here rather than carried into
    /// other tests.
    /// </summary>
    public void Dispose()
    {
        Runtime.Reset();
        Runtime.RethrowScriptErrors = false;
    }

    /// <summary>
    /// Runs the frames one after another and returns the picture of the last one only; a frame the
    /// host refuses to run fails the test.
    /// </summary>
    Picture Frame(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Assert.True(_host.RunFrame());
        return new Picture(_host.EncodeLastFrame());
    }

    /// <summary>
    /// Without a colour the node gets no Image, so callers that go on to use
    /// GetComponent&lt;Image&gt;() must pass one. Position and size are in canvas units, not
    /// pixels.
    /// </summary>
    static RectTransform Node(string name, Transform parent, Vector2 pos, Vector2 size, Color? color = null)
    {
        var rt = RectTransform.Create(name, parent);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        if (color is { } c) rt.gameObject.AddComponent<Image>().color = c;
        return rt;
    }

    /// <summary>A white disc picture with soft edges, nine-sliced so it makes round-cornered panels of any size.</summary>
    static Sprite RoundSprite()
    {
        const int n = 64;
        var tex = new Texture2D(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Alpha falls from full to zero over the last pixel of the radius. For x = 63, y =
                // 32 the distance is about 31.5, so alpha is 0.496 * 255, cut to 126; the corner
                // pixel at distance 44.5 clamps to 0.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f, n / 2f));
                tex.Pixels[y * n + x] = new Color32(255, 255, 255, (byte)(Math.Clamp(n / 2f - d, 0, 1) * 255));
            }
        tex.MarkDirty();
        var s = Sprite.Create(tex);
        // Borders of 30 on each side of a 64-pixel picture leave a middle strip of 4 pixels to
        // stretch, so the round corners keep their shape.
        s.border = new Vector4(30, 30, 30, 30);
        return s;
    }

    /// <summary>
    /// Handles to the nodes that Build makes, so tests can find their screen places and change
    /// them.
    /// </summary>
    sealed class Ui
    {
        public Canvas Canvas;
        public RectTransform Root, List, Content, ToggleNode, Check, ModelNode;
        public Toggle Toggle;
        public ScrollRect Scroll;
        public Text Title;
    }

    /// <summary>
    /// Makes a scene camera, a UI camera and a canvas with a title band, a scrolling list, a toggle
    /// and a cube. No frame is run here, so callers must run some before they sample pixels.
    /// </summary>
    static Ui Build()
    {
        var ui = new Ui();
        var sceneCam = Scenes.MainCamera(new Vector3(0, 0, -7), new Color(0.2f, 0.22f, 0.3f));
        // The scene camera leaves out layer 5 and the UI camera below takes only that layer.
        sceneCam.cullingMask = ~(1 << 5);
        var camGo = new GameObject("UICamera") { tag = "_TagUICamera" };
        var uiCam = camGo.AddComponent<Camera>();
        uiCam.depth = 10;
        // Clearing depth alone keeps the scene's colours behind the UI, which the tests sample
        // beside and between the nodes.
        uiCam.clearFlags = CameraClearFlags.Depth;
        uiCam.cullingMask = 1 << 5;

        var root = GameObject.WithTransform<RectTransform>("Canvas");
        root.layer = 5;
        ui.Canvas = root.AddComponent<Canvas>();
        ui.Canvas.worldCamera = uiCam;
        root.AddComponent<CanvasScaler>();
        ui.Root = (RectTransform)root.transform;
        var round = RoundSprite();

        // Top band with a title.
        var band = Node("Band", ui.Root, new Vector2(0, 800), new Vector2(1000, 220), Coral);
        band.GetComponent<Image>().sprite = round;
        band.GetComponent<Image>().type = Image.Type.Sliced;
        // The title is a child of the band, and tests reach the band as the title's parent; keep
        // that nesting.
        var title = Node("Title", band, Vector2.Zero, new Vector2(960, 200));
        ui.Title = title.gameObject.AddComponent<Text>();
        ui.Title.text = "Zindlepop ★ ∞";
        ui.Title.fontSize = 96;
        ui.Title.fontStyle = FontStyle.Bold;
        ui.Title.alignment = TextAnchor.MiddleCenter;
        ui.Title.color = Color.white;

        // A masked list of 30 rows.
        ui.List = Node("List", ui.Root, new Vector2(0, -100), new Vector2(900, 1000), Cream);
        ui.List.gameObject.AddComponent<RectMask2D>();
        ui.Scroll = ui.List.gameObject.AddComponent<ScrollRect>();
        ui.Scroll.horizontal = false;
        ui.Content = RectTransform.Create("Content", ui.List);
        // The content spans the list's width and hangs from its top edge, so scrolling down the
        // rows raises anchoredPosition.Y from zero.
        ui.Content.anchorMin = new Vector2(0, 1); ui.Content.anchorMax = new Vector2(1, 1);
        ui.Content.pivot = new Vector2(0.5f, 1);
        ui.Content.sizeDelta = Vector2.Zero;
        var vl = ui.Content.gameObject.AddComponent<VerticalLayoutGroup>();
        vl.spacing = 20; vl.padding = new RectOffset(30, 30, 30, 30);
        vl.childControlWidth = true; vl.childForceExpandHeight = false;
        // The fitter takes the height from the rows. Counting them at 140 each, that is 30 * 140 +
        // 29 * 20 + 2 * 30 = 4840 units, far more than the list's 1000, so there is room to
        // scroll.
        ui.Content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 30; i++)
        {
            // Even rows are Mint, so the first one is, as a test expects. The width of 100 is not
            // final, since the layout group controls it.
            var row = Node("Row" + i, ui.Content, Vector2.Zero, new Vector2(100, 140), i % 2 == 0 ? Mint : new Color(0.45f, 0.6f, 0.95f));
            row.GetComponent<Image>().sprite = round;
            row.GetComponent<Image>().type = Image.Type.Sliced;
            var label = Node("Label", row, Vector2.Zero, new Vector2(700, 120));
            var t = label.gameObject.AddComponent<Text>();
            t.text = $"Item {i + 1}";
            t.fontSize = 56;
            t.alignment = TextAnchor.MiddleLeft;
            // Labels take no pointer hits, which leaves them to the row and list pictures
            // underneath.
            t.raycastTarget = false;
        }
        ui.Scroll.content = ui.Content;

        // A toggle: the check mark shows when on.
        ui.ToggleNode = Node("Toggle", ui.Root, new Vector2(-300, -780), new Vector2(160, 160), new Color(0.85f, 0.85f, 0.9f));
        ui.Toggle = ui.ToggleNode.gameObject.AddComponent<Toggle>();
        ui.Check = Node("Check", ui.ToggleNode, Vector2.Zero, new Vector2(110, 110), Coral);
        ui.Toggle.graphic = ui.Check.GetComponent<Image>();
        // Starts off, so that the one scripted click must turn it on.
        ui.Toggle.isOn = false;

        // A cube under a UI node, drawn in its place by the UI pass.
        ui.ModelNode = Node("Model", ui.Root, new Vector2(250, -780), new Vector2(200, 200));
        var cube = Scenes.MeshObject("Cube", Scenes.Cube(1f), Scenes.Textured(null, new Color(0.98f, 0.8f, 0.2f)), Vector3.Zero, 8);
        // Passing false keeps the local values, so the scale set next is in canvas units: a unit
        // cube becomes 150 wide inside a node of 200.
        cube.transform.SetParent(ui.ModelNode, false);
        cube.transform.localScale = new Vector3(150, 150, 150);
        cube.transform.localRotation = Rotations.Euler(25, 35, 0);
        return ui;
    }

    /// <summary>
    /// The result is in window pixels with the origin at the bottom left, the form that both At and
    /// the scripted input take.
    /// </summary>
    static Vector2 Centre(RectTransform rt) => rt.ScreenRect().center;

    /// <summary>The pixel at an engine screen point (origin bottom-left) of a picture of the window.</summary>
    static Color32 At(Picture p, Vector2 screen) => p[(int)screen.X, p.Height - 1 - (int)screen.Y];

    /// <summary>
    /// The steps build on one another in a single scene: the picture taken before any input is the
    /// baseline for the fade, the toggle and the drag.
    /// </summary>
    [WindowFact]
    public void A_small_ui_draws_text_masks_a_model_and_reacts_to_scripted_clicks_and_drags()
    {
        var ui = Build();
        var before = Frame(3);
        File.WriteAllBytes(Path.Combine(_fx.ShotDir, "ui-before.png"), _host.EncodeLastFrame());

        // Title text: white glyph pixels on the coral band, and coral between the letters.
        var band = ((RectTransform)ui.Title.transform.parent).ScreenRect();
        int white = 0, coral = 0;
        // Walks one pixel row through the band's middle, which crosses both the letters and the
        // gaps between them.
        for (int x = (int)band.xMin; x < (int)band.xMax; x++)
        {
            var c = At(before, new Vector2(x, band.center.Y));
            if (c.r > 240 && c.g > 240 && c.b > 240) white++;
            if (Scenes.Near(c, Coral, 12)) coral++;
        }
        Assert.True(white > 20 && coral > 40, $"title row: {white} white, {coral} coral");

        // The list is clipped to its rectangle: below it the scene shows, not a row.
        var list = ui.List.ScreenRect();
        // Three pixels under the list's lower edge; the content is much taller than the list, so
        // an unclipped row could reach this point.
        var belowList = new Vector2(list.center.X, list.yMin - 3);
        Assert.False(Scenes.Near(At(before, belowList), Mint, 40), "rows do not spill out of the list");
        // The first row is mint.
        var row0 = ((RectTransform)ui.Content.GetChild(0)).ScreenRect();
        // Near the right end at mid-height, the sample is clear of the left-aligned label and of
        // the round corners.
        Assert.True(Scenes.Near(At(before, new Vector2(row0.xMax - 20, row0.center.Y)), Mint, 12));

        // The cube is drawn yellowish where its node is.
        var cubeAt = At(before, Centre(ui.ModelNode));
        // The material is about (250, 204, 51) in bytes; the loose bounds leave room for shading
        // on the turned faces.
        Assert.True(cubeAt.r > 150 && cubeAt.g > 100 && cubeAt.b < 120, $"cube pixel {cubeAt}");
        // A canvas group fades it with the pictures around it.
        var fade = ui.ModelNode.gameObject.AddComponent<CanvasGroup>();
        fade.alpha = 0.5f;
        var half = At(Frame(1), Centre(ui.ModelNode));
        Color32 sceneBg = new Color(0.2f, 0.22f, 0.3f);
        // At alpha 0.5 each channel should be the mean of cube and background. A cube red of 250
        // over the scene's 51 gives 150, and a difference of up to 19 passes.
        Assert.True(System.Math.Abs(half.r - (cubeAt.r + sceneBg.r) / 2) < 20 && System.Math.Abs(half.b - (cubeAt.b + sceneBg.b) / 2) < 20, $"half-faded cube pixel {half} between {cubeAt} and {sceneBg}");
        // Removed so that the cube is back at full strength in the pictures that follow.
        EngineObject.Destroy(fade);

        // Toggle off: no coral check mark.
        Assert.False(Scenes.Near(At(before, Centre(ui.ToggleNode)), Coral, 20));
        // This only queues the click; the press and release are played out in the four frames run
        // next.
        ScriptedInput.QueueClick(Centre(ui.ToggleNode));
        var afterClick = Frame(4);
        Assert.True(ui.Toggle.isOn);
        Assert.True(Scenes.Near(At(afterClick, Centre(ui.ToggleNode)), Coral, 20), "the check mark shows");

        // Drag the list up by 300 screen pixels: the first row leaves its place. Without inertia the
        // content stops where the drag leaves it; its glide depends on frame times, and a glide that
        // ends a whole number of row pairs further looks, in the sampled column, like no move at all.
        var c0 = Centre(ui.List);
        ui.Scroll.inertia = false;
        // Screen Y grows upwards, so this drags from 150 pixels below the centre to 150 above it.
        // In a window 960 high those 300 pixels are about 600 canvas units, well over the 300 that
        // the content must have moved.
        ScriptedInput.QueueDrag(c0 - new Vector2(0, 150), c0 + new Vector2(0, 150), 8);
        // These frames play out the queued drag; the 30 after them let the list settle before the
        // picture is taken.
        for (int i = 0; i < 12; i++) _host.RunFrame();
        var afterDrag = Frame(30);
        File.WriteAllBytes(Path.Combine(_fx.ShotDir, "ui-after.png"), _host.EncodeLastFrame());
        Assert.True(ui.Content.anchoredPosition.Y > 300, $"content at {ui.Content.anchoredPosition.Y}");
        int changed = 0;
        // Samples every seventh pixel of a column left of the centre, 5 pixels clear of the list's
        // ends. A list 500 pixels high gives 70 samples, of which more than 10 must differ.
        for (int y = (int)list.yMin + 5; y < (int)list.yMax - 5; y += 7)
            if (!Scenes.Near(At(before, new Vector2(list.center.X - 100, y)), At(afterDrag, new Vector2(list.center.X - 100, y)), 8)) changed++;
        Assert.True(changed > 10, $"{changed} sampled list pixels changed");
        // Outside the list (the title band) nothing moved.
        Assert.True(Scenes.Near(At(before, new Vector2(band.xMax - 10, band.center.Y)), At(afterDrag, new Vector2(band.xMax - 10, band.center.Y)), 4));
        // Thirty rows with labels, the title, the toggle and the panels must share textures to
        // stay within three batches; a change that breaks up the batching shows here.
        Assert.True(_host.Renderer.Ui.LastBatches <= 3, $"{_host.Renderer.Ui.LastBatches} texture batches");
    }
    /// <summary>
    /// The keys come from the script, but the text passes through the system clipboard by way of
    /// raylib. The star in it also checks that characters outside ASCII survive the trip.
    /// </summary>
    [WindowFact]
    public void A_text_box_pastes_from_the_system_clipboard_and_copies_to_it()
    {
        Scenes.MainCamera(new Vector3(0, 0, -7), new Color(0.2f, 0.22f, 0.3f));
        var root = GameObject.WithTransform<RectTransform>("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var box = Node("Field", root.transform, Vector2.Zero, new Vector2(800, 120), Cream);
        var field = box.gameObject.AddComponent<InputField>();
        var label = Node("Text", box, Vector2.Zero, new Vector2(760, 100)).gameObject.AddComponent<Text>();
        label.color = Coral;
        label.raycastTarget = false;
        field.textComponent = label;
        Frame(2);
        Raylib_cs.Raylib.SetClipboardText("pasted ★ text");
        // The click comes first to give the field the focus; the key chord queued after it would
        // otherwise have no text box to go to.
        ScriptedInput.QueueClick(Centre(box));
        ScriptedInput.QueueKeys(KeyCode.LeftControl, KeyCode.V);
        Frame(4);
        Assert.Equal("pasted ★ text", field.text);
        // The pasted text is drawn: coral glyph pixels inside the box.
        var shot = Frame(2);
        var r = box.ScreenRect();
        int coral = 0;
        // Looks at every column but only every third row, which is dense enough to meet the thin
        // strokes of the letters.
        for (int x = (int)r.xMin; x < (int)r.xMax; x++)
            for (int y = (int)r.yMin; y < (int)r.yMax; y += 3)
                if (Scenes.Near(At(shot, new Vector2(x, y)), Coral, 30)) coral++;
        Assert.True(coral > 40, $"{coral} coral text pixels in the box");

        // Select all must come before the cut, so that the cut takes the whole text and leaves the
        // field empty.
        ScriptedInput.QueueKeys(KeyCode.LeftControl, KeyCode.A);
        ScriptedInput.QueueKeys(KeyCode.LeftControl, KeyCode.X);
        Frame(4);
        Assert.Equal("", field.text);
        Assert.Equal("pasted ★ text", Raylib_cs.Raylib.GetClipboardText_());
    }
    /// <summary>
    /// One size is wider than it is tall and the other is narrower in shape than the usual 540 by
    /// 960, so height limits the UI's scale in the first and width in the second.
    /// </summary>
    [WindowTheory]
    [InlineData(960, 540)]
    [InlineData(420, 1000)]
    public void In_a_resized_window_the_ui_is_whole_and_its_text_stays_sharp(int w, int h)
    {
        var ui = Build();
        try
        {
            Raylib_cs.Raylib.SetWindowSize(w, h);
            // A resize may take several frames to arrive, so this waits up to 30 for the screen to
            // report it. If it never does, the size check below fails.
            for (int i = 0; i < 30 && (Screen.width != w || Screen.height != h); i++) Assert.True(_host.RunFrame());
            var pic = Frame(2);
            File.WriteAllBytes(Path.Combine(_fx.ShotDir, $"ui-{w}x{h}.png"), _host.EncodeLastFrame());
            Assert.Equal((w, h), (pic.Width, pic.Height));
            // The reference area fits the window: the title band and the toggle are wholly on screen.
            var screen = new Rect(0, 0, w, h);
            foreach (var rt in new[] { (RectTransform)ui.Title.transform.parent, ui.ToggleNode, ui.List })
            {
                var r = rt.ScreenRect();
                Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= w && r.yMax <= h, $"{rt.name} at {r} in {screen}");
            }
            // Glyphs were made at this size: across the title's middle row most pixels are band or glyph, few in between.
            var band = ((RectTransform)ui.Title.transform.parent).ScreenRect();
            int white = 0, coral = 0, between = 0;
            // Takes five pixel rows, from 6 below the middle to 6 above, and stays 4 pixels clear
            // of the band's ends.
            for (int y = (int)band.center.Y - 6; y <= (int)band.center.Y + 6; y += 3)
                for (int x = (int)band.xMin + 4; x < (int)band.xMax - 4; x++)
                {
                    var c = At(pic, new Vector2(x, y));
                    if (c.r > 235 && c.g > 235 && c.b > 235) white++;
                    else if (Scenes.Near(c, Coral, 14)) coral++;
                    else between++;
                }
            Assert.True(white > 30 && coral > 100, $"{white} white, {coral} coral");
            // Stretched glyphs would have wide soft edges and raise the count in between. With 60
            // white and 400 coral pixels, for example, at most 114 others pass.
            Assert.True(between < (white + coral) / 4, $"{between} blurred pixels against {white + coral} clean ones");
        }
        finally
        {
            // The window is shared with other tests, so its size is put back even after a failure.
            // Waiting for the width is enough, as both test sizes have a width other than 540.
            Raylib_cs.Raylib.SetWindowSize(540, 960);
            for (int i = 0; i < 30 && Screen.width != 540; i++) _host.RunFrame();
        }
    }
    [WindowFact]
    public void A_picture_inside_a_rounded_card_gets_the_cards_corners()
    {
        var bg = new Color(0.2f, 0.22f, 0.3f);
        Scenes.MainCamera(new Vector3(0, 0, -7), bg);
        var root = GameObject.WithTransform<RectTransform>("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        // The card has no colour of its own, so what shows inside its mask comes from the picture
        // and stripe below it.
        var card = Node("Card", root.transform, Vector2.Zero, new Vector2(600, 600));
        card.gameObject.AddComponent<RectMask2D>().cornerRadius = 150;
        // A picture bigger than the card, scrolled a little: only the rounded card's area shows.
        var pic = Node("Picture", card, new Vector2(20, -10), new Vector2(800, 800), Coral);
        // With the picture 10 units below the card's centre, the stripe covers heights from -60 to
        // 40 there. The coral samples avoid that range and the mint ones use its middle, -10.
        Node("Stripe", pic, Vector2.Zero, new Vector2(800, 100), Mint);
        var shot = Frame(2);
        File.WriteAllBytes(Path.Combine(_fx.ShotDir, "ui-rounded.png"), _host.EncodeLastFrame());
        var r = card.ScreenRect();
        // Pixels per canvas unit. The arc's centre lies 150 units in from both sides: a point 12
        // units in is 138 * 1.41 = 195 from it, beyond the radius of 150 and cut, while one 60
        // units in is 127 away and kept.
        float s = r.width / 600f;
        // Corner: outside the arc the scene shows; along the diagonal past the arc, the picture.
        Assert.True(Scenes.Near(At(shot, new Vector2(r.xMin + 12 * s, r.yMax - 12 * s)), bg, 10), "top-left corner cut");
        Assert.True(Scenes.Near(At(shot, new Vector2(r.xMax - 12 * s, r.yMin + 12 * s)), bg, 10), "bottom-right corner cut");
        Assert.True(Scenes.Near(At(shot, new Vector2(r.xMin + 60 * s, r.yMax - 60 * s)), Coral, 10), "inside the arc");
        // The left side is straight from -150 to 150 around the centre, so at height 100 the
        // picture must reach almost to the card's edge.
        Assert.True(Scenes.Near(At(shot, new Vector2(r.xMin + 3 * s, r.center.Y + 100 * s)), Coral, 10), "straight edge reaches the side");
        Assert.True(Scenes.Near(At(shot, new Vector2(r.xMin - 4 * s, r.center.Y)), bg, 10), "nothing past the side");
        // The arc's edge is smooth: across the corner, pixels part picture, part scene.
        int blended = 0;
        // Scans the square that holds the top-left arc, every second row. A pixel that matches
        // neither the scene nor the picture counts as blended; a hard-edged mask would leave
        // hardly any.
        for (int y = (int)(r.yMax - 150 * s); y < (int)r.yMax; y += 2)
            for (int x = (int)r.xMin; x < (int)(r.xMin + 150 * s); x++)
            {
                var c = At(shot, new Vector2(x, y));
                if (!Scenes.Near(c, bg, 12) && !Scenes.Near(c, Coral, 12)) blended++;
            }
        Assert.True(blended >= 10, $"{blended} smoothed pixels along the corner's arc");
        // The stripe crosses the middle, clipped at the sides only.
        Assert.True(Scenes.Near(At(shot, new Vector2(r.xMin + 3 * s, r.center.Y - 10 * s)), Mint, 10));
        // The stripe itself runs on to 420 units right of the centre while the card ends at 300,
        // so scene colour here shows that the mask cut it.
        Assert.True(Scenes.Near(At(shot, new Vector2(r.xMax + 4 * s, r.center.Y - 10 * s)), bg, 10));
    }
    /// <summary>
    /// Compares draw calls for three states of one cover: nearly opaque, opaque, and opaque but
    /// just short of the screen's top.
    /// </summary>
    [WindowFact]
    public void Under_an_opaque_full_screen_picture_the_3d_behind_is_not_drawn()
    {
        var ui = Build();
        // A model in the 3D scene behind the UI.
        Scenes.MeshObject("Ball", MeshFactory.Sphere(1f), Scenes.Textured(null, Coral), Vector3.Zero);
        // An alpha of 0.98 lets a little of the scene through, so the scene still has to be drawn.
        var cover = Node("Cover", ui.Root, Vector2.Zero, Vector2.Zero, new Color(Mint.r, Mint.g, Mint.b, 0.98f));
        // Anchors at opposite corners with a size of zero stretch the cover over the whole canvas.
        cover.anchorMin = Vector2.Zero; cover.anchorMax = Vector2.One;
        // As first sibling the cover lies behind the other UI nodes, which must stay visible above
        // it.
        cover.SetSiblingIndex(0);
        var badge = Node("Badge", ui.Root, new Vector2(0, 300), new Vector2(200, 200), Coral);
        Frame(2);
        // The baseline count, with the scene behind the cover included.
        int seeThrough = _host.Renderer.LastDrawCalls;

        // The same colour at full alpha, so opacity is the only thing that changes between the two
        // counts.
        cover.GetComponent<Image>().color = Mint;
        var shot = Frame(2);
        Assert.True(_host.Renderer.LastDrawCalls < seeThrough, $"{_host.Renderer.LastDrawCalls} draws under the cover, {seeThrough} through it");
        Assert.True(Scenes.Near(At(shot, new Vector2(5, 5)), Mint, 6), "the cover fills the corner");
        Assert.True(Scenes.Near(At(shot, Centre(badge)), Coral, 6), "pictures above the cover are drawn");
        var cubeAt = At(shot, Centre(ui.ModelNode));
        // Leaving out the scene must not leave out models that belong to the UI.
        Assert.True(cubeAt.r > 150 && cubeAt.b < 120, $"the cube under a UI node above the cover is drawn: {cubeAt}");

        // Not quite the whole screen: the scene is drawn again.
        cover.offsetMax = new Vector2(0, -4);
        // Pulling the top edge down by 4 units opens a strip about 2 pixels high in a window of
        // 960, enough to need the scene; the count must return exactly to the baseline.
        Frame(2);
        Assert.Equal(seeThrough, _host.Renderer.LastDrawCalls);
    }

    /// <summary>A cube of one colour under <paramref name="parent"/>, its front face to the viewer.</summary>
    static GameObject UiCube(string name, Transform parent, Vector3 local, float size, Color color, int layer)
    {
        // The cube is parented before its position and scale are set, so both are in the canvas
        // units of the parent.
        var cube = Scenes.MeshObject(name, Scenes.Cube(1f), Scenes.Textured(null, color), Vector3.Zero, layer);
        cube.transform.SetParent(parent, false);
        cube.transform.localPosition = local;
        cube.transform.localScale = new Vector3(size, size, size);
        return cube;
    }

    /// <summary>
    /// Checks depth order inside one model, hierarchy order between the model and pictures, and
    /// then that changes to the model show in the very next frame.
    /// </summary>
    [WindowFact]
    public void A_models_parts_under_one_node_hide_each_other_by_depth_and_pictures_after_them_lie_on_top()
    {
        var ui = Build();
        // The list would otherwise share the middle of the screen with the preview.
        ui.List.gameObject.SetActive(false);
        // A preview of two parts: the blue one behind the red one, yet later in the hierarchy.
        var preview = Node("Preview", ui.Root, new Vector2(-200, 0), new Vector2(300, 300));
        var holder = new GameObject("Holder") { layer = 5 };
        holder.transform.SetParent(preview, false);
        // Smaller Z is nearer the viewer. The front cube reaches 60 units from the centre and the
        // back one 130, so the sample at (-100, 100) can meet only the back one. Painting in
        // hierarchy order alone would put blue at the centre too.
        UiCube("Front", holder.transform, new Vector3(0, 0, -150), 120, Coral, 8);
        UiCube("Back", holder.transform, new Vector3(0, 0, 150), 260, new Color(0.3f, 0.45f, 0.95f), 9);
        // A picture after the preview covering its lower right corner.
        var badge = Node("Badge", ui.Root, new Vector2(-100, -100), new Vector2(100, 100), Mint);

        var shot = Frame(3);
        File.WriteAllBytes(Path.Combine(_fx.ShotDir, "ui-model-depth.png"), _host.EncodeLastFrame());
        var centre = Centre(preview);
        var s = Screen.height / 1920f;
        Assert.True(Scenes.RedDominant(At(shot, centre)), $"the front part at the centre: {At(shot, centre)}");
        Assert.True(Scenes.BlueDominant(At(shot, centre + new Vector2(-100, 100) * s)), $"the back part around it: {At(shot, centre + new Vector2(-100, 100) * s)}");
        // The badge's centre is 100 right of and 100 below the preview's, still over the back
        // cube, so mint here means that the picture covers the model.
        Assert.True(Scenes.Near(At(shot, Centre(badge)), Mint, 8), $"the later picture on top of the model: {At(shot, Centre(badge))}");

        // A picture of an unchanged model may be kept between frames, but every change shows at once.
        var front = holder.transform.Find("Front").GetComponent<MeshRenderer>();
        // Only one frame is run after this change, so a kept picture that missed the new colour
        // would still show the old one.
        front.sharedMaterial.color = Mint;
        var recoloured = At(Frame(1), centre);
        Assert.True(Scenes.GreenDominant(recoloured), $"the recoloured front part: {recoloured}");
        // Moves the parent and leaves the cubes' own local positions alone, so a change higher up
        // in the hierarchy has to be noticed as well.
        holder.transform.localPosition = new Vector3(0, 400, 0);
        var moved = Frame(1);
        Assert.True(Scenes.GreenDominant(At(moved, centre + new Vector2(0, 400) * s)), $"the moved model: {At(moved, centre + new Vector2(0, 400) * s)}");
        // The back cube now begins 270 units above the old centre, so neither part may still show
        // there.
        Assert.False(Scenes.GreenDominant(At(moved, centre)) || Scenes.BlueDominant(At(moved, centre)), $"nothing left where it was: {At(moved, centre)}");
    }

    [WindowFact]
    public void A_model_in_the_ui_gets_its_outline_a_few_pixels_wide()
    {
        var ui = Build();
        ui.List.gameObject.SetActive(false);
        var card = Node("Card", ui.Root, Vector2.Zero, new Vector2(500, 500), Mint);
        // The catalogue's outline width, in world units, on a white cube 200 reference units wide.
        var cube = UiCube("Cube", card, Vector3.Zero, 200, Color.white, 5);
        var mat = cube.GetComponent<MeshRenderer>().sharedMaterial;
        mat.SetFloat("_Outline", 0.014f);
        mat.SetColor("_OutlineColor", Color.black);
        var shot = Frame(3);
        File.WriteAllBytes(Path.Combine(_fx.ShotDir, "ui-model-outline.png"), _host.EncodeLastFrame());
        float s = Screen.height / 1920f;
        // The cube is 200 units wide, so its right edge is 100 units from the card's centre, or 50
        // pixels in a window 960 high.
        var edge = Centre(card) + new Vector2(100 * s, 0);
        int dark = 0;
        // Tries eight pixels from just inside the edge to 6 beyond it and needs one dark one, so
        // rounding of the edge does not matter.
        for (float dx = -1; dx <= 6; dx += 1)
        {
            var c = At(shot, edge + new Vector2(dx, 0));
            if (c.r < 90 && c.g < 90 && c.b < 90) dark++;
        }
        Assert.True(dark >= 1, $"no outline past the cube's edge: {At(shot, edge + new Vector2(1, 0))}");
        var face = At(shot, Centre(card));
        // The lowest of the three channels is tested, so neither a tint nor black from the outline
        // can pass as white.
        Assert.True(System.Math.Min(face.r, System.Math.Min(face.g, face.b)) >= 200, $"the face stays white: {face}");
        // At 30 units past the edge the card must be plain again; the card reaches 250 units from
        // the centre, so this point is still on it.
        Assert.True(Scenes.Near(At(shot, edge + new Vector2(30 * s, 0)), Mint, 10), $"the outline stays thin: {At(shot, edge + new Vector2(30 * s, 0))}");
    }

    [WindowFact]
    public void Models_in_the_ui_are_brightly_lit_and_the_parts_out_of_focus_dimmed()
    {
        var ui = Build();
        ui.List.gameObject.SetActive(false);
        // White cubes side by side on the layers "UI", "UI1" (the part in focus), "UI2" (the others), "UI3" (the show screen).
        var row = Node("Row", ui.Root, Vector2.Zero, new Vector2(1000, 300));
        // The position in this array links a cube to its layer: index 2, layer 9, is the dimmed
        // one, and the checks below pick cubes by index.
        int[] layers = { 5, 8, 9, LayerMask.NameToLayer("UI3") };
        var cubes = new GameObject[layers.Length];
        // Centres fall at -360, -120, 120 and 360; cubes 160 wide leave gaps of 80, so no cube
        // covers another's sample point.
        for (int i = 0; i < layers.Length; i++)
            cubes[i] = UiCube("Cube" + layers[i], row, new Vector3(-360 + 240 * i, 0, 0), 160, Color.white, layers[i]);
        var shot = Frame(3);
        File.WriteAllBytes(Path.Combine(_fx.ShotDir, "ui-model-light.png"), _host.EncodeLastFrame());
        float s = Screen.height / 1920f;
        // Repeats the placement formula above in pixels, so a change to the spacing must be made
        // in both places.
        Color32 Face(int i) => At(shot, Centre(row) + new Vector2(-360 + 240 * i, 0) * s);
        // The cubes expected at full brightness; index 2 is left for the comparison at the end.
        foreach (int i in new[] { 0, 1, 3 })
        {
            var c = Face(i);
            Assert.True(System.Math.Min(c.r, System.Math.Min(c.g, c.b)) >= 245, $"a white model on layer {layers[i]} looks white: {c}");
        }
        var lit = Face(1);
        var dim = Face(2);
        // Bounded on both sides, so the dimmed cube may be neither black nor nearly as bright as
        // the lit one: against a lit green of 255, values from 77 to 191 pass.
        Assert.True(dim.g > lit.g * 0.3f && dim.g < lit.g * 0.75f, $"dimmed {dim} against lit {lit}");
    }
}
