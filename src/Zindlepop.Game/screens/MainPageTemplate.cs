/*
 * Builds the whole home form in code as one nested node tree and adds the components that run it.
 * Build lays four pages into a sideways pager, with the top bar, the money pill and the bottom
 * tabs drawn over them. The models page holds a second pager with the gallery and the collection,
 * each a vertical list beside inactive item templates. Helpers such as Pager, Tab and VerticalList
 * wire scroll views and toggles by finding child nodes by name, so those names must match.
 * HomePageSnap turns a finished drag into a tab choice, and SubTabLabel keeps a sub-tab's label
 * colour in step with its toggle.
 */
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;

namespace Zindlepop;

/// <summary>The node tree of the home form "MainPage1", its pages and the gallery and collection items.</summary>
public static class MainPageTemplate
{
    /// <summary>
    /// White with zero alpha: an image in this colour shows nothing, yet with raycast on it still
    /// catches the pointer. Tabs, switches and drag catchers use it to make their whole area
    /// respond.
    /// </summary>
    static readonly Color Clear = new(1, 1, 1, 0);
    /// <summary>
    /// Read from the palette once, when the class is initialised; SubTabLabel reads the palette
    /// itself on each update. Both have to name the same ink, or an unselected sub-tab label would
    /// change colour after the first frame.
    /// </summary>
    static readonly Color PageInk = ScreenPalette.Ink;
    /// <summary>
    /// The collection page receives these as its colour list, in this order, so moving an entry
    /// changes which colour sits at each index.
    /// </summary>
    public static readonly Color[] CategoryColors =
    {
        UiArt.Hex("FF9EB8"), UiArt.Hex("C49BFF"), UiArt.Hex("FFB86B"), UiArt.Hex("7FD6A4"), UiArt.Hex("FFD45E"), UiArt.Hex("7EC8FF"),
    };

    /// <summary>
    /// Makes the tree and returns its root object. HomeScreensContent registers this method as the
    /// form's template, so the optional page builders it reads must be set before the template is
    /// first built.
    /// </summary>
    public static GameObject Build()
    {
        // Siblings listed later are drawn over earlier ones, so the bars and tabs come after the
        // pager. The pages stand in the order of the tab indices: models 0, community 1, tools 2,
        // settings 3. HomePageSnap passes a page number straight to the tab selection, so a page
        // and its tab must move together. The community and tools pages come from the builders in
        // HomeScreensContent, or from a built-in page while those are null. BottomBG and
        // BottomToggles are both 230 high, and a change to one needs the same change to the other.
        var go = Node(SysDefine.UI_PATH_MAINPAGE1, Stretch,
            UiKit.Backdrop("Background", "home", UiArt.Hex("FFD9EC"), UiArt.Hex("BFE6FF")),
            Pager("PanelParentScroll", Stretch, "PageContent", g => g.AddComponent<HomePageSnap>(),
                ModelPage(),
                (HomeScreensContent.CommunityPage ?? (() => UI_NP_EmptyPage.Build("SharePage", "btn_world", 151, 223)))(),
                (HomeScreensContent.ToolsPage ?? (() => UI_NP_ToolsPage.Template()))(),
                SettingPage()),
            Node("TopBar", TopBand(80, 0),
                Node("Column", Column(),
                    Node("LogoEN", At(UiAnchor.Left, 24, 0, 190, 72), Img(ScreenArt.Icon("logo_en"), Color.white)))),
            Node("TotalMoney", TopBand(72, 0),
                Node("Column", Column(),
                    Node("MoneyPill", At(UiAnchor.Right, -24, 0, 250, 72),
                        ShadowOf(36, 16, 0.15f, -4),
                        Node("Face", Stretch, Rounded(Color.white, 36)),
                        Node("ImageTotalMoney", At(UiAnchor.Left, -6, 0, 84, 84), Img(ScreenArt.Icon("diamond"), Color.white)),
                        Node("TextTotalMoney", Fill(84, 0, 20, 0), Txt("x0", 42, PageInk, TextAnchor.MiddleCenter, bold: true))))),
            Node("BottomBG", new UiLayout { anchorMin = new Vector2(0, 0), anchorMax = new Vector2(1, 0), pivot = new Vector2(0.5f, 0), sizeDelta = new Vector2(0, 230) },
                ShadowOf(60, 30, 0.14f, 6),
                Node("Face", Stretch, Rounded(Color.white, 60, raycast: true))),
            Node("BottomColumn", Column(),
                Node("BottomToggles", BottomBand(230, 0), With<ToggleGroup>(g => g.allowSwitchOff = false),
                    Tab("ToggleModel", 0, "tab_models", true),
                    Tab("ToggleShare", 1, "tab_community", false,
                        Node("MainLikeTip", At(UiAnchor.Top, 58, -18, 74, 74), Img(ScreenArt.Icon("badge_count"), Color.white),
                            Node("TextMainLikeTip", Stretch, Txt("", 30, Color.white, bold: true))),
                        // Centred on the tab's icon; the glove points up at it from below.
                        Node("ToggleModelfinger", At(UiAnchor.Top, 0, -82, 10, 10), Inactive,
                            Node("ModelCircle2", Box(150, 150), Img(ScreenArt.Icon("ring"), Color.white)),
                            Node("ModelCircle1", Box(120, 120), Img(ScreenArt.Icon("ring"), UiArt.Hex("FF6B9D"))),
                            Node("Finger", Box(118, 118, 36, -58), Img(ScreenArt.Icon("finger"), Color.white)))),
                    Tab("ToggleTools", 2, "tab_tools", false),
                    Tab("ToggleSetting", 3, "tab_settings", false)),
                Node("MainNoNetTip", BottomBand(80, 250, 180), Inactive,
                    Rounded(UiArt.Hex("4B3B8F"), 40),
                    Node("ImgNoNet", At(UiAnchor.Left, 16, 0, 64, 64), Img(ScreenArt.Icon("no_network"), Color.white)),
                    Node("TextNoNet", Fill(90, 0, 20, 0), Txt("", 36, Color.white, bold: true)))),
            HomeScreensContent.WindowAdPanel?.Invoke(),
            Node("SettintChinaRoot", At(UiAnchor.TopLeft, 24, -100, 300, 300), Inactive,
                Node("BtnSetting_China", Box(1, 1)),
                ScreenKit.IconButton("BtnSound_China", At(UiAnchor.Top, 0, 0, 120, 120), "btn_sound_on",
                    Node("SoundOn_China", Stretch, Img(ScreenArt.Icon("btn_sound_on"), Color.white)),
                    Node("SoundOff_China", Stretch, Img(ScreenArt.Icon("btn_sound_off"), Color.white))),
                ScreenKit.IconButton("BtnVibration_China", At(UiAnchor.Top, 0, -140, 120, 120), "btn_vibration_on",
                    Node("VibrationOn_China", Stretch, Img(ScreenArt.Icon("btn_vibration_on"), Color.white)),
                    Node("VibrationOff_China", Stretch, Img(ScreenArt.Icon("btn_vibration_off"), Color.white)))),
            Node("MaskImage", At(UiAnchor.Center, 0, 0, 0, 0)),
            Node("getmoney", Box(260, 260), Inactive, Img(ScreenArt.Icon("glow"), Color.white)),
            Node("DiamondTemplate", Box(70, 70), Inactive, Img(ScreenArt.Icon("diamond"), Color.white), With<ItemMove>()),
            Do(g => g.AddComponent<UI_IF_MainPage1>())).Build();
        return go;
    }

    /// <summary>A horizontal pager: a clamped sideways scroll without inertia over pages laid side by side by code.</summary>
    static UiNode Pager(string name, UiLayout layout, string contentName, Action<GameObject> extra, params object[] pages) =>
        Node(name, layout,
            Node("Viewport", Stretch, With<RectMask2D>(),
                Node(contentName, Stretch, pages)),
            Then(g =>
            {
                // This runs after the child nodes are listed, because the viewport and content are
                // found by name below.
                var s = g.AddComponent<ScrollRect>();
                s.horizontal = true;
                s.vertical = false;
                // With inertia off the strip stops where the finger leaves it, so the resting
                // place is decided by the page code and not by leftover speed.
                s.inertia = false;
                // Clamping stops the drag at the first and last page instead of letting it pull
                // past the ends.
                s.movementType = ScrollRect.MovementType.Clamped;
                s.viewport = (RectTransform)g.transform.Find("Viewport");
                s.content = (RectTransform)g.transform.Find("Viewport/" + contentName);
                // Runs last, so the callback gets a pager whose ScrollRect is already set up. The
                // home pager adds HomePageSnap here; the inner models pager passes null and gets
                // no such component.
                extra?.Invoke(g);
            }));

    /// <summary>
    /// One of four equal bottom tabs, placed by anchors so that it follows the width of the column.
    /// Index 1 spans 0.25 to 0.5 of it, which is 270 units in a 1080-unit column. The divisor 4 has
    /// to match the number of tabs. Extra nodes, such as the like badge, are added after the label
    /// and so are drawn over it.
    /// </summary>
    static UiNode Tab(string name, int index, string icon, bool on, params object[] extra) =>
        Node(name, new UiLayout { anchorMin = new Vector2(index / 4f, 0), anchorMax = new Vector2((index + 1) / 4f, 1) },
            Flat(Clear, raycast: true), With<HoverLift>(),
            Node("Highlight", At(UiAnchor.Top, 0, -6, 230, 154), Img(ScreenArt.Icon("tab_highlight"), Color.white)),
            Node("Icon", At(UiAnchor.Top, 0, -20, 124, 124), Img(ScreenArt.Icon(icon), Color.white)),
            Node("Label", At(UiAnchor.Top, 0, -150, 260, 56), Txt("", 36, PageInk, bold: true)),
            extra,
            Then(g =>
            {
                var t = g.AddComponent<Toggle>();
                // The clear image made by Flat is the toggle's target. No graphic is assigned, so
                // the Toggle does not show or hide Highlight itself; that is left to other code.
                t.targetGraphic = g.GetComponent<Image>();
                t.toggleTransition = Toggle.ToggleTransition.None;
                // The group sits on the parent node, so the tab must already be attached to it
                // when this callback runs. Because that group has allowSwitchOff set to false,
                // tapping the tab that is on leaves it on.
                t.group = g.transform.parent.gameObject.GetComponent<ToggleGroup>();
                // Sets the starting state without raising the change event, so building the form
                // does not trigger a page switch.
                t.SetIsOnWithoutNotify(on);
            }));

    // --- the models tab ---------------------------------------------------------------------------

    static UiNode ModelPage() =>
        Node("ModelPage", Stretch,
            Node("Header", TopBand(130, 0),
                Node("Column", Column(),
                    Node("ModleToggles", At(UiAnchor.Left, 40, -4, 640, 104), Rounded(new Color(1, 1, 1, 0.7f), 52),
                        With<ToggleGroup>(g => g.allowSwitchOff = false),
                        SubTab("ToggleGallery", 0, true),
                        SubTab("ToggleCollection", 1, false)),
                    Node("ColletionNum", At(UiAnchor.Right, -40, -4, 220, 84), Rounded(new Color(1, 1, 1, 0.7f), 42),
                        Node("Icon", At(UiAnchor.Left, 10, 0, 64, 64), Img(ScreenArt.Icon("star_on"), Color.white)),
                        Node("TextColletionNum", Fill(76, 0, 14, 0), Txt("0/0", 40, PageInk, bold: true))))),
            Pager("ModlesMainScroll", Fill(0, 0, 0, 130), "ModlesMainContent", null,
                GalleryPage(),
                CollectionPage()),
            Do(g => g.AddComponent<UI_NP_ModelPage>()));

    /// <summary>
    /// One half of the gallery and collection switch. The strip is 640 x 104, so each half is 320
    /// wide, and the 8-unit inset leaves an "On" plate of 304 x 88. Its corner radius of 44 is half
    /// that height, which makes the ends fully round; a new strip height needs a new radius.
    /// </summary>
    static UiNode SubTab(string name, int index, bool on) =>
        Node(name, new UiLayout { anchorMin = new Vector2(index / 2f, 0), anchorMax = new Vector2((index + 1) / 2f, 1) },
            Flat(Clear, raycast: true),
            Node("On", Fill(8, 8, 8, 8), Rounded(ScreenPalette.Pink, 44)),
            Node("Label", Stretch, Txt("", 42, PageInk, bold: true)),
            Then(g =>
            {
                var t = g.AddComponent<Toggle>();
                t.targetGraphic = g.GetComponent<Image>();
                // Unlike the bottom tabs, this toggle has a graphic: the pink plate is visible
                // while the toggle is on and hidden while it is off.
                t.graphic = g.transform.Find("On").gameObject.GetComponent<Image>();
                t.group = g.transform.parent.gameObject.GetComponent<ToggleGroup>();
                // As in Tab, the first state is set silently. The graphic is assigned before it,
                // so the toggle already knows the plate when its state is set.
                t.SetIsOnWithoutNotify(on);
                // Added after the Toggle because SubTabLabel looks that component up once, in
                // Awake.
                g.AddComponent<SubTabLabel>();
            }));

    /// <summary>A vertical list: a clear catcher behind the content hands drags to the page; the wheel scrolls it.</summary>
    static UiNode VerticalList(string scrollName, string contentName, params object[] content) =>
        Node(scrollName, Stretch,
            Node("DragCatcher", Stretch, Flat(Clear, raycast: true), With<ScrollItemHelper>()),
            Node("Viewport", Stretch, With<RectMask2D>(),
                Node(contentName, TopBand(0), content)),
            Then(g =>
            {
                // The catcher is listed before the viewport, so it lies behind the items and
                // receives only the drags that miss them. The content band starts with no height,
                // so the page's code has to size it before there is anything to scroll.
                var s = g.AddComponent<ScrollRect>();
                // Sideways scrolling is off here, since sideways movement belongs to the pagers
                // around the list.
                s.horizontal = false;
                s.vertical = true;
                s.viewport = (RectTransform)g.transform.Find("Viewport");
                s.content = (RectTransform)g.transform.Find("Viewport/" + contentName);
            }));

    /// <summary>
    /// The gallery's list beside the card template. The template is inactive, so it is not shown as
    /// a card of its own, and it lies outside the scroll content, so it takes no place in the list.
    /// Its size comes from the constants of UI_SP_GalleryPage, so the card and the page's own use
    /// of the cell size stay equal.
    /// </summary>
    static UiNode GalleryPage() =>
        Node("GalleryPage", Stretch,
            VerticalList("GalleryScroll", "GalleryContent",
                Node("GAUnlockModelItem", TopBand(10), Inactive),
                Node("MoreModels", Box(996, 200),
                    Node("Face", Stretch, Rounded(new Color(1, 1, 1, 0.6f), 50)),
                    Node("Icon", At(UiAnchor.Left, 40, 0, 120, 120), Img(ScreenArt.Icon("gift"), Color.white)),
                    Node("TextMoreModels", Fill(180, 0, 40, 0), Txt("", 44, PageInk, TextAnchor.MiddleLeft, bold: true)))),
            Node("ItemTemplate", Box(UI_SP_GalleryPage.CellWidth, UI_SP_GalleryPage.CellHeight), Inactive, GalleryItem()),
            Do(g => g.AddComponent<UI_SP_GalleryPage>()));

    /// <summary>
    /// The parts of one gallery card, handed to the ItemTemplate node as a nested array. UnLockBG
    /// and bg share the same band and the radius 36, so the clipped picture fits its backing
    /// exactly; change both together. Marks for states such as new, shop and locked start inactive,
    /// and the progress bar starts at a fill of 0. ObjGetMoney and BtnGetMoney occupy the same
    /// corner, so the button starts hidden and only one of them should show at a time.
    /// UI_Item_MainPage is listed last, after the nodes of the card.
    /// </summary>
    static object[] GalleryItem() => new object[]
    {
        Rounded(Color.white, 48, raycast: true), Btn(0.96f), With<HoverLift>(h => h.lift = 1.03f), With<ScrollItemHelper>(),
        Node("UnLockBG", TopBand(420, -22, 22), Rounded(UiArt.Hex("F4F0FF"), 36)),
        Node("bg", TopBand(420, -22, 22), With<RectMask2D>(m => m.cornerRadius = 36),
            Node("showImageRoot", Box(400, 400), Img(null, Color.white)),
            Node("showModelRoot", Box(178, 178), Img(null, Color.white), Inactive),
            Node("ImageWenhao", Box(200, 200), Img(ScreenArt.Icon("mark_question"), Color.white), Inactive)),
        Node("new", At(UiAnchor.TopLeft, 6, -6, 140, 70), Img(ScreenArt.Icon("mark_new"), Color.white), Inactive),
        Node("ImgShop", At(UiAnchor.TopRight, -10, -10, 96, 96), Img(ScreenArt.Icon("btn_shop"), Color.white), Inactive),
        Node("StarRoot", At(UiAnchor.Top, 0, -400, 200, 62),
            Node("Star0", At(UiAnchor.Left, 0, 0, 62, 62), Img(ScreenArt.Icon("star_on"), Color.white)),
            Node("Star1", At(UiAnchor.Center, 0, 0, 62, 62), Img(ScreenArt.Icon("star_on"), Color.white)),
            Node("Star2", At(UiAnchor.Right, 0, 0, 62, 62), Img(ScreenArt.Icon("star_on"), Color.white))),
        Node("UnLock", Stretch,
            Node("TextName", BottomBand(60, 92, 20), Txt("", 38, PageInk, bold: true)),
            Node("ProgressBG", At(UiAnchor.BottomLeft, 28, 34, 250, 40), Img(ArtworkSprite("progress_bg"), Color.white),
                Node("ProgressBar", Fill(4, 4, 4, 4), Img(ArtworkSprite("progress_fill"), Color.white),
                    Do(g => { var i = g.GetComponent<Image>(); i.type = Image.Type.Filled; i.fillMethod = Image.FillMethod.Horizontal; i.fillAmount = 0; }))),
            Node("ObjGetMoney", At(UiAnchor.BottomRight, -24, 24, 160, 60),
                Node("Icon", At(UiAnchor.Left, 0, 0, 56, 56), Img(ScreenArt.Icon("diamond"), Color.white)),
                Node("TextObjGetMoney", Fill(56, 0, 0, 0), Txt("x0", 36, ScreenPalette.Muted, TextAnchor.MiddleLeft, bold: true))),
            Node("Diamondslighting", At(UiAnchor.BottomRight, 0, -30, 300, 200), Img(ScreenArt.Icon("glow"), Color.white), Inactive),
            Node("BtnGetMoney", At(UiAnchor.BottomRight, -20, 20, 200, 76), Inactive,
                Rounded(ScreenPalette.Green, 38, raycast: true), Btn(), With<HoverLift>(),
                Node("Icon", At(UiAnchor.Left, 8, 0, 60, 60), Img(ScreenArt.Icon("diamond"), Color.white)),
                Node("TextBtnGetMoney", Fill(66, 0, 12, 0), Txt("x0", 38, Color.white, bold: true), LabelShadow(ScreenPalette.LabelShade, 2f)))),
        Node("Lock", Box(150, 150, 0, 110), Img(ScreenArt.Icon("mark_lock"), Color.white), Inactive),
        Do(g => g.AddComponent<UI_Item_MainPage>()),
    };

    static Sprite ArtworkSprite(string name)
    {
        // Only the short name is passed in: "progress_bg" is loaded as "Image/UI/progress_bg".
        var s = Zindlepop.Artwork.ArtworkAssets.Sprite("Image/UI/" + name);
        return s;
    }

    /// <summary>
    /// The collection's list, the pointer hint and two nested templates: a category block and,
    /// inside it, one icon cell. Both templates are inactive and are sized from constants of the
    /// item and page classes. The block's inner panel leaves the Header height free at the top,
    /// where the category icon and the title sit. Keep the spelling of the node names as it is,
    /// because nodes in this form are found by name.
    /// </summary>
    static UiNode CollectionPage() =>
        Node("ColletionPage", Stretch,
            VerticalList("ColletionScroll", "ColletionContent",
                Node("COUnlockModelItem", TopBand(10), Inactive),
                Node("colletionMask", TopBand(0), Img(null, Clear))),
            Node("COfinger", Box(10, 10), Inactive,
                Node("COCircle1", Box(110, 110), Img(ScreenArt.Icon("ring"), Color.white)),
                Node("COCircle2", Box(150, 150), Img(ScreenArt.Icon("ring"), Color.white))),
            Node("BlockTemplate", Box(UI_SP_ColletionPage.BlockWidth, 400), Inactive, Rounded(Color.white, 48),
                Node("CategoryIcon", At(UiAnchor.TopLeft, 20, -10, 96, 96), Img(null, Color.white)),
                Node("TextTittle", At(UiAnchor.TopLeft, 130, -16, 600, 84), Txt("", 50, Color.white, TextAnchor.MiddleLeft, bold: true), LabelShadow(ScreenPalette.LabelShade, 3f)),
                Node("BG", Fill(14, 14, 14, UI_Item_Colletion.Header), Rounded(new Color(1, 1, 1, 0.92f), 38),
                    Node("IconRoot", Stretch)),
                Node("IconTemplate", Box(UI_Item_Colletion.Icon, UI_Item_Colletion.Icon), Inactive,
                    Flat(Clear, raycast: true), Btn(0.94f), With<HoverLift>(), With<ScrollItemHelper>(),
                    Node("LuckedBG", Stretch, Img(ArtworkSprite("item_frame"), Color.white), Do(g => g.GetComponent<Image>().type = Image.Type.Sliced)),
                    Node("UnLuckedBG", Stretch, Rounded(UiArt.Hex("F6F3FF"), 30)),
                    Node("ImageIcon", Fill(10, 10, 10, 10), Img(null, Color.white)),
                    Node("Imagelocked", Box(80, 80), Img(ScreenArt.Icon("mark_lock"), Color.white), Inactive),
                    Do(g => g.AddComponent<UI_Item_ColletionIcon>())),
                Do(g => g.AddComponent<UI_Item_Colletion>())),
            Do(g =>
            {
                var p = g.AddComponent<UI_SP_ColletionPage>();
                // ToList makes a separate list, so a change to the page's list does not alter
                // CategoryColors.
                p._colorList = CategoryColors.ToList();
                p.Mask2 = UiArt.Rounded(40);
            }));

    // --- the settings tab ---------------------------------------------------------------------------

    static UiNode SettingRow(string name, float y, string icon, string textNode, params object[] control) =>
        Node(name, At(UiAnchor.Top, 0, y, 820, 150),
            Node("Face", Stretch, Rounded(ScreenPalette.Soft, 44)),
            Node("Icon", At(UiAnchor.Left, 20, 0, 110, 110), Img(ScreenArt.Icon(icon), Color.white)),
            Node(textNode, Fill(150, 0, 300, 0), Txt("", 46, PageInk, TextAnchor.MiddleLeft, bold: true)),
            control);

    /// <summary>
    /// An on/off control with both pictures stacked in the same place. Neither starts inactive, so
    /// the settings code must hide one of them. It is 200 wide and sits 24 from the right edge, 224
    /// in all, which fits the 300 units that SettingRow keeps free of text.
    /// </summary>
    static UiNode SwitchButton(string name, string on, string off) =>
        Node(name, At(UiAnchor.Right, -24, 0, 200, 112), Flat(Clear, raycast: true), Btn(0.94f), With<HoverLift>(),
            Node(on, Stretch, Img(ScreenArt.Icon("switch_on"), Color.white)),
            Node(off, Stretch, Img(ScreenArt.Icon("switch_off"), Color.white)));

    /// <summary>
    /// A centred card with a ribbon and five rows. Rows are 150 high and start 180 apart (-200,
    /// -380, and so on to -920), which leaves gaps of 30; the last ends at 1070, inside the card's
    /// 1180. A sixth row at the same spacing would need a taller card. The flat Edge strip is as
    /// high as the ribbon's corner radius, 60, so it squares off the lower corners. The account row
    /// is built elsewhere and receives SettingRow as a delegate, so it gets the same look.
    /// </summary>
    static UiNode SettingPage() =>
        Node("SettingPage", Stretch,
            Node("Column", Column(),
                Node("ImageBtnBG", Box(920, 1180, 0, 60), FitInside(20, 20, 0),
                    ShadowOf(60),
                    Node("Face", Stretch, Rounded(Color.white, 60)),
                    Node("Ribbon", TopBand(150, 0), Rounded(ScreenPalette.Purple, 60),
                        Node("Edge", BottomBand(60), Flat(ScreenPalette.Purple)),
                        Node("TextSettingTitle", Stretch, Txt("", 60, Color.white, bold: true), LabelShadow(ScreenPalette.LabelShade, 3f))),
                    SettingRow("RowSound", -200, "btn_sound_on", "TextSound", SwitchButton("BtnSound", "SoundOn", "SoundOff")),
                    SettingRow("RowVibration", -380, "btn_vibration_on", "TextVibration", SwitchButton("BtnVibration", "VibrationOn", "VibrationOff")),
                    SettingRow("RowLanguage", -560, "btn_language", "TextLanguage",
                        Node("BtnLanguage", At(UiAnchor.Right, -24, 0, 250, 100), Rounded(ScreenPalette.Blue, 50, raycast: true), Btn(), With<HoverLift>(),
                            Node("TextLanguageNow", Stretch, Txt("", 40, Color.white, bold: true), LabelShadow(ScreenPalette.LabelShade, 2f)))),
                    SettingRow("RowPrivacy", -740, "btn_privacy", "TextPrivacy",
                        Node("BtnGDPR", At(UiAnchor.Right, -24, 0, 250, 100), Rounded(ScreenPalette.Orange, 50, raycast: true), Btn(), With<HoverLift>(),
                            Node("Arrow", Stretch, Txt("→", 52, Color.white, bold: true)))),
                    SettingAccountRow.Build(SettingRow, -920))),
            Do(g => g.AddComponent<UI_NP_SettingPage>()));
}

/// <summary>A sub-page toggle's label turns white while its toggle is on.</summary>
public class SubTabLabel : MonoBehaviour
{
    Toggle _t;
    Text _label;
    protected override void Awake()
    {
        // Both lookups happen once, so the Toggle and the "Label" child have to exist before this
        // component wakes.
        _t = GetComponent<Toggle>();
        _label = transform.Find("Label")?.gameObject.GetComponent<Text>();
    }
    protected override void Update()
    {
        // Without a toggle or a label there is nothing to colour, and the component stays idle.
        if (_t == null || _label == null) return;
        // The state is polled rather than taken from the change event, so a silent
        // SetIsOnWithoutNotify is followed as well.
        var c = _t.isOn ? Color.white : ScreenPalette.Ink;
        // Writes only on a real change, so the text is not touched on frames where nothing
        // happened.
        if (_label.color != c) _label.color = c;
    }
}

/// <summary>
/// The home pager after a sideways drag: it settles on a page (a quick flick moves one page) and
/// turns that page's tab on.
/// </summary>
public class HomePageSnap : MonoBehaviour, IBeginDragHandler, IEndDragHandler
{
    /// <summary>
    /// Time and horizontal position at the start of the current drag; OnBeginDrag sets them and
    /// OnEndDrag reads them.
    /// </summary>
    float _start, _x;

    public void OnBeginDrag(PointerEventData e)
    {
        _start = Time.time;
        _x = e.position.X;
    }

    /// <summary>
    /// Chooses the page where the drag comes to rest. It passes on the drag's duration, its signed
    /// distance and the scroll position: a drag from x 800 to x 500 in 0.2 s gives 0.2 and -300.
    /// </summary>
    public void OnEndDrag(PointerEventData e)
    {
        var form = GetComponentInParent<UI_IF_MainPage1>();
        var scroll = GetComponent<ScrollRect>();
        // Without the form, the scroll view or any page there is no target, so the pager stays
        // where it was released.
        if (form == null || scroll == null || form._pageList.Count == 0) return;
        int page = HomePager.PageAfterDrag(form.TargetPageIndex, form._pageList.Count, Time.time - _start, e.position.X - _x, scroll.horizontalNormalizedPosition);
        // Goes through the tab and not the scroll position, so the selected tab and the page shown
        // stay in agreement.
        form.SelectBottomToggle(page);
    }
}
