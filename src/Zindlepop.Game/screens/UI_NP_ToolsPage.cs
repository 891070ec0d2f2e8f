/*
 * Shows the painting tools as three grids of tiles and sends a tap on a locked tile to the unlock
 * dialog. Template builds the page with one template tile per grid; Init clones it through
 * FillList until there is a tile per list entry, and Refresh paints icons, colours and lock marks
 * from the same lists. Position alone links tile and entry: the tile at sibling index i stands for
 * entry i, so the grids must hold nothing but tiles and keep the list order. A tap reads the lock
 * state afresh through LockOf.
 */
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;

namespace Zindlepop;

/// <summary>
/// The home screen's tools page: every colour, sticker and background with its lock mark. Nothing
/// is chosen here; a locked item opens the unlock dialog of its kind.
/// </summary>
public class UI_NP_ToolsPage : BaseNormalPage
{
    public Transform _myColors, _myDecals, _myBackGrounds;
    public RectTransform _toolsScroll;
    public GameObject _myBalls;
    /// <summary>
    /// Tile backgrounds of the decals alternate by index: Light at 0, 2, 4 and Dark at 1, 3, 5.
    /// </summary>
    static readonly Color Light = new(238f / 255f, 238f / 255f, 238f / 255f, 1f), Dark = new(210f / 255f, 210f / 255f, 210f / 255f, 1f);

    public override void Init()
    {
        _myColors = NodeHelper.FindTheChildNode(gameObject, "MyColors");
        _myDecals = NodeHelper.FindTheChildNode(gameObject, "MyDecals");
        _myBackGrounds = NodeHelper.FindTheChildNode(gameObject, "MyBackGrounds");
        _toolsScroll = NodeHelper.FindTheChildNode(gameObject, "ToolsScroll") as RectTransform;
        _myBalls = NodeHelper.FindTheChildNode(gameObject, "MyBalls")?.gameObject;
        // The counts are read here once, so both managers must already exist with their lists
        // filled. Entries added later get no tile, and the refresh loops stop at the last tile.
        var bm = PX_BrushManager._instance;
        // The name passed with each list is what a tap later hands to LockOf and to the dialog, so
        // it must belong to that list.
        FillList(_myColors, "ItemColor", bm._paintBallInfoList.Count, PX_ConstData.AD_UnlockColor, (item, i) => { });
        FillList(_myDecals, "ItemDecal", bm._decalInfoList.Count, PX_ConstData.AD_UnlockPrinting,
            (item, i) => { if (item.GetComponent<Image>() is { } img) img.color = i % 2 == 0 ? Light : Dark; });
        FillList(_myBackGrounds, "ItemBackGround", PX_Scene_Color._instance._colorList.Count, PX_ConstData.AD_UnlockBG, (item, i) => { });
    }

    /// <summary>One item per entry: the template, then a clone per entry after the first.</summary>
    static void FillList(Transform list, string template, int count, string adName, Action<GameObject, int> setup)
    {
        var first = list == null ? null : NodeHelper.FindTheChildNode(list.gameObject, template)?.gameObject;
        if (first == null) return;
        // With three colours the grid ends up holding ItemColor, ItemColor1 and ItemColor2: the
        // template itself serves as the first tile.
        for (int i = 0; i < count; i++)
        {
            var item = i == 0 ? first : Instantiate(first, list);
            if (i > 0) item.name = template + i;
            var listener = EventTriggerListener.Get(item);
            // Cleared first so that the item ends up with one handler; a second would open the
            // dialog twice for a single tap.
            listener.onClick = null;
            listener.onClick += go => OnTapLocked(go, adName);
            setup(item, i);
        }
        // With no entries the loop makes no tiles, so the template is hidden instead of standing
        // there for nothing.
        first.SetActive(count > 0);
    }

    /// <summary>A tap on an item: its place among its siblings is its index; only an advertisement lock reacts.</summary>
    static void OnTapLocked(GameObject item, string adName)
    {
        // An extra node placed before the tiles would shift this index by one and offer the wrong
        // entry.
        int index = item.transform.GetSiblingIndex();
        if (LockOf(adName, index) == EUnlockType.UDUnlock) UI_Diplomats._instance.OpenADLockUI(adName, index);
    }

    static EUnlockType LockOf(string adName, int i)
    {
        var bm = PX_BrushManager._instance;
        var bgs = PX_Scene_Color._instance._colorList;
        // Each case checks the index against its list before reading. An index past the end, or
        // another name, falls to DefaultUnlock, which OnTapLocked ignores.
        return adName switch
        {
            PX_ConstData.AD_UnlockColor when i < bm._paintBallInfoList.Count => bm._paintBallInfoList[i]._lockedType,
            PX_ConstData.AD_UnlockPrinting when i < bm._decalInfoList.Count => bm._decalInfoList[i]._lockedType,
            PX_ConstData.AD_UnlockBG when i < bgs.Count => bgs[i]._lockedType,
            _ => EUnlockType.DefaultUnlock,
        };
    }

    public override void RefreshLanguage()
    {
        SetTitle("TitleColors", 180);
        SetTitle("TitleDecals", 181);
        SetTitle("TitleBackGrounds", 182);
    }

    void SetTitle(string node, int id)
    {
        var t = NodeHelper.FindTheChildNode(gameObject, node)?.gameObject.GetComponent<Text>();
        if (t == null) return;
        LanguageMgr.GetInstance().SetFont(t);
        t.text = LanguageMgr.GetInstance().ShowText(id);
    }

    public override void Refresh()
    {
        ScreenKit.SetActive(_myBalls, false);
        if (_toolsScroll != null)
        {
            // Zero offsets put the scroll area's edges back on its anchors, which Template
            // stretches over the page.
            _toolsScroll.offsetMin = Vector2.Zero;
            _toolsScroll.offsetMax = Vector2.Zero;
        }
        RefreshColors();
        RefreshDecals();
        RefreshBackGrounds();
        PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.Page, "Color");
    }

    void RefreshColors()
    {
        var list = PX_BrushManager._instance._paintBallInfoList;
        // Runs to the shorter of tiles and entries, and not at all when the grid was not found.
        // The decal and background loops are bounded the same way.
        for (int i = 0; _myColors != null && i < _myColors.childCount && i < list.Count; i++)
        {
            var item = _myColors.GetChild(i).gameObject;
            var info = list[i];
            Mark(item, "ImageRandom", i == 0);
            if (item.GetComponent<Image>() is { } img)
            {
                // A pattern ball shows its own icon under white, which leaves the picture's
                // colours as they are; a plain ball is a shared disc tinted with its colour.
                bool pattern = info._colorBallType == EColorBallType.ColorDecal;
                img.sprite = pattern ? ScreenArt.Of(info._icon) : UiArt.Disc(128);
                img.color = pattern ? Color.white : info._color;
            }
            // The same test as in OnTapLocked, so the tiles marked with a lock are the ones that
            // react to a tap. Change both together.
            Mark(item, "Locked", info._lockedType == EUnlockType.UDUnlock);
        }
    }

    void RefreshDecals()
    {
        var list = PX_BrushManager._instance._decalInfoList;
        for (int i = 0; _myDecals != null && i < _myDecals.childCount && i < list.Count; i++)
        {
            var item = _myDecals.GetChild(i).gameObject;
            if (NodeHelper.FindTheChildNode(item, "ImageDecal")?.gameObject.GetComponent<Image>() is { } img) img.sprite = ScreenArt.Of(list[i]._texture);
            Mark(item, "Locked", list[i]._lockedType == EUnlockType.UDUnlock);
        }
    }

    void RefreshBackGrounds()
    {
        var list = PX_Scene_Color._instance._colorList;
        for (int i = 0; _myBackGrounds != null && i < _myBackGrounds.childCount && i < list.Count; i++)
        {
            var item = _myBackGrounds.GetChild(i).gameObject;
            if (NodeHelper.FindTheChildNode(item, "ImageBackGround")?.gameObject.GetComponent<Image>() is { } img)
            {
                // The colour tints the sprite, so an entry's look comes from both values together.
                img.sprite = list[i]._sprite;
                img.color = list[i]._color;
            }
            Mark(item, "Locked", list[i]._lockedType == EUnlockType.UDUnlock);
        }
    }

    static void Mark(GameObject item, string child, bool on) => ScreenKit.SetActive(NodeHelper.FindTheChildNode(item, child)?.gameObject, on);

    public override void onUpdate() { }

    // --- template ---------------------------------------------------------------------------------

    static UiNode Lock() => Node("Locked", At(UiAnchor.BottomRight, 12, -8, 64, 64), Img(ScreenArt.Icon("mark_lock"), Color.white), Inactive);

    // The widest grid (seven colours, 878) fits; the others (870, 872) leave a few pixels at the right.
    const float SectionWidth = 880;

    /// <summary>
    /// Heights start at 0 and are filled in by the two size fitters: the grid's from its rows, the
    /// section's from title plus grid. The height control of the vertical layout is off so that the
    /// grid keeps its fitted height.
    /// </summary>
    static UiNode Section(string title, string list, float cell, float cellH, UiNode item) =>
        Node(list + "Section", Size(SectionWidth, 0),
            With<VerticalLayoutGroup>(v => { v.spacing = 12; v.childControlWidth = true; v.childControlHeight = false; v.childForceExpandWidth = true; v.childForceExpandHeight = false; }),
            With<ContentSizeFitter>(f => f.verticalFit = ContentSizeFitter.FitMode.PreferredSize),
            Node(title, Size(0, 70), Txt("", 46, UiPalette.Ink, TextAnchor.MiddleLeft, bold: true)),
            Node(list, Size(0, 0),
                With<GridLayoutGroup>(g =>
                {
                    g.cellSize = new Vector2(cell, cellH); g.spacing = new Vector2(18, 18);
                    // Columns come from a division rounded down: cell 110 gives 920 / 128 = 7, 130
                    // gives 6 and 160 gives 5. Seven colours take 7 * 110 + 6 * 18 = 878. Check a
                    // new cell size against SectionWidth: 135 would give 6 columns, 900 wide.
                    g.constraint = GridLayoutGroup.Constraint.FixedColumnCount; g.constraintCount = (int)(920 / (cell + 18));
                }),
                With<ContentSizeFitter>(f => f.verticalFit = ContentSizeFitter.FitMode.PreferredSize),
                item));

    /// <summary>The page's node, for the home form's pager (its width follows the UI root).</summary>
    public static UiNode Template(string name = "ToolsPage") =>
        Node(name, Stretch,
            Node("ToolsScroll", Stretch, Flat(ScreenPalette.Clear, raycast: true),
                Node("Viewport", Stretch, With<RectMask2D>(),
                    Node("Content", TopBand(0),
                        With<VerticalLayoutGroup>(v =>
                        {
                            v.padding = new RectOffset(60, 60, 40, 80); v.spacing = 40;
                            // Sections of one width, centred: the lists stay in the middle of a wide window too.
                            v.childAlignment = TextAnchor.UpperCenter;
                            // Sections keep their own size, since their heights come from their
                            // own fitters; this layout just places them, and the fitter below
                            // makes the content as tall as the whole.
                            v.childControlWidth = false; v.childControlHeight = false; v.childForceExpandWidth = false; v.childForceExpandHeight = false;
                        }),
                        With<ContentSizeFitter>(f => f.verticalFit = ContentSizeFitter.FitMode.PreferredSize),
                        Node("MyBalls", Size(0, 10), Inactive),
                        Section("TitleColors", "MyColors", 110, 110,
                            Node("ItemColor", Size(110, 110), Img(UiArt.Disc(128), Color.white, raycast: true),
                                Node("ImageRandom", Stretch, Img(ScreenArt.Icon("mark_random"), Color.white), Inactive), Lock())),
                        Section("TitleDecals", "MyDecals", 130, 130,
                            Node("ItemDecal", Size(130, 130), Rounded(Color.white, 30, raycast: true),
                                Node("ImageDecal", Fill(14, 14, 14, 14), Img(null, Color.white), Do(g => g.GetComponent<Image>().preserveAspect = true)), Lock())),
                        Section("TitleBackGrounds", "MyBackGrounds", 160, 230,
                            Node("ItemBackGround", Size(160, 230), Rounded(UiPalette.Soft, 24, raycast: true),
                                Node("ImageBackGround", Fill(10, 10, 10, 10), Img(null, Color.white)), Lock())))),
                Then(g =>
                {
                    // Added once the nodes beneath exist, because viewport and content are looked
                    // up by path; renaming either node would leave the scroll without it.
                    var s = g.AddComponent<ScrollRect>();
                    s.horizontal = false;
                    s.vertical = true;
                    s.viewport = (RectTransform)g.transform.Find("Viewport");
                    s.content = (RectTransform)g.transform.Find("Viewport/Content");
                })),
            Then(g => g.AddComponent<UI_NP_ToolsPage>()));
}
