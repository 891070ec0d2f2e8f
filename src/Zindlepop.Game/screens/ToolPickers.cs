/*
 * Lets the player choose a paint colour, sticker, background or ball size in four pop-ups, and
 * builds the node trees those pop-ups run on. A Build method makes the tree and attaches its form;
 * Init then finds nodes by name, so names in the templates and in the forms must change together.
 * Refresh copies the state of PX_BrushManager or PX_Scene_Color into the items' marks, and a click
 * leads to OnPick, which writes the choice back to that manager and closes the form. The forms
 * keep no choice of their own, and the managers must exist before Init runs.
 */
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;
using static Zindlepop.ScreenKit;

namespace Zindlepop;

/// <summary>
/// Shared by the tool pop-ups: a pop-up form over a clear mask, on its own canvas order 1, whose
/// item list is built once from a template (item i stands for entry i) and whose marks are
/// refreshed on every show.
/// </summary>
public abstract class ToolPickerForm : BaseUIForm
{
    /// <summary>
    /// The position in this list is the entry's index in the manager's list, or the EBrushSize
    /// value in the size picker, so the order must not change after the click handlers are wired.
    /// </summary>
    public readonly List<GameObject> _itemList = new();

    /// <summary>
    /// Each Init calls this first. A form without a Canvas keeps the sorting it has.
    /// </summary>
    protected void SetPopUp()
    {
        CurrentUIType.UIForms_Type = UIFormType.PopUp;
        CurrentUIType.UIForms_ShowMode = UIFormShowMode.Normal;
        CurrentUIType.UIForm_LucencyType = UIFormLucenyType.Lucency;
        var canvas = GetComponent<Canvas>();
        if (canvas != null) { canvas.overrideSorting = true; canvas.sortingOrder = 1; }
    }

    /// <summary>The template is item 0; clones named template + index follow it under <paramref name="parent"/>.</summary>
    protected void BuildItems(string templateName, Transform parent, int count, Action<GameObject, int> setup)
    {
        // FindGo logs an error for a missing template, and the form then goes on with no items.
        var template = ScreenKit.FindGo(gameObject, templateName);
        if (template == null) return;
        // A list node that was not found comes in as null; the clones then go beside the template.
        parent ??= template.transform.parent;
        _itemList.Clear();
        for (int i = 0; i < count; i++)
        {
            // The template is set up as item 0 before the first clone is taken, so clones start
            // with item 0's look. A setup must therefore also switch off what it switched on for
            // item 0.
            var item = i == 0 ? template : Instantiate(template, parent);
            if (i > 0) item.name = templateName + i;
            // The handler captures this copy. The loop variable is shared by all rounds, so
            // capturing it would make each click report the final count.
            int index = i;
            var listener = EventTriggerListener.Get(item);
            // Dropping earlier handlers first leaves one pick per click, even if the item already
            // had a listener.
            listener.onClick = null;
            listener.onClick += _ => OnPick(index);
            _itemList.Add(item);
            setup?.Invoke(item, i);
        }
        // With no entries the loop never touches the template, so it is hidden here instead of
        // showing as an item that stands for nothing.
        template.SetActive(count > 0);
    }

    /// <summary>
    /// Receives the index fixed when the item was wired. Implementations check it against the
    /// current list, which may differ in length from the one the items were built for.
    /// </summary>
    protected abstract void OnPick(int index);

    /// <summary>
    /// The child may be a plain name or a path such as "BG/ImagePlayAD". When it is not found, null
    /// is passed on and SetActive skips it.
    /// </summary>
    protected static void Mark(GameObject item, string child, bool on) =>
        ScreenKit.SetActive(NodeHelper.FindTheChildNode(item, child)?.gameObject, on);

    /// <summary>
    /// Null unless the play screen exists and is showing, so callers use "?." or return early.
    /// HasInstance is tested first, so GetInstance is not reached without a manager.
    /// </summary>
    protected static UI_IF_Game ShownGame =>
        UIManager.HasInstance && UIManager.GetInstance().GetUI(SysDefine.UI_PATH_GAME) is UI_IF_Game g && g.IsShow() ? g : null;

    /// <summary>
    /// Empty defaults for pickers with nothing to translate or update; the background picker
    /// overrides RefreshLanguage for its title.
    /// </summary>
    public override void RefreshLanguage() { }
    public override void onUpdate() { }

    /// <summary>
    /// Stands <paramref name="panel"/> just above the play screen's tool row, centred <paramref name="dx"/>
    /// units right of the tool <paramref name="toolName"/> (null: the row's middle), kept inside the
    /// screen: the row sits in the middle of a portrait window and at the right of a wide one.
    /// </summary>
    protected static void PlaceOverTools(RectTransform panel, string toolName = null, float dx = 0)
    {
        // Without a showing play screen there is no row to measure, and the panel stays where it
        // is.
        var game = ShownGame;
        if (game == null || panel?.parent is not RectTransform parent) return;
        var row = NodeHelper.FindTheChildNode(game.gameObject, "ToolRoot") as RectTransform;
        var tool = toolName == null ? row : NodeHelper.FindTheChildNode(game.gameObject, toolName) as RectTransform;
        if (row == null || tool == null) return;
        // Comes before any corner or rect is read, since Refresh may just have changed the padding
        // the panel's size depends on.
        UIFrame.EnsureUpdated();
        var c = new Vector3[4];
        row.GetWorldCorners(c);
        // Corners run bottom left, top left, top right, bottom right: c[1] gives the row's top
        // edge, and c[0] with c[2] the tool's two sides. They are converted to the parent's space,
        // in which the panel is moved.
        float top = parent.InverseTransformPoint(c[1]).Y;
        tool.GetWorldCorners(c);
        float centre = (parent.InverseTransformPoint(c[0]).X + parent.InverseTransformPoint(c[2]).X) / 2 + dx;
        var r = panel.rect;
        var room = parent.rect;
        // The rect is measured from the pivot, so its middle is subtracted. A 600 wide panel with
        // a centred pivot spans -300 to 300 and x equals centre; with the pivot at its left end, x
        // is centre - 300.
        float x = centre - (r.xMin + r.xMax) / 2;
        // In a room from -540 to 540, a panel spanning -300 to 300 may have x from -220 to 220.
        // Math.Clamp throws when its minimum exceeds its maximum, so Math.Max raises the upper
        // bound for a panel too wide for the room, which then lines up with the left inset.
        x = Math.Clamp(x, room.xMin + PanelInset - r.xMin, Math.Max(room.xMin + PanelInset - r.xMin, room.xMax - PanelInset - r.xMax));
        float y = top + PanelGap - r.yMin;
        // Adding the difference between wanted and present position works whatever the panel's
        // anchors are, and a repeated call with nothing moved adds zero.
        var at = panel.localPosition;
        panel.anchoredPosition += new Vector2(x - at.X, y - at.Y);
    }

    /// <summary>
    /// In the units of the panel's parent: the gap above the row, and the least distance from the
    /// left and right screen edges.
    /// </summary>
    const float PanelGap = 38f, PanelInset = 20f;

    /// <summary>Picks and closes; used by each picker after choosing.</summary>
    protected void Done()
    {
        // Marks are updated before closing, so the new choice is already ringed while the panel
        // shrinks away.
        Refresh();
        CloseUIForm();
    }
}

/// <summary>The colour picker "SelectColor".</summary>
public class UI_IF_SelectColor : ToolPickerForm
{
    /// <summary>
    /// The white panel around title and grid; null when the node is missing, which Refresh allows
    /// for.
    /// </summary>
    VerticalLayoutGroup _itemRoot;

    public override void Init()
    {
        SetPopUp();
        _itemRoot = ScreenKit.Find<VerticalLayoutGroup>(gameObject, "ItemRoot");
        RigisterButtonObjectEvent("BGClose", _ => CloseUIForm());
        var bm = PX_BrushManager._instance;
        var list = NodeHelper.FindTheChildNode(gameObject, "MyColors");
        // The number of items is fixed here from the list's length at this moment; entries added
        // later get no item.
        BuildItems("BtnColorItem", list, bm._paintBallInfoList.Count, (item, i) =>
        {
            var info = bm._paintBallInfoList[i];
            var img = item.GetComponent<Image>();
            if (img != null)
            {
                // The image colour tints the sprite, so an entry with its own picture is drawn in
                // white to keep its colours, while a plain one tints a white disc.
                if (info._colorBallType == EColorBallType.ColorDecal)
                {
                    img.sprite = ScreenArt.Of(info._icon);
                    img.color = Color.white;
                }
                else
                {
                    img.sprite = UiArt.Disc(128);
                    img.color = info._color;
                }
            }
            // Set for every item, not just the first: the clones are copied from item 0 after its
            // mark was turned on.
            Mark(item, "ImageRandom", i == 0);
        });
    }

    public override void Refresh()
    {
        // The bottom is set to 20 and the other sides keep their values, before the panel is
        // measured for placing.
        if (_itemRoot != null) _itemRoot.padding = new RectOffset(_itemRoot.padding.left, _itemRoot.padding.right, _itemRoot.padding.top, 20);
        PlaceOverTools(_itemRoot?.transform as RectTransform);
        var bm = PX_BrushManager._instance;
        // Bounded by both lists, because the manager's list may have changed length since the
        // items were built.
        for (int i = 0; i < _itemList.Count && i < bm._paintBallInfoList.Count; i++)
        {
            // Read again at each refresh, as an entry may have been unlocked since Init.
            Mark(_itemList[i], "ImagePlayAD", bm._paintBallInfoList[i]._lockedType == EUnlockType.UDUnlock);
            // BrushIndex is shared by colours and stickers, so the brush type must match too. With
            // sticker 3 in use, colour 3 stays unmarked.
            Mark(_itemList[i], "ImageSelected", bm.BrushType == EBrushType.Paint && i == bm.BrushIndex);
        }
    }

    protected override void OnPick(int index)
    {
        var bm = PX_BrushManager._instance;
        if (index < 0 || index >= bm._paintBallInfoList.Count) return;
        var locked = bm._paintBallInfoList[index]._lockedType;
        // A UDUnlock entry opens the lock form for this index and leaves both the brush and this
        // pop-up as they are. Any other state except DefaultUnlock makes the click do nothing.
        if (locked == EUnlockType.UDUnlock)
        {
            UI_Diplomats._instance.OpenADLockUI(PX_ConstData.AD_UnlockColor, index);
            return;
        }
        if (locked != EUnlockType.DefaultUnlock) return;
        // The index has a meaning only together with the type, so the type is set before the
        // switch.
        bm.BrushType = EBrushType.Paint;
        bm.SwitchBrush(index);
        ShownGame?.RefreshToolSelectedState();
        Done();
    }
}

/// <summary>The decal picker "SelectDecal".</summary>
public class UI_IF_SelectDecal : ToolPickerForm
{
    VerticalLayoutGroup _itemRoot;
    /// <summary>
    /// Light and dark grey, about 0.93 and 0.82 of full white, used in turn behind the stickers.
    /// </summary>
    static readonly Color Light = new(238f / 255f, 238f / 255f, 238f / 255f, 1f), Dark = new(210f / 255f, 210f / 255f, 210f / 255f, 1f);

    public override void Init()
    {
        SetPopUp();
        _itemRoot = ScreenKit.Find<VerticalLayoutGroup>(gameObject, "ItemRoot");
        RigisterButtonObjectEvent("BGClose", _ => CloseUIForm());
        var bm = PX_BrushManager._instance;
        BuildItems("BtnDecalItem", NodeHelper.FindTheChildNode(gameObject, "MyDecals"), bm._decalInfoList.Count, (item, i) =>
        {
            var img = item.GetComponent<Image>();
            // Shades alternate by index, and the grid has six columns, so items 0 and 6 are both
            // light: the result is striped columns, not a chequerboard. An odd column count would
            // give the chequerboard.
            if (img != null) img.color = i % 2 == 0 ? Light : Dark;
        });
    }

    public override void Refresh()
    {
        if (_itemRoot != null) _itemRoot.padding = new RectOffset(_itemRoot.padding.left, _itemRoot.padding.right, _itemRoot.padding.top, 20);
        PlaceOverTools(_itemRoot?.transform as RectTransform);
        var bm = PX_BrushManager._instance;
        for (int i = 0; i < _itemList.Count && i < bm._decalInfoList.Count; i++)
        {
            var icon = NodeHelper.FindTheChildNode(_itemList[i], "ImageIcon")?.gameObject.GetComponent<Image>();
            // ScreenArt keeps one sprite per texture, so setting the icons at every refresh does
            // not make new sprites each time.
            if (icon != null) icon.sprite = ScreenArt.Of(bm._decalInfoList[i]._texture);
            Mark(_itemList[i], "ImagePlayAD", bm._decalInfoList[i]._lockedType == EUnlockType.UDUnlock);
            Mark(_itemList[i], "ImageSelected", bm.BrushType == EBrushType.Decal && i == bm.BrushIndex);
        }
    }

    protected override void OnPick(int index)
    {
        var bm = PX_BrushManager._instance;
        if (index < 0 || index >= bm._decalInfoList.Count) return;
        var locked = bm._decalInfoList[index]._lockedType;
        // Follows the same three cases as the colour picker, with indices into the sticker list.
        if (locked == EUnlockType.UDUnlock)
        {
            UI_Diplomats._instance.OpenADLockUI(PX_ConstData.AD_UnlockPrinting, index);
            return;
        }
        if (locked != EUnlockType.DefaultUnlock) return;
        bm.BrushType = EBrushType.Decal;
        bm.SwitchBrush(index);
        ShownGame?.RefreshToolSelectedState();
        Done();
    }
}

/// <summary>The background picker "SelectBG" (from the play screen and the upload form).</summary>
public class UI_IF_SelectBG : ToolPickerForm
{
    Image _current;

    public override void Init()
    {
        SetPopUp();
        // Items have a "BG" node as well; the template places the preview's ahead of them, and
        // this lookup relies on finding that one.
        _current = ScreenKit.Find<Image>(gameObject, "BG");
        RigisterButtonObjectEvent("CloseBtn", _ => CloseUIForm());
        var title = NodeHelper.FindTheChildNode(gameObject, "TextTittle");
        // The ratio is cut to a whole number: 1080 x 2400 gives 2 and the lower title, 1080 x 1920
        // gives 1 and the higher one.
        if (title != null) title.localPosition = new Vector3(0, ScreenKit.IsTallScreen ? -150 : -100, 0);
        var bg = PX_Scene_Color._instance;
        // No setup is needed, since RefreshMarks fills in pictures, colours and marks for each
        // item.
        BuildItems("BtnBG", NodeHelper.FindTheChildNode(gameObject, "BGRoot"), bg._colorList.Count, null);
    }

    public override void RefreshLanguage()
    {
        var t = ScreenKit.Find<Text>(gameObject, "TextTittle");
        if (t == null) return;
        LanguageMgr.GetInstance().SetFont(t);
        t.text = Show(182);
    }

    /// <summary>
    /// Each call reports an opening, so code that just needs the marks brought up to date must call
    /// RefreshMarks.
    /// </summary>
    public override void Refresh()
    {
        PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.Background, "Open");
        RefreshMarks();
    }

    /// <summary>The current picture and the marks, without counting an opening.</summary>
    public void RefreshMarks()
    {
        var bg = PX_Scene_Color._instance;
        // An index outside the list leaves the preview as it was, and the loop below then marks no
        // item.
        if (_current != null && bg._bgIndex >= 0 && bg._bgIndex < bg._colorList.Count)
        {
            var cur = bg._colorList[bg._bgIndex];
            _current.sprite = cur._sprite;
            _current.color = cur._color;
        }
        for (int i = 0; i < _itemList.Count && i < bg._colorList.Count; i++)
        {
            var entry = bg._colorList[i];
            // The icon and the advertisement tag lie inside the item's inner "BG" node, the
            // selection ring directly under the item; the paths must follow the template.
            var icon = NodeHelper.FindTheChildNode(_itemList[i], "BG/ImageIcon")?.gameObject.GetComponent<Image>();
            if (icon != null)
            {
                icon.sprite = entry._sprite;
                icon.color = entry._color;
            }
            Mark(_itemList[i], "BG/ImagePlayAD", entry._lockedType == EUnlockType.UDUnlock);
            Mark(_itemList[i], "ImageSelected", i == bg._bgIndex);
        }
    }

    protected override void OnPick(int index)
    {
        var bg = PX_Scene_Color._instance;
        if (index < 0 || index >= bg._colorList.Count) return;
        var locked = bg._colorList[index]._lockedType;
        if (locked == EUnlockType.UDUnlock)
        {
            UI_Diplomats._instance.OpenADLockUI(PX_ConstData.AD_UnlockBG, index);
            return;
        }
        if (locked != EUnlockType.DefaultUnlock) return;
        // Comes before RefreshMarks, which reads the index of the background in use.
        bg.SwitchBG(index);
        // Done is not used here, because it calls Refresh and would report a second opening for
        // one visit.
        RefreshMarks();
        CloseUIForm();
        PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.Background, "Select");
    }
}

/// <summary>The ball-size picker "SelectPaintScale".</summary>
public class UI_IF_SelectPaintScale : ToolPickerForm
{
    Transform _itemRoot;

    /// <summary>
    /// The three sizes are ready-made in the template, so their clicks are wired here without
    /// BuildItems.
    /// </summary>
    public override void Init()
    {
        SetPopUp();
        RigisterButtonObjectEvent("BGClose", _ => CloseUIForm());
        _itemRoot = NodeHelper.FindTheChildNode(gameObject, "ItemRoot");
        _itemList.Clear();
        if (_itemRoot == null) return;
        // Starts at 1 because the first child is the backing panel; the name check also skips it
        // if it stands elsewhere.
        for (int k = 1; k < _itemRoot.childCount; k++)
        {
            var child = _itemRoot.GetChild(k).gameObject;
            if (child.name == "ImageBG") continue;
            // The count before adding is this item's index: big 0, middle 1, small 2. It is later
            // cast to EBrushSize, so the template's order must match that enum.
            int size = _itemList.Count;
            var listener = EventTriggerListener.Get(child);
            listener.onClick = null;
            listener.onClick += _ => OnPick(size);
            _itemList.Add(child);
        }
    }

    public override void Refresh()
    {
        // The row is put back to the middle of its parent "Anchor", which is what gets moved. That
        // parent is 600 wide, so a shift of 212 puts its left end 88 units left of the tool's
        // centre, unless the screen edge pushes it.
        if (_itemRoot != null) _itemRoot.localPosition = Vector3.Zero;
        // Its left end over the ball-size tool, the leftmost of the row.
        PlaceOverTools(_itemRoot?.parent as RectTransform, "btnToolScale", 212);
        int cur = (int)PX_BrushManager._instance.BrushSize;
        for (int i = 0; i < _itemList.Count; i++) Mark(_itemList[i], "ImageSelected", i == cur);
    }

    protected override void OnPick(int index)
    {
        // Small is taken as the highest size; sizes have no lock, so a valid index is applied at
        // once.
        if (index < 0 || index > (int)EBrushSize.Small) return;
        PX_BrushManager._instance.BrushSize = (EBrushSize)index;
        UI_Diplomats._instance.RefreshSelectedState();
        Done();
    }
}

/// <summary>The pickers' templates.</summary>
public static class ToolPickerTemplates
{
    /// <summary>A full-screen clear area behind the panel that closes the pop-up.</summary>
    static UiNode CloseArea(string name) => Node(name, Stretch, Flat(new Color(0, 0, 0, 0.12f), raycast: true));

    /// <summary>The selection ring and the advertisement tag every picker item carries.</summary>
    static object[] Marks(string adPath = "ImagePlayAD") =>
        new object[]
        {
            Node("ImageSelected", Fill(-10, -10, -10, -10), Img(ScreenArt.Icon("mark_selected"), Color.white), Inactive),
            Node(adPath, At(UiAnchor.BottomRight, 14, -10, 70, 52), Img(ScreenArt.Icon("mark_ad"), Color.white), Inactive),
        };

    /// <summary>A panel above the tool row: a title and a grid of items.</summary>
    static UiNode GridPanel(string title, string listName, int columns, float cell, UiNode item) =>
        Node("ItemRoot", new UiLayout { anchorMin = new(0.5f, 0), anchorMax = new(0.5f, 0), pivot = new(0.5f, 0), anchoredPosition = new(0, 560), sizeDelta = new(columns * cell + (columns - 1) * 18 + 80, 0) },
            Rounded(Color.white, 48, raycast: true), FitInside(30, 0, 20),
            With<VerticalLayoutGroup>(v =>
            {
                // The panel's width is built from these numbers: seven colours of 112, six gaps of
                // 18 and 80 for both side paddings give 972. Height is not controlled, so the grid
                // keeps the height its own fitter gives it and the panel grows with the rows.
                v.padding = new RectOffset(40, 40, 26, 20); v.spacing = 14;
                v.childControlWidth = true; v.childControlHeight = false; v.childForceExpandWidth = true; v.childForceExpandHeight = false;
            }),
            With<ContentSizeFitter>(f => f.verticalFit = ContentSizeFitter.FitMode.PreferredSize),
            Node("Title", Size(0, 70), Txt(title, 46, ScreenPalette.Ink, bold: true)),
            Node(listName, Size(0, 0),
                With<GridLayoutGroup>(g =>
                {
                    // The gap of 18 is also counted in the panel's width above; change both
                    // together or the columns no longer fill the panel.
                    g.cellSize = new Vector2(cell, cell); g.spacing = new Vector2(18, 18);
                    g.constraint = GridLayoutGroup.Constraint.FixedColumnCount; g.constraintCount = columns;
                    g.childAlignment = TextAnchor.UpperCenter;
                }),
                With<ContentSizeFitter>(f => f.verticalFit = ContentSizeFitter.FitMode.PreferredSize),
                item));

    /// <summary>
    /// Holds a single sample item, which Init turns into entry 0 and clones for the rest.
    /// </summary>
    public static GameObject BuildSelectColor() =>
        Node(SysDefine.UI_PATH_SELECTCOLOR, Stretch,
            CloseArea("BGClose"),
            GridPanel("Colours", "MyColors", 7, 112,
                Node("BtnColorItem", Size(112, 112), Img(UiArt.Disc(128), Color.white, raycast: true), Btn(0.9f), With<HoverLift>(h => h.lift = 1.1f),
                    // Keeps white and pale colours visible on the white panel.
                    Node("Edge", Stretch, Img(UiArt.RoundedRing(64, 4), new Color(0.35f, 0.3f, 0.55f, 0.18f))),
                    Node("ImageRandom", Stretch, Img(ScreenArt.Icon("mark_random"), Color.white), Inactive),
                    Marks())),
            PopAnimations("ItemRoot"),
            Do(g => g.AddComponent<UI_IF_SelectColor>())
        ).Build();

    /// <summary>
    /// The icon starts without a picture and gets one in Refresh; preserving the aspect keeps
    /// stickers that are not square undistorted.
    /// </summary>
    public static GameObject BuildSelectDecal() =>
        Node(SysDefine.UI_PATH_SELECTDECAL, Stretch,
            CloseArea("BGClose"),
            GridPanel("Stickers", "MyDecals", 6, 132,
                Node("BtnDecalItem", Size(132, 132), Rounded(Color.white, 30, raycast: true), Btn(0.9f), With<HoverLift>(h => h.lift = 1.1f),
                    Node("ImageIcon", Fill(14, 14, 14, 14), Img(null, Color.white), Do(g => g.GetComponent<Image>().preserveAspect = true)),
                    Marks())),
            PopAnimations("ItemRoot"),
            Do(g => g.AddComponent<UI_IF_SelectDecal>())
        ).Build();

    /// <summary>
    /// The dimmed area takes clicks but has no handler in the form, so a click beside the panel
    /// does not close it; "CloseBtn" does.
    /// </summary>
    public static GameObject BuildSelectBG() =>
        Node(SysDefine.UI_PATH_SELECTBG, Stretch,
            Node("Dim", Stretch, Flat(new Color(0, 0, 0, 0.12f), raycast: true)),
            Node("Panel", Box(1020, 1840), FitInside(30, 30, 20), ShadowOf(56, alpha: 0.3f), Node("Face", Stretch, Rounded(Color.white, 56, raycast: true)),
                Node("Top", TopBand(0, 0),
                    Node("TextTittle", Box(900, 100, 0, -100), Txt("Backgrounds", 58, ScreenPalette.Ink, bold: true))),
                Node("Preview", At(UiAnchor.Top, 0, -190, 304, 540), Rounded(ScreenPalette.Soft, 30),
                    Node("BG", Fill(12, 12, 12, 12), Img(null, Color.white))),
                Node("BGRoot", At(UiAnchor.Top, 0, -760, 5 * 170 + 4 * 18, 3 * 236 + 2 * 18),
                    With<GridLayoutGroup>(g =>
                    {
                        // The same figures size "BGRoot": five columns make 922 and three rows
                        // 744. That box does not grow, so a sixteenth entry would start a row
                        // below it.
                        g.cellSize = new Vector2(170, 236); g.spacing = new Vector2(18, 18);
                        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount; g.constraintCount = 5;
                        g.childAlignment = TextAnchor.UpperCenter;
                    }),
                    Node("BtnBG", Size(170, 236), Rounded(ScreenPalette.Soft, 26, raycast: true), Btn(0.92f), With<HoverLift>(h => h.lift = 1.06f),
                        Node("BG", Fill(10, 10, 10, 10),
                            Node("ImageIcon", Stretch, Img(null, Color.white)),
                            Node("ImagePlayAD", At(UiAnchor.BottomRight, 8, -8, 70, 52), Img(ScreenArt.Icon("mark_ad"), Color.white), Inactive)),
                        Node("ImageSelected", Fill(-8, -8, -8, -8), Img(UiArt.RoundedRing(30, 8), ScreenPalette.Orange), Inactive,
                            Node("Tick", At(UiAnchor.TopRight, 14, 14, 64, 64), Img(ScreenArt.Icon("mark_tick"), Color.white))))),
                Pill("CloseBtn", At(UiAnchor.Bottom, 0, 50, 400, 120), "OK", ScreenPalette.Green, 48)),
            PopAnimations("Panel"),
            Do(g => g.AddComponent<UI_IF_SelectBG>())
        ).Build();

    /// <summary>
    /// The whole 150 disc takes the click, and the dot just pictures the size, so the small ball is
    /// as easy to hit as the big one.
    /// </summary>
    static UiNode SizeItem(string name, float dot) =>
        Node(name, Size(150, 150), Img(UiArt.Disc(256), ScreenPalette.Soft, raycast: true), Btn(0.9f), With<HoverLift>(h => h.lift = 1.08f),
            Node("Dot", Box(dot, dot), Img(UiArt.Disc(128), ScreenPalette.Teal)),
            Node("ImageSelected", Fill(-10, -10, -10, -10), Img(ScreenArt.Icon("mark_selected"), Color.white), Inactive));

    /// <summary>
    /// The position given to "Anchor" holds until Refresh moves it over the tools. The pop
    /// animation scales the same node, so backing and sizes move as one.
    /// </summary>
    public static GameObject BuildSelectPaintScale() =>
        Node(SysDefine.UI_PATH_SELECTPAINTSCALE, Stretch,
            CloseArea("BGClose"),
            Node("Anchor", new UiLayout { anchorMin = new(0, 0), anchorMax = new(0, 0), anchoredPosition = new(340, 675), sizeDelta = new(600, 230) },
                Node("ItemRoot", Box(600, 230),
                    With<HorizontalLayoutGroup>(h =>
                    {
                        // Three items of 150 and two gaps of 36 make 522, which fits the 540 left
                        // between the side paddings; the 40 above and below leave exactly 150 of
                        // the 230 height.
                        h.padding = new RectOffset(30, 30, 40, 40); h.spacing = 36; h.childAlignment = TextAnchor.MiddleCenter;
                        h.childControlWidth = false; h.childControlHeight = false; h.childForceExpandWidth = false; h.childForceExpandHeight = false;
                    }),
                    // Not laid out: the panel behind the three sizes.
                    Node("ImageBG", Stretch, Rounded(Color.white, 48, raycast: true), With<LayoutElement>(l => l.ignoreLayout = true)),
                    SizeItem("SizeBig", 100),
                    SizeItem("SizeMiddle", 68),
                    SizeItem("SizeSmall", 38))),
            PopAnimations("Anchor"),
            Do(g => g.AddComponent<UI_IF_SelectPaintScale>())
        ).Build();
}
