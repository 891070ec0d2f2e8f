/*
 * Measures the laid-out interface in several window sizes: nodes become rectangles in screen
 * pixels, which Inside holds to the window and Apart keeps from overlapping. Y grows upwards, so a
 * piece stands above another when its yMin reaches the other's yMax. Most tests set the size first
 * and then boot, through BootHome for the home pages or BootAndPlay for the play screen; the
 * resize test changes the size of a running game instead. BoxIn looks inside one named form, which
 * matters when several forms are open and share node names.
 */
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace Zindlepop.Tests.Screens;

/// <summary>Where the screens' pieces land in portrait and wide windows: inside the window, clear of each other.</summary>
public class ScreenLayoutTests : ScreenTestBase
{
    /// <summary>Boots at that window size to the plain home screen (guide done, bonus claimed).</summary>
    void BootHome(int w, int h)
    {
        // The size has to be set before the boot, so that the first layout already uses it.
        Screen.SetSize(w, h, 96f);
        var rec = new ArchivedData_Character { _guideInfo = new SNewbieGuideInfo { _guideStart = -1, _guidePaint = -1 } };
        Claimed(rec);
        // The record is written to the character file before the boot, so the game starts from it
        // and the guide does not cover the page being measured.
        var store = new PX_FileReadWirte();
        store.Init(PX_CoreData.CharacterDataFile);
        store.Wirte(rec);
        BootToGameMain();
        Assert.True(Host.RunUntil(() => Shown(SysDefine.UI_PATH_MAINPAGE1), 100), "the home form is not shown");
        Host.RunFrames(3);
    }

    Rect Box(string path)
    {
        // Pending layout is applied first; otherwise the rectangle could be the one from before
        // the last change.
        UIFrame.EnsureUpdated();
        return ((RectTransform)Node(path).transform).ScreenRect();
    }

    /// <summary>The shown node <paramref name="name"/> of form <paramref name="form"/>, in screen pixels.</summary>
    Rect BoxIn(string form, string name)
    {
        UIFrame.EnsureUpdated();
        var t = NodeHelper.FindTheChildNode(M.GetUI(form).gameObject, name);
        // A hidden node fails here by name, so a test never goes on to compare the box of
        // something the player cannot see.
        Assert.True(t != null && t.gameObject.activeInHierarchy, $"no shown '{name}' in {form}");
        return ((RectTransform)t).ScreenRect();
    }

    /// <summary>
    /// These names and the captions are only joined into one list, so their orders need not match.
    /// </summary>
    static readonly string[] Tools = { "btnToolScale", "btnToolColor", "btnToolSticker", "BtnSelectBG", "btnToolUndo" };
    static readonly string[] Captions = { "CaptionScale", "CaptionColor", "CaptionSticker", "CaptionBG", "CaptionUndo" };

    /// <summary>The smallest text shown under <paramref name="root"/>, in pixels on the screen.</summary>
    static float SmallestTextPixels(GameObject root, out string which)
    {
        // With no text to measure, the result stays at float.MaxValue and the name stays null.
        float least = float.MaxValue;
        which = null;
        foreach (var t in root.GetComponentsInChildren<Text>())
        {
            // Hidden and blank texts are passed over, as nobody has to read them.
            if (!t.gameObject.activeInHierarchy || string.IsNullOrWhiteSpace(t.text)) continue;
            // The font size is in the text's own units; its overall scale turns it into pixels, so
            // size 40 at scale 0.5 counts as 20.
            float px = t.fontSize * t.transform.lossyScale.Y;
            if (px < least) { least = px; which = t.gameObject.name + " \"" + t.text + "\""; }
        }
        return least;
    }

    // A player past the guide who has not yet opened the backgrounds gets a bubble over that button,
    // while the page also says how much to paint before sharing: both must be readable.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    public void The_model_page_guide_bubble_points_at_its_button_clear_of_the_tip_and_the_title(int w, int h)
    {
        BootHome(w, h);
        // The gallery's first card leads to the model page; forty frames let it open and settle
        // before anything is measured.
        Click("Item0", 40);
        Assert.True(Shown(SysDefine.UI_PATH_UPLOADMODEL));
        Assert.Equal(LanguageMgr.GetInstance().ShowText(203), TextOf("TextTips/Label"));

        var bubble = Box("ImageGuideTips");
        var tip = Box("TextTips");
        var title = Box("Tittle");
        var button = Box("BtnSelectBG");
        // Each piece is first held to the window by itself, so a failure names the one that sticks
        // out.
        foreach (var (r, name) in new[] { (bubble, "bubble"), (tip, "tip"), (title, "title"), (button, "button") }) Inside(r, name);
        Apart(bubble, "bubble", tip, "tip");
        Apart(bubble, "bubble", title, "title");
        Apart(tip, "tip", title, "title");
        Apart(bubble, "bubble", Box("BtnZindle"), "paint button");
        // Just above the button it names, its tail over it.
        Assert.True(bubble.yMin >= button.yMax - 2 && bubble.yMin - button.yMax < button.height * 0.5f, $"bubble {bubble} is not just above the button {button}");
        // The bubble may be off centre, but the middle of the button must lie between its left and
        // right edges.
        Assert.True(bubble.xMin < button.center.X && button.center.X < bubble.xMax, $"bubble {bubble} is not over the button {button}");
    }

    // The play screen's pieces stay whole, apart and readable; a wide window puts the tools beside
    // the part list at the bottom, leaving the middle to the model.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(720, 960)]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    public void The_play_screen_keeps_its_tools_whole_apart_and_readable(int w, int h)
    {
        Screen.SetSize(w, h, 96f);
        BootAndPlay(Claimed);
        var hud = Tools.Concat(Captions).Concat(new[] { "btnBack", "TitlePill", "upShowCard", "ItemListScroll" }).ToArray();
        // Keeps each name with its rectangle, so that a failed check can say which pieces clash.
        var boxes = hud.Select(n => (n, r: BoxIn(SysDefine.UI_PATH_GAME, n))).ToList();
        foreach (var (n, r) in boxes) Inside(r, n);
        // Starting j after i compares each pair once and no piece with itself: 14 pieces make 91
        // pairs.
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                Apart(boxes[i].r, boxes[i].n, boxes[j].r, boxes[j].n);

        float least = SmallestTextPixels(Play.gameObject, out var which);
        // The limit is in real pixels, so the smallest windows are the hardest to satisfy.
        Assert.True(least >= 13.5f, $"{which} is {least:0.#} px high in the {w}x{h} window");

        var list = BoxIn(SysDefine.UI_PATH_GAME, "ItemListScroll");
        var row = BoxIn(SysDefine.UI_PATH_GAME, "ToolRoot");
        // The choice of arrangement goes by canvas width, not window pixels, so the test asks the
        // screen's own rule which of the two to expect.
        float canvasWidth = ((RectTransform)UIUtils.GetUGUIRoot().transform).rect.width;
        if (UI_IF_Game.ToolsBesideList(canvasWidth))
        {
            // Side by side means that the middle of the list falls between the bottom and top of
            // the tool row.
            Assert.True(row.yMin < list.center.Y && list.center.Y < row.yMax, $"the tools {row} are not level with the list {list}");
            Assert.True(list.xMax <= row.xMin, $"the list {list} runs under the tools {row}");
            // In a window 720 high, the top of the tools has to stay below 288.
            Assert.True(row.yMax < h * 0.4f, $"the tools {row} reach into the middle of the {w}x{h} window");
        }
        else
            Assert.True(row.yMin >= list.yMax, $"the tools {row} are not above the list {list}");
    }

    // Each picker opens whole inside the window, above the tool row and over its tool.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 960)]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    public void The_tool_pickers_open_whole_above_their_tools(int w, int h)
    {
        Screen.SetSize(w, h, 96f);
        BootAndPlay(Claimed);
        var row = BoxIn(SysDefine.UI_PATH_GAME, "ToolRoot");
        foreach (var (tool, form, panel) in new[]
                 {
                     ("btnToolColor", SysDefine.UI_PATH_SELECTCOLOR, "ItemRoot"),
                     ("btnToolSticker", SysDefine.UI_PATH_SELECTDECAL, "ItemRoot"),
                     ("btnToolScale", SysDefine.UI_PATH_SELECTPAINTSCALE, "ImageBG"),
                 })
        {
            // The button is measured before its picker opens, giving a fixed place to compare the
            // picker with.
            var button = BoxIn(SysDefine.UI_PATH_GAME, tool);
            Click(tool, 30);
            Assert.True(Shown(form), form + " did not open");
            var r = BoxIn(form, panel);
            Inside(r, form);
            // One pixel of overlap is allowed for rounding.
            Assert.True(r.yMin >= row.yMax - 1, $"{form} {r} comes down over the tool row {row}");
            Assert.True(r.xMin < button.center.X && button.center.X < r.xMax, $"{form} {r} is not over its tool {button}");
            // Each picker is closed and given twenty frames to go, so that it cannot cover the
            // next tool when that is clicked.
            M.CloseUIForms(form);
            Host.RunFrames(20);
        }
        // The backgrounds open as a larger panel, so it is checked only for fitting the window and
        // for readable text, not for its place above the tools.
        Click("BtnSelectBG", 30);
        Assert.True(Shown(SysDefine.UI_PATH_SELECTBG));
        Inside(BoxIn(SysDefine.UI_PATH_SELECTBG, "Panel"), "the backgrounds panel");
        Inside(BoxIn(SysDefine.UI_PATH_SELECTBG, "CloseBtn"), "its OK button");
        float least = SmallestTextPixels(M.GetUI(SysDefine.UI_PATH_SELECTBG).gameObject, out var which);
        Assert.True(least >= 13.5f, $"{which} is {least:0.#} px high in the {w}x{h} window");
    }

    // The settings card sits whole between the diamond row and the tabs, its pop-up whole too.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 960)]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    public void The_settings_page_and_the_language_pop_up_fit_the_window(int w, int h)
    {
        BootHome(w, h);
        Click("ToggleSetting", 40);
        // The card is measured once and then compared with its neighbours below and above.
        var card = Box("ImageBtnBG");
        Inside(card, "the settings card");
        Apart(card, "the settings card", Box("BottomToggles"), "the tabs");
        Apart(card, "the settings card", Box("MoneyPill"), "the diamond counter");
        Apart(card, "the settings card", Box("LogoEN"), "the logo");
        Click("BtnLanguage", 40);
        Assert.True(Shown(SysDefine.UI_PATH_SELECTLANGUAGE));
        // The pop-up is looked up in its own form, as the settings page is still open beneath it.
        Inside(BoxIn(SysDefine.UI_PATH_SELECTLANGUAGE, "root_language"), "the language pop-up");
        Inside(BoxIn(SysDefine.UI_PATH_SELECTLANGUAGE, "btn_close"), "its close button");
    }

    // A first start: the guide's bubble says what to tap next to the spot, not over the screen's own titles.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    public void The_guide_bubble_stands_by_its_tap_zone_clear_of_the_titles(int w, int h)
    {
        Screen.SetSize(w, h, 96f);
        // No record is written before this boot, unlike in BootHome, so the guide starts by
        // itself.
        BootToGameMain();
        var guide = M.GetUI(SysDefine.UI_Path_Guide) as UI_IF_Guide;
        // Step 0 belongs to the home screen and step 1 to the model page; the wait also covers the
        // time until the guide shows itself.
        Assert.True(Host.RunUntil(() => guide != null && guide.IsShow() && guide.curIndex == 0, 120), "the guide did not start");
        Host.RunFrames(3);
        var bubble = BoxIn(SysDefine.UI_Path_Guide, "GuideTips");
        Inside(bubble, "the bubble");
        Apart(bubble, "the bubble", BoxIn(SysDefine.UI_PATH_MAINPAGE1, "ModleToggles"), "the gallery toggles");
        Apart(bubble, "the bubble", BoxIn(SysDefine.UI_PATH_MAINPAGE1, "Item0"), "the first card");
        // Its tail points at that card from between the two; it hides no other card's name.
        var card = BoxIn(SysDefine.UI_PATH_MAINPAGE1, "Item0");
        var tail = BoxIn(SysDefine.UI_Path_Guide, "Tail");
        // The tail's middle has to fall within the card's width, so that it points at this card
        // and not at the one beside it.
        Assert.True(tail.center.X > card.xMin && tail.center.X < card.xMax, $"the tail {tail} is not under the card {card}");
        Assert.True(tail.center.Y > MathF.Min(bubble.center.Y, card.center.Y) && tail.center.Y < MathF.Max(bubble.center.Y, card.center.Y),
            $"the tail {tail} is not between the bubble {bubble} and the card {card}");
        // Card 0 was already kept clear as a whole, so the loop covers only the names of cards 1
        // to 7.
        for (int i = 1; i < 8; i++)
            Apart(bubble, "the bubble", Box($"Item{i}/UnLock/TextName"), $"the name of card {i}");

        Click("Item0", 2);
        Assert.True(Host.RunUntil(() => guide.curIndex == 1, 120), "the guide did not reach the model page");
        Host.RunFrames(30);
        // Measured again, because the bubble moves when the guide goes to its next step.
        bubble = BoxIn(SysDefine.UI_Path_Guide, "GuideTips");
        Inside(bubble, "the bubble");
        foreach (var node in new[] { "Tittle", "TextTips", "BtnZindle", "BtnCloseShow" })
            Apart(bubble, "the bubble", BoxIn(SysDefine.UI_PATH_UPLOADMODEL, node), node);
        var zone = BoxIn(SysDefine.UI_Path_Guide, "Click");
        // The bubble may not touch the zone from above, nor stand further off than a third of the
        // window: 320 pixels when it is 960 high.
        Assert.True(bubble.yMin >= zone.yMax && bubble.yMin - zone.yMax < h / 3f, $"the bubble {bubble} is not just above the tap zone {zone}");
    }

    // The tilted picture card and its buttons: the card whole in the window, its caption strip above the buttons.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    public void The_picture_card_stays_whole_and_clear_of_its_buttons(int w, int h)
    {
        Screen.SetSize(w, h, 96f);
        // One part is asked for, so a single FinishCurrentPart call is enough to reach the
        // finished view.
        BootAndPlay(Claimed, parts: 1);
        FinishCurrentPart();
        Host.RunFrame();
        Click("complete_bg");
        Assert.True(Host.RunUntil(() => IsShownNode("btn_ss_ok"), 100), "the picture card did not come up");
        Host.RunFrames(2);
        UIFrame.EnsureUpdated();
        var tilt = Node("shareRoot").transform;
        // In the card's own (tilted) frame: the strip under the picture ends above the buttons.
        Rect Local(string name)
        {
            // The screen rectangle of a tilted node is larger than the node and could seem to
            // overlap its neighbours. Taking the four corners back into the tilted parent's own
            // axes gives the true edges.
            var c = new System.Numerics.Vector3[4];
            ((RectTransform)Node(name).transform).GetWorldCorners(c);
            var ps = c.Select(p => tilt.InverseTransformPoint(p)).ToArray();
            return Rect.MinMax(ps.Min(p => p.X), ps.Min(p => p.Y), ps.Max(p => p.X), ps.Max(p => p.Y));
        }
        var frame = Local("resetSurePanel");
        foreach (var button in new[] { "btn_ss_ok", "btn_ss_cancel" })
            Assert.True(Local(button).yMax <= frame.yMin, $"{button} {Local(button)} runs into the card {frame} in the {w}x{h} window");
        // For the window the real tilted corners count, so they are used as they stand on the
        // screen, without going through the card's frame.
        var corners = new System.Numerics.Vector3[4];
        ((RectTransform)Node("resetSurePanel").transform).GetWorldCorners(corners);
        foreach (var p in corners)
            Assert.True(p.X >= 0 && p.Y >= 0 && p.X <= w && p.Y <= h, $"a corner of the card {p} leaves the {w}x{h} window");
    }

    // A wide window gets more gallery columns, the toggles and counters lined up with the grid.
    [Theory]
    [InlineData(540, 960, 2)]
    [InlineData(720, 960, 2)]
    [InlineData(1280, 720, 4)]
    [InlineData(1600, 900, 4)]
    [InlineData(960, 720, 3)]
    public void The_gallery_fills_a_wide_window_with_more_columns(int w, int h, int columns)
    {
        BootHome(w, h);
        var home = M.GetUI(SysDefine.UI_PATH_MAINPAGE1) as UI_IF_MainPage1;
        var gallery = home.GetModelPage().PageList.OfType<UI_SP_GalleryPage>().First();
        Assert.Equal(columns, gallery.Columns);
        // The items are numbered row by row, so the first ones, as many as there are columns, form
        // the top row.
        var row = Enumerable.Range(0, columns).Select(i => Box("Item" + i)).ToList();
        foreach (var r in row)
        {
            Assert.True(r.xMin >= 0 && r.xMax <= w, $"card {r} leaves the {w}x{h} window");
            // Equal top edges prove that these cards really share one row.
            Assert.Equal(row[0].yMax, r.yMax, 1);
        }
        for (int i = 1; i < columns; i++) Apart(row[i - 1], "a card", row[i], "the next");
        // The item after the last column opens the second row: Item2 with two columns, Item4 with
        // four.
        Assert.True(Box("Item" + columns).yMax <= row[0].yMin, "the next row does not start under the first");
        // The header spans the grid: toggles over the first card's left edge, the counter over the last card's right.
        Assert.InRange(Box("ModleToggles").xMin - row[0].xMin, -3f, 3f);
        // The last card of the row sets the right edge; three pixels either way are allowed.
        Assert.InRange(Box("ColletionNum").xMax - row[^1].xMax, -3f, 3f);
        Apart(Box("ModleToggles"), "the toggles", Box("ColletionNum"), "the count");
    }

    // Turning the window from portrait to landscape and back re-arranges the play screen and the gallery as they stand.
    [Fact]
    public void A_resized_window_rearranges_the_play_screen_and_the_gallery()
    {
        Screen.SetSize(540, 960, 96f);
        BootAndPlay(Claimed);
        // Row and List are functions, not stored boxes, so each use measures the screen as it is
        // after the latest resize.
        Rect Row() => BoxIn(SysDefine.UI_PATH_GAME, "ToolRoot");
        Rect List() => BoxIn(SysDefine.UI_PATH_GAME, "ItemListScroll");
        Assert.True(Row().yMin >= List().yMax, "portrait: the tools stand over the list");
        // Nothing is booted again here; three frames are all the open screen gets to notice the
        // new size and arrange itself.
        Screen.SetSize(1280, 720, 96f);
        Host.RunFrames(3);
        Assert.True(List().xMax <= Row().xMin && Row().yMin < List().center.Y, $"landscape: the tools {Row()} are not beside the list {List()}");
        Inside(Row(), "the tool row");
        Screen.SetSize(540, 960, 96f);
        Host.RunFrames(3);
        Assert.True(Row().yMin >= List().yMax, "portrait again: the tools stand over the list");
        Inside(Row(), "the tool row");

        Game.ExitPlaying(null);
        // Leaving play may end on the model page or on the home form, so either ends the wait; the
        // home form is then shown explicitly.
        Assert.True(Host.RunUntil(() => Shown(SysDefine.UI_PATH_UPLOADMODEL) || Shown(SysDefine.UI_PATH_MAINPAGE1), 300));
        M.ShowUIForms(SysDefine.UI_PATH_MAINPAGE1);
        Host.RunFrames(5);
        var gallery = (M.GetUI(SysDefine.UI_PATH_MAINPAGE1) as UI_IF_MainPage1).GetModelPage().PageList.OfType<UI_SP_GalleryPage>().First();
        Assert.Equal(2, gallery.Columns);
        Screen.SetSize(1600, 900, 96f);
        Host.RunFrames(3);
        // The same gallery object is asked again, so the new count comes from re-arranging it, not
        // from building another page.
        Assert.Equal(4, gallery.Columns);
    }

    // Each collection category lays its icons in even rows inside its card: six make one row, none left alone.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_collection_rows_are_even_and_inside_their_cards(int w, int h)
    {
        BootHome(w, h);
        Click("ToggleCollection", 40);
        var page = (M.GetUI(SysDefine.UI_PATH_MAINPAGE1) as UI_IF_MainPage1).GetModelPage().PageList.OfType<UI_SP_ColletionPage>().First();
        UIFrame.EnsureUpdated();
        foreach (var block in page._listColletion)
        {
            var card = ((RectTransform)block.transform).ScreenRect();
            var icons = block._listItem.Select(i => ((RectTransform)i.transform).ScreenRect()).ToList();
            // Icons whose top edges round to the same pixel count as one row, which gives the
            // number of icons in each row.
            var rows = icons.GroupBy(r => MathF.Round(r.yMax)).Select(g => g.Count()).ToList();
            // Rows may differ by one icon at most: seven icons as 4 and 3 pass, as 6 and 1 they
            // fail.
            Assert.True(rows.Max() - rows.Min() <= 1, $"{block._type}: rows of {string.Join(", ", rows)}");
            // Adding the limit less one before dividing rounds up, so no more rows are used than
            // needed. With a limit of 6, seven icons give 12 / 6 = 2 rows, and six give 11 / 6 =
            // 1.
            Assert.True(rows.Count == (icons.Count + UI_Item_Colletion.MaxIconsPerRow - 1) / UI_Item_Colletion.MaxIconsPerRow, $"{block._type}: {rows.Count} rows for {icons.Count} icons");
            foreach (var r in icons)
                Assert.True(r.xMin >= card.xMin && r.xMax <= card.xMax && r.yMin >= card.yMin && r.yMax <= card.yMax, $"{block._type}: an icon {r} leaves its card {card}");
            for (int i = 1; i < icons.Count; i++) Apart(icons[i - 1], "an icon", icons[i], "the next");
        }
    }
}
